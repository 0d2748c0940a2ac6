using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The tutorial's pointing hand. It lives on a canvas of its own above the windows, so that a window
/// closing (and being destroyed) never takes the hand with it; "attaching" it to a control means keeping
/// it on that control every frame. It follows a control, a vehicle seen through a camera, or stays where
/// it was put. The hand bobs towards the point it shows.
/// </summary>
public sealed class TutorialFinger : Component
{
    /// <summary>Canvas units the hand moves back and forth, and how many times a second.</summary>
    public const float BobDistance = 22f;
    public const float BobRate = 1.6f;

    /// <summary>Below this share of the screen's height the hand comes from above, so it is not cut off.</summary>
    public const float PointDownBelow = 0.62f;

    /// <summary>The hand's picture: a child whose pivot is the fingertip.</summary>
    public RectTransform? _hand;
    public Image? _handImage;
    public Sprite? _upSprite;
    public Sprite? _downSprite;
    public Vector2 _upPivot = new(0.5f, 0f);
    public Vector2 _downPivot = new(0.5f, 1f);
    private bool _pointingDown;

    /// <summary>The hand comes from above (its target is low on the screen).</summary>
    public bool IsPointingDown => _pointingDown;

    private RectTransform? _target;
    private Vector2 _offset;
    private Func<Vector3>? _worldPoint;
    private Func<Camera?>? _camera;
    private float _bob;

    /// <summary>
    /// Whether a window lies over the target (null for a vehicle): the hand then waits, hidden, rather than
    /// float over the window at something that cannot be pressed.
    /// </summary>
    public Func<RectTransform?, bool>? IsCovered;

    /// <summary>The control the finger stays on, if any (the bots read it).</summary>
    public RectTransform? Target => _target;

    /// <summary>Whether it follows a point of the 3D scene (a vehicle).</summary>
    public bool IsFollowingWorldPoint => _worldPoint != null;

    /// <summary>Shown, and its target (if any) is on screen.</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy && (_hand == null || _hand.SceneObject.ActiveSelf);

    private RectTransform Rect => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Where the fingertip points, in screen pixels.</summary>
    public Vector2 ScreenPoint
    {
        get
        {
            var rect = Rect;
            var r = rect.CanvasRect;
            var pivot = new Vector2(r.X, r.Y) + new Vector2(r.Width, r.Height) * rect.Pivot;
            return pivot * (rect.Canvas?.ScaleFactor ?? 1f);
        }
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        // Last among its siblings: above whatever else shares its canvas.
        Transform.SetAsLastSibling();
        SetHandVisible(true);
        Place();
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Keeps the finger on <paramref name="target"/>'s centre, shifted by <paramref name="offset"/> canvas units.</summary>
    public void Follow(RectTransform target, Vector2 offset = default)
    {
        _worldPoint = null;
        _camera = null;
        _target = target;
        _offset = offset;
        Place();
    }

    /// <summary>Keeps the finger on a point of the scene as <paramref name="camera"/> shows it.</summary>
    public void Follow(Func<Vector3> worldPoint, Func<Camera?> camera)
    {
        _target = null;
        _worldPoint = worldPoint;
        _camera = camera;
        Place();
    }

    /// <summary>Leaves the finger where it is.</summary>
    public void StopFollowing()
    {
        _target = null;
        _worldPoint = null;
        _camera = null;
    }

    /// <summary>Puts the fingertip at a screen point (pixels).</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        var screenSize = RenderRegistry.Of(World).ScreenSize;
        SetPointingDown(_downSprite != null && screenSize.Y > 0 && screenPoint.Y > screenSize.Y * PointDownBelow);
        var rect = Rect;
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        if (scale <= 0f) return;
        var delta = screenPoint / scale - ScreenPoint / scale;
        rect.AnchoredPosition += delta;
    }

    protected override void OnLateFrame()
    {
        Place();
        if (_hand == null) return;
        _bob += World.Time.UnscaledDeltaTime * BobRate * MathF.Tau;
        if (_bob > MathF.Tau) _bob -= MathF.Tau;
        // Towards the point and back; the pivot stays on the fingertip.
        float away = BobDistance * 0.5f * (1f - MathF.Cos(_bob));
        _hand.AnchoredPosition = new Vector2(0f, _pointingDown ? -away : away);
    }

    private void SetPointingDown(bool down)
    {
        if (down == _pointingDown || _hand == null) return;
        _pointingDown = down;
        _hand.Pivot = down ? _downPivot : _upPivot;
        if (_handImage != null) _handImage.Sprite = down ? _downSprite : _upSprite;
    }

    private void SetHandVisible(bool visible)
    {
        if (_hand != null && _hand.SceneObject.ActiveSelf != visible) _hand.SceneObject.SetActive(visible);
    }

    private void Place()
    {
        if (_target != null)
        {
            // A control that is away (its window closed, or hidden for a while) has nothing to point at;
            // the hand comes back with it.
            bool there = !_target.IsDestroyed && !_target.SceneObject.IsDestroyed && _target.SceneObject.ActiveInHierarchy;
            SetHandVisible(there && IsCovered?.Invoke(_target) != true);
            if (!there) return;
            float scale = _target.Canvas?.ScaleFactor ?? 1f;
            MoveTo(_target.ScreenRect.Center + _offset * scale);
            return;
        }
        SetHandVisible(_worldPoint == null || IsCovered?.Invoke(null) != true);
        if (_worldPoint == null || _camera?.Invoke() is not { } camera) return;
        var screen = RenderRegistry.Of(World).ScreenSize;
        var p = camera.WorldToScreenPoint(_worldPoint(), screen);
        // Behind the camera there is nothing to show.
        if (p.Z <= 0f) return;
        MoveTo(new Vector2(p.X, p.Y));
    }
}
