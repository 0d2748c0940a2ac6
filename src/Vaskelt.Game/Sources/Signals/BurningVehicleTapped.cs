namespace Sources.Signals;

/// <summary>The player finished off a burning vehicle with a tap.</summary>
public sealed class BurningVehicleTapped
{
    public BaseVehicle Vehicle = null!;
}
