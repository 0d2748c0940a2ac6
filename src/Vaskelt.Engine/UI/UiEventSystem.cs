using System.Numerics;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.UI;

/// <summary>
/// Routes the pointer to the interface once per frame, before components run: finds the topmost
/// raycast target under the pointer (or none: the press is on the scene), presses, drags and releases
/// controls. The game asks <see cref="IsPointerOverUi"/> before treating a press as a tap on the scene.
/// Created by the first canvas or control of a world.
/// </summary>
public sealed class UiEventSystem : IFrameSystem
{
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    private readonly World _world;
    private Selectable? _pressed;

    private UiEventSystem(World world) => _world = world;

    public static UiEventSystem Of(World world)
    {
        var existing = world.GetService<UiEventSystem>();
        if (existing != null) return existing;
        var created = new UiEventSystem(world);
        world.SetService(created);
        world.AddSystem(created);
        return created;
    }

    /// <summary>Before components' frame hooks, after tweens set positions.</summary>
    public int Order => -50;

    private Graphic? _target;
    private bool _targetKnown = true;
    private Vector2 _point;

    /// <summary>The topmost raycast target under the pointer this frame, or none.</summary>
    /// <remarks>Found when first asked in a frame with no press: most frames nobody asks.</remarks>
    public Graphic? PointerTarget
    {
        get
        {
            if (!_targetKnown)
            {
                _target = Raycast(_point);
                _targetKnown = true;
            }
            return _target;
        }
    }

    public bool IsPointerOverUi => PointerTarget != null;

    /// <summary>The control held down by the pointer, if any.</summary>
    public Selectable? PressedControl => _pressed;

    /// <summary>The topmost raycast target at a screen point over every screen canvas, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var registry = RenderRegistry.Of(_world);
        var canvases = registry.Canvases;
        canvases.Sort(BySortOrder);
        var screen = registry.ScreenSize;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.ReceivesPointer || canvas.IsWorldSpace || !canvas.IsRoot) continue;
            var hit = UiRaycaster.RaycastCanvas(canvas, screenPoint, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    public void OnFrame(World world)
    {
        var input = world.GetService<IInput>();
        if (input == null)
        {
            _target = null;
            _targetKnown = true;
            return;
        }
        var point = input.PointerPosition;
        _point = point;
        _targetKnown = false;
        // Nothing pressed, held or released: the controls need no target this frame.
        if (_pressed == null && !input.PointerPressed && !input.PointerHeld && !input.PointerReleased) return;
        _ = PointerTarget;

        if (_pressed != null && !_pressed.IsActiveAndEnabled)
        {
            var lost = _pressed;
            _pressed = null;
            if (lost.IsPressed) lost.Cancel();
        }

        if (input.PointerPressed)
        {
            var control = ControlOf(PointerTarget);
            if (control != null && control.IsInteractable())
            {
                _pressed = control;
                control.PointerDown(point);
            }
        }

        if (_pressed != null && (input.PointerHeld || input.PointerReleased)) _pressed.PointerDrag(point);

        if (input.PointerReleased && _pressed != null)
        {
            var control = _pressed;
            _pressed = null;
            control.PointerUp(point, ControlOf(PointerTarget) == control);
        }
    }

    /// <summary>The nearest control on the target or above it.</summary>
    private static Selectable? ControlOf(Graphic? target)
    {
        for (var o = target?.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Selectable>() is { Enabled: true } s) return s;
            if (o.GetComponent<Canvas>() is { IsRoot: true }) break;
        }
        return null;
    }
}

/// <summary>
/// Finds interface elements under a screen point on its canvas: the last one drawn wins. Elements
/// count when active, enabled and marked as raycast targets, whatever their alpha, unless an alpha
/// group above them stops blocking.
/// </summary>
public sealed class UiRaycaster : Component
{
    /// <summary>The topmost target of this canvas at a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled || canvas.IsWorldSpace) return null;
        return RaycastCanvas(canvas, screenPoint, RenderRegistry.Of(World).ScreenSize);
    }

    /// <summary>Whether any target of this canvas lies under the point.</summary>
    public bool IsOverElement(Vector2 screenPoint) => Raycast(screenPoint) != null;

    internal static Graphic? RaycastCanvas(Canvas canvas, Vector2 screenPoint, Vector2 screen)
    {
        float scale = canvas.ScaleFactorFor(screen);
        var point = screenPoint / scale;
        var rect = canvas.CanvasRectFor(screen);
        bool blocks = canvas.GetComponent<CanvasGroup>() is not { Enabled: true, BlocksRaycasts: false };
        if (!blocks) return null;
        Graphic? hit = null;
        if (canvas.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } own && rect.Contains(point)) hit = own;
        Walk(canvas.Transform, rect, point, ref hit);
        return hit;
    }

    private static void Walk(Transform parent, Rect parentRect, Vector2 point, ref Graphic? hit)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<Canvas>() is { IsRoot: true }) continue; // takes presses on its own
            if (child.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) continue;
            var rt = child.GetComponent<RectTransform>();
            var rect = rt is { Enabled: true } ? rt.ComputeRect(parentRect) : parentRect;
            if (child.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } g && rect.Contains(point)) hit = g;
            if (child.Transform.ChildCount > 0) Walk(child.Transform, rect, point, ref hit);
        }
    }
}
