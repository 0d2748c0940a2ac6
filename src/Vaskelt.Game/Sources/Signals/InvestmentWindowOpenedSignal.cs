namespace Sources.Signals;

/// <summary>The player pressed the investment offer.</summary>
public sealed class InvestmentWindowOpenedSignal
{
}
