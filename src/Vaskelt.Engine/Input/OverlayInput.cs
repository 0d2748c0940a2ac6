using System.Numerics;

namespace Vaskelt.Engine.Input;

/// <summary>
/// The real input with scripted pointer events laid over it: a scripted press, drag or wheel turn wins for its
/// frames, and the wheel turns of both add up; keys and touches come from the real device. Used by developer
/// demos that click, drag and zoom for the player.
/// </summary>
public sealed class OverlayInput : IInput
{
    private readonly IInput _real;

    public OverlayInput(IInput real, ScriptedInput script)
    {
        _real = real;
        Script = script;
    }

    public ScriptedInput Script { get; }

    private bool Scripted => Script.PointerPressed || Script.PointerReleased || Script.PointerHeld || Script.WheelDelta != Vector2.Zero;

    public Vector2 PointerPosition => Scripted ? Script.PointerPosition : _real.PointerPosition;
    public bool PointerPressed => Script.PointerPressed || _real.PointerPressed;
    public bool PointerReleased => Script.PointerReleased || _real.PointerReleased;
    public bool PointerHeld => Script.PointerHeld || _real.PointerHeld;
    public Vector2 WheelDelta => _real.WheelDelta + Script.WheelDelta;
    public int TouchCount => _real.TouchCount;
    public TouchPoint GetTouch(int index) => _real.GetTouch(index);
    public bool IsKeyDown(Key key) => _real.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => _real.WasKeyPressed(key);

    public void Update()
    {
        _real.Update();
        Script.Update();
    }
}
