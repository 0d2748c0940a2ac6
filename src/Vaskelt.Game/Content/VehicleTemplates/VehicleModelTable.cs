using Content.Vehicles;
using Content.Weapons;
using Sources.AI;
using Vaskelt.Engine.Scenes;

namespace Content.VehicleTemplates;

/// <summary>
/// One vehicle model: its identity, its pool, its looks and the editor values that differ from
/// <see cref="VehicleModelSettings"/>' defaults. Templates, pools, the vehicles manager's choice of pool,
/// the gallery and the mega-vehicle pictures all read the table, so a model is one row.
/// </summary>
internal sealed record VehicleModelRow
{
    /// <summary>The model's name: the member name of its type (the balance identifier), and the name of its template, objects and picture.</summary>
    public required string Name { get; init; }

    /// <summary>The ordinary model this row is; <see cref="VehicleType.Undefined"/> for a mega-vehicle.</summary>
    public VehicleType Type { get; init; }

    /// <summary>The mega-vehicle model this row is; <see cref="MegaVehicleType.Undefined"/> for an ordinary one.</summary>
    public MegaVehicleType MegaType { get; init; }

    public bool IsMega => MegaType != MegaVehicleType.Undefined;

    /// <summary>The scene object the pooled instances live under.</summary>
    public required string GroupName { get; init; }

    /// <summary>Instances built at start; the pool grows past it when needed.</summary>
    public required int PoolSize { get; init; }

    /// <summary>The procedural model: body variants, wheels, effect anchors, visible weapon.</summary>
    public required Func<VehicleModel> Looks { get; init; }

    /// <summary>Sets the editor values this model does not take from the defaults.</summary>
    public Action<VehicleModelSettings>? Tune { get; init; }

    /// <summary>The mega-vehicle's weapon; null for an ordinary model.</summary>
    public MegaWeaponSettings? Weapon { get; init; }

    /// <summary>Adds the model's vehicle component; the family's own class when the model has no class of its name.</summary>
    public Func<SceneObject, BaseVehicle>? AddComponent { get; init; }

    internal BaseVehicle AddVehicle(SceneObject root) =>
        AddComponent?.Invoke(root) ?? (IsMega ? root.AddComponent<MegaVehicle>() : root.AddComponent<Vehicle>());
}

/// <summary>The models the game ships.</summary>
internal static class VehicleModelTable
{
    public const int OrdinaryPoolSize = 20;
    public const int MegaPoolSize = 1;

    // Each model's top speed puts its location's lap near 10.4 s. The cars join the loop 2 s apart, so a
    // lap of 10.4-10.5 s leaves the first twenty joins in gaps of 0.4 s or more; at 11 s every join from
    // the twelfth on meets the car that joined 22 s (two laps) before it.
    public static readonly IReadOnlyList<VehicleModelRow> Ordinary =
    [
        Row<Buggy>(VehicleType.Buggy, "Buggies", VehicleModels.Buggy, s => s.MaxSpeed = 68.5f),
        Row<Car>(VehicleType.Car, "Cars", VehicleModels.Car, s => s.MaxSpeed = 67.5f),
        Row<SUV>(VehicleType.SUV, "SUVs", VehicleModels.Suv, s => { s.MaxHp = 260f; s.MaxSpeed = 68f; }),
        Row<Musclecar>(VehicleType.Musclecar, "Musclecars", VehicleModels.Musclecar, s => s.MaxSpeed = 70f),
        Row<Bolide>(VehicleType.Bolide, "Bolides", VehicleModels.Bolide, s => s.MaxSpeed = 66f),
        Row<Mooncar>(VehicleType.Mooncar, "Mooncars", VehicleModels.Mooncar, s => s.MaxSpeed = 66.5f),
        Row<Tank>(VehicleType.Tank, "Tanks", VehicleModels.Tank, s => { s.MaxHp = 400f; s.Mass = 650f; s.MaxSpeed = 69.5f; }),
        Row<Dino>(VehicleType.Dino, "Dino", VehicleModels.Dino, s => { s.MaxHp = 300f; s.MaxSpeed = 67.5f; }),
    ];

