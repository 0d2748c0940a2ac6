using System.Diagnostics;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Desktop;

/// <summary>
/// When the --screenshot is taken: after the given frames, or else a few seconds after the start scene has
/// loaded (so the picture shows a running scene, not the loading screen), with a fallback should it never load.
/// </summary>
internal sealed class ScreenshotSchedule(string? path, long? frames, string sceneName)
{
    private const double DelaySeconds = 3.0;
    private const double FallbackSeconds = 20.0;

    private readonly Stopwatch _run = Stopwatch.StartNew();
    private double? _sceneSince;

    /// <summary>Notes when the start scene has finished loading; call after each step.</summary>
    public void AfterStep(World world)
    {
        if (_sceneSince == null && world.Scenes.GetSceneByName(sceneName) is { IsLoaded: true }) _sceneSince = _run.Elapsed.TotalSeconds;
    }

    /// <summary>The file to write after frame <paramref name="frame"/>, or null while it is not yet time.</summary>
    public string? Due(long frame)
    {
        if (path == null) return null;
        double now = _run.Elapsed.TotalSeconds;
        bool due = frames is { } n
            ? frame >= n
            : _sceneSince is { } since ? now - since >= DelaySeconds : now >= FallbackSeconds;
        return due ? path : null;
    }
}
