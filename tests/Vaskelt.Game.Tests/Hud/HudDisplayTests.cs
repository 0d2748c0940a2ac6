/*
 * Checks that the display mirrors the game's state: experience, money, location level, stars,
 * challenge state, camera number, debug panels and language. Most tests change a static
 * PortfolioManager value or the current location's data, step a frame so that the display catches
 * up, and then read labels, fills and active flags. Signals fired on the bus, such as challenge
 * changes and language switches, are checked straight afterwards without a step. Expected numbers
 * follow from the fixture's tables: car steps at levels 3, 6 and 10, and a star for every ten
 * location levels.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.Signals;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Locations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>
/// Money, experience and level are static and shared with the other display tests, so they all
/// belong to one collection and run one after another.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class HudDisplayTests
{
    /// <summary>
    /// The level 1 maximum is bias + step, here 3 + 10 = 13, so 6 points fill 6/13 and 13 swap the
    /// bar for the button. The last row has a maximum of zero: the bar must stay, empty, instead of
    /// dividing by zero or offering a level-up.
    /// </summary>
    [Theory]
    // experience, bias, step, bar shown, button shown, fill
    [InlineData(0, 3, 10, true, false, 0f)]
    [InlineData(6, 3, 10, true, false, 6f / 13f)]
    [InlineData(13, 3, 10, false, true, 0f)]
    [InlineData(0, 0, 0, true, false, 0f)]
    public void Experience_bar_or_level_up_button(int experience, int bias, int step, bool barShown, bool buttonShown, float fill)
    {
        using var f = new HudFixture(portfolio: new GameBalance { ExperienceBias = bias, ExperienceStep = step });
        PortfolioManager.Experience.Value = experience;
        f.Step();

        Assert.Equal(barShown, f.Hud._experienceBar.ActiveSelf);
        Assert.Equal(buttonShown, f.Hud._levelUpButton.SceneObject.ActiveSelf);
        // The fill is compared only while the bar is visible; its value behind the button is left
        // open.
        if (barShown) Assert.Equal(fill, f.Hud._experienceBarFill.FillAmount, 4);
        Assert.Equal("Level 1", f.Hud._levelText.Text);
    }

    [Fact]
    public void Level_up_button_is_purple_with_violet_sparks_when_the_reward_is_special()
    {
        using var f = new HudFixture();
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        f.Step();
        var image = f.Hud._levelUpButton.GetComponent<Image>()!;
        var effect = f.Hud._levelUpButton.GetComponent<LevelUpButton>()!;
        // Whether the reward is special is asked of the boosters and not forced, so the test
        // checks that sprite, flag and particle colour agree with the answer, whichever it is.
        bool special = f.Boosters.IsLevelUpSpecial();
        Assert.Equal(special ? "button_purple" : "button_green", image.Sprite!.Name);
        Assert.Equal(special, effect.IsSpecial);
        Assert.Equal(special ? effect.SpecialColor : effect.DefaultColor, effect.CircleParticle!.ColorOverLifetime);
    }

    [Fact]
    public void Money_label_and_the_upgrade_button_follow_the_money()
    {
        using var f = new HudFixture();
        var button = f.Hud._locationUpgradeButton;
        var price = f.Upgrades.CurrentLocationUpgradePrice;
        // Guards the next step: with a price of zero, price - 1 would be negative money and the
        // test would lose its meaning.
        Assert.True(price > 0);

        PortfolioManager.Money.Value = price - 1;
        f.Step();
        Assert.Equal("$" + Sources.Utils.NumericsExtensions.ToUIString(price - 1), f.Hud._moneyText.Text);
        Assert.False(button.IsInteractable);
        Assert.Equal(UpgradeButton.GreySprite, button._backgroundImage!.Sprite!.Name);
        Assert.False(button._shineEffect!.ActiveSelf);

        // Exactly the price is enough. One unit less was refused above, which pins the comparison
        // at its edge.
        PortfolioManager.Money.Value = price;
        f.Step();
        Assert.True(button.IsInteractable);
        Assert.Equal(UpgradeButton.GreenSprite, button._backgroundImage.Sprite!.Name);
        Assert.True(button._shineEffect.ActiveSelf);
        Assert.Equal("$" + Sources.Utils.NumericsExtensions.ToUIString(price), button._priceText!.Text);

        // Zero money never counts as enough, even for a free level.
        PortfolioManager.Money.Value = 0;
        f.Step();
        Assert.False(button.IsInteractable);
    }

    /// <summary>
    /// The fill is the way from the previous car step to the next. Level 2 lies between 1 and 3, so
    /// (2 - 1) / 2 = 0.5; level 4 lies between 3 and 6, so (4 - 3) / 3 = 1/3. Level 10 is the last
    /// step and gives a full bar without labels.
    /// </summary>
    [Theory]
    // location level, cars level, bar fill, labels, maxed
    [InlineData(1, 1, 0f, "Lv 1", "Lv 3", false)]
    [InlineData(2, 1, 0.5f, "Lv 2", "Lv 3", false)]
    [InlineData(4, 2, 1f / 3f, "Lv 4", "Lv 6", false)]
    [InlineData(10, 4, 1f, null, null, true)]
    public void Location_block_shows_the_way_to_the_next_car_step(int level, int cars, float fill, string? current, string? next, bool maxed)
    {
        using var f = new HudFixture();
        // Plenty of money, so that at the maximum the button can only be disabled by being maxed
        // out and not by its price.
        PortfolioManager.Money.Value = 1_000_000;
        f.Current.MapData.CarsLevel = cars;
        f.SetLocationLevel(level);

        Assert.Equal(fill, f.Hud._locationLevelProgressBar.FillAmount, 4);
        Assert.Equal(cars.ToString(), f.Hud._locationCarsLevel.Text);
        Assert.Equal(Sources.Utils.NumericsExtensions.ToUIString(f.GameState.ActualFinishReward.Value), f.Hud._locationIncomeInfo.Text);
        Assert.Equal(maxed, f.Hud._locationMaxedText.ActiveSelf);
        Assert.Equal(maxed, f.Hud._locationUpgradeButton.IsMaxedOut);
        Assert.Equal(!maxed, f.Hud._currentLocationLvl.SceneObject.ActiveSelf);
        Assert.Equal(!maxed, f.Hud._nextLocationLvlStep.SceneObject.ActiveSelf);
        if (maxed)
        {
            Assert.False(f.Hud._locationUpgradeButton.IsInteractable);
            Assert.Equal(UpgradeButton.OrangeSprite, f.Hud._locationUpgradeButton._backgroundImage!.Sprite!.Name);
            return;
        }
        Assert.Equal(current, f.Hud._currentLocationLvl.Text);
        Assert.Equal(next, f.Hud._nextLocationLvlStep.Text);
    }

    [Theory]
    // actual cars level, cars booster running, previous step, next step (steps at 3, 6, 10; max car level 4)
    [InlineData(1, false, 1, 3)]
    [InlineData(2, false, 3, 6)]
    [InlineData(3, false, 6, 10)]
    [InlineData(4, true, 3, 6)]
    [InlineData(3, true, 1, 3)]
    public void Car_steps_leave_out_the_boosters_two_cars(int cars, bool booster, int previous, int next)
    {
        // A running cars booster accounts for two cars, which are taken off first: 4 with the
        // booster counts as 2 and gives 3 to 6, and 3 counts as 1 and gives 1 to 3. Without this,
        // the bar would jump ahead whenever the booster starts.
        var steps = HUDController.CarSteps(cars, booster, LocationsFixture.RaceLevels, maxCarLevels: 4);
        Assert.Equal((previous, next), steps);
    }

    [Fact]
    public void Crossing_two_star_thresholds_plays_one_animation_and_sends_one_event()
    {
        using var f = new HudFixture();
        f.SetLocationLevel(9);
        // 9 of 50 levels are 0.18, or 0.9 of a star, so nothing has been earned yet.
        Assert.Equal(0.18f, f.Hud.PreviousLocationProgress, 4);
        Assert.False(f.Hud._locationProgressPanel.IsStarAnimationPlaying);

        // Level 21 is 0.42, or 2.1 stars. The jump passes the first and second star at once, yet
        // only the highest, 2, is stored and reported.
        f.SetLocationLevel(21);
        Assert.True(f.Hud._locationProgressPanel.IsStarAnimationPlaying);
        Assert.Equal(2, f.Current.MapData.MaxStars);
        Assert.Equal(1, f.MaxStarsUpdates);
        var star = Assert.Single(f.EventsNamed("Location_Earned_Star"));
        Assert.Contains(star.Parameters, p => p.Name == "Star" && p.Integer == 2);
        Assert.Contains(star.Parameters, p => p.Name == "Location_Name" && p.Text == "Desert");

        // Mid-animation the panel shows the star being earned; after it, the real progress.
        f.Run(1f);
        Assert.Equal("1.00", f.Hud._locationProgressPanel._progressText!.Text);
        f.Run(4f);
        Assert.False(f.Hud._locationProgressPanel.IsStarAnimationPlaying);
        Assert.Equal("2.100", f.Hud._locationProgressPanel._progressText.Text);
        // The animation changes the panel's scale; it has to be back at 1 when the animation is
        // over.
        Assert.Equal(1f, f.Hud._locationProgressPanel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Switching_location_never_plays_a_star_animation()
    {
        using var f = new HudFixture();
        // City is prepared before it is loaded. Going from Desert's level 1 to City's 35 lifts the
        // progress from 0.02 to 0.7 past three stars, but these belong to another location and
        // must not count as newly earned.
        f.Locations.Locations.Single(l => l.LocationName == "City").MapData.LocationLevel = 35;
        f.Locations.LoadLocation("City");
        f.Step(3);

        Assert.Equal("City", f.Current.LocationName);
        Assert.False(f.Hud._locationProgressPanel.IsStarAnimationPlaying);
        Assert.Empty(f.EventsNamed("Location_Earned_Star"));
        Assert.Equal(0, f.MaxStarsUpdates);
        Assert.Equal(Vaskelt.Engine.Localization.Localization.Translate("Location_City"), f.Hud._locationProgressPanel._locationName!.Text);
        Assert.Equal("3.500", f.Hud._locationProgressPanel._progressText!.Text);
    }

    [Fact]
    public void An_active_challenge_hides_collections_level_up_and_experience()
    {
        using var f = new HudFixture();
        // Full experience brings up the level-up button first, so that its disappearance during
        // the challenge means something.
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        f.Step();
        Assert.True(f.Hud._levelUpButton.SceneObject.ActiveSelf);

        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.Active));
        Assert.False(f.Hud._levelUpButton.SceneObject.ActiveSelf);
        Assert.False(f.Hud._experienceBar.ActiveSelf);
        Assert.False(f.Hud._collectionWindowButton.SceneObject.ActiveSelf);
        Assert.False(f.Hud._locationButtonsRow!.ActiveSelf);
        // With experience below the maximum the bar would normally return on the next update, so
        // this checks that updates respect the challenge too. It is also why the bar, and not the
        // button, comes back at the end.
        PortfolioManager.Experience.Value = 2;
        f.Step();
        Assert.False(f.Hud._experienceBar.ActiveSelf);

        f.Bus.Fire(new ChallengeStateChangedSignal(ChallengesController.ChallengeState.End));
        Assert.True(f.Hud._experienceBar.ActiveSelf);
        Assert.True(f.Hud._collectionWindowButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Camera_button_shows_the_number_of_the_active_camera()
    {
        using var f = new HudFixture();
        f.GameController.ChangeCamera(); // what the game controller's start does
        Assert.Equal("1", f.Hud._cameraNumberText.Text);
        f.Hud._cameraButton.OnClick.Invoke();
        Assert.Equal("2", f.Hud._cameraNumberText.Text);
        // The fixture has two cameras, so the second click wraps round to the first.
        f.Hud._cameraButton.OnClick.Invoke();
        Assert.Equal("1", f.Hud._cameraNumberText.Text);
    }

    [Fact]
    public void Debug_panels_show_the_log_and_the_frame_rate()
    {
        using var f = new HudFixture();
        Assert.False(f.Hud._debugConsole!.ActiveSelf);
        f.Hud.SetDebugPanelsActive(true);
        // The console swaps the opening angle bracket for a look-alike character, so the text
        // after it stays part of the plain text; the closing bracket is kept as it is.
        Vaskelt.Engine.Logging.Log.Warning("a <b> line");
        f.Step();
        Assert.True(f.Hud._fpsCounter!.ActiveSelf);
        Assert.Contains("a ‹b> line", f.Hud._debugConsole.GetComponent<Sources.GraphicInterface.Elements.LogConsole>()!.Text.PlainText);
        f.Hud.SetDebugPanelsActive(false);
        Assert.False(f.Hud._debugConsole.ActiveSelf);
        Assert.False(f.Hud._fpsCounter.ActiveSelf);
    }

    [Fact]
    public void Keyboard_upgrades_levels_up_and_switches_the_camera_unless_a_window_is_open()
    {
        using var f = new HudFixture();
        var input = f.Input;
        // The second update and step let the tap end, so that the next call is seen as a new key
        // press and not as the same one still held.
        void Press(Vaskelt.Engine.Input.Key key)
        {
            input.TapKey(key);
            input.Update();
            f.Step();
            input.Update();
            f.Step();
        }
        // Makes camera 1 the active one, so that a single press of C must lead to 2.
        f.GameController.ChangeCamera();
        PortfolioManager.Money.Value = 1_000_000;
        f.Step();

        Press(Vaskelt.Engine.Input.Key.U);
        Assert.Equal(2, f.Current.MapData.LocationLevel);
        Press(Vaskelt.Engine.Input.Key.C);
        Assert.Equal("2", f.Hud._cameraNumberText.Text);

        // L only while the bar is full; the level-up opens its reward window.
        Press(Vaskelt.Engine.Input.Key.L);
        // The bar is not full yet, so L does nothing. The same key works below once the experience
        // reaches the maximum.
        Assert.Equal(1, PortfolioManager.Level.Value);
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        f.Step();
        Press(Vaskelt.Engine.Input.Key.L);
        Assert.Equal(2, PortfolioManager.Level.Value);
        Assert.True(f.Ui.IsAnyWindowOpened());

        // The reward window is still open, so both keys must be ignored: the level stays at 2 and
        // the camera at 2.
        Press(Vaskelt.Engine.Input.Key.U);
        Press(Vaskelt.Engine.Input.Key.C);
        Assert.Equal(2, f.Current.MapData.LocationLevel);
        Assert.Equal("2", f.Hud._cameraNumberText.Text);
    }

    [Fact]
    public void A_language_switch_translates_the_display_again()
    {
        using var f = new HudFixture();
        // The language is static, so it is restored in the finally block; otherwise a failed
        // assert would leave Russian on for the tests that follow.
        var before = Vaskelt.Engine.Localization.Localization.CurrentLanguage;
        try
        {
            Vaskelt.Engine.Localization.Localization.CurrentLanguage = "Russian";
            // The test fires the signal itself after setting the language. The display has to
            // translate all its text on this signal, as no frame is stepped before the checks.
            f.Bus.Fire(new LanguageSwichedSignal("Russian"));
            Assert.Equal("Уровень 1", f.Hud._levelText.Text);
            Assert.Equal("Пустыня", f.Hud._locationProgressPanel._locationName!.Text);
            Assert.Equal("Ур. 1", f.Hud._currentLocationLvl.Text);
            // Labels whose text does not depend on values are kept as pairs of term and label, so
            // they can be looked up by term and translated again.
            Assert.Contains(f.Hud._fixedTerms, t => t.Term == "HUD_LevelUp" && t.Label.Text == "НОВЫЙ УРОВЕНЬ!");
            Assert.Contains(f.Hud._fixedTerms, t => t.Term == "HUD_Max" && t.Label.Text == "МАКС");
        }
        finally
        {
            Vaskelt.Engine.Localization.Localization.CurrentLanguage = before;
        }
    }
}