    // The weapons' values come from the traffic report with all nine on a 20-car track: each model destroys a
    // few cars a minute, and none comes near emptying the track (twenty cars) in a minute.
    public static readonly IReadOnlyList<VehicleModelRow> Mega =
    [
        Row<DozerBlade>(MegaVehicleType.DozerBlade, VehicleModels.DozerBlade, new()
        {
            Kind = MegaWeaponKind.Melee, Damage = 60f, CollisionForce = 6f, StayDamage = 12f, StayForce = 3f, StayDelay = 0.5f,
        }, s => s.IsMelee = true),
        Row<BombMiner>(MegaVehicleType.BombMiner, VehicleModels.BombMiner, new()
        {
            Kind = MegaWeaponKind.Bomb, Damage = 110f, FireRate = 4f, BombsLimit = 3, ActivationTime = 1f, BlastRadius = 4.5f, BlastForce = 12f, Volume = 0.35f,
        }),
        Row<MachineGunner>(MegaVehicleType.MachineGunner, VehicleModels.MachineGunner, new()
        {
            Kind = MegaWeaponKind.Turret, Damage = 7f, Range = 22f, FireRate = 0.35f, AimSpeed = 4f, Volume = 0.18f,
        }),
        Row<Chainsaw>(MegaVehicleType.Chainsaw, VehicleModels.Chainsaw, new()
        {
            Kind = MegaWeaponKind.Melee, Damage = 40f, CollisionForce = 3f, StayDamage = 22f, StayForce = 1f, StayDelay = 0.3f,
        }, s => s.IsMelee = true),
        Row<RocketGunner>(MegaVehicleType.RocketGunner, VehicleModels.RocketGunner, new()
        {
            Kind = MegaWeaponKind.Rocket, Damage = 75f, Range = 40f, DetectionRadius = 3f, FireRate = 3.5f, ProjectileSpeed = 24f, AimSpeed = 3f, Volume = 0.35f,
        }),
        Row<Shocker>(MegaVehicleType.Shocker, VehicleModels.Shocker, new()
        {
            Kind = MegaWeaponKind.Shocker, Damage = 40f, Range = 20f, FireRate = 2f, Volume = 0.3f,
        }),
        Row<Catapult>(MegaVehicleType.Catapult, VehicleModels.Catapult, new()
        {
            Kind = MegaWeaponKind.Catapult, Damage = 95f, Range = 45f, DetectionRadius = 3.5f, FireRate = 4.5f, BlastRadius = 5f, BlastForce = 10f, Volume = 0.4f,
        }),
        Row<BlasterGunner>(MegaVehicleType.BlasterGunner, VehicleModels.BlasterGunner, new()
        {
            Kind = MegaWeaponKind.Blaster, Damage = 26f, Range = 26f, FireRate = 1.2f, AimSpeed = 3f, Volume = 0.25f,
        }),
        Row<Pyromaniac>(MegaVehicleType.Pyromaniac, VehicleModels.Pyromaniac, new()
        {
            Kind = MegaWeaponKind.Pyromaniac, Damage = 9f, Range = 13f, FireRate = 0.5f, AimSpeed = 3.5f, Volume = 0.2f,
        }),
    ];

    /// <summary>Every model, ordinary ones first.</summary>
    public static readonly IReadOnlyList<VehicleModelRow> All = [.. Ordinary, .. Mega];

    /// <summary>What every mega-vehicle shares before its own values.</summary>
    public static void MegaDefaults(VehicleModelSettings s)
    {
        // As fast as the cars: a faster mega-vehicle would keep running into the cars ahead of it.
        s.Mass = 700f;
    }

    public static VehicleModelRow Of(VehicleType type) =>
        Find(Ordinary, r => r.Type == type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "No vehicle model.");

    public static VehicleModelRow Of(MegaVehicleType type) =>
        Find(Mega, r => r.MegaType == type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "No mega-vehicle model.");

    private static VehicleModelRow? Find(IReadOnlyList<VehicleModelRow> rows, Func<VehicleModelRow, bool> match)
    {
        foreach (var row in rows)
            if (match(row)) return row;
        return null;
    }

    private static VehicleModelRow Row<T>(VehicleType type, string group, Func<VehicleModel> looks, Action<VehicleModelSettings>? tune = null)
        where T : Vehicle, new() => new()
    {
        Name = type.ToString(),
        Type = type,
        GroupName = group,
        PoolSize = OrdinaryPoolSize,
        Looks = looks,
        Tune = tune,
        AddComponent = root => root.AddComponent<T>(),
    };

    private static VehicleModelRow Row<T>(MegaVehicleType type, Func<VehicleModel> looks, MegaWeaponSettings weapon,
        Action<VehicleModelSettings>? tune = null)
        where T : MegaVehicle, new() => new()
    {
        Weapon = weapon,
        Name = type.ToString(),
        MegaType = type,
        GroupName = "Mega_" + type,
        PoolSize = MegaPoolSize,
        Looks = looks,
        Tune = tune,
        AddComponent = root => root.AddComponent<T>(),
    };
}
