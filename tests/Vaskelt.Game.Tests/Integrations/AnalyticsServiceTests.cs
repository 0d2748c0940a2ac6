/*
 * Checks what the analytics service writes to its daily JSON-lines files, and how it behaves
 * around start, quit, a full queue and a folder it cannot use. Tracking calls only queue events,
 * so a test must call Flush or dispose the service before it reads a file back. Tests that need
 * events from before the start build the fixture with start: false and control the service's
 * lifetime themselves. The initializer tests also step a World, because the answer is delivered on
 * a frame.
 */
using System.Text.Json;
using Sources.Integrations;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Game.Tests.Integrations;

public class AnalyticsServiceTests
{
    /// <summary>
    /// The first string of a row is the key that Send looks up, so a new row needs a case there
    /// too. Parameters are listed in the order in which they must appear in the JSON.
    /// </summary>
    public static TheoryData<string, string, string, string> Events => new()
    {
        // case, back end, event, parameters as name:type:value joined by '|'
        { "level up", "analytics", "PlayerProfile", "Level:int:7" },
        { "cars level", "analytics", "PlayerProfile", "Location5Cars:string:4" },
        { "tutorial step 6", "analytics", "Tutorial", "TutorialStepCompleted:string:TutorInvestmentGot" },
        { "rate opened", "analytics", "Rate_Opened", "RateUsWindowOpened:string:RateUsWindowOpened" },
        { "rate given", "analytics", "Rate_PlayerFeedback", "Rate:string:5" },
        { "rate closed", "analytics", "Rate_Closed", "ClosedWithoutRate:string:ClosedWithoutRate" },
        { "video started", "analytics", "Ads_StartedVideo", "VideoId:string:Booster_Speed" },
        { "video not available", "analytics", "Ads_FailedToStartVideo", "VideoId:string:Investment" },
        { "video reward", "analytics", "Ads_VideoRewardReceived", "VideoRewardReceived:string:Reward:1" },
        { "video failed", "analytics", "Ads_VideoRewardFailed", "VideoRewardFailed:string:ErrorCode:-23" },
        { "tutorial upgrade", "custom", "Tutorial_Upgrade", "UpgradeType:string:Cars" },
        { "tutorial first level up", "custom", "Tutorial_FirstLevelUp", "" },
        { "first level up boosted", "custom", "Tutorial_FirstLevelUp_Closed", "RewardBoosted:int:1" },
        { "first level up closed", "custom", "Tutorial_FirstLevelUp_Closed", "Closed:int:1" },
        { "booster applied", "custom", "FirstBoostersUsage_Closed", "Applied:int:1" },
        { "investment closed", "custom", "Tutorial_InvestmentClosed", "CloseClicked:int:1" },
        { "first investment taken", "custom", "FirstInvestment_Closed", "GetClicked:int:1" },
        { "location unlocked", "custom", "Location_Unlocked", "Location_Name:string:City \"Neon\"" },
        { "star", "custom", "Location_Earned_Star", "Location_Name:string:Desert|Star:int:2" },
    };

