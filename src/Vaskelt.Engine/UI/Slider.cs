using System.Numerics;
using Vaskelt.Engine.Mathematics;

namespace Vaskelt.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along
/// the control's rectangle. The fill rectangle stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public Slider() => PressedScale = 1f;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The pointer let go of the slider: the value the player settled on (worth storing, unlike every step of a drag).</summary>
    public UiEvent<float> OnValueCommitted { get; } = new();

    /// <summary>Stretched from the start of the slider to the value (anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (anchors are set; its size and offset stay).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value under a screen point, from the slider's own rectangle.</summary>
    public float ValueAt(Vector2 screenPoint)
    {
        var rect = RectTransform.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (screenPoint.X - rect.X) / Math.Max(1e-3f, rect.Width),
            SliderDirection.RightToLeft => (rect.XMax - screenPoint.X) / Math.Max(1e-3f, rect.Width),
            SliderDirection.BottomToTop => (rect.YMax - screenPoint.Y) / Math.Max(1e-3f, rect.Height),
            _ => (screenPoint.Y - rect.Y) / Math.Max(1e-3f, rect.Height),
        };
        return Constrain(_min + (_max - _min) * MathUtil.Clamp01(t));
    }

    public RectTransform RectTransform => GetComponent<RectTransform>()!;

    protected override void OnPointerDown(Vector2 screenPoint) => Value = ValueAt(screenPoint);
    protected override void OnPointerDrag(Vector2 screenPoint) => Value = ValueAt(screenPoint);
    protected override void OnPointerUp(Vector2 screenPoint, bool click) => OnValueCommitted.Invoke(_value);

    protected internal override void OnStarted() => UpdateVisuals();

    private float Constrain(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Constrain(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        // Canvas y grows downwards, so "bottom to top" starts at anchor 1.
        if (FillRect is { } fill)
        {
            if (horizontal)
            {
                fill.AnchorMin = new Vector2(reversed ? 1 - n : 0, 0);
                fill.AnchorMax = new Vector2(reversed ? 1 : n, 1);
            }
            else
            {
                fill.AnchorMin = new Vector2(0, reversed ? 1 - n : 0);
                fill.AnchorMax = new Vector2(1, reversed ? 1 : n);
            }
        }
        if (HandleRect is { } handle)
        {
            float at = reversed ? 1 - n : n;
            handle.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            handle.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }
}
