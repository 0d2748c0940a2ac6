using System.Numerics;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.Integrations;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Tutorial;

/// <summary>The tutorial's cancellations, lessons already learned and saves from before it, in the composed game.</summary>
[Collection(PortfolioCollection.Name)]
public class TutorialEdgeTests
{
    private static readonly string[] AllLessons =
    [
        PlayerFlags.CarEverBoosted, PlayerFlags.CarEverRescued, PlayerFlags.CarEverDestroyedByTap, PlayerFlags.TutorInvestmentGot,
        PlayerFlags.BoxEverUnlocked, PlayerFlags.AchievementEverGot,
    ];

    /// <summary>A fresh game in which every lesson but <paramref name="open"/> is learned and the first upgrade is bought.</summary>
    private static HeadlessGame GameWith(params string[] open)
    {
        var game = new HeadlessGame(beforeStart: _ =>
        {
            foreach (var flag in AllLessons)
                if (!open.Contains(flag)) PlayerFlags.Set(flag, true);
        });
        var map = game.Resolve<LocationsManager>().CurrentLocation!.MapData;
        map.LocationLevel = 2;
        game.Resolve<UpgradesManager>().UpdateValues();
        return game;
    }

    private static TutorialController Tutorial(HeadlessGame game) => game.Resolve<TutorialController>();

    private static IEnumerable<string> TutorialLog(HeadlessGame game) =>
        game.Portfolio.Log.Messages.Where(m => m.StartsWith("Tutorial", StringComparison.Ordinal));

