using System.Diagnostics;
using System.Reflection;
using Vaskelt.Engine.Audio;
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
    private const float HeadlessFrameTime = 1f / 60f;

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

        // A simulation never plays on the player's own save.
        if (options.SimulateHours != null && options.DataDir == null && options.Runs is null or 1)
            options = options with { DataDir = Path.Combine(Simulation.SimulationCommand.OutDir(options), "data") };
        if (CommandLine.CheckPaths(options) is { } badPath)
        {
            Console.Error.WriteLine($"error: {badPath}");
            return 2;
        }
        if (options.SimulateHours != null && options.Runs > 1) return Simulation.SimulationCommand.RunMany(options);
        if (options.DataDir != null) DataPaths.PersistentDataPath = options.DataDir;
        // A simulation's terminal shows its progress bar; only problems go to the console beside it.
        using var console = Log.AddSink(options.SimulateHours != null ? new Simulation.ProblemConsoleLogSink() : (ILogSink)new ConsoleLogSink());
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
            if (OpensWindow(options))
            {
                LaunchTarget.PrepareAhead(options);
                // The window opens while the shipped files are read; it is closed again if one is bad.
                using var signalsForWindow = QuitSignals.Install();
                return RunWindow(options, ShippedCheck.Start());
            }
            var shipped = Sources.Core.ShippedData.Check();
            if (!shipped.CanPlay) return CannotStart(shipped);
            if (options.ExportSave != null) return ExportSave(options.ExportSave);
            if (options.ImportSave != null) return ImportSave(options.ImportSave);
            using var signals = QuitSignals.Install();
            if (options.SimulateHours != null) return Simulation.SimulationCommand.RunOne(options);
            return RunHeadless(options);
        }
    }

    private static bool OpensWindow(LaunchOptions options) =>
        options is { Headless: false, SimulateHours: null, ExportSave: null, ImportSave: null };

    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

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
        var target = LaunchTarget.Start(world, options);
        // A save carries on from the moment it was left, with no time away: the same save gives the same run.
        if (target.App != null && GameEntry.SavedLeaveTime() is { } left) gameClock.SetUtc(left);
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
        target.Shutdown();
        Log.Info($"Headless run: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s.");
        return 0;
    }

    private static int CannotStart(Sources.Core.ShippedDataReport shipped)
    {
        Log.Error($"Cannot start: {shipped.Fatal[0]}");
        return 1;
    }

    private static int RunWindow(LaunchOptions options, ShippedCheck check)
    {
        var backend = GameWindow.Open(options, out var reason);
        // Rather than wait idle for the check, this thread paints sprites with the workers.
        while (!check.IsDone && LaunchTarget.HelpAhead()) { }
        var shipped = check.Join();
        if (!shipped.CanPlay)
        {
            if (backend != null) GameWindow.Close(backend);
            return CannotStart(shipped);
        }
        if (backend == null) return NoWindow(reason!);

        var world = new World();
        IInput input = new RaylibInput();
        if (options.DemoTaps)
        {
            var script = new ScriptedInput();
            input = new OverlayInput(input, script);
            _ = new Content.Dev.DemoTapper(world, script, openSecondLocation: true);
        }
        if (options.TutorialTaps)
        {
            var script = new ScriptedInput();
            input = new OverlayInput(input, script);
            _ = new Content.Dev.TutorialTapper(world, script);
        }
        if (options.CameraTour)
        {
            var script = new ScriptedInput();
            input = new OverlayInput(input, script);
            _ = new Content.Dev.CameraTour(world, script);
        }
        world.SetService<IInput>(input);
        world.SetService<IDisplayControl>(new RaylibDisplayControl(options.Uncapped));
        var renderer = new Renderer(world, backend);
        var audio = RaylibAudioBackend.TryCreate();
        AudioSetup.Install(world, (IAudioBackend?)audio ?? new SilentAudioBackend());
        var target = LaunchTarget.Start(world, options);
        var loop = new WindowLoop(world, input, renderer, target, options);
        try
        {
            return loop.Run();
        }
        finally
        {
            world.Quit();
            target.Shutdown();
            Log.Info($"Frames: {loop.Frames}; frame time {loop.FrameTimes}.");
            Log.Info($"Of which the game's step: {loop.StepTimes.Summary()}; drawing (with the wait for the frame cap): {loop.DrawTimes.Summary()}.");
            audio?.Dispose();
            GameWindow.Close(backend);
        }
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

    /// <summary>The check of the shipped files on a thread of its own, started before the window opens.</summary>
    private sealed class ShippedCheck
    {
        private readonly Thread _thread;
        private Sources.Core.ShippedDataReport? _report;
        private Exception? _failure;

        private ShippedCheck() => _thread = new Thread(Run) { Name = "shipped files check", IsBackground = true };

        public static ShippedCheck Start()
        {
            var check = new ShippedCheck();
            check._thread.Start();
            return check;
        }

        private void Run()
        {
            try { _report = Sources.Core.ShippedData.Check(); }
            catch (Exception e) { _failure = e; }
        }

        public bool IsDone => !_thread.IsAlive;

        /// <summary>
        /// The report, once the check has ended. The one wait on another thread at start-up: the world does not
        /// exist yet, so nothing can be waiting on the main thread in turn.
        /// </summary>
        public Sources.Core.ShippedDataReport Join()
        {
            _thread.Join();
            if (_failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_failure);
            return _report!;
        }
    }

    private static int NoWindow(string reason)
    {
        Console.Error.WriteLine($"error: cannot open the game window: {reason}. Use --headless to run without one.");
        return 1;
    }
}

