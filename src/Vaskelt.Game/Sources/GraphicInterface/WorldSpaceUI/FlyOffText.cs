using System.Numerics;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.WorldSpaceUI;

/// <summary>What one fly-off text shows and where it starts.</summary>
public readonly record struct FlyOffTextSetup(Vector3 Position, string Text, Color Color);

/// <summary>A curve over 0..1 given by points, evaluated piecewise linearly; flat outside its points.</summary>
public sealed class FlyOffCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public FlyOffCurve(params (float Time, float Value)[] points)
    {
        if (points.Length == 0) throw new ArgumentException("A curve needs at least one point.", nameof(points));
        _times = new float[points.Length];
        _values = new float[points.Length];
        for (int i = 0; i < points.Length; i++) (_times[i], _values[i]) = points[i];
    }

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        for (int i = 1; i < _times.Length; i++)
        {
            if (t > _times[i]) continue;
            float span = _times[i] - _times[i - 1];
            float f = span > 0f ? (t - _times[i - 1]) / span : 1f;
            return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
        }
        return _values[^1];
    }
}

/// <summary>
/// An amount rising from where it was earned and fading out, in the 3D scene; it goes back to its pool
/// once its flight is over.
/// </summary>
public sealed class FlyOffText : Component, ISpawnable<FlyOffTextSetup>
{
    public sealed class Factory : PooledFactory<FlyOffTextSetup, FlyOffText, FlyOffDamagePool>;

    public sealed class FlyOffDamagePool : ComponentPool<FlyOffTextSetup, FlyOffText>;

    public float _flyOffTime = 1f;
    public Vector3 _flyDirection = new(0f, 3f, 0f);
    public Label? _text;
    public CanvasGroup? _canvasGroup;
    public FlyOffCurve _flyCurve = new((0f, 0f), (0.5f, 0.8f), (1f, 1f));
    public FlyOffCurve _fadeCurve = new((0f, 1f), (0.6f, 1f), (1f, 0f));

    private IDespawner? _pool;
    private bool _isAnimating;
    private float _progress;
    private Vector3 _initialPosition;

    public bool IsAnimating => _isAnimating;
    public float Progress => _progress;

    public void OnSpawned(FlyOffTextSetup setup, IDespawner pool)
    {
        _isAnimating = true;
        _pool = pool;
        if (_text != null)
        {
            // A label found empty stays hidden: the template's placeholder is what marks it usable.
            if (string.IsNullOrEmpty(_text.Text)) _text.SceneObject.SetActive(false);
            else
            {
                _text.SceneObject.SetActive(true);
                _text.Text = setup.Text ?? "";
                _text.Color = setup.Color;
            }
        }
        _progress = 0f;
        Transform.Position = setup.Position;
        _initialPosition = setup.Position;
        if (_canvasGroup != null) _canvasGroup.Alpha = _fadeCurve.Evaluate(0f);
    }

    public void OnDespawned()
    {
        _isAnimating = false;
        _pool = null;
    }

    protected override void OnFrame()
    {
        if (!_isAnimating) return;
        _progress += World.Time.DeltaTime / _flyOffTime;
        if (_canvasGroup != null) _canvasGroup.Alpha = _fadeCurve.Evaluate(_progress);
        Transform.Position = _initialPosition + _flyDirection * _flyCurve.Evaluate(_progress);
        if (_progress >= 1f - 1e-5f) _pool?.Despawn(this);
    }
}
