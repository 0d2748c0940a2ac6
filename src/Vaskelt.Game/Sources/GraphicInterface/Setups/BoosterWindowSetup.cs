using System.Numerics;
using Sources.Game;

namespace Sources.GraphicInterface.Setups;

/// <summary>The booster offer: a timed booster, or the cascade with its lump-sum preview.</summary>
public sealed class BoosterWindowSetup : AbstractUiSetup
{
    public BoosterType BoosterType;
    public CascadeBoosterType CascadeBoosterType;
    public Dictionary<CascadeBoosterType, CascadeBoostersInfo>? CascadeBoostersInfo;
    /// <summary>The lump sum; written when shown, so an open offer follows a change of notation.</summary>
    public BigInteger CascadeRewardAmount;

    /// <summary>True when the player chose the video, false when the window was closed.</summary>
    public Action<bool>? OnClosed;
}
