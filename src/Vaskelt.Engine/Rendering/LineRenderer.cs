/*
 * Turns a list of points into a ribbon of quads, rebuilt on each DrawEffect call so that it keeps
 * facing the camera. PositionCount says how much of the buffer is in use and must be raised before
 * SetPosition can reach a new index; SetPositions does both at once. Drawing gives each point a
 * left and a right edge and joins them to the previous pair, so n points make n - 1 quads.
 */
using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>A polyline drawn as a camera-facing ribbon of one width, its colour running from start to end (beams, cables).</summary>
public sealed class LineRenderer : EffectRenderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Positions are world coordinates; when false they are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float Width
    {
        set => StartWidth = EndWidth = value;
    }

    public Color Color
    {
        set => StartColor = EndColor = value;
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // The buffer never shrinks, so lowering the count and raising it again brings the old
            // points back.
            if (value > _positions.Length) Array.Resize(ref _positions, value);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As unsigned, a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    internal override void DrawEffect(EffectBatch batch, in EffectView view)
    {
        // One point has no direction, and t below would divide by zero.
        if (_count < 2) return;
        var world = UseWorldSpace ? Matrix4x4.Identity : Transform.WorldMatrix;
        Vector3 prevLeft = default, prevRight = default;
        Color prevColor = default;
        for (int i = 0; i < _count; i++)
        {
            var p = Point(i, world);
            // Inner points use the direction between their neighbours, so adjoining quads share an
            // edge; the ends use their single segment.
            var along = Point(Math.Min(i + 1, _count - 1), world) - Point(Math.Max(i - 1, 0), world);
            var side = Vector3.Cross(view.Position - p, along);
            float len = side.Length();
            // The cross product vanishes where the line points at the camera or neighbours
            // coincide; zero width there avoids NaN corners.
            side = len > 1e-6f ? side / len : Vector3.Zero;
            float t = (float)i / (_count - 1);
            float half = 0.5f * (StartWidth + (EndWidth - StartWidth) * t);
            var left = p - side * half;
            var right = p + side * half;
            var color = Color.Lerp(StartColor, EndColor, t);
            // This corner order runs counter-clockwise as seen from the camera, as AddQuad
            // expects.
            if (i > 0) batch.AddQuad(prevLeft, left, right, prevRight, prevColor, color, color, prevColor);
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
    }

    private Vector3 Point(int i, in Matrix4x4 world) => UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], world);
}
