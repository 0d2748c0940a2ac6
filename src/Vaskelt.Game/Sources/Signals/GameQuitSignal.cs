namespace Sources.Signals;

/// <summary>The application is quitting.</summary>
public sealed class GameQuitSignal
{
}
