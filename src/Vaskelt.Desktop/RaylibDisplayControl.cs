using Raylib_cs;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Desktop;

/// <summary>The window's mode and frame cap as the settings window changes them; --uncapped keeps frames uncapped.</summary>
internal sealed class RaylibDisplayControl(bool uncapped) : IDisplayControl
{
    private int _frameCap = 60;

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public int FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = Math.Max(0, value);
            Raylib.SetTargetFPS(uncapped ? 0 : _frameCap);
        }
    }
}
