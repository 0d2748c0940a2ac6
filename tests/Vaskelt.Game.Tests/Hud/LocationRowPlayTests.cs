using System.Numerics;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.Signals;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using Xunit.Abstractions;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>
/// The real game, headless, from a fresh data folder and without the development videos: a bot plays until
/// the second location is for sale, then buys it, travels back and forth with clicks on the row.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class LocationRowPlayTests(ITestOutputHelper output)
{
    private const int MaxMinutes = 60;

    [Fact]
    public void A_player_buys_the_second_location_through_the_row_and_travels_back()
    {
        var input = new ScriptedInput();
        using var game = new HeadlessGame(input: input);
        var hud = game.Main.FindComponent<HUDController>()!;
        var ui = game.Resolve<UiManager>();
        var locations = game.Resolve<LocationsManager>();
        var bus = game.Resolve<SignalBus>();
        var first = locations.Locations[0].LocationName;
        var second = locations.Locations[1].LocationName;
        LocationButton Button(string name) => hud.locationButtons.Single(b => b.locationName == name);
        int changes = 0;
        bus.Subscribe<LocationChangedSignal>(() => changes++);

        // A new location greets the player with a window or two: closed as a player would, with Escape.
        void CloseWindows()
        {
            for (int i = 0; i < 1200 && ui.IsAnyWindowOpened(); i++)
            {
                if (i % 6 == 0) ui.WindowsStack[^1].OnEscapePressed();
                game.World.Step(HeadlessGame.Frame);
            }
            Assert.False(ui.IsAnyWindowOpened(), "Still open: " + string.Join(", ", ui.WindowsStack.Select(w => w.GetType().Name)));
            // The last one fades out before the display takes presses again.
            game.Run(1f);
        }

        // A click in the middle of a control, through the pointer and the interface's hit test.
        void Click(Component control)
        {
            var rect = control.GetComponent<RectTransform>()!.ScreenRect;
            input.Click(rect.Center);
            input.Update();
            game.World.Step(HeadlessGame.Frame);
        }

        var target = Button(second);
        Assert.True(target._locationLockedState!.ActiveSelf);
        Assert.False(target.IsTravelEnabled);
        Assert.False(hud._locationAlertIcon!.ActiveSelf);

        // Upgrade and level up until the second location is for sale, then save up for it.
        int frames = 0;
        while (!(target._locationUnpurchasedState!.ActiveSelf && target.IsBuyPressable && !ui.IsAnyWindowOpened()))
        {
            Assert.True(frames < MaxMinutes * 3600, $"Not for sale in {MaxMinutes} minutes: level {PortfolioManager.Level.Value}, money {PortfolioManager.Money.Value}.");
            game.World.Step(HeadlessGame.Frame);
            if (++frames % 6 != 0) continue;
            if (ui.IsAnyWindowOpened())
            {
                ui.WindowsStack[^1].OnEscapePressed();
                continue;
            }
            if (target._locationUnpurchasedState.ActiveSelf)
            {
                // For sale at last: the alert says so, and the money is kept for the price.
                Assert.True(hud._locationAlertIcon.ActiveSelf);
                continue;
            }
            var upgrade = hud._locationUpgradeButton;
            if (upgrade.IsInteractable) { upgrade.OnPointerDown(); upgrade.OnPointerUp(); }
            if (hud._levelUpButton.SceneObject.ActiveInHierarchy) hud._levelUpButton.OnClick.Invoke();
        }
        output.WriteLine($"For sale and affordable after {frames / 3600f:F1} minutes at level {PortfolioManager.Level.Value}, money {PortfolioManager.Money.Value}.");
        var price = target.locationUnlockPrice;
        Assert.Equal(LocationsManager.GetLocationPrice(locations.Balance.GetLocation(second)!), price);
        Assert.True(PortfolioManager.Level.Value >= target.locationUnlockLevel);

        // Buy: the price goes, the location opens and becomes current.
        CloseWindows();
        var before = PortfolioManager.Money.Value;
        int changesBefore = changes;
        Click(target._openLocationButton!);
        Assert.Equal(second, locations.CurrentLocation!.LocationName);
        Assert.Equal(changesBefore + 1, changes);
        // Whatever the track paid in the two frames of the click is small next to the price.
        var paid = before - PortfolioManager.Money.Value;
        Assert.InRange(paid, price - price / 100, price);
        Assert.True(PortfolioManager.GetMapData(second)!.IsEverOpenedByPlayer);
        Assert.True(target.IsTravelEnabled);
        Assert.False(target._locationUnpurchasedState.ActiveSelf);
        Assert.Equal(HUDController.BorderCurrentSprite, target._locationBorderImage!.Sprite!.Name);
        Assert.False(hud._locationAlertIcon.ActiveSelf);

        // Back to the first location, and again to the second, for nothing.
        game.Run(2f);
        CloseWindows();
        Click(Button(first)._locationButton!);
        Assert.Equal(first, locations.CurrentLocation!.LocationName);
        Assert.Equal(HUDController.BorderCurrentSprite, Button(first)._locationBorderImage!.Sprite!.Name);
        game.Run(2f);
        CloseWindows();
        var money = PortfolioManager.Money.Value;
        Click(target._locationButton!);
        Assert.Equal(second, locations.CurrentLocation!.LocationName);
        Assert.True(PortfolioManager.Money.Value >= money);
        // The current location's button does nothing.
        int changesNow = changes;
        Click(target._locationButton!);
        Assert.Equal(changesNow, changes);
        Assert.Equal(changesBefore + 3, changes);

        var errors = game.Portfolio.Log.Errors;
        Assert.True(errors.Count == 0, string.Join("\n", errors.Distinct()));

        // What is on disk says the same after a reload.
        Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
        PortfolioManager.Load();
        Assert.True(PortfolioManager.GetMapData(second)!.IsEverOpenedByPlayer);
        Assert.Equal(second, PortfolioManager.LastOpenedLocation);
    }
}
