/*
 * Checks the static PortfolioManager: loading and mending saves, the rules for levels and parts,
 * and how saves are written. Each test creates a PortfolioFixture first, because that resets the
 * shared state over a fresh folder and installs the optional hooks into the writer. Save takes the
 * state at once but writes in the background, so tests call WaitForSave before they read the file.
 * Some hold the writer at a gate to look at what happens during a write. Retries and autosaves
 * happen on frames, so those tests attach a World and step it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Game.Tests.Saves;

[Collection(PortfolioCollection.Name)]
public class PortfolioManagerTests
{
    // Every key, in file order, as the game writes it.
    internal const string FullSave = SaveSamples.Full;

    /// <summary>
    /// Parses a fresh copy each time, so tests cannot affect one another. Setting an existing key
    /// keeps its place in the object, and a null value is written as JSON null rather than removing
    /// the key.
    /// </summary>
    private static string SaveWith(string key, JsonNode? value)
    {
        var obj = JsonNode.Parse(FullSave)!.AsObject();
        obj[key] = value;
        return obj.ToJsonString();
    }

    private static string SaveWithout(string key)
    {
        var obj = JsonNode.Parse(FullSave)!.AsObject();
        obj.Remove(key);
        return obj.ToJsonString();
    }

    // The rules of the portfolio itself, checked against numbers of their own rather than the shipped table.
    private static GameBalance HandMade() => new() { StartMoney = 25, ExperienceStep = 10, ExperienceBias = 3 };

    private static MapToken Map(string name, int level = 0) => new() { MapName = name, LocationLevel = level };

    [Fact]
    public void First_start_is_a_new_game()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        Assert.Equal(new BigInteger(25), PortfolioManager.Money.Value);
        Assert.Equal(1, PortfolioManager.Level.Value);
        Assert.Equal(0, PortfolioManager.Experience.Value);
        Assert.Equal(0, PortfolioManager.CarBoxes.Value);
        Assert.Empty(PortfolioManager.Maps);
        Assert.Equal(0, PortfolioManager.LastPlayedChallenge);
        // Starting a new game does not write a file by itself; that takes a save.
        Assert.False(File.Exists(f.SavePath));
    }

    [Fact]
    public void An_empty_file_is_a_new_game()
    {
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: "");
        Assert.Equal(new BigInteger(25), PortfolioManager.Money.Value);
        Assert.Equal(1, PortfolioManager.Level.Value);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_full_save_loads_every_field()
    {
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: FullSave);
        // Thirty digits are far beyond a long, so this shows that money is read as a BigInteger
        // without losing precision.
        Assert.Equal(BigInteger.Parse("123456789012345678901234567890"), PortfolioManager.Money.Value);
        Assert.Equal(7, PortfolioManager.Experience.Value);
        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.Equal(2, PortfolioManager.CarBoxes.Value);
        Assert.Equal(["Desert", "Луна"], PortfolioManager.Maps.Select(m => m.MapName));
        var desert = PortfolioManager.GetMapData("Desert")!;
        // 300.125 is exact in binary, so it can be compared without a tolerance.
        Assert.Equal(300.125f, desert.Vehicles[0].PositionZ);
        Assert.Equal("DozerBlade", desert.MegaVehicles[0].VehicleUniqId);
        Assert.Equal(3, desert.MegaVehiclesParts[0].CollectedParts);
        Assert.Equal(-8584343380854775808, PortfolioManager.OfflineModeStartTime);
        Assert.Equal(-8584343200854775808, PortfolioManager.ChallengeActiveEndTime);
        Assert.Equal(2, PortfolioManager.LastPlayedChallenge);
        Assert.Equal("Desert", PortfolioManager.LocationForChallengeName);
        Assert.Equal("Луна", PortfolioManager.LastOpenedLocation);
        Assert.Equal(-8584343020854775808, PortfolioManager.RateUsAvailTime);
        Assert.Contains("Game save has been loaded.", f.Log.Messages);
    }

    /// <summary>
    /// The columns are saved level, saved money, expected level and expected money. Levels 0 and -3
    /// rise to 1, while 2 and 9 stay. Null money becomes the start money of 25, "-40" becomes 0,
    /// and a saved "0" stays 0, since a player who has spent everything must not receive the start
    /// money again.
    /// </summary>
    public static TheoryData<int, string?, int, string> LoadedValues => new()
    {
        { 0, "", 1, "25" },
        { 1, null, 1, "25" },
        { -3, "5", 1, "5" },
        { 2, "0", 2, "0" },
        { 9, "-40", 9, "0" },
    };

    [Theory]
    [MemberData(nameof(LoadedValues))]
    public void Saved_level_below_two_empty_and_negative_money_are_mended(int level, string? money, int expectedLevel, string expectedMoney)
    {
        var text = SaveWith("Money", money == null ? null : JsonValue.Create(money));
        // "is var o" always matches and only gives the parsed object a name. The assignment inside
        // the condition sets the level and yields a non-null node, so the result is o's text: for
        // level 9 it contains "Level":9.
        text = JsonNode.Parse(text)!.AsObject() is var o && (o["Level"] = level) != null ? o.ToJsonString() : text;
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: text);
        Assert.Equal(expectedLevel, PortfolioManager.Level.Value);
        Assert.Equal(BigInteger.Parse(expectedMoney), PortfolioManager.Money.Value);
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// Comparing bytes rather than parsed values also catches a changed key order, added
    /// whitespace, different escaping or a byte order mark.
    /// </summary>
    [Fact]
    public void A_save_file_round_trips_byte_for_byte()
    {
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: FullSave);
        var before = File.ReadAllBytes(f.SavePath);
        f.SaveAndWait();
        Assert.Equal(before, File.ReadAllBytes(f.SavePath));
        Assert.Equal(FullSave, PortfolioManager.Serialize());
    }

    [Fact]
    public void The_written_file_is_the_serialisers_text_for_awkward_values()
    {
        // The save is written by hand into a kept buffer; the serialiser's text of the same state is the rule.
        using var f = new PortfolioFixture(balance: HandMade());
        // A negative number of 339 digits tests both the sign and a length that no fixed-size
        // number buffer would hold.
        PortfolioManager.Money.Value = -BigInteger.Pow(7, 400);
        PortfolioManager.Level.Value = int.MaxValue;
        PortfolioManager.Experience.Value = int.MinValue;
        // The two extremes of long; the lowest needs 20 characters including its sign, and its
        // absolute value does not fit in a long.
        PortfolioManager.OfflineModeStartTime = long.MinValue;
        PortfolioManager.RateUsAvailTime = long.MaxValue;
        // Combines quotes, a backslash, a control character, the line separator U+2028, non-ASCII
        // letters and HTML characters. JSON writers differ in which of these they escape, so the
        // hand-written text must make the same choice for each.
        PortfolioManager.LastOpenedLocation = "Wüste \"Ost\" \\ \u0001 \u2028 日本 <b>&</b>";
        PortfolioManager.LocationForChallengeName = null;
        var desert = new MapToken { MapName = "Désert\t", LocationLevel = 150, CarsLevel = 20, MaxStars = 5, IsEverOpenedByPlayer = true };
        // These floats cover exponent notation, negative zero and the largest value, where number
        // formatting most easily differs between two writers.
        desert.Vehicles.Add(new VehicleToken { NextWaypointIndex = 3, IsOnStartingPath = true, PositionX = 1e-7f, PositionY = -0f, PositionZ = float.MaxValue, RotationY = 359.99f });
        // A mega-vehicle kept in the plain list is written as a plain vehicle.
        desert.Vehicles.Add(new MegaVehicleToken { VehicleUniqId = "Dozer", PositionX = -12.5f });
        // The smallest positive float and one third, which has no exact binary form, check that
        // the same number of digits is written.
        desert.MegaVehicles.Add(new MegaVehicleToken { VehicleUniqId = "Crane\n", PositionY = float.Epsilon, RotationY = 1f / 3f });
        desert.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "Crane", CollectedParts = 7, Order = -1, IsUnlocked = true, IsCollected = true });
        PortfolioManager.UpdateMapData(desert);
        // Lists set to null must come out as the serialiser writes them, and must not make the
        // writer fail.
        PortfolioManager.UpdateMapData(new MapToken { MapName = "Empty", Vehicles = null!, MegaVehicles = null!, MegaVehiclesParts = null! });

        f.SaveAndWait();
        Assert.Equal(PortfolioManager.Serialize(), File.ReadAllText(f.SavePath));

        // The buffer is reused: a smaller state after a larger one leaves nothing of the old text behind.
        PortfolioManager.Maps.Clear();
        PortfolioManager.Money.Value = 1;
        f.SaveAndWait();
        Assert.Equal(PortfolioManager.Serialize(), File.ReadAllText(f.SavePath));
    }

    [Fact]
    public void A_new_game_file_has_every_key_in_order()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        f.SaveAndWait();
        // The whole text is compared, so a renamed, added or moved key fails here. Money is a JSON
        // string because it can outgrow any number type, while the other values are plain numbers.
        Assert.Equal(
            """{"Money":"25","Experience":0,"Level":1,"CarBoxes":0,"Maps":[],"OfflineModeStartTime":0,"ChallengeAvailabilityEndTime":0,"ChallengeActiveEndTime":0,"ChallengeCooldownEndTime":0,"LocationForChallengeName":"","LastPlayedChallenge":0,"RateUsAvailTime":0,"LastOpenedLocation":""}""",
            File.ReadAllText(f.SavePath));
        Assert.Contains(f.Log.Messages, m => m == "Game is saving...");
        // The measured time differs between runs, so only the text around it is checked.
        Assert.Contains(f.Log.Messages, m => m.StartsWith("Game saved. Time taken: ") && m.EndsWith(" milliseconds."));
    }

    /// <summary>
    /// The need is ExperienceStep * min(level, 15) + ExperienceBias. With 10 and 3, level 1 gives
    /// 13, level 14 gives 143 and level 15 gives 153; level 20 gives 153 as well, because growth
    /// stops at fifteen.
    /// </summary>
    [Theory]
    [InlineData(1, 13)]
    [InlineData(2, 23)]
    [InlineData(14, 143)]
    [InlineData(15, 153)]
    [InlineData(20, 153)]
    public void Experience_need_grows_with_level_until_fifteen(int level, int need)
    {
        using var f = new PortfolioFixture(balance: HandMade());
        PortfolioManager.Level.Value = level;
        Assert.Equal(need, PortfolioManager.CurrentLevelMaxExperience);
    }

    [Fact]
    public void Experience_need_follows_the_balance()
    {
        using var f = new PortfolioFixture(balance: new GameBalance { ExperienceBias = 5, ExperienceStep = 2 });
        PortfolioManager.Level.Value = 3;
        // 2 * 3 + 5 = 11. Step and bias differ from those in HandMade, so a value fixed in the
        // code would show up.
        Assert.Equal(11, PortfolioManager.CurrentLevelMaxExperience);
    }

    [Fact]
    public void Experience_stops_at_the_need_and_a_level_up_spends_it_and_saves()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        PortfolioManager.AddExperience(5);
        Assert.Equal(5, PortfolioManager.Experience.Value);
        // 5 + 100 is cut to 13, the need at level 1. The surplus is lost, not carried into the
        // next level.
        PortfolioManager.AddExperience(100);
        Assert.Equal(13, PortfolioManager.Experience.Value);
        // Gaining experience does not save; the level up below does, with no call to Save in the
        // test.
        Assert.False(File.Exists(f.SavePath));

        PortfolioManager.LevelUp();
        Assert.Equal(0, PortfolioManager.Experience.Value);
        Assert.Equal(2, PortfolioManager.Level.Value);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, JsonNode.Parse(File.ReadAllText(f.SavePath))!["Level"]!.GetValue<int>());
    }

    [Fact]
    public void A_level_up_without_a_full_bar_changes_nothing()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        // One short of the 13 needed at level 1, so the refusal is tested right at its boundary.
        PortfolioManager.AddExperience(12);
        PortfolioManager.LevelUp();
        Assert.Equal(12, PortfolioManager.Experience.Value);
        Assert.Equal(1, PortfolioManager.Level.Value);
        Assert.Equal(["Not enough experience to level up!"], f.Log.Errors);
        // A refused level up must not start a save either, neither one still running nor one
        // already on disk.
        Assert.False(PortfolioManager.IsSaving);
        Assert.False(File.Exists(f.SavePath));
    }

    [Fact]
    public void Boxes_are_added_and_saved()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        // Despite its name, GetCarBoxes adds to the count, and it starts a save itself.
        PortfolioManager.GetCarBoxes(3);
        Assert.Equal(3, PortfolioManager.CarBoxes.Value);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, JsonNode.Parse(File.ReadAllText(f.SavePath))!["CarBoxes"]!.GetValue<int>());
    }

    [Fact]
    public void A_save_requested_during_a_write_is_retried_on_a_later_frame()
    {
        // Holds the writer inside beforeWrite until the test opens it. The waits on it are limited
        // to ten seconds, so a failed assert cannot leave the writer blocked for good.
        using var gate = new ManualResetEventSlim(false);
        int writes = 0;
        using var f = new PortfolioFixture(balance: HandMade(), beforeWrite: () =>
        {
            // Counted before the wait, so the test can tell that a write has begun while it is
            // still being held. The increment is atomic because it happens off the test's thread.
            Interlocked.Increment(ref writes);
            gate.Wait(TimeSpan.FromSeconds(10));
        });
        var world = new World();
        // Without an attached world no frame would ever pick up the postponed request.
        using var attached = PortfolioManager.AttachTo(world);

        PortfolioManager.Money.Value = 100;
        PortfolioManager.Save();
        PortfolioManager.Money.Value = 200;
        // The first save is still running, so this one cannot start; it is only remembered.
        PortfolioManager.Save();
        // The write begins on another thread, so the test has to wait for the count instead of
        // reading it straight away.
        SpinUntil(() => writes == 1);
        Assert.True(PortfolioManager.IsSaving);

        // While the first write runs, every frame puts the request off again.
        for (int i = 0; i < 3; i++) world.Step(0.016f);
        Assert.Equal(1, writes);

        gate.Set();
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        // The finished file holds 100, the amount at the first request. WaitForSave covers only
        // the running write, not the postponed one.
        Assert.Equal("100", ReadMoney(f));

        // The first frame after the write ends serves the request, with the money as it stands by
        // then.
        world.Step(0.016f);
        SpinUntil(() => writes == 2);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Equal("200", ReadMoney(f));

        // Served once: later frames write nothing more.
        for (int i = 0; i < 3; i++) world.Step(0.016f);
        Assert.Equal(2, writes);
    }

    [Fact]
    public void The_text_is_taken_when_the_save_is_requested()
    {
        using var gate = new ManualResetEventSlim(false);
        using var f = new PortfolioFixture(balance: HandMade(), beforeWrite: () => gate.Wait(TimeSpan.FromSeconds(10)));
        PortfolioManager.UpdateMapData(Map("Desert", 1));
        PortfolioManager.Money.Value = 50;
        PortfolioManager.Save();
        // Changes made while the writer runs belong to the next save.
        PortfolioManager.Money.Value = 60;
        // The record is changed in place after the save was requested. If the writer read the live
        // objects instead of text taken earlier, the file would show level 9.
        PortfolioManager.GetMapData("Desert")!.LocationLevel = 9;
        gate.Set();
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        var saved = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        Assert.Equal("50", saved["Money"]!.GetValue<string>());
        Assert.Equal(1, saved["Maps"]![0]!["LocationLevel"]!.GetValue<int>());
    }

    [Fact]
    public void Autosave_runs_every_fifteen_seconds_of_game_time()
    {
        int writes = 0;
        using var f = new PortfolioFixture(balance: HandMade(), beforeWrite: () => Interlocked.Increment(ref writes));
        var world = new World();
        using var attached = PortfolioManager.AttachTo(world);

        // 14.75 seconds are 59 steps of 0.25, one short of the interval. The single step after the
        // assert reaches 15.
        StepSeconds(world, 14.75f);
        // Both are checked because a write may have been requested without having reached the
        // counter yet.
        Assert.False(PortfolioManager.IsSaving || writes > 0);
        StepSeconds(world, 0.25f);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, writes);

        // With the time scale at 0 the steps add no game time, so a minute of frames must not
        // trigger an autosave.
        world.Time.TimeScale = 0f;
        StepSeconds(world, 60f);
        Assert.Equal(1, writes);

        world.Time.TimeScale = 1f;
        // A full interval after the previous autosave gives exactly one more write; the minute
        // spent paused has not been stored up.
        StepSeconds(world, 15f);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, writes);
    }

    [Fact]
    public void A_detached_world_no_longer_saves()
    {
        int writes = 0;
        using var f = new PortfolioFixture(balance: HandMade(), beforeWrite: () => Interlocked.Increment(ref writes));
        var world = new World();
        // Disposing of what AttachTo returns ends the link. The 30 seconds below would otherwise
        // bring two autosaves.
        PortfolioManager.AttachTo(world).Dispose();
        StepSeconds(world, 30f);
        Assert.Equal(0, writes);
    }

    [Fact]
    public void Updating_a_location_record_leaves_one_at_the_end()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        PortfolioManager.UpdateMapData(Map("Desert", 1));
        PortfolioManager.UpdateMapData(Map("City", 1));
        PortfolioManager.UpdateMapData(Map("Forest", 1));
        var replacement = Map("Desert", 7);
        PortfolioManager.UpdateMapData(replacement);

        // An update removes the old record of that name and appends the new one, so Desert moves
        // from first to last.
        Assert.Equal(["City", "Forest", "Desert"], PortfolioManager.Maps.Select(m => m.MapName));
        // The object passed in is stored itself, not copied, so later changes to it change the
        // portfolio. Names are case-sensitive, as the next line shows.
        Assert.Same(replacement, PortfolioManager.GetMapData("Desert"));
        Assert.Null(PortfolioManager.GetMapData("desert"));
        // Updating a record does not save; the caller or the autosave has to.
        Assert.False(PortfolioManager.IsSaving);
    }

    /// <summary>
    /// A negative forceChangeOrder takes the order from the incoming token, here 4. Zero or more is
    /// used as the order itself, so 0 is a real position and does not mean "not set".
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void Updating_parts_copies_progress_and_sets_the_order(int forceChangeOrder, int expectedOrder)
    {
        using var f = new PortfolioFixture(balance: HandMade());
        var map = Map("Desert");
        var stored = new MegaVehiclePartsToken { MegaVehicleUniqId = "DozerBlade", CollectedParts = 1, Order = 1 };
        map.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "Tank", Order = 0 });
        map.MegaVehiclesParts.Add(stored);
        PortfolioManager.UpdateMapData(map);

        PortfolioManager.UpdateMegaVehiclePartsData("Desert",
            new MegaVehiclePartsToken { MegaVehicleUniqId = "DozerBlade", CollectedParts = 5, Order = 4, IsUnlocked = true, IsCollected = true },
            forceChangeOrder);

        Assert.Equal(2, map.MegaVehiclesParts.Count);
        // Progress is copied into the token already stored, so references that other code holds to
        // it stay valid and the incoming token is not kept.
        Assert.Same(stored, PortfolioManager.GetMegaVehiclePartsToken("Desert", "DozerBlade"));
        Assert.Equal((5, true, true, expectedOrder), (stored.CollectedParts, stored.IsUnlocked, stored.IsCollected, stored.Order));
    }

    [Fact]
    public void Parts_of_a_new_mega_vehicle_are_appended_and_found_across_locations()
    {
        using var f = new PortfolioFixture(balance: HandMade());
        PortfolioManager.UpdateMapData(Map("Desert"));
        PortfolioManager.UpdateMapData(Map("City"));
        var parts = new MegaVehiclePartsToken { MegaVehicleUniqId = "Tank", Order = 3 };
        // The parts are new to City, so this very object is appended and the forced order of 7 is
        // ignored; its own order, 3, remains.
        PortfolioManager.UpdateMegaVehiclePartsData("City", parts, 7);

        Assert.Same(parts, PortfolioManager.GetMapData("City")!.MegaVehiclesParts.Single());
        Assert.Equal(3, parts.Order);
        // The overload with only a vehicle id searches across the locations; the one with a
        // location looks there alone.
        Assert.Same(parts, PortfolioManager.GetMegaVehiclePartsToken("Tank"));
        Assert.Null(PortfolioManager.GetMegaVehiclePartsToken("Desert", "Tank"));
        Assert.Null(PortfolioManager.GetMegaVehiclePartsToken("Nothing"));
        // An unknown location throws, whereas an unknown vehicle merely gives null. Callers must
        // make sure the location exists first.
        Assert.Throws<InvalidOperationException>(() => PortfolioManager.GetMegaVehiclePartsToken("Moon", "Tank"));
    }

    [Fact]
    public void Clearing_the_save_starts_a_new_game_that_the_autosave_writes()
    {
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: FullSave);
        // Read before clearing, because this is the one time value that must survive it.
        var rateUs = PortfolioManager.RateUsAvailTime;
        var world = new World();
        using var attached = PortfolioManager.AttachTo(world);

        PortfolioManager.ClearGameSave();
        Assert.False(File.Exists(f.SavePath));
        Assert.Equal(new BigInteger(25), PortfolioManager.Money.Value);
        Assert.Equal((1, 0, 0), (PortfolioManager.Level.Value, PortfolioManager.Experience.Value, PortfolioManager.CarBoxes.Value));
        Assert.Empty(PortfolioManager.Maps);
        // Clearing sets -1, unlike a first start, where the value is 0.
        Assert.Equal(-1, PortfolioManager.LastPlayedChallenge);
        Assert.Equal((0L, 0L, 0L, 0L), (PortfolioManager.OfflineModeStartTime, PortfolioManager.ChallengeAvailabilityEndTime,
            PortfolioManager.ChallengeActiveEndTime, PortfolioManager.ChallengeCooldownEndTime));
        Assert.Equal(("", ""), (PortfolioManager.LocationForChallengeName, PortfolioManager.LastOpenedLocation));
        Assert.Equal(rateUs, PortfolioManager.RateUsAvailTime);
        Assert.Contains("Saves cleared.", f.Log.Messages);

        // Clearing only deletes the file and resets the state in memory. One autosave interval
        // later the new game is on disk.
        StepSeconds(world, 15f);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        var saved = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        Assert.Equal("25", saved["Money"]!.GetValue<string>());
        Assert.Equal(1, saved["Level"]!.GetValue<int>());
        Assert.Equal(-1, saved["LastPlayedChallenge"]!.GetValue<int>());
        Assert.Empty(saved["Maps"]!.AsArray());
    }

    [Fact]
    public void Clearing_waits_for_a_running_write_so_the_old_game_does_not_come_back()
    {
        using var gate = new ManualResetEventSlim(false);
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: FullSave, beforeWrite: () => gate.Wait(TimeSpan.FromSeconds(10)));
        PortfolioManager.Save();
        // The gate has to be opened from another thread, because ClearGameSave blocks this one
        // until the write is done. If it deleted the file without waiting, the held write would
        // finish afterwards and bring the old game back.
        ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(100); gate.Set(); });
        PortfolioManager.ClearGameSave();
        Assert.False(File.Exists(f.SavePath));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_the_next_save_succeeds()
    {
        // The lambda below reads this variable whenever a write opens its stream, so setting it to
        // false later repairs the disk for the next save.
        bool fail = true;
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: FullSave,
            wrapStream: s => fail ? new FailingStream(s, failAfterBytes: 40) : s);
        PortfolioManager.Money.Value = 1;
        // The wait inside succeeds even though the write fails: it reports that writing has ended,
        // not that the file was saved.
        f.SaveAndWait();

        // The old file is untouched because the text goes to a temporary file first and replaces
        // the save only once complete. The failed temporary file is removed as well.
        Assert.Equal(FullSave, File.ReadAllText(f.SavePath));
        Assert.Single(f.Log.Errors, e => e.StartsWith("Game could not be saved: "));
        Assert.Empty(Directory.GetFiles(f.SaveDir, "*.tmp"));

        fail = false;
        f.SaveAndWait();
        Assert.Equal("1", ReadMoney(f));
    }

    [Fact]
    public void A_leftover_temporary_file_is_removed_at_start()
    {
        // The first start creates the folder with a valid save. The leftovers are then placed
        // beside it, and the second reset acts as the next launch that has to clear them.
        var f0 = new PortfolioFixture(balance: HandMade(), existingSave: FullSave);
        var leftover = Path.Combine(f0.SaveDir, ".game.save.4242.7.tmp");
        File.WriteAllText(leftover, """{"Money":"99","Exper""");
        Directory.CreateDirectory(Path.Combine(f0.SaveDir, "backups"));
        var leftoverBackup = Path.Combine(f0.SaveDir, "backups", ".game-20260101-000000-000.save.4242.7.tmp");
        File.WriteAllText(leftoverBackup, "{");
        PortfolioManager.ResetForTests(f0.DataDir, f0.Balance, f0.Clock);
        using var f = f0;

        // Level 4 comes from the real save, so the broken temporary file was neither loaded nor
        // reported.
        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.Empty(f.Log.Errors);
        Assert.False(File.Exists(leftover));
        Assert.False(File.Exists(leftoverBackup));
        f.SaveAndWait();
        Assert.Equal(FullSave, File.ReadAllText(f.SavePath));
    }

    /// <summary>
    /// The first column is only a label, shown when the assert on the kept file fails. Some rows
    /// are valid JSON of the wrong kind and others cannot be parsed. The deeply nested row must end
    /// as a read error, since a recursive reader that ran out of stack would bring down the whole
    /// process.
    /// </summary>
    public static TheoryData<string, string> DamagedSaves => new()
    {
        { "truncated", FullSave[..200] },
        { "not an object", "[1, 2]" },
        { "null", "null" },
        { "garbage", "\u0001\u0002 nonsense" },
        { "deep nesting", new string('[', 100_000) + new string(']', 100_000) },
        { "a string", "\"game\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_is_kept_aside_and_a_new_game_starts(string why, string text)
    {
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: text);
        // The name carries the clock's time in local form, to the second. The fixture's clock
        // starts in UTC, hence the conversion.
        var kept = Path.Combine(f.SaveDir, "game.damaged-" + PortfolioFixture.ClockStart.ToLocalTime().ToString("yyyyMMdd-HHmmss") + ".save");

        Assert.True(File.Exists(kept), why);
        Assert.Equal(text, File.ReadAllText(kept));
        // The damaged file is moved, not copied, so its old place is free for the new game's save.
        Assert.False(File.Exists(f.SavePath));
        Assert.Single(f.Log.Errors, e => e.StartsWith("Game save could not be read (") && e.Contains(Path.GetFileName(kept)));
        Assert.Equal(new BigInteger(25), PortfolioManager.Money.Value);
        Assert.Equal(1, PortfolioManager.Level.Value);
        Assert.Empty(PortfolioManager.Maps);
        Assert.Equal(SaveLoadNoticeKind.NewGame, PortfolioManager.LoadNotice?.Kind);

        // The new game saves normally; a second damaged file would get its own name.
        f.SaveAndWait();
        Assert.Equal(1, JsonNode.Parse(File.ReadAllText(f.SavePath))!["Level"]!.GetValue<int>());
    }

    [Fact]
    public void Lists_missing_from_a_location_record_read_as_empty()
    {
        // Two lists are removed and one is set to null, so both ways of being absent are covered.
        // The rest of the record must still load, as the level of 12 shows.
        var obj = JsonNode.Parse(FullSave)!.AsObject();
        var desert = obj["Maps"]![0]!.AsObject();
        desert.Remove("Vehicles");
        desert["MegaVehicles"] = null;
        desert.Remove("MegaVehiclesParts");
        using var f = new PortfolioFixture(balance: HandMade(), existingSave: obj.ToJsonString());

        var map = PortfolioManager.GetMapData("Desert")!;
        Assert.Empty(map.Vehicles);
        Assert.Empty(map.MegaVehicles);
        Assert.Empty(map.MegaVehiclesParts);
        Assert.Equal(12, map.LocationLevel);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Save_and_wait_writes_the_latest_state_behind_a_running_write()
    {
        using var gate = new ManualResetEventSlim(false);
        // No world is attached here, so a request postponed to a later frame would never be
        // served. SaveAndWait has to wait for the held write and then write again itself. The gate
        // stays open once set, so the second write passes straight through.
        using var f = new PortfolioFixture(balance: HandMade(), beforeWrite: () => gate.Wait(TimeSpan.FromSeconds(10)));
        PortfolioManager.Money.Value = 1;
        PortfolioManager.Save();
        PortfolioManager.Money.Value = 2;
        ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(50); gate.Set(); });
        Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
        Assert.Equal("2", ReadMoney(f));
    }

    private static string ReadMoney(PortfolioFixture f) =>
        JsonNode.Parse(File.ReadAllText(f.SavePath))!["Money"]!.GetValue<string>();

    /// <summary>
    /// Steps in quarter seconds, which are exact in binary, so the sum does not drift: 14.75 gives
    /// 59 steps and 15 gives 60. The small margin prevents an extra step when the requested length
    /// is itself slightly off.
    /// </summary>
    private static void StepSeconds(World world, float seconds)
    {
        const float dt = 0.25f;
        for (float t = 0; t < seconds - 1e-4f; t += dt) world.Step(dt);
    }

    /// <summary>
    /// Polls for a condition set by the writer's thread and fails the test after ten seconds
    /// instead of waiting forever.
    /// </summary>
    private static void SpinUntil(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)));

    /// <summary>Passes writes through until a byte budget is spent, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        /// <summary>
        /// The bytes still allowed, counted across all writes to this stream and not per call.
        /// </summary>
        private int _left = failAfterBytes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Forwards to the span overload so that both ways of writing draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 40 bytes left and a buffer of 100, the first 40 reach the inner stream and then
            // the exception is thrown, leaving a half-written file as a full disk would. A buffer
            // that exactly fits still passes; the next non-empty one fails.
            int now = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..now]);
            _left -= now;
            if (now < buffer.Length) throw new IOException("No space left on device.");
        }
    }
}
