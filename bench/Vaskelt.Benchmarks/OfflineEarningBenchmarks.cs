using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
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
        var world = new World();
        world.Scenes.Register("Main", _ => { });
        var services = world.Scenes.LoadScene("Main").CreateObject("Services");
        var bus = new SignalBus();
        GameSignals.DeclareAll(bus);
        var locations = services.AddComponent<LocationsManager>();
        foreach (var row in LocationsBalanceConfig.Instance!.Items)
        {
            var location = services.CreateChild(row.LocationName).AddComponent<Location>();
            location.LocationName = row.LocationName;
            location.MapData = new MapToken
            {
                MapName = row.LocationName, LocationLevel = 150, CarsLevel = 12, AchievementsCollected = 3, IsEverOpenedByPlayer = true,
            };
            for (int m = 0; m < 3; m++)
            {
                string id = row.LocationName + "_mega_" + m;
                location.MegaVehicles.Add(new MegaVehicleLocationInfo { MegaVehicleUniqId = id, CollectCoefficient = 1.25 + m * 0.5 });
                location.MapData.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = id, IsCollected = m < 2 });
            }
            locations.Locations.Add(location);
        }
        locations.CurrentLocation = locations.Locations[0];
        var upgrades = BenchCollaborators.NewUpgradesManager(locations, bus);
        var analytics = new AnalyticsService(new AnalyticsSettings(), new AdjustTokens(), dataFolder: _dataDir);
        var boosters = new BoostersManager(bus, services.AddComponent<UiManager>(), new TutorialController(), upgrades,
            new NoVideos(), services.AddComponent<ChallengesController>(), analytics, world);
        boosters.Initialize();
        _state = new ActualGameState(upgrades, locations, bus, boosters);
        _state.Initialize();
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

internal static class BenchCollaborators
{
    public static UpgradesManager NewUpgradesManager(LocationsManager locations, SignalBus bus) => new(locations, bus);
}
