using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Vehicles;

/// <summary>
/// Shorthand over <see cref="MeshBuilder"/> for vehicle models: +Z is forward, +X right, +Y up, the
/// ground at y = 0. Every part lands in one merged mesh.
/// </summary>
internal sealed class ModelShape
{
    public readonly MeshBuilder Builder = new();

    public ModelShape Box(float x, float y, float z, float sx, float sy, float sz, Color c)
    {
        Builder.AddBox(new Vector3(x, y, z), new Vector3(sx, sy, sz), c);
        return this;
    }

    /// <summary>The same box on both sides: at +x and −x.</summary>
    public ModelShape Pair(float x, float y, float z, float sx, float sy, float sz, Color c) =>
        Box(x, y, z, sx, sy, sz, c).Box(-x, y, z, sx, sy, sz, c);

    /// <summary>A rotated box: yaw, pitch and roll in degrees about its own centre.</summary>
    public ModelShape Tilted(float x, float y, float z, float sx, float sy, float sz, float pitch, float yaw, float roll, Color c)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz)
            * Matrix4x4.CreateFromYawPitchRoll(yaw * Deg, pitch * Deg, roll * Deg)
            * Matrix4x4.CreateTranslation(x, y, z);
        Builder.AddBox(m, c);
        return this;
    }

    /// <summary>A block whose bottom rectangle (at y0) and top rectangle (at y1) differ: cabins with raked glass, wedges.</summary>
    public ModelShape LoftY(float y0, float y1, float x, float bottomHalfX, float bottomZ0, float bottomZ1, float topHalfX, float topZ0, float topZ1, Color c) =>
        Hexa(
            new(x - bottomHalfX, y0, bottomZ0), new(x + bottomHalfX, y0, bottomZ0),
            new(x - topHalfX, y1, topZ0), new(x + topHalfX, y1, topZ0),
            new(x - bottomHalfX, y0, bottomZ1), new(x + bottomHalfX, y0, bottomZ1),
            new(x - topHalfX, y1, topZ1), new(x + topHalfX, y1, topZ1), c);

    /// <summary>A block lofted along Z between a back rectangle and a front rectangle (noses, hoods, tails).</summary>
    public ModelShape LoftZ(Vector3 back, Vector2 backHalf, Vector3 front, Vector2 frontHalf, Color c) =>
        Hexa(
            new(back.X - backHalf.X, back.Y - backHalf.Y, back.Z), new(back.X + backHalf.X, back.Y - backHalf.Y, back.Z),
            new(back.X - backHalf.X, back.Y + backHalf.Y, back.Z), new(back.X + backHalf.X, back.Y + backHalf.Y, back.Z),
            new(front.X - frontHalf.X, front.Y - frontHalf.Y, front.Z), new(front.X + frontHalf.X, front.Y - frontHalf.Y, front.Z),
            new(front.X - frontHalf.X, front.Y + frontHalf.Y, front.Z), new(front.X + frontHalf.X, front.Y + frontHalf.Y, front.Z), c);

    /// <summary>Eight corners named by their (x, y, z) sign: 0 the low side, 1 the high side.</summary>
    public ModelShape Hexa(Vector3 p000, Vector3 p100, Vector3 p010, Vector3 p110, Vector3 p001, Vector3 p101, Vector3 p011, Vector3 p111, Color c)
    {
        var b = Builder;
        b.AddQuad(p001, p101, p111, p011, c); // front
        b.AddQuad(p100, p000, p010, p110, c); // back
        b.AddQuad(p101, p100, p110, p111, c); // right
        b.AddQuad(p000, p001, p011, p010, c); // left
        b.AddQuad(p010, p011, p111, p110, c); // top
        b.AddQuad(p000, p100, p101, p001, c); // bottom
        return this;
    }

    /// <summary>A cylinder whose axis runs along X (axles, drums, wheels).</summary>
    public ModelShape CylX(float x, float y, float z, float radius, float length, int sides, Color c)
    {
        Builder.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, z), radius, length, sides, c);
        return this;
    }

    /// <summary>A cylinder along Z (barrels, exhausts, tanks lying lengthwise).</summary>
    public ModelShape CylZ(float x, float y, float z, float radius, float length, int sides, Color c)
    {
        Builder.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, z), radius, length, sides, c);
        return this;
    }

    public ModelShape CylY(float x, float y, float z, float radius, float length, int sides, Color c)
    {
        Builder.AddCylinder(Matrix4x4.CreateTranslation(x, y, z), radius, length, sides, c);
        return this;
    }

    /// <summary>A cylinder along any direction from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public ModelShape Rod(Vector3 from, Vector3 to, float radius, int sides, Color c)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-5f) return this;
        var dir = axis / length;
        var rotation = RotationFromY(dir);
        Builder.AddCylinder(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation((from + to) * 0.5f), radius, length, sides, c);
        return this;
    }

    /// <summary>A cone pointing along <paramref name="direction"/> with its base centred at <paramref name="base"/>.</summary>
    public ModelShape Cone(Vector3 @base, Vector3 direction, float radius, float height, int sides, Color c)
    {
        var dir = Vector3.Normalize(direction);
        var rotation = RotationFromY(dir);
        Builder.AddCone(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(@base + dir * (height * 0.5f)), radius, height, sides, c);
        return this;
    }

    public ModelShape Sphere(float x, float y, float z, float radius, Color c, int slices = 6, int stacks = 4)
    {
        Builder.AddSphere(Matrix4x4.CreateTranslation(x, y, z), radius, slices, stacks, c);
        return this;
    }

    /// <summary>The standard wheel: a tyre along X with a hub on both faces and a bar across it so spinning shows.</summary>
    public static Mesh Wheel(float radius, float width, Color tyre, Color hub, int sides = 8)
    {
        var s = new ModelShape();
        s.CylX(0, 0, 0, radius, width, sides, tyre);
        s.CylX(0, 0, 0, radius * 0.55f, width + 0.04f, 6, hub);
        s.Box(0, 0, 0, width + 0.07f, radius * 1.15f, radius * 0.2f, hub * 0.7f);
        return s.Builder.Build("wheel");
    }

    public Mesh Build(string name) => Builder.Build(name);

    private const float Deg = MathF.PI / 180f;

    private static Quaternion RotationFromY(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        if (dot > 0.9999f) return Quaternion.Identity;
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
