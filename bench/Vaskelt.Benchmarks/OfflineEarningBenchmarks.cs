using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Vaskelt.Benchmarks;

/// <summary>
/// The radio tower asks for the other locations' income every second and offline income asks for all of
/// it on return: the eight shipped locations, opened, well into the game, each with collected mega-vehicles.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class OfflineEarningBenchmarks
{
    private ActualGameState _state = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "vaskelt-bench-" + Guid.NewGuid().ToString("N"));
        PortfolioManager.ResetForTests(_dataDir);
        var world = new World();
        world.Scenes.Register("Main", _ => { });
        var scene = world.Scenes.LoadScene("Main");
        var container = new Container(scene);
        var services = scene.CreateObject("Services");
        services.SetActive(false);
        var bus = new SignalBus();
        GameSignals.DeclareAll(bus);
        var locations = services.AddComponent<LocationsManager>();
        foreach (var row in LocationsBalanceConfig.Instance!.Items)
        {
            string name = row.LocationName;
            locations.AddLocationTemplate(new Template(name, root =>
            {
                var location = root.AddComponent<Location>();
                location.LocationName = name;
                location.CarSpawnPoint = root.CreateChild("Spawn").Transform;
                location._finishLine = root.CreateChild("FinishLine");
                for (int m = 0; m < 3; m++)
                    location.MegaVehicles.Add(new MegaVehicleLocationInfo
                    {
                        MegaVehicleUniqId = name + "_mega_" + m, Order = (MegaVehicleOrder)m, CollectCoefficient = 1.25 + m * 0.5,
                    });
            }));
        }
        container.BindInstance(bus);
        container.BindInstance(new AnalyticsService(new AnalyticsSettings(), new AdjustTokens(), dataFolder: _dataDir));
        container.BindInstance(locations);
        container.BindInstance(services.AddComponent<UiManager>());
        container.BindInstance(services.AddComponent<ChallengesController>());
        container.BindInstance(services.AddComponent<AudioManager>());
        container.BindInstance<IAdsController>(new NoVideos());
        // Never initialised here: the boosters only ask it whether a step runs, and none does.
        container.BindInstance(new TutorialController(null!, null!, null!, bus, null!, container.Resolve<UiManager>(), container.Resolve<AnalyticsService>(), world));
        container.BindSingle<UpgradesManager>();
        container.BindSingle<BoostersManager>();
        container.BindSingle<ActualGameState>();
        container.InjectTree(services);
        services.SetActive(true);
        world.Step(0.02f);

        // Well into the game: every location opened, level 150, 12 cars, three stars claimed, two of three mega-vehicles collected.
        foreach (var location in locations.Locations)
        {
            var map = location.MapData;
            (map.LocationLevel, map.CarsLevel, map.AchievementsCollected, map.IsEverOpenedByPlayer) = (150, 12, 3, true);
            for (int m = 0; m < 2; m++) map.MegaVehiclesParts[m].IsCollected = true;
        }
        container.SetInitializationPriority<UpgradesManager>(-10);
        container.SetInitializationPriority<ActualGameState>(-8);
        container.InitializeAll();
        locations.LoadLocation(locations.Locations[0].LocationName);
        _state = container.Resolve<ActualGameState>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The radio tower's question: one second of the other seven.</summary>
    [Benchmark]
    public BigInteger RadioTowerSecond() => _state.GetOfflineEarningForAllLocations(exceptCurrent: true, 1.0);

    /// <summary>Offline income: ten hours of all eight.</summary>
    [Benchmark]
    public BigInteger TenHoursOffline() => _state.GetOfflineEarningForAllLocations(exceptCurrent: false, 36000.0);

    private sealed class NoVideos : IAdsController
    {
        public bool IsRewardedVideoAvailable => false;
        public Action? OnRewardedVideoLoaded { get; set; }
        public void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished) => onVideoFinished(AdState.AdNotAvailable);
    }
}
