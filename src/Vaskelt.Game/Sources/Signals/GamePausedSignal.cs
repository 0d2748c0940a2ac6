namespace Sources.Signals;

/// <summary>The application went to the background.</summary>
public sealed class GamePausedSignal
{
}
