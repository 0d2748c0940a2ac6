using Vaskelt.Engine.Injection;

namespace Sources.AI;

// Each mega-vehicle model is its enum value plus the factory and pool the installer binds for it.

public sealed class DozerBlade : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.DozerBlade;

    public sealed class Factory : PooledFactory<VehicleSpawnData, DozerBlade, DozerBladePool>;

    public sealed class DozerBladePool : ComponentPool<VehicleSpawnData, DozerBlade>;
}

public sealed class BombMiner : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.BombMiner;

    public sealed class Factory : PooledFactory<VehicleSpawnData, BombMiner, BombMinerPool>;

    public sealed class BombMinerPool : ComponentPool<VehicleSpawnData, BombMiner>;
}

public sealed class MachineGunner : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.MachineGunner;

    public sealed class Factory : PooledFactory<VehicleSpawnData, MachineGunner, MachineGunnerPool>;

    public sealed class MachineGunnerPool : ComponentPool<VehicleSpawnData, MachineGunner>;
}

public sealed class Chainsaw : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.Chainsaw;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Chainsaw, ChainsawPool>;

    public sealed class ChainsawPool : ComponentPool<VehicleSpawnData, Chainsaw>;
}

public sealed class RocketGunner : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.RocketGunner;

    public sealed class Factory : PooledFactory<VehicleSpawnData, RocketGunner, RocketGunnerPool>;

    public sealed class RocketGunnerPool : ComponentPool<VehicleSpawnData, RocketGunner>;
}

public sealed class Shocker : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.Shocker;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Shocker, ShockerPool>;

    public sealed class ShockerPool : ComponentPool<VehicleSpawnData, Shocker>;
}

public sealed class Catapult : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.Catapult;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Catapult, CatapultPool>;

    public sealed class CatapultPool : ComponentPool<VehicleSpawnData, Catapult>;
}

public sealed class BlasterGunner : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.BlasterGunner;

    public sealed class Factory : PooledFactory<VehicleSpawnData, BlasterGunner, BlasterGunnerPool>;

    public sealed class BlasterGunnerPool : ComponentPool<VehicleSpawnData, BlasterGunner>;
}

public sealed class Pyromaniac : MegaVehicle
{
    public override MegaVehicleType MegaVehicleType => MegaVehicleType.Pyromaniac;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Pyromaniac, PyromaniacPool>;

    public sealed class PyromaniacPool : ComponentPool<VehicleSpawnData, Pyromaniac>;
}

