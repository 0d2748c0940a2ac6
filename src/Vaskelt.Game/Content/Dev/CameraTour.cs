using System.Numerics;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// Developer option for measuring frames while the picture moves: through the real input path, it zooms the
/// overview camera in with the wheel, drags it across the track and back, and zooms out again, every eight
/// seconds, pointing at the middle of the screen.
/// </summary>
public sealed class CameraTour : IFrameSystem
{
    public const float CycleSeconds = 8f;
    private const float DragPixelsPerSecond = 240f;

    private readonly ScriptedInput _script;
    private float _time;
    private float _sinceNotch;
    private bool _held;

    public CameraTour(World world, ScriptedInput script)
    {
        _script = script;
        world.AddSystem(this);
    }

    public int Order => -2000; // before anything reads this frame's input

    public void OnFrame(World world)
    {
        float dt = world.Time.UnscaledDeltaTime;
        _time = (_time + dt) % CycleSeconds;
        var screen = RenderRegistry.Of(world).ScreenSize;
        var centre = new Vector2(screen.X * 0.5f, screen.Y * 0.5f);
        float phase = _time / (CycleSeconds / 4f);

        if (phase < 1f || phase >= 3f)
        {
            if (_held) { _script.Release(); _held = false; }
            // A wheel notch every tenth of a second: in during the first quarter, out during the last.
            _sinceNotch += dt;
            if (_sinceNotch < 0.1f) return;
            _sinceNotch = 0f;
            _script.MoveTo(centre).Scroll(phase < 1f ? 1f : -1f);
            return;
        }

        // Second quarter drags to the right and down, third back again.
        float along = phase < 2f ? phase - 1f : 3f - phase;
        var offset = new Vector2(along * DragPixelsPerSecond * 1.5f, along * DragPixelsPerSecond * 0.5f);
        if (!_held)
        {
            _script.Press(centre + offset);
            _held = true;
        }
        _script.MoveTo(centre + offset);
    }
}
