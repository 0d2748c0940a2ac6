namespace Sources.Signals;

/// <summary>A vehicle started a boost, by a tap or a booster.</summary>
public sealed class VehicleBoostedSignal
{
    public BaseVehicle Vehicle;

    public VehicleBoostedSignal(BaseVehicle vehicle) => Vehicle = vehicle;
}
