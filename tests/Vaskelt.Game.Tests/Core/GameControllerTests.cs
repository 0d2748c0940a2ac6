/*
 * Runs the game's level-up rewards, tower income, chase camera, unlocked-car check and sound
 * switches against a fully started headless game. Each test builds its own HeadlessGame, changes
 * static PortfolioManager values or services resolved from the container, steps frames where time
 * matters, and reads the outcome back. Because that portfolio state is static, both classes carry
 * the same collection attribute, which keeps xUnit from running them in parallel. Expected amounts
 * are computed from the loaded balance, not written as fixed sums.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>The game controller's economy on the real start-up, headless, with the shipped balance.</summary>
[Collection(PortfolioCollection.Name)]
public class GameControllerTests
{
    private static GameController Controller(HeadlessGame game) => game.Main.FindComponent<GameController>()!;

    /// <summary>
    /// Grants a full level's worth of experience and then calls LevelUp directly, so no frames need
    /// to pass. The window is fetched from the UiManager, and the assertion makes a window that
    /// failed to open fail here and not later on its Setup.
    /// </summary>
    private static LevelUpWindow OpenLevelUp(HeadlessGame game)
    {
        PortfolioManager.AddExperience(PortfolioManager.CurrentLevelMaxExperience);
        Controller(game).LevelUp();
        var window = game.Resolve<UiManager>().GetWindow<LevelUpWindow>();
        Assert.NotNull(window);
        return window!;
    }

    [Fact]
    public void First_level_up_pays_the_extra_15_on_close_and_reports_it()
    {
        using var game = new HeadlessGame();
        var events = new List<string>();
        game.App.Analytics.EventSent += e => events.Add(e.Name);
        var maxPrice = game.Resolve<UpgradesManager>().GetGlobalMaxUpgradePrice();
        var balance = GameBalanceConfig.Main;

        var window = OpenLevelUp(game);
        Assert.Equal(2, PortfolioManager.Level.Value); // raised at once
        var setup = window.Setup!;
        // BigInteger cannot be multiplied by a float, so the coefficients are scaled by 100, cut
        // to whole numbers and divided back. With a price of 10 and a coefficient of 1.25 the
        // bound is 10 * 125 / 100 = 12. The flat 15 is taken off first because it lies outside
        // this range.
        var withoutBonus = setup.Reward - 15;
        Assert.InRange(withoutBonus, maxPrice * new BigInteger(balance.LevelRewardCoefficientMin * 100f) / 100,
            maxPrice * new BigInteger(balance.LevelRewardCoefficientMax * 100f) / 100);
        Assert.Equal(2, setup.CurrentPlayerLvl);

        // Both balances are read after the window has opened, so the differences below measure
        // only what the closing callback pays.
        var money = PortfolioManager.Money.Value;
        int boxes = PortfolioManager.CarBoxes.Value;
        setup.OnClosed!(false);
        Assert.Equal(money + setup.Reward, PortfolioManager.Money.Value);
        Assert.Equal(boxes + 1, PortfolioManager.CarBoxes.Value);
        Assert.Equal(1, game.Resolve<BoostersManager>().LevelUpRewardSkip);
        Assert.Contains(AnalyticsEvents.TutorialFirstLevelUpClosed, events);
    }

    [Fact]
    public void Declined_rewards_raise_the_offer_and_the_second_offer_resets_the_counter()
    {
        using var game = new HeadlessGame();
        var row = SpecialRewardOffersBalanceConfig.Instance!.GetById(nameof(RewardOffersType.LevelUp))!;
        var boosters = game.Resolve<BoostersManager>();
        // Each row gives the skip counter before the level-up, the coefficient expected in the
        // offer, and the counter afterwards. Reaching the first threshold changes the coefficient
        // but keeps the counter, while the second sets it back to 0. The last row, 3 past the
        // second threshold, shows that the counter need not match it exactly.
        var cases = new (int skips, float coefficient, int skipsAfter)[]
        {
            (0, row.BaseCoefficient, 0),
            ((int)row.FirstOfferSkips, row.FirstOfferCoefficient, (int)row.FirstOfferSkips),
            ((int)row.SecondOfferSkips, row.SecondOfferCoefficient, 0),
            ((int)row.SecondOfferSkips + 3, row.SecondOfferCoefficient, 0),
        };
        foreach (var (skips, coefficient, skipsAfter) in cases)
        {
            // One game serves all rows, so the previous level-up window is hidden before the next
            // one opens. The player's level keeps rising from row to row, but the counter is set
            // anew each time.
            game.Resolve<UiManager>().HideAllWindows();
            boosters.LevelUpRewardSkip = skips;
            var setup = OpenLevelUp(game).Setup!;
            Assert.Equal(coefficient, setup.SpecialCoeff);
            Assert.Equal(coefficient != row.BaseCoefficient, setup.IsSpecialReward);
            Assert.Equal(skipsAfter, boosters.LevelUpRewardSkip);
        }
    }

    [Fact]
    public void Radio_tower_pays_five_seconds_of_the_other_locations_every_fifth_second()
    {
        using var game = new HeadlessGame();
        var controller = Controller(game);
        var locations = game.Resolve<LocationsManager>();
        // Cars lap the real track: keep their finish rewards out of the tower's income.
        locations.CurrentLocation!._finishLine.SetActive(false);

        // One opened location: no tower income at all.
        var before = PortfolioManager.Money.Value;
        // Six seconds is longer than one five-second payout cycle, so a tower that was wrongly
        // running would have paid by now.
        game.Run(6f);
        Assert.Equal(before, PortfolioManager.Money.Value);

        // A second opened location starts the tower; seconds 1..4 only move the counter.
        PortfolioManager.IsLocatorInfoShown = true;
        locations.Locations[1].MapData.IsEverOpenedByPlayer = true;
        controller.CheckForLocatorTowerIncome();
        // Income for one second, doubled, then scaled by the coefficient in thousandths so that
        // the sum stays in whole numbers. Earnings of 7 with a coefficient of 0.25 give 7 * 2 *
        // 250 / 1000 = 3. A result cut down to 0 is raised to 1, so the smallest payout is 5.
        var second = game.Resolve<ActualGameState>().GetOfflineEarningForAllLocations(true, 1.0) * 2
            * new BigInteger(GameBalanceConfig.Main.LocatorsRewardCoefficient * 1000f) / 1000;
        if (second.IsZero) second = BigInteger.One;

        before = PortfolioManager.Money.Value;
        // The checks stand at 4.5 and 5.5 seconds, half a second either side of the payout, so a
        // frame of drift cannot move it across a check.
        game.Run(4.5f);
        Assert.Equal(before, PortfolioManager.Money.Value);
        game.Run(1f);
        Assert.Equal(before + second * 5, PortfolioManager.Money.Value);
    }

    [Fact]
    public void Chase_camera_trails_a_vehicle_of_the_current_location()
    {
        using var game = new HeadlessGame();
        game.Run(8f); // the first car spawns and sets off
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        // Inactive objects are searched as well, so the test does not depend on the chase camera
        // being switched on.
        var chase = location.SceneObject.GetComponentInChildren<Sources.Utils.ActiveCamera>(includeInactive: true)!;
        Assert.NotNull(chase.FollowedVehicle);
        Assert.Contains(chase.FollowedVehicle, location.ActiveVehicles);
        var gap = System.Numerics.Vector3.Distance(chase.Transform.Position, chase.FollowedVehicle!.Transform.Position);
        Assert.True(gap < 8f, $"the chase rig is {gap} m from its vehicle");
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Unlocked_car_waits_until_it_is_collected(bool unlocked, bool collected, bool expected)
    {
        using var game = new HeadlessGame();
        // Only the first part of the first location is changed. The rows that expect false
        // therefore also need every other part of a fresh game not to count as an unlocked car.
        var part = game.Resolve<LocationsManager>().Locations[0].MapData.MegaVehiclesParts[0];
        part.IsUnlocked = unlocked;
        part.IsCollected = collected;
        Assert.Equal(expected, Controller(game).HaveUnlockedCar());
    }
}

[Collection(PortfolioCollection.Name)]
public class GameEffectsTests
{
    [Fact]
    public void Fresh_install_starts_with_everything_on_and_switches_persist()
    {
        using var game = new HeadlessGame();
        var effects = game.Main.FindComponent<GameEffects>()!;
        var audio = game.Main.FindComponent<AudioManager>()!;
        Assert.True(effects.IsSoundsEnabled && effects.IsMusicEnabled && effects.IsVibrationEnabled);
        Assert.True(audio.IsSoundsEnabled && audio.IsMusicEnabled);

        effects.SetMusicEnabled(false);
        effects.SetSoundEnabled(false);
        Assert.False(audio.IsMusicEnabled);
        Assert.False(audio.IsSoundsEnabled);
        // The fallback of -1 keeps a missing music or sound key from passing as a stored 0.
        // Vibration was not switched here, so it reads as 1 whether its key was stored or not.
        Vaskelt.Engine.Storage.Preferences.Reload();
        Assert.Equal(0, Vaskelt.Engine.Storage.Preferences.GetInt(GameEffects.MUSIC_KEY, -1));
        Assert.Equal(0, Vaskelt.Engine.Storage.Preferences.GetInt(GameEffects.SOUNDS_KEY, -1));
        Assert.Equal(1, Vaskelt.Engine.Storage.Preferences.GetInt(GameEffects.VIBRATION_KEY, 1));
    }
}
