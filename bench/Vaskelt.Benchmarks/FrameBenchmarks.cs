using BenchmarkDotNet.Attributes;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One whole frame of the playable game, headless: the main scene with its managers, the heads-up display
/// watching the money, twenty cars lapping the first location (finishes paying, fly-off texts rising),
/// physics included. Allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameBenchmarks
{
    public const int Cars = 20;
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private GameApp _app = null!;
    private string _dataDir = "";
    private IDisposable? _logFile;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-frame-bench-" + Guid.NewGuid().ToString("N"));
        Vaskelt.Engine.Storage.DataPaths.PersistentDataPath = _dataDir;
        PortfolioManager.ResetForTests(_dataDir);
        // The log file the game keeps, so its lines (a save's among them) count as they do in play.
        _logFile = Vaskelt.Engine.Logging.Log.AddSink(new Vaskelt.Engine.Logging.FileLogSink(Path.Combine(_dataDir, "logs", "vaskelt.log")));
        _world = new World();
        _app = GameEntry.Start(_world, new GameLaunchOptions { Headless = true });
        for (int i = 0; i < 600 && (_world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null || _world.Scenes.GetSceneByName(GameEntry.MainSceneName) == null); i++)
            _world.Step(Frame);
        if (_world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null || _world.Scenes.GetSceneByName(GameEntry.MainSceneName) == null)
            throw new InvalidOperationException("The main scene did not load in 600 frames.");
        var main = _world.Scenes.GetSceneByName(GameEntry.MainSceneName)!;
        var container = main.FindComponent<GameInstaller>()!.Container!;
        var locations = container.Resolve<LocationsManager>();
        locations.CurrentLocation!.MapData.CarsLevel = Cars;
        container.Resolve<UpgradesManager>().UpdateValues();
        if (main.FindComponent<HUDController>() == null) throw new InvalidOperationException("No heads-up display.");

        // A car joins every two seconds: a minute and more fills the track and lets the pools settle.
        for (int i = 0; i < 90 * 60; i++) _world.Step(Frame);
        int onTrack = locations.CurrentLocation.ActiveVehicles.Count;
        if (onTrack < Cars) throw new InvalidOperationException($"Only {onTrack} cars on the track.");
    }

    [Benchmark]
    public void WholeFrame() => _world.Step(Frame);

    /// <summary>Ten seconds of play a run, so spawns, deaths and finishes fall inside it; figures are per frame.</summary>
    [Benchmark(OperationsPerInvoke = TenSeconds)]
    public void TenSecondsOfFrames()
    {
        for (int i = 0; i < TenSeconds; i++) _world.Step(Frame);
    }

    private const int TenSeconds = 600;

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Quit();
        GameEntry.Shutdown(_app);
        _logFile?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
