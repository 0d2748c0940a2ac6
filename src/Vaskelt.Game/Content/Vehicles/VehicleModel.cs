using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Vehicles;

/// <summary>Main body colour and trim colour of one body variant.</summary>
internal readonly record struct Paint(Color Body, Color Trim)
{
    public static Paint Of(string body, string trim) => new(Color.FromHex(body), Color.FromHex(trim));
}

/// <summary>What a weapon-carrying model adds: a part that may turn, its muzzles and the reach of a contact weapon.</summary>
internal sealed class WeaponPart
{
    public required VehicleWeaponKind Kind { get; init; }

    /// <summary>The turning part (turret, barrel, catapult arm), drawn from its pivot; null when the weapon is part of the body.</summary>
    public Mesh? Mesh { get; init; }
    public Vector3 Pivot { get; init; }

    /// <summary>Fire points: in the pivot's space when there is a turning part, else in the vehicle's.</summary>
    public Vector3[] Muzzles { get; init; } = [];

    /// <summary>The box a contact weapon hurts with, in the vehicle's space (zero size: none).</summary>
    public Vector3 ContactCenter { get; init; }
    public Vector3 ContactSize { get; init; }
}

/// <summary>One model's shared data: body variants, the one wheel mesh, layout and effect anchor points.</summary>
internal sealed class VehicleModel
{
    public required string Name { get; init; }
    public required bool IsMega { get; init; }
    public required Mesh[] BodyMeshes { get; init; }
    public required Mesh Wheel { get; init; }
    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }

    /// <summary>Wheel centres: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelPositions { get; init; }
    public required Vector3 BodySize { get; init; }
    public required Vector3 BodyCenter { get; init; }

    /// <summary>Where boost flames come out (pointing backwards) and where damage smoke rises.</summary>
    public required Vector3[] Exhausts { get; init; }
    public required Vector3 SmokePoint { get; init; }
    public WeaponPart? Weapon { get; init; }

    public float Height => BodyCenter.Y + BodySize.Y * 0.5f;
    public Vector2 Footprint => new(MathF.Max(BodySize.X, MathF.Abs(WheelPositions[0].X) * 2 + WheelWidth), BodySize.Z);
}
