/*
 * Draws scenery props by appending coloured triangles to the MeshBuilder the caller passes in,
 * keeping no state of its own. The upper methods are the building blocks: boxes, prisms, cones,
 * beams, rods and leaves. The props below combine them, mostly by making one frame with At and
 * multiplying each piece's own matrix on the left of it. Beam, Rod and Leaf take points that are
 * already placed, so their callers apply the frame and scale the widths themselves. Props with a
 * Random draw their variety from it in a fixed order, so an extra draw changes whatever is drawn
 * after it.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Content.Tracks;

/// <summary>
/// Low-poly props drawn into a shared <see cref="MeshBuilder"/>, each at a ground point with a turn about +Y
/// and a size factor, so a location's scenery ends up as a handful of merged meshes.
/// </summary>
internal static class Props
{
    /// <summary>
    /// System.Numerics applies the left matrix first: scale, then turn, then move. In another order
    /// the prop would swing round the world origin or have its position scaled.
    /// </summary>
    private static Matrix4x4 At(Vector3 ground, float yaw, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(ground);

    /// <summary>A box given in the prop's own frame (centre and size), placed by <paramref name="frame"/>; no bottom face.</summary>
    public static void Box(MeshBuilder b, Matrix4x4 frame, Vector3 center, Vector3 size, Color color) =>
        OpenBox(b, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * frame, color);

    /// <summary>A unit box without its bottom face, which nobody sees on scenery (every triangle costs here).</summary>
    public static void OpenBox(MeshBuilder b, Matrix4x4 m, Color color)
    {
        // The digits in the corner names stand for x, y and z, 0 for the negative side and 1 for
        // the positive.
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        var p000 = P(-.5f, -.5f, -.5f); var p100 = P(.5f, -.5f, -.5f);
        var p010 = P(-.5f, .5f, -.5f); var p110 = P(.5f, .5f, -.5f);
        var p001 = P(-.5f, -.5f, .5f); var p101 = P(.5f, -.5f, .5f);
        var p011 = P(-.5f, .5f, .5f); var p111 = P(.5f, .5f, .5f);
        // The faces go +Z, -Z, +X, -X, top, each wound counter-clockwise seen from outside. A
        // mirroring matrix would turn them inside out.
        b.AddQuad(p001, p101, p111, p011, color);
        b.AddQuad(p100, p000, p010, p110, color);
        b.AddQuad(p101, p100, p110, p111, color);
        b.AddQuad(p000, p001, p011, p010, color);
        b.AddQuad(p010, p011, p111, p110, color);
    }

    /// <summary>The sides of an upright prism from y = 0 to <paramref name="height"/> (trunks, posts), optionally narrowing.</summary>
    public static void Prism(MeshBuilder b, Matrix4x4 m, float radius, float height, int sides, Color color, float topRadius = -1f, bool cap = false)
    {
        // Negative means "same as the base", so a straight post needs no extra argument, while 0
        // still narrows the prism to a point.
        if (topRadius < 0f) topRadius = radius;
        var top = Vector3.Transform(new Vector3(0, height, 0), m);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = Vector3.Transform(d0 * radius, m);
            var b1 = Vector3.Transform(d1 * radius, m);
            var t0 = Vector3.Transform(d0 * topRadius + new Vector3(0, height, 0), m);
            var t1 = Vector3.Transform(d1 * topRadius + new Vector3(0, height, 0), m);
            b.AddQuad(b0, t0, t1, b1, color);
            // One slice of the lid per side, wound to face up. The bottom stays open, so a prism
            // should stand on or in something.
            if (cap) b.AddTriangle(top, t1, t0, color);
        }
    }

    /// <summary>The sides of an upright cone from its base at y = 0 to its tip at <paramref name="height"/>.</summary>
    public static void Spike(MeshBuilder b, Matrix4x4 m, float radius, float height, int sides, Color color)
    {
        // The tip is shared by all the sides; like the prism, the cone has no base.
        var tip = Vector3.Transform(new Vector3(0, height, 0), m);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var b0 = Vector3.Transform(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, m);
            var b1 = Vector3.Transform(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, m);
            b.AddTriangle(b0, tip, b1, color);
        }
    }

    /// <summary>A box stretched between two points (struts, beams, legs).</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float thickness, Color color)
    {
        var axis = to - from;
        float length = axis.Length();
        // Points this close give no usable direction, and dividing by the length would blow up, so
        // nothing is drawn.
        if (length < 1e-4f) return;
        var dir = axis / length;
        // The cross product with +Y shrinks to nothing as the beam nears vertical, so within about
        // 18 degrees of it the X axis serves as the side.
        var side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        // The rows are where the unit box's x, y and z axes land, and the last is the midpoint,
        // because OpenBox is centred on its origin. The missing face lies on the side away from
        // up, which is the underside of a level beam.
        var m = new Matrix4x4(
            side.X * thickness, side.Y * thickness, side.Z * thickness, 0,
            up.X * thickness, up.Y * thickness, up.Z * thickness, 0,
            dir.X * length, dir.Y * length, dir.Z * length, 0,
            (from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f, (from.Z + to.Z) * 0.5f, 1);
        OpenBox(b, m, color);
    }

    /// <summary>A cylinder between two points.</summary>
    public static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float radius, int sides, Color color)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length < 1e-4f) return;
        var dir = axis / length;
        // Prism grows from y = 0, so turning +Y onto the direction and moving to the start point
        // is enough, with no midpoint as in Beam. Both ends stay open.
        Prism(b, RotationFromUp(dir) * Matrix4x4.CreateTranslation(from), radius, length, sides, color);
    }

    /// <summary>
    /// Expects a unit vector, since the dot product is used directly as the cosine of the angle.
    /// </summary>
    private static Matrix4x4 RotationFromUp(Vector3 dir)
    {
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        // Along or against +Y the cross product vanishes and could not be normalised, so these two
        // cases are answered directly: no turn, or half a turn about X.
        if (dot > 0.9999f) return Matrix4x4.Identity;
        if (dot < -0.9999f) return Matrix4x4.CreateRotationX(MathF.PI);
        // For +X the axis is -Z and the angle 90 degrees, which carries +Y onto +X.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Matrix4x4.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A flat leaf or frond seen from both sides.</summary>
    public static void Leaf(MeshBuilder b, Vector3 root, Vector3 tip, Vector3 sideways, Color color)
    {
        // The leaf is widest a little before its middle; sideways is half of that width, not the
        // whole.
        var mid = Vector3.Lerp(root, tip, 0.45f);
        var l = mid - sideways;
        var r = mid + sideways;
        b.AddTriangle(root, l, tip, color).AddTriangle(root, tip, r, color);
        // The same two halves wound the other way, so the leaf can be seen from behind, where it
        // is slightly darker.
        b.AddTriangle(root, tip, l, color * 0.85f).AddTriangle(root, r, tip, color * 0.85f);
    }

    // Nature.

    public static void Cactus(MeshBuilder b, Vector3 g, float yaw, float s, Color green, Random rng)
    {
        var m = At(g, yaw, s);
        // Between 3.2 and 4.8 before scaling.
        float h = 3.2f + (float)rng.NextDouble() * 1.6f;
        Prism(b, m, 0.36f, h, 6, green, 0.3f, cap: true);
        for (int side = -1; side <= 1; side += 2)
        {
            // Each arm is left out a quarter of the time, independently, so about 56 in 100 cacti
            // have both. A skipped arm also skips its two draws for height and length.
            if (rng.NextDouble() < 0.25) continue;
            float y = h * (0.35f + 0.25f * (float)rng.NextDouble());
            float up = 0.8f + (float)rng.NextDouble() * 0.9f;
            // The beam's ends are already transformed, so its thickness needs the size factor by
            // hand; the prism below gets it from m.
            Beam(b, Vector3.Transform(new Vector3(0, y, 0), m), Vector3.Transform(new Vector3(side * 0.95f, y, 0), m), 0.36f * s, green);
            // Starts 0.15 below the arm's centre line, so the upright part closes the elbow.
            Prism(b, Matrix4x4.CreateTranslation(side * 0.95f, y - 0.15f, 0) * m, 0.2f, up, 5, green * 1.05f, 0.17f, cap: true);
        }
    }

    public static void Rock(MeshBuilder b, Vector3 g, float yaw, float s, Color color, Random rng)
    {
        var stretch = new Vector3(1f + (float)rng.NextDouble() * 0.6f, 0.55f + (float)rng.NextDouble() * 0.4f, 0.8f + (float)rng.NextDouble() * 0.5f);
        // The stretch differs per axis, so At does not fit. With the centre only 0.15 up and a
        // half height of 0.55 to 0.95, the rock always reaches at least 0.4 below the ground
        // point, times s, and does not seem to float.
        var m = Matrix4x4.CreateScale(stretch * s) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(g + new Vector3(0, 0.15f * s, 0));
        b.AddSphere(m, 1f, 5, 3, color);
    }

    public static void Pine(MeshBuilder b, Vector3 g, float yaw, float s, Color needles, Color trunk)
    {
        var m = At(g, yaw, s);
        Prism(b, m, 0.25f, 1.6f, 5, trunk);
        // The three cones overlap, spanning 1.2 to 4.0, 2.9 to 5.3 and 4.4 to 6.4, and hide each
        // other's open bases and the trunk's open top at 1.6. Each is a little lighter than the
        // one below.
        Spike(b, Matrix4x4.CreateTranslation(0, 1.2f, 0) * m, 1.8f, 2.8f, 7, needles);
        Spike(b, Matrix4x4.CreateTranslation(0, 2.9f, 0) * m, 1.4f, 2.4f, 7, needles * 1.08f);
        Spike(b, Matrix4x4.CreateTranslation(0, 4.4f, 0) * m, 0.9f, 2.0f, 7, needles * 1.16f);
    }

    /// <summary>A cheap far-off pine: one cone on a stub.</summary>
    public static void FarPine(MeshBuilder b, Vector3 g, float yaw, float s, Color needles, Color trunk)
    {
        var m = At(g, yaw, s);
        // Costs four quads and six triangles, against five quads and 21 triangles for Pine.
        Prism(b, m, 0.3f, 1.2f, 4, trunk);
        Spike(b, Matrix4x4.CreateTranslation(0, 1f, 0) * m, 1.7f, 5f, 6, needles);
    }

    public static void Broadleaf(MeshBuilder b, Vector3 g, float yaw, float s, Color leaves, Color trunk)
    {
        var m = At(g, yaw, s);
        Prism(b, m, 0.3f, 2.6f, 5, trunk, 0.22f);
        // Flattened before it is moved, so it shrinks about its own centre. It reaches down to
        // about 1.8 and hides the trunk's open top at 2.6.
        b.AddSphere(Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0, 3.4f, 0) * m, 1.9f, 6, 3, leaves);
        b.AddSphere(Matrix4x4.CreateTranslation(0.9f, 2.9f, 0.4f) * m, 1.1f, 5, 3, leaves * 1.1f);
    }

    public static void Log(MeshBuilder b, Vector3 g, float yaw, float s, Color bark, Color cut)
    {
        var m = At(g, yaw, s);
        b.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.35f, 0) * m, 0.38f, 3.4f, 6, bark);
        // The bark ends at x = 1.7 and this thin disc runs from 1.69 to 1.73, so the cut wood
        // shows just outside it. Only this end has one.
        b.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(1.71f, 0.35f, 0) * m, 0.3f, 0.04f, 6, cut);
    }

    public static void Bush(MeshBuilder b, Vector3 g, float s, Color color)
    {
        var m = At(g, 0, s);
        // The centre is lower than the half height of 0.56, so the bush sinks about 0.2 into the
        // ground.
        b.AddSphere(Matrix4x4.CreateScale(1.2f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0, 0.35f, 0) * m, 0.8f, 5, 2, color);
    }

    public static void Palm(MeshBuilder b, Vector3 g, float yaw, float s, Color leaves, Color trunk, Random rng)
    {
        var m = At(g, yaw, s);
        // A trunk that leans and bends a little, in a few segments.
        var p = Vector3.Zero;
        float lean = 0.12f + (float)rng.NextDouble() * 0.15f;
        for (int i = 0; i < 3; i++)
        {
            // Each segment leans further than the last, which gives the bend: with a lean of 0.2
            // the joints stand at x = 0.1, 0.3 and 0.6, each 2.1 higher than the one before.
            var next = p + new Vector3(lean * (i + 1) * 0.5f, 2.1f, 0);
            Rod(b, Vector3.Transform(p, m), Vector3.Transform(next, m), 0.26f * s * (1f - i * 0.1f), 4, i % 2 == 0 ? trunk : trunk * 1.12f);
            p = next;
        }
        // From here on the crown is built round a placed point, so yaw and s are applied by hand
        // instead of through m.
        var top = Vector3.Transform(p, m);
        for (int i = 0; i < 7; i++)
        {
            float a = yaw + MathF.Tau * i / 7f;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var tip = top + (outward * 3.6f + new Vector3(0, -1.3f, 0)) * s;
            var side = Vector3.Cross(Vector3.UnitY, outward) * 0.7f * s;
            Leaf(b, top, tip, side, i % 2 == 0 ? leaves : leaves * 1.15f);
        }
    }

    public static void Fern(MeshBuilder b, Vector3 g, float yaw, float s, Color leaves, Random rng)
    {
        // Six to eight fronds, spread evenly round the full circle.
        int fronds = 6 + rng.Next(3);
        for (int i = 0; i < fronds; i++)
        {
            float a = yaw + MathF.Tau * i / fronds;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float len = (1.6f + (float)rng.NextDouble()) * s;
            var tip = g + outward * len + new Vector3(0, 0.5f * s, 0);
            var side = Vector3.Cross(Vector3.UnitY, outward) * 0.35f * s;
            // The upward part of the sideways vector lifts one edge and lowers the other, so each
            // frond is tilted rather than flat.
            Leaf(b, g + new Vector3(0, 0.1f, 0), tip, side + new Vector3(0, 0.35f * s, 0), leaves * (0.9f + 0.2f * (float)rng.NextDouble()));
        }
    }

    public static void BigLeaf(MeshBuilder b, Vector3 g, float yaw, float s, Color leaf)
    {
        // No frame is made here, so each length below carries s itself.
        var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var stemTop = g + new Vector3(0, 1.6f * s, 0);
        Rod(b, g, stemTop, 0.07f * s, 4, leaf * 0.7f);
        Leaf(b, stemTop, stemTop + (dir * 2.6f + new Vector3(0, 0.4f, 0)) * s, side * 1.1f * s, leaf);
    }

    public static void DeadTree(MeshBuilder b, Vector3 g, float yaw, float s, Color wood)
    {
        var m = At(g, yaw, s);
        Rod(b, Vector3.Transform(Vector3.Zero, m), Vector3.Transform(new Vector3(0, 3.2f, 0), m), 0.18f * s, 5, wood);
        // Both branches start on the trunk's centre line, inside it, so their open ends are
        // hidden.
        Rod(b, Vector3.Transform(new Vector3(0, 1.8f, 0), m), Vector3.Transform(new Vector3(1.1f, 2.9f, 0), m), 0.09f * s, 4, wood);
        Rod(b, Vector3.Transform(new Vector3(0, 2.4f, 0), m), Vector3.Transform(new Vector3(-0.8f, 3.4f, 0.3f), m), 0.08f * s, 4, wood);
    }

    /// <summary>A flat-topped table mountain for the far distance.</summary>
    public static void Mesa(MeshBuilder b, Vector3 g, float yaw, float s, Color side, Color top)
    {
        var m = At(g, yaw, s);
        b.AddCylinder(Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateTranslation(0, 5f, 0) * m, 12f, 10f, 7, side);
        // The layers overlap slightly, 0 to 10, 9.75 to 12.25 and 12.2 to 12.4, so no gap opens
        // between them.
        b.AddCylinder(Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateTranslation(0, 11f, 0) * m, 9f, 2.5f, 7, side * 1.08f);
        b.AddCylinder(Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateTranslation(0, 12.3f, 0) * m, 8.5f, 0.2f, 7, top);
    }

    public static void Volcano(MeshBuilder b, Vector3 g, float s, Color rock, Color lava)
    {
        var m = At(g, 0.3f, s);
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 8f, 0) * m, 30f, 16f, 9, rock);
        b.AddCone(Matrix4x4.CreateTranslation(0, 24f, 0) * m, 29.5f, 34f, 9, rock * 1.08f);
        // The cone is cut off by a lava lake and a darker rim.
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 33.5f, 0) * m, 9.2f, 1.6f, 9, rock * 0.7f);
        // Narrower than the rim's 9.2 and with its surface 0.3 above it, so the rim stays visible
        // as a ring round the lava.
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 34.4f, 0) * m, 7.5f, 0.4f, 9, lava);
        // Lava runs down one side.
        for (int i = 0; i < 4; i++)
            Box(b, m, new Vector3(3f + i * 5.5f, 30f - i * 7.5f, -2f - i * 1.8f), new Vector3(2.4f, 0.8f, 5f), lava);
    }

    // Built things.

    public static void Building(MeshBuilder b, Vector3 g, float yaw, Vector3 size, Color wall, Color glass, Color roof)
    {
        // The scale is 1 because size already gives the building's real measurements.
        var m = At(g, yaw, 1f);
        Box(b, m, new Vector3(0, size.Y * 0.5f, 0), size, wall);
        Box(b, m, new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X * 0.92f, 0.6f, size.Z * 0.92f), roof);
        if (size.Y > 14f) Box(b, m, new Vector3(size.X * 0.2f, size.Y + 1.4f, -size.Z * 0.15f), new Vector3(2.4f, 1.8f, 2.4f), roof * 0.9f);
        // One band of glass per floor on every face.
        int floors = Math.Min(5, Math.Max(1, (int)(size.Y / 3.2f)));
        // There are one to five bands. A height of 10 gives 3, spaced 2.83 apart, starting at
        // about 1.1, 3.93 and 6.77 and each 1.5 tall.
        float spacing = (size.Y - 1.5f) / floors;
        // The glass sits 0.03 outside the wall; in the same plane the two would flicker through
        // each other.
        float hx = size.X * 0.5f + 0.03f, hz = size.Z * 0.5f + 0.03f;
        for (int f = 0; f < floors; f++)
        {
            float y0 = 1.1f + f * spacing, y1 = y0 + MathF.Min(1.5f, spacing * 0.55f);
            // Stops very low buildings from getting glass at the roof edge: at a height of 1.5 the
            // spacing is 0 and y1 is 1.1, above the limit of 1.0.
            if (y1 > size.Y - 0.5f) break;
            float wx = hx - 0.6f, wz = hz - 0.6f;
            Quad(b, m, new(-wx, y0, -hz), new(wx, y0, -hz), new(wx, y1, -hz), new(-wx, y1, -hz), glass); // -Z face
            Quad(b, m, new(wx, y0, hz), new(-wx, y0, hz), new(-wx, y1, hz), new(wx, y1, hz), glass); // +Z face
            Quad(b, m, new(hx, y0, -wz), new(hx, y0, wz), new(hx, y1, wz), new(hx, y1, -wz), glass); // +X face
            Quad(b, m, new(-hx, y0, wz), new(-hx, y0, -wz), new(-hx, y1, -wz), new(-hx, y1, wz), glass); // -X face
        }
    }

    /// <summary>A quad in the prop's frame, wound so it faces away from the prop's centre.</summary>
    private static void Quad(MeshBuilder b, Matrix4x4 m, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Color color)
    {
        var pa = Vector3.Transform(a, m); var pb = Vector3.Transform(c1, m);
        var pc = Vector3.Transform(c2, m); var pd = Vector3.Transform(d, m);
        // The reference point is on the prop's vertical axis at the quad's middle height, so the
        // test below compares sideways directions only.
        var center = Vector3.Transform(new Vector3(0, (a.Y + c2.Y) * 0.5f, 0), m);
        var normal = Vector3.Cross(pb - pa, pc - pa);
        // A normal pointing towards the axis means the corners run the wrong way round, so they
        // are added in reverse. Callers need only give them in order around the edge.
        if (Vector3.Dot(normal, (pa + pc) * 0.5f - center) < 0) b.AddQuad(pa, pd, pc, pb, color);
        else b.AddQuad(pa, pb, pc, pd, color);
    }

    public static void StreetLight(MeshBuilder b, Vector3 g, Vector3 towardsRoad, Color pole, Color lamp)
    {
        var top = g + new Vector3(0, 6f, 0);
        Rod(b, g, top, 0.12f, 5, pole);
        // The arm is 1.8 times this vector, so it should be level and of length 1.
        var end = top + towardsRoad * 1.8f;
        Beam(b, top, end, 0.12f, pole);
        b.AddBox(Matrix4x4.CreateScale(0.7f, 0.18f, 0.4f) * Matrix4x4.CreateTranslation(end + new Vector3(0, -0.1f, 0)), lamp);
    }

    public static void Sign(MeshBuilder b, Vector3 g, float yaw, Color post, Color board, Color stripe)
    {
        var m = At(g, yaw, 1f);
        Box(b, m, new Vector3(-1.6f, 2.2f, 0), new Vector3(0.18f, 4.4f, 0.18f), post);
        Box(b, m, new Vector3(1.6f, 2.2f, 0), new Vector3(0.18f, 4.4f, 0.18f), post);
        Box(b, m, new Vector3(0, 4.2f, 0), new Vector3(4.4f, 1.8f, 0.12f), board);
        // The board's faces lie at z = 0.06 either way, and each stripe rests on one of them, so
        // the sign reads from both sides.
        Box(b, m, new Vector3(0, 4.2f, -0.07f), new Vector3(3.6f, 0.3f, 0.02f), stripe);
        Box(b, m, new Vector3(0, 4.2f, 0.07f), new Vector3(3.6f, 0.3f, 0.02f), stripe);
    }

    public static void Grandstand(MeshBuilder b, Vector3 g, float yaw, float length, Color frame, Color seats, Color roof, Random rng)
    {
        var m = At(g, yaw, 1f);
        var crowd = new[] { Color.FromHex("#E84A3C"), Color.FromHex("#3C8CE8"), Color.FromHex("#F2C230"), Color.FromHex("#FFFFFF"), Color.FromHex("#4CC46A"), Color.FromHex("#F08A24") };
        const int rows = 6;
        for (int r = 0; r < rows; r++)
        {
            // Each step is a solid block from the ground up to its own height, 0.6 for the first
            // and 5.1 for the sixth, rising towards +Z; the seats face -Z.
            float y = 0.6f + r * 0.9f, z = r * 1.1f;
            Box(b, m, new Vector3(0, y * 0.5f, z), new Vector3(length, y, 1.1f), r % 2 == 0 ? frame : frame * 0.92f);
            // The crowd: a block of colour per seat group.
            int groups = (int)(length / 1.4f);
            // A stand shorter than 1.4 has no groups, and the loop then never reaches the
            // divisions by groups.
            for (int k = 0; k < groups; k++)
            {
                if (rng.NextDouble() < 0.12) continue;
                float x = -length * 0.5f + (k + 0.5f) * length / groups;
                var c = crowd[rng.Next(crowd.Length)];
                // This is half the block's width, so a block fills 70 percent of its place and
                // leaves gaps between neighbours.
                float w = length / groups * 0.35f;
                var q0 = Vector3.Transform(new Vector3(x - w, y, z - 0.56f), m);
                var q1 = Vector3.Transform(new Vector3(x + w, y, z - 0.56f), m);
                var q2 = Vector3.Transform(new Vector3(x + w, y + 0.75f, z - 0.2f), m);
                var q3 = Vector3.Transform(new Vector3(x - w, y + 0.75f, z - 0.2f), m);
                // Wound to face up and towards -Z, the side the stand is watched from; it is a
                // single sheet, not a box.
                b.AddQuad(q0, q3, q2, q1, c);
            }
        }
        Box(b, m, new Vector3(0, rows * 0.9f * 0.5f, rows * 1.1f), new Vector3(length, rows * 0.9f + 0.6f, 0.4f), seats);
        for (int k = 0; k <= 4; k++)
            Box(b, m, new Vector3(-length * 0.5f + k * length / 4f, 5.2f, rows * 1.1f), new Vector3(0.3f, 4f, 0.3f), frame * 0.7f);
        Box(b, m, new Vector3(0, 8.3f, rows * 0.55f), new Vector3(length + 1f, 0.35f, rows * 1.1f + 2.2f), roof);
    }

    public static void PitBuilding(MeshBuilder b, Vector3 g, float yaw, float length, Color wall, Color door, Color accent)
    {
        var m = At(g, yaw, 1f);
        Box(b, m, new Vector3(0, 2.2f, 0), new Vector3(length, 4.4f, 7f), wall);
        Box(b, m, new Vector3(0, 4.6f, 0), new Vector3(length + 0.4f, 0.5f, 7.4f), accent);
        // A length of 18 gives four doors, each three quarters of its 4.5 share. Under 4.5 there
        // are none, and the loop does not divide by zero.
        int doors = (int)(length / 4.5f);
        for (int k = 0; k < doors; k++)
        {
            float x = -length * 0.5f + (k + 0.5f) * length / doors;
            // The wall's front is at z = -3.5, and the door reaches 0.045 out of it so that it
            // shows.
            Box(b, m, new Vector3(x, 1.5f, -3.52f), new Vector3(length / doors * 0.75f, 3f, 0.05f), door);
        }
        // A control tower at one end.
        Box(b, m, new Vector3(length * 0.5f - 3f, 7.5f, 1f), new Vector3(5f, 6f, 5f), wall);
        // Slightly wider than the tower, so it shows as a band of windows on all four sides.
        Box(b, m, new Vector3(length * 0.5f - 3f, 9f, 1f), new Vector3(5.1f, 1.6f, 5.1f), Color.FromHex("#3A5A7A"));
    }

    public static void Flag(MeshBuilder b, Vector3 g, float yaw, Color pole, Color cloth)
    {
        var m = At(g, yaw, 1f);
        Box(b, m, new Vector3(0, 3f, 0), new Vector3(0.1f, 6f, 0.1f), pole);
        var a = Vector3.Transform(new Vector3(0, 5.9f, 0), m);
        var c = Vector3.Transform(new Vector3(0, 4.6f, 0), m);
        var tip = Vector3.Transform(new Vector3(2f, 5.35f, 0.2f), m);
        // The cloth is one triangle drawn in both windings, so it is visible from either side,
        // with the back darker.
        b.AddTriangle(a, tip, c, cloth).AddTriangle(a, c, tip, cloth * 0.85f);
    }

    public static void TyreStack(MeshBuilder b, Vector3 g, Color tyre, Color band)
    {
        // Tyres are 0.38 high but 0.4 apart, so a thin gap separates them; the middle one takes
        // the band colour.
        for (int i = 0; i < 3; i++)
            b.AddCylinder(Matrix4x4.CreateTranslation(g + new Vector3(0, 0.2f + i * 0.4f, 0)), 0.45f, 0.38f, 7, i == 1 ? band : tyre);
    }

    public static void Lander(MeshBuilder b, Vector3 g, float yaw, Color foil, Color metal)
    {
        var m = At(g, yaw, 1f);
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 2.2f, 0) * m, 1.6f, 1.6f, 8, foil);
        Box(b, m, new Vector3(0, 3.5f, 0), new Vector3(2f, 1.3f, 2f), metal);
        b.AddCone(Matrix4x4.CreateTranslation(0, 1.1f, 0) * m, 0.8f, 0.8f, 8, metal * 0.6f);
        for (int i = 0; i < 4; i++)
        {
            // Starting at 45 degrees sends the legs out past the cabin's corners instead of its
            // flat sides.
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var top = Vector3.Transform(dir * 1.3f + new Vector3(0, 2f, 0), m);
            var foot = Vector3.Transform(dir * 2.6f + new Vector3(0, 0.1f, 0), m);
            Rod(b, top, foot, 0.08f, 4, metal);
            // The foot is already a placed point, so the pad must not go through m again.
            b.AddCylinder(Matrix4x4.CreateTranslation(foot), 0.35f, 0.1f, 6, metal);
        }
        // A dish antenna on top.
        b.AddCone(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0.4f, 4.6f, 0.2f) * m, 0.7f, 0.35f, 8, metal * 1.1f);
    }

    public static void Sandbags(MeshBuilder b, Vector3 g, float yaw, Color bag)
    {
        var m = At(g, yaw, 1f);
        for (int row = 0; row < 3; row++)
        for (int k = 0; k < 6 - row; k++)
        {
            // Rows hold 6, 5 and 4 bags, and each row starts half a bag's spacing further in, so
            // joints are staggered like brickwork.
            float x = -2.3f + k * 0.9f + row * 0.45f;
            // Curves the wall's ends towards +Z, by about 0.63 at x = -2.3.
            float bend = x * x * 0.12f;
            Box(b, m, new Vector3(x, 0.15f + row * 0.3f, bend), new Vector3(0.85f, 0.3f, 0.5f), row % 2 == 0 ? bag : bag * 0.9f);
        }
    }

    public static void RuinedWall(MeshBuilder b, Vector3 g, float yaw, Color concrete, Random rng)
    {
        var m = At(g, yaw, 1f);
        // Four to six blocks, side by side, each with its own height between 0.8 and 4.2, which
        // makes the broken top edge.
        int blocks = 4 + rng.Next(3);
        for (int k = 0; k < blocks; k++)
        {
            float h = 0.8f + (float)rng.NextDouble() * 3.4f;
            Box(b, m, new Vector3(-blocks * 0.6f + k * 1.2f, h * 0.5f, 0), new Vector3(1.2f, h, 0.5f), k % 2 == 0 ? concrete : concrete * 0.93f);
        }
        // Three pieces of rubble, scattered on the +Z side, 1 to 2 in front of the wall's centre
        // line.
        for (int k = 0; k < 3; k++)
            Box(b, m, new Vector3((float)rng.NextDouble() * 4f - 2f, 0.2f, 1f + (float)rng.NextDouble()), new Vector3(0.6f, 0.4f, 0.5f), concrete * 0.85f);
    }

    public static void TankTrap(MeshBuilder b, Vector3 g, float yaw, Color steel)
    {
        var c = g + new Vector3(0, 0.7f, 0);
        for (int i = 0; i < 3; i++)
        {
            var a = Matrix4x4.CreateRotationY(yaw + i * MathF.PI / 3f);
            // Normalised, so each beam is 2 long and crosses the others at c. The steepest drops
            // 0.67 from there, which keeps its end just above the ground.
            var dir = Vector3.TransformNormal(Vector3.Normalize(new Vector3(1f, i == 1 ? 0.9f : -0.9f, i == 2 ? 0.6f : 0f)), a);
            Beam(b, c - dir * 1f, c + dir * 1f, 0.16f, steel);
        }
    }

    public static void TankWreck(MeshBuilder b, Vector3 g, float yaw, Color hull, Color dark)
    {
        var m = At(g, yaw, 1f);
        Box(b, m, new Vector3(0, 0.7f, 0), new Vector3(3.4f, 1f, 6f), hull);
        Box(b, m, new Vector3(-1.8f, 0.55f, 0), new Vector3(0.7f, 1.1f, 6.4f), dark);
        Box(b, m, new Vector3(1.8f, 0.55f, 0), new Vector3(0.7f, 1.1f, 6.4f), dark);
        Box(b, m, new Vector3(0.2f, 1.6f, -0.4f), new Vector3(2.2f, 0.9f, 2.6f), hull * 0.9f);
        // The barrel starts 0.1 inside the turret's front face, which hides its open end, then
        // droops by 0.4 and swings sideways towards its tip.
        var p0 = Vector3.Transform(new Vector3(0.2f, 1.7f, 0.8f), m);
        var p1 = Vector3.Transform(new Vector3(0.9f, 1.3f, 4.2f), m);
        Rod(b, p0, p1, 0.14f, 5, dark);
    }
}
