using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.Tweening;

/// <summary>Moves a value from its start to <see cref="EndValue"/> through a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly float _duration;
    private T _from = default!;
    private bool _hasFrom;

    /// <summary>The start value is read through <paramref name="getter"/> when the tween starts, unless <see cref="From"/> set one.</summary>
    public ValueTween(Func<T>? getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is zero or more seconds.");
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _duration = duration;
        EndValue = end;
    }

    public T EndValue { get; }
    public T StartValue => _from;
    public override float Duration => _duration;

    /// <summary>Starts from <paramref name="value"/> instead of the value the target has when the tween starts.</summary>
    public ValueTween<T> From(T value)
    {
        _from = value;
        _hasFrom = true;
        return this;
    }

    protected override void OnStart()
    {
        if (_hasFrom) return;
        if (_getter == null) throw new InvalidOperationException("A tween without a getter needs a start value (From).");
        _from = _getter();
        _hasFrom = true;
    }

    private protected override void Apply(float eased, bool fire, bool reversed) => _setter(_lerp(_from, EndValue, eased));
}

/// <summary>Unclamped interpolations, so back and elastic easing may overshoot.</summary>
public static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
