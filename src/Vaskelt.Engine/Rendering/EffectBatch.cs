using System.Numerics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Rendering;

/// <summary>Where the camera looks from, for effects that face it.</summary>
public readonly record struct EffectView(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right);

/// <summary>
/// Base of the transparent world effects (particles, trails, lines, blob shadows). They draw after the
/// opaque meshes into one shared batch of unlit vertex-coloured triangles, so every effect in view costs
/// a draw call or two in all, not one each.
/// </summary>
public abstract class EffectRenderer : Component, IRegistryItem
{
    int IRegistryItem.RegistryIndex { get; set; } = -1;

    private RenderRegistry? _registry;

    protected internal override void OnEnabled()
    {
        _registry = RenderRegistry.Of(World);
        _registry.Effects.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Effects.Remove(this);

    /// <summary>Nothing will draw this world: an effect need not move its particles or points.</summary>
    protected bool Unseen => _registry is { DrawsNothing: true };

    /// <summary>Writes this frame's triangles in world space.</summary>
    internal abstract void DrawEffect(EffectBatch batch, in EffectView view);
}

/// <summary>
/// A world-space triangle buffer drawn with one unlit material: the effects write into it and the backend
/// streams what was written, so drawing allocates nothing. A full buffer is sent and starts again.
/// </summary>
public sealed class EffectBatch
{
    public const int Capacity = 384 << 5;     // 12288 vertices per draw call, a multiple of 6 (whole quads)

    private static readonly Material EffectMaterial = new(Color.White, unlit: true);

    private readonly Vector3[] _positions = new Vector3[Capacity];
    private readonly Color[] _colors = new Color[Capacity];
    private int _count;
    private IRenderBackend? _backend;

    /// <summary>Draw calls and triangles sent in the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int TriangleCount { get; private set; }

    internal void Begin(IRenderBackend backend)
    {
        _backend = backend;
        _count = 0;
        DrawCalls = 0;
        TriangleCount = 0;
        backend.SetDepthWrite(false);
    }

    internal void End()
    {
        Flush();
        _backend?.SetDepthWrite(true);
        _backend = null;
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        if (_count + 3 > Capacity) Flush();
        int i = _count;
        _positions[i] = a; _positions[i + 1] = b; _positions[i + 2] = c;
        _colors[i] = ca; _colors[i + 1] = cb; _colors[i + 2] = cc;
        _count += 3;
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side that shows.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        if (_count + 6 > Capacity) Flush();
        int i = _count;
        _positions[i] = a; _positions[i + 1] = b; _positions[i + 2] = c;
        _positions[i + 3] = a; _positions[i + 4] = c; _positions[i + 5] = d;
        _colors[i] = ca; _colors[i + 1] = cb; _colors[i + 2] = cc;
        _colors[i + 3] = ca; _colors[i + 4] = cc; _colors[i + 5] = cd;
        _count += 6;
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => AddQuad(a, b, c, d, color, color, color, color);

    /// <summary>A square of half size <paramref name="half"/> facing the camera.</summary>
    public void AddBillboard(Vector3 center, float half, Color color, in EffectView view)
    {
        var r = view.Right * half;
        var u = view.Up * half;
        // Right × Up is the view direction, so this order winds towards the camera.
        AddQuad(center + r - u, center - r - u, center - r + u, center + r + u, color);
    }

    // Corners of a hexagon in the view plane: a round enough puff for six triangles.
    private static readonly Vector2[] Hexagon = MakeHexagon();

    private static Vector2[] MakeHexagon()
    {
        var corners = new Vector2[6];
        for (int i = 0; i < 6; i++) corners[i] = new Vector2(MathF.Cos(MathF.Tau * i / 6f), MathF.Sin(MathF.Tau * i / 6f));
        return corners;
    }

    /// <summary>A soft round puff of radius <paramref name="radius"/> facing the camera: full colour in the middle, clear at the rim.</summary>
    public void AddPuff(Vector3 center, float radius, Color color, in EffectView view)
    {
        if (_count + 18 > Capacity) Flush();
        var rim = color.WithAlpha(0f);
        var r = view.Right * radius;
        var u = view.Up * radius;
        for (int i = 0; i < 6; i++)
        {
            var a = Hexagon[i];
            var b = Hexagon[(i + 1) % 6];
            // Wound like the squares, towards the camera.
            var pa = center - r * a.X + u * a.Y;
            var pb = center - r * b.X + u * b.Y;
            AddTriangle(center, pa, pb, color, rim, rim);
        }
    }

    private void Flush()
    {
        if (_count == 0 || _backend == null) { _count = 0; return; }
        _backend.DrawTriangles(_positions.AsSpan(0, _count), _colors.AsSpan(0, _count), EffectMaterial);
        DrawCalls++;
        TriangleCount += _count / 3;
        _count = 0;
    }
}
