using System.Numerics;
using Sources.AI;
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

        var bodyObject = root.CreateChild("Body");
        bodyObject.Transform.LocalPosition = new Vector3(0f, s.BodyCenterHeight, 0f);
        var bodyCollider = bodyObject.AddComponent<BoxCollider>();
        bodyCollider.Size = s.BodySize;
        var bodyRenderer = bodyObject.AddComponent<MeshRenderer>();

        var meshes = new Mesh[s.BodyColors.Length];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = BodyMesh(s, s.BodyColors[i]);
        bodyRenderer.Mesh = meshes.Length > 0 ? meshes[0] : BodyMesh(s, Color.White);

        // The space that must be clear before a rescued vehicle is solid again; never drawn.
        var boundsObject = root.CreateChild("SpawnBounds");
        boundsObject.Transform.LocalPosition = bodyObject.Transform.LocalPosition;
        var spawnBounds = boundsObject.AddComponent<MeshRenderer>();
        spawnBounds.Mesh = Mesh.Box(s.BodySize + new Vector3(0.3f, 0.2f, 0.4f));
        spawnBounds.Enabled = false;

        var wheels = new WheelCollider[4];
        var tyres = new Transform[4];
        var trails = new List<TrailRenderer>();
        var tyreMesh = TyreMesh(s.WheelRadius);
        for (int i = 0; i < 4; i++)
        {
            var wheelObject = root.CreateChild(i switch { 0 => "Wheel FL", 1 => "Wheel FR", 2 => "Wheel RL", _ => "Wheel RR" });
            wheelObject.Transform.LocalPosition = s.WheelPosition(i);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = s.WheelRadius;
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

            var tyre = wheelObject.CreateChild("Tyre");
            tyre.Transform.LocalPosition = new Vector3(0f, -VehicleModelSettings.RestTravel, 0f);
            tyre.AddComponent<MeshRenderer>().Mesh = tyreMesh;
            tyres[i] = tyre.Transform;

            if (i >= 2)
            {
                var trailObject = wheelObject.CreateChild("Trail");
                trailObject.Transform.LocalPosition = new Vector3(0f, -s.WheelMountHeight + 0.05f, 0f);
                trails.Add(trailObject.AddComponent<TrailRenderer>());
            }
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

        var vehicle = root.AddComponent<T>();
        ai._vehicle = vehicle;
        vehicle._ai = ai;
        vehicle._maxHp = s.MaxHp;
        vehicle._tyres = tyres;
        vehicle._trails = trails.ToArray();
        vehicle._bodyMeshFilter = bodyRenderer;
        vehicle._bodyMeshes = meshes;
        vehicle._defaultMaterial = Material.Default;
        vehicle._invulnerableMaterial = new Material(new Color(1f, 1f, 1f, 0.45f), unlit: true);
        vehicle._deadMaterial = new Material(new Color(0.18f, 0.16f, 0.15f));

        float top = s.BodyCenterHeight + s.BodySize.Y / 2f;
        vehicle._destroyRewardIcon = Effect(root, "DestroyRewardIcon", new Vector3(0f, top + 1.2f, 0f), Mesh.Sphere(0.35f, 6, 4, new Color(1f, 0.8f, 0.1f)));
        vehicle._tapBoostEffect = Effect(root, "TapBoostEffect", new Vector3(0f, s.BodyCenterHeight, -s.BodySize.Z / 2f - 0.4f), Mesh.Cone(0.35f, 0.8f, 6, new Color(0.3f, 0.8f, 1f)));
        vehicle._boosterBoostEffect = Effect(root, "BoosterBoostEffect", new Vector3(0f, s.BodyCenterHeight, -s.BodySize.Z / 2f - 0.4f), Mesh.Cone(0.4f, 0.9f, 6, new Color(1f, 0.5f, 0.1f)));
        vehicle._smokeLightEffect = Effect(root, "SmokeLight", new Vector3(0f, top + 0.3f, s.BodySize.Z / 4f), Mesh.Sphere(0.25f, 6, 4, new Color(0.85f, 0.85f, 0.85f)));
        vehicle._smokeMediumEffect = Effect(root, "SmokeMedium", new Vector3(0f, top + 0.4f, s.BodySize.Z / 4f), Mesh.Sphere(0.4f, 6, 4, new Color(0.5f, 0.5f, 0.5f)));
        vehicle._smokeHeavyEffect = Effect(root, "SmokeHeavy", new Vector3(0f, top + 0.5f, s.BodySize.Z / 4f), Mesh.Sphere(0.55f, 6, 4, new Color(0.2f, 0.2f, 0.2f)));
        vehicle._collisionEffect = Effect(root, "CollisionEffect", new Vector3(0f, s.BodyCenterHeight, s.BodySize.Z / 2f), Mesh.Sphere(0.3f, 6, 4, new Color(1f, 0.95f, 0.6f)));
        vehicle._destroyEffect = Effect(root, "DestroyEffect", new Vector3(0f, top, 0f), Mesh.Cone(0.6f, 1.2f, 6, new Color(1f, 0.35f, 0.05f)));

        if (vehicle is MegaVehicle mega)
        {
            mega.IsMelee = s.IsMelee;
            mega._weaponAi = root.AddComponent<WeaponAI>();
        }
    }

    private static SceneObject Effect(SceneObject root, string name, Vector3 position, Mesh mesh)
    {
        var o = root.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        o.SetActive(false);
        return o;
    }

    private static Mesh BodyMesh(VehicleModelSettings s, Color color)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, s.BodySize, color);
        // A cabin on top, darker, set back: reads as a car from the overview camera.
        var cabin = new Vector3(s.BodySize.X * 0.8f, s.BodySize.Y * 0.6f, s.BodySize.Z * 0.45f);
        b.AddBox(new Vector3(0f, (s.BodySize.Y + cabin.Y) / 2f, -s.BodySize.Z * 0.08f), cabin, color * 0.75f);
        return b.Build(s.Name + " body");
    }

    private static Mesh TyreMesh(float radius)
    {
        var transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        return new MeshBuilder().AddCylinder(transform, radius, 0.3f, 8, new Color(0.12f, 0.12f, 0.12f)).Build("tyre");
    }
}
