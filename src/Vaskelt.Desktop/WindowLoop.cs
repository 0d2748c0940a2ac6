using System.Diagnostics;
using Raylib_cs;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Desktop;

/// <summary>
/// The window's frame loop: steps and draws the world at the frame's real length until the window closes, a
/// quit signal comes, the frames run out, the --screenshot is written or the window gallery is done. Pauses
/// the game while the window is minimised.
/// </summary>
internal sealed class WindowLoop(World world, IInput input, Renderer renderer, LaunchTarget target, LaunchOptions options)
{
    private readonly WindowKeys _keys = new(input);

    public long Frames { get; private set; }
    public FrameTimeStats FrameTimes { get; } = new();

    /// <summary>The parts of each frame: the game's step (logic, physics, interface) and the drawing.</summary>
    public FrameTimeStats StepTimes { get; } = new();
    public FrameTimeStats DrawTimes { get; } = new();

    /// <summary>Runs the frames; the exit code is 1 when a screenshot that was asked for could not be written.</summary>
    public int Run()
    {
        var schedule = new ScreenshotSchedule(options.Screenshot, options.Frames, target.SceneName);
        var startup = new StartupTrace(target.SceneName, target.CoverSceneName);
        var gallery = target.Gallery;
        int exitCode = 0;
        bool minimized = false;
        var frameClock = Stopwatch.StartNew();
        float dt = 1f / 60f;
        while (true)
        {
            if (Raylib.WindowShouldClose() || QuitSignals.Requested) break;
            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                world.SetApplicationPaused(minimized);
            }
            world.SetApplicationFocused(Raylib.IsWindowFocused());

            input.Update();
            _keys.Update();

            long stepStart = Stopwatch.GetTimestamp();
            world.Step(dt);
            long drawStart = Stopwatch.GetTimestamp();
            schedule.AfterStep(world);

            Frames++;
            string? shot = schedule.Due(Frames);
            if (gallery != null)
            {
                if (gallery.Done) break;
                shot = gallery.ShotDue();
            }
            string? playerShot = shot == null ? _keys.ScreenshotRequested() : null;
            bool captured = renderer.Render(shot ?? playerShot);
            long drawEnd = Stopwatch.GetTimestamp();
            startup.AfterFrame(world);
            if (playerShot != null)
            {
                if (captured) Log.Info($"Screenshot saved to \"{playerShot}\".");
                else Log.Error($"Could not write the screenshot \"{playerShot}\".");
            }

            if (shot != null && gallery != null)
            {
                if (!captured) { Log.Error($"Could not write the screenshot \"{shot}\"."); exitCode = 1; }
            }
            else if (shot != null)
            {
                if (!captured) { Log.Error($"Could not write the screenshot \"{shot}\"."); exitCode = 1; }
                else Log.Info($"Screenshot written to \"{shot}\" after {Frames} frames.");
                break;
            }
            if (options.Frames is { } limit && Frames >= limit) break;

            dt = (float)frameClock.Elapsed.TotalSeconds;
            FrameTimes.Add(dt * 1000.0);
            StepTimes.Add(Stopwatch.GetElapsedTime(stepStart, drawStart).TotalMilliseconds);
            DrawTimes.Add(Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds);
            frameClock.Restart();
        }
        return exitCode;
    }
}
