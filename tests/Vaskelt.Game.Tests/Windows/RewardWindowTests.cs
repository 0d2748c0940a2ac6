/*
 * Runs the reward, offer, rating and info windows on a test fixture that supplies the world, the
 * window system, the input and the ads. The tests open a window with a setup, press its buttons or
 * let time pass, then compare its texts and the results it reports. Results of the offer windows
 * are collected in one list, where true stands for a reward taken with a video and false for the
 * plain one. The booster tables are static, so the constructor loads small ones of its own and
 * Dispose resets them, and the class shares a test collection with the other users of such tables.
 */
using System.Numerics;
using Content.Windows;
using Sources.Balance;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Windows;

/// <summary>The reward windows read shared balance tables, so they run with the other table users.</summary>
[Collection(PortfolioCollection.Name)]
public class RewardWindowTests : IDisposable
{
    /// <summary>
    /// Tab-separated rows under a header. The duration of 4.6 is there to show rounding, as the
    /// window must say 5 minutes, and the second description has no placeholder, so it must come
    /// through unchanged.
    /// </summary>
    private const string Boosters =
        "BoosterType\tName\tDescription\tDurationMinutes\n"
        + "Cars\tTest_Cars_Name\tTwo more cars for {Duration} minutes\t4.6\n"
        + "Experience\tTest_Xp_Name\tDouble experience while it lasts\t5\n";

    /// <summary>
    /// Every step has its own coefficient and three different durations occur, so a test can tell
    /// which step a text was taken from. Values are matched to the header by tab position, so both
    /// lines need the same number of columns.
    /// </summary>
    private const string Cascade =
        "CascadeBoosterType\tName\tDescription\tRewardText\tRewardBannerText\tStep1_Coeff\tStep1_Duration\tStep2_Coeff\tStep2_Duration"
        + "\tStep3_Coeff\tStep3_Duration\tStep4_Coeff\tStep4_Duration\tRewardStepCoefficient\n"
        + "Reward\tTest_Cascade\tNext step: {Duration} more minutes\tCollect the jackpot now\tbanner\t2\t2\t3\t2.5\t4\t3\t5\t3\t3\n";

    private readonly WindowsFixture _f = new(WindowTemplates.All());
    /// <summary>
    /// Collects each reported result in order. Comparing the whole list checks the value and also
    /// that it was reported only once.
    /// </summary>
    private readonly List<bool> _closed = [];

    /// <summary>
    /// The test framework creates a new instance for each case, so tables, fixture and result list
    /// start fresh. Field initialisers run first, which means the fixture exists before the tables
    /// are loaded.
    /// </summary>
    public RewardWindowTests()
    {
        BoostersBalanceConfig.LoadFromText(Boosters);
        CascadeBoostersBalanceConfig.LoadFromText(Cascade);
    }

    public void Dispose()
    {
        // The fixture goes first, while the tables its windows were built from are still loaded.
        _f.Dispose();
        BoostersBalanceConfig.Reset();
        CascadeBoostersBalanceConfig.Reset();
    }

