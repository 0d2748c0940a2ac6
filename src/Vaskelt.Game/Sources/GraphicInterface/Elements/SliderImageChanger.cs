using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>Gives a switch's handle its "off" picture at one end and its "on" picture at the other.</summary>
public sealed class SliderImageChanger : Component
{
    internal Slider _slider = null!;
    internal Image _sliderHandle = null!;
    internal Sprite? _zeroSprite;
    internal Sprite? _oneSprite;

    private const float Near = 0.01f;
    private bool _wired;

    protected override void OnStarted()
    {
        Apply(_slider.Value);
        if (_wired) return;
        _wired = true;
        _slider.OnValueChanged.AddListener(Apply);
    }

    protected override void OnDestroyed()
    {
        if (_wired) _slider.OnValueChanged.RemoveListener(Apply);
    }

    /// <summary>Between the ends the picture stays as it was, so a drag does not flicker.</summary>
    internal void Apply(float value)
    {
        if (MathF.Abs(value) <= Near) _sliderHandle.Sprite = _zeroSprite;
        else if (MathF.Abs(value - 1f) <= Near) _sliderHandle.Sprite = _oneSprite;
    }
}
