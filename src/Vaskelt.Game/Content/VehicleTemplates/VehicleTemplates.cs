using System.Numerics;
using Sources.AI;
using Content.Vehicles;
using Sources.Core;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.VehicleTemplates;

/// <summary>
/// The templates of every vehicle model: a rigid body with its body collider, four wheel colliders,
/// the driver, the model's vehicle component and its looks (body colours, tyres, trails, effects).
/// </summary>
public static class VehicleTemplates
{
    public const int OrdinaryPoolSize = 20;
    public const int MegaPoolSize = 1;

    /// <summary>The template of an ordinary model.</summary>
    public static Template Create(VehicleType type) => type switch
    {
        VehicleType.Buggy => Create<Buggy>(VehicleModelSettings.For(type)),
        VehicleType.Car => Create<Car>(VehicleModelSettings.For(type)),
        VehicleType.SUV => Create<SUV>(VehicleModelSettings.For(type)),
        VehicleType.Musclecar => Create<Musclecar>(VehicleModelSettings.For(type)),
        VehicleType.Bolide => Create<Bolide>(VehicleModelSettings.For(type)),
        VehicleType.Mooncar => Create<Mooncar>(VehicleModelSettings.For(type)),
        VehicleType.Tank => Create<Tank>(VehicleModelSettings.For(type)),
        VehicleType.Dino => Create<Dino>(VehicleModelSettings.For(type)),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No vehicle model."),
    };

    /// <summary>The template of a mega-vehicle model.</summary>
    public static Template Create(MegaVehicleType type) => type switch
    {
        MegaVehicleType.DozerBlade => Create<DozerBlade>(VehicleModelSettings.For(type)),
        MegaVehicleType.BombMiner => Create<BombMiner>(VehicleModelSettings.For(type)),
        MegaVehicleType.MachineGunner => Create<MachineGunner>(VehicleModelSettings.For(type)),
        MegaVehicleType.Chainsaw => Create<Chainsaw>(VehicleModelSettings.For(type)),
        MegaVehicleType.RocketGunner => Create<RocketGunner>(VehicleModelSettings.For(type)),
        MegaVehicleType.Shocker => Create<Shocker>(VehicleModelSettings.For(type)),
        MegaVehicleType.Catapult => Create<Catapult>(VehicleModelSettings.For(type)),
        MegaVehicleType.BlasterGunner => Create<BlasterGunner>(VehicleModelSettings.For(type)),
        MegaVehicleType.Pyromaniac => Create<Pyromaniac>(VehicleModelSettings.For(type)),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No mega-vehicle model."),
    };

    /// <summary>Binds the factory and pool of every model, with the pool sizes and group names the game uses.</summary>
    public static void BindFactories(Container container)
    {
        container.BindPooledFactory<Buggy.Factory>(Create(VehicleType.Buggy), OrdinaryPoolSize, "Buggies");
        container.BindPooledFactory<Car.Factory>(Create(VehicleType.Car), OrdinaryPoolSize, "Cars");
        container.BindPooledFactory<SUV.Factory>(Create(VehicleType.SUV), OrdinaryPoolSize, "SUVs");
        container.BindPooledFactory<Musclecar.Factory>(Create(VehicleType.Musclecar), OrdinaryPoolSize, "Musclecars");
        container.BindPooledFactory<Bolide.Factory>(Create(VehicleType.Bolide), OrdinaryPoolSize, "Bolides");
        container.BindPooledFactory<Mooncar.Factory>(Create(VehicleType.Mooncar), OrdinaryPoolSize, "Mooncars");
        container.BindPooledFactory<Tank.Factory>(Create(VehicleType.Tank), OrdinaryPoolSize, "Tanks");
        container.BindPooledFactory<Dino.Factory>(Create(VehicleType.Dino), OrdinaryPoolSize, "Dino");
        container.BindPooledFactory<DozerBlade.Factory>(Create(MegaVehicleType.DozerBlade), MegaPoolSize, "Mega_DozerBlade");
        container.BindPooledFactory<BombMiner.Factory>(Create(MegaVehicleType.BombMiner), MegaPoolSize, "Mega_BombMiner");
        container.BindPooledFactory<MachineGunner.Factory>(Create(MegaVehicleType.MachineGunner), MegaPoolSize, "Mega_MachineGunner");
        container.BindPooledFactory<Chainsaw.Factory>(Create(MegaVehicleType.Chainsaw), MegaPoolSize, "Mega_Chainsaw");
        container.BindPooledFactory<RocketGunner.Factory>(Create(MegaVehicleType.RocketGunner), MegaPoolSize, "Mega_RocketGunner");
        container.BindPooledFactory<Shocker.Factory>(Create(MegaVehicleType.Shocker), MegaPoolSize, "Mega_Shocker");
        container.BindPooledFactory<Catapult.Factory>(Create(MegaVehicleType.Catapult), MegaPoolSize, "Mega_Catapult");
        container.BindPooledFactory<BlasterGunner.Factory>(Create(MegaVehicleType.BlasterGunner), MegaPoolSize, "Mega_BlasterGunner");
        container.BindPooledFactory<Pyromaniac.Factory>(Create(MegaVehicleType.Pyromaniac), MegaPoolSize, "Mega_Pyromaniac");
    }

