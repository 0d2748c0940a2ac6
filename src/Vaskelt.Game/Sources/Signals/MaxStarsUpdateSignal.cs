namespace Sources.Signals;

/// <summary>A location reached a new star, or stars were claimed.</summary>
public sealed class MaxStarsUpdateSignal
{
}
