using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// An on/off switch: a slider between its two ends. Every change of the value reports on (above 0.5) or
/// off; the handle, and the hidden handle over the switch's caption, flip it to the other end.
/// </summary>
public sealed class SlidingSwitch : Component
{
    internal Slider _slider = null!;
    internal Button? _handle;
    internal Button? _hiddenHandle;

    /// <summary>Told the new state on every change of the slider's value.</summary>
    public Action<bool>? OnSwitch;

    private bool _wired;

    public bool IsOn => _slider.Value > 0.5f;

    public void SetState(bool isOn) => _slider.Value = isOn ? 1f : 0f;

    /// <summary>What either handle does: to the other end.</summary>
    public void Toggle() => _slider.Value = _slider.Value > 0.5f ? 0f : 1f;

    protected override void OnStarted()
    {
        if (_wired) return;
        _wired = true;
        _slider.OnValueChanged.AddListener(OnValueChanged);
        _handle?.OnClick.AddListener(Toggle);
        _hiddenHandle?.OnClick.AddListener(Toggle);
    }

    private void OnValueChanged(float value) => OnSwitch?.Invoke(value > 0.5f);

    protected override void OnDestroyed()
    {
        if (!_wired) return;
        _slider.OnValueChanged.RemoveListener(OnValueChanged);
        _handle?.OnClick.RemoveListener(Toggle);
        _hiddenHandle?.OnClick.RemoveListener(Toggle);
    }
}
