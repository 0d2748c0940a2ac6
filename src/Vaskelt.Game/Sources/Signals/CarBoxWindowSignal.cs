namespace Sources.Signals;

/// <summary>The box window opened or its close button was pressed.</summary>
public sealed class CarBoxWindowSignal
{
    public bool IsOpening;

    public CarBoxWindowSignal(bool isOpening)
    {
        IsOpening = isOpening;
    }
}
