using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Vehicles;

/// <summary>Which weapon a mega-vehicle model shows.</summary>
public enum VehicleWeaponKind
{
    None,
    Blade,
    MineDropper,
    GunTurret,
    Chainsaw,
    RocketPods,
    TeslaCoil,
    CatapultArm,
    Blaster,
    Flamethrower,
}

/// <summary>
/// The visible weapon of a mega-vehicle: the turning part, its fire points and effects. Aiming code turns
/// <see cref="Barrel"/> (null when the weapon does not turn) and reads the points in world space.
/// </summary>
public sealed class VehicleWeaponRig
{
    public required VehicleWeaponKind Kind { get; init; }
    public Transform? Barrel { get; init; }

    /// <summary>Where shots, beams, missiles, shells or mines start; at least one.</summary>
    public required Transform[] FirePoints { get; init; }

    /// <summary>Where the barrel points with no target: ahead of the vehicle.</summary>
    public required Transform DefaultAimPoint { get; init; }

    /// <summary>One burst per fire point (muzzle flashes, launch puffs, the dropped-mine puff); they do not play by themselves.</summary>
    public required ParticleSystem[] FireEffects { get; init; }

    /// <summary>Shown while firing: the beam's glow, the flame, the coil's glow (null when the weapon has none).</summary>
    public SceneObject? OnFireEffect { get; init; }

    /// <summary>The beam of the blaster or the bolt of the tesla coil (hidden until used).</summary>
    public LineRenderer? Beam { get; init; }

    /// <summary>The continuous flame of the flamethrower (plays only when told).</summary>
    public ParticleSystem? Flame { get; init; }

    /// <summary>The hurting box of a blade or saw in the vehicle's local space (zero size when there is none).</summary>
    public Vector3 ContactCenter { get; init; }
    public Vector3 ContactSize { get; init; }
}

/// <summary>
/// Everything a vehicle model shows, built onto the vehicle's root object, with the measures its physics
/// needs. The vehicle component wires these as its tyres, trails, body, materials and effect objects.
/// </summary>
public sealed class VehicleVisualRig : Component
{
    public string ModelName { get; internal set; } = "";
    public bool IsMega { get; internal set; }

    /// <summary>Front left, front right (both steered), rear left, rear right; they spin about their local x axis.</summary>
    public Transform[] Tyres { get; internal set; } = [];
    public TrailRenderer[] Trails { get; internal set; } = [];

    /// <summary>The body's renderer: its mesh is one of <see cref="BodyMeshes"/>, its material one of the three below.</summary>
    public MeshRenderer BodyMeshFilter { get; internal set; } = null!;
    public Mesh[] BodyMeshes { get; internal set; } = [];
    public Material DefaultMaterial { get; internal set; } = null!;
    public Material InvulnerableMaterial { get; internal set; } = null!;
    public Material DeadMaterial { get; internal set; } = null!;

    public SceneObject DestroyRewardIcon { get; internal set; } = null!;
    public SceneObject TapBoostEffect { get; internal set; } = null!;
    public SceneObject BoosterBoostEffect { get; internal set; } = null!;
    public SceneObject SmokeLightEffect { get; internal set; } = null!;
    public SceneObject SmokeMediumEffect { get; internal set; } = null!;
    public SceneObject SmokeHeavyEffect { get; internal set; } = null!;
    public SceneObject CollisionEffect { get; internal set; } = null!;
    public SceneObject DestroyEffect { get; internal set; } = null!;
    public BlobShadow Shadow { get; internal set; } = null!;

    /// <summary>Null for ordinary vehicles.</summary>
    public VehicleWeaponRig? Weapon { get; internal set; }

    // Measures for the physics, in the root's local space (the ground under the resting vehicle is y = 0).

    /// <summary>Wheel centres at rest, in the order of <see cref="Tyres"/>.</summary>
    public Vector3[] WheelLocalPositions { get; internal set; } = [];
    public float WheelRadius { get; internal set; }
    public float WheelWidth { get; internal set; }
    public Vector3 BodySize { get; internal set; }
    public Vector3 BodyCenter { get; internal set; }

    /// <summary>Triangles of one body variant plus four wheels (and the turning weapon part).</summary>
    public int TriangleCount { get; internal set; }

    /// <summary>Shows body variant <paramref name="index"/> (ignored when out of range).</summary>
    public void ShowBody(int index)
    {
        if ((uint)index < (uint)BodyMeshes.Length) BodyMeshFilter.Mesh = BodyMeshes[index];
    }
}
