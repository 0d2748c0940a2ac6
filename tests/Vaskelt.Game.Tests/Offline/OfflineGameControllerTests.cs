/*
 * Sends the offline controller through pauses, resumes, quits and starts on a hand-driven clock,
 * and checks what the absence pays. Leaving stores a moment in the static PortfolioManager;
 * returning, or starting with a stored moment, turns the time since then into money. A short
 * absence is paid directly, while a longer one opens the welcome-back window, which pays when it
 * is closed or its double button is used. The fixture must set the stored moment and the location
 * before the controller starts, because the start already acts on them.
 */
using System.Numerics;
using Content.Windows;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Boosters;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Offline;

/// <summary>
/// PortfolioManager is static, so these tests share a collection with its other users; xUnit does
/// not run the tests of one collection in parallel.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class OfflineGameControllerTests
{
    /// <summary>
    /// Desert (opened, level 5, one car, durability 100) earns exactly 1 a second before the permanent double;
    /// City is never opened. The window manager has the game's real windows; the world runs on the
    /// portfolio's hand-driven clock.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameBalance Game = new();
        public readonly BoostersFixture Services;
        public readonly ActualGameState State;
        public readonly OfflineGameController Controller;
        /// <summary>
        /// Signals in the order they were raised, so a test can check both their number and their
        /// sequence.
        /// </summary>
        public readonly List<string> Signals = [];

        public Fixture(long storedMoment = SavedDateTime.NotSet, bool loadLocation = true, Action<GameBalance>? balance = null)
        {
            // The change is applied before the balance source and services are built from Game, so
            // they start out with the test's values.
            balance?.Invoke(Game);
            LocationBalance Row(string name) => new()
            {
                LocationName = name, Modificator = 1f, RewardModificator = 1f, OpeningLevel = 1, Durability = 100, LocationPrice = "0",
            };
            var source = LocationBalanceSource.Fixed(Game, [Row("Desert"), Row("City")], LocationsFixture.Steps, LocationsFixture.RaceLevels);
            Services = new BoostersFixture(locations: ([LocationsFixture.Template("Desert", []), LocationsFixture.Template("City", [])], source));
            // World and portfolio share one clock, so advancing it once moves the time for both.
            Services.World.Clock = Services.Portfolio.Clock;

            var scene = Services.Scene;
            // The bare audio manager has no clips.
            Services.Container.Resolve<AudioManager>().IsSoundsEnabled = false;
            Services.Ui.Configure(WindowTemplates.All(), Canvas(scene, "Bottom", 20), Canvas(scene, "Top", 30), null);
            Services.Container.BindSingle<ActualGameState>();
            Services.Container.ResolveBindings();
            State = Services.Container.Resolve<ActualGameState>();
            State.Initialize();

            if (loadLocation)
            {
                Services.Locations.LoadLocation("Desert");
                Services.Locations.CurrentLocation!.MapData.LocationLevel = 5;
            }
            // Set before the controller exists: its first step reads this moment to decide whether
            // there is an absence to pay for.
            PortfolioManager.OfflineModeStartTime = storedMoment;
            // Starting from zero lets the tests compare the balance directly with the amount
            // earned.
            PortfolioManager.Money.Value = 0;
            Services.Bus.Subscribe<GamePausedSignal>(() => Signals.Add("paused"));
            Services.Bus.Subscribe<GameQuitSignal>(() => Signals.Add("quit"));

            var holder = scene.CreateObject("Offline");
            // The holder stays inactive until injection is done, so the controller does not wake
            // up without its dependencies.
            holder.SetActive(false);
            Controller = holder.AddComponent<OfflineGameController>();
            Services.Container.InjectTree(holder);
            holder.SetActive(true);
            Services.World.Step(0.02f); // starts the controller
        }

        private static SceneObject Canvas(Scene scene, string name, int order)
        {
            var o = scene.CreateObject(name);
            o.AddComponent<Canvas>().SortOrder = order;
            return o;
        }

        /// <summary>
        /// Packs the moment this long before the clock's start; a negative span gives one in the
        /// future, as -6 hours gives six hours ahead.
        /// </summary>
        public static long Moment(TimeSpan beforeStart) =>
            SavedDateTime.Pack(PortfolioFixture.ClockStart - beforeStart);

        public World World => Services.World;
        public BigInteger Money => PortfolioManager.Money.Value;
        public WelcomeBackWindow? Window => Services.Ui.GetWindow<WelcomeBackWindow>();
        public bool EffectShown => Services.Ui.GetWindow<MoneyReceivedEffect>() != null;

        /// <summary>Minimise, stay away, come back.</summary>
        public void Away(TimeSpan span)
        {
            // The order matters: the pause stores the current moment, the clock then moves, and
            // the resume measures the difference.
            World.SetApplicationPaused(true);
            Services.Portfolio.Clock.Advance(span);
            World.SetApplicationPaused(false);
        }

        public void Dispose() => Services.Dispose();
    }

    /// <summary>
    /// Two minutes is where the window takes over. At 1.99 minutes, 119.4 s at 2 a second make
    /// 238.8, and the fraction is dropped; 12 hours are cut to 36,000 s, which gives 72,000.
    /// </summary>
    public static TheoryData<double, bool, int> Absences => new()
    {
        // minutes away, welcome-back window shown, money earned (1 a second, doubled, at most 10 hours)
        { 1, false, 120 },
        { 1.99, false, 238 },
        { 2, true, 240 },
        { 5 * 60, true, 36_000 },
        { 12 * 60, true, 72_000 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void A_return_pays_the_capped_earnings_at_once_after_a_short_absence_or_through_the_window(double minutes,
        bool window, int earned)
    {
        using var f = new Fixture();
        Assert.Equal(BigInteger.Zero, f.Money); // the start had nothing stored
        Assert.Null(f.Window);

        f.Away(TimeSpan.FromMinutes(minutes));

        Assert.Equal(["paused"], f.Signals);
        // The return clears the stored moment, so the same absence cannot be paid again by a later
        // resume.
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.OfflineModeStartTime);
        if (!window)
        {
            Assert.Null(f.Window);
            Assert.Equal(earned, f.Money);
            return;
        }
        var w = f.Window!;
        // While the window is open the money is only promised; closing it makes the payment.
        Assert.Equal(BigInteger.Zero, f.Money);
        Assert.Equal("$" + Sources.Utils.NumericsExtensions.ToUIString(new BigInteger(earned)), w._rewardText_wm.Text);
        w.OnCloseButtonPressed();
        Assert.Equal(earned, f.Money);
        Assert.True(f.EffectShown);
    }

    [Theory]
    [InlineData(AdState.RewardReceived, 2)]
    [InlineData(AdState.RewardDeclined, 1)]
    [InlineData(AdState.AdNotAvailable, 1)]
    public void Doubling_pays_twice_the_earnings_only_for_a_watched_video(AdState outcome, int times)
    {
        using var f = new Fixture();
        f.Services.Ads.Outcome = outcome;
        f.Away(TimeSpan.FromHours(1));

        // The fake ad service answers with the outcome set above. A declined or missing video
        // still pays the plain 7200 and closes the window; a watched one pays 14,400.
        f.Window!._claimDoubleRewardButton_wm.Click();

        // 3600 s at 1 a second, with the permanent double already in.
        Assert.Equal(times * 7200, f.Money);
        Assert.Equal(["DoubleOfflineIncome"], f.Services.Ads.Requests);
        Assert.Null(f.Window);
        Assert.True(f.EffectShown);
    }

    [Fact]
    public void Earnings_of_zero_show_one_and_pay_nothing()
    {
        // A zero coefficient makes the earnings 0, while three hours away is still long enough to
        // open the window. The text shows at least 1, but closing pays the real amount.
        using var f = new Fixture(balance: g => g.OfflineModeRewardCoefficient = 0f);
        f.Away(TimeSpan.FromHours(3));

        Assert.Equal("$" + Sources.Utils.NumericsExtensions.ToUIString(BigInteger.One), f.Window!._rewardText_wm.Text);
        f.Window!.OnCloseButtonPressed();
        Assert.Equal(BigInteger.Zero, f.Money);
    }

    [Fact]
    public void The_start_pays_for_the_time_since_the_game_was_closed()
    {
        // 30 minutes are 1800 s, and at 2 a second that is the 3600 logged and paid below.
        using var f = new Fixture(Fixture.Moment(TimeSpan.FromMinutes(30)));

        var w = f.Window!;
        Assert.Contains("Offline time: 00:30:00 ", f.Services.Log.Messages);
        Assert.Contains("Earned offline money: 3600", f.Services.Log.Messages);
        // The stored moment is kept here while the window is open; a moment in the future leaves
        // this field unset.
        Assert.Equal(Fixture.Moment(TimeSpan.FromMinutes(30)), PortfolioManager.OfflineDuringRewardVideo);
        w.OnCloseButtonPressed();
        Assert.Equal(3600, f.Money);
    }

    [Fact]
    public void A_stored_moment_in_the_future_earns_nothing_and_is_logged()
    {
        using var f = new Fixture(Fixture.Moment(-TimeSpan.FromHours(6)));

        Assert.Null(f.Window);
        Assert.Equal(BigInteger.Zero, f.Money);
        Assert.Contains(f.Services.Log.Entries, e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning
            && e.Message.Contains("in the future", StringComparison.Ordinal));
        // The future moment is dropped rather than kept, so it does not start earning once the
        // clock passes it.
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.OfflineModeStartTime);
        Assert.Equal(SavedDateTime.NotSet, PortfolioManager.OfflineDuringRewardVideo);
    }

    [Fact]
    public void Going_away_keeps_the_first_moment_and_stores_the_location_and_a_quit_is_reported()
    {
        using var f = new Fixture();
        f.World.SetApplicationPaused(true);
        long paused = PortfolioManager.OfflineModeStartTime;
        Assert.Equal(SavedDateTime.Pack(f.Services.Portfolio.Clock.Now), paused);
        Assert.Equal("Desert", PortfolioManager.Maps[^1].MapName);

        // Moves the clock so that a quit which stored its own moment would differ from the paused
        // one.
        f.Services.Portfolio.Clock.Advance(TimeSpan.FromMinutes(10));
        f.World.Quit();

        Assert.Equal(["paused", "quit"], f.Signals);
        Assert.Equal(paused, PortfolioManager.OfflineModeStartTime);
        // The save finishes in the background, so the test waits up to ten seconds for it.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10)));
        Assert.True(f.Controller.IsOfflineMode);
    }

    [Fact]
    public void A_resume_without_a_pause_pays_nothing_and_a_start_without_a_location_waits()
    {
        // The first fixture is disposed before the second is built, because both work on the same
        // static portfolio.
        using (var f = new Fixture())
        {
            f.Controller.TryExitOfflineMode();
            Assert.Null(f.Window);
            Assert.Equal(BigInteger.Zero, f.Money);
        }

        // With no location loaded there is nothing to earn from: the controller stays offline and
        // leaves the stored hour untouched.
        using var g = new Fixture(Fixture.Moment(TimeSpan.FromHours(1)), loadLocation: false);
        Assert.True(g.Controller.IsOfflineMode);
        Assert.Equal(Fixture.Moment(TimeSpan.FromHours(1)), PortfolioManager.OfflineModeStartTime);
        Assert.DoesNotContain("Offline mode exit.", g.Services.Log.Messages);
    }
}
