using System.Globalization;
using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Vaskelt.Engine.Audio;
using Vaskelt.Game.Content.Audio;
using Sources.Core;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;

namespace Vaskelt.Desktop;

public static class Program
{
    public const string MainSceneName = "Main";
    private const float HeadlessFrameTime = 1f / 60f;
    private const double ScreenshotDelaySeconds = 3.0;
    private const double ScreenshotFallbackSeconds = 20.0;

    // Async only for the authoring refresh: every other path runs to its end before any await, on the main thread the window needs.
    public static async Task<int> Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine($"error: {parsed.Error}");
            return 2;
        }
        var options = parsed.Options!;
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (options.Version) { Console.WriteLine($"Vaskelt {VersionText}"); return 0; }

        if (CommandLine.CheckPaths(options) is { } badPath)
        {
            Console.Error.WriteLine($"error: {badPath}");
            return 2;
        }
        if (options.DataDir != null) DataPaths.PersistentDataPath = options.DataDir;
        using var console = Log.AddSink(new ConsoleLogSink());
        IDisposable? file = null;
        string dataFolder = options.DataDir ?? DataPaths.DefaultPersistentPath();
        try
        {
            file = Log.AddSink(new FileLogSink(Path.Combine(DataPaths.PersistentDataPath, "logs", "vaskelt.log")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Named from the variable: asking DataPaths again would try to make the folder a second time.
            Console.Error.WriteLine($"error: cannot write to the data folder \"{dataFolder}\": {e.Message}");
            return 1;
        }
        using (file)
        {
            if (options.RefreshTable != null) return await RefreshTable(options.RefreshTable);
            var shipped = Sources.Core.ShippedData.Check();
            if (!shipped.CanPlay)
            {
                Log.Error($"Cannot start: {shipped.Fatal[0]}");
                return 1;
            }
            if (options.ExportSave != null) return ExportSave(options.ExportSave);
            if (options.ImportSave != null) return ImportSave(options.ImportSave);
            using var signals = QuitSignals.Install();
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
    }

    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    private static Content.Windows.WindowGallery? _gallery;

    private static GameApp? StartGame(World world, LaunchOptions options)
    {
        if (options.RenderDemo) { RenderDemo.Register(world); return null; }
        if (options.Location != null) { LocationPreview.Register(world, options.Location, options.Camera); return null; }
        if (options.UiGallery) { UiGallery.Register(world); return null; }
        if (options.VehicleGallery != null) { Content.Vehicles.VehicleGallery.Register(world, options.VehicleGallery); return null; }
        if (options.WindowGallery != null)
        {
            _gallery = Content.Windows.WindowGallery.Start(world, options.WindowGallery, options.Language is { } l ? [l] : null);
            return null;
        }
        _ = GameSounds.Prewarm(); // synthesis runs while the loading screen shows
        if (options.MegaVehicles) _ = new Content.Dev.MegaVehicleShowcase(world);
        if (options.Challenge is { } challenge) _ = new Content.Dev.ChallengeShowcase(world, challenge, options.ChallengeSuccess);
        return GameEntry.Start(world, new GameLaunchOptions { DevMode = options.Dev, Headless = options.Headless });
    }

    private static int RunHeadless(LaunchOptions options)
    {
        // Time is the frames' own: the wall clock moves one frame step per frame, so that nothing the game
        // times (timers, challenges, the offline moment it saves) depends on how fast this machine is.
        var gameClock = new ManualWallClock(DateTime.UtcNow);
        var frameStep = TimeSpan.FromSeconds(HeadlessFrameTime);
        var world = new World(gameClock);
        var input = new NullInput();
        world.SetService<IInput>(input);
        var renderer = new Renderer(world, new NullRenderBackend(options.WindowWidth, options.WindowHeight));
        AudioSetup.Install(world, new SilentAudioBackend());
        var app = StartGame(world, options);
        // A save carries on from the moment it was left, with no time away: the same save gives the same run.
        if (app != null && GameEntry.SavedLeaveTime() is { } left) gameClock.SetUtc(left);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!QuitSignals.Requested && (options.Frames == null || frames < options.Frames))
        {
            input.Update();
            gameClock.Advance(frameStep);
            world.Step(HeadlessFrameTime);
            renderer.Render();
            frames++;
        }
        world.Quit();
        if (app != null) GameEntry.Shutdown(app);
        Log.Info($"Headless run: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s.");
        return 0;
    }

    private static int RunWindow(LaunchOptions options)
    {
        if (DisplayCheck.WhyNoWindow(out var display) is { } reason) return NoWindow(reason);
        using var displayHeld = display; // until the window has its own connection

        // Raylib reports a failed start as warnings; keep them quiet and say it once ourselves.
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("VASKELT_TRACE") == "1" ? TraceLogLevel.All : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        try
        {
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Vaskelt");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return NoWindow($"the graphics library could not be loaded ({e.Message})");
        }
        if (!Raylib.IsWindowReady()) return NoWindow("the window or its OpenGL context could not be created");
        display?.Dispose();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        RaylibRenderBackend backend;
        try
        {
            backend = new RaylibRenderBackend();
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            return NoWindow(e.Message);
        }

        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's windows
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var world = new World();
        IInput input = new RaylibInput();
        if (options.DemoTaps)
        {
            var script = new ScriptedInput();
            input = new OverlayInput(input, script);
            _ = new Content.Dev.DemoTapper(world, script, openSecondLocation: true);
        }
        world.SetService<IInput>(input);
        var renderer = new Renderer(world, backend);
        var audio = RaylibAudioBackend.TryCreate();
        AudioSetup.Install(world, (IAudioBackend?)audio ?? new SilentAudioBackend());
        var app = StartGame(world, options);
        string mainScene = options.RenderDemo ? RenderDemo.SceneName
            : options.UiGallery ? UiGallery.SceneName
            : options.VehicleGallery != null ? Content.Vehicles.VehicleGallery.SceneName : options.Location != null ? LocationPreview.SceneName : MainSceneName;

        int exitCode = 0;
        long frames = 0;
        bool minimized = false;
        double? mainSceneSince = null;
        var frameClock = Stopwatch.StartNew();
        var runClock = Stopwatch.StartNew();
        var frameTimes = new FrameTimeStats();
        float dt = 1f / 60f;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || QuitSignals.Requested) break;
                bool nowMinimized = Raylib.IsWindowMinimized();
                if (nowMinimized != minimized)
                {
                    minimized = nowMinimized;
                    world.SetApplicationPaused(minimized);
                }

                input.Update();
                if (input.WasKeyPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();

                world.Step(dt);
                if (mainSceneSince == null && world.Scenes.GetSceneByName(mainScene) is { IsLoaded: true }) mainSceneSince = runClock.Elapsed.TotalSeconds;

                frames++;
                string? shot = null;
                if (options.Screenshot != null)
                {
                    double now = runClock.Elapsed.TotalSeconds;
                    bool due = options.Frames is { } n
                        ? frames >= n
                        : mainSceneSince is { } since ? now - since >= ScreenshotDelaySeconds : now >= ScreenshotFallbackSeconds;
                    if (due) shot = options.Screenshot;
                }
                if (_gallery != null)
                {
                    if (_gallery.Done) break;
                    shot = _gallery.ShotDue();
                }
                string? playerShot = shot == null && input.WasKeyPressed(Key.F12) ? PlayerScreenshotPath() : null;
                bool captured = renderer.Render(shot ?? playerShot);
                if (playerShot != null)
                {
                    if (captured) Log.Info($"Screenshot saved to \"{playerShot}\".");
                    else Log.Error($"Could not write the screenshot \"{playerShot}\".");
                }

                if (shot != null && _gallery != null)
                {
                    if (!captured) { Log.Error($"Could not write the screenshot \"{shot}\"."); exitCode = 1; }
                }
                else if (shot != null)
                {
                    if (!captured) { Log.Error($"Could not write the screenshot \"{shot}\"."); exitCode = 1; }
                    else Log.Info($"Screenshot written to \"{shot}\" after {frames} frames.");
                    break;
                }
                if (options.Frames is { } limit && frames >= limit) break;

                dt = (float)frameClock.Elapsed.TotalSeconds;
                frameTimes.Add(dt * 1000.0);
                frameClock.Restart();
            }
        }
        finally
        {
            world.Quit();
            if (app != null) GameEntry.Shutdown(app);
            Log.Info($"Frames: {frames}; frame time {frameTimes}.");
            audio?.Dispose();
            backend.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>A new file in the data folder's screenshots folder, named by the local time (F12).</summary>
    private static string? PlayerScreenshotPath()
    {
        var folder = System.IO.Path.Combine(Vaskelt.Engine.Storage.DataPaths.PersistentDataPath, "screenshots");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not make the screenshot folder \"{folder}\": {e.Message}");
            return null;
        }
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(folder, "Vaskelt_" + stamp + ".png");
    }

    private static int ExportSave(string file)
    {
        try
        {
            Sources.Game.Saves.PortfolioManager.ExportSave(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: the save cannot be written to \"{file}\": {e.Message}");
            return 1;
        }
    }

    private static int ImportSave(string file)
    {
        if (Sources.Game.Saves.PortfolioManager.ImportSave(file) is not { } problem) return 0;
        Console.Error.WriteLine($"error: nothing was imported: {problem}");
        return 1;
    }

    private static async Task<int> RefreshTable(string name)
    {
        var result = await Sources.Balance.BalanceTableRefresher.RefreshAsync(name);
        if (result.Success) Log.Info(result.Message); else Log.Error(result.Message);
        return result.Success ? 0 : 1;
    }

    private static int NoWindow(string reason)
    {
        Console.Error.WriteLine($"error: cannot open the game window: {reason}. Use --headless to run without one.");
        return 1;
    }

    /// <summary>Frame times ignoring the first frames (uploads, shader compile): mean, percentiles, worst, and late frames.</summary>
    private sealed class FrameTimeStats
    {
        private const int Warmup = 30;
        private const double Budget = 1000.0 / 60.0;
        private readonly List<double> _times = new(4096);
        private int _count;

        public void Add(double ms)
        {
            if (++_count <= Warmup) return;
            _times.Add(ms);
        }

        public override string ToString()
        {
            if (_times.Count == 0) return "n/a";
            var sorted = _times.ToArray();
            Array.Sort(sorted);
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            // A frame counts as late when it takes more than one and a half budgets: the cap's own jitter stays below that.
            int late = sorted.Count(t => t > Budget * 1.5);
            return string.Format(CultureInfo.InvariantCulture, "mean {0:0.00} ms, median {1:0.00}, 95th {2:0.00}, 99th {3:0.00}, worst {4:0.00} ms; {5} of {6} frames over 25 ms",
                _times.Average(), P(0.5), P(0.95), P(0.99), sorted[^1], late, sorted.Length);
        }
    }
}