    private static List<string> StepEvents(HeadlessGame game)
    {
        Assert.True(game.App.Analytics.Flush());
        return [.. Directory.GetFiles(game.App.Analytics.LogFolder, "*.jsonl")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.Contains("\"event\":\"Tutorial\"", StringComparison.Ordinal))];
    }

    /// <summary>Runs until <paramref name="until"/> holds, at most <paramref name="seconds"/>.</summary>
    private static bool RunUntil(HeadlessGame game, float seconds, Func<bool> until)
    {
        for (int i = 0; i < seconds / HeadlessGame.Frame; i++)
        {
            if (until()) return true;
            game.Play(HeadlessGame.Frame);
        }
        return until();
    }

    /// <summary>A moving car in the middle of the screen, clear of the display's controls.</summary>
    private static BaseVehicle CarInTheOpen(HeadlessGame game)
    {
        var cars = game.Resolve<LocationsManager>().CurrentLocation!.ActiveVehicles;
        var camera = game.Resolve<GameController>();
        var screen = RenderRegistry.Of(game.World).ScreenSize;
        bool Open(BaseVehicle c)
        {
            if (!c.IsAlive || c.IsOnStart || c.AI.Velocity < 3f) return false;
            var p = camera.ActiveCamera!.WorldToScreenPoint(c.Transform.Position, screen);
            return p.Z > 0 && p.X > screen.X * 0.2f && p.X < screen.X * 0.8f && p.Y > screen.Y * 0.3f && p.Y < screen.Y * 0.7f
                && UiEventSystem.Of(game.World).Raycast(new Vector2(p.X, p.Y)) == null;
        }
        Assert.True(RunUntil(game, 60f, () => cars.Any(Open)), "No car in the open.");
        return cars.First(Open);
    }

    /// <summary>Turns the car onto its roof where it is, at a standstill.</summary>
    private static void Overturn(BaseVehicle car)
    {
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(car.Transform.Forward, MathF.PI) * car.Transform.Rotation;
        car.Transform.Position += new Vector3(0, 1.5f, 0);
        var body = car.SceneObject.GetComponentInChildren<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(5, "speeds off")]
    [InlineData(5, "is wrecked")]
    [InlineData(5, "location changes")]
    [InlineData(7, "is wrecked")]
    [InlineData(7, "location changes")]
    public void A_vehicle_lesson_is_called_off_when_its_vehicle_no_longer_needs_it_and_nothing_is_recorded(int step, string what)
    {
        string flag = step == 5 ? PlayerFlags.CarEverRescued : PlayerFlags.CarEverDestroyedByTap;
        using var game = GameWith(flag);
        var car = CarInTheOpen(game);
        if (step == 5) Overturn(car);
        else car.TakeDamage(car.CurrentHp * 0.8f);
        Assert.True(RunUntil(game, 20f, () => Tutorial(game).ActiveTutorialStep == step), string.Join(" | ", TutorialLog(game)));
        Assert.Same(car, Tutorial(game).FingeredCar);
        Assert.True(Tutorial(game).Finger!.IsShown);

        switch (what)
        {
            case "speeds off":
                car.SceneObject.GetComponentInChildren<Rigidbody>()!.Velocity = car.Transform.Forward * 8f;
                break;
            case "is wrecked":
                car.Die();
                break;
            case "location changes":
                game.Resolve<LocationsManager>().LoadLocation(game.Resolve<LocationsManager>().ActualAndOrderedLocations[1].LocationName);
                break;
        }
        game.Play(TutorialController.WatchSeconds + 0.1f);

        Assert.Equal(0, Tutorial(game).ActiveTutorialStep);
        Assert.False(Tutorial(game).Finger!.IsShown);
        Assert.Contains($"Tutorial step {step} cancelled.", TutorialLog(game));
        Assert.False(PlayerFlags.Get(flag));
        Assert.Empty(StepEvents(game));
    }

    [Fact]
    public void Tapping_another_stuck_car_that_gets_rescued_completes_the_rescue_lesson()
    {
        using var game = GameWith(PlayerFlags.CarEverRescued);
        game.Resolve<LocationsManager>().CurrentLocation!.MapData.CarsLevel = 3;
        game.Resolve<UpgradesManager>().UpdateValues();
        var shown = CarInTheOpen(game);
        var cars = game.Resolve<LocationsManager>().CurrentLocation!.ActiveVehicles;
        Assert.True(RunUntil(game, 60f, () => cars.Any(c => c != shown && c.IsAlive && !c.IsOnStart)), $"{cars.Count} cars");
        var other = cars.First(c => c != shown && c.IsAlive && !c.IsOnStart);
        Overturn(shown);
        Assert.True(RunUntil(game, 20f, () => Tutorial(game).ActiveTutorialStep == 5));
        var pointedAt = Tutorial(game).FingeredCar!;
        var tapped = pointedAt == shown ? other : shown;
        Overturn(tapped);
        game.Play(1f);

        tapped.OnTap();

        Assert.Equal(0, Tutorial(game).ActiveTutorialStep);
        Assert.True(PortfolioManager.CarEverRescued);
        Assert.Single(StepEvents(game), e => e.Contains(AnalyticsEvents.StepRescueVehicle, StringComparison.Ordinal));
    }

    [Fact]
    public void An_investment_offer_left_to_fly_past_completes_its_lesson()
    {
        using var game = GameWith(PlayerFlags.TutorInvestmentGot);
        PortfolioManager.Level.Value = BoostersManager.MINIMUM_INVESTMENT_LEVEL;
        var ui = game.Resolve<UiManager>();
        float wait = 60f * (Sources.Balance.GameBalanceConfig.Main.InvestmentCooldownMinutes + 1.5f);
        Assert.True(RunUntil(game, wait, () => Tutorial(game).ActiveTutorialStep == 6), string.Join(" | ", TutorialLog(game)));
        var offer = ui.GetWindow<InvestmentButton>()!;
        Assert.Same(offer._button!.GetComponent<RectTransform>(), Tutorial(game).Finger!.Target);

        Assert.True(RunUntil(game, 60f, () => ui.GetWindow<InvestmentButton>() == null));
        game.Play(0.1f);

        Assert.Equal(0, Tutorial(game).ActiveTutorialStep);
        Assert.True(PortfolioManager.TutorInvestmentGot);
        Assert.Single(StepEvents(game), e => e.Contains(AnalyticsEvents.StepTutorInvestmentGot, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_location_lesson_called_off_for_want_of_money_and_started_again_reports_the_opening_once()
    {
        using var game = GameWith();
        var locations = game.Resolve<LocationsManager>();
        var second = locations.ActualAndOrderedLocations[1];
        var price = LocationsManager.GetLocationPrice(second)!.Value;
        PortfolioManager.Level.Value = second.OpeningLevel;
        for (int round = 0; round < 2; round++)
        {
            PortfolioManager.Money.Value = price;
            Assert.True(RunUntil(game, 3f, () => Tutorial(game).ActiveTutorialStep == 3), string.Join(" | ", TutorialLog(game)));
            var hud = game.Main.FindComponent<HUDController>()!;
            Assert.Same(hud.locationButtons[1].OpenButtonRect, Tutorial(game).Finger!.Target);
            PortfolioManager.Money.Value = 0;
            Assert.True(RunUntil(game, 3f, () => Tutorial(game).ActiveTutorialStep == 0));
        }
        Assert.Equal(2, TutorialLog(game).Count(m => m == "Tutorial step 3 cancelled."));

        // Opened later without the hand: the opening counts once.
        PortfolioManager.Money.Value = price;
        Assert.True(RunUntil(game, 3f, () => Tutorial(game).ActiveTutorialStep == 3));
        Assert.True(locations.BuyLocation(second));
        game.Play(1f);

        Assert.Single(StepEvents(game), e => e.Contains(AnalyticsEvents.StepSecondLocationOpen, StringComparison.Ordinal));
        Assert.Equal(0, Tutorial(game).ActiveTutorialStep);
    }

    [Fact]
    public void The_level_up_lesson_waits_for_the_upgrade_lesson_started_in_the_same_second()
    {
        using var game = new HeadlessGame(beforeStart: _ =>
        {
            foreach (var flag in AllLessons) PlayerFlags.Set(flag, true);
        });
        var tutorial = Tutorial(game);
        Assert.True(RunUntil(game, 2f, () => !tutorial.SomeTutorialStepIsActive));
        PortfolioManager.Money.Value = 1000;
        PortfolioManager.Experience.Value = PortfolioManager.CurrentLevelMaxExperience;
        game.Play(TutorialController.TickSeconds + 0.05f);
        Assert.Equal(1, tutorial.ActiveTutorialStep);

        game.Resolve<UpgradesManager>().UpgradeLocation();
        Assert.Equal(0, tutorial.ActiveTutorialStep);
        game.Play(TutorialController.TickSeconds + 0.05f);
        Assert.Equal(2, tutorial.ActiveTutorialStep);
        var hud = game.Main.FindComponent<HUDController>()!;
        Assert.Same(hud.LevelUpButton.GetComponent<RectTransform>(), tutorial.Finger!.Target);
    }

    /// <summary>A save of a player at level 4 with both first locations opened, and its preferences as <paramref name="preferences"/> makes them.</summary>
    private static HeadlessGame AdvancedPlayer(Action preferences)
    {
        string save;
        using (var first = new HeadlessGame())
        {
            PortfolioManager.Level.Value = 4;
            foreach (var map in PortfolioManager.Maps.Take(2)) map.IsEverOpenedByPlayer = true;
            first.Portfolio.SaveAndWait();
            save = File.ReadAllText(first.Portfolio.SavePath);
        }
        return new HeadlessGame(save, beforeStart: _ =>
        {
            Preferences.DeleteAll();
            preferences();
        });
    }

    [Theory]
    [InlineData("learned", false)]
    [InlineData("played before the tutorial", false)]
    [InlineData("lessons forgotten", true)]
    public void A_player_past_the_lessons_is_not_shown_them(string preferences, bool shown)
    {
        using var game = AdvancedPlayer(() =>
        {
            switch (preferences)
            {
                case "learned":
                    PortfolioManager.TutorialSeen = true;
                    foreach (var flag in AllLessons) PlayerFlags.Set(flag, true);
                    break;
                case "played before the tutorial":
                    break;
                case "lessons forgotten":
                    // Seen once, then cleared from the debug window: the lessons come again.
                    PortfolioManager.TutorialSeen = true;
                    break;
            }
        });
        game.Play(5f);

        Assert.Equal(!shown, TutorialLog(game).Contains("Tutorial is completed, skipping tutorial"));
        Assert.Equal(shown, Tutorial(game).IsRunning);
        Assert.Equal(shown, TutorialLog(game).Any(m => m.EndsWith("started.", StringComparison.Ordinal)));
        Assert.True(PortfolioManager.TutorialSeen);
    }
}
