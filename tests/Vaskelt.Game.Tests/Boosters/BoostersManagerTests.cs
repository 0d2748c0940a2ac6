/*
 * Tests the booster manager as a whole: timed boosters, the video cascade, investment offers and
 * the level-up offer. Each test makes its own BoostersFixture, sets the portfolio values it
 * depends on, and drives the manager through window callbacks, ticks or bus signals. Because the
 * scripted ads answer at once, results can be checked on the next line. The fixture has no
 * windows, so the error "There is NO window with type ..." serves as proof that the manager tried
 * to show one. Pure calculations such as LumpSum and InvestmentReward are tested directly with
 * numbers.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Boosters;

/// <summary>
/// Money, level and the investment flags are static in PortfolioManager. Classes in one collection
/// do not run in parallel, which keeps them from changing these values under each other.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class BoostersManagerTests
{
    [Fact]
    public void Timed_boosters_start_stopped_in_ticking_order()
    {
        using var f = new BoostersFixture();
        // The order of the keys matters, not just their presence: it decides which booster stops
        // first when two run out together.
        Assert.Equal([BoosterType.Cars, BoosterType.Experience, BoosterType.BoostTime, BoosterType.DestroyReward],
            f.Manager.BoosterRemainingSeconds.Keys);
        Assert.All(f.Manager.BoosterRemainingSeconds.Values, v => Assert.Equal(0f, v));
        var cascade = f.Manager.CascadeBoostersInfo[CascadeBoosterType.Reward];
        Assert.Equal(0, cascade.CurrentStep);
        // Steps are keyed from 1, so [3] is the third step with factor 3 and 3 minutes, not the
        // fourth.
        Assert.Equal(new CascadeStepInfo(3f, 3f), cascade.CascadeSteps[3]);
        Assert.Equal("banner", cascade.RewardBannerText);
    }

    [Fact]
    public void Two_activations_stack_their_time_and_signal_the_start_once()
    {
        using var f = new BoostersFixture();
        f.Manager.ApplyBooster(BoosterType.Cars);
        f.Tick(30f);
        f.Manager.ApplyBooster(BoosterType.Cars);

        // 120 s less the 30 s ticked, plus another 120 s, gives 210 s. The second activation found
        // the timer running and so fired no signal.
        Assert.Equal(210f, f.Manager.BoosterRemainingSeconds[BoosterType.Cars]);
        var start = Assert.Single(f.BoosterSignals);
        Assert.Equal((BoosterType.Cars, true), (start.BoosterType, start.IsBoosterActive));
    }

    [Fact]
    public void Of_two_boosters_running_out_in_one_frame_the_second_stops_a_frame_later()
    {
        using var f = new BoostersFixture();
        f.Manager.ApplyBooster(BoosterType.Experience); // 60 s
        f.Manager.ApplyBooster(BoosterType.DestroyReward); // 60 s
        f.BoosterSignals.Clear();

        // Leaves 0.5 s on both timers, so the next tick of 1 s is enough to end either of them.
        f.Tick(59.5f);
        f.Tick(1f);
        var stopped = Assert.Single(f.BoosterSignals);
        Assert.Equal((BoosterType.Experience, false), (stopped.BoosterType, stopped.IsBoosterActive));
        // The pass ended at the first: the second was not even counted down in that frame.
        Assert.Equal(0.5f, f.Manager.BoosterRemainingSeconds[BoosterType.DestroyReward]);

        f.Tick(1f);
        Assert.Equal(2, f.BoosterSignals.Count);
        Assert.Equal((BoosterType.DestroyReward, false), (f.BoosterSignals[1].BoosterType, f.BoosterSignals[1].IsBoosterActive));
        // 0.5 s less a tick of 1 s ends at exactly 0; a timer does not go negative.
        Assert.All(f.Manager.BoosterRemainingSeconds.Values, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Boosters_without_a_timer_are_refused()
    {
        using var f = new BoostersFixture();
        // Speed is a valid booster type but has no timer. The call must log an error and must not
        // add an entry.
        f.Manager.ApplyBooster(BoosterType.Speed);
        Assert.False(f.Manager.BoosterRemainingSeconds.ContainsKey(BoosterType.Speed));
        Assert.Empty(f.BoosterSignals);
        Assert.Contains(f.Log.Errors, e => e.Contains("Speed"));
    }

    [Fact]
    public void Four_videos_climb_the_cascade_and_a_fifth_pays_the_lump_sum_keeping_the_top_step_until_time_out()
    {
        using var f = new BoostersFixture();
        // The manager changes this same object in place, so it is fetched once and read again
        // after each step.
        var info = f.Manager.CascadeBoostersInfo[CascadeBoosterType.Reward];
        for (int video = 1; video <= 4; video++)
        {
            f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
            f.Manager.UpdateCascadeBoostersTimes(10f);
        }
        Assert.Equal(4, info.CurrentStep);
        // Each video adds the minutes of the step it reaches: 600 s in all, less four ticks of 10
        // s, leaves 560 s.
        Assert.Equal((1 + 2 + 3 + 4) * 60f - 40f, info.RemainingSeconds);
        Assert.All(f.CascadeSignals, s => Assert.True(s.IsBoosterActive));
        Assert.Equal(4, f.CascadeSignals.Count);

        var money = PortfolioManager.Money.Value;
        f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        Assert.Equal(money, PortfolioManager.Money.Value); // no opened location: the yardstick is 0
        Assert.True(info.FinalRewardObtained);
        Assert.Equal(4, info.CurrentStep);
        // The signal's flag does not follow the step. The lump sum fires false while the step is
        // still 4, and the later reset fires true, which makes 4 + 1 + 1 = 6 signals.
        Assert.False(f.CascadeSignals[^1].IsBoosterActive);
        Assert.Contains("There is NO window with type MoneyReceivedEffect", f.Log.Errors);

        // Runs out exactly the time left. The step falls to 0 only because the final reward was
        // taken; without it a time-out keeps the step, as the next test shows.
        f.Manager.UpdateCascadeBoostersTimes(info.RemainingSeconds);
        Assert.Equal(0, info.CurrentStep);
        Assert.False(info.FinalRewardObtained);
        Assert.True(f.CascadeSignals[^1].IsBoosterActive);
        Assert.Equal(6, f.CascadeSignals.Count);
    }

    [Fact]
    public void A_cascade_running_out_keeps_its_step_and_the_next_video_adds_only_the_next_steps_time()
    {
        using var f = new BoostersFixture();
        var info = f.Manager.CascadeBoostersInfo[CascadeBoosterType.Reward];
        f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        // Steps 1 and 2 last 60 s and 120 s, so this ends exactly at 0.
        f.Manager.UpdateCascadeBoostersTimes(180f);
        Assert.Equal((2, 0f), (info.CurrentStep, info.RemainingSeconds));
        // The coefficient depends on time left as well as on the step, so it is null although step
        // 2 is kept.
        Assert.Null(info.RunningCoefficient);

        f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        // 180 s is the third step's own time, added to 0; the minutes of steps 1 and 2 are not
        // granted again.
        Assert.Equal((3, 180f), (info.CurrentStep, info.RemainingSeconds));
        Assert.Equal(3f, info.RunningCoefficient);
    }

    [Fact]
    public void At_the_top_step_after_time_out_the_lump_sum_returns_the_cascade_to_step_0()
    {
        using var f = new BoostersFixture();
        var info = f.Manager.CascadeBoostersInfo[CascadeBoosterType.Reward];
        for (int i = 0; i < 4; i++) f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        // Far more than the 600 s collected. Step 4 stays because the lump sum has not been paid
        // yet.
        f.Manager.UpdateCascadeBoostersTimes(10_000f);
        Assert.Equal(4, info.CurrentStep);

        f.Manager.ApplyCascadeBooster(CascadeBoosterType.Reward);
        // With no time left to wait for, the payment resets the cascade at once, and
        // FinalRewardObtained does not stay set.
        Assert.Equal(0, info.CurrentStep);
        Assert.False(info.FinalRewardObtained);
    }

    /// <summary>
    /// Sums the durations of steps 1 to the given one: step 2 gives 1 + 2 = 3 and step 4 gives 1 +
    /// 2 + 3 + 4 = 10. Step 0 gives an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 3f)]
    [InlineData(4, 10f)]
    public void Cascade_bar_length_sums_the_minutes_up_to_a_step(int step, float minutes)
    {
        using var f = new BoostersFixture();
        Assert.Equal(minutes, f.Manager.CountCascadeDurationToStep(CascadeBoosterType.Reward, step));
    }

    /// <summary>
    /// The factor counts with two decimals: 2.555 is taken as 2.55, so 1000 gives 2550 and not
    /// 2555.
    /// </summary>
    [Theory]
    [InlineData(1000, 2.5f, 2500)]
    [InlineData(1000, 2.555f, 2550)]  // two decimals of the factor
    [InlineData(0, 2.5f, 0)]
    public void Cascade_lump_sum(long globalPrice, float factor, long expected) =>
        Assert.Equal(new BigInteger(expected), BoostersManager.LumpSum(globalPrice, factor));

    /// <summary>
    /// The first special applies at exactly 2 skips and the second from 4 upwards, so 3 skips fall
    /// between them and get the base coefficient again.
    /// </summary>
    [Theory]
    // skipped, chosen coefficient, special
    [InlineData(0, 2f, false)]
    [InlineData(1, 2f, false)]
    [InlineData(2, 3.5f, true)]   // exactly the first number of skips
    [InlineData(3, 2f, false)]
    [InlineData(4, 5f, true)]
    [InlineData(9, 5f, true)]
    public void Investment_offer_coefficient_follows_the_skips(int skipped, float coefficient, bool special)
    {
        using var f = new BoostersFixture();
        var row = SpecialRewardOffersBalanceConfig.Instance!.GetById("Investment")!;
        Assert.Equal(coefficient, BoostersManager.OfferCoefficient(row, skipped));
        // The static method takes the skips as an argument, while IsInvestmentSpecial reads the
        // manager's own counter; both must agree.
        f.Manager.InvestmentRewardSkipped = skipped;
        Assert.Equal(special, f.Manager.IsInvestmentSpecial());
    }

    /// <summary>
    /// The investment coefficient counts in hundredths and the offer factor as a whole number: 3.5
    /// counts as 3, so 1000 × 150 × 3 / 100 = 4500.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.5f, 2.5f, 3000)]  // 1000 × 150 × 2 / 100: the offer factor 2.5 counts as 2
    [InlineData(1000, 1.5f, 3.5f, 4500)]
    [InlineData(7, 1f, 2f, 14)]
    public void Investment_reward(long globalPrice, float investmentCoefficient, float offer, long expected) =>
        Assert.Equal(new BigInteger(expected), BoostersManager.InvestmentReward(globalPrice, investmentCoefficient, offer));

    [Theory]
    [InlineData(2, true, false)]    // below the minimum level
    [InlineData(3, false, false)]   // no video to offer
    [InlineData(3, true, true)]
    public void The_investment_button_is_offered_only_from_level_3_with_a_video_ready(int level, bool videoReady, bool offered)
    {
        using var f = new BoostersFixture();
        PortfolioManager.Level.Value = level;
        f.Ads.IsRewardedVideoAvailable = videoReady;
        f.Manager.TryShowInvestmentButton();
        // The logged error stands for the offer itself: it appears only if both the level and the
        // video allowed the button.
        Assert.Equal(offered, f.Log.Errors.Contains("There is NO window with type InvestmentButton"));
    }

    [Fact]
    public void Investment_attempts_come_one_minute_after_start_then_every_cooldown()
    {
        using var f = new BoostersFixture();
        PortfolioManager.Level.Value = 5;
        int Attempts() => f.Log.Errors.Count(e => e == "There is NO window with type InvestmentButton");
        // Steps the world in quarter seconds, as frames would. The small tolerance keeps rounding
        // of t from adding one step too many.
        void Run(float seconds) { for (float t = 0; t < seconds - 1e-3f; t += 0.25f) f.World.Step(0.25f); }

        Run(59.5f);
        Assert.Equal(0, Attempts());
        // Brings the total to 60.5 s, just past the first minute. The next attempt is due at 60 +
        // 120 = 180 s, and the run below ends at 180.5 s.
        Run(1f);
        Assert.Equal(1, Attempts());
        Run(120f); // cooldown of 2 minutes
        Assert.Equal(2, Attempts());
    }

    [Fact]
    public void The_first_use_of_a_booster_is_reported_once_and_its_video_applies_it()
    {
        using var f = new BoostersFixture();
        f.Manager.OnBoosterButtonPressed(BoosterType.Cars);
        f.Manager.OnBoosterWindowClosed(BoosterType.Cars, applied: true);
        Assert.Equal(["FirstBoostersUsage_Opened", "FirstBoostersUsage_Closed"], f.EventNames);
        Assert.Equal("Applied", f.Events[1].Parameters.Single().Name);
        Assert.True(PortfolioManager.IsBoosterAnalyzed("Cars"));
        // The placement name is "Booster_" followed by the booster type. The video was rewarded at
        // once, hence the 120 s below.
        Assert.Equal(["Booster_Cars"], f.Ads.Requests);
        Assert.Equal(120f, f.Manager.BoosterRemainingSeconds[BoosterType.Cars]);

        f.Events.Clear();
        // The second use differs in two ways: Cars is already marked as analysed, so no events
        // follow, and the declined video adds no time.
        f.Ads.Outcome = AdState.RewardDeclined;
        f.Manager.OnBoosterButtonPressed(BoosterType.Cars);
        f.Manager.OnBoosterWindowClosed(BoosterType.Cars, applied: true);
        Assert.Empty(f.Events);
        Assert.Equal(120f, f.Manager.BoosterRemainingSeconds[BoosterType.Cars]);

        f.Manager.OnBoosterWindowClosed(BoosterType.Cars, applied: false);
        // One request from each of the two applied closings. The closing without applying asked
        // for no video.
        Assert.Equal(2, f.Ads.Requests.Count);
    }

    [Fact]
    public void The_cascade_video_is_asked_for_under_its_placement()
    {
        using var f = new BoostersFixture();
        f.Manager.OnCascadeBoosterButtonPressed(CascadeBoosterType.Reward);
        f.Manager.OnCascadeBoosterWindowClosed(CascadeBoosterType.Reward, applied: true);
        Assert.Equal(["Booster_Reward"], f.Ads.Requests);
        Assert.Equal(1, f.Manager.CascadeBoostersInfo[CascadeBoosterType.Reward].CurrentStep);
    }

    [Fact]
    public void The_tutorials_investment_pays_at_once_whatever_the_player_chose()
    {
        using var f = new BoostersFixture();
        // This flag selects the tutorial path, where the 500 is added to the 10 without a video
        // even though rewardCollected is false.
        PortfolioManager.TutorInvestmentGot = false;
        PortfolioManager.Money.Value = 10;
        f.Manager.InvestmentRewardSkipped = 3;

        f.Manager.OnInvestmentWindowClosed(500, rewardCollected: false);
        Assert.Equal(new BigInteger(510), PortfolioManager.Money.Value);
        Assert.Equal(1, f.Manager.InvestmentRewardSkipped); // reset, then the dismissal counts
        Assert.Equal(["Tutorial_InvestmentClosed"], f.EventNames);
        Assert.Equal("CloseClicked", f.Events[0].Parameters.Single().Name);
        Assert.Empty(f.Ads.Requests);
    }

    /// <summary>
    /// The skip counter tells the outcomes apart: a paid reward resets it to 0, a failed or
    /// declined video leaves it at 3, and turning the offer down raises it to 4. Only the first
    /// case pays, 10 + 1000 = 1010.
    /// </summary>
    [Theory]
    [InlineData(true, AdState.RewardReceived, 1010, 0)]
    [InlineData(true, AdState.AdNotAvailable, 10, 3)]
    [InlineData(true, AdState.RewardDeclined, 10, 3)]
    [InlineData(false, AdState.RewardReceived, 10, 4)]
    public void An_investment_pays_only_for_a_watched_video(bool collected, AdState outcome, long money, int skipped)
    {
        using var f = new BoostersFixture();
        PortfolioManager.TutorInvestmentGot = true;
        PortfolioManager.FirstInvestmentGot = false;
        PortfolioManager.Money.Value = 10;
        f.Manager.InvestmentRewardSkipped = 3;
        f.Ads.Outcome = outcome;
        int closedSignals = 0;
        f.Bus.Subscribe<InvestmentWindowClosedSignal>(() => closedSignals++);

        f.Manager.OnInvestmentWindowClosed(1000, collected);

        Assert.Equal(new BigInteger(money), PortfolioManager.Money.Value);
        Assert.Equal(skipped, f.Manager.InvestmentRewardSkipped);
        // Fired exactly once whichever way the window ended, including when the video failed.
        Assert.Equal(1, closedSignals);
        Assert.Equal(["FirstInvestment_Closed"], f.EventNames);
        Assert.True(PortfolioManager.FirstInvestmentGot);
        Assert.Equal(collected ? ["Investment"] : [], f.Ads.Requests);
    }

    [Fact]
    public void Pressing_the_investment_button_resets_the_skips_of_a_second_special_offer_and_signals_the_window()
    {
        using var f = new BoostersFixture();
        PortfolioManager.TutorInvestmentGot = true;
        PortfolioManager.FirstInvestmentGot = false;
        // Four skips reach the second special offer in the fixture's table.
        f.Manager.InvestmentRewardSkipped = 4;
        int opened = 0;
        f.Bus.Subscribe<InvestmentWindowOpenedSignal>(() => opened++);

        f.Manager.OnInvestmentButtonPressed();
        Assert.Equal(0, f.Manager.InvestmentRewardSkipped);
        // The signal is fired although the window itself could not be shown, as the error checked
        // below proves.
        Assert.Equal(1, opened);
        Assert.Equal(["FirstInvestment"], f.EventNames);
        Assert.Contains("There is NO window with type InvestmentWindow", f.Log.Errors);
    }

    [Fact]
    public void An_ignored_investment_counts_as_skipped()
    {
        using var f = new BoostersFixture();
        // The signal reaches the manager through the bus, and each one adds a skip. Two are
        // exactly the number that makes the offer special.
        f.Bus.Fire(new InvestmentIgnoreSignal());
        f.Bus.Fire(new InvestmentIgnoreSignal());
        Assert.Equal(2, f.Manager.InvestmentRewardSkipped);
        Assert.True(f.Manager.IsInvestmentSpecial());
    }

    /// <summary>
    /// Uses the LevelUp row and a counter of its own: special at exactly 1 skip and again from 3,
    /// so 2 skips are not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Level_up_offer_is_special_after_its_own_skips(int skips, bool special)
    {
        using var f = new BoostersFixture();
        f.Manager.LevelUpRewardSkip = skips;
        Assert.Equal(special, f.Manager.IsLevelUpSpecial());
    }

    [Theory]
    [InlineData(null, 0)]          // never went to the background
    [InlineData(-8 * 3600, 0)]     // the night before the game started: not the video's
    [InlineData(-1, 0)]            // a second before the video
    [InlineData(0, 40)]            // as the video began
    [InlineData(15, 25)]           // during the video
    [InlineData(60, 0)]            // a moment still ahead (the clock moved back)
    public void A_booster_video_gives_a_running_challenge_back_only_the_time_the_game_was_away_during_it(int? awayAt, double expected)
    {
        var videoStarted = new DateTime(2027, 1, 5, 7, 0, 0, DateTimeKind.Utc);
        // The video lasts 40 s. The time counted runs from going away until now, so leaving after
        // 15 s gives 40 - 15 = 25. A departure before the start or after now gives 0, not a
        // negative or overlong span.
        var now = videoStarted.AddSeconds(40);
        // Null stands for a game that never left the foreground and is passed as NotSet; other
        // offsets are packed the way the game stores such a moment.
        long wentAway = awayAt is { } s ? SavedDateTime.Pack(videoStarted.AddSeconds(s)) : SavedDateTime.NotSet;
        Assert.Equal(expected, BoostersManager.SecondsAwayDuringVideo(wentAway, videoStarted, now), 6);
    }
}
