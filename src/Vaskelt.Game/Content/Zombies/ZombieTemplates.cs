/*
 * Builds the zombie's object tree in code and animates it frame by frame. BindFactory hands the
 * container a template whose Build method creates the body, the jointed model and the death
 * effect, then links Zombie, ZombieAI and ZombieAnimator by setting their fields. Meshes and the
 * two materials are static and shared between zombies, while transforms and animation state belong
 * to one zombie. ZombieAnimator reads the zombie's life, speed and last bite time and writes only
 * local rotations, so the pivots set in Build decide where the limbs turn.
 */
using System.Numerics;
using Content.Vehicles;
using Sources.Core;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Zombies;

/// <summary>
/// The zombie: a hunched low-poly figure with green skin, torn clothes and arms held out in front, built
/// from five jointed parts that <see cref="ZombieAnimator"/> moves, on a capsule body.
/// </summary>
public static class ZombieTemplates
{
    public const int PoolSize = 45;
    public const string GroupName = "Zombies";

    /// <summary>Drawn larger than life so a zombie reads from the overview camera beside the cars.</summary>
    public const float Scale = 1.35f;

    /// <summary>
    /// In model units, before Scale. The leg mesh reaches 0.9 below its pivot (shoe centre -0.86,
    /// half height 0.04), so the soles rest at the root's origin; change this together with
    /// BuildLeg.
    /// </summary>
    public const float HipHeight = 0.9f;
    /// <summary>
    /// Measured from the hips, because the arms hang under the torso: 0.9 + 0.55 puts the shoulders
    /// at 1.45 model units.
    /// </summary>
    public const float ShoulderHeight = 0.55f;

    private static readonly Color Skin = Color.FromHex("#86B35A");
    private static readonly Color SkinDark = Color.FromHex("#5E8A3E");
    private static readonly Color Shirt = Color.FromHex("#6C7FA0");
    private static readonly Color ShirtTorn = Color.FromHex("#4E5C78");
    private static readonly Color Pants = Color.FromHex("#5A4632");
    private static readonly Color Shoe = Color.FromHex("#2C2622");
    private static readonly Color Eye = Color.FromHex("#FF3B2A");
    private static readonly Color Mouth = Color.FromHex("#3A1414");
    private static readonly Color Wound = Color.FromHex("#8C1E1E");

    /// <summary>
    /// Built on first use and then reused. Both arms share one mesh and so do both legs, so an edit
    /// shows on both sides and on all zombies.
    /// </summary>
    private static readonly Lazy<Mesh> TorsoMesh = new(BuildTorso);
    private static readonly Lazy<Mesh> ArmMesh = new(BuildArm);
    private static readonly Lazy<Mesh> LegMesh = new(BuildLeg);

    /// <summary>Alive: the parts' own colours.</summary>
    public static Material DefaultMaterial { get; } = new(Color.White);

    /// <summary>Dead: greyed and darkened.</summary>
    public static Material DeadMaterial { get; } = new(new Color(0.45f, 0.42f, 0.4f, 1f));

    public static void BindFactory(Container container) =>
        container.BindPooledFactory<Zombie.Factory>(Create(), PoolSize, GroupName);

    public static Template Create() => new("Zombie", Build);

