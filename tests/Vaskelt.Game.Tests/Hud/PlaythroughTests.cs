using System.Numerics;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.WorldSpaceUI;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Saves;
using Xunit.Abstractions;

namespace Vaskelt.Game.Tests.Hud;

/// <summary>
/// The real game, headless, from a fresh data folder, played by a bot through the heads-up display for
/// twenty simulated minutes: it upgrades whenever the button can be pressed, levels up when the bar is
/// full (closing the reward window), and taps a car every few seconds.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class PlaythroughTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    private const int Minutes = 20;
    private const int LoadFrames = 600;
    private const int CloseFrames = 1200;

    [Fact]
    public void Twenty_minutes_of_play_reach_the_second_location_and_every_coin_is_accounted_for()
    {
        using var portfolio = new PortfolioFixture();
        var world = new World(portfolio.Clock);
        var app = GameEntry.Start(world, new GameLaunchOptions { Headless = true });
        try
        {
            bool Loading() => world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null || world.Scenes.GetSceneByName(GameEntry.MainSceneName) == null;
            for (int i = 0; i < LoadFrames && Loading(); i++) world.Step(Frame);
            Assert.False(Loading(), $"The main scene did not load in {LoadFrames} frames.");
            var main = world.Scenes.GetSceneByName(GameEntry.MainSceneName)!;
            var container = main.FindComponent<GameInstaller>()!.Container!;
            var hud = main.FindComponent<HUDController>()!;
            var ui = container.Resolve<UiManager>();
            var state = container.Resolve<ActualGameState>();
            var locations = container.Resolve<LocationsManager>();
            var bus = container.Resolve<SignalBus>();
            var flyOffs = container.Resolve<FlyOffText.Factory>().Pool;

            // The ledger: every coin that comes in or goes out, from the moment the bot takes over.
            BigInteger ledger = PortfolioManager.Money.Value, finishIncome = 0;
            int finishes = 0, flyOffsSeen = 0, upgrades = 0, levelUps = 0, taps = 0;
            bus.Subscribe<FinishLineCrossedSignal>(_ =>
            {
                finishes++;
                finishIncome += state.ActualFinishReward.Value;
                ledger += state.ActualFinishReward.Value;
            });
            // A kill during the bot's own tap is already in that tap's money change.
            bool acting = false;
            bus.Subscribe<BurningVehicleTapped>(_ => { if (!acting) ledger += state.ActualTapKillReward.Value; });
            bus.Subscribe<VehicleDestroyedRewardSignal>(_ => { if (!acting) ledger += state.ActualKillReward.Value; });
            var random = new Random(11);
            int secondOpening = locations.ActualAndOrderedLocations[1].OpeningLevel;

            // Every operation of the bot runs between frames, so its own money change is exact.
            void Act(Action action)
            {
                var before = PortfolioManager.Money.Value;
                acting = true;
                action();
                acting = false;
                ledger += PortfolioManager.Money.Value - before;
            }

            int frames = Minutes * 60 * 60;
            for (int i = 1; i <= frames; i++)
            {
                world.Step(Frame);
                flyOffsSeen = Math.Max(flyOffsSeen, flyOffs.ActiveCount);
                if (i % 6 != 0) continue;
                if (ui.IsAnyWindowOpened())
                {
                    // As the Escape key would: the top element may be an effect or the investment button.
                    Act(() => ui.PressEscape());
                    continue;
                }
                var button = hud._locationUpgradeButton;
                if (button.IsInteractable)
                {
                    Act(() => { button.OnPointerDown(); button.OnPointerUp(); });
                    upgrades++;
                }
                if (hud._levelUpButton.SceneObject.ActiveInHierarchy)
                {
                    Act(() => hud._levelUpButton.OnClick.Invoke());
                    levelUps++;
                }
                if (i % 300 == 0 && locations.CurrentLocation!.ActiveVehicles.Count > 0)
                {
                    var cars = locations.CurrentLocation.ActiveVehicles;
                    var car = cars[random.Next(cars.Count)];
                    Act(car.OnTap);
                    taps++;
                }
            }
            // Close what is still open. The top may be an effect that ignores Escape and ends on its own, so the
            // world runs on between presses.
            for (int i = 0; i < CloseFrames && ui.IsAnyWindowOpened(); i++)
            {
                if (i % 6 == 0) Act(() => ui.PressEscape());
                world.Step(Frame);
            }
            Assert.False(ui.IsAnyWindowOpened(), "Still open after closing: " + string.Join(", ", ui.WindowsStack.Select(w => w.GetType().Name)));
            world.Step(Frame);

            var desert = locations.CurrentLocation!.MapData;
            output.WriteLine($"Level {PortfolioManager.Level.Value}, money {PortfolioManager.Money.Value}, location level {desert.LocationLevel}, "
                + $"cars {desert.CarsLevel}, stars {desert.MaxStars}; {finishes} finishes paying {finishIncome}, {upgrades} upgrades, "
                + $"{levelUps} level-ups, {taps} taps, at most {flyOffsSeen} fly-off texts at once (pool {flyOffs.TotalCount}).");

            Assert.True(PortfolioManager.Level.Value >= secondOpening, $"level {PortfolioManager.Level.Value} < {secondOpening}");
            Assert.True(finishes > 100);
            Assert.True(flyOffsSeen > 0);
            Assert.Equal(ledger, PortfolioManager.Money.Value);
            var errors = portfolio.Log.Errors;
            Assert.True(errors.Count == 0, string.Join("\n", errors.Distinct()));

            // What is on disk reloads into the same state.
            var snapshot = (PortfolioManager.Money.Value, PortfolioManager.Level.Value, PortfolioManager.Experience.Value,
                PortfolioManager.CarBoxes.Value, desert.LocationLevel, desert.CarsLevel, desert.MaxStars);
            Assert.True(PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(10)));
            PortfolioManager.Load();
            var reloaded = PortfolioManager.GetMapData(desert.MapName)!;
            Assert.Equal(snapshot, (PortfolioManager.Money.Value, PortfolioManager.Level.Value, PortfolioManager.Experience.Value,
                PortfolioManager.CarBoxes.Value, reloaded.LocationLevel, reloaded.CarsLevel, reloaded.MaxStars));
        }
        finally
        {
            world.Quit();
            GameEntry.Shutdown(app);
        }
    }
}
