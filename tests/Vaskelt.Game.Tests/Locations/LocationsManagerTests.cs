/*
 * Checks how the locations manager fills progress records, switches between locations, turns
 * levels into stars and sells or resets locations. Each test builds its own LocationsFixture, acts
 * mostly through the manager, and then compares the records held by the static PortfolioManager
 * with the location instances and with the signals and analytics events the fixture recorded.
 * Templates and loaded instances are different objects, so the tests often check identity and not
 * just equal values. Log messages are read through a capture opened around the calls that should
 * write them.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Logging;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Locations;

/// <summary>
/// PortfolioManager is static, so tests that use it must not overlap; xUnit does not run the tests
/// of one collection in parallel with each other.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class LocationsManagerTests
{
    [Fact]
    public void A_fresh_save_gives_every_location_a_new_record_and_the_first_load_opens_only_that_one()
    {
        using var f = new LocationsFixture();

        foreach (var name in new[] { "Desert", "City", "Forest" })
        {
            var record = PortfolioManager.GetMapData(name)!;
            // Identity matters here: the template holds the very record the portfolio stores, so a
            // change made through one is seen through the other.
            Assert.Same(record, f.Template(name).MapData);
            // Both levels start at 1, while stars and achievements start at 0.
            Assert.Equal((1, 1, 0, 0, false), (record.LocationLevel, record.CarsLevel, record.MaxStars, record.AchievementsCollected, record.IsEverOpenedByPlayer));
        }
        Assert.Equal(["D1", "D2", "D3"], PortfolioManager.GetMapData("Desert")!.MegaVehiclesParts.Select(p => p.MegaVehicleUniqId));
        Assert.Equal([0, 1, 2], PortfolioManager.GetMapData("Desert")!.MegaVehiclesParts.Select(p => p.Order));
        Assert.All(PortfolioManager.GetMapData("Desert")!.MegaVehiclesParts, p => Assert.False(p.IsUnlocked || p.IsCollected || p.CollectedParts != 0));
        // Forest has an empty catalogue and must get an empty list, not null.
        Assert.Empty(PortfolioManager.GetMapData("Forest")!.MegaVehiclesParts);

        f.Manager.LoadLocation("Desert");

        var current = f.Manager.CurrentLocation!;
        // Loading makes an instance under the manager's own object and leaves the template as it
        // was.
        Assert.NotSame(f.Template("Desert"), current);
        Assert.Same(f.Manager.SceneObject, current.SceneObject.Parent);
        Assert.True(current.SceneObject.ActiveInHierarchy);
        // ActiveSelf is checked because the location itself is active, so the cameras must be
        // switched off one by one.
        Assert.All(current.Cameras, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal([true, false, false], new[] { "Desert", "City", "Forest" }.Select(n => PortfolioManager.GetMapData(n)!.IsEverOpenedByPlayer));
        Assert.Equal("Desert", PortfolioManager.LastOpenedLocation);

        // Three records exist but only one unlock event, so the event belongs to the first opening
        // and not to the creation of a record.
        var unlocked = Assert.Single(f.EventsNamed(AnalyticsEvents.LocationUnlocked));
        Assert.Equal(AnalyticsParameter.Of(AnalyticsEvents.LocationName, "Desert"), Assert.Single(unlocked.Parameters));
        var changed = Assert.Single(f.Changed);
        Assert.True(changed.IsFirstLoad);
        Assert.False(changed.ForceMainCameraActive);
        // There was no earlier location to leave, so nothing was suspended.
        Assert.Empty(f.Suspended);
    }

    [Fact]
    public void Loading_the_current_location_again_suspends_and_resumes_its_own_vehicles()
    {
        using var f = new LocationsFixture();
        f.Manager.LoadLocation("Desert");
        var desert = f.Manager.CurrentLocation!;
        var vehicle = f.AddVehicle(desert);

        f.Manager.LoadLocation("Desert");

        Assert.Same(desert, f.Manager.CurrentLocation);
        Assert.True(desert.SceneObject.ActiveInHierarchy);
        // Reloading the current location runs the leaving and the returning half on the same
        // vehicle: suspend first, then resume. The reverse order would leave it stopped.
        Assert.Equal([true, false], vehicle.Calls);
        Assert.False(vehicle.IsSuspended);
        Assert.Equal(["Desert"], f.Suspended);
        Assert.Equal([true, false], f.Changed.Select(c => c.IsFirstLoad));
        // The second load asks for the main camera, which the very first load did not.
        Assert.True(f.Changed[1].ForceMainCameraActive);
        Assert.Single(f.EventsNamed(AnalyticsEvents.LocationUnlocked));
    }

    [Fact]
    public void Switching_hides_the_location_left_with_its_vehicles_and_switching_back_brings_the_same_instance()
    {
        using var f = new LocationsFixture();
        f.Manager.LoadLocation("Desert");
        var desert = f.Manager.CurrentLocation!;
        var vehicle = f.AddVehicle(desert);

        f.Manager.LoadLocation("City");
        var city = f.Manager.CurrentLocation!;
        Assert.Equal("City", city.LocationName);
        Assert.False(desert.SceneObject.ActiveSelf);
        Assert.True(vehicle.IsSuspended);
        // The vehicle is not a child of the location, so it must be switched off itself and not
        // only through its location.
        Assert.False(vehicle.SceneObject.ActiveSelf);
        Assert.Equal("City", PortfolioManager.LastOpenedLocation);

        f.Manager.LoadLocation("Desert");
        Assert.Same(desert, f.Manager.CurrentLocation);
        Assert.False(city.SceneObject.ActiveSelf);
        // One suspend on leaving and one resume on coming back, with no extra calls in between.
        Assert.Equal([true, false], vehicle.Calls);
        // The signal names the location being left, so loading Desert, City, Desert gives Desert
        // and then City.
        Assert.Equal(["Desert", "City"], f.Suspended);
        // First load is judged per location: City counts as one although Desert was loaded before
        // it.
        Assert.Equal([true, true, false], f.Changed.Select(c => c.IsFirstLoad));
        // Three loads but two instances, because Desert's was kept while hidden.
        Assert.Equal(2, f.Manager.InstantiatedMaps.Count);
        Assert.Equal(["Desert", "City"], f.EventsNamed(AnalyticsEvents.LocationUnlocked).Select(e => e.Parameters[0].Text));
    }

    [Fact]
    public void An_unknown_name_falls_back_to_the_first_opened_location_and_with_none_opened_nothing_loads()
    {
        using var f = new LocationsFixture();
        // Two messages are expected from one call: the warning for the unknown name, then the
        // error once the search for an opened location finds none either.
        using (var log = new Balance.LogCapture())
        {
            f.Manager.LoadLocation("Nowhere");
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "There is no map with name Nowhere, trying to load another");
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Cant find any map, lol");
        }
        Assert.Null(f.Manager.CurrentLocation);
        Assert.Empty(f.Changed);

        // Opening City gives the fallback a candidate, so the same unknown name now ends in a
        // loaded location instead of an error.
        f.Manager.LoadLocation("City");
        var city = f.Manager.CurrentLocation!;
        using (var log = new Balance.LogCapture())
        {
            f.Manager.LoadLocation("Nowhere");
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message == "Opening map City");
        }
        // City is the only opened location, and its kept instance comes back rather than a twin.
        Assert.Same(city, f.Manager.CurrentLocation);
        Assert.True(city.SceneObject.ActiveSelf);
        Assert.Single(f.Manager.InstantiatedMaps);
        // The portfolio stores the location that was really opened, not the name that was asked
        // for.
        Assert.Equal("City", PortfolioManager.LastOpenedLocation);
        Assert.False(f.Changed[^1].IsFirstLoad);
    }

    [Fact]
    public void Part_records_without_a_location_record_are_an_error()
    {
        using var f = new LocationsFixture();
        using var log = new Balance.LogCapture();
        // The caller gets null together with a logged error, not an exception.
        Assert.Null(f.Manager.GetMegaVehiclePartsToken("Nowhere"));
        Assert.Equal(["No MapData, sorry"], log.Errors);
    }

    [Fact]
    public void A_catalogue_grown_after_a_save_gets_exactly_one_new_record_and_keeps_the_progress_of_the_others()
    {
        // The save differs from the catalogue D1, D2, D3 in three ways: D3 is missing, "Gone" is
        // no longer listed, and the orders 7 and 9 do not match the catalogue positions.
        var saved = new MapToken
        {
            MapName = "Desert", LocationLevel = 12, CarsLevel = 3, IsEverOpenedByPlayer = true,
            MegaVehiclesParts =
            [
                new() { MegaVehicleUniqId = "D1", CollectedParts = 5, IsUnlocked = true, Order = 7 },
                new() { MegaVehicleUniqId = "Gone", CollectedParts = 2, Order = 1 },
                new() { MegaVehicleUniqId = "D2", CollectedParts = 3, Order = 9 },
            ],
        };
        // The record is stored before the manager fills its data, so it is met as existing
        // progress.
        using var f = new LocationsFixture(beforeFill: () => PortfolioManager.UpdateMapData(saved));

        var parts = PortfolioManager.GetMapData("Desert")!.MegaVehiclesParts;
        // Saved entries keep their places, even the one that left the catalogue, and the new one
        // is added at the end.
        Assert.Equal(["D1", "Gone", "D2", "D3"], parts.Select(p => p.MegaVehicleUniqId));
        // Orders are taken from the catalogue again: D1 goes from 7 to 0, D2 from 9 to 1, and D3
        // gets 2. "Gone" has no catalogue entry and keeps its 1, so an order can occur twice in
        // the list. Collected parts and the unlocked flag stay.
        Assert.Equal([(5, 0, true), (2, 1, false), (3, 1, false), (0, 2, false)],
            parts.Select(p => (p.CollectedParts, p.Order, p.IsUnlocked)));
        Assert.Equal(12, f.Template("Desert").MapData.LocationLevel);

        // Filling again changes nothing.
        f.Manager.FillData();
        Assert.Equal(4, PortfolioManager.GetMapData("Desert")!.MegaVehiclesParts.Count);
    }

    [Fact]
    public void The_records_survive_a_save_and_a_new_run()
    {
        string json;
        // The first game is disposed before the second starts, because both use the static
        // portfolio; only the JSON text passes between them.
        using (var f = new LocationsFixture())
        {
            f.Manager.LoadLocation("City");
            json = PortfolioManager.Serialize();
        }
        using var again = new LocationsFixture(existingSave: json);
        Assert.True(again.Template("City").MapData.IsEverOpenedByPlayer);
        Assert.False(again.Template("Desert").MapData.IsEverOpenedByPlayer);
        Assert.Equal(3, again.Template("Desert").MapData.MegaVehiclesParts.Count);
        // Nothing was loaded in the second run, so this name can only come from the save.
        Assert.Equal("City", PortfolioManager.LastOpenedLocation);
    }

    /// <summary>
    /// Step progress is the share of the way to the next star, total progress the level divided by
    /// the last threshold: 49 gives 9/10 and 49/50 with four stars. Level 1 counts as no progress
    /// in both. Reaching a threshold starts the step again at 0, except at 50, where it stays at 1,
    /// and levels above that are capped.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f, 0)]
    [InlineData(5, 0.5f, 0.1f, 0)]
    [InlineData(10, 0f, 0.2f, 1)]
    [InlineData(15, 0.5f, 0.3f, 1)]
    [InlineData(49, 0.9f, 0.98f, 4)]
    [InlineData(50, 1f, 1f, 5)]
    [InlineData(75, 1f, 1f, 5)]
    public void Star_progress_follows_the_location_level(int level, float step, float progress, int stars)
    {
        using var f = new LocationsFixture();
        PortfolioManager.GetMapData("Desert")!.LocationLevel = level;

        // The last argument is the number of decimals compared, which absorbs float rounding.
        Assert.Equal(step, f.Manager.GetLocationProgress("Desert", onlyStepProgress: true), 5);
        Assert.Equal(progress, f.Manager.GetLocationProgress("Desert", onlyStepProgress: false), 5);
        Assert.Equal(stars, f.Manager.GetLocationStars("Desert"));
        Assert.Equal(level >= 50, f.Manager.IsLocationMaxed("Desert"));
    }

    [Fact]
    public void Resetting_a_location_keeps_stars_achievements_and_parts_and_restarts_its_levels_and_vehicles()
    {
        using var f = new LocationsFixture();
        f.Manager.LoadLocation("Desert");
        var desert = f.Manager.CurrentLocation!;
        // Kept for later, because the reset puts a new record in place of this one.
        var old = desert.MapData;
        old.LocationLevel = 33;
        old.CarsLevel = 6;
        old.MaxStars = 3;
        old.AchievementsCollected = 2;
        old.MegaVehiclesParts[0].CollectedParts = 5;
        old.MegaVehiclesParts[0].IsUnlocked = true;
        old.MegaVehiclesParts[0].IsCollected = true;
        // Saved tokens on the record and live vehicles on the location are separate lists, and the
        // reset has to empty both.
        old.Vehicles.Add(new VehicleToken());
        old.MegaVehicles.Add(new MegaVehicleToken());
        var vehicle = f.AddVehicle(desert);
        desert.ActiveMegaVehicles.Add(f.Scene.CreateObject("Mega").AddComponent<RecordingMegaVehicle>());
        // Leaving Desert first means the reset has to bring it back itself, and clearing the list
        // leaves just the signal fired by the reset.
        f.Manager.LoadLocation("City");
        f.Changed.Clear();

        f.Manager.ResetLocationProgress("Desert");

        var record = PortfolioManager.GetMapData("Desert")!;
        Assert.NotSame(old, record);
        Assert.Same(record, desert.MapData);
        Assert.Same(record, f.Template("Desert").MapData);
        // Levels 33 and 6 fall back to 1, while the 3 stars, the 2 achievements and the opened
        // flag carry over.
        Assert.Equal((1, 1, 3, 2, true), (record.LocationLevel, record.CarsLevel, record.MaxStars, record.AchievementsCollected, record.IsEverOpenedByPlayer));
        // The new record takes over the same parts list object, not a copy.
        Assert.Same(old.MegaVehiclesParts, record.MegaVehiclesParts);
        Assert.True(record.MegaVehiclesParts[0].IsCollected);
        Assert.Empty(record.Vehicles);
        Assert.Empty(record.MegaVehicles);
        Assert.Empty(old.Vehicles);
        Assert.Empty(desert.ActiveVehicles);
        Assert.Empty(desert.ActiveMegaVehicles);
        // It was suspended when Desert was left. Since the reset took it off the track, Desert's
        // return does not resume it.
        Assert.True(vehicle.IsSuspended);

        Assert.Same(desert, f.Manager.CurrentLocation);
        Assert.True(desert.SceneObject.ActiveSelf);
        Assert.Equal("Desert", PortfolioManager.LastOpenedLocation);
        Assert.False(Assert.Single(f.Changed).IsFirstLoad);
        // The new record replaces the old one in the portfolio; a second entry under the same name
        // would make lookups by name ambiguous.
        Assert.Equal(1, PortfolioManager.Maps.Count(m => m.MapName == "Desert"));
    }

    [Fact]
    public void Availability_follows_the_opening_level_and_a_purchase_pays_and_opens()
    {
        using var f = new LocationsFixture();
        f.Manager.LoadLocation("Desert");
        var rows = f.Manager.ActualAndOrderedLocations;
        Assert.Equal(["Desert", "City", "Forest"], rows.Select(r => r.LocationName));
        var city = rows[1];

        Assert.Equal(LocationAvailability.Opened, f.Manager.GetLocationAvailability(rows[0]));
        Assert.Equal(LocationAvailability.Locked, f.Manager.GetLocationAvailability(city));
        // The money covers City's price of 1000 five times over, so the refusal comes from the
        // level alone.
        PortfolioManager.Money.Value = 5000;
        Assert.False(f.Manager.BuyLocation(city));

        // City is the second row, so it opens at 1 + 3 * 1 = 4; reaching that level exactly is
        // enough.
        PortfolioManager.Level.Value = 4;
        Assert.Equal(LocationAvailability.AvailableForPurchase, f.Manager.GetLocationAvailability(city));
        // One below the price is refused and the exact price is accepted.
        PortfolioManager.Money.Value = 999;
        Assert.False(f.Manager.CanBuyLocation(city));
        PortfolioManager.Money.Value = 1000;
        Assert.True(f.Manager.CanBuyLocation(city));

        Assert.True(f.Manager.BuyLocation(city));
        // The whole price is taken, 1000 - 1000 = 0, and the purchase also loads City as the
        // current location.
        Assert.Equal(BigInteger.Zero, PortfolioManager.Money.Value);
        Assert.Equal("City", f.Manager.CurrentLocation!.LocationName);
        Assert.Equal(LocationAvailability.Opened, f.Manager.GetLocationAvailability(city));
        Assert.False(f.Manager.CanBuyLocation(city));
    }

    [Fact]
    public void Locations_are_ordered_by_opening_level_with_ties_in_table_order_and_unlisted_rows_left_out()
    {
        LocationBalance Row(string name, int level) => new() { LocationName = name, OpeningLevel = level, LocationPrice = "0" };
        // "Unlisted" has the lowest opening level and would come first if rows without a location
        // were not dropped. The ties are B and D at 1, and A and C at 5.
        using var f = new LocationsFixture(
            catalogues: [("A", []), ("B", []), ("C", []), ("D", [])],
            rows: [Row("A", 5), Row("Unlisted", 0), Row("B", 1), Row("C", 5), Row("D", 1)]);
        Assert.Equal(["B", "D", "A", "C"], f.Manager.ActualAndOrderedLocations.Select(r => r.LocationName));
        // The index counts the locations in their own list order A, B, C, D, so C is 2 although it
        // stands at 3 in the ordered rows.
        Assert.Equal(2, f.Manager.GetLocationIndex("C"));
        Assert.Equal(-1, f.Manager.GetLocationIndex("Unlisted"));
    }

    [Fact]
    public void A_price_that_is_not_a_whole_number_is_an_error_and_not_for_sale()
    {
        // Equal opening levels keep the rows in table order, so City is at index 1 and Forest at
        // index 2 below.
        using var f = new LocationsFixture(rows:
        [
            new() { LocationName = "Desert", OpeningLevel = 1, LocationPrice = "0" },
            new() { LocationName = "City", OpeningLevel = 1, LocationPrice = "12k" },
            new() { LocationName = "Forest", OpeningLevel = 1, LocationPrice = "123456789012345678901234567890" },
        ]);
        using var log = new Balance.LogCapture();
        // An unreadable price gives null and not zero, which keeps it apart from Desert's valid
        // price of "0".
        Assert.Null(LocationsManager.GetLocationPrice(f.Manager.ActualAndOrderedLocations[1]));
        Assert.False(f.Manager.CanBuyLocation(f.Manager.ActualAndOrderedLocations[1]));
        Assert.Contains(log.Errors, e => e.Contains("City") && e.Contains("12k"));
        // Thirty digits do not fit in a long, so the price has to be parsed as a BigInteger.
        Assert.Equal(BigInteger.Parse("123456789012345678901234567890"), LocationsManager.GetLocationPrice(f.Manager.ActualAndOrderedLocations[2]));
    }

    [Fact]
    public void Mega_vehicle_info_is_found_in_list_order()
    {
        // "Shared" is in both catalogues, and Desert wins because it is listed first. The entries
        // returned are the templates' own objects.
        using var f = new LocationsFixture(catalogues: [("Desert", ["D1", "Shared"]), ("City", ["Shared", "C1"])]);
        Assert.Same(f.Template("Desert").MegaVehicles[1], f.Manager.GetMegaVehicleLocationInfo("Shared"));
        Assert.Same(f.Template("City").MegaVehicles[1], f.Manager.GetMegaVehicleLocationInfo("C1"));
        Assert.Null(f.Manager.GetMegaVehicleLocationInfo("Nope"));
    }

    [Fact]
    public void Only_tagged_vehicle_bodies_cross_the_finish_line()
    {
        using var f = new LocationsFixture();
        f.Manager.LoadLocation("Desert");
        var location = f.Manager.CurrentLocation!;
        var vehicle = f.AddVehicle(location);
        // The body is a child object, so finding the vehicle means searching up from the object
        // that crossed the line.
        var body = vehicle.SceneObject.CreateChild("Body");
        var loose = f.Scene.CreateObject("Crate");

        // The same body is sent before and after it gets the tag, so the tag is the only
        // difference between the two calls.
        location.OnFinishLineCrossed(body);           // not tagged
        body.Tag = Location.VehicleTag;
        loose.Tag = Location.VehicleTag;
        location.OnFinishLineCrossed(loose);          // tagged, but no vehicle
        location.OnFinishLineCrossed(body);

        // Three crossings give one signal, and it carries the vehicle and not the body that
        // touched the line.
        Assert.Same(vehicle, Assert.Single(f.Finishes).Vehicle);
    }

    [Fact]
    public void The_finish_line_effect_follows_the_experience_booster_only()
    {
        using var f = new LocationsFixture();
        // Set before loading, since a new location takes its starting state from this callback;
        // the signals below change it afterwards.
        f.Manager.IsExperienceBoosterRunning = () => true;
        f.Manager.LoadLocation("Desert");
        f.World.Step(0.02f);
        var effect = f.Manager.CurrentLocation!._finishLineEffect!;
        Assert.True(effect.ActiveSelf);

        // Another booster stopping must leave the effect on.
        f.Bus.Fire(new BoosterStateChangedSignal(BoosterType.Speed, false));
        Assert.True(effect.ActiveSelf);
        // The callback still returns true here, so the effect follows the flag carried by the
        // signal.
        f.Bus.Fire(new BoosterStateChangedSignal(BoosterType.Experience, false));
        Assert.False(effect.ActiveSelf);
        f.Bus.Fire(new BoosterStateChangedSignal(BoosterType.Experience, true));
        Assert.True(effect.ActiveSelf);

        // City is a new instance, so it shows that the callback is asked again and that Desert's
        // last state is not carried over.
        f.Manager.IsExperienceBoosterRunning = () => false;
        f.Manager.LoadLocation("City");
        f.World.Step(0.02f);
        Assert.False(f.Manager.CurrentLocation!._finishLineEffect!.ActiveSelf);
    }
}
