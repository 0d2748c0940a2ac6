using BenchmarkDotNet.Attributes;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One whole headless frame of the composed game with every mega-vehicle model firing: the first location
/// with twenty cars and one of each of the nine models on its track, effects and projectiles from their
/// pools, physics included; 45 zombies on the track (every killed one replaced in the next frame, so the
/// zombie pool's whole cycle is in the measure) and the location's three towers on. Allocated bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CombatFrameBenchmarks
{
    public const int Cars = 20;
    public const int Zombies = 45;
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private GameApp _app = null!;
    private string _dataDir = "";
    private IDisposable? _logFile;
    private Content.Dev.ChallengeTargetsShowcase _zombies = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-combat-bench-" + Guid.NewGuid().ToString("N"));
        Vaskelt.Engine.Storage.DataPaths.PersistentDataPath = _dataDir;
        PortfolioManager.ResetForTests(_dataDir);
        // The log file the game keeps, so its lines (a save's among them) count as they do in play.
        _logFile = Vaskelt.Engine.Logging.Log.AddSink(new Vaskelt.Engine.Logging.FileLogSink(Path.Combine(_dataDir, "logs", "vaskelt.log")));
        _world = new World();
        var showcase = new Content.Dev.MegaVehicleShowcase(_world);
        _zombies = new Content.Dev.ChallengeTargetsShowcase(_world, Content.Dev.ShowcaseTargets.Zombies, Zombies, zombieIntervalSeconds: 0f);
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
        foreach (var tower in locations.CurrentLocation.ChallengeTowers)
        {
            tower.SceneObject.SetActive(true);
            tower.InitTower(Content.Dev.ChallengeTargetsShowcase.TowerDamage, Content.Dev.ChallengeTargetsShowcase.TowerHp,
                Content.Dev.ChallengeTargetsShowcase.TowerFireRate, Content.Dev.ChallengeTargetsShowcase.TowerRepairTime,
                Content.Dev.ChallengeTargetsShowcase.TowerRocketSpeed, Content.Dev.ChallengeTargetsShowcase.TowerExplosionForce,
                Content.Dev.ChallengeTargetsShowcase.TowerUpwardsModifier);
        }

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
        int towers = 0;
        foreach (var tower in location.ChallengeTowers)
            if (tower.IsRunning) towers++;
        if (_zombies.ActiveZombies.Count < Zombies) throw new InvalidOperationException($"Only {_zombies.ActiveZombies.Count} zombies on the track.");
        Console.WriteLine($"// {_zombies.ActiveZombies.Count} zombies and {towers} towers on; {_zombies.ZombiesDied} zombies killed in setup");
        GC.KeepAlive(showcase);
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
        Console.WriteLine($"// After the run: {_zombies.ActiveZombies.Count} zombies on the track, {_zombies.ZombiesDied} killed in all");
        _world.Quit();
        GameEntry.Shutdown(_app);
        _logFile?.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
