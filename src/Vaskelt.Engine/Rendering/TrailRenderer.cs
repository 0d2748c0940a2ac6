using System.Numerics;

namespace Vaskelt.Engine.Rendering;

/// <summary>How a ribbon turns its face: towards the camera, or up (marks lying on the ground).</summary>
public enum RibbonAlignment
{
    View,
    Horizontal,
}

/// <summary>
/// A ribbon left behind by its moving object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds of game time drop off.
/// The ribbon narrows and fades with age. Points live in a fixed ring, so trails allocate nothing.
/// </summary>
public sealed class TrailRenderer : EffectRenderer
{
    private Vector3[] _points = new Vector3[64];
    private double[] _times = new double[64];
    private int _head; // index of the oldest point
    private int _count;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 0.6f;
    public float Width { get; set; } = 0.3f;

    /// <summary>Width of the oldest end as a fraction of <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.25f;
    public RibbonAlignment Alignment { get; set; } = RibbonAlignment.View;

    /// <summary>While false no points are added; the ribbon left behind still fades out.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Longest ribbon in points; the oldest is dropped when full. Changing it clears the trail.</summary>
    public int MaxPoints
    {
        get => _points.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _points.Length) return;
            _points = new Vector3[n];
            _times = new double[n];
            Clear();
        }
    }

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Clear();
    }

    protected internal override void OnLateFrame()
    {
        if (!Unseen) Sample(World.Time.Time);
    }

    /// <summary>Drops expired points and, while emitting, adds the object's position when it has moved far enough.</summary>
    public void Sample(double now)
    {
        while (_count > 0 && now - _times[_head] > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var position = Transform.Position;
        if (_count > 0)
        {
            int last = (_head + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[last], position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        int slot = (_head + _count) % _points.Length;
        _points[slot] = position;
        _times[slot] = now;
        _count++;
    }

    internal override void DrawEffect(EffectBatch batch, in EffectView view)
    {
        if (_count == 0) return;
        double now = World.Time.Time;
        // The live head: the ribbon reaches the object itself while it emits.
        bool head = Emitting && Vector3.DistanceSquared(GetPoint(_count - 1), Transform.Position) > 1e-6f;
        int n = _count + (head ? 1 : 0);
        if (n < 2) return;
        float life = MathF.Max(Time, 1e-4f);
        var up = Vector3.UnitY;
        Vector3 prevLeft = default, prevRight = default;
        Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            var p = PointAt(i, head);
            var before = PointAt(Math.Max(i - 1, 0), head);
            var after = PointAt(Math.Min(i + 1, n - 1), head);
            float age = i < _count ? (float)(now - _times[(_head + i) % _points.Length]) : 0f;
            float t = Math.Clamp(age / life, 0f, 1f);
            var face = Alignment == RibbonAlignment.Horizontal ? up : view.Position - p;
            var side = Vector3.Cross(face, after - before);
            float len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.Zero;
            float half = 0.5f * Width * (1f + (EndWidthScale - 1f) * t);
            var left = p - side * half;
            var right = p + side * half;
            // Colour runs from the newest end (StartColor) to the oldest (EndColor).
            var color = Color.Lerp(StartColor, EndColor, t);
            if (i > 0) batch.AddQuad(prevLeft, left, right, prevRight, prevColor, color, color, prevColor);
            prevLeft = left;
            prevRight = right;
            prevColor = color;
        }
    }

    private Vector3 PointAt(int i, bool head) => i < _count ? _points[(_head + i) % _points.Length] : Transform.Position;
}
