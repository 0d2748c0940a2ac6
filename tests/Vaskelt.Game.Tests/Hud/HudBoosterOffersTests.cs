/*
 * Builds a HudFixture for each case and drives booster buttons by advancing game time, firing
 * challenge signals, pressing buttons or applying boosters directly, then reads back which buttons
 * are active. Level, video availability and cars level go in through AtLevel before the display
 * starts, because what is offered at start-up depends on them; later changes need a cooldown, a
 * poll or a callback to take effect. Two mechanisms are covered: the cycling offers with a
 * lifetime and a cooldown, and the cascade button that climbs through paid steps. The level lives
 * in the static PortfolioManager, so the tests share one xUnit collection and do not run in
 * parallel with each other.
 */
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.Signals;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>The booster offers on the display over the booster fixture's tables (Cars 2 min, cascade steps 1.5/2/3/4 for 1..4 min); offers live 30 s, 40 s apart.</summary>
[Collection(PortfolioCollection.Name)]
public class HudBoosterOffersTests
{
    /// <summary>
    /// Both in seconds. Life is shorter than Cooldown, so an offer from the cycle has gone before
    /// the next one is due, and a test can expect exactly one name after each firing.
    /// </summary>
    private const float Life = 30f, Cooldown = 40f;

    /// <summary>
    /// The values are set in the beforeStart callback and not after construction: several tests
    /// expect the first offer, or its absence, without running a single frame.
    /// </summary>
    private static HudFixture AtLevel(int level, bool video = true, int carsLevel = 1) => new(boosterTables: true, beforeStart: f =>
    {
        PortfolioManager.Level.Value = level;
        f.Ads.IsRewardedVideoAvailable = video;
        f.Current.MapData.CarsLevel = carsLevel;
    });

