/*
 * Exercises the controls the player holds or taps: the location upgrade button with its
 * accelerating repeats, the star progress panel and the falling investment button. The hold tests
 * wrap the button's click action in a Purchases recorder, press through OnPointerDown, advance
 * frame by frame and compare the recorded frame numbers with the expected rhythm. They differ in
 * what ends the hold: the release, a star, empty money or the last level. Money has to be set and
 * a frame stepped before the press, so that the button is already enabled when the pointer goes
 * down.
 */
using System.Numerics;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>
/// The tests write the static PortfolioManager.Money, so they must not run in parallel with others
/// that use it; xUnit runs one collection's tests in sequence.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class HudControlsTests
{
    /// <summary>The upgrade button of the display, with every purchase timed (in frames since the press).</summary>
    private sealed class Purchases
    {
        /// <summary>
        /// One entry per purchase, holding the value of Frame at that time; 0 means the press
        /// itself, before any frame was stepped.
        /// </summary>
        public readonly List<int> Frames = [];
        public int Frame;
        public readonly UpgradeButton Button;

        /// <summary>
        /// Swaps the button's action for one that notes the frame and then calls the previous
        /// action, so purchases still happen. It must be built before the press, or the first
        /// purchase goes unrecorded.
        /// </summary>
        public Purchases(HudFixture f)
        {
            Button = f.Hud._locationUpgradeButton;
            var buy = Button.OnClick!;
            Button.OnClick = () => { Frames.Add(Frame); buy(); };
        }

        public void Step(HudFixture f, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Counted before the step, so a purchase made during the first step after the
                // press is recorded as frame 1 and not 0.
                Frame++;
                f.Step();
            }
        }
    }

    [Fact]
    public void A_short_tap_buys_once_and_never_starts_the_repeats()
    {
        using var f = new HudFixture();
        PortfolioManager.Money.Value = 1_000_000;
        f.Step();
        var p = new Purchases(f);
        int level = f.Current.MapData.LocationLevel;

        p.Button.OnPointerDown();
        // 20 frames are a third of a second, short of the 30 frames after which a hold begins to
        // repeat. The 60 frames after the release would show a repeat that was not cancelled.
        p.Step(f, 20);
        p.Button.OnPointerUp();
        p.Step(f, 60);

        Assert.Equal([0], p.Frames);
        Assert.Equal(level + 1, f.Current.MapData.LocationLevel);
        Assert.DoesNotContain(f.AutoUpgrades, s => s.IsAutoUpgradeActive);
    }

    [Fact]
    public void Holding_repeats_faster_and_faster_then_every_fiftieth_of_a_second()
    {
        // With these race levels and stars, neither the last level nor a star ends the hold during
        // the 84 frames, so only the rhythm is measured.
        using var f = new HudFixture(raceLevels: HudFixture.LongRace, stars: HudFixture.FarStars);
        PortfolioManager.Money.Value = BigInteger.Pow(10, 30);
        f.Step();
        var p = new Purchases(f);

        p.Button.OnPointerDown();
        p.Step(f, 84); // 1.4 s
        // 0, 0.5, 0.8, 1.0, 1.1, then every 0.05 s (frames of 1/60 s, so every third frame).
        Assert.Equal([0, 30, 48, 60, 66, 69, 72, 75, 78, 81, 84], p.Frames);
        // Single also proves that the start of the repeats is announced once, not with each
        // purchase.
        Assert.True(f.AutoUpgrades.Single().IsAutoUpgradeActive);
        Assert.True(p.Button.IsAutoUpgrading);

        p.Button.OnPointerUp();
        Assert.False(f.AutoUpgrades[^1].IsAutoUpgradeActive);
        int count = p.Frames.Count;
        // Ten more purchases would fit into 30 frames at the final pace, so an unchanged count
        // shows that the release stopped them.
        p.Step(f, 30);
        Assert.Equal(count, p.Frames.Count);
    }

    [Fact]
    public void Earning_a_star_while_holding_stops_the_repeats()
    {
        // The star distances are left at their defaults here, unlike in the test above, so a star
        // comes within reach of the hold.
        using var f = new HudFixture(raceLevels: HudFixture.LongRace);
        PortfolioManager.Money.Value = BigInteger.Pow(10, 30);
        f.Step();
        var p = new Purchases(f);

        p.Button.OnPointerDown();
        p.Step(f, 120);

        // The ninth purchase reaches level 10, the first star: the hold ends there.
        Assert.Equal([0, 30, 48, 60, 66, 69, 72, 75, 78], p.Frames);
        Assert.Equal(10, f.Current.MapData.LocationLevel);
        Assert.False(p.Button.IsAutoUpgrading);
        Assert.False(f.AutoUpgrades[^1].IsAutoUpgradeActive);
        Assert.True(f.Hud._locationProgressPanel.IsStarAnimationPlaying);
    }

    [Fact]
    public void Holding_until_the_money_runs_out_stops_the_repeats_and_greys_the_button()
    {
        using var f = new HudFixture();
        f.Step();
        // Enough for exactly three levels.
        BigInteger total = 0;
        // Adds the prices for leaving levels 1, 2 and 3, which ends at level 4 with exactly zero
        // money.
        for (int level = 1; level <= 3; level++) total += f.Upgrades.GetLocationUpgradePrice("Desert", level);
        PortfolioManager.Money.Value = total;
        f.Step();
        var p = new Purchases(f);

        p.Button.OnPointerDown();
        p.Step(f, 120);

        Assert.Equal(4, f.Current.MapData.LocationLevel);
        Assert.Equal(0, PortfolioManager.Money.Value);
        Assert.False(p.Button.IsInteractable);
        Assert.False(p.Button.IsAutoUpgrading);
        Assert.Equal(UpgradeButton.GreySprite, p.Button._backgroundImage!.Sprite!.Name);
        Assert.False(f.AutoUpgrades[^1].IsAutoUpgradeActive);
        p.Button.OnPointerUp();
    }

    [Fact]
    public void Reaching_the_maximum_while_holding_stops_at_the_last_step_in_orange()
    {
        using var f = new HudFixture();
        PortfolioManager.Money.Value = BigInteger.Pow(10, 30);
        // Three purchases lead from 7 to 10, the last race level. Money is still plentiful then,
        // so the stop and the orange sprite come from the maximum alone.
        f.SetLocationLevel(7);
        var p = new Purchases(f);

        p.Button.OnPointerDown();
        p.Step(f, 180);

        Assert.Equal(10, f.Current.MapData.LocationLevel);
        Assert.True(p.Button.IsMaxedOut);
        Assert.False(p.Button.IsInteractable);
        Assert.Equal(UpgradeButton.OrangeSprite, p.Button._backgroundImage!.Sprite!.Name);
        Assert.True(p.Button._maximizedText!.ActiveSelf);
        Assert.False(p.Button._priceText!.SceneObject.ActiveSelf);
        p.Button.OnPointerUp();
    }

    [Fact]
    public void The_push_effect_plays_at_most_once_every_fifth_of_a_second()
    {
        using var f = new HudFixture(raceLevels: HudFixture.LongRace, stars: HudFixture.FarStars);
        PortfolioManager.Money.Value = BigInteger.Pow(10, 30);
        f.Step();
        var p = new Purchases(f);
        var effect = p.Button._pushEffect!;

        var plays = new List<int>();
        p.Button.OnPointerDown();
        // The press buys at once, before any frame, so its effect is noted as frame 0 and the loop
        // starts at 1.
        if (effect.PlayCount == 1) plays.Add(0);
        for (int i = 1; i <= 120; i++) // 2 s of ever faster purchases
        {
            int before = effect.PlayCount;
            p.Step(f, 1);
            if (effect.PlayCount > before) plays.Add(i);
        }
        p.Button.OnPointerUp();

        Assert.True(p.Frames.Count > 20);
        Assert.True(plays.Count >= 6, string.Join(",", plays));
        // By the rhythm above, 120 frames hold 23 purchases: five up to frame 66, then one every
        // third frame. Fewer than 11 plays means most of them were throttled.
        Assert.True(plays.Count < p.Frames.Count / 2);
        // 12 frames of 1/60 s are the fifth of a second that must lie between two plays.
        for (int i = 1; i < plays.Count; i++) Assert.True(plays[i] - plays[i - 1] >= 12, string.Join(",", plays));
    }

    [Fact]
    public void Progress_panel_shows_fractional_stars_and_the_star_being_earned()
    {
        using var f = new HudFixture();
        var panel = f.Hud._locationProgressPanel;
        // The panel spreads the progress over five stars: 0.5 * 5 = 2.5, so two stars are full and
        // the text reads 2.500.
        panel.SetLocationProgress(0.5f);
        Assert.Equal("2.500", panel._progressText!.Text);
        Assert.Equal(0.5f, panel._progressBarFill!.FillAmount, 4);
        Assert.Equal(2, panel._stars.Count(s => s.Sprite == panel._fullStar));

        // While the animation runs, argument 2 appears as star 3.00; afterwards the panel settles
        // on the second argument, 0.62 * 5 = 3.1.
        panel.StartLocationStarAnimation(2, 0.62f);
        f.Run(1.2f);
        Assert.Equal("3.00", panel._progressText.Text);
        Assert.True(panel._panelStarEffect!.ActiveSelf);
        f.Run(3f);
        Assert.Equal("3.100", panel._progressText.Text);
        Assert.False(panel._panelStarEffect.ActiveSelf);
        Assert.False(panel._locationStarReceivingEffect!.ActiveSelf);
        // The animation must leave the panel at its resting position, or it would stay displaced
        // after a star.
        Assert.Equal(new Vector2(0, 200), panel.GetComponent<Vaskelt.Engine.UI.RectTransform>()!.AnchoredPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_investment_button_falls_through_and_reports_itself_ignored_unless_tapped(bool tapped)
    {
        using var f = new HudFixture();
        int ignored = 0, clicked = 0;
        f.Bus.Subscribe<InvestmentIgnoreSignal>(() => ignored++);
        // The one flag also makes the button special, so the trail is checked in both states. The
        // button counts as shown but not as an open window.
        var button = f.Ui.Show<InvestmentButton>(new InvestmentButtonSetup { OnClick = () => clicked++, isSpecial = tapped }, CanvasType.BottomCanvas)!;
        Assert.NotNull(button);
        Assert.False(f.Ui.IsAnyWindowOpened());
        Assert.Equal(tapped, button._specialTrail!.ActiveSelf);
        float top = button.CanvasMaxY;
        Assert.Equal(top * 1.2f, button.LocalPosition.Y, 3);
        if (tapped)
        {
            f.Run(2f);
            button.Tap();
        }
        // The button starts at 1.2 times the top edge and leaves at the same distance below, so it
        // covers 2.4 * top. Dividing by the speed gives the seconds, and one more is added as a
        // margin.
        float fall = 2.4f * top / button._descentSpeed;
        f.Run(fall + 1f);

        // The two outcomes exclude each other: a tap reports a click and no ignore signal, a full
        // fall the reverse, and the button is closed either way.
        Assert.Equal(tapped ? 0 : 1, ignored);
        Assert.Equal(tapped ? 1 : 0, clicked);
        Assert.Null(f.Ui.GetWindow<InvestmentButton>());
        if (!tapped) Assert.True(button.LocalPosition.Y < -top * 1.2f);
    }
}
