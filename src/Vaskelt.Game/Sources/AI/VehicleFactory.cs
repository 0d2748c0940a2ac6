using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;

namespace Sources.AI;

/// <summary>Hands out pooled vehicles by model: one pool per row of the model table.</summary>
public sealed class VehicleFactory
{
    private readonly Dictionary<VehicleType, ComponentPool<VehicleSpawnData, Vehicle>> _vehicles = [];
    private readonly Dictionary<MegaVehicleType, ComponentPool<VehicleSpawnData, MegaVehicle>> _megaVehicles = [];

    public void Add(VehicleType type, ComponentPool<VehicleSpawnData, Vehicle> pool) => _vehicles.Add(type, pool);

    public void Add(MegaVehicleType type, ComponentPool<VehicleSpawnData, MegaVehicle> pool) => _megaVehicles.Add(type, pool);

    /// <summary>A vehicle of <paramref name="type"/>; null, logged, when no model has that type.</summary>
    public Vehicle? Create(VehicleType type, VehicleSpawnData data)
    {
        if (_vehicles.TryGetValue(type, out var pool)) return pool.Spawn(data);
        Log.Error(string.Format("There is no vehicle with type {0}", type));
        return null;
    }

    /// <summary>A mega-vehicle of <paramref name="type"/>; null, logged, when no model has that type.</summary>
    public MegaVehicle? Create(MegaVehicleType type, VehicleSpawnData data)
    {
        if (_megaVehicles.TryGetValue(type, out var pool)) return pool.Spawn(data);
        Log.Error(string.Format("There is no MEGA vehicle with type {0}", type));
        return null;
    }

    public ComponentPool<VehicleSpawnData, Vehicle>? PoolOf(VehicleType type) => _vehicles.GetValueOrDefault(type);

    public ComponentPool<VehicleSpawnData, MegaVehicle>? PoolOf(MegaVehicleType type) => _megaVehicles.GetValueOrDefault(type);
}
