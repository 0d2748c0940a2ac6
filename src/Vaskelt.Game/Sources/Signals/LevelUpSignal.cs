namespace Sources.Signals;

/// <summary>The player levelled up.</summary>
public sealed class LevelUpSignal
{
}
