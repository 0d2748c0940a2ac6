using Raylib_cs;

namespace Vaskelt.Engine.Input;

/// <summary>
/// The window's mouse and keyboard. Keys come from raylib's press queue, which keeps a press that was
/// released before the frame ended; the mouse button comes from the window's own events
/// (<see cref="MouseButtonHook"/>) for the same reason, with raylib's per-frame state as a backstop.
/// </summary>
public sealed class RaylibInput : LatchedInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = Map.ToDictionary(p => p.Raylib, p => p.Key);

    private readonly (int Id, System.Numerics.Vector2 Position)[] _touchScratch = new (int, System.Numerics.Vector2)[MaxTouches];

    /// <summary>Create after the window is open: that is when the button events can be hooked.</summary>
    public RaylibInput() => MouseButtonHook.Install();

    protected override void Collect()
    {
        // On a desktop without a touch screen raylib mirrors the mouse as at most one finger.
        int touches = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < touches; i++) _touchScratch[i] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        OnTouches(_touchScratch.AsSpan(0, touches));

        OnPointerMoved(Raylib.GetMousePosition());
        while (MouseButtonHook.TryTake(out var e))
        {
            if (e.Button != (int)MouseButton.Left) continue;
            if (e.Down) OnPointerDown(); else OnPointerUp();
        }
        // The sampled state settles anything the events missed (a release outside the window, say).
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left)) OnPointerDown();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsMouseButtonUp(MouseButton.Left)) OnPointerUp();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) OnWheel(wheel);

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (FromRaylib.TryGetValue((KeyboardKey)k, out var key)) OnKeyTapped(key);
        foreach (var (key, rl) in Map)
        {
            if (Raylib.IsKeyDown(rl)) OnKeyDown(key);
            else OnKeyUp(key);
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.BackQuote, KeyboardKey.Grave),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. map];
    }
}