    /// <summary>A template for model <typeparamref name="T"/> with the given settings.</summary>
    public static Template Create<T>(VehicleModelSettings settings) where T : BaseVehicle, new() =>
        new(settings.Name, root => Build<T>(root, settings));

    private static void Build<T>(SceneObject root, VehicleModelSettings s) where T : BaseVehicle, new()
    {
        root.Layer = s.IsMega ? GameLayers.MegaVehicles : GameLayers.Vehicles;
        root.Tag = "Vehicle";

        var rigidBody = root.AddComponent<Rigidbody>();
        rigidBody.Mass = s.Mass;
        rigidBody.AngularDrag = 0.05f;

        // The looks first: the physics is measured from them.
        var rig = s.IsMega ? VehicleVisualsBuilder.Build(root, s.MegaType) : VehicleVisualsBuilder.Build(root, s.Type);

        var bodyObject = root.CreateChild("Body Collider");
        bodyObject.Transform.LocalPosition = rig.BodyCenter;
        var bodyCollider = bodyObject.AddComponent<BoxCollider>();
        bodyCollider.Size = rig.BodySize;

        // The space that must be clear before a rescued vehicle is solid again; never drawn.
        var boundsObject = root.CreateChild("SpawnBounds");
        boundsObject.Transform.LocalPosition = rig.BodyCenter;
        var spawnBounds = boundsObject.AddComponent<MeshRenderer>();
        spawnBounds.Mesh = Mesh.Box(rig.BodySize + new Vector3(0.3f, 0.2f, 0.4f));
        spawnBounds.Enabled = false;

        var wheels = new WheelCollider[4];
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            var wheelObject = root.CreateChild(names[i]);
            // Mounted above the tyre's resting centre by the travel the spring takes at rest.
            wheelObject.Transform.LocalPosition = rig.WheelLocalPositions[i] + new Vector3(0f, VehicleModelSettings.RestTravel, 0f);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = rig.WheelRadius;
            wheel.SuspensionDistance = VehicleModelSettings.SuspensionDistance;
            wheel.Spring = 35000f * s.Mass / 500f;
            wheel.Damper = 4500f * s.Mass / 500f;
            wheel.GroundMask = 1 << GameLayers.Terrain;
            var forward = WheelFrictionCurve.DefaultForward;
            forward.Stiffness = s.ForwardStiffness;
            wheel.ForwardFriction = forward;
            var sideways = WheelFrictionCurve.DefaultSideways;
            sideways.Stiffness = s.SidewaysStiffness;
            wheel.SidewaysFriction = sideways;
            wheels[i] = wheel;
        }

        var ai = root.AddComponent<VehicleAI>();
        ai._wheelColliders = wheels;
        ai._bodyCollider = bodyCollider;
        ai._spawnBounds = spawnBounds;
        ai._rigidBody = rigidBody;
        ai._rigidBodyMass = s.Mass;
        ai._maxSpeed = s.MaxSpeed;
        ai._maxMagnitude = s.MaxMagnitude;
        ai._motorizedWheels = s.MotorizedWheels;
        ai._torque = s.Torque;
        ai._steering = s.Steering;
        ai._obstacleDetectionDistance = s.ObstacleDetectionDistance;
        ai._nodeReachAccuracy = s.NodeReachAccuracy;
        ai._sideIntervalAvoidingRatio = s.SideIntervalAvoidingRatio;

        var vehicle = root.AddComponent<T>();
        ai._vehicle = vehicle;
        vehicle._ai = ai;
        vehicle._maxHp = s.MaxHp;
        vehicle._tyres = rig.Tyres;
        vehicle._trails = rig.Trails;
        vehicle._bodyMeshFilter = rig.BodyMeshFilter;
        vehicle._bodyMeshes = rig.BodyMeshes;
        vehicle._defaultMaterial = rig.DefaultMaterial;
        vehicle._invulnerableMaterial = rig.InvulnerableMaterial;
        vehicle._deadMaterial = rig.DeadMaterial;
        vehicle._destroyRewardIcon = rig.DestroyRewardIcon;
        vehicle._tapBoostEffect = rig.TapBoostEffect;
        vehicle._boosterBoostEffect = rig.BoosterBoostEffect;
        vehicle._smokeLightEffect = rig.SmokeLightEffect;
        vehicle._smokeMediumEffect = rig.SmokeMediumEffect;
        vehicle._smokeHeavyEffect = rig.SmokeHeavyEffect;
        vehicle._collisionEffect = rig.CollisionEffect;
        vehicle._destroyEffect = rig.DestroyEffect;

        if (vehicle is MegaVehicle mega)
        {
            mega.IsMelee = s.IsMelee;
            mega._weaponAi = root.AddComponent<WeaponAI>();
        }
    }
}
