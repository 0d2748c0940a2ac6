using System.Numerics;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// A pressable area of a window: a press and release inside it clicks, while it is interactable and its
/// window is the top one. It shrinks a little while held, so the press is felt.
/// </summary>
public sealed class WindowButton : Component
{
    private const float PressedScale = 0.94f;

    private AbstractUiElement? _owner;
    private bool _held;

    /// <summary>Invoked on each click; the window sets it in Init.</summary>
    public Action? OnClick;

    public bool Interactable { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The centre of the button on screen (tutorial pointers, tests).</summary>
    public Vector2 ScreenCenter => RectTransform.ScreenRect.Center;

    /// <summary>Clicks it as the pointer would (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }

    protected override void OnFrame()
    {
        var input = World.GetService<IInput>();
        if (input == null) return;
        if (input.PointerPressed && Interactable && CanvasGroup.InteractableAt(SceneObject) && Contains(input.PointerPosition)
            && (_owner ??= GetComponentInParent<AbstractUiElement>()) is { } owner
            && owner.UiManager != null && owner.UiManager.TryTakePointer(owner))
        {
            _held = true;
            SetPressedLook(true);
        }
        if (_held && (input.PointerReleased || !input.PointerHeld))
        {
            _held = false;
            SetPressedLook(false);
            if (Contains(input.PointerPosition) && _owner is { IsHidden: false }) Click();
        }
    }

    protected override void OnDisabled()
    {
        if (!_held) return;
        _held = false;
        SetPressedLook(false);
    }

    private bool Contains(Vector2 point) => RectTransform.ScreenRect.Contains(point);

    private void SetPressedLook(bool pressed)
    {
        float s = pressed ? PressedScale : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
