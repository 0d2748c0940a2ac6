namespace Sources.Signals;

/// <summary>A vehicle crossed the finish line of the current location.</summary>
public sealed class FinishLineCrossedSignal
{
    public BaseVehicle Vehicle = null!;
}
