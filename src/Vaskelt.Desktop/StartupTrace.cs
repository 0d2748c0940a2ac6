using System.Diagnostics;
using System.Globalization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Desktop;

/// <summary>
/// The start as a player sees it: every frame until the start scene is first drawn is timed, a frame over
/// <see cref="SlowFrameMs"/> is logged, and the moment the start scene's first frame has been drawn is logged
/// against the process's own start. The scene counts as drawn once the scene covering it (the loading
/// screen) has gone.
/// </summary>
internal sealed class StartupTrace(string sceneName, string? coverSceneName)
{
    public const double SlowFrameMs = 50.0;

    private readonly Stopwatch _frame = Stopwatch.StartNew();
    private int _frames;
    private int _slowFrames;
    private double _worstMs;

    public bool Done { get; private set; }

    /// <summary>Time since the process started when the start scene had loaded (drawn under its cover, if any).</summary>
    public TimeSpan? SceneLoadedAfter { get; private set; }

    private static TimeSpan SinceStart() => DateTime.Now - Process.GetCurrentProcess().StartTime;

    /// <summary>Time since the process started when the start scene's first frame was drawn.</summary>
    public TimeSpan? SceneDrawnAfter { get; private set; }

    /// <summary>Call once a frame has been drawn.</summary>
    public void AfterFrame(World world)
    {
        if (Done) return;
        double ms = _frame.Elapsed.TotalMilliseconds;
        _frame.Restart();
        _frames++;
        _worstMs = Math.Max(_worstMs, ms);
        if (ms > SlowFrameMs)
        {
            _slowFrames++;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Start-up frame {0} took {1:0} ms.", _frames, ms));
        }
        if (world.Scenes.GetSceneByName(sceneName) is not { IsLoaded: true }) return;
        SceneLoadedAfter ??= SinceStart();
        if (coverSceneName != null && world.Scenes.GetSceneByName(coverSceneName) != null) return;
        Done = true;
        SceneDrawnAfter = SinceStart();
        // The time from the load to the cover's going is the loading bar's last fill.
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "{0} scene ready {1:0} ms after the process started (its first frame drawn; loaded at {6:0} ms; {2} frames up to it, the slowest {3:0} ms, {4} over {5:0} ms).",
            sceneName, SceneDrawnAfter.Value.TotalMilliseconds, _frames, _worstMs, _slowFrames, SlowFrameMs, SceneLoadedAfter.Value.TotalMilliseconds));
    }
}
