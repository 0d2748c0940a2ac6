namespace Sources.Signals;

/// <summary>A stuck vehicle was put back on the track.</summary>
public sealed class VehicleRescuedSignal
{
    public BaseVehicle Vehicle;

    public VehicleRescuedSignal(BaseVehicle vehicle) => Vehicle = vehicle;
}
