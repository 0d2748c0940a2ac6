namespace Sources.Signals;

/// <summary>A location was chosen for the next challenge.</summary>
public sealed class ChallengeLocationSelectedSignal
{
}
