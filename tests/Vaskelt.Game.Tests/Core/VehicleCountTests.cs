using System.Globalization;
using System.Numerics;
using Sources.AI;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Vaskelt.Engine.Injection;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>
/// The shipped game, headless: the vehicle objects live on the track are exactly the cars the display
/// counts plus the collected mega-vehicles, through upgrades, a change of location, a restart from the
/// save and the reset that follows a collection; and every vehicle a pool has handed out is listed by
/// some location.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class VehicleCountTests
{
    private static ComponentPoolBase[] Pools(HeadlessGame g)
    {
        var factory = g.Resolve<VehicleFactory>();
        return
        [
            .. Enum.GetValues<VehicleType>().Select(factory.PoolOf).OfType<ComponentPoolBase>(),
            .. Enum.GetValues<MegaVehicleType>().Select(factory.PoolOf).OfType<ComponentPoolBase>(),
        ];
    }

    private static List<BaseVehicle> LiveObjects(HeadlessGame g)
    {
        var all = new List<BaseVehicle>();
        foreach (var root in g.Main.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Where(v => v.SceneObject.ActiveInHierarchy).ToList();
    }

    private static int Displayed(HeadlessGame g) =>
        int.Parse(g.Main.FindComponent<HUDController>()!._locationCarsLevel.Text, CultureInfo.InvariantCulture);

    /// <summary>Steps the game, checking every frame that no more cars race than the display shows.</summary>
    private static void Run(HeadlessGame g, float seconds)
    {
        int frames = (int)MathF.Round(seconds / HeadlessGame.Frame);
        for (int i = 0; i < frames; i++)
        {
            g.World.Step(HeadlessGame.Frame);
            int cars = LiveObjects(g).Count(v => v is Vehicle);
            Assert.True(cars <= Displayed(g), $"{cars} cars on the track, the display says {Displayed(g)}");
        }
    }

    /// <summary>Runs until the track is full (cars spawn one by one), then checks the whole count.</summary>
    private static void AssertTrackHoldsTheDisplayedCount(HeadlessGame g, string when)
    {
        var location = g.Resolve<LocationsManager>().CurrentLocation!;
        Run(g, HeadlessGame.Frame);   // the display reads its values once a frame
        for (int i = 0; i < 60 && LiveObjects(g).Count(v => v is Vehicle) < Displayed(g); i++) Run(g, 1f);
        var live = LiveObjects(g);
        Assert.True(Displayed(g) == live.Count(v => v is Vehicle), $"{when}: {live.Count(v => v is Vehicle)} cars, display {Displayed(g)}");
        Assert.Equal(location.ActiveMegaVehicles.Count, live.Count(v => v is MegaVehicle));
        Assert.All(live, v => Assert.Same(location, v.Location));
        AssertPoolsMatchTheLists(g, when);
    }

    /// <summary>What the pools have handed out is what the locations list: nothing hidden and forgotten.</summary>
    private static void AssertPoolsMatchTheLists(HeadlessGame g, string when)
    {
        int listed = g.Resolve<LocationsManager>().InstantiatedMaps.Values.Sum(l => l.ActiveVehicles.Count);
        int handedOut = Pools(g).Sum(p => p.ActiveCount);
        Assert.True(listed == handedOut, $"{when}: pools have {handedOut} vehicles out, the locations list {listed}");
    }

    private static void BuyUntilCars(HeadlessGame g, int cars)
    {
        var upgrades = g.Resolve<UpgradesManager>();
        var state = g.Resolve<ActualGameState>();
        for (int i = 0; i < 400 && state.ActualCarsLevel.Value < cars; i++)
        {
            PortfolioManager.Money.Value += BigInteger.Pow(10, 40);
            upgrades.UpgradeLocation();
        }
        Assert.Equal(cars, state.ActualCarsLevel.Value);
    }

    [Fact]
    public void The_track_holds_the_displayed_count_through_upgrades_a_location_change_and_a_restart()
    {
        string save;
        using (var game = new HeadlessGame())
        {
            BuyUntilCars(game, 4);
            AssertTrackHoldsTheDisplayedCount(game, "after the upgrades");
            Run(game, 30f);
            AssertTrackHoldsTheDisplayedCount(game, "after racing");

            var locations = game.Resolve<LocationsManager>();
            locations.LoadLocation("City");
            AssertTrackHoldsTheDisplayedCount(game, "in the second location");
            BuyUntilCars(game, 3);
            AssertTrackHoldsTheDisplayedCount(game, "after upgrading the second location");
            locations.LoadLocation("Desert");
            Run(game, 1f);
            AssertTrackHoldsTheDisplayedCount(game, "back in the first location");

            game.World.Quit();
            Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
            save = File.ReadAllText(game.Portfolio.SavePath);
        }
        using (var game = new HeadlessGame(existingSave: save))
        {
            Assert.Equal(4, Displayed(game));
            Run(game, 2f);
            AssertTrackHoldsTheDisplayedCount(game, "after the restart");
            Run(game, 20f);
            AssertTrackHoldsTheDisplayedCount(game, "racing after the restart");
        }
    }

    [Fact]
    public void Collecting_mega_vehicles_resets_the_location_and_returns_its_vehicles_to_their_pools()
    {
        using var game = new HeadlessGame();
        var locations = game.Resolve<LocationsManager>();
        var controller = game.Resolve<GameController>();
        var desert = locations.CurrentLocation!;
        var buggies = game.Resolve<VehicleFactory>().PoolOf(VehicleType.Buggy)!;
        int poolSize = buggies.TotalCount;

        int collected = 0;
        foreach (var entry in desert.MegaVehicles)
        {
            BuyUntilCars(game, 5);
            AssertTrackHoldsTheDisplayedCount(game, $"before collection {collected + 1}");

            var record = PortfolioManager.GetMegaVehiclePartsToken(desert.LocationName, entry.MegaVehicleUniqId)!;
            record.CollectedParts = entry.PartsToUnlock;
            record.IsUnlocked = true;
            Assert.True(controller.CollectMegaVehicle(desert.LocationName, entry.MegaVehicleUniqId));
            collected++;

            // The reset: one car again, and the old ones back in the pool at once.
            Assert.Equal(1, desert.MapData.CarsLevel);
            AssertPoolsMatchTheLists(game, $"right after collection {collected}");
            Assert.Equal(0, buggies.ActiveCount - desert.ActiveVehicles.Count(v => v is Buggy));
            Run(game, 30f);
            AssertTrackHoldsTheDisplayedCount(game, $"after collection {collected}");
            Assert.Equal(collected, desert.ActiveMegaVehicles.Count);
        }
        // Five cars at a time never needed more buggies than the pool was built with.
        Assert.Equal(poolSize, buggies.TotalCount);
        Assert.Empty(game.Portfolio.Log.Errors);
    }
}
