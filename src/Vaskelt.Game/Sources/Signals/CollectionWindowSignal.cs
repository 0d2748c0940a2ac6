namespace Sources.Signals;

/// <summary>The collections window opened or was hidden.</summary>
public sealed class CollectionWindowSignal
{
    public bool IsOpening;

    public CollectionWindowSignal(bool isOpening)
    {
        IsOpening = isOpening;
    }
}