    private static void Build(SceneObject root)
    {
        root.Layer = GameLayers.Zombie;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        // Collisions cannot tip the body over; the lean and sway seen on screen are rotations of
        // the model's parts.
        body.FreezeRotation = true;
        body.AngularDrag = 0.5f;

        var colliderObject = root.CreateChild("Body Collider");
        colliderObject.Layer = GameLayers.Zombie;
        var capsule = colliderObject.AddComponent<CapsuleCollider>();
        // Only the Model child is scaled, so the capsule takes Scale by hand. Its height is 1.8 *
        // 1.35 = 2.43 and its centre half of that, 1.215, which puts its lower end at the root's
        // origin, level with the soles.
        capsule.Radius = 0.35f * Scale;
        capsule.Height = 1.8f * Scale;
        capsule.Center = new Vector3(0f, 0.9f * Scale, 0f);

        var model = root.CreateChild("Model");
        model.Transform.LocalScale = new Vector3(Scale);
        var renderers = new List<MeshRenderer>();
        var legL = Part(model, "Leg L", new Vector3(-0.13f, HipHeight, 0f), LegMesh.Value, renderers);
        var legR = Part(model, "Leg R", new Vector3(0.13f, HipHeight, 0f), LegMesh.Value, renderers);
        var torso = Part(model, "Torso", new Vector3(0f, HipHeight, 0f), TorsoMesh.Value, renderers);
        // As children of the torso the arms follow its lean and sway, and the angles
        // ZombieAnimator gives them add to the torso's.
        var armL = Part(torso.SceneObject, "Arm L", new Vector3(-0.3f, ShoulderHeight, 0.02f), ArmMesh.Value, renderers);
        var armR = Part(torso.SceneObject, "Arm R", new Vector3(0.3f, ShoulderHeight, 0.02f), ArmMesh.Value, renderers);

        var death = root.CreateChild("Death Effect");
        death.Transform.LocalPosition = new Vector3(0f, 1f * Scale, 0f);
        var splat = VehicleEffects.Sparks(death, "Splat", Vector3.Zero, 2.2f);
        splat.StartColor = Color.FromHex("#7A1C1C");
        splat.StartColorAlt = Color.FromHex("#5E8A3E");
        splat.ColorOverLifeEnd = new Color(0.3f, 0.05f, 0.05f, 0.1f);
        splat.StartLifetime = new FloatRange(0.4f, 0.8f);
        splat.StartSpeed = new FloatRange(3f, 6f);
        splat.SpreadAngle = 80f;
        // Switched off until something activates the object through Zombie._deathEffect.
        death.SetActive(false);

        var zombie = root.AddComponent<Zombie>();
        var ai = root.AddComponent<ZombieAI>();
        var animator = root.AddComponent<ZombieAnimator>();
        // The components refer to one another, so all three exist before any field is set.
        // ZombieAnimator uses its transforms without a null check, so a part left unlinked here
        // fails in its first frame.
        zombie._ai = ai;
        zombie._meshRenderer = renderers.ToArray();
        zombie._defaultMaterial = DefaultMaterial;
        zombie._deadMaterial = DeadMaterial;
        zombie._deathEffect = death;
        ai._zombie = zombie;
        ai._bodyCollider = capsule;
        ai._rigidBody = body;
        animator._zombie = zombie;
        animator._torso = torso;
        animator._armL = armL;
        animator._armR = armR;
        animator._legL = legL;
        animator._legR = legR;
    }

    /// <summary>
    /// The object sits at the joint itself, because a later local rotation turns the mesh about the
    /// object's origin. Its renderer joins the shared list, so a new part also reaches Zombie's
    /// renderer array.
    /// </summary>
    private static Transform Part(SceneObject parent, string name, Vector3 pivot, Mesh mesh, List<MeshRenderer> renderers)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = pivot;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = DefaultMaterial;
        renderers.Add(r);
        return o.Transform;
    }

    // Parts are modelled about their joint: the torso from the hips up, arms from the shoulder forward,
    // legs from the hip down.
    private static Mesh BuildTorso()
    {
        var s = new ModelShape();
        s.Box(0f, 0.3f, 0f, 0.52f, 0.62f, 0.3f, Shirt);
        // A torn shirt: a ragged hem and a hole with the wound showing.
        s.Tilted(-0.14f, 0.02f, 0.02f, 0.2f, 0.14f, 0.31f, 0f, 0f, 12f, ShirtTorn);
        s.Tilted(0.16f, 0.0f, 0.02f, 0.16f, 0.1f, 0.31f, 0f, 0f, -18f, ShirtTorn);
        // The shirt's front face is at z 0.15 and this box spans 0.145 to 0.165, so the wound
        // stands just proud of the cloth instead of vanishing inside it.
        s.Box(0.1f, 0.36f, 0.155f, 0.14f, 0.12f, 0.02f, Wound);
        s.Box(0f, 0.63f, 0.02f, 0.16f, 0.08f, 0.16f, SkinDark);
        // The head hangs forward and to one side.
        s.Tilted(0.03f, 0.8f, 0.07f, 0.32f, 0.34f, 0.32f, 18f, 0f, 10f, Skin);
        // Eyes and mouth repeat the head's tilt of 18, 0, 10 to lie parallel to its face; a new
        // head tilt must be copied to them.
        s.Tilted(-0.06f, 0.86f, 0.23f, 0.07f, 0.06f, 0.02f, 18f, 0f, 10f, Eye);
        s.Tilted(0.1f, 0.88f, 0.22f, 0.07f, 0.06f, 0.02f, 18f, 0f, 10f, Eye);
        s.Tilted(0.04f, 0.73f, 0.21f, 0.16f, 0.05f, 0.02f, 18f, 0f, 10f, Mouth);
        return s.Build("zombie torso");
    }

    private static Mesh BuildArm()
    {
        var s = new ModelShape();
        // Held out in front, the sleeve torn at the elbow.
        s.Box(0f, 0f, 0.14f, 0.15f, 0.15f, 0.3f, Shirt);
        // Neighbouring boxes overlap a little along z so that no gap shows: the sleeve ends at
        // 0.29 and the forearm starts at 0.28.
        s.Box(0f, -0.01f, 0.42f, 0.12f, 0.12f, 0.28f, Skin);
        s.Box(0f, -0.03f, 0.6f, 0.14f, 0.07f, 0.12f, SkinDark);
        return s.Build("zombie arm");
    }

    private static Mesh BuildLeg()
    {
        var s = new ModelShape();
        s.Box(0f, -0.42f, 0f, 0.19f, 0.84f, 0.21f, Pants);
        s.Box(0f, -0.78f, 0.02f, 0.2f, 0.08f, 0.22f, SkinDark);
        s.Box(0f, -0.86f, 0.05f, 0.2f, 0.08f, 0.3f, Shoe);
        return s.Build("zombie leg");
    }
}

