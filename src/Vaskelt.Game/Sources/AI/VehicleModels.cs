using Vaskelt.Engine.Injection;

namespace Sources.AI;

// Each model is its enum value plus the factory and pool the installer binds for it.

public sealed class Buggy : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Buggy;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Buggy, BuggyPool>;

    public sealed class BuggyPool : ComponentPool<VehicleSpawnData, Buggy>;
}

public sealed class Car : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Car;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Car, CarPool>;

    public sealed class CarPool : ComponentPool<VehicleSpawnData, Car>;
}

public sealed class SUV : Vehicle
{
    public override VehicleType VehicleType => VehicleType.SUV;

    public sealed class Factory : PooledFactory<VehicleSpawnData, SUV, SUVPool>;

    public sealed class SUVPool : ComponentPool<VehicleSpawnData, SUV>;
}

public sealed class Musclecar : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Musclecar;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Musclecar, MusclecarPool>;

    public sealed class MusclecarPool : ComponentPool<VehicleSpawnData, Musclecar>;
}

public sealed class Bolide : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Bolide;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Bolide, BolidePool>;

    public sealed class BolidePool : ComponentPool<VehicleSpawnData, Bolide>;
}

public sealed class Mooncar : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Mooncar;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Mooncar, MooncarPool>;

    public sealed class MooncarPool : ComponentPool<VehicleSpawnData, Mooncar>;
}

public sealed class Tank : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Tank;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Tank, TankPool>;

    public sealed class TankPool : ComponentPool<VehicleSpawnData, Tank>;
}

public sealed class Dino : Vehicle
{
    public override VehicleType VehicleType => VehicleType.Dino;

    public sealed class Factory : PooledFactory<VehicleSpawnData, Dino, DinoPool>;

    public sealed class DinoPool : ComponentPool<VehicleSpawnData, Dino>;
}

