namespace Sources.Signals;

/// <summary>Damage brought a living vehicle to no hit points: its destroyer earns the kill reward.</summary>
public sealed class VehicleDestroyedRewardSignal
{
    public BaseVehicle Vehicle;

    public VehicleDestroyedRewardSignal(BaseVehicle vehicle) => Vehicle = vehicle;
}
