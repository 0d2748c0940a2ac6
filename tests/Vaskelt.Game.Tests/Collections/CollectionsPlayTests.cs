/*
 * Plays one continuous session in which each step builds on the state the last one left. Level-ups
 * fill PortfolioManager.CarBoxes, the box window turns them into parts of the White mega-vehicle,
 * the card and the confirmation collect it, and the saved text then seeds a second game.
 * PortfolioManager is reached statically, so the first game is disposed before the second is
 * built. Game time moves only through Run, which is why nearly every click is followed by one
 * before the next window is looked up.
 */
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Collections;

/// <summary>
/// The shipped game, headless, from a fresh data folder: boxes earned by level-ups are opened through the
/// collection button and the windows, the first mega-vehicle is completed and collected, and the save
/// brings the same state back.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class CollectionsPlayTests
{
    [Fact]
    public void Boxes_from_level_ups_complete_a_mega_vehicle_that_is_collected_races_and_survives_a_restart()
    {
        // Only plain strings leave the first game's scope: the save text and the vehicle's id. The
        // second game has to find its own objects by that id.
        string save;
        string dozerId;
        using (var game = new HeadlessGame())
        {
            var ui = game.Resolve<UiManager>();
            var hud = game.Main.FindComponent<HUDController>()!;
            var bus = game.Resolve<SignalBus>();
            var desert = game.Resolve<LocationsManager>().CurrentLocation!;
            // PartsToUnlock of this vehicle sets the number of level-ups, the boxes expected and
            // the boxes opened, so the test follows the balance data instead of a fixed count.
            var dozer = desert.MegaVehicles.First(m => m.Order == MegaVehicleOrder.White);
            dozerId = dozer.MegaVehicleUniqId;
            var collected = new List<MegaVehicleCollectSignal>();
            bus.Subscribe<MegaVehicleCollectSignal>(collected.Add);
            var attribution = new List<AnalyticsEvent>();
            // Keeps only the events of the attribution backend. The lambda runs during the
            // level-ups too, so the list is emptied just before the collection is confirmed.
            game.App.Analytics.EventSent += e => { if (e.Backend == AnalyticsBackend.Attribution) attribution.Add(e); };

            // Level-ups taken without the video pay one box each.
            for (int i = 0; i < dozer.PartsToUnlock; i++)
            {
                // The maximum belongs to the current level, so it is read anew on each pass after
                // the last level-up has changed it.
                PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
                game.Run(0.1f);
                game.Resolve<GameController>().LevelUp();
                game.Run(0.1f);
                ui.GetWindow<LevelUpWindow>()!.OnCloseButtonPressed();
                CloseEverything(game, ui);
            }
            Assert.Equal(dozer.PartsToUnlock, PortfolioManager.CarBoxes.Value);
            var badge = hud._collectionWindowButton.SceneObject.GetComponent<CollectionButtonNotifier>()!;
            game.Run(0.1f);
            // Checks the badge, its counter and the counter's text in one comparison, so a failure
            // shows all three values together.
            Assert.Equal((true, true, dozer.PartsToUnlock.ToString()), (badge.IsBadgeShown, badge.IsCountShown, badge.CountText));

            // With boxes waiting, the collection button opens the box window over the collections.
            hud.CollectionButton.Click();
            game.Run(0.6f);
            var collections = ui.GetWindow<CollectionsWindow>()!;
            var boxWindow = ui.GetWindow<CarBoxWindow>()!;
            for (int box = 0; box < dozer.PartsToUnlock; box++)
            {
                // The offer must still stand before each opening, the last one included; it is
                // expected to end only when the count reaches zero.
                Assert.True(boxWindow.OffersFreeBox);
                boxWindow.OpenBoxButton.Click();
                game.Run(0.6f);
                var opening = ui.GetWindow<BoxUnlockWindow>()!;
                // Compares two booleans, so it also proves the negative: with 3 parts, boxes 0 and
                // 1 must not show the completed state, and box 2 must meet all four conditions.
                // The limit of 0.999 leaves room for rounding in the fill.
                Assert.Equal(box + 1 == dozer.PartsToUnlock, opening.IsNameShown && opening.StepCount == 1 && opening.CarName.Length > 0 &&
                    opening.Fill >= 0.999f);
                while (!opening.IsHidden) opening.TapToContinueButton.Click();
                // The taps above are made without any game time passing, so this lets time move on
                // before the box window is used again.
                game.Run(0.6f);
            }
            Assert.Equal(0, PortfolioManager.CarBoxes.Value);
            Assert.False(boxWindow.OffersFreeBox);
            boxWindow.CloseButton.Click();
            game.Run(0.6f);

            // The finished vehicle waits with its collect button; the card, then the confirmation, collect it.
            var element = collections.MegaVehiclesPanels[0].megaVehicleViewElements[0];
            Assert.True(element.IsCollectButtonShown);
            // The boxes are used up, so this sprite belongs to the finished vehicle that waits.
            // Once it is collected, the badge is expected to disappear.
            Assert.Equal("BoxesHudAmount_orange", badge.BadgeSprite);
            element.CollectButton.Click();
            game.Run(0.6f);
            var card = ui.GetWindow<CarInfoWindow>()!;
            Assert.True(card.IsActionShown && card.IsBonusInfoShown);
            card.ActionButton.Click();
            game.Run(0.6f);
            var confirm = ui.GetWindow<PrestigueConfirmWindow>()!;
            Assert.Equal(desert.LocationName, confirm.Setup!.LocationName);
            desert.MapData.LocationLevel = 7; // progress the collection is to reset
            attribution.Clear(); // the level-ups' own events
            // Pressed twice with no game time between, as an impatient player would. The single
            // signal and the single attribution event checked below prove that the second press
            // collects nothing more.
            confirm.AcceptButton.Click();
            confirm.AcceptButton.Click();
            game.Run(0.6f);

            Assert.Null(ui.GetWindow<CollectionsWindow>());
            Assert.Equal((desert.LocationName, dozerId), (Assert.Single(collected).LocationName, collected[0].VehicleUniqId));
            Assert.Single(attribution);
            Assert.Equal(nameof(AdjustTokens.Megacar_1_1), attribution[0].Label);
            // The level was set to 7 before confirming, so a value of 1 can only come from the
            // reset.
            Assert.Equal(1, desert.MapData.LocationLevel);
            Assert.False(badge.IsBadgeShown);

            // It joins the race of its location.
            game.Run(20f);
            Assert.Contains(desert.ActiveMegaVehicles, m => m.VehicleUniqId == dozerId);
            Assert.Empty(game.Portfolio.Log.Errors);
            game.World.Quit();
            // The result must be true before the file is read, otherwise the text could predate
            // the collection.
            Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
            save = File.ReadAllText(game.Portfolio.SavePath);
        }

        using var again = new HeadlessGame(existingSave: save);
        // Read before any game time runs, so the record shows what loading alone restored. The
        // parts are compared with the location's own PartsToUnlock.
        var record = PortfolioManager.GetMegaVehiclePartsToken("Desert", dozerId)!;
        var info = again.Resolve<LocationsManager>().GetMegaVehicleLocationInfo(dozerId)!;
        Assert.Equal((info.PartsToUnlock, true, true), (record.CollectedParts, record.IsUnlocked, record.IsCollected));
        Assert.Equal(0, PortfolioManager.CarBoxes.Value);
        again.Run(5f);
        // Nothing is clicked in this game, so the vehicle can be on the track only because of the
        // loaded record.
        Assert.Contains(again.Resolve<LocationsManager>().CurrentLocation!.ActiveMegaVehicles, m => m.VehicleUniqId == dozerId);
        Assert.Empty(again.Portfolio.Log.Errors);
    }

    /// <summary>Closes what the level-up left open (its effects, a rating prompt), as Escape would.</summary>
    internal static void CloseEverything(HeadlessGame game, UiManager ui)
    {
        // The limit of 20 presses ends the loop after about 12 seconds of game time even if a
        // window does not react to Escape.
        for (int i = 0; i < 20 && ui.IsAnyWindowOpened(); i++)
        {
            ui.PressEscape();
            game.Run(0.6f);
        }
        // Runs even when no window was open, so whatever the level-up started has time to end
        // before the next one.
        game.Run(3.5f);
    }
}