    /// <summary>
    /// Filters on each button's own active flag and keeps the order of BoosterButtons, which is the
    /// cycle order, not the order of appearance. Tests with two visible offers therefore sort the
    /// names or use Contains.
    /// </summary>
    private static string[] Shown(HudFixture f) =>
        [.. f.Hud.BoosterButtons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.Name)];

    [Fact]
    public void Offers_come_in_cycle_every_cooldown_after_the_first_one_goes()
    {
        using var f = AtLevel(2);
        // The first offer needs no cooldown, and none is pending while it is on screen; the
        // cooldown begins when the offer goes.
        Assert.Equal(["BoosterCars"], Shown(f));
        Assert.False(f.Hud.IsBoosterCooldownPending);

        // Expires after its lifetime, then one offer every cooldown in the fixed order, wrapping round.
        f.Run(Life + 0.1f);
        Assert.Empty(Shown(f));
        Assert.True(f.Hud.IsBoosterCooldownPending);
        string[] expected = ["BoosterExperience", "BoosterBoostTime", "BoosterDestroyReward", "BoosterCars", "BoosterExperience"];
        foreach (var name in expected)
        {
            // Each pass runs 40 s, not 30 + 40, so after the first offer the next cooldown counts
            // from the showing of an offer and not from its expiry. The extra 0.1 s from the
            // earlier run puts every reading just after a firing.
            f.Run(Cooldown);
            Assert.Equal([name], Shown(f));
            var button = f.Find<BoosterButton>(name);
            Assert.True(button.IsPressable);
            // About 0.1 s of the 30 s life has passed, so the bar stands near 0.997; a bar left
            // over from an earlier showing would fall below the range.
            Assert.InRange(button._lifetimeBar!.FillAmount, 0.9f, 1f);
        }
        // Cars is index 0 here, so the five offers of the loop have the indices 1, 2, 3, 0, 1.
        Assert.Equal(1, f.Hud.LastShownBoosterIndex);
    }

    [Fact]
    public void Below_level_two_nothing_is_offered_and_the_cooldown_keeps_restarting()
    {
        // With level 1 no offer appears at start, and the cooldown runs from the beginning:
        // firings fall at about 40, 80 and 120 s, and this run stops at 140 s.
        using var f = AtLevel(1);
        // Half a cooldown off the firings, so each run below holds exactly one.
        f.Run(3.5f * Cooldown);
        Assert.Empty(Shown(f));
        Assert.True(f.Hud.IsBoosterCooldownPending);

        PortfolioManager.Level.Value = 2;
        // The firing at about 160 s now meets the level but finds no video, so both conditions are
        // shown to be needed; the one at about 200 s finds both.
        f.Ads.IsRewardedVideoAvailable = false;
        f.Run(Cooldown);
        Assert.Empty(Shown(f));

        f.Ads.IsRewardedVideoAvailable = true;
        f.Run(Cooldown);
        Assert.Equal(["BoosterExperience"], Shown(f));
    }

    [Fact]
    public void Nothing_is_set_up_until_the_first_video_has_loaded()
    {
        using var f = AtLevel(2, video: false);
        // The button list itself is empty, not just hidden, and a passing cooldown does not fill
        // it.
        Assert.Empty(f.Hud.BoosterButtons);
        f.Run(Cooldown);
        Assert.Empty(Shown(f));

        // The flag is raised before the callback is invoked, so a video is already available when
        // the display reacts.
        f.Ads.IsRewardedVideoAvailable = true;
        f.Ads.OnRewardedVideoLoaded?.Invoke();
        // The display takes its handler off once it has run, so a later load cannot set the offers
        // up a second time.
        Assert.Null(f.Ads.OnRewardedVideoLoaded);
        Assert.Equal(["BoosterCars"], Shown(f));
    }

    [Fact]
    public void From_cars_level_19_the_cars_booster_is_left_out_and_the_index_wraps_over_three()
    {
        using var f = AtLevel(2, carsLevel: 19);
        // With Cars left out, Experience moves up to index 0 and becomes the offer shown at start.
        Assert.Equal(["BoosterExperience"], Shown(f));
        f.Run(Life + 0.1f);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            f.Run(Cooldown);
            // Assert.Single fails on none as well as on two, so each firing must replace the
            // previous offer with exactly one.
            seen.Add(Assert.Single(Shown(f)));
            // One pass lasts 40.1 s against a 40 s cooldown, so the readings drift from about 0.1
            // s to 0.4 s after the firing and stay clear of its edge.
            f.Run(0.1f);
        }
        // Index 1, 2, 0, 1 of (Experience, BoostTime, DestroyReward).
        Assert.Equal(["BoosterBoostTime", "BoosterDestroyReward", "BoosterExperience", "BoosterBoostTime"], seen);
    }

    [Fact]
    public void Pressing_an_offer_hides_it_opens_the_booster_window_and_starts_the_cooldown()
    {
        using var f = AtLevel(2);
        var cars = f.Hud._boosterVehiclesButton!;
        // Invokes the inner button's click event, so the display's own handler runs. A press ends
        // the offer early and starts the cooldown from that moment, not from the end of the 30 s
        // life.
        cars._button!.OnClick.Invoke();
        Assert.False(cars.SceneObject.ActiveSelf);
        Assert.True(f.Hud.IsBoosterCooldownPending);
        Assert.NotNull(f.Ui.GetWindow<BoosterWindow>());

        f.Run(Cooldown + 0.1f);
        Assert.Equal(["BoosterExperience"], Shown(f));
    }

    [Fact]
    public void A_running_booster_shows_its_countdown_and_hides_when_it_ends()
    {
        using var f = AtLevel(2);
        var cars = f.Hud._boosterVehiclesButton!;
        cars._button!.OnClick.Invoke();
        // The press only opened the window; the booster starts here, which brings the hidden
        // button back as a countdown that cannot be pressed.
        f.Boosters.ApplyBooster(BoosterType.Cars);

        Assert.True(cars.SceneObject.ActiveSelf);
        Assert.False(cars.IsPressable);
        Assert.True(cars._boosterTimer!.ActiveSelf);
        Assert.Equal("02:00", cars._boosterTimerText!.Text);
        f.Run(1.05f);
        // 120 - 1.05 leaves 118.95 s, which is 01:58 when rounded down; 01:59 is accepted too, in
        // case the label was last refreshed slightly earlier.
        Assert.Matches("^01:5[89]$", cars._boosterTimerText.Text);

        // Brings the total to 121.05 s, past the 2 minutes. The cooldown started by the press
        // fires at about 40, 80 and 120 s for the other three offers, so Cars is not due again
        // before about 160 s and must be hidden here.
        f.Run(120f);
        Assert.False(cars.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_offer_picked_again_while_its_booster_runs_hides_on_expiry_and_the_booster_goes_on()
    {
        using var f = AtLevel(2);
        // The offer is not pressed first, unlike in the test above, so its 30 s lifetime keeps
        // running beside the booster and decides when the button hides. About 90 of the booster's
        // 120 s are left then.
        f.Boosters.ApplyBooster(BoosterType.Cars);
        var cars = f.Hud._boosterVehiclesButton!;
        Assert.True(cars.IsLifetimeRunning);
        f.Run(Life + 0.1f);
        Assert.False(cars.SceneObject.ActiveSelf);
        Assert.True(f.Boosters.BoosterRemainingSeconds[BoosterType.Cars] > 0f);
    }

    /// <summary>
    /// 3900 s is 65 minutes and shows as 05:00, because whole hours are dropped; 59.5 s is cut to
    /// 59, not rounded up to a minute.
    /// </summary>
    [Theory]
    [InlineData(3900f, "05:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(600f, "10:00")]
    public void Booster_time_shows_minutes_and_seconds_only(float seconds, string text) =>
        Assert.Equal(text, HUDController.FormatBoosterTime(seconds));

    /// <summary>
    /// The coin decides when both buttons are hidden and cars are not maxed: 0 gives the candidate,
    /// 1 the vehicles. If just one is visible and cars are not maxed, the hidden one is chosen.
    /// </summary>
    [Theory]
    // candidate shown, vehicles shown, cars maxed, coin -> chosen
    [InlineData(true, true, false, 0, "none")]
    [InlineData(true, false, false, 0, "vehicles")]
    [InlineData(false, true, false, 1, "candidate")]
    [InlineData(false, false, false, 0, "candidate")]
    [InlineData(false, false, false, 1, "vehicles")]
    [InlineData(true, false, true, 1, "candidate")]
    [InlineData(false, true, true, 0, "none")]
    public void Challenge_start_offer(bool candidateShown, bool vehiclesShown, bool carsMaxed, int coin, string chosen)
    {
        using var f = AtLevel(2);
        var candidate = f.Hud._boosterBoostTimeButton!;
        var vehicles = f.Hud._boosterVehiclesButton!;
        candidate.SceneObject.SetActive(candidateShown);
        vehicles.SceneObject.SetActive(vehiclesShown);
        var result = HUDController.ChooseChallengeBooster(candidate, vehicles, carsMaxed, coin);
        // The "none" rows expect null, so a caller has to cope with a challenge start that brings
        // no offer.
        Assert.Equal(chosen switch { "candidate" => candidate, "vehicles" => vehicles, _ => null }, result);
    }

    [Fact]
    public void A_challenge_start_shows_its_offer_and_the_index_counts_from_one()
    {
        using var f = AtLevel(2);
        // Cars is on screen: the boost-time offer joins it.
        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Start));
        Assert.Equal(["BoosterBoostTime", "BoosterCars"], Shown(f).Order());
        // Boost time has index 2 in the cycle counted from zero, but a challenge start stores 3.
        // The next turn is then (3 + 1) % 4 = 0, which is why Cars and not the destroy reward is
        // expected after the cooldown below.
        Assert.Equal(3, f.Hud.LastShownBoosterIndex);

        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.End));
        Assert.True(f.Hud.IsBoosterCooldownPending);
        f.Run(Cooldown + 0.1f);
        Assert.Contains("BoosterCars", Shown(f));
    }

    [Theory]
    [InlineData(ChallengeType.Bomb, "BoosterDestroyReward")]
    [InlineData(ChallengeType.Towers, "BoosterDestroyReward")]
    [InlineData(ChallengeType.Race, "BoosterBoostTime")]
    public void A_challenge_that_destroys_targets_offers_the_destroy_reward_at_its_start(ChallengeType type, string offer)
    {
        using var f = AtLevel(2);
        var scheduler = f.Container.Resolve<ChallengesController>();
        var holder = f.Scene.CreateObject("Challenge");
        AChallenge kind = type switch
        {
            ChallengeType.Bomb => holder.AddComponent<BoomChallenge>(),
            ChallengeType.Towers => holder.AddComponent<HardTargetChallenge>(),
            _ => holder.AddComponent<RaceChallenge>(),
        };
        // The component was added to the scene object by hand, so its dependencies are injected
        // here, before the scheduler gets to use it.
        f.Container.Inject(kind);
        scheduler.Challenges.Add(kind);
        // Selection comes after the challenge is in the list, and the assert below makes sure it
        // took hold; otherwise the offer could come from some other current challenge.
        scheduler.ForceSelectChallenge(type);
        Assert.Equal(type, scheduler.CurrentChallenge!.challengeType);

        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Start));
        // Contains, because the Cars offer from the start may still be on screen. The Race row is
        // the counter-case that keeps boost time.
        Assert.Contains(offer, Shown(f));
    }

    [Fact]
    public void Cascade_button_goes_from_idle_through_the_steps_to_the_paid_reward_and_back()
    {
        using var f = AtLevel(3);
        var cascade = f.Hud._boosterCascadeRewardButton!;
        // Level and video are there from the start: it shows at once.
        Assert.True(cascade.SceneObject.ActiveSelf);
        // Idle, the button advertises step 1 without a plus sign; once a step runs, the minutes of
        // the next one are shown as an addition.
        Assert.Equal("x1.5", cascade._boosterCoefText!.Text);
        Assert.Equal("1 min", cascade._boosterTimeText!.Text);
        Assert.Equal(CascadeBoosterButton.InactiveSprite, cascade._backgroundImage!.Sprite!.Name);
        Assert.True(cascade._alertImage!.ActiveSelf);

        // Step 1 running: the next step's offer with "+" minutes.
        f.Boosters.ApplyCascadeBooster(CascadeBoosterType.Reward);
        Assert.Equal("x2", cascade._boosterCoefText.Text);
        Assert.Equal("+2 min", cascade._boosterTimeText.Text);
        Assert.Equal(CascadeBoosterButton.ActiveSprite, cascade._backgroundImage.Sprite!.Name);
        Assert.True(f.Hud._moneyBoostEffect!.ActiveSelf);
        Assert.Equal(1f, cascade._boosterTimerFill!.FillAmount, 3);
        f.Run(30.05f);
        // 29.95 of 60 s are left, a fill of about 0.499; the range leaves room for a slightly late
        // refresh.
        Assert.InRange(cascade._boosterTimerFill.FillAmount, 0.49f, 0.52f);

        // Steps 2 to 4: the top step shows the banner instead of the timer.
        for (int i = 0; i < 3; i++) f.Boosters.ApplyCascadeBooster(CascadeBoosterType.Reward);
        Assert.Equal("banner", cascade._boosterBigText!.Text);
        Assert.False(cascade._boosterTimer!.ActiveSelf);
        // The button stays pressable at the top step because one more press is still to come: the
        // one that pays the lump sum.
        Assert.True(cascade._button!.Interactable);

        // The lump sum paid while the time runs: no more presses, the time left as minutes and seconds.
        f.Boosters.ApplyCascadeBooster(CascadeBoosterType.Reward);
        Assert.False(cascade._button.Interactable);
        Assert.Equal("x4", cascade._boosterCoefText.Text);
        f.Run(1.05f);
        Assert.Matches(@"^\d\d:\d\d$", cascade._boosterTimeText.Text);

        // Its time runs out: idle again at step 1's offer.
        f.Run(10f * 60f);
        Assert.Equal(0, f.Boosters.CascadeBoostersInfo[CascadeBoosterType.Reward].CurrentStep);
        Assert.True(cascade._button.Interactable);
        Assert.Equal("x1.5", cascade._boosterCoefText.Text);
        Assert.False(f.Hud._moneyBoostEffect.ActiveSelf);
    }

    [Fact]
    public void Cascade_button_shows_at_the_next_poll_once_a_video_has_loaded()
    {
        using var f = AtLevel(3, video: false);
        var cascade = f.Hud._boosterCascadeRewardButton!.SceneObject;
        f.Run(4f);
        Assert.False(cascade.ActiveSelf);
        f.Ads.IsRewardedVideoAvailable = true;
        // No loaded callback is raised here, so only the repeated check can notice the video; it
        // has to come round within 3.1 s.
        f.Run(3.1f);
        Assert.True(cascade.ActiveSelf);
        Assert.True(f.Hud.IsCascadeBoosterSet);
    }

    [Theory]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, true, true)]
    public void Cascade_button_needs_level_three_and_a_video(int level, bool video, bool shown)
    {
        using var f = AtLevel(level, video);
        // Twice the 3.1 s allowed for one check above, so the rows that expect a hidden button
        // have given it every chance to appear.
        f.Run(6.1f);
        Assert.Equal(shown, f.Hud._boosterCascadeRewardButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cascade_button_hides_during_a_challenge_and_comes_back_only_once_set_up()
    {
        // Each fixture has its own using block, so the first is disposed before the second sets
        // the static level again.
        using (var f = AtLevel(3))
        {
            f.Run(3.1f);
            var cascade = f.Hud._boosterCascadeRewardButton!.SceneObject;
            f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Active));
            Assert.False(cascade.ActiveSelf);
            f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.End));
            Assert.True(cascade.ActiveSelf);
        }
        using (var f = AtLevel(2))
        {
            // At level 2 the button was never set up, so the end of a challenge must not simply
            // switch it on.
            f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.End));
            Assert.False(f.Hud._boosterCascadeRewardButton!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Experience_booster_shows_its_effect_while_it_runs()
    {
        using var f = AtLevel(2);
        f.Boosters.ApplyBooster(BoosterType.Experience);
        Assert.True(f.Hud._experienceBoostEffect!.ActiveSelf);
        // The experience booster ends within 61 s under these tables, sooner than the 120 s of
        // Cars.
        f.Run(61f);
        Assert.False(f.Hud._experienceBoostEffect.ActiveSelf);
    }
}
