using System.Diagnostics;
using System.Globalization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// The debug frame-rate line: every frame timed with a stopwatch, shown twice a second as frames per
/// second, the mean frame time and the slowest frame of that half second. It runs only while shown.
/// </summary>
public sealed class FrameRateCounter : Component
{
    public const double WindowSeconds = 0.5;

    public Label _text = null!;

    private readonly Stopwatch _frameClock = new();
    private readonly Stopwatch _windowClock = new();
    private int _frames;
    private double _slowestFrameMs;

    // Hidden time is not a frame: timing starts again from the first frame shown.
    protected override void OnEnabled()
    {
        _frames = 0;
        _slowestFrameMs = 0;
        _frameClock.Reset();
        _windowClock.Reset();
    }

    protected override void OnFrame()
    {
        if (_text == null) return;
        if (!_windowClock.IsRunning) { _windowClock.Start(); _frameClock.Start(); }
        _slowestFrameMs = Math.Max(_slowestFrameMs, _frameClock.Elapsed.TotalMilliseconds);
        _frameClock.Restart();
        _frames++;
        double elapsed = _windowClock.Elapsed.TotalSeconds;
        if (elapsed < WindowSeconds) return;
        _text.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} FPS  {1:0.0} ms (max {2:0.0})",
            _frames / elapsed, elapsed * 1000.0 / _frames, _slowestFrameMs);
        _frames = 0;
        _slowestFrameMs = 0;
        _windowClock.Restart();
    }
}
