/*
 * Builds the templates of the three projectiles and binds a pool for each. A template's callback
 * puts a body, a trigger sphere, a mesh and the projectile component on the root, then hands that
 * component the parts it drives and its blast values. The meshes come from lazy fields, so a shape
 * is modelled when first asked for and the same Mesh object is handed out after that. Blinker
 * flashes the mine's light, which starts switched off and is passed to the mine as its armed
 * light.
 */
using System.Numerics;
using Content.Vehicles;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Weapons;

/// <summary>The missiles, catapult shells and mines, with the pools every launcher and tower shares.</summary>
public static class ProjectileTemplates
{
    /// <summary>
    /// Mines stay on the track, so they need the largest pool. With the default BombsLimit of 3,
    /// three mine layers can have 9 mines out at once, which still fits in 10.
    /// </summary>
    public const int MineBombPoolSize = 10;
    public const int MissilePoolSize = 2;
    public const int CatapultShellPoolSize = 2;

    private static readonly Lazy<Mesh> MissileMesh = new(BuildMissile);
    private static readonly Lazy<Mesh> ShellMesh = new(BuildShell);
    private static readonly Lazy<Mesh> MineMesh = new(BuildMine);
    private static readonly Lazy<Mesh> MineLightMesh = new(() =>
        new ModelShape().Sphere(0, 0, 0, 0.16f, Color.FromHex("#FF3A2A")).Build("mine light"));
    /// <summary>
    /// Unlit, so the mine's light keeps its full colour in shadow.
    /// </summary>
    private static readonly Material Glow = new(Color.White, unlit: true);

    /// <summary>Binds the three projectile pools.</summary>
    public static void BindPools(Container container)
    {
        container.BindPool<BombWeapon.MineBombPool>(MineBomb(), MineBombPoolSize, "MineBombs");
        container.BindPool<RocketWeapon.MissilePool>(Missile(), MissilePoolSize, "Missiles");
        container.BindPool<CatapultWeapon.CatapultShellPool>(CatapultShell(), CatapultShellPoolSize, "CatapultShells");
    }

    public static Template Missile() => new("Missile", root =>
    {
        root.Layer = Sources.Core.GameLayers.Weapons;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 5f;
        // The missile is the one projectile with a dynamic body; without gravity and angular drag
        // it neither sinks nor loses spin on its way.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        var trigger = root.AddComponent<SphereCollider>();
        // Wider than the 0.22 body, so a near graze still counts as a hit. As a trigger it reports
        // the contact without shoving the vehicle.
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        Renderer(root, MissileMesh.Value, VehicleVisualsBuilder.DefaultMaterial);

        var exhaust = root.CreateChild("Exhaust");
        // The body reaches back to z = -0.75, so the flame starts just inside the tail and blows
        // backwards along -Z.
        exhaust.Transform.LocalPosition = new Vector3(0, 0, -0.7f);
        var flame = exhaust.AddComponent<ParticleSystem>();
        flame.PlayOnEnable = false;
        flame.MaxParticles = 60;
        // World space leaves the puffs where they were emitted, which draws a trail behind the
        // moving missile.
        flame.SimulationSpace = SimulationSpace.World;
        flame.Soft = true;
        // At 70 particles a second living at most 0.7 s, about 49 are alive together, under the
        // cap of 60. Raise the cap along with the rate or the lifetime, or the trail gets gaps.
        flame.EmissionRate = 70f;
        flame.Direction = -Vector3.UnitZ;
        flame.SpreadAngle = 10f;
        flame.StartLifetime = new FloatRange(0.3f, 0.7f);
        flame.StartSpeed = new FloatRange(1f, 2f);
        flame.StartSize = new FloatRange(0.5f, 0.8f);
        flame.SizeOverLifeEnd = 2.4f;
        flame.StartColor = Color.FromHex("#FFE27A");
        flame.StartColorAlt = Color.FromHex("#FF8A2A");
        flame.ColorOverLifeEnd = new Color(0.6f, 0.6f, 0.6f, 0f);

        var missile = root.AddComponent<Missile>();
        missile._rigidbody = body;
        missile._activeEffect = flame;
        missile._explosionRadius = 4.5f;
        missile._explosionForce = 8f;
    });

