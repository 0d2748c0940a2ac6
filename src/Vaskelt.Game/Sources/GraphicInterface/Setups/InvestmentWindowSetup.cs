using System.Numerics;

namespace Sources.GraphicInterface.Setups;

public sealed class InvestmentWindowSetup : AbstractUiSetup
{
    public BigInteger Reward;
    public float RegularCoeff;
    public float SpecialCoeff;
    public bool IsTutorReward;
    public bool IsSpecialReward;

    /// <summary>True when the player chose to collect, false when the window was closed.</summary>
    public Action<bool>? OnClosed;
}
