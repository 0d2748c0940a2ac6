using System.Diagnostics;
using Content.Dev.Bots;
using Sources.Core;
using Sources.Game.Saves;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;

namespace Vaskelt.Desktop.Simulation;

/// <summary>What one simulated run is asked to do.</summary>
public sealed record SimulationSettings
{
    public required double Hours { get; init; }
    public required string Policy { get; init; }
    public required string OutDir { get; init; }
    public int Seed { get; init; } = GameEntry.HeadlessSeed;

    /// <summary>Moves of the wall clock made while the player is away, one after each visit in turn (after that none).</summary>
    public IReadOnlyList<TimeSpan> ClockShifts { get; init; } = [];

    /// <summary>Where a new game's clock starts: a Monday morning, so every run of a seed is the same.</summary>
    public static readonly DateTime NewGameStart = new(2027, 1, 4, 7, 0, 0, DateTimeKind.Utc);
}

/// <summary>
/// Plays the composed game headless with a bot for a number of simulated hours: fixed 1/60 s frames while
/// the game is open, the wall clock jumped over the time away, the game closed and opened again through the
/// save file between visits. Records the state every simulated minute.
/// </summary>
public sealed class Simulator
{
    public const float FrameTime = 1f / 60f;
    private const int LoadFrameLimit = 3600;

    private readonly SimulationSettings _settings;
    private readonly PlayPolicy _policy;
    private readonly ManualWallClock _clock;
    private readonly SimulationRecorder _recorder;
    private readonly IProgressView _progress;
    private readonly Stopwatch _real = new();
    private readonly List<string> _problems = [];
    private WeakReference<World>? _closedWorld;

    public Simulator(SimulationSettings settings, IProgressView progress)
    {
        _settings = settings;
        _policy = PlayPolicy.Create(settings.Policy) ?? throw new ArgumentException($"no policy \"{settings.Policy}\"");
        _progress = progress;
        var start = GameEntry.SavedLeaveTime() ?? SimulationSettings.NewGameStart;
        _clock = new ManualWallClock(start);
        _recorder = new SimulationRecorder(settings.OutDir, start);
    }

    public SimulationRecorder Recorder => _recorder;
    public IReadOnlyList<string> Problems => _problems;
    public PlayPolicy Policy => _policy;
    public long Frames { get; private set; }
    public TimeSpan RealTime => _real.Elapsed;

    /// <summary>Runs to the end (or a quit signal); returns the exit code.</summary>
    public int Run()
    {
        var end = _clock.UtcNow + TimeSpan.FromHours(_settings.Hours);
        using var errors = Log.AddSink(new ProblemSink(_problems));
        _real.Start();
        int visit = 0;
        while (_clock.UtcNow < end && !QuitSignals.Requested)
        {
            var length = _policy.VisitLength(visit, _clock.UtcNow);
            var visitEnd = length is { } l && _clock.UtcNow + l < end ? _clock.UtcNow + l : end;
            if (!PlayVisit(visit, visitEnd)) return 1;
            if (_clock.UtcNow >= end || QuitSignals.Requested) break;
            var away = _policy.AwayLength(visit, _clock.UtcNow);
            var back = _clock.UtcNow + away < end ? _clock.UtcNow + away : end;
            _recorder.Away(_clock.UtcNow, back);
            _clock.SetUtc(back);
            if (visit < _settings.ClockShifts.Count)
            {
                var shift = _settings.ClockShifts[visit];
                _recorder.Milestone(_clock.UtcNow, $"Clock moved {Describe(shift)}");
                _clock.SetUtc(_clock.UtcNow + shift);
                _recorder.ClockMoved(shift);
                end += shift;
            }
            if (_clock.UtcNow >= end) break;
            PortfolioManager.Reopen();
            _recorder.Reopened(visit + 1, PortfolioManager.Money.Value, PortfolioManager.Level.Value);
            visit++;
        }
        _real.Stop();
        _recorder.Finish(_policy, _problems, Frames, _real.Elapsed);
        return 0;
    }

