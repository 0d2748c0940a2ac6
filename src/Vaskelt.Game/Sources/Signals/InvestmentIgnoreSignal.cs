namespace Sources.Signals;

/// <summary>The floating investment button left the screen untouched.</summary>
public sealed class InvestmentIgnoreSignal
{
}
