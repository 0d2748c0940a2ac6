using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

/// <summary>
/// One alpha for a whole element: while below 1 it scales the alpha of every picture and text under
/// it, and gives them back their own alpha once it is 1 again.
/// </summary>
public sealed class FadeGroup : Component
{
    private readonly Dictionary<Graphic, float> _own = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> _graphics = [];
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (value == _alpha) return;
            if (_alpha >= 1f) Capture();
            _alpha = value;
            Apply();
        }
    }

    private void Capture()
    {
        _own.Clear();
        _graphics.Clear();
        SceneObject.GetComponentsInChildren(_graphics, includeInactive: true);
        foreach (var g in _graphics) _own[g] = g.Color.A;
    }

    private void Apply()
    {
        foreach (var (graphic, own) in _own)
        {
            if (graphic.IsDestroyed) continue;
            graphic.Color = graphic.Color.WithAlpha(own * _alpha);
        }
        if (_alpha >= 1f) _own.Clear();
    }
}