    /// <summary>
    /// Theory rows carry only strings, so the row's name selects the call to make. An unknown name
    /// throws, which makes a row without a case fail instead of checking nothing.
    /// </summary>
    private static void Send(AnalyticsService s, string name)
    {
        switch (name)
        {
            case "level up": s.TrackLevelUp(7); break;
            // The expected parameter name is Location5Cars, yet only the cars level is passed
            // here: the service supplies the location part itself.
            case "cars level": s.TrackLocationCarsLevel(4); break;
            // The number is written as a step name: 6 must come out as TutorInvestmentGot.
            case "tutorial step 6": s.TrackTutorialStepCompleted(6); break;
            case "rate opened": s.TrackRateOpened(); break;
            case "rate given": s.TrackRateFeedback(5); break;
            case "rate closed": s.TrackRateClosed(); break;
            case "video started": s.TrackAdsStartedVideo("Booster_Speed"); break;
            case "video not available": s.TrackAdsFailedToStartVideo("Investment"); break;
            case "video reward": s.TrackAdsVideoRewardReceived("Reward:1"); break;
            // The integer is expected as text with a prefix, "ErrorCode:-23", not as a JSON
            // number.
            case "video failed": s.TrackAdsVideoRewardFailed(-23); break;
            case "tutorial upgrade": s.TrackTutorialUpgrade("Cars"); break;
            case "tutorial first level up": s.TrackTutorialFirstLevelUp(); break;
            // The flag chooses the parameter's name, not its value: true gives RewardBoosted = 1
            // and false gives Closed = 1, both under the same event name.
            case "first level up boosted": s.TrackTutorialFirstLevelUpClosed(true); break;
            case "first level up closed": s.TrackTutorialFirstLevelUpClosed(false); break;
            case "booster applied": s.TrackFirstBoostersUsageClosed(true); break;
            case "investment closed": s.TrackTutorialInvestmentClosed(false); break;
            case "first investment taken": s.TrackFirstInvestmentClosed(true); break;
            case "location unlocked": s.TrackLocationUnlocked("City \"Neon\""); break;
            case "star": s.TrackLocationEarnedStar("Desert", 2); break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_one_json_line_with_typed_parameters(string name, string backend, string eventName, string parameters)
    {
        using var f = new AnalyticsFixture();
        Send(f.Service, name);
        // Flush has to succeed before the file is read, since the event may still be waiting in
        // the queue.
        Assert.True(f.Service.Flush());

        // Level 7 also has an attribution event; the line under test is the first.
        var line = f.ReadToday().First();
        // An exact match is possible because the fixture's manual clock stands at 10:15:00 until a
        // test moves it.
        Assert.Equal("2026-12-23T10:15:00.000Z", line.GetProperty("time").GetString());
        Assert.Equal(backend, line.GetProperty("backend").GetString());
        Assert.Equal(eventName, line.GetProperty("event").GetString());

        // Splitting an empty string would give one empty entry, not none, so an event without
        // parameters is handled apart.
        var expected = parameters.Length == 0 ? [] : parameters.Split('|');
        var actual = line.GetProperty("params").EnumerateObject().ToList();
        // Comparing the counts first reports an extra or missing parameter clearly and keeps the
        // indexing below in range.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            // The limit of 3 keeps colons inside the value: "VideoRewardReceived:string:Reward:1"
            // splits into the name, the type and "Reward:1".
            var parts = expected[i].Split(':', 3);
            Assert.Equal(parts[0], actual[i].Name);
            Assert.Equal(parts[1], actual[i].Value.GetProperty("type").GetString());
            var value = actual[i].Value.GetProperty("value");
            // GetInt64 throws on a JSON string and GetString throws on a JSON number, so the
            // stored value must agree with its declared type as well.
            if (parts[1] == "int") Assert.Equal(long.Parse(parts[2]), value.GetInt64());
            else Assert.Equal(parts[2], value.GetString());
        }
    }

    [Fact]
    public void Attribution_events_only_for_tracked_levels_and_mega_vehicles()
    {
        var tokens = AnalyticsFixture.Tokens();
        using var f = new AnalyticsFixture(tokens: tokens);
        // Each of the 101 levels gives one PlayerProfile line, while only those in
        // AdjustTokens.TrackedLevels give an attribution line as well.
        for (int level = 1; level <= 101; level++) f.Service.TrackLevelUp(level);
        // Of the three vehicle ids only this one is expected to produce a label, Megacar_2_3. The
        // loc4 id and the upper-case id must produce none.
        f.Service.TrackMegaVehicleCollect("loc2_mega_car_3");
        f.Service.TrackMegaVehicleCollect("loc4_mega_car_2");
        f.Service.TrackMegaVehicleCollect("LOC1_MEGA_CAR_1");
        f.Service.TrackRewardedStart();
        f.Service.TrackRewardedSuccess();
        Assert.True(f.Service.Flush());

        var lines = f.ReadToday();
        Assert.Equal(101, lines.Count(l => l.GetProperty("event").GetString() == "PlayerProfile"));
        var attribution = lines.Where(l => l.GetProperty("backend").GetString() == "attribution").ToList();
        var labels = attribution.Select(l => l.GetProperty("label").GetString()).ToList();
        // This compares sequences, so it also requires attribution lines in the order of the
        // calls: levels first, then the vehicle, then the two rewarded events.
        Assert.Equal(
            AdjustTokens.TrackedLevels.Select(l => $"LevelReached_{l}").Concat(["Megacar_2_3", "RewardedStart", "RewardedSuccess"]),
            labels);
        // The attribution service receives the token as the event.
        Assert.Equal(tokens.LevelReached_15, attribution.Single(l => l.GetProperty("label").GetString() == "LevelReached_15").GetProperty("event").GetString());
        Assert.Equal(tokens.Megacar_2_3, attribution.Single(l => l.GetProperty("label").GetString() == "Megacar_2_3").GetProperty("event").GetString());
    }

    [Fact]
    public void Unset_attribution_token_sends_nothing()
    {
        var tokens = AnalyticsFixture.Tokens();
        // Only this one token is cleared, so level 5 remains a tracked level and the missing token
        // alone must suppress its attribution line.
        tokens.LevelReached_5 = "";
        using var f = new AnalyticsFixture(tokens: tokens);
        f.Service.TrackLevelUp(5);
        Assert.True(f.Service.Flush());
        Assert.DoesNotContain(f.ReadToday(), l => l.GetProperty("backend").GetString() == "attribution");
    }

    [Fact]
    public void Events_go_to_the_file_of_their_utc_day()
    {
        using var f = new AnalyticsFixture();
        f.Clock.SetUtc(new DateTime(2026, 12, 23, 23, 59, 59, DateTimeKind.Utc));
        f.Service.TrackRateOpened();
        // The first event may still be queued when the clock passes midnight, so its file must
        // follow from the time it was tracked, not the time it is written.
        f.Clock.SetUtc(new DateTime(2026, 12, 24, 0, 0, 1, DateTimeKind.Utc));
        f.Service.TrackRateClosed();
        Assert.True(f.Service.Flush());

        Assert.Equal("Rate_Opened", Assert.Single(f.ReadLines(new DateTime(2026, 12, 23))).GetProperty("event").GetString());
        Assert.Equal("Rate_Closed", Assert.Single(f.ReadLines(new DateTime(2026, 12, 24))).GetProperty("event").GetString());
    }

    [Fact]
    public void Dispose_writes_everything_queued_including_events_sent_before_start()
    {
        // The queue capacity of 10000 is well above this count, so no event can be dropped for
        // lack of room, even while the writer is not started.
        const int count = 3000;
        var f = new AnalyticsFixture(new AnalyticsSettings { QueueCapacity = 10000 }, start: false);
        try
        {
            // Levels 1000 to 2499 are queued before the start and 2500 to 3999 after it. Numbers
            // this high have no attribution event, so each call should give exactly one line.
            for (int i = 0; i < count / 2; i++) f.Service.TrackLevelUp(1000 + i);
            Assert.Equal(AnalyticsStartStatus.Available, f.Service.Start(out _));
            for (int i = count / 2; i < count; i++) f.Service.TrackLevelUp(1000 + i);
            // Only the service is disposed here, because disposing the fixture would delete the
            // folder about to be read. The fixture disposes the service again in the finally
            // block, so a second Dispose must be harmless.
            f.Service.Dispose();

            var levels = f.ReadToday().Select(l => l.GetProperty("params").GetProperty("Level").GetProperty("value").GetInt32()).ToList();
            // Equality with the full range shows that nothing is lost, doubled or reordered where
            // the two halves meet.
            Assert.Equal(Enumerable.Range(1000, count), levels);
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Dispose_of_a_never_started_service_still_writes_its_events()
    {
        var f = new AnalyticsFixture(start: false);
        try
        {
            f.Service.TrackRateOpened();
            f.Service.Dispose();
            Assert.Single(f.ReadToday());
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void A_full_queue_drops_events_instead_of_blocking()
    {
        // Not started: the writer holds back, so the queue fills up.
        var f = new AnalyticsFixture(new AnalyticsSettings { QueueCapacity = 10 }, start: false);
        try
        {
            for (int i = 0; i < 25; i++) f.Service.TrackLevelUp(1000 + i);
            // 25 events meet 10 places, so 15 are dropped. The 10 that were kept are written by
            // the Dispose that follows.
            Assert.Equal(15, f.Service.DroppedCount);
            f.Service.Dispose();
            Assert.Equal(10, f.ReadToday().Count);
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Initializer_reports_success_on_the_main_thread_in_the_next_frame()
    {
        using var f = new AnalyticsFixture(start: false);
        var world = new World();
        var results = new List<(bool Success, int Thread)>();
        FirebaseInitializer.Initialize(world, f.Service, ok => results.Add((ok, Environment.CurrentManagedThreadId)));
        // The callback must not run inside Initialize, even if the service is ready at once; it
        // waits for a frame.
        Assert.Empty(results);

        // Always the very next frame, however busy the machine: the main scene's load waits for this answer.
        world.Step(0.016f);
        // The second step would expose a callback that is reported more than once.
        world.Step(0.016f);
        var result = Assert.Single(results);
        Assert.True(result.Success);
        // The test's own thread steps the world, so it plays the part of the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, result.Thread);
        Assert.True(f.Service.IsStarted);
    }

    [Fact]
    public void Initializer_reports_false_when_the_folder_cannot_be_written()
    {
        // The service will take this path as its data folder, and no directory can be created
        // where a file already exists. The GUID keeps parallel runs apart.
        var blocker = Path.Combine(Path.GetTempPath(), "vaskelt-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            // Declared inside the try block so that the service is disposed while the blocking
            // file still exists; quitting is thus tested under the same failure.
            using var service = new AnalyticsService(new AnalyticsSettings(), AnalyticsFixture.Tokens(), dataFolder: blocker);
            var world = new World();
            var results = new List<bool>();
            FirebaseInitializer.Initialize(world, service, results.Add);
            world.Step(0.016f);
            Assert.Equal([false], results);

            // Play goes on: sending still works and quitting does not throw.
            service.TrackRateOpened();
        }
        finally { File.Delete(blocker); }
    }

    [Fact]
    public void Shipped_settings_keep_events_local_and_hold_well_formed_tokens()
    {
        var settings = ConfigFiles.Load<AnalyticsSettings>(AnalyticsSettings.FileName);
        var tokens = ConfigFiles.Load<AdjustTokens>(AdjustTokens.FileName);
        Assert.Equal("", settings.CollectorEndpoint);
        Assert.Empty(tokens.Problems());
        // Counting distinct tokens catches one pasted into two fields, which would make two events
        // indistinguishable to the attribution service.
        Assert.Equal(31, tokens.All().Select(t => t.Token).Distinct().Count());
    }
}
