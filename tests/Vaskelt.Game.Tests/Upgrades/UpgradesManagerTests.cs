/*
 * Checks the buying of location upgrades: what a level costs, when it adds a car, and what it
 * saves, plays and publishes. Most tests build a Fixture, load a location so that there is a
 * current map, set the money in the static PortfolioManager, call UpgradeLocation and read the
 * result from the map and the manager's values. Where a test writes levels straight into the
 * current map, UpdateValues follows before the next upgrade. Calling TakeWrites ahead of the step
 * under test clears the count of earlier saves.
 */
using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Upgrades;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters here because money
/// and map data are static and shared.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class UpgradesManagerTests
{
    /// <summary>Locations with Modificator 2 and coefficient 1.5, an upgrades manager and a count of file writes.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Touched only through Interlocked, so a write made on another thread is counted and none
        /// is lost between reading and resetting.
        /// </summary>
        private int _writes;
        public readonly LocationsFixture Locations;
        public readonly SilentAudioBackend Audio = new();
        public readonly UpgradesManager Upgrades;
        public readonly List<string> UpgradeSignals = [];

        public Fixture((string Name, string[] Megas)[]? catalogues = null, LocationBalance[]? rows = null)
        {
            Locations = new LocationsFixture(catalogues, rows, new GameBalance { LocationUpgradeCoefficient = 1.5f },
                beforeWrite: () => Interlocked.Increment(ref _writes));
            Upgrades = Locations.AddUpgrades(Audio, initializationPriority: -10);
            Locations.Bus.Subscribe<UpgradeSignal>(s => UpgradeSignals.Add(s.UpgradeType));
            PortfolioManager.AttachTo(Locations.World);
        }

        /// <summary>
        /// Follows the current location, so it gives another map after a switch and throws before
        /// the first LoadLocation.
        /// </summary>
        public MapToken Map => Locations.Manager.CurrentLocation!.MapData;
        public int UpgradeSounds => Audio.Played.Count(p => p.ClipName == "Upgrade");

        /// <summary>Writes of the save file since the last call, once every request (retries included) has run.</summary>
        public int TakeWrites()
        {
            // A step of the world can bring a new save request, so waiting and stepping alternate;
            // the wait after the loop takes in whatever the third step asked for. The exchange
            // then returns the count and sets it to zero in one go.
            for (int i = 0; i < 3; i++)
            {
                Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
                Locations.World.Step(0.02f);
            }
            Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
            return Interlocked.Exchange(ref _writes, 0);
        }

        public void Dispose() => Locations.Dispose();
    }

    /// <summary>
    /// The price is about modificator times coefficient to the power of the level, cut to a whole
    /// number. With 1.5 and 2, level 2 gives 4.5 and so 4, level 3 gives 6.75 and so 6, level 10
    /// gives 115.33 and so 115.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.0f, 1, "3")]
    [InlineData(1.5f, 2.0f, 2, "4")]
    [InlineData(1.5f, 2.0f, 3, "6")]
    [InlineData(1.5f, 2.0f, 10, "115")]
    [InlineData(1.13f, 10f, 1, "11")]
    [InlineData(1.13f, 12800000000f, 1, "14463999703")]
    [InlineData(1.13f, 10f, 120, "23410636")]
    public void The_price_keeps_three_decimals_of_each_factor_and_truncates_at_each_division(float coefficient, float modificator, int level, string price)
    {
        Assert.Equal(BigInteger.Parse(price), UpgradesManager.GetLocationUpgradePrice(coefficient, modificator, level));
    }

    [Fact]
    public void Money_equal_to_the_price_buys_the_level_and_too_little_buys_nothing()
    {
        using var f = new Fixture();
        f.Locations.Manager.LoadLocation("Desert");
        Assert.Equal(new BigInteger(3), f.Upgrades.CurrentLocationUpgradePrice);
        f.TakeWrites();

        PortfolioManager.Money.Value = 2;
        f.Upgrades.UpgradeLocation();
        // One coin short of the price of 3: level, money, sound and signal must all stay as they
        // were.
        Assert.Equal((1, new BigInteger(2), 0, 0), (f.Map.LocationLevel, PortfolioManager.Money.Value, f.UpgradeSounds, f.UpgradeSignals.Count));

        PortfolioManager.Money.Value = 3;
        f.Upgrades.UpgradeLocation();
        Assert.Equal(2, f.Map.LocationLevel);
        Assert.Equal(2, f.Upgrades.CurrentLocationLevel.Value);
        Assert.Equal(BigInteger.Zero, PortfolioManager.Money.Value);
        // The published price is already that of the next level, 2 × 1.5² = 4.5, cut to 4.
        Assert.Equal(new BigInteger(4), f.Upgrades.CurrentLocationUpgradePrice);
        Assert.Equal(1, f.UpgradeSounds);
        Assert.Equal(["Reward"], f.UpgradeSignals);
        Assert.Equal(1, f.TakeWrites());
    }

    [Fact]
    public void Reaching_the_step_of_the_current_cars_level_adds_exactly_one_car_and_saves_once()
    {
        using var f = new Fixture();
        f.Locations.Manager.LoadLocation("Desert");
        PortfolioManager.Money.Value = 1_000_000;
        f.Upgrades.UpgradeLocation();                      // level 2: no step
        Assert.Equal(1, f.Map.CarsLevel);
        f.TakeWrites();

        f.Upgrades.UpgradeLocation();                      // level 3: the step of cars level 1
        Assert.Equal((3, 2, 2), (f.Map.LocationLevel, f.Map.CarsLevel, f.Upgrades.CurrentCarsLevel.Value));
        // Two levels changed in this purchase, the location's and the cars', yet the file is
        // written once.
        Assert.Equal(1, f.TakeWrites());

        // These three purchases take the location from level 3 to 6 and cross exactly one more
        // step, so the cars go from 2 to 3.
        for (int level = 4; level <= 6; level++) f.Upgrades.UpgradeLocation();
        Assert.Equal(3, f.Map.CarsLevel);
    }

    [Fact]
    public void Only_the_row_of_the_current_cars_level_is_read_so_a_skipped_step_adds_no_car()
    {
        using var f = new Fixture();
        f.Locations.Manager.LoadLocation("Desert");
        f.Map.LocationLevel = 5;                           // cars level 1 waits for level 3, which is gone
        // The level was set behind the manager's back, so it has to take in the new state before
        // it sells the next one.
        f.Upgrades.UpdateValues();
        PortfolioManager.Money.Value = 1_000_000;
        f.Upgrades.UpgradeLocation();
        Assert.Equal((6, 1), (f.Map.LocationLevel, f.Map.CarsLevel));

        // Past the table's last row nothing is added and nothing breaks.
        f.Map.CarsLevel = 4;
        f.Map.LocationLevel = 9;
        f.Upgrades.UpdateValues();
        f.Upgrades.UpgradeLocation();
        Assert.Equal((10, 4), (f.Map.LocationLevel, f.Map.CarsLevel));
    }

    [Fact]
    public void Every_location_switch_republishes_both_levels_cars_first_even_when_they_are_unchanged()
    {
        using var f = new Fixture();
        var seen = new List<string>();
        using var cars = f.Upgrades.CurrentCarsLevel.Subscribe(v => seen.Add("cars " + v));
        using var level = f.Upgrades.CurrentLocationLevel.Subscribe(v => seen.Add("level " + v));
        // An R3 reactive property hands its current value to a new subscriber at once; those two
        // entries are dropped so that only the switches are recorded.
        seen.Clear();

        f.Locations.Manager.LoadLocation("Desert");
        f.Locations.Manager.LoadLocation("City");
        f.Locations.Manager.LoadLocation("Desert");

        // Both locations stand at level 1, and assigning an equal value to an R3 reactive property
        // notifies nobody by default. Listeners still have to hear of each switch, so three loads
        // must give three pairs, in this order.
        Assert.Equal(["cars 1", "level 1", "cars 1", "level 1", "cars 1", "level 1"], seen);
        Assert.Equal(0, f.Upgrades.CurrentBoostTimeLevel.Value);
        Assert.Equal(0, f.Upgrades.CurrentSpeedLevel.Value);
    }

    [Fact]
    public void The_global_max_price_is_the_highest_among_opened_locations_only()
    {
        LocationBalance Row(string name, float modificator) => new() { LocationName = name, Modificator = modificator, OpeningLevel = 1, LocationPrice = "0" };
        using var f = new Fixture(
            catalogues: [("Desert", []), ("City", []), ("Forest", [])],
            rows: [Row("Desert", 2f), Row("City", 2f), Row("Forest", 1000f)]);
        // With no location opened yet the answer is zero, not an error.
        Assert.Equal(BigInteger.Zero, f.Upgrades.GetGlobalMaxUpgradePrice());

        f.Locations.Manager.LoadLocation("Desert");
        f.Locations.Manager.LoadLocation("City");
        Assert.Equal(new BigInteger(3), f.Upgrades.GetGlobalMaxUpgradePrice());   // two equal prices

        // City is the current location by now, so this also shows that an opened location counts
        // when it is not the one being played, and that its level is read from its map data.
        PortfolioManager.GetMapData("Desert")!.LocationLevel = 10;
        Assert.Equal(new BigInteger(115), f.Upgrades.GetGlobalMaxUpgradePrice());
        // Forest would cost far more, but it was never opened.
        Assert.Equal(new BigInteger(1500), f.Upgrades.GetLocationUpgradePrice("Forest", 1));
    }

    [Fact]
    public void The_cars_level_is_reported_for_the_fifth_location_only()
    {
        // The names count from zero, so L4 is the fifth location.
        var five = new[] { "L0", "L1", "L2", "L3", "L4" }.Select(n => (n, Array.Empty<string>())).ToArray();
        using var f = new Fixture(catalogues: five);
        PortfolioManager.Money.Value = 1_000_000;
        foreach (var name in new[] { "L0", "L4" })
        {
            f.Locations.Manager.LoadLocation(name);
            f.Upgrades.UpgradeLocation();
            f.Upgrades.UpgradeLocation();
            Assert.Equal(2, f.Map.CarsLevel);
        }
        // L0 reached cars level 2 in the same way, so a report for it as well would make two
        // events and fail here.
        var reported = Assert.Single(f.Locations.EventsNamed(AnalyticsEvents.PlayerProfile));
        Assert.Equal(AnalyticsParameter.Of(AnalyticsEvents.Location5Cars, "2"), Assert.Single(reported.Parameters));
    }

    /// <summary>
    /// Notes how many listeners LocationChangedSignal has at the moment this service is
    /// initialised, which tells whether the upgrades manager came first.
    /// </summary>
    private sealed class LaterService(SignalBus bus, List<int> seen) : IInitializable
    {
        public void Initialize() => seen.Add(bus.SubscriberCount<LocationChangedSignal>());
    }

    [Fact]
    public void Bound_with_priority_minus_ten_it_initialises_before_a_service_bound_earlier_at_minus_eight()
    {
        using var f = new Fixture();
        // A bus of its own, because the fixture's upgrades manager is tied to the fixture's bus
        // and must not be counted. The other services are borrowed from the fixture.
        var bus = new SignalBus();
        GameSignals.DeclareAll(bus);
        var seen = new List<int>();
        var container = new Container();
        container.BindInstance(bus);
        container.BindInstance(f.Locations.Manager);
        container.BindInstance(f.Locations.Analytics.Service);
        container.BindInstance(f.Locations.Container.Resolve<AudioManager>());
        // Bound ahead of the upgrades manager on purpose: in binding order it would start first
        // and note 0. Only the lower number, -10 against -8, puts the manager before it.
        container.BindInstance(new LaterService(bus, seen));
        container.SetInitializationPriority<LaterService>(-8);
        container.BindSingle<UpgradesManager>();
        container.SetInitializationPriority<UpgradesManager>(-10);
        container.ResolveBindings();
        container.InitializeAll();

        // By the time the -8 service starts, the upgrades already listen for location changes.
        Assert.Equal([1], seen);
    }
}
