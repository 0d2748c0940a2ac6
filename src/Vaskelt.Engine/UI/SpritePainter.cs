/*
 * Every shape call ends in coloured triangles appended to one SpriteDrawing, and each public shape
 * method returns the painter so calls can be chained. Round shapes and stars trace their edge into
 * a shared outline list that Fan joins to a centre point, while bands, frames and strokes are cut
 * into quads. Colour is worked out per vertex from its height between two bounds, so a gradient
 * needs no extra geometry. Shapes are only ever added, so call order is paint order, and all
 * painting must come before Build.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Paints a procedural sprite from simple shapes, back to front, in design pixels (top-left origin).
/// Shapes with two colours get a vertical gradient over their own height. <see cref="Build"/> hands the
/// triangles to the backend, which renders them supersampled.
/// </summary>
public sealed class SpritePainter
{
    private readonly SpriteDrawing _drawing;
    /// <summary>
    /// Scratch edge for Fan, refilled by each shape that uses it; filling it and calling Fan must
    /// not be separated by another such shape.
    /// </summary>
    private readonly List<Vector2> _outline = new(128);

    public SpritePainter(int width, int height, int supersample = 4, int outputScale = 2) =>
        _drawing = new SpriteDrawing(width, height, supersample, outputScale);

    public int Width => _drawing.Width;
    public int Height => _drawing.Height;
    public SpriteDrawing Drawing => _drawing;

    /// <summary>The sprite, with its nine-slice border given in design pixels.</summary>
    public Sprite Build(IRenderBackend backend, string name, float border = 0f) => Build(backend.RenderSprite(_drawing), name, border);

    /// <summary>The sprite of a texture painted from this drawing elsewhere (<see cref="SpritePaintJob"/>).</summary>
    public Sprite Build(Texture texture, string name, float border = 0f)
    {
        // Borders are scaled into texture pixels while PixelsPerUnit keeps the sprite at design
        // size: at output scale 2, a border of 12 becomes 24. The texture must therefore have been
        // rendered at this drawing's scale.
        float k = _drawing.OutputScale;
        return new Sprite(texture) { Name = name, PixelsPerUnit = k, Border = new SpriteBorder(border * k) };
    }

    public SpritePainter Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangle(a, b, c, color, color, color);

    public SpritePainter Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        _drawing.Vertices.Add(new SpriteVertex(a, ca));
        _drawing.Vertices.Add(new SpriteVertex(b, cb));
        _drawing.Vertices.Add(new SpriteVertex(c, cc));
        return this;
    }

    /// <summary>A convex polygon (or one every point of which the first can see).</summary>
    public SpritePainter Polygon(Color color, params Vector2[] points)
    {
        // Fans out from the first point, so five points give three triangles and fewer than three
        // add nothing.
        for (int i = 1; i + 1 < points.Length; i++) Triangle(points[0], points[i], points[i + 1], color);
        return this;
    }

    public SpritePainter Rect(Rect r, Color top, Color? bottom = null) =>
        Quad(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax), top, bottom ?? top, r.Y, r.YMax);

    public SpritePainter RoundedRect(Rect r, float radius, Color top, Color? bottom = null)
    {
        RoundedOutline(r, radius, _outline);
        return Fan(r.Center, top, bottom ?? top, r.Y, r.YMax);
    }

    /// <summary>A rounded rim of <paramref name="thickness"/> with nothing inside (frames, borders).</summary>
    public SpritePainter RoundedFrame(Rect r, float radius, float thickness, Color top, Color? bottom = null)
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        // Both edges share one step count so that outer[i] and inner[i] face each other. Radius 24
        // gives 21 segments, hence 5 steps per corner and 24 points on each edge.
        int n = Math.Max(4, Segments(radius) / 4);
        RoundedOutline(r, radius, outer, n);
        // Thickness may be at most half the shorter side; beyond that the inner size turns
        // negative and Math.Clamp in RoundedOutline throws.
        var ri = new Rect(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        // Taking the thickness off the radius keeps both corner arcs on the same centre, so the
        // rim stays equally wide round the bend.
        RoundedOutline(ri, Math.Max(0.5f, radius - thickness), inner, n);
        var b = bottom ?? top;
        for (int i = 0; i < outer.Count; i++)
        {
            int j = (i + 1) % outer.Count;
            Quad(outer[i], outer[j], inner[j], inner[i], top, b, r.Y, r.YMax);
        }
        return this;
    }

    public SpritePainter Circle(Vector2 c, float radius, Color top, Color? bottom = null) => Ellipse(c, radius, radius, top, bottom);

    public SpritePainter Ellipse(Vector2 c, float rx, float ry, Color top, Color? bottom = null)
    {
        _outline.Clear();
        int n = Segments(MathF.Max(rx, ry));
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            _outline.Add(c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return Fan(c, top, bottom ?? top, c.Y - ry, c.Y + ry);
    }

    /// <summary>A band between two radii from angle <paramref name="from"/> to <paramref name="to"/> (radians, clockwise from 3 o'clock on screen).</summary>
    public SpritePainter Arc(Vector2 c, float inner, float outer, float from, float to, Color color)
    {
        // Takes the arc's share of a full circle's segments: outer radius 42 has 37, so a half
        // turn gets 18 + 1 = 19.
        int n = Math.Max(2, (int)(Segments(outer) * MathF.Abs(to - from) / MathF.Tau) + 1);
        for (int i = 0; i < n; i++)
        {
            float a0 = from + (to - from) * i / n, a1 = from + (to - from) * (i + 1) / n;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Quad(c + d0 * outer, c + d1 * outer, c + d1 * inner, c + d0 * inner, color, color, 0, 1);
        }
        return this;
    }

    public SpritePainter Ring(Vector2 c, float inner, float outer, Color color) => Arc(c, inner, outer, 0, MathF.Tau, color);

    /// <summary>A star with <paramref name="points"/> tips, the first straight up.</summary>
    public SpritePainter Star(Vector2 c, float outer, float inner, int points, Color top, Color? bottom = null)
    {
        _outline.Clear();
        for (int i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate at half the tip spacing, so five points give ten vertices
            // 36 degrees apart.
            float a = -MathF.PI / 2 + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            _outline.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return Fan(c, top, bottom ?? top, c.Y - outer, c.Y + outer);
    }

    /// <summary>A thick stroke with round ends.</summary>
    public SpritePainter Line(Vector2 a, Vector2 b, float width, Color color, bool roundCaps = true)
    {
        var d = b - a;
        // Normalizing a zero-length direction would give NaN, so a stroke shorter than about 0.001
        // becomes a dot, or nothing without caps.
        if (d.LengthSquared() < 1e-6f) return roundCaps ? Circle(a, width / 2, color) : this;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        Quad(a + n, b + n, b - n, a - n, color, color, 0, 1);
        if (roundCaps)
        {
            Circle(a, width / 2, color);
            Circle(b, width / 2, color);
        }
        return this;
    }

    /// <summary>A thick line through several points (round joints).</summary>
    public SpritePainter Polyline(float width, Color color, params Vector2[] points)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i], points[i + 1], width, color);
        return this;
    }

    /// <summary>
    /// Corners must run in order around the shape, because it is split along a–c. Without a
    /// positive height the top colour is used, which avoids dividing by zero.
    /// </summary>
    private SpritePainter Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color top, Color bottom, float y0, float y1)
    {
        Color At(Vector2 p) => y1 > y0 ? Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0)) : top;
        Triangle(a, b, c, At(a), At(b), At(c));
        Triangle(a, c, d, At(a), At(c), At(d));
        return this;
    }

    /// <summary>
    /// The centre must see the whole outline; the last point wraps to the first, so outlines need
    /// not repeat their start.
    /// </summary>
    private SpritePainter Fan(Vector2 centre, Color top, Color bottom, float y0, float y1)
    {
        Color At(Vector2 p) => y1 > y0 ? Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0)) : top;
        var cc = At(centre);
        for (int i = 0; i < _outline.Count; i++)
        {
            var p = _outline[i];
            var q = _outline[(i + 1) % _outline.Count];
            Triangle(centre, p, q, cc, At(p), At(q));
        }
        return this;
    }

    /// <summary>
    /// Radius 10 is raised to 16 segments and radius 100 held at 72.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.9f), 16, 72);

    private static void RoundedOutline(Rect r, float radius, List<Vector2> outline, int n = 0)
    {
        outline.Clear();
        // Half the shorter side is the limit, or opposite corners would cross: a 40 by 20
        // rectangle with radius 30 gets 10, a pill.
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) / 2);
        if (n <= 0) n = Math.Max(4, Segments(radius) / 4);
        // Clockwise from the top right, matching the start angles below; another order would twist
        // the outline.
        Span<Vector2> centres = [new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius)];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            // Both ends of each arc are included, so the straight sides appear as the links
            // between one corner and the next.
            for (int i = 0; i <= n; i++)
            {
                float a = start + MathF.PI / 2 * i / n;
                outline.Add(centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }
    }
}