    public static Template CatapultShell() => new("CatapultShell", root =>
    {
        root.Layer = Sources.Core.GameLayers.Weapons;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic: forces do not move the shell, so its flight has to be set from code.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 0.8f;
        trigger.IsTrigger = true;
        Renderer(root, ShellMesh.Value, VehicleVisualsBuilder.DefaultMaterial);

        var trail = root.AddComponent<ParticleSystem>();
        trail.PlayOnEnable = false;
        trail.MaxParticles = 40;
        trail.SimulationSpace = SimulationSpace.World;
        trail.Soft = true;
        trail.EmissionRate = 30f;
        trail.SpreadAngle = 180f;
        trail.StartLifetime = new FloatRange(0.5f, 0.9f);
        trail.StartSpeed = 0.3f;
        trail.StartSize = new FloatRange(0.6f, 0.9f);
        trail.SizeOverLifeEnd = 2f;
        trail.StartColor = Color.FromHex("#D8C8B0");
        trail.StartColorAlt = Color.FromHex("#A89880");
        trail.ColorOverLifeStart = Color.White.WithAlpha(0.7f);
        trail.ColorOverLifeEnd = Color.White.WithAlpha(0f);

        var shell = root.AddComponent<CatapultShell>();
        shell._activeEffect = trail;
        shell._explosionRadius = 5f;
        shell._explosionForce = 10f;
    });

    public static Template MineBomb() => new("MineBomb", root =>
    {
        root.Layer = Sources.Core.GameLayers.Weapons;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<SphereCollider>();
        // The centre sits 0.5 up, so at ground level the sphere is about 1.2 wide in radius (the
        // root of 1.3² - 0.5²). A vehicle therefore meets it some 0.45 before the 0.75 casing.
        trigger.Radius = 1.3f;
        trigger.Center = new Vector3(0, 0.5f, 0);
        trigger.IsTrigger = true;
        Renderer(root, MineMesh.Value, VehicleVisualsBuilder.DefaultMaterial);
        var light = root.CreateChild("Armed Light");
        light.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        Renderer(light, MineLightMesh.Value, Glow);
        // Added after the light's renderer, because Blinker looks the renderer up once, on
        // creation.
        light.AddComponent<Blinker>();
        light.SetActive(false);

        var mine = root.AddComponent<MineBomb>();
        mine._armedLight = light;
        mine._explosionRadius = 4.5f;
        mine._explosionForce = 12f;
    });

    private static void Renderer(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    // Projectiles are drawn half again as big as life so they read from the overview camera.
    private static Mesh BuildMissile()
    {
        var s = new ModelShape();
        // Centred on the origin, the 1.5 long body ends at z = 0.75, where the nose cone of equal
        // radius begins.
        s.CylZ(0, 0, 0, 0.22f, 1.5f, 8, Color.FromHex("#E8E8E0"));
        s.Cone(new Vector3(0, 0, 0.75f), Vector3.UnitZ, 0.22f, 0.45f, 8, Color.FromHex("#E84A3C"));
        s.Box(0, 0, -0.6f, 0.8f, 0.06f, 0.3f, Color.FromHex("#2E2E34"));
        s.Box(0, 0, -0.6f, 0.06f, 0.8f, 0.3f, Color.FromHex("#2E2E34"));
        return s.Build("missile");
    }

    private static Mesh BuildShell()
    {
        var s = new ModelShape();
        s.Sphere(0, 0, 0, 0.7f, Color.FromHex("#8A7A68"), 7, 5);
        // The off-centre lump breaks the round outline, so that the shell reads as a rough stone.
        s.Sphere(0.25f, 0.2f, 0.1f, 0.4f, Color.FromHex("#6E6052"), 5, 3);
        return s.Build("catapult shell");
    }

    private static Mesh BuildMine()
    {
        var s = new ModelShape();
        // The discs stack up from y = 0, so the mine's origin lies on the ground: 0 to 0.3, 0.27
        // to 0.39 and 0.36 to 0.42. The armed light is placed at that top, 0.42.
        s.CylY(0, 0.15f, 0, 0.75f, 0.3f, 10, Color.FromHex("#3A3E36"));
        s.CylY(0, 0.33f, 0, 0.45f, 0.12f, 8, Color.FromHex("#F2C230"));
        s.CylY(0, 0.39f, 0, 0.2f, 0.06f, 6, Color.FromHex("#2E2E34"));
        return s.Build("mine");
    }
}

/// <summary>Blinks its object's renderers, as an armed mine's light.</summary>
public sealed class Blinker : Component
{
    /// <summary>
    /// Seconds for one full blink, half lit and half dark.
    /// </summary>
    public float Period = 0.5f;
    private MeshRenderer? _renderer;
    private float _time;

    protected override void OnCreated() => _renderer = GetComponent<MeshRenderer>();

    /// <summary>
    /// Restarting the clock makes the light begin with its lit half whenever it is switched on.
    /// </summary>
    protected override void OnEnabled() => _time = 0f;

    protected override void OnFrame()
    {
        if (_renderer == null) return;
        _time += World.Time.DeltaTime;
        // With a period of 0.5, time 0.6 leaves 0.1 and is lit, while 0.8 leaves 0.3 and is dark.
        // Toggling the renderer and not the object keeps this component's frames coming.
        _renderer.Enabled = _time % Period < Period * 0.5f;
    }
}
