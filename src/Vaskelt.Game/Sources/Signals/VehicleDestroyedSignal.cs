namespace Sources.Signals;

/// <summary>A wreck went back to its pool: the track has room for another vehicle.</summary>
public sealed class VehicleDestroyedSignal
{
    public BaseVehicle Vehicle;

    public VehicleDestroyedSignal(BaseVehicle vehicle) => Vehicle = vehicle;
}
