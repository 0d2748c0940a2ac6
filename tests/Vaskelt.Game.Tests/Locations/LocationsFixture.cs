/*
 * Builds a running game around a few hand-made locations so that tests can drive the locations
 * manager and see what it does. The constructor creates the game and its portfolio, subscribes the
 * recording lists to the signal bus, registers the manager, and starts the game last, so signals
 * fired during start-up are recorded too. Each location comes from a template callback that adds
 * cameras, a finish line and mega-vehicles. Helpers put recording vehicles on a track or add an
 * upgrades manager to the same container, and disposing the fixture disposes the game.
 */
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Integrations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Locations;

/// <summary>A vehicle that only remembers how it was suspended.</summary>
internal sealed class RecordingVehicle : BaseVehicle
{
    /// <summary>
    /// One entry per call in call order, repeats included, so a suspend followed by a resume reads
    /// [true, false].
    /// </summary>
    public readonly List<bool> Calls = [];

    public override void SetSuspended(bool isSuspended)
    {
        // The base call still runs after the entry is made, so the suspended state changes as it
        // would for an ordinary vehicle.
        Calls.Add(isSuspended);
        base.SetSuspended(isSuspended);
    }
}

/// <summary>
/// Keeps no call list; the constructor fixes the type, so a test can add one with AddComponent and
/// no further set-up.
/// </summary>
internal sealed class RecordingMegaVehicle : MegaVehicle
{
    public RecordingMegaVehicle() => MegaVehicleType = Sources.AI.MegaVehicleType.DozerBlade;
}

/// <summary>
/// A main scene with a locations manager over a few small hand-made locations, a fresh portfolio, the signal
/// bus and an analytics service in a throw-away folder; every fired location signal is recorded.
/// </summary>
internal sealed class LocationsFixture : IDisposable
{
    public readonly SmallGame Game;
    public readonly LocationsManager Manager;
    public readonly List<LocationChangedSignal> Changed = [];
    public readonly List<string> Suspended = [];
    public readonly List<FinishLineCrossedSignal> Finishes = [];

    public PortfolioFixture Portfolio => Game.Portfolio;
    public AnalyticsFixture Analytics => Game.Analytics;
    public World World => Game.World;
    public Scene Scene => Game.Scene;
    public SignalBus Bus => Game.Bus;
    public Container Container => Game.Container;
    public List<AnalyticsEvent> Events => Game.Events;

    /// <summary>
    /// Thresholds ten levels apart. Level 15 lies halfway between 10 and 20, which the star test
    /// expects as one star and a step progress of 0.5.
    /// </summary>
    public static readonly LocationProgressBalance[] Steps =
    [
        new() { Star = 1, LocationLevel = 10, CardSpeedBonus = 5 },
        new() { Star = 2, LocationLevel = 20, CardSpeedBonus = 5 },
        new() { Star = 3, LocationLevel = 30, CardSpeedBonus = 10 },
        new() { Star = 4, LocationLevel = 40, CardSpeedBonus = 10 },
        new() { Star = 5, LocationLevel = 50, CardSpeedBonus = 20 },
    ];

    public static readonly RaceLevelsBalance[] RaceLevels =
    [
        new() { LocationLevel = 3, Vehicles = 1 },
        new() { LocationLevel = 6, Vehicles = 2 },
        new() { LocationLevel = 10, Vehicles = 3 },
    ];

