namespace Sources.Signals;

/// <summary>The investment window opened by the offer closed.</summary>
public sealed class InvestmentWindowClosedSignal
{
}
