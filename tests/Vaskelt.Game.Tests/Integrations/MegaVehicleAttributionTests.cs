/*
 * Checks mega-vehicle collection end to end in a headless game built on the shipped data. The
 * first test makes each vehicle collectable by editing its parts record, collects it through
 * GameController, and compares the attribution events with the fields of AdjustTokens. The second
 * lets a fresh game write a save, rewrites that JSON to use former identifiers, and starts another
 * game from it to see progress carried over to the current ones. Both finish by requiring an empty
 * error log.
 */
using System.Text.Json.Nodes;
using Content.Locations;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Integrations;

/// <summary>The shipped mega-vehicles, collected in the shipped game, and what attribution hears of it.</summary>
[Collection(PortfolioCollection.Name)]
public class MegaVehicleAttributionTests
{
    [Fact]
    public void Collecting_each_shipped_mega_vehicle_sends_the_event_of_its_location_and_place_when_there_is_one()
    {
        var tokens = ConfigFiles.Load<AdjustTokens>(AdjustTokens.FileName);
        using var game = new HeadlessGame();
        var locations = game.Resolve<LocationsManager>();
        var controller = game.Resolve<GameController>();
        var sent = new List<AnalyticsEvent>();
        // Subscribed once for the whole run; the list is emptied before each collection instead.
        game.App.Analytics.EventSent += sent.Add;

        var fired = new List<string>();
        for (int l = 0; l < locations.Locations.Count; l++)
        {
            var location = locations.Locations[l];
            for (int k = 0; k < location.MegaVehicles.Count; k++)
            {
                var entry = location.MegaVehicles[k];
                var record = PortfolioManager.GetMegaVehiclePartsToken(location.LocationName, entry.MegaVehicleUniqId);
                Assert.NotNull(record);
                // Sets the state that collecting needs directly on the live record, in place of
                // finding the parts through play.
                record.CollectedParts = entry.PartsToUnlock;
                record.IsUnlocked = true;
                // Cleared last, so that only events caused by the collection below are left to
                // judge.
                sent.Clear();

                Assert.True(controller.CollectMegaVehicle(location.LocationName, entry.MegaVehicleUniqId));

                // The n-th location's k-th vehicle is "Megacar_n_k", where the attribution account has that event.
                string field = $"Megacar_{l + 1}_{k + 1}";
                var attribution = sent.Where(e => e.Backend == AnalyticsBackend.Attribution).ToList();
                // Looks the event up by field name through reflection. A vehicle without such a
                // field must send no attribution event at all, which the else branch checks.
                if (typeof(AdjustTokens).GetField(field) is { } tokenField)
                {
                    var e = Assert.Single(attribution);
                    // Label carries the field name, such as "Megacar_1_1" for the first vehicle of
                    // the first location, and Name carries the token stored in that field.
                    Assert.Equal((field, (string)tokenField.GetValue(tokens)!), (e.Label, e.Name));
                    fired.Add(field);
                }
                else Assert.Empty(attribution);
            }
        }
        // Every event the account has is reachable by some shipped vehicle.
        var all = typeof(AdjustTokens).GetFields().Select(f => f.Name).Where(n => n.StartsWith("Megacar_", StringComparison.Ordinal));
        // Both sides are sorted because reflection promises no field order. Comparing sequences
        // rather than sets also catches an event fired for two vehicles.
        Assert.Equal(all.Order(), fired.Order());
        Assert.Empty(game.Portfolio.Log.Errors);
    }

    [Fact]
    public void A_save_that_keeps_parts_under_former_identifiers_keeps_them_under_the_current_ones()
    {
        var catalogue = LocationDataLoader.LoadAll().SelectMany(d => d.MegaVehicles).ToList();
        Assert.All(catalogue, m => Assert.NotEmpty(m.FormerUniqIds));
        // Maps current identifier to first former one, the reverse of what loading has to do.
        // ToDictionary throws if two vehicles share a current identifier.
        var formerOf = catalogue.ToDictionary(m => m.MegaVehicleUniqId, m => m.FormerUniqIds[0]);

        // A save as an earlier version wrote it: parts found, one vehicle collected and racing.
        JsonObject save;
        using (var fresh = new HeadlessGame())
        {
            // Quit comes before the save, and the wait makes sure the file is complete before it
            // is read. This game is disposed before the second one starts.
            fresh.World.Quit();
            Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
            save = JsonNode.Parse(File.ReadAllText(fresh.Portfolio.SavePath))!.AsObject();
        }
        // Rewrites the records of all maps, not only Desert. An identifier missing from the
        // catalogue throws here instead of slipping through unchanged.
        foreach (var map in save["Maps"]!.AsArray())
            foreach (var record in map!["MegaVehiclesParts"]!.AsArray())
                record!["MegaVehicleUniqId"] = formerOf[record["MegaVehicleUniqId"]!.GetValue<string>()];
        var desert = save["Maps"]!.AsArray().First(m => m!["MapName"]!.GetValue<string>() == "Desert")!;
        var first = desert["MegaVehiclesParts"]!.AsArray()[0]!;
        var second = desert["MegaVehiclesParts"]!.AsArray()[1]!;
        // 99 and 3 differ so that progress landing on the wrong vehicle would show.
        first["CollectedParts"] = 99;
        first["IsUnlocked"] = true;
        first["IsCollected"] = true;
        second["CollectedParts"] = 3;
        // The racing vehicle refers to its record by identifier, so it gets the former one too,
        // read after the rewrite above.
        desert["MegaVehicles"] = new JsonArray(new JsonObject
        {
            ["PositionX"] = 0f, ["PositionY"] = 0f, ["PositionZ"] = 0f, ["RotationY"] = 0f, ["NextWaypointIndex"] = 0,
            ["IsOnStartingPath"] = true, ["VehicleUniqId"] = first["MegaVehicleUniqId"]!.GetValue<string>(),
        });

        using var game = new HeadlessGame(existingSave: save.ToJsonString());
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        var ids = location.MegaVehicles.Select(m => m.MegaVehicleUniqId).ToList();
        // Compares order as well as content: the records must line up with the location's
        // catalogue, which is what lets kept[0] and kept[1] stand for the two edited vehicles.
        Assert.Equal(ids, location.MapData.MegaVehiclesParts.Select(r => r.MegaVehicleUniqId));
        var kept = location.MapData.MegaVehiclesParts;
        Assert.Equal((99, true, true), (kept[0].CollectedParts, kept[0].IsUnlocked, kept[0].IsCollected));
        Assert.Equal((3, false), (kept[1].CollectedParts, kept[1].IsCollected));
        // The collected vehicle is back on the track under its current identifier.
        Assert.Equal(ids[0], Assert.Single(location.ActiveMegaVehicles).VehicleUniqId);
        Assert.Empty(game.Portfolio.Log.Errors);
    }
}