    /// <param name="catalogues">Per location name (in list order) the identifiers of its mega-vehicles, White first.</param>
    public LocationsFixture((string Name, string[] Megas)[]? catalogues = null, LocationBalance[]? rows = null,
        GameBalance? game = null, Action? beforeFill = null, string? existingSave = null, Action? beforeWrite = null)
    {
        // Has to come first, because Bus, Scene and the other forwarding properties read Game.
        Game = new SmallGame(new PortfolioFixture(beforeWrite: beforeWrite, existingSave: existingSave), servicesName: "Locations");
        catalogues ??= [("Desert", ["D1", "D2", "D3"]), ("City", ["C1"]), ("Forest", [])];
        // Rows derived from the default catalogues open at levels 1, 4 and 7 and cost 0, 1000 and
        // 2000.
        rows ??= [.. catalogues.Select((c, i) => new LocationBalance
        {
            LocationName = c.Name, Modificator = 2f, RewardModificator = 1f, OpeningLevel = 1 + 3 * i,
            Durability = 20, LocationPrice = (1000 * i).ToString(),
        })];

        Bus.Subscribe<LocationChangedSignal>(s => Changed.Add(s));
        Bus.Subscribe<LocationSuspendSignal>(s => Suspended.Add(s.locationName));
        Bus.Subscribe<FinishLineCrossedSignal>(s => Finishes.Add(s));

        // Templates come from the catalogues and not from the rows, so a row whose name has no
        // catalogue entry gets a balance but no location.
        Manager = Game.AddLocations(LocationBalanceSource.Fixed(game ?? new GameBalance(), rows, Steps, RaceLevels),
            catalogues.Select(c => Template(c.Name, c.Megas)));
        Game.Start(beforeFill);
    }

    /// <summary>A location with two cameras, a finish line with its effect, and the given catalogue.</summary>
    public static Template Template(string name, string[] megas) => new(name, root =>
    {
        var location = root.AddComponent<Location>();
        location.LocationName = name;
        location.LocationLocalizedNamedKey = "Location_" + name;
        location.CarSpawnPoint = root.CreateChild("Spawn").Transform;
        foreach (var cameraName in new[] { "Overview", "Trackside" })
            location.Cameras.Add(root.CreateChild(cameraName).AddComponent<Camera>());
        location._finishLine = root.CreateChild("FinishLine");
        location._finishLineEffect = location._finishLine.CreateChild("Effect");
        // Starts switched off, so an active effect in a test was turned on by the code under test.
        location._finishLineEffect.SetActive(false);
        // Values follow the position: D1, D2, D3 need 5, 10 and 15 parts and get orders 0, 1 and
        // 2.
        for (int i = 0; i < megas.Length; i++)
            location.MegaVehicles.Add(new MegaVehicleLocationInfo
            {
                MegaVehicleUniqId = megas[i], MegaVehicleName = megas[i], PartsToUnlock = 5 * (i + 1),
                Order = (MegaVehicleOrder)i, CollectCoefficient = 1.5,
            });
    });

    /// <summary>
    /// Finds the template, not the instance that loading makes from it; Single throws if the name
    /// is missing or listed twice.
    /// </summary>
    public Location Template(string name) => Manager.Locations.Single(l => l.LocationName == name);

    /// <summary>Puts a recording vehicle on the location's track.</summary>
    public RecordingVehicle AddVehicle(Location location)
    {
        // The object is created in the scene and not under the location, so hiding the location
        // does not hide it through the hierarchy.
        var vehicle = Scene.CreateObject("Vehicle").AddComponent<RecordingVehicle>();
        location.ActiveVehicles.Add(vehicle);
        return vehicle;
    }

    /// <summary>An upgrades manager over these locations, with audio on the given backend.</summary>
    public UpgradesManager AddUpgrades(SilentAudioBackend audio, int initializationPriority = 0)
    {
        AudioSetup.Install(World, audio);
        Container.BindInstance(AudioManagerFactory.Build(Scene.CreateObject("Audio")));
        Container.BindSingle<UpgradesManager>();
        // Zero means "leave the priority alone"; another value must be set before InitializeAll
        // runs.
        if (initializationPriority != 0) Container.SetInitializationPriority<UpgradesManager>(initializationPriority);
        Container.ResolveBindings();
        Container.InitializeAll();
        return Container.Resolve<UpgradesManager>();
    }

    public List<AnalyticsEvent> EventsNamed(string name) => Game.EventsNamed(name);

    public void Dispose() => Game.Dispose();
}
