using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Sources.GraphicInterface.Setups;

/// <summary>The level reward, its video multiplier and the progress towards the next location.</summary>
public sealed class LevelUpWindowSetup : AbstractUiSetup
{
    public BigInteger Reward;
    public float RegularCoeff;
    public float SpecialCoeff;
    public bool IsSpecialReward;

    /// <summary>The level that opens the next location; below 0 when there is none.</summary>
    public int NextLocationLevelsToUnlock;
    public float Ratio;
    public int CurrentPlayerLvl;

    /// <summary>Localisation term of the next location's name.</summary>
    public string NextLocationName = "";
    public Sprite? NextLocationSprite;

    /// <summary>True when the player chose the video, false when the window was closed.</summary>
    public Action<bool>? OnClosed;
}
