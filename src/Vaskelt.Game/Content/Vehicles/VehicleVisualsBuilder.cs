/*
 * Builds everything a vehicle shows from a model that is made once per table row and then shared
 * by all vehicles of that kind. The public `Build` overloads find the row, `Model` gets the cached
 * model, and the private `Build` adds child objects to the root and records them in a
 * `VehicleVisualRig`. Effects and weapon come from two helpers that leave their toggled objects
 * inactive, so game code shows one by activating it. Meshes, materials and the body mesh array are
 * shared between rigs, while objects, components and wheel positions belong to one vehicle.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Content.VehicleTemplates;
using Sources.AI;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Vehicles;

/// <summary>
/// Fills a vehicle's root object with the look of its model: the body renderer with its colour variants,
/// four tyres sharing one wheel mesh, two tyre trails, a blob shadow, the effect objects (hidden) and, for
/// mega-vehicles, the visible weapon. Meshes are built once per model and shared; the result is the same
/// every time.
/// </summary>
public static class VehicleVisualsBuilder
{
    /// <summary>
    /// Threads racing on one key may each create a `Lazy`, but only the stored one is read, so a
    /// model is built once. `Lazy` also keeps an exception: if a build throws, later requests for
    /// that key throw it again.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<VehicleModel>> Models = new();
    private static readonly Lazy<Mesh> Coin = new(BuildCoin);

    /// <summary>Shared by every vehicle: vertex colours carry the paint, so one white material serves all.</summary>
    public static Material DefaultMaterial { get; } = new(Color.White);

    /// <summary>A rescued car glows pale cyan, unlit so it reads as bright and see-through.</summary>
    public static Material InvulnerableMaterial { get; } = new(new Color(0.72f, 1f, 1f, 1f), unlit: true);

    /// <summary>A wreck is charred almost black.</summary>
    public static Material DeadMaterial { get; } = new(new Color(0.2f, 0.18f, 0.17f, 1f));

    /// <summary>
    /// Keeps the order of the table rows, so reordering the table changes what an index into this
    /// array means.
    /// </summary>
    public static readonly VehicleType[] OrdinaryModels = [.. VehicleModelTable.Ordinary.Select(r => r.Type)];

    public static readonly MegaVehicleType[] MegaModels = [.. VehicleModelTable.Mega.Select(r => r.MegaType)];

    public static VehicleVisualRig Build(SceneObject root, VehicleType type) => Build(root, Model(VehicleModelTable.Of(type)));

    public static VehicleVisualRig Build(SceneObject root, MegaVehicleType type) => Build(root, Model(VehicleModelTable.Of(type)));

    internal static VehicleVisualRig Build(SceneObject root, VehicleModelRow row) => Build(root, Model(row));

    /// <summary>
    /// The prefix keeps an ordinary and a mega model of the same name apart. Only the name forms
    /// the key, so two rows of one group sharing a name would both get whichever model was built
    /// first.
    /// </summary>
    internal static VehicleModel Model(VehicleModelRow row) => Cached(row.IsMega ? "Mega" + row.Name : row.Name, row.Looks);

    private static VehicleModel Cached(string key, Func<VehicleModel> build) =>
        Models.GetOrAdd(key, _ => new Lazy<VehicleModel>(build)).Value;

    /// <summary>
    /// Needs at least one body mesh and four wheel positions in the order front left, front right,
    /// rear left, rear right. Each call adds a new rig and new children, so call it once per root.
    /// </summary>
    private static VehicleVisualRig Build(SceneObject root, VehicleModel model)
    {
        // Sizes effects, trail spacing and icon only; body and wheel measures are taken from the
        // model as they are.
        float scale = model.IsMega ? 1.5f : 1f;
        var rig = root.AddComponent<VehicleVisualRig>();
        rig.ModelName = model.Name;
        rig.IsMega = model.IsMega;
        rig.BodyMeshes = model.BodyMeshes;
        // Each rig holds the same three material instances. Change one car's look by swapping its
        // renderer's material, since editing a material would recolour every vehicle using it.
        rig.DefaultMaterial = DefaultMaterial;
        rig.InvulnerableMaterial = InvulnerableMaterial;
        rig.DeadMaterial = DeadMaterial;
        // Copied because the model is cached: writing to a shared array would move the wheels of
        // every later vehicle of this model. `BodyMeshes` is not copied, so treat it as read-only.
        rig.WheelLocalPositions = (Vector3[])model.WheelPositions.Clone();
        rig.WheelRadius = model.WheelRadius;
        rig.WheelWidth = model.WheelWidth;
        rig.BodySize = model.BodySize;
        rig.BodyCenter = model.BodyCenter;

        var body = root.CreateChild("Body").AddComponent<MeshRenderer>();
        body.Mesh = model.BodyMeshes[0];
        body.Material = DefaultMaterial;
        rig.BodyMeshFilter = body;

        string[] tyreNames = ["Tyre FL", "Tyre FR", "Tyre RL", "Tyre RR"];
        rig.Tyres = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var tyre = root.CreateChild(tyreNames[i]);
            tyre.Transform.LocalPosition = model.WheelPositions[i];
            var r = tyre.AddComponent<MeshRenderer>();
            r.Mesh = model.Wheel;
            r.Material = DefaultMaterial;
            rig.Tyres[i] = tyre.Transform;
        }

        rig.Trails = new TrailRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            // Skips the two front wheels: i = 0 gives index 2 (rear left), i = 1 gives index 3
            // (rear right).
            var wheel = model.WheelPositions[2 + i];
            var o = root.CreateChild(i == 0 ? "Trail L" : "Trail R");
            // Takes the wheel's x and z but sits just above the ground at y = 0, so the mark does
            // not lie in the same plane as the road.
            o.Transform.LocalPosition = new Vector3(wheel.X, 0.03f, wheel.Z);
            var trail = o.AddComponent<TrailRenderer>();
            trail.Alignment = RibbonAlignment.Horizontal;
            // Points 0.7 m apart are smooth on the tightest bend and keep 23 cars' marks to about 2000 triangles.
            trail.MaxPoints = 24;
            trail.Time = 1.2f;
            trail.Width = model.WheelWidth * 0.9f;
            // 24 points have 23 gaps, so a trail spans at most about 16 m at 0.7 m spacing, or
            // about 24 m for a mega-vehicle at 1.05 m.
            trail.MinVertexDistance = 0.7f * scale;
            trail.StartColor = new Color(0.1f, 0.1f, 0.1f, 0.45f);
            trail.EndColor = new Color(0.1f, 0.1f, 0.1f, 0f);
            rig.Trails[i] = trail;
        }

        var shadow = root.CreateChild("Shadow").AddComponent<BlobShadow>();
        var footprint = model.Footprint;
        // Slightly larger than the footprint, so a rim of shadow shows around the vehicle.
        shadow.Size = new Vector2(footprint.X * 1.05f, footprint.Y * 1.08f);
        rig.Shadow = shadow;

        BuildEffects(root, rig, model, scale);
        int weaponTriangles = 0;
        if (model.Weapon is { } weapon)
        {
            rig.Weapon = BuildWeapon(root, model, weapon, scale);
            weaponTriangles = weapon.Mesh?.TriangleCount ?? 0;
        }
        // Counts the first body variant only, since one variant is shown at a time. The wheel mesh
        // is shared but drawn four times, so it counts four times.
        rig.TriangleCount = model.BodyMeshes[0].TriangleCount + 4 * model.Wheel.TriangleCount + weaponTriangles;
        return rig;
    }

    private static void BuildEffects(SceneObject root, VehicleVisualRig rig, VehicleModel model, float scale)
    {
        var smoke = model.SmokePoint;
        rig.SmokeLightEffect = VehicleEffects.Smoke(root, "Smoke Light", smoke, new Color(0.85f, 0.85f, 0.85f), 7, scale).SceneObject;
        rig.SmokeMediumEffect = VehicleEffects.Smoke(root, "Smoke Medium", smoke, new Color(0.4f, 0.4f, 0.42f), 10, scale).SceneObject;
        var heavy = VehicleEffects.Smoke(root, "Smoke Heavy", smoke, new Color(0.08f, 0.08f, 0.08f), 14, scale * 1.2f);
        // Parented to the heavy smoke, so switching that one object shows or hides both.
        VehicleEffects.Fire(heavy.SceneObject, "Fire", Vector3.Zero, 22, scale * 0.8f);
        rig.SmokeHeavyEffect = heavy.SceneObject;

        rig.CollisionEffect = VehicleEffects.Sparks(root, "Collision", new Vector3(0, model.BodyCenter.Y, model.BodySize.Z * 0.5f), scale).SceneObject;

        // An empty parent at the body's centre: blast, fire and smoke are placed relative to it
        // and switch together.
        var destroy = root.CreateChild("Destroy");
        destroy.Transform.LocalPosition = model.BodyCenter;
        var blast = VehicleEffects.Sparks(destroy, "Blast", Vector3.Zero, scale * 3f);
        blast.StartColor = Color.FromHex("#FFD060");
        blast.StartColorAlt = Color.FromHex("#FF6A2A");
        blast.StartLifetime = new FloatRange(0.4f, 0.8f);
        blast.Gravity = new Vector3(0, -4f, 0);
        VehicleEffects.Fire(destroy, "Fire", new Vector3(0, model.BodySize.Y * 0.3f, 0), 30, scale * 1.3f);
        VehicleEffects.Smoke(destroy, "Smoke", new Vector3(0, model.BodySize.Y * 0.6f, 0), new Color(0.06f, 0.06f, 0.06f), 12, scale * 1.4f);
        rig.DestroyEffect = destroy;

        var boost = root.CreateChild("Tap Boost");
        foreach (var exhaust in model.Exhausts) VehicleEffects.Flame(boost, "Flame", exhaust, scale);
        // Forward is +z, so `back` is negative: a body 4 m long puts the streaks at z = -1.8, just
        // inside its rear end.
        float top = model.Height * 0.85f, halfX = model.BodySize.X * 0.5f, back = -model.BodySize.Z * 0.45f;
        VehicleEffects.Streak(boost, "Streak L", new Vector3(-halfX, top, back), scale);
        VehicleEffects.Streak(boost, "Streak R", new Vector3(halfX, top, back), scale);
        VehicleEffects.Streak(boost, "Streak Low L", new Vector3(-halfX, 0.35f * scale, back), scale);
        VehicleEffects.Streak(boost, "Streak Low R", new Vector3(halfX, 0.35f * scale, back), scale);
        VehicleEffects.BoostBurst(boost, "Burst", new Vector3(0, model.Height * 0.6f, 0), scale);
        rig.TapBoostEffect = boost;

        rig.BoosterBoostEffect = VehicleEffects.Sparkles(root, "Booster Boost", new Vector3(0, 0.3f, 0), model.BodySize.X * 0.6f).SceneObject;

        var icon = root.CreateChild("Destroy Reward Icon");
        // Set before the icon is next enabled, because `FloatingIcon` takes its rest position from
        // here. The gap above the roof is 1.2 m, or 1.8 m for a mega-vehicle.
        icon.Transform.LocalPosition = new Vector3(0, model.Height + 1.2f * scale, 0);
        icon.Transform.LocalScale = new Vector3(scale);
        var coin = icon.AddComponent<MeshRenderer>();
        coin.Mesh = Coin.Value;
        coin.Material = DefaultMaterial;
        icon.AddComponent<FloatingIcon>();
        rig.DestroyRewardIcon = icon;

        // Hiding a parent hides its children, so only the objects the rig exposes are listed. A
        // new effect must be added here too, or it starts out visible.
        foreach (var o in new[] { rig.SmokeLightEffect, rig.SmokeMediumEffect, rig.SmokeHeavyEffect, rig.CollisionEffect, rig.DestroyEffect, rig.TapBoostEffect, rig.BoosterBoostEffect, rig.DestroyRewardIcon })
            o.SetActive(false);
    }

    /// <summary>
    /// Muzzle positions are relative to the pivot when the part has a mesh, and to the vehicle root
    /// when it has none. There must be at least one muzzle, as several kinds use index 0 directly.
    /// </summary>
    private static VehicleWeaponRig BuildWeapon(SceneObject root, VehicleModel model, WeaponPart part, float scale)
    {
        Transform? barrel = null;
        var mount = root;
        if (part.Mesh != null)
        {
            var o = root.CreateChild("Weapon");
            o.Transform.LocalPosition = part.Pivot;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = part.Mesh;
            r.Material = DefaultMaterial;
            barrel = o.Transform;
            // Fire points become children of the turning part, so they and their flashes follow
            // the aim.
            mount = o;
        }

        var aim = root.CreateChild("Default Aim Point");
        // A child of the root rather than the barrel: it must stay 20 m ahead of the vehicle while
        // the barrel turns, or the weapon could never return to rest.
        aim.Transform.LocalPosition = new Vector3(0, part.Pivot.Y, 20f);

        var (flashColor, count, size, speed) = part.Kind switch
        {
            VehicleWeaponKind.GunTurret => (Color.FromHex("#FFE27A"), 6, 0.35f, 6f),
            VehicleWeaponKind.RocketPods => (Color.FromHex("#C8C8C8"), 10, 0.6f, 2f),
            VehicleWeaponKind.CatapultArm => (Color.FromHex("#C8A878"), 8, 0.5f, 2f),
            VehicleWeaponKind.MineDropper => (Color.FromHex("#B0B0B0"), 8, 0.5f, 1.5f),
            VehicleWeaponKind.Blaster => (Color.FromHex("#8FF2FF"), 8, 0.4f, 4f),
            VehicleWeaponKind.TeslaCoil => (Color.FromHex("#B8E8FF"), 10, 0.35f, 3f),
            VehicleWeaponKind.Flamethrower => (Color.FromHex("#FF8A2A"), 6, 0.5f, 4f),
            _ => (Color.FromHex("#FFF6C0"), 14, 0.2f, 6f), // blade and saw: sparks where they bite
        };

        var points = new Transform[part.Muzzles.Length];
        var effects = new ParticleSystem[part.Muzzles.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = mount.CreateChild($"Fire Point {i}");
            p.Transform.LocalPosition = part.Muzzles[i];
            points[i] = p.Transform;
            effects[i] = VehicleEffects.MuzzleFlash(p, "Flash", Vector3.Zero, flashColor, count, size * scale, speed);
        }
        // Mines drop behind the vehicle, so the puff goes towards -z.
        if (part.Kind == VehicleWeaponKind.MineDropper) effects[0].Direction = -Vector3.UnitZ;

        SceneObject? onFire = null;
        LineRenderer? beam = null;
        ParticleSystem? flame = null;
        switch (part.Kind)
        {
            case VehicleWeaponKind.Blaster:
            {
                var glow = VehicleEffects.Sparkles(points[0].SceneObject, "On Fire", Vector3.Zero, 0.2f);
                glow.StartColor = glow.StartColorAlt = Color.FromHex("#8FF2FF");
                onFire = glow.SceneObject;
                // Two points make a straight beam; the tesla bolt below has eight, leaving six
                // inner ones to bend. Both hang from the root, so they do not turn with the
                // barrel, and their positions must be set before they are shown.
                beam = Beam(root, "Laser Beam", Color.FromHex("#8FF2FF"), 0.25f, 2);
                break;
            }
            case VehicleWeaponKind.TeslaCoil:
            {
                var glow = VehicleEffects.Sparkles(points[0].SceneObject, "On Fire", Vector3.Zero, 0.5f);
                glow.StartColor = glow.StartColorAlt = Color.FromHex("#B8E8FF");
                onFire = glow.SceneObject;
                beam = Beam(root, "Lightning Bolt", Color.FromHex("#D8F4FF"), 0.18f, 8);
                break;
            }
            case VehicleWeaponKind.Flamethrower:
            {
                flame = VehicleEffects.Fire(points[0].SceneObject, "Flame", Vector3.Zero, 70, scale);
                // The flame is also the on-fire object, hidden below. Activating it is not enough,
                // as `PlayOnEnable` is off: it must be activated and then told to play.
                flame.PlayOnEnable = false;
                flame.Direction = Vector3.UnitZ;
                flame.SpreadAngle = 12;
                flame.StartSpeed = new FloatRange(9f, 13f);
                flame.StartLifetime = new FloatRange(0.35f, 0.55f);
                flame.ShapeRadius = 0.1f;
                flame.SizeOverLifeEnd = 2.2f;
                flame.MaxParticles = 48;
                onFire = flame.SceneObject;
                break;
            }
        }
        onFire?.SetActive(false);
        beam?.SceneObject.SetActive(false);

        return new VehicleWeaponRig
        {
            Kind = part.Kind,
            Barrel = barrel,
            FirePoints = points,
            DefaultAimPoint = aim.Transform,
            FireEffects = effects,
            OnFireEffect = onFire,
            Beam = beam,
            Flame = flame,
            ContactCenter = part.ContactCenter,
            ContactSize = part.ContactSize,
        };
    }

    /// <summary>
    /// Fades from a white start to the weapon's colour and narrows to 60 % of its width, for
    /// example 0.25 to 0.15 for the blaster.
    /// </summary>
    private static LineRenderer Beam(SceneObject root, string name, Color color, float width, int points)
    {
        var line = root.CreateChild(name).AddComponent<LineRenderer>();
        line.PositionCount = points;
        line.StartColor = Color.White;
        line.EndColor = color;
        line.StartWidth = width;
        line.EndWidth = width * 0.6f;
        return line;
    }

    /// <summary>An upright gold coin, about a metre across.</summary>
    private static Mesh BuildCoin()
    {
        // Each piece is deeper than the one around it (0.12, 0.16, 0.2), so it stands out 0.02 on
        // both faces and no two faces coincide.
        var s = new ModelShape();
        s.CylZ(0, 0, 0, 0.5f, 0.12f, 10, Color.FromHex("#E8A81E"));
        s.CylZ(0, 0, 0, 0.36f, 0.16f, 10, Color.FromHex("#FFD84A"));
        s.Box(0, 0, 0, 0.12f, 0.42f, 0.2f, Color.FromHex("#E8A81E"));
        return s.Build("coin");
    }
}

/// <summary>Turns and bobs an icon above a vehicle.</summary>
public sealed class FloatingIcon : Component
{
    private Vector3 _rest;
    private float _phase;

    /// <summary>
    /// In radians per second: 2.5 gives a full turn in about 2.5 seconds. The angle is the whole
    /// phase times this value, so changing it while the icon is shown makes the icon jump.
    /// </summary>
    public float TurnSpeed { get; set; } = 2.5f;

    protected override void OnEnabled()
    {
        // Read at every enabling, so an icon moved while hidden bobs around its new place. A move
        // made while it is shown is overwritten in the next frame.
        _rest = Transform.LocalPosition;
        _phase = 0;
    }

    /// <summary>
    /// Without this, hiding the icon in mid-bob would make that height the next rest position, and
    /// it would drift by up to 0.2 each time.
    /// </summary>
    protected override void OnDisabled() => Transform.LocalPosition = _rest;

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        _phase += dt;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase * TurnSpeed);
        // Computed from the rest position rather than added to the last one, so errors do not
        // build up. One bob takes 2π / 3, about 2.1 seconds.
        Transform.LocalPosition = _rest + new Vector3(0, 0.2f * MathF.Sin(_phase * 3f), 0);
    }
}
