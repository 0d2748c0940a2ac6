using System.Numerics;

namespace Vaskelt.Engine.Input;

/// <summary>The primary pointer (the mouse, or the first finger): position in screen pixels, top-left origin.</summary>
public interface IPointerInput
{
    Vector2 PointerPosition { get; }

    /// <summary>The pointer went down during the last frame, even if it also came up again.</summary>
    bool PointerPressed { get; }

    /// <summary>The pointer came up during the last frame.</summary>
    bool PointerReleased { get; }

    /// <summary>The pointer is down now.</summary>
    bool PointerHeld { get; }

    /// <summary>Wheel movement during the last frame (Y: away from the user is positive); the desktop's pinch.</summary>
    Vector2 WheelDelta { get; }

    /// <summary>Fingers on a touch screen now; 0 where the system reports none (a mouse alone).</summary>
    int TouchCount { get; }

    /// <summary>The <paramref name="index"/>-th finger, 0 to <see cref="TouchCount"/> - 1.</summary>
    TouchPoint GetTouch(int index);
}

/// <summary>One finger: its position in screen pixels (top-left origin) and how far it moved since the last frame.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta);

/// <summary>Pointer and keyboard, refreshed once per frame by <see cref="Update"/> before the world steps.</summary>
public interface IInput : IPointerInput
{
    bool IsKeyDown(Key key);

    /// <summary>The key went down during the last frame.</summary>
    bool WasKeyPressed(Key key);

    /// <summary>Publishes everything that happened since the previous call as this frame's input.</summary>
    void Update();
}

/// <summary>
/// Latching input: events are collected as they arrive and published together by <see cref="Update"/>,
/// so a press and release between two frames shows as both pressed and released, never as nothing.
/// </summary>
public abstract class LatchedInput : IInput
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyPressedPending = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private bool _pointerDown, _pressedPending, _releasedPending;
    private Vector2 _pointerPending, _wheelPending;
    public const int MaxTouches = 10;
    private readonly TouchPoint[] _touches = new TouchPoint[MaxTouches];
    private readonly TouchPoint[] _previousTouches = new TouchPoint[MaxTouches];
    private readonly (int Id, Vector2 Position)[] _touchesPending = new (int, Vector2)[MaxTouches];
    private int _touchCount, _previousTouchCount, _touchesPendingCount;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 WheelDelta { get; private set; }
    public int TouchCount => _touchCount;

    public TouchPoint GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsKeyDown(Key key) => (uint)key < (uint)KeyCount && _keyDown[(int)key];
    public bool WasKeyPressed(Key key) => (uint)key < (uint)KeyCount && _keyPressed[(int)key];

    public void Update()
    {
        Collect();
        PointerPosition = _pointerPending;
        PointerPressed = _pressedPending;
        PointerReleased = _releasedPending;
        PointerHeld = _pointerDown;
        WheelDelta = _wheelPending;
        PublishTouches();
        _pressedPending = _releasedPending = false;
        _wheelPending = Vector2.Zero;
        Array.Copy(_keyPressedPending, _keyPressed, KeyCount);
        Array.Clear(_keyPressedPending);
    }

    /// <summary>Reads the device and reports what happened through the On… methods.</summary>
    protected abstract void Collect();

    protected void OnPointerMoved(Vector2 position) => _pointerPending = position;

    protected void OnPointerDown()
    {
        if (_pointerDown) return;
        _pointerDown = true;
        _pressedPending = true;
    }

    protected void OnPointerUp()
    {
        if (!_pointerDown) return;
        _pointerDown = false;
        _releasedPending = true;
    }

    protected void OnWheel(Vector2 delta) => _wheelPending += delta;

    /// <summary>The fingers down now (replaces what was reported before); extra fingers beyond the limit are dropped.</summary>
    protected void OnTouches(ReadOnlySpan<(int Id, Vector2 Position)> touches)
    {
        _touchesPendingCount = Math.Min(touches.Length, MaxTouches);
        for (int i = 0; i < _touchesPendingCount; i++) _touchesPending[i] = touches[i];
    }

    // A finger's delta is measured against the same finger (by id) in the last frame; a new finger has none.
    private void PublishTouches()
    {
        Array.Copy(_touches, _previousTouches, _touchCount);
        _previousTouchCount = _touchCount;
        _touchCount = _touchesPendingCount;
        for (int i = 0; i < _touchCount; i++)
        {
            var (id, position) = _touchesPending[i];
            var delta = Vector2.Zero;
            for (int j = 0; j < _previousTouchCount; j++)
            {
                if (_previousTouches[j].Id != id) continue;
                delta = position - _previousTouches[j].Position;
                break;
            }
            _touches[i] = new TouchPoint(id, position, delta);
        }
    }

    protected void OnKeyDown(Key key)
    {
        if (key == Key.None || _keyDown[(int)key]) return;
        _keyDown[(int)key] = true;
        _keyPressedPending[(int)key] = true;
    }

    protected void OnKeyUp(Key key)
    {
        if (key != Key.None) _keyDown[(int)key] = false;
    }

    /// <summary>A key that went down and up between two frames (raylib reports these from its queue).</summary>
    protected void OnKeyTapped(Key key)
    {
        if (key != Key.None) _keyPressedPending[(int)key] = true;
    }
}

/// <summary>Headless: no pointer, no keys.</summary>
public sealed class NullInput : LatchedInput
{
    protected override void Collect() { }
}

/// <summary>Input that tests and tools drive by hand; each call is an event, <see cref="LatchedInput.Update"/> publishes them.</summary>
public sealed class ScriptedInput : LatchedInput
{
    private readonly Queue<Action> _events = new();

    public ScriptedInput MoveTo(Vector2 position) { _events.Enqueue(() => OnPointerMoved(position)); return this; }
    public ScriptedInput Press() { _events.Enqueue(OnPointerDown); return this; }
    public ScriptedInput Release() { _events.Enqueue(OnPointerUp); return this; }
    public ScriptedInput Press(Vector2 position) => MoveTo(position).Press();

    /// <summary>Down and up before the next frame: a quick tap.</summary>
    public ScriptedInput Click(Vector2 position) => MoveTo(position).Press().Release();

    public ScriptedInput Scroll(Vector2 delta) { _events.Enqueue(() => OnWheel(delta)); return this; }
    public ScriptedInput Scroll(float y) => Scroll(new Vector2(0, y));

    /// <summary>The fingers down from now on, finger i with id i; no positions lifts every finger.</summary>
    public ScriptedInput Touches(params Vector2[] positions)
    {
        var touches = new (int, Vector2)[positions.Length];
        for (int i = 0; i < positions.Length; i++) touches[i] = (i, positions[i]);
        _events.Enqueue(() => OnTouches(touches));
        return this;
    }
    public ScriptedInput KeyDown(Key key) { _events.Enqueue(() => OnKeyDown(key)); return this; }
    public ScriptedInput KeyUp(Key key) { _events.Enqueue(() => OnKeyUp(key)); return this; }
    public ScriptedInput TapKey(Key key) => KeyDown(key).KeyUp(key);

    protected override void Collect()
    {
        while (_events.TryDequeue(out var e)) e();
    }
}