/// <summary>Moves a zombie's parts: a shambling walk, a lunge when it bites, limp limbs once dead.</summary>
public sealed class ZombieAnimator : Component
{
    /// <summary>Seconds a bite's lunge lasts.</summary>
    public const float BiteSeconds = 0.45f;

    public Zombie _zombie = null!;
    public Transform _torso = null!;
    public Transform _armL = null!;
    public Transform _armR = null!;
    public Transform _legL = null!;
    public Transform _legR = null!;

    /// <summary>
    /// Place in the walk cycle, in radians from 0 up to Tau.
    /// </summary>
    private float _phase;
    /// <summary>
    /// How far the dead pose has set in, from 0 to 1.
    /// </summary>
    private float _limp;

    private const float Deg = MathF.PI / 180f;

    protected override void OnEnabled()
    {
        // A random start keeps zombies from walking in step. Nothing here reads the fields that
        // Build sets, so it does not depend on them being assigned yet.
        _phase = GameRandomPhase();
        _limp = 0f;
    }

    private static float GameRandomPhase() => Vaskelt.Engine.Mathematics.GameRandom.Range(0f, MathF.Tau);

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        var body = _zombie.AI.RigidBody;
        // Horizontal speed only, so falling does not quicken the walk; without a body the zombie
        // counts as standing.
        float speed = body != null ? new Vector2(body.Velocity.X, body.Velocity.Z).Length() : 0f;
        if (_zombie.IsAlive)
        {
            _limp = 0f;
            // The stride follows the ground covered, so a stopped zombie stands still.
            _phase = (_phase + dt * (1.5f + speed * 2.2f)) % MathF.Tau;
            float swing = MathF.Sin(_phase);
            // Share of the full 32 degree leg swing: 0.25 at rest, which is 8 degrees, and 1 from
            // speed 1.5 upwards.
            float stride = MathF.Min(1f, 0.25f + speed * 0.5f);
            float bite = BiteAmount();
            _legL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * 32f * Deg * stride);
            _legR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing * 32f * Deg * stride);
            // The phase wraps at Tau, so its half runs from 0 to pi and the sway from 0 to 6
            // degrees and back. It is 0 at the wrap, so the torso does not jump there.
            float sway = MathF.Sin(_phase * 0.5f) * 6f;
            _torso.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, (14f + bite * 28f) * Deg, sway * Deg);
            // Relative to the torso, which itself leans 14 degrees, or 42 at the height of a bite.
            // The arms go from -8 to 47, and the swing moves them up to 8 degrees in opposite
            // directions.
            float reach = -8f + bite * 55f;
            _armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (reach + swing * 8f) * Deg);
            _armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (reach - swing * 8f) * Deg);
            return;
        }
        // Dead: the limbs go slack.
        _limp = MathF.Min(1f, _limp + dt * 4f);
        // The pose takes a quarter of a second to set in. Legs and torso start from 0 rather than
        // from their last walking angles, the arms from their resting -8; at the end the arms
        // stand at -78 and -118, uneven on purpose of the two factors.
        _legL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * _limp * Deg);
        _legR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 15f * _limp * Deg);
        _torso.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * _limp * Deg);
        _armL.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (-8f - 70f * _limp) * Deg);
        _armR.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (-8f - 110f * _limp) * Deg);
    }

    // Up at once, back over the lunge's length.
    private float BiteAmount()
    {
        double since = World.Time.Time - _zombie.LastBiteTime;
        // A bite time ahead of the clock, or one more than 0.45 seconds old, gives no lunge.
        if (since < 0 || since > BiteSeconds) return 0f;
        float t = (float)(since / BiteSeconds);
        // Half a sine wave: 0 at the bite, 1 after 0.225 seconds and 0 again at 0.45, so the pose
        // runs back into the walk without a jump.
        return MathF.Sin(t * MathF.PI);
    }
}
