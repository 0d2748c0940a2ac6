/*
 * Runs a jagged line on two separate timers: its alpha follows the time since the last strike, and
 * its points are laid out afresh every RedrawSeconds, even while faded out. Strike only resets
 * both timers, so the drawing itself waits for the next OnFrame.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>
/// A jagged bolt from its object to <see cref="EndPosition"/>: a line whose inner points jump sideways a few
/// times a second, fading after each strike.
/// </summary>
public sealed class LightningBolt : Component
{
    public LineRenderer _line = null!;
    public Vector3 EndPosition;

    /// <summary>Largest sideways jump of the inner points, in metres.</summary>
    public float Jitter = 0.9f;
    public float RedrawSeconds = 0.05f;
    public float FadeSeconds = 0.35f;

    private float _untilRedraw;
    private float _sinceStrike = float.MaxValue;
    private uint _rng = 0x2545F491u;
    private Color _color = Color.White;

    /// <summary>
    /// Kept here because OnFrame overwrites the line's end colour with faded copies.
    /// </summary>
    protected override void OnCreated() => _color = _line.EndColor;

    public void Strike()
    {
        _sinceStrike = 0f;
        _untilRedraw = 0f;
    }

    public void ResetBolt()
    {
        _sinceStrike = float.MaxValue;
        for (int i = 0; i < _line.PositionCount; i++) _line.SetPosition(i, Transform.Position);
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        _sinceStrike += dt;
        // With the default 0.35 s, 0.07 s after a strike gives 1 - 0.2 = 0.8; a fade time of zero
        // or less holds alpha at 1.
        float alpha = FadeSeconds > 0f ? MathF.Max(0f, 1f - _sinceStrike / FadeSeconds) : 1f;
        _line.StartColor = Color.White.WithAlpha(alpha);
        _line.EndColor = _color.WithAlpha(alpha);
        _untilRedraw -= dt;
        if (_untilRedraw > 0f) return;
        _untilRedraw = RedrawSeconds;
        Redraw();
    }

    private void Redraw()
    {
        int n = _line.PositionCount;
        if (n < 2) return;
        var start = Transform.Position;
        var along = EndPosition - start;
        // For a vertical bolt this product is zero, so the X axis replaces it before Normalize
        // could yield NaN.
        var side = Vector3.Cross(along, Vector3.UnitY);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            var p = start + along * t;
            // The ends stay exact; inner points move up to Jitter sideways and 0.6 of it
            // vertically, 0.54 m at the default.
            if (i > 0 && i < n - 1)
                p += side * (Next() * 2f - 1f) * Jitter + Vector3.UnitY * (Next() * 2f - 1f) * Jitter * 0.6f;
            _line.SetPosition(i, p);
        }
    }

    private float Next()
    {
        // Xorshift: a non-zero state never turns zero. The top 24 bits, scaled by 2^-24, give 0 up
        // to but not including 1.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
