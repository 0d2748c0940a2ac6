using BenchmarkDotNet.Attributes;
using Content.Dev;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Benchmarks;

/// <summary>
/// One whole frame of the game in battle, headless: the first location at twenty cars with the nine mega-vehicle
/// models on it, the weapons firing, 45 zombies on the track (every killed one replaced in the next frame, so the
/// pool's whole cycle is in the measure) and its three towers on.
/// Allocated bytes are per frame.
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
    private ChallengeTargetsShowcase _zombies = null!;
    private MegaVehicleShowcase _megas = null!;
    private Location _location = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-combat-bench-" + Guid.NewGuid().ToString("N"));
        Vaskelt.Engine.Storage.DataPaths.PersistentDataPath = _dataDir;
        PortfolioManager.ResetForTests(_dataDir);
        _world = new World();
        _megas = new MegaVehicleShowcase(_world);
        _zombies = new ChallengeTargetsShowcase(_world, ShowcaseTargets.Zombies, Zombies, zombieIntervalSeconds: 0f);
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
        var location = _location = locations.CurrentLocation!;
        location.MapData.CarsLevel = Cars;
        container.Resolve<UpgradesManager>().UpdateValues();
        foreach (var tower in location.ChallengeTowers)
        {
            tower.SceneObject.SetActive(true);
            tower.InitTower(ChallengeTargetsShowcase.TowerDamage, ChallengeTargetsShowcase.TowerHp, ChallengeTargetsShowcase.TowerFireRate,
                ChallengeTargetsShowcase.TowerRepairTime, ChallengeTargetsShowcase.TowerRocketSpeed, ChallengeTargetsShowcase.TowerExplosionForce,
                ChallengeTargetsShowcase.TowerUpwardsModifier);
        }

        // Two minutes fill the track with cars, bring every mega-vehicle on and let the pools settle.
        for (int i = 0; i < 120 * 60; i++) _world.Step(Frame);
        // The weapons keep destroying cars and the manager keeps sending new ones: fewer than 20 are alive at a time.
        int cars = location.ActiveVehicles.Count(v => v is Vehicle);
        if (cars == 0) throw new InvalidOperationException("No cars on the track.");
        if (_megas.Spawned < 9) throw new InvalidOperationException($"Only {_megas.Spawned} mega-vehicles on the track.");
        Console.WriteLine($"// Combat frame: {cars} cars, {_megas.Spawned} mega-vehicles, {_zombies.ActiveZombies.Count} zombies, "
            + $"{location.ChallengeTowers.Count} towers; {_zombies.ZombiesDied} zombies killed in setup.");
    }

    [Benchmark]
    public void CombatFrame() => _world.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// After the run: {_location.ActiveVehicles.Count(v => v is Vehicle)} cars and {_zombies.ActiveZombies.Count} zombies on the track, {_zombies.ZombiesDied} zombies killed in all.");
        _world.Quit();
        GameEntry.Shutdown(_app);
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
