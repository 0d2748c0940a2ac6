/*
 * Holds a rectangle as origin and size, deriving its edges and centre on demand.
 */
using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>An axis-aligned rectangle in screen-like coordinates: origin top-left, y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// Right and bottom edges are excluded, so rectangles sharing an edge never both contain a
    /// point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Scales about (0, 0), so the origin moves too: X 10 doubled becomes 20.
    /// </summary>
    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}
