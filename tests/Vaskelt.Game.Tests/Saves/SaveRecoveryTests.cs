/*
 * Drives PortfolioManager and SaveBackups against real save files in a temporary data folder, to
 * pin down what a bad save turns into. A test puts a file on disk, lets PortfolioFixture or
 * ResetForTests load it, then reads the static PortfolioManager, the captured log and the folder.
 * Damage is met at three depths: a single bad value is mended in place, an unreadable file is
 * replaced by the newest backup that loads, and with no such backup a new game starts. Further
 * tests cover the naming and pruning of backups and the retrying of writes that fail.
 * PortfolioManager is shared static state, so the classes join one xUnit collection, whose tests
 * do not run in parallel.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Game.Tests.Saves;

/// <summary>Saves that are damaged, out of range, or cannot be written: what loads, what is kept, what the player is told.</summary>
[Collection(PortfolioCollection.Name)]
public class SaveRecoveryTests
{
    private const string FullSave = PortfolioManagerTests.FullSave;

    /// <summary>
    /// Parses FullSave afresh on each call, so one case's edit cannot leak into the next. The
    /// result is compact JSON that differs from the sample only by what the callback changed.
    /// </summary>
    private static string Edit(Action<JsonObject> edit)
    {
        var obj = JsonNode.Parse(FullSave)!.AsObject();
        edit(obj);
        return obj.ToJsonString();
    }

    /// <summary>
    /// Returns the live node inside the document, not a copy, so writing to it edits the save being
    /// built. It goes by position: the first entry of Maps must stay the Desert one.
    /// </summary>
    private static JsonObject Desert(JsonObject o) => o["Maps"]![0]!.AsObject();

    /// <summary>
    /// Takes a double so that a case can write a number no float can hold, such as 1e39 against a
    /// float maximum of about 3.4e38. A new object is built per call because a JsonNode can have
    /// only one parent.
    /// </summary>
    private static JsonObject Vehicle(double x) => new()
    {
        ["NextWaypointIndex"] = 1, ["IsOnStartingPath"] = false, ["PositionX"] = x, ["PositionY"] = 0, ["PositionZ"] = 0, ["RotationY"] = 0,
    };

    /// <summary>
    /// Each row must log a warning that begins with its third column, so the key has to match the
    /// path the loader prints, with zero-based indexes: a third location is Maps[2], a vehicle
    /// added after the sample's one is Vehicles[1]. The doubled location is deep-cloned because a
    /// node that already has a parent cannot be added again. The doubled key is made by text
    /// replacement, since a JsonObject cannot hold one name twice; it matches only while the sample
    /// spells "Experience":7 without spaces.
    /// </summary>
    public static TheoryData<string, string, string> MendedSaves => new()
    {
        // what, file, the key the warning names
        { "money -5000", Edit(o => o["Money"] = "-5000"), "Money" },
        { "money not a number", Edit(o => o["Money"] = "12abc"), "Money" },
        { "money of 5000 digits", Edit(o => o["Money"] = new string('9', 5000)), "Money" },
        { "boxes -7", Edit(o => o["CarBoxes"] = -7), "CarBoxes" },
        { "experience -3", Edit(o => o["Experience"] = -3), "Experience" },
        { "experience over the bar", Edit(o => o["Experience"] = 100000), "Experience" },
        { "level 2^31-1", Edit(o => o["Level"] = int.MaxValue), "Level" },
        { "level as text", Edit(o => o["Level"] = "four"), "Level" },
        { "level missing", Edit(o => o.Remove("Level")), "Level" },
        { "level 1e300", Edit(o => o["Level"] = 1e300), "Level" },
        { "maps missing", Edit(o => o.Remove("Maps")), "Maps" },
        { "maps a number", Edit(o => o["Maps"] = 5), "Maps" },
        { "location level 0", Edit(o => Desert(o)["LocationLevel"] = 0), "Maps[0].LocationLevel" },
        { "location level -5", Edit(o => Desert(o)["LocationLevel"] = -5), "Maps[0].LocationLevel" },
        { "location level 2^31-1", Edit(o => Desert(o)["LocationLevel"] = int.MaxValue), "Maps[0].LocationLevel" },
        { "cars level 0", Edit(o => Desert(o)["CarsLevel"] = 0), "Maps[0].CarsLevel" },
        { "cars level 21", Edit(o => Desert(o)["CarsLevel"] = 21), "Maps[0].CarsLevel" },
        { "stars -1", Edit(o => Desert(o)["MaxStars"] = -1), "Maps[0].MaxStars" },
        { "stars 100", Edit(o => Desert(o)["MaxStars"] = 100), "Maps[0].MaxStars" },
        { "claimed above reached", Edit(o => Desert(o)["AchievementsCollected"] = 4), "Maps[0].AchievementsCollected" },
        { "a doubled location", Edit(o => o["Maps"]!.AsArray().Add(Desert(o).DeepClone())), "Maps[2]" },
        { "a vehicle beyond float range", Edit(o => Desert(o)["Vehicles"]!.AsArray().Add(Vehicle(1e39))), "Maps[0].Vehicles[1]" },
        { "a vehicle far away", Edit(o => Desert(o)["Vehicles"]!.AsArray().Add(Vehicle(-5e6))), "Maps[0].Vehicles[1]" },
        { "a date past the calendar", Edit(o => o["RateUsAvailTime"] = long.MaxValue), "RateUsAvailTime" },
        { "a doubled key", FullSave.Replace("\"Experience\":7,", "\"Experience\":7,\"Experience\":9,"), "Experience" },
        { "parts a string", Edit(o => Desert(o)["MegaVehiclesParts"] = "x"), "Maps[0].MegaVehiclesParts" },
        { "negative parts", Edit(o => Desert(o)["MegaVehiclesParts"]![0]!["CollectedParts"] = -2), "Maps[0].MegaVehiclesParts[0].CollectedParts" },
    };

    /// <summary>
    /// Runs once per row of MendedSaves. Mending must stay quieter than recovery: the main file is
    /// still used, there is no notice for the player, and only a log warning tells of the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(MendedSaves))]
    public void An_out_of_range_or_mistyped_value_is_mended_with_a_warning_and_the_rest_loads(string why, string text, string key)
    {
        using var f = new PortfolioFixture(existingSave: text);

        Assert.True(File.Exists(f.SavePath), why);
        Assert.Null(PortfolioManager.LoadNotice);
        // The space after the key matters: a warning about Maps[0].CarsLevel does not satisfy a
        // row that expects plain Maps.
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith($"Game save game.save: {key} "));
        Assert.Contains("Game save has been loaded.", f.Log.Messages);
        // Level stands for the rest of the save: it must still be the sample's 4, except in the
        // rows that damage Level itself.
        if (key != "Level") Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.Null(new SaveFuzzer(0, f.DataDir).Check());

        // What was mended is written back as mended.
        f.SaveAndWait();
        // Loads the file just written, so a value mended only in memory would be warned about
        // again here.
        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);
        // The first load's warnings are in the same log, so entries before the save message are
        // skipped. The cut depends on that exact message text.
        Assert.DoesNotContain(f.Log.Entries.SkipWhile(e => e.Message != "Game is saving..."), e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Breaks several values at once and checks the number each one lands on, where the theory
    /// above checks only that a warning is given.
    /// </summary>
    [Fact]
    public void Mended_values_keep_everything_else_and_land_inside_the_limits()
    {
        var text = Edit(o =>
        {
            o["Money"] = "-5000";
            o["Level"] = int.MaxValue;
            var desert = Desert(o);
            desert["LocationLevel"] = 100000;
            desert["CarsLevel"] = 0;
            desert["MaxStars"] = 100;
            var vehicles = desert["Vehicles"]!.AsArray();
            // These go in behind the sample's own vehicle, which makes 2001 in the list, well past
            // the limit.
            for (int i = 0; i < 2000; i++) vehicles.Add(Vehicle(i));
        });
        using var f = new PortfolioFixture(existingSave: text);
        // A default SaveLimits gives the expected maximums, so raising a limit there does not call
        // for a change here.
        var limits = new SaveLimits();

        Assert.Equal(BigInteger.Zero, PortfolioManager.Money.Value);
        Assert.Equal(limits.MaxPlayerLevel, PortfolioManager.Level.Value);
        var desert = PortfolioManager.GetMapData("Desert")!;
        // Too high falls to the maximum and too low rises to the minimum: location level 100000
        // becomes MaxLocationLevel, cars level 0 becomes 1 and 100 stars become 5.
        Assert.Equal((limits.MaxLocationLevel, 1, 5), (desert.LocationLevel, desert.CarsLevel, desert.MaxStars));
        Assert.Equal(limits.MaxVehiclesPerLocation, desert.Vehicles.Count);
        // The sample's vehicle is the only one with this Z, the added ones have 0, so finding it
        // first shows that the overflow was not cut from the front.
        Assert.Equal(300.125f, desert.Vehicles[0].PositionZ);
        Assert.Equal(2, PortfolioManager.CarBoxes.Value);
        Assert.Equal("Луна", PortfolioManager.LastOpenedLocation);
    }

    /// <summary>
    /// A location outside KnownLocations disappears from Maps, and a field that names it is
    /// emptied, so that nothing refers to a location that is gone. A known location missing from
    /// the save, here City, is not added.
    /// </summary>
    [Fact]
    public void Locations_the_game_does_not_have_are_dropped_and_names_pointing_at_them_cleared()
    {
        var limits = new SaveLimits { KnownLocations = new HashSet<string> { "Desert", "City" } };
        // The fixture starts with no save, and the file is put down by hand, because the custom
        // limits are handed over in the ResetForTests call and must be in force when the file is
        // read.
        var f0 = new PortfolioFixture();
        Directory.CreateDirectory(f0.SaveDir);
        File.WriteAllText(f0.SavePath, FullSave);
        PortfolioManager.ResetForTests(f0.DataDir, f0.Balance, f0.Clock, limits: limits);
        using var f = f0;

        Assert.Equal(["Desert"], PortfolioManager.Maps.Select(m => m.MapName));
        Assert.Equal("", PortfolioManager.LastOpenedLocation);
        // This name points at a location that was kept, so it must survive; only
        // LastOpenedLocation, which named the dropped one, is cleared.
        Assert.Equal("Desert", PortfolioManager.LocationForChallengeName);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Maps[1] names the location \"Луна\""));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_loads()
    {
        using var f = new PortfolioFixture();
        Directory.CreateDirectory(f.SaveDir);
        // Encoding.UTF8.GetBytes does not emit a byte order mark, so its three bytes are put in
        // front by hand.
        File.WriteAllBytes(f.SavePath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(FullSave)]);
        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);
        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.Empty(f.Log.Errors);
    }

    /// <summary>
    /// A directory at the save's path cannot be opened as a file, nor can a file be written there
    /// while it stands. Loading has to move it away under a game.damaged- name before the backup
    /// can take its place.
    /// </summary>
    [Fact]
    public void A_folder_where_the_save_should_be_is_set_aside_and_the_newest_backup_restored()
    {
        using var f = new PortfolioFixture(existingSave: FullSave);
        // Changing the money makes the second save differ from the first, so the backup and the
        // main file are two different states.
        PortfolioManager.Money.Value = 777;
        f.SaveAndWait(); // keeps FullSave as a backup
        File.Delete(f.SavePath);
        Directory.CreateDirectory(f.SavePath);

        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);

        Assert.Equal(SaveLoadNoticeKind.Restored, PortfolioManager.LoadNotice?.Kind);
        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.True(File.Exists(f.SavePath));
        Assert.Single(Directory.GetDirectories(f.SaveDir, "game.damaged-*"));
    }

    /// <summary>
    /// Follows the whole cycle: saves that build up backups, a torn main file, the restore, the
    /// notice, and the next ordinary save.
    /// </summary>
    [Fact]
    public void Every_save_keeps_the_previous_file_and_a_damaged_main_save_restores_the_newest_backup()
    {
        using var f = new PortfolioFixture();
        // Save number i replaces the file of save i-1, so eight saves produce seven backups,
        // holding money 1 to 7. The write time set after each save becomes the name of the backup
        // that the following save makes.
        for (int i = 1; i <= 8; i++)
        {
            PortfolioManager.Money.Value = i;
            f.SaveAndWait();
            // Backups are named by the time the replaced file was saved: give every save its own millisecond.
            File.SetLastWriteTime(f.SavePath, new DateTime(2026, 3, 4, 10, 0, i, DateTimeKind.Local));
        }
        // The seven backups share one day, so the rule of one a day keeps nothing beyond the
        // newest ones.
        var backups = SaveBackups.List(f.SaveDir);
        Assert.Equal(SaveBackups.KeepNewest, backups.Count);
        Assert.Equal("7", ReadMoney(backups[0].Path)); // the save before the last one

        // Cut off in the middle of a key, as a write that was interrupted would leave it.
        File.WriteAllText(f.SavePath, """{"Money":"8","Exper""");
        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);

        Assert.Equal(new BigInteger(7), PortfolioManager.Money.Value);
        var notice = PortfolioManager.LoadNotice;
        Assert.Equal(SaveLoadNoticeKind.Restored, notice?.Kind);
        // SavedAt is when the restored state was saved, second 7, and not the moment of the
        // restore. DateTime equality compares ticks and ignores Kind, so the unspecified kind here
        // does no harm.
        Assert.Equal(new DateTime(2026, 3, 4, 10, 0, 7), notice!.SavedAt);
        // The restore also rewrites the main file, so the next start finds a good save.
        Assert.Equal("7", ReadMoney(f.SavePath));
        Assert.Single(Directory.GetFiles(f.SaveDir, "game.damaged-*.save"));
        Assert.Contains(f.Log.Messages, m => m.StartsWith("Game save restored from the backup game-20260304-100007-000.save"));
        // Taking the notice hands over the same object and clears it, which is what lets a window
        // show it only once.
        Assert.Same(notice, PortfolioManager.TakeLoadNotice());
        Assert.Null(PortfolioManager.LoadNotice);

        // The restored file is not kept a second time by the next save.
        var before = SaveBackups.List(f.SaveDir).Select(b => b.Path).ToList();
        f.SaveAndWait();
        Assert.Equal(before, SaveBackups.List(f.SaveDir).Select(b => b.Path));
    }

    /// <summary>
    /// Backups are tried from the newest down. The torn one of March 2 gets a warning and is passed
    /// over, and the older one of March 1 is loaded, although there is no main save at all.
    /// </summary>
    [Fact]
    public void A_missing_main_save_restores_a_backup_and_damaged_backups_are_skipped()
    {
        using var f = new PortfolioFixture();
        var folder = Path.Combine(f.SaveDir, "backups");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "game-20260301-120000-000.save"), FullSave);
        File.WriteAllText(Path.Combine(folder, "game-20260302-120000-000.save"), "{ torn");
        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);

        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0), PortfolioManager.LoadNotice?.SavedAt);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Backup game-20260302-120000-000.save could not be loaded"));
    }

    /// <summary>
    /// Here the backup is valid JSON but an array instead of an object, so being parseable is not
    /// enough to count as a save.
    /// </summary>
    [Fact]
    public void When_no_backup_loads_a_new_game_starts_and_the_notice_says_so()
    {
        using var f = new PortfolioFixture();
        var folder = Path.Combine(f.SaveDir, "backups");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "game-20260302-120000-000.save"), "[]");
        File.WriteAllText(f.SavePath, "nonsense");
        PortfolioManager.ResetForTests(f.DataDir, f.Balance, f.Clock);

        Assert.Equal(SaveLoadNoticeKind.NewGame, PortfolioManager.LoadNotice?.Kind);
        // A new game starts at level 1, while the sample save would have given 4.
        Assert.Equal(1, PortfolioManager.Level.Value);
        Assert.True(File.Exists(Path.Combine(folder, "game-20260302-120000-000.save")), "a backup that does not load is left as it is");
    }

    /// <summary>
    /// Ten days with four backups each make 40 files, of which ten stay. The newest five reach from
    /// February 10 at 11:00 to February 9 at 11:00; after that the last backup of each day stays
    /// until seven days are covered, February 10 to 4.
    /// </summary>
    [Fact]
    public void Old_backups_are_pruned_to_the_newest_five_and_one_a_day_for_seven_days()
    {
        using var f = new PortfolioFixture();
        var folder = Path.Combine(f.SaveDir, "backups");
        Directory.CreateDirectory(folder);
        var made = new List<DateTime>();
        for (int day = 1; day <= 10; day++)
            for (int hour = 8; hour <= 11; hour++)
                made.Add(new DateTime(2026, 2, day, hour, 0, 0));
        // The names alone carry the times: the files are all written now, so a rule that went by
        // the file system's dates would keep the wrong ones.
        foreach (var at in made) File.WriteAllText(Path.Combine(folder, $"game-{at:yyyyMMdd-HHmmss}-000.save"), FullSave);

        SaveBackups.Prune(f.SaveDir);

        var kept = SaveBackups.List(f.SaveDir).Select(b => b.SavedAt).ToList();
        var expected = new List<DateTime>
        {
            new(2026, 2, 10, 11, 0, 0), new(2026, 2, 10, 10, 0, 0), new(2026, 2, 10, 9, 0, 0), new(2026, 2, 10, 8, 0, 0),
            new(2026, 2, 9, 11, 0, 0),
        };
        // February 10 and 9 are already covered by the newest five, so the daily rule adds only
        // the 11:00 backup of these five days.
        for (int day = 8; day >= 4; day--) expected.Add(new DateTime(2026, 2, day, 11, 0, 0));
        Assert.Equal(expected, kept);
    }

    /// <summary>
    /// The rows cover a folder without a trailing separator, with one, and an empty one, together
    /// with single-digit fields that need zero padding and milliseconds from 0 to 999.
    /// </summary>
    [Theory]
    [InlineData("saves/backups", 2026, 3, 1, 9, 30, 0, 250)]
    [InlineData("saves/backups/", 2026, 12, 31, 23, 59, 59, 999)]
    [InlineData("", 2027, 1, 1, 0, 0, 0, 0)]
    public void The_writer_names_a_backup_as_the_folder_listing_reads_it(string folder, int y, int mo, int d, int h, int mi, int s, int ms)
    {
        // The writer builds the path in one go; the listing and the pruning read the name the plain way.
        var at = new DateTime(y, mo, d, h, mi, s, ms);
        Assert.Equal(Path.Combine(folder, SaveBackups.NameFor(at)), SaveBackups.PathFor(folder, at));
    }

    /// <summary>
    /// The same 40 files as in the pruning test, but thinned out by real saves instead of a direct
    /// call to Prune.
    /// </summary>
    [Fact]
    public void The_writer_prunes_backups_it_found_on_disk_by_the_same_rule()
    {
        // The writer lists the folder once and keeps the list itself; what was there before it must follow the rule.
        using var f = new PortfolioFixture(existingSave: FullSave);
        var folder = Path.Combine(f.SaveDir, "backups");
        Directory.CreateDirectory(folder);
        for (int day = 1; day <= 10; day++)
            for (int hour = 8; hour <= 11; hour++)
                File.WriteAllText(Path.Combine(folder, $"game-202602{day:00}-{hour:00}0000-000.save"), FullSave);
        // Fixes the name of the first new backup, including its milliseconds:
        // game-20260301-093000-250.
        File.SetLastWriteTime(f.SavePath, new DateTime(2026, 3, 1, 9, 30, 0, 250));

        f.SaveAndWait();
        // The file just written carries the current time; setting it gives the second backup a
        // known name, later than the first.
        File.SetLastWriteTime(f.SavePath, new DateTime(2026, 3, 1, 9, 30, 15, 0));
        f.SaveAndWait();

        var expected = new List<DateTime>
        {
            new(2026, 3, 1, 9, 30, 15), new(2026, 3, 1, 9, 30, 0, 250),
            new(2026, 2, 10, 11, 0, 0), new(2026, 2, 10, 10, 0, 0), new(2026, 2, 10, 9, 0, 0),
        };
        // The seven days are counted over days that have a backup, not over the calendar: March 1
        // and February 10 to 5 make seven, and the empty days between them use up none.
        for (int day = 9; day >= 5; day--) expected.Add(new DateTime(2026, 2, day, 11, 0, 0));
        Assert.Equal(expected, SaveBackups.List(f.SaveDir).Select(b => b.SavedAt));
        // The backup holds the replaced file's exact text, not a fresh serialization of the loaded
        // state.
        Assert.Equal(FullSave, File.ReadAllText(Path.Combine(folder, "game-20260301-093000-250.save")));
    }

    /// <summary>
    /// JSON has no number for infinity, so this vehicle cannot be written as it is. The save drops
    /// it, keeps the rest, and removes it from the live state as well, so that memory and file
    /// agree.
    /// </summary>
    [Fact]
    public void A_state_that_cannot_be_written_is_mended_and_saved()
    {
        using var f = new PortfolioFixture(existingSave: FullSave);
        var desert = PortfolioManager.GetMapData("Desert")!;
        desert.Vehicles[0].PositionX = float.PositiveInfinity;
        f.SaveAndWait();

        var saved = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        Assert.Empty(saved["Maps"]![0]!["Vehicles"]!.AsArray());
        Assert.Equal("123456789012345678901234567890", saved["Money"]!.GetValue<string>());
        Assert.Empty(PortfolioManager.GetMapData("Desert")!.Vehicles);
    }

    /// <summary>
    /// One failed save is not yet news for the player: the folder is reported only once saving has
    /// been failing for 60 seconds by the fixture's clock. The count of writes shows when a retry
    /// took place.
    /// </summary>
    [Fact]
    public void Saves_failing_for_a_minute_are_reported_with_the_folder_until_one_succeeds_and_are_retried_meanwhile()
    {
        bool fail = true;
        int writes = 0;
        using var f = new PortfolioFixture(beforeWrite: () =>
        {
            Interlocked.Increment(ref writes);
            if (fail) throw new UnauthorizedAccessException("Access to the path is denied.");
        });
        var world = new World();
        using var attached = PortfolioManager.AttachTo(world);

        f.SaveAndWait();
        Assert.Null(PortfolioManager.SaveFailureFolder);
        // One second short of the minute nothing may be reported; the next second reaches the
        // limit exactly, and that already counts.
        f.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Null(PortfolioManager.SaveFailureFolder);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(f.SaveDir, PortfolioManager.SaveFailureFolder);

        // Paused play still retries a failed save, every few seconds of real time.
        world.Time.TimeScale = 0f;
        // Up to 24 steps of 0.25 s, so a retry has to come within six seconds of unscaled time.
        // Waiting after each step lets the write finish before the count is read, and the loop
        // ends at the second attempt, so exactly 2 can be expected.
        for (int i = 0; i < 6 * 4 && writes < 2; i++) { world.Step(0.25f); PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)); }
        Assert.Equal(2, writes);
        Assert.Equal(f.SaveDir, PortfolioManager.SaveFailureFolder);

        fail = false;
        // The next retry goes through, and that one success clears the report without any further
        // call.
        for (int i = 0; i < 6 * 4 && writes < 3; i++) { world.Step(0.25f); PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)); }
        Assert.Equal(3, writes);
        Assert.Null(PortfolioManager.SaveFailureFolder);
        Assert.True(File.Exists(f.SavePath));
    }

    /// <summary>
    /// The save here is started by the world's own steps, not by the test, so an exception that
    /// escaped would break out of world.Step.
    /// </summary>
    [Fact]
    public void A_save_that_throws_in_the_frame_loop_is_logged_and_play_goes_on()
    {
        using var f = new PortfolioFixture(beforeWrite: () => throw new IOException("No space left on device."));
        var world = new World();
        using var attached = PortfolioManager.AttachTo(world);
        // 64 steps of 0.25 s make 16 seconds of play, and at least one automatic save must fall
        // within them.
        for (int i = 0; i < 16 * 4; i++) world.Step(0.25f);
        // WaitForSave tells only that no write is pending any more, so it is true even after a
        // failure; SaveAndWait below reports whether the save succeeded.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.Contains(f.Log.Errors, e => e == "Game could not be saved: No space left on device.");
        Assert.False(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Money is stored as a JSON string, because it can exceed any built-in integer type, so it is
    /// read and compared as text.
    /// </summary>
    private static string ReadMoney(string path) => JsonNode.Parse(File.ReadAllText(path))!["Money"]!.GetValue<string>();
}

/// <summary>Damaged and old saves met by the whole game, as a player starts it.</summary>
[Collection(PortfolioCollection.Name)]
public class SaveStartTests
{
    /// <summary>
    /// Follows the notice from loading to the screen. The window takes it when it opens, so
    /// LoadNotice is empty afterwards and the message cannot come up a second time.
    /// </summary>
    [Fact]
    public void A_game_started_on_a_damaged_save_with_no_backup_opens_the_new_game_notice_once()
    {
        using var game = new Core.HeadlessGame(existingSave: "{\"Money\":\"4000\",\"Lev");
        game.Run(0.5f);
        var window = game.Main.FindComponent<Sources.GraphicInterface.Setupable.SaveNoticeWindow>();
        Assert.NotNull(window);
        Assert.False(window.IsHidden);
        Assert.Equal("Your save file was damaged and no backup could be read, so a new game has started. The damaged file is kept in the saves folder.",
            window._descriptionText.Text);
        Assert.True(window._newGameHeader.ActiveSelf);
        Assert.False(window._restoredHeader.ActiveSelf);
        Assert.Null(PortfolioManager.LoadNotice);
    }

    /// <summary>
    /// Missing keys are filled with defaults without a notice or an error that mentions the save.
    /// The run of 16 seconds is there so that the game saves by itself.
    /// </summary>
    [Fact]
    public void An_older_save_without_some_keys_plays_on_in_the_composed_game_and_is_written_back_whole()
    {
        var old = JsonNode.Parse(FullSaveForGame)!.AsObject();
        foreach (var key in new[] { "CarBoxes", "RateUsAvailTime", "LastPlayedChallenge" }) old.Remove(key);
        old["Maps"]![0]!.AsObject().Remove("MaxStars");
        using var game = new Core.HeadlessGame(existingSave: old.ToJsonString());
        game.Run(16f);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));

        Assert.Null(PortfolioManager.LoadNotice);
        Assert.Equal(4, PortfolioManager.Level.Value);
        Assert.DoesNotContain(game.Portfolio.Log.Errors, e => e.Contains("save", StringComparison.OrdinalIgnoreCase));
        var written = JsonNode.Parse(File.ReadAllText(game.Portfolio.SavePath))!.AsObject();
        // Compares the keys as a sequence, so their order in the file counts as well as their
        // presence.
        Assert.Equal(JsonNode.Parse(FullSaveForGame)!.AsObject().Select(p => p.Key), written.Select(p => p.Key));
        Assert.Equal(0, written["CarBoxes"]!.GetValue<int>());
    }

    private const string FullSaveForGame = SaveSamples.Full;
}
