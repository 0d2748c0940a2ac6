using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// A soft dark ellipse lying flat at the object's position and turned with its heading only: a cheap
/// stand-in for a real shadow under a vehicle. Darker in the middle, fading to the rim.
/// </summary>
public sealed class BlobShadow : EffectRenderer
{
    private const int Sides = 12;
    private static readonly Vector2[] Ring = MakeRing();

    /// <summary>Width (across) and length (along the heading) in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.38f);

    /// <summary>Lift above the object's position, against flickering with the ground.</summary>
    public float HeightOffset { get; set; } = 0.04f;

    internal override void DrawEffect(EffectBatch batch, in EffectView view)
    {
        var center = Transform.Position + new Vector3(0, HeightOffset, 0);
        var forward = Transform.Forward;
        var heading = new Vector3(forward.X, 0, forward.Z);
        heading = heading.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(heading);
        var across = new Vector3(heading.Z, 0, -heading.X);
        var scale = Transform.LossyScale;
        float halfW = 0.5f * Size.X * scale.X, halfL = 0.5f * Size.Y * scale.Z;
        var rim = Color.WithAlpha(Color.A * 0.35f);
        for (int i = 0; i < Sides; i++)
        {
            var a = Ring[i];
            var b = Ring[(i + 1) % Sides];
            var pa = center + across * (a.X * halfW) + heading * (a.Y * halfL);
            var pb = center + across * (b.X * halfW) + heading * (b.Y * halfL);
            // Wound to face up.
            if (Vector3.Cross(pa - center, pb - center).Y >= 0) batch.AddTriangle(center, pa, pb, Color, rim, rim);
            else batch.AddTriangle(center, pb, pa, Color, rim, rim);
        }
    }

    private static Vector2[] MakeRing()
    {
        var ring = new Vector2[Sides];
        for (int i = 0; i < Sides; i++) ring[i] = new Vector2(MathF.Cos(MathF.Tau * i / Sides), MathF.Sin(MathF.Tau * i / Sides));
        return ring;
    }
}
