using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// A control the pointer can press (buttons, sliders). The event system finds the nearest one above the
/// element under the pointer. While held it shows its pressed look: its target graphic darkened and the
/// control shrunk a little; when it cannot be pressed, the disabled tint.
/// </summary>
public abstract class Selectable : Component
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the control's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Drawn size while pressed, as a fraction (1 for none).</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable, enabled, active, and no alpha group above makes it inert.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(SceneObject);

    protected internal override void OnCreated()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        UiEventSystem.Of(World);
    }

    protected internal override void OnDisabled()
    {
        if (_pressed) Cancel();
        ApplyLook(immediate: true);
    }

    protected internal override void OnLateFrame() => ApplyLook(immediate: false);

    internal void PointerDown(Vector2 screenPoint)
    {
        _pressed = true;
        ApplyLook(immediate: true);
        OnPointerDown(screenPoint);
    }

    internal void PointerDrag(Vector2 screenPoint) => OnPointerDrag(screenPoint);

    internal void PointerUp(Vector2 screenPoint, bool overControl)
    {
        _pressed = false;
        ApplyLook(immediate: false);
        OnPointerUp(screenPoint, overControl && IsInteractable());
    }

    /// <summary>The press ended without a release (the control was disabled or lost its pointer).</summary>
    internal void Cancel()
    {
        _pressed = false;
        ApplyLook(immediate: true);
        OnPointerUp(Vector2.Zero, false);
    }

    protected virtual void OnPointerDown(Vector2 screenPoint) { }
    protected virtual void OnPointerDrag(Vector2 screenPoint) { }

    /// <summary><paramref name="click"/>: released over the control while it could still be pressed.</summary>
    protected virtual void OnPointerUp(Vector2 screenPoint, bool click) { }

    private void ApplyLook(bool immediate)
    {
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        bool interactable = IsInteractable();
        if (graphic != null) graphic.Tint = !interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float target = _pressed && interactable ? PressedScale : 1f;
        if (immediate || World.Time.UnscaledDeltaTime <= 0f) rt.PressScale = target;
        else
        {
            // A short ease back out, so a tap reads as a bounce rather than a flicker.
            float step = World.Time.UnscaledDeltaTime * 2.5f;
            rt.PressScale = rt.PressScale < target ? MathF.Min(target, rt.PressScale + step) : MathF.Max(target, rt.PressScale - step);
        }
    }
}

/// <summary>A pressable control: press when the pointer goes down on it, release when it comes up, click when it comes up over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();
    public UiEvent OnPress { get; } = new();
    public UiEvent OnRelease { get; } = new();

    /// <summary>Clicks it as the pointer would, when it can be pressed (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected override void OnPointerDown(Vector2 screenPoint) => OnPress.Invoke();

    protected override void OnPointerUp(Vector2 screenPoint, bool click)
    {
        OnRelease.Invoke();
        if (click) OnClick.Invoke();
    }
}