    private static string Describe(TimeSpan shift) =>
        shift.TotalDays <= -1 || shift.TotalDays >= 1
            ? $"{(shift < TimeSpan.Zero ? "back" : "forward")} {Math.Abs(shift.TotalDays):0.#} days"
            : $"{(shift < TimeSpan.Zero ? "back" : "forward")} {Math.Abs(shift.TotalHours):0.#} hours";

    // Not inlined: its world must die with its frame, or the caller's stack keeps the closed game alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool PlayVisit(int visit, DateTime visitEnd)
    {
        var world = new World(_clock);
        var input = new NullInput();
        world.SetService<IInput>(input);
        var renderer = new Renderer(world, new NullRenderBackend(1280, 720));
        AudioSetup.Install(world, new SilentAudioBackend());
        var app = GameEntry.Start(world, new GameLaunchOptions { Headless = true, Seed = _settings.Seed + visit * 7919 });
        try
        {
            GameScreen? screen = null;
            for (int i = 0; i < LoadFrameLimit && screen == null; i++)
            {
                Step(world, input, renderer);
                screen = TryScreen(world);
            }
            if (screen == null)
            {
                Log.Error("The main scene did not load in the simulated run.");
                return false;
            }
            // The process-wide hooks (reactive defaults, the autosave) now point at this game, so nothing of
            // ours should keep the closed one; collected here, the visit's first row shows what a reopen keeps.
            if (_closedWorld != null)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                _recorder.ClosedGameFreed(visit, !_closedWorld.TryGetTarget(out _));
            }
            _recorder.VisitStarted(_clock.UtcNow, visit, screen);
            _policy.OnVisitStarted(screen);
            var nextRecord = _recorder.NextRowAt;
            var nextSecond = _clock.UtcNow;
            while (_clock.UtcNow < visitEnd && !QuitSignals.Requested)
            {
                _policy.OnFrame(screen, world);
                Step(world, input, renderer);
                if (_clock.UtcNow >= nextSecond)
                {
                    nextSecond = _clock.UtcNow + TimeSpan.FromSeconds(1);
                    _recorder.Watch(_clock.UtcNow, screen, _policy);
                }
                if (_clock.UtcNow >= nextRecord)
                {
                    _recorder.Row(_clock.UtcNow, screen, _policy);
                    nextRecord = _recorder.NextRowAt;
                    _progress.Show(_clock.UtcNow - _recorder.Start, TimeSpan.FromHours(_settings.Hours), SpeedNow(), screen);
                }
            }
            screen.ReleaseUpgrade();
            _recorder.Row(_clock.UtcNow, screen, _policy);
            _recorder.VisitEnded(_clock.UtcNow, screen);
            return true;
        }
        finally
        {
            world.Quit();
            GameEntry.Shutdown(app);
            _closedWorld = new WeakReference<World>(world);
            // A closed process frees its world; here the scenes go, so that what they hooked into the process
            // (the language's change event) lets the closed game go too.
            var scenes = world.Scenes;
            while (scenes.LoadedScenes.Count > 0) scenes.UnloadScene(scenes.LoadedScenes[^1]);
        }
    }

    private double SpeedNow() => _real.Elapsed.TotalSeconds <= 0 ? 0 : (_clock.UtcNow - _recorder.Start).TotalSeconds / _real.Elapsed.TotalSeconds;

    private void Step(World world, NullInput input, Renderer renderer)
    {
        input.Update();
        _clock.Advance(TimeSpan.FromSeconds(FrameTime));
        world.Step(FrameTime);
        renderer.Render();
        Frames++;
    }

    private static GameScreen? TryScreen(World world)
    {
        if (world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null) return null;
        if (world.Scenes.GetSceneByName(GameEntry.MainSceneName) == null) return null;
        try
        {
            var screen = new GameScreen(world);
            return screen.Locations.CurrentLocation != null ? screen : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Keeps every warning and error the game logs during the run, for the report.</summary>
    private sealed class ProblemSink(List<string> problems) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Info) return;
            lock (problems) if (problems.Count < 10000) problems.Add($"{entry.Level}: {entry.Message}");
        }
    }
}