    /// <summary>
    /// Shows one of the offer windows in its ordinary, not special, form and has it report into
    /// _closed. The setups matter to VideoButton, which returns the buttons visible in exactly
    /// these forms.
    /// </summary>
    private VideoOfferWindow Open(string kind) => kind switch
    {
        "LevelUp" => _f.Ui.Show<LevelUpWindow>(new LevelUpWindowSetup
        {
            Reward = 1500, RegularCoeff = 3, SpecialCoeff = 3, NextLocationLevelsToUnlock = 5, CurrentPlayerLvl = 3, Ratio = 0.5f,
            OnClosed = _closed.Add,
        }, CanvasType.BottomCanvas)!,
        "Investment" => _f.Ui.Show<InvestmentWindow>(new InvestmentWindowSetup { Reward = 900, RegularCoeff = 1, SpecialCoeff = 1, OnClosed = _closed.Add },
            CanvasType.BottomCanvas)!,
        "Booster" => _f.Ui.Show<BoosterWindow>(new BoosterWindowSetup { BoosterType = BoosterType.Cars, OnClosed = _closed.Add }, CanvasType.BottomCanvas)!,
        "WelcomeBack" => _f.Ui.Show<WelcomeBackWindow>(new WelcomeBackWindowSetup
        {
            Reward = 42, OfflineTime = TimeSpan.FromMinutes(30), IsFromOffline = true, OnClosed = _closed.Add,
        }, CanvasType.BottomCanvas)!,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The button that asks for the video has a different name in each window. Special offers use
    /// other buttons, so this fits only windows made by Open.
    /// </summary>
    private static Vaskelt.Engine.UI.Button VideoButton(VideoOfferWindow w) => w switch
    {
        LevelUpWindow l => l._claimCommonRewardButton,
        InvestmentWindow i => i._getButton,
        BoosterWindow b => b._getButton,
        WelcomeBackWindow wb => wb._claimDoubleRewardButton_wm,
        _ => throw new ArgumentOutOfRangeException(nameof(w)),
    };

    // Scenario: "ready" (a video is loaded), "loads" (one loads 1 s before the wait ends), "none" (nothing comes).
    [Theory]
    [InlineData("LevelUp", "ready", 10f)]
    [InlineData("LevelUp", "loads", 10f)]
    [InlineData("LevelUp", "none", 10f)]
    [InlineData("Investment", "loads", 10f)]
    [InlineData("Investment", "none", 10f)]
    [InlineData("Booster", "ready", 5f)]
    [InlineData("Booster", "loads", 5f)]
    [InlineData("Booster", "none", 5f)]
    [InlineData("WelcomeBack", "loads", 10f)]
    [InlineData("WelcomeBack", "none", 10f)]
    public void The_video_button_reports_true_only_for_a_video_that_is_there_in_time(string kind, string scenario, float wait)
    {
        _f.World.Time.TimeScale = 0f; // the wait counts real time, even in a paused game
        _f.Ads.IsRewardedVideoAvailable = scenario == "ready";
        var window = Open(kind);
        Assert.Equal(wait, window.VideoWaitSeconds);

        // With a video ready the result must be there as soon as the click returns, without a
        // single step of the world, and the loading screen must not stay up.
        VideoButton(window).Click();
        if (scenario == "ready")
        {
            Assert.Equal([true], _closed);
            Assert.True(window.IsHidden);
            Assert.False(window._loadingScreen!.ActiveSelf);
            return;
        }

        Assert.True(window._loadingScreen!.ActiveSelf);
        // Stops one second before the limit: nothing may be reported yet and the window must still
        // be open behind its loading screen.
        _f.Run(wait - 1f);
        Assert.Empty(_closed);
        Assert.False(window.IsHidden);

        if (scenario == "loads")
        {
            // A video arriving during the wait is reported from within Load. The two seconds that
            // follow carry the clock past the end of the wait, so a timer left running would bring
            // up the notice about missing ads.
            _f.Ads.Load();
            Assert.Equal([true], _closed);
            _f.Run(2f);
            Assert.Null(_f.Ui.GetWindow<NoAvailableAdsWindow>());
        }
        else
        {
            // Together with the earlier run this makes 0.1 s more than the wait, for example 9 +
            // 1.1 = 10.1 of 10 seconds, so the time limit and nothing else ends it.
            _f.Run(1.1f);
            Assert.Equal([false], _closed);
            Assert.True(window.IsHidden);
            Assert.False(window._loadingScreen.ActiveSelf);
            Assert.NotNull(_f.Ui.GetWindow<NoAvailableAdsWindow>());
        }
        // Whatever the outcome, the window must have let go of the ad event. The late Load then
        // proves that no second result can arrive.
        Assert.Equal(0, _f.Ads.HandlerCount);
        _f.Ads.Load();
        Assert.Single(_closed);
    }

    [Fact]
    public void A_window_closed_while_it_waits_reports_once_and_nothing_fires_later()
    {
        var window = Open("LevelUp");
        VideoButton(window).Click();
        VideoButton(window).Click(); // pressing again restarts the wait, with one handler
        Assert.Equal(1, _f.Ads.HandlerCount);
        window.OnCloseButtonPressed();
        // The second press finds the window already closed and must not add another false to the
        // list.
        window.OnCloseButtonPressed();
        // Twelve seconds outlast the ten-second wait, and the Load after it tries the other way a
        // forgotten wait could still report.
        _f.Run(12f);
        _f.Ads.Load();
        Assert.Equal([false], _closed);
        Assert.Null(_f.Ui.GetWindow<NoAvailableAdsWindow>());
        Assert.Equal(0, _f.Ads.HandlerCount);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Clicks_reach_only_the_top_window()
    {
        var level = (LevelUpWindow)Open("LevelUp");
        _f.Step();
        var notice = _f.Ui.Show<NoAvailableAdsWindow>(null, CanvasType.BottomCanvas)!;
        _f.Step();

        // This click goes by screen position through the input, unlike Button.Click in the other
        // tests, so a window on top can catch it. It takes effect in the step that follows.
        _f.Input.Click(level._claimPlainButton!.ScreenCenter()); // covered by the notice
        _f.Step();
        Assert.Empty(_closed);

        _f.Input.Click(notice._closeButton.ScreenCenter());
        _f.Step();
        Assert.True(notice.IsHidden);
        // The same spot now works. This shows that the first click failed because of the covering
        // window and not because it missed the button.
        _f.Input.Click(level._claimPlainButton!.ScreenCenter());
        _f.Step();
        Assert.Equal([false], _closed);
    }

    /// <summary>
    /// The bar is full at 36000 seconds, ten hours, and the arrow stands at fill * 630 + 40, so one
    /// hour gives 0.1 and 103. Both ends are limited: twelve hours reads as ten, with the arrow at
    /// 625 and not 670, and ten seconds are raised to a fill of 0.015 with the arrow at 80. Below
    /// one hour the text has minutes and seconds with a trailing space, from there on hours and
    /// minutes.
    /// </summary>
    public static TheoryData<int, string, float, float> WelcomeBackTimes() => new()
    {
        // seconds away, time text, bar fill, arrow x
        { 59 * 60 + 59, "59{m} 59{s} ", 3599f / 36000f, 3599f / 36000f * 630f + 40f },
        { 3600, "1{h} 0{m}", 0.1f, 103f },
        { 5 * 3600 + 7 * 60, "5{h} 7{m}", 18420f / 36000f, 18420f / 36000f * 630f + 40f },
        { 12 * 3600, "10{h} 0{m}", 1f, 625f },
        { 10, "0{m} 10{s} ", 0.015f, 80f },
    };

    [Theory]
    [MemberData(nameof(WelcomeBackTimes))]
    public void Welcome_back_shows_the_time_away_up_to_the_managers_limit(int seconds, string time, float fill, float arrowX)
    {
        // The unit symbols are looked up instead of written out, so the cases hold for whatever
        // language is loaded.
        string expected = time.Replace("{h}", Localization.Translate("HourSymbol")).Replace("{m}", Localization.Translate("MinuteSymbol"))
            .Replace("{s}", Localization.Translate("SecondSymbol"));
        var w = _f.Ui.Show<WelcomeBackWindow>(new WelcomeBackWindowSetup
        {
            Reward = 1234, OfflineTime = TimeSpan.FromSeconds(seconds), IsFromOffline = true,
        }, CanvasType.BottomCanvas)!;

        Assert.Equal(string.Format(Localization.Translate("OfflineIncomeDisc_WithManager_FromOffline"), expected), w._youEarnedText_wm.Text);
        Assert.Equal("$1,2 K", w._rewardText_wm.Text);
        Assert.Equal(fill, w._offlineTimeBar_wm.FillAmount, 4);
        Assert.Equal(arrowX, w._managerArrow_wm.AnchoredPosition.X, 2);
        var hour = Localization.Translate("HourSymbol");
        Assert.Equal(($"{GameBalanceConfig.Main.OfflineGameHours}{hour}", $"{GameBalanceConfig.Main.OfflineGameWithManagerHours}{hour}"),
            (w._lowerValue_wm.Text, w._higherValue_wm.Text));
    }

    [Fact]
    public void Going_to_the_background_closes_welcome_back_with_the_plain_reward_once()
    {
        Open("WelcomeBack");
        // The first pause closes the window and reports false. Resuming and pausing again must add
        // nothing, since the window is already gone.
        _f.World.SetApplicationPaused(true);
        _f.World.SetApplicationPaused(false);
        _f.World.SetApplicationPaused(true);
        Assert.Equal([false], _closed);
        Assert.Null(_f.Ui.GetWindow<WelcomeBackWindow>());
    }

    [Theory]
    [InlineData(BoosterType.Cars, "Two more cars for 5 minutes")]
    [InlineData(BoosterType.Experience, "Double experience while it lasts")]
    public void A_timed_booster_shows_its_texts_and_duration(BoosterType type, string description)
    {
        var w = _f.Ui.Show<BoosterWindow>(new BoosterWindowSetup { BoosterType = type }, CanvasType.BottomCanvas)!;
        Assert.Equal(description, w._description.Text);
        Assert.False(w._cascadeView.ActiveSelf);
        var icon = type == BoosterType.Cars ? w._carsBoosterIcon : w._experienceBoosterIcon;
        // Compares the list of active children with a single icon, so a second icon left on fails
        // as well as a wrong one.
        Assert.Equal([icon], w._boosterIcon.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf));
    }

    /// <summary>
    /// The step counts those already taken, so 0 shows the duration of Step1 and 1 that of Step2.
    /// At 4 all four are done, and the reward text replaces the description. The bar fills by a
    /// quarter for each step.
    /// </summary>
    [Theory]
    [InlineData(0, "Next step: 2 more minutes", 0f)]
    [InlineData(1, "Next step: 2.5 more minutes", 0.25f)]
    [InlineData(4, "Collect the jackpot now", 1f)]
    public void The_cascade_shows_the_next_step_or_the_jackpot_at_the_top(int step, string description, float fill)
    {
        var info = new CascadeBoostersInfo(CascadeBoosterType.Reward) { CurrentStep = step };
        var w = _f.Ui.Show<BoosterWindow>(new BoosterWindowSetup
        {
            CascadeBoosterType = CascadeBoosterType.Reward,
            CascadeBoostersInfo = new() { [CascadeBoosterType.Reward] = info },
            CascadeRewardAmount = 3000,
        }, CanvasType.BottomCanvas)!;

        Assert.Equal(description, w._description.Text);
        Assert.Equal("$3 K", w._cascadeReward.Text);
        Assert.Equal(fill, w._cascadeFillBar.FillAmount);
        Assert.True(w._cascadeView.ActiveSelf && w._viewSeparator1.ActiveSelf && w._viewSeparator2.ActiveSelf);
        Assert.True(w._rewardBoosterIcon.ActiveSelf);
        var minute = Localization.Translate("MinuteShort");
        // Number, coefficient and duration of each section are joined into one string, which
        // checks the order of the four sections along with their content.
        Assert.Equal(["1 x2 +2" + minute, "2 x3 +2.5" + minute, "3 x4 +3" + minute, "4 x5 +3" + minute],
            w._cascadeSections.Select(s => $"{s._stepNumberText.Text} {s._stepCoefficientText.Text} {s._stepTimeText.Text}"));

        // The open offer follows a change of notation.
        try
        {
            // The notation is static, so the finally block must put letters back even when the
            // assertion fails; otherwise later tests would read amounts such as 3e3.
            NumericsExtensions.Notation = NumberNotation.Scientific;
            _f.Ui.RefreshTextsIfStale();
            Assert.Equal("$3e3", w._cascadeReward.Text);
        }
        finally { NumericsExtensions.Notation = NumberNotation.Letters; }
    }

    /// <summary>
    /// The window opens with 4 stars lit, so both cases change the rating. Three stars switch to
    /// the second text, while five keep the first.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void A_rating_is_reported_at_once_and_the_window_stays(int stars, bool secondText)
    {
        var rated = new List<int>();
        int closedWithoutRate = 0;
        var w = _f.Ui.Show<RateUsWindow>(new RateUsWindowSetup
        {
            InitialRate = 4, OnGameRate = rated.Add, OnCloseWithoutRate = () => closedWithoutRate++,
        }, CanvasType.BottomCanvas)!;
        Assert.Equal(4, w._scaleFill.LitStars);
        Assert.Equal(Localization.Translate("RateUsDisc"), w._text.Text);

        // The buttons are counted from zero, so star 3 is at index 2. The rating is reported on
        // this click, and the window stays open until its close button is pressed.
        w._rateButtons[stars - 1].Click();
        Assert.Equal([stars], rated);
        Assert.Equal(stars, w._scaleFill.LitStars);
        Assert.Equal(Localization.Translate(secondText ? "RateUsText" : "RateUsDisc"), w._text.Text);
        Assert.NotNull(_f.Ui.GetWindow<RateUsWindow>());

        w._closeWindow.Click();
        // A rating was given, so closing must not also report a close without one.
        Assert.Equal(0, closedWithoutRate);
        Assert.Null(_f.Ui.GetWindow<RateUsWindow>());
    }

    [Fact]
    public void Closing_the_rating_unrated_reports_it_and_a_new_showing_starts_unrated()
    {
        int closedWithoutRate = 0;
        var setup = new RateUsWindowSetup { InitialRate = 0, OnCloseWithoutRate = () => closedWithoutRate++ };
        var w = _f.Ui.Show<RateUsWindow>(setup, CanvasType.BottomCanvas)!;
        // The setup has no handler for ratings, so this click also checks that a missing one is
        // tolerated.
        w._rateButtons[1].Click();
        // Showing the window again must clear the two stars. If they survived, the close below
        // would count as rated and the counter would stay at 0.
        w = _f.Ui.Show<RateUsWindow>(setup, CanvasType.BottomCanvas)!;
        Assert.Equal(0, w.Rate);
        w._closeWindow.Click();
        Assert.Equal(1, closedWithoutRate);
    }

    /// <summary>
    /// A video is available in every row, so only the tutorial flag can explain why its gift is
    /// given without one and reported as false. The last two rows differ in the multiplier alone,
    /// which affects the text of the usual reward.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2.5f, true, false)]
    [InlineData(true, false, 2.5f, false, false)]
    [InlineData(false, true, 2.5f, false, true)]
    [InlineData(false, true, 0.5f, false, true)]
    public void Investment_offers_its_gift_for_a_video_except_the_tutorials(bool tutorial, bool special, float coefficient,
        bool commonVideo, bool specialVideo)
    {
        _f.Ads.IsRewardedVideoAvailable = true;
        var w = _f.Ui.Show<InvestmentWindow>(new InvestmentWindowSetup
        {
            Reward = 3000, RegularCoeff = 1, SpecialCoeff = coefficient, IsTutorReward = tutorial, IsSpecialReward = special,
            OnClosed = _closed.Add,
        }, CanvasType.BottomCanvas)!;

        Assert.Equal("$3 K", w._rewardText.Text);
        Assert.Equal((commonVideo, specialVideo), (w._videoImage.ActiveSelf, w._specialVideoImage.ActiveSelf));
        Assert.Equal(special, w._specialBonus.ActiveSelf);
        if (special)
        {
            // The multiplier 2.5 divides as 2: 3000 / 2 gives 1,5 K, where 2.5 itself would give
            // 1,2 K.
            string usual = coefficient >= 1f ? "1,5 K" : "3 K"; // 3000 / 2, or the reward when the multiplier is below 1
            Assert.Equal(string.Format(Localization.Translate("InvestimentSpecialDisc"), usual), w._specialBonusCommonText.Text);
        }
        w.ShownGetButton.Click();
        Assert.Equal([!tutorial], _closed);
    }

    /// <summary>
    /// Level 3 of 5 is still locked and level 5 of 5 is not. An unlock level of -1 means there is
    /// no next location: the panel is hidden, yet its text is still expected to be the unlocked
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 5, true)]
    [InlineData(true, 5, 5, false)]
    [InlineData(false, 7, -1, false)]
    public void Level_up_shows_its_offer_and_the_way_to_the_next_location(bool special, int level, int unlockLevel, bool locked)
    {
        var w = _f.Ui.Show<LevelUpWindow>(new LevelUpWindowSetup
        {
            Reward = new BigInteger(2_500_000), RegularCoeff = 3, SpecialCoeff = 5, IsSpecialReward = special,
            NextLocationLevelsToUnlock = unlockLevel, CurrentPlayerLvl = level, Ratio = 0.4f, NextLocationName = "Test_Location",
        }, CanvasType.BottomCanvas)!;

        Assert.Equal("$2,5 M", w._rewardText.Text);
        Assert.Equal(unlockLevel >= 0, w._nextLocationPanel.ActiveSelf);
        Assert.Equal(locked, w._nextLocationLockedImage.ActiveSelf);
        Assert.Equal(locked ? $"{Localization.Translate("LevelUpShort")} {level}/{unlockLevel}" : Localization.Translate("LevelUpNewRaceUnlocked"),
            w._nextLocationUnlockLevel.Text);
        Assert.Equal(0.4f, w._nextLocationFillBar.FillAmount);
        // Exactly one of the two claim buttons and one of the two headers may show, and the
        // multiplier is read from the button that does.
        Assert.Equal((special, !special), (w._claimSpecialRewardButton.SceneObject.ActiveSelf, w._claimCommonRewardButton.SceneObject.ActiveSelf));
        Assert.Equal((special, !special), (w._specialHeader.ActiveSelf, w._commonHeader.ActiveSelf));
        Assert.Equal(special ? "x5" : "x3", special ? w._specialButtonMultiplierText.Text : w._commonButtonMultiplierText.Text);
    }

    [Theory]
    [InlineData(true, "New/Radiotower_Disc")]
    [InlineData(false, "New/Radiotower_PermanentInfo")]
    public void The_radio_tower_window_reports_its_close_before_hiding(bool first, string term)
    {
        // Records whether the window could still be found at the moment of the callback. It starts
        // as false, so a callback that never comes fails the test too.
        bool openWhenReported = false;
        var w = _f.Ui.Show<LocatorInfoWindow>(new LocatorInfoSetup
        {
            IsFirstShow = first, OnClose = () => openWhenReported = _f.Ui.GetWindow<LocatorInfoWindow>() != null,
        }, CanvasType.BottomCanvas)!;
        Assert.Equal(Localization.Translate(term), w._descriptionText.Text);
        w._okButton.Click();
        Assert.True(openWhenReported);
        Assert.Null(_f.Ui.GetWindow<LocatorInfoWindow>());
    }

    [Fact]
    public void Escape_closes_a_reward_window_as_its_close_button()
    {
        Open("Booster");
        // The key press is handled in the following step and must give the same plain result as
        // the close button.
        _f.Input.TapKey(Vaskelt.Engine.Input.Key.Escape);
        _f.Step();
        Assert.Equal([false], _closed);
        // Counts the sounds over the whole life of the window, from showing it to closing it by
        // key.
        Assert.Equal(2, _f.WindowSounds);
    }
}
