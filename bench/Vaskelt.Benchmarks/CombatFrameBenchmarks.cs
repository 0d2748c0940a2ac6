using BenchmarkDotNet.Attributes;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One whole headless frame of the composed game with every mega-vehicle model firing: the first location
/// with twenty cars and one of each of the nine models on its track, effects and projectiles from their
/// pools, physics included. Allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CombatFrameBenchmarks
{
    public const int Cars = 20;
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private GameApp _app = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-combat-bench-" + Guid.NewGuid().ToString("N"));
        Vaskelt.Engine.Storage.DataPaths.PersistentDataPath = _dataDir;
        PortfolioManager.ResetForTests(_dataDir);
        _world = new World();
        var showcase = new Content.Dev.MegaVehicleShowcase(_world);
        _app = GameEntry.Start(_world, new GameLaunchOptions { Headless = true });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null || _world.Scenes.GetSceneByName(GameEntry.MainSceneName) == null)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("The main scene did not load.");
            _world.Step(Frame);
            Thread.Sleep(1);
        }
        var main = _world.Scenes.GetSceneByName(GameEntry.MainSceneName)!;
        var container = main.FindComponent<GameInstaller>()!.Container!;
        var locations = container.Resolve<LocationsManager>();
        locations.CurrentLocation!.MapData.CarsLevel = Cars;
        container.Resolve<UpgradesManager>().UpdateValues();

        // Two minutes: the track fills, all nine models join, and every pool has grown to what the fight needs.
        for (int i = 0; i < 120 * 60; i++) _world.Step(Frame);
        var location = locations.CurrentLocation;
        if (location.ActiveMegaVehicles.Count < 9) throw new InvalidOperationException($"Only {location.ActiveMegaVehicles.Count} mega-vehicles on the track.");
        int cars = 0, alive = 0;
        foreach (var vehicle in location.ActiveVehicles)
        {
            if (vehicle is not Vehicle car) continue;
            cars++;
            if (car.IsAlive) alive++;
        }
        // Nine armed models destroy cars about as fast as the spawn point can replace them: wrecks wait on the
        // track to be cleared and count against the level, so fewer than twenty are alive at any time.
        Console.WriteLine($"// {cars} cars on the track ({alive} alive, the rest wrecks) and {location.ActiveMegaVehicles.Count} mega-vehicles");
        GC.KeepAlive(showcase);
    }

    [Benchmark]
    public void WholeFrame() => _world.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Quit();
        GameEntry.Shutdown(_app);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
