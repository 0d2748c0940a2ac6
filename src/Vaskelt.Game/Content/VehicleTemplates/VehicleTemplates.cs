using System.Numerics;
using Sources.AI;
using Content.Vehicles;
using Content.Weapons;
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
    /// <summary>The template of an ordinary model.</summary>
    public static Template Create(VehicleType type) => Create(VehicleModelTable.Of(type));

    /// <summary>The template of a mega-vehicle model.</summary>
    public static Template Create(MegaVehicleType type) => Create(VehicleModelTable.Of(type));

    /// <summary>The template of the model of <paramref name="row"/>.</summary>
    internal static Template Create(VehicleModelRow row)
    {
        var settings = VehicleModelSettings.For(row);
        return new(settings.Name, root => Build(root, row, settings));
    }

    /// <summary>Binds the vehicle factory with a pool per model of the shipped table.</summary>
    public static VehicleFactory BindFactories(Container container) => BindFactories(container, VehicleModelTable.All);

    /// <summary>Binds the vehicle factory with a pool per model of <paramref name="models"/>, each with its row's size and group.</summary>
    internal static VehicleFactory BindFactories(Container container, IEnumerable<VehicleModelRow> models)
    {
        var factory = new VehicleFactory();
        foreach (var row in models)
        {
            if (row.IsMega) factory.Add(row.MegaType, container.AddPool<ComponentPool<VehicleSpawnData, MegaVehicle>>(Create(row), row.PoolSize, row.GroupName));
            else factory.Add(row.Type, container.AddPool<ComponentPool<VehicleSpawnData, Vehicle>>(Create(row), row.PoolSize, row.GroupName));
        }
        container.BindInstance(factory);
        return factory;
    }

    private static void Build(SceneObject root, VehicleModelRow row, VehicleModelSettings s)
    {
        root.Layer = s.IsMega ? GameLayers.MegaVehicles : GameLayers.Vehicles;
        root.Tag = "Vehicle";

        var rigidBody = root.AddComponent<Rigidbody>();
        rigidBody.Mass = s.Mass;
        rigidBody.AngularDrag = 0.05f;

        // The looks first: the physics is measured from them.
        var rig = VehicleVisualsBuilder.Build(root, row);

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

        var vehicle = row.AddVehicle(root);
        vehicle.ModelName = row.Name;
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

        if (vehicle is Vehicle ordinary) ordinary.VehicleType = row.Type;
        if (vehicle is MegaVehicle mega)
        {
            mega.MegaVehicleType = row.MegaType;
            mega.IsMelee = s.IsMelee;
            mega._weaponAi = root.AddComponent<WeaponAI>();
            if (row.Weapon != null && rig.Weapon != null) WeaponBuilder.Add(root, rig.Weapon, row.Weapon, mega._weaponAi);
        }
    }
}
