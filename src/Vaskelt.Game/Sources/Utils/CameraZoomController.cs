using System.Numerics;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.Utils;

/// <summary>
/// Pinch (or the mouse wheel) zooms the overview camera by field of view; a drag pans it. The camera may
/// leave its default position only as far as it is zoomed in, so at full zoom-out it stays put.
/// </summary>
public sealed class CameraZoomController : Component
{
    /// <summary>A pinch that starts closer than this to the screen centre zooms straight in.</summary>
    public const float PinchCentreDeadZone = 100f;

    public Camera _camera = null!;
    public Vector3 _cameraDefaultPosition;
    public float _zoomIn = 30f;
    public float _zoomOut = 60f;
    public float _perspectiveZoomSpeed = 0.3f;
    public float _xTreshPerFov = 0.9f;
    public float _zTreshPerFov = 1.6f;

    /// <summary>Pixels of pinch one notch of the mouse wheel stands for.</summary>
    public float _wheelPinchPixels = 25f;

    private UiRaycaster? _raycaster;
    private UiManager? _uiManager;
    private IInput? _input;
    private UiEventSystem? _uiEvents;
    private bool _isZoomMode;
    private Vector3 _hitPosition;
    private Vector3 _currentPosition;
    private Vector3 _cameraPosition;
    private float _xBoundTreshold;
    private float _zBoundTreshold;

    // No drag before a press has been seen: a button held while the camera switched must not move it.
    private bool _dragAllowed;

    public void Construct(UiManager uiManager, IInput input, UiEventSystem uiEvents)
    {
        _uiManager = uiManager;
        _input = input;
        _uiEvents = uiEvents;
    }

    public bool IsZoomMode => _isZoomMode;
    public float XBoundTreshold => _xBoundTreshold;
    public float ZBoundTreshold => _zBoundTreshold;

    protected override void OnEnabled()
    {
        if (_camera == null) return;
        _camera.FieldOfView = _zoomOut;
        _camera.Transform.LocalPosition = _cameraDefaultPosition;
        _cameraPosition = _cameraDefaultPosition;
        _dragAllowed = false;
        _isZoomMode = false;
    }

    protected override void OnStarted()
    {
        _raycaster = _uiManager?.HUDCanvas?.GetComponent<UiRaycaster>();
    }

    protected override void OnFrame()
    {
        var input = _input;
        if (input == null || _camera == null) return;

        if (input.TouchCount >= 2)
        {
            if (IsWindowOpen()) return;
            _isZoomMode = true;
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            var q0 = t0.Position - t0.Delta;
            var q1 = t1.Position - t1.Delta;
            float s = Vector2.Distance(q0, q1) - Vector2.Distance(t0.Position, t1.Position);
            Zoom(s, (q0 + q1) * 0.5f, t0.Position);
            return;
        }

        // The desktop's pinch: one notch away from the player zooms in, at the pointer.
        if (input.WheelDelta.Y != 0f && !IsWindowOpen() && !IsOverInterface(input.PointerPosition))
        {
            var pointer = input.PointerPosition;
            Zoom(-input.WheelDelta.Y * _wheelPinchPixels, pointer, pointer);
        }

        if (input.TouchCount == 0 && !input.PointerHeld) _isZoomMode = false;
        else if (!_isZoomMode) Pan(input);
    }

    /// <summary>A pinch of <paramref name="s"/> pixels (negative: fingers apart, zooming in).</summary>
    internal void Zoom(float s, Vector2 pinchMidpoint, Vector2 firstTouch)
    {
        _camera.FieldOfView = Math.Clamp(_camera.FieldOfView + s * _perspectiveZoomSpeed, _zoomIn, _zoomOut);
        _camera.Transform.LocalPosition = ClampPosition(_camera.Transform.LocalPosition);
        float fov = _camera.FieldOfView;
        if (fov > _zoomIn && fov < _zoomOut) MoveTowardPinch(s, pinchMidpoint, firstTouch);
    }

    private void MoveTowardPinch(float s, Vector2 pinchMidpoint, Vector2 firstTouch)
    {
        var screen = RenderRegistry.Of(World).ScreenSize;
        var centre = new Vector2(MathF.Floor(screen.X / 2f), MathF.Floor(screen.Y / 2f));
        var position = _camera.Transform.LocalPosition;
        var offset = pinchMidpoint - centre;
        if (s < 0f && Vector2.Distance(firstTouch, centre) > PinchCentreDeadZone && offset.LengthSquared() > 0f)
        {
            // Screen y grows downwards; up the screen is forward over the track.
            var d = Vector2.Normalize(new Vector2(offset.X, -offset.Y));
            position -= new Vector3(d.X, 0f, d.Y) * _perspectiveZoomSpeed * s;
        }
        _camera.Transform.LocalPosition = ClampPosition(position);
    }

    /// <summary>Keeps the camera at its default height and within the pan bounds of the current zoom.</summary>
    internal Vector3 ClampPosition(Vector3 position)
    {
        float zoomedIn = _zoomOut - _camera.FieldOfView;
        _xBoundTreshold = _xTreshPerFov * zoomedIn;
        _zBoundTreshold = _zTreshPerFov * zoomedIn;
        var d = _cameraDefaultPosition;
        return new Vector3(
            Math.Clamp(position.X, d.X - _xBoundTreshold, d.X + _xBoundTreshold),
            d.Y,
            Math.Clamp(position.Z, d.Z - _zBoundTreshold, d.Z + _zBoundTreshold));
    }

    private void Pan(IInput input)
    {
        if (IsWindowOpen()) return;
        if (input.PointerPressed)
        {
            _hitPosition = new Vector3(input.PointerPosition, 0f);
            _cameraPosition = _camera.Transform.LocalPosition;
            _dragAllowed = !IsOverInterface(input.PointerPosition);
        }
        if (!_dragAllowed || !input.PointerHeld) return;

        _currentPosition = new Vector3(input.PointerPosition, 0f);
        float depth = _cameraPosition.Y;
        var from = ScreenToWorld(new Vector2(_hitPosition.X, _hitPosition.Y), depth);
        var to = ScreenToWorld(new Vector2(_currentPosition.X, _currentPosition.Y), depth);
        var delta = to - from;
        _camera.Transform.LocalPosition = ClampPosition(_cameraPosition - new Vector3(delta.X, 0f, delta.Z));
    }

    /// <summary>The world point under a screen point at <paramref name="depth"/> in front of the camera.</summary>
    private Vector3 ScreenToWorld(Vector2 screenPoint, float depth)
    {
        var (_, direction) = _camera.ScreenPointToRay(screenPoint, RenderRegistry.Of(World).ScreenSize);
        var forward = _camera.Transform.Forward;
        float along = Vector3.Dot(direction, forward);
        if (along < 1e-4f) along = 1e-4f;
        return _camera.Transform.Position + direction * (depth / along);
    }

    private bool IsWindowOpen() => _uiManager != null && _uiManager.IsAnyWindowOpened();

    private bool IsOverInterface(Vector2 screenPoint)
    {
        if (_raycaster != null) return _raycaster.IsOverElement(screenPoint);
        return _uiEvents?.Raycast(screenPoint) != null;
    }
}
