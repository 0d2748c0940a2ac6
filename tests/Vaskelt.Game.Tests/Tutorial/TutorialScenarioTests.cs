using System.Numerics;
using System.Text.Json;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.Integrations;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;
using Xunit.Abstractions;

namespace Vaskelt.Game.Tests.Tutorial;

/// <summary>
/// The tutorial in the composed game, from a fresh data folder, played by a bot that taps only where the
/// hand points. Where play would take long or need luck (a stuck car, a burning one, the levels of the
/// second location) the test sets the state up as play would bring it; the bot does the rest.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class TutorialScenarioTests(ITestOutputHelper output)
{
    // The custom events of the steps (the windows the steps lead to send their own as well).
    private static readonly HashSet<string> StepCustomEvents =
    [
        AnalyticsEvents.TutorialUpgrade, AnalyticsEvents.TutorialFirstLevelUp, AnalyticsEvents.TutorialBoostVehicle,
        AnalyticsEvents.TutorialRescueVehicle, AnalyticsEvents.TutorialInvestment, AnalyticsEvents.TutorialVehicleDestroyedByTap,
        AnalyticsEvents.TutorialBoxUnlocked, AnalyticsEvents.TutorialAchievementGot,
    ];

    /// <summary>One start of the game, with the bot and what it sent to analytics.</summary>
    private sealed class Run : IDisposable
    {
        public HeadlessGame Game { get; }
        public TutorialBot Bot { get; }
        public TutorialController Tutorial => Game.Resolve<TutorialController>();

        public Run(string? save = null, string? preferences = null, DateTime? utc = null)
        {
            var input = new ScriptedInput();
            Game = new HeadlessGame(save, input, beforeStart: p =>
            {
                if (preferences != null) File.WriteAllText(Path.Combine(p.DataDir, Preferences.FileName), preferences);
                Preferences.Reload();
                if (utc != null) p.Clock.SetUtc(utc.Value);
            });
            Bot = new TutorialBot(Game, input);
        }

        /// <summary>Closes the game and starts it again on its save and preferences.</summary>
        public Run Restart(List<(string Event, string Value)> sent)
        {
            Game.Portfolio.SaveAndWait();
            string save = File.ReadAllText(Game.Portfolio.SavePath);
            string prefs = File.ReadAllText(Path.Combine(Game.Portfolio.DataDir, Preferences.FileName));
            var utc = Game.Portfolio.Clock.UtcNow;
            sent.AddRange(TutorialEvents());
            Dispose();
            return new Run(save, prefs, utc);
        }

        /// <summary>The tutorial's events in this run's analytics log: the step events' value, or the custom event's name.</summary>
        public List<(string Event, string Value)> TutorialEvents()
        {
            Assert.True(Game.App.Analytics.Flush());
            var events = new List<(string, string)>();
            foreach (var file in Directory.GetFiles(Game.App.Analytics.LogFolder, "*.jsonl").Order())
                foreach (var line in File.ReadAllLines(file))
                {
                    using var doc = JsonDocument.Parse(line);
                    string name = doc.RootElement.GetProperty("event").GetString()!;
                    if (name == AnalyticsEvents.Tutorial)
                        events.Add((name, doc.RootElement.GetProperty("params").GetProperty(AnalyticsEvents.TutorialStepCompleted).GetProperty("value").GetString()!));
                    else if (StepCustomEvents.Contains(name)) events.Add((name, ""));
                }
            return events;
        }

        public IEnumerable<string> TutorialLog => Game.Portfolio.Log.Messages.Where(m => m.StartsWith("Tutorial", StringComparison.Ordinal));

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Plays until <paramref name="step"/> has been learned; the bot meets any other lesson on the way.</summary>
    private static void PlayStep(Run run, int step, float within)
    {
        string done = $"Tutorial step {step} completed.";
        Assert.True(run.Bot.Play(within, () => run.TutorialLog.Contains(done)),
            $"Step {step} was not learned; running {run.Tutorial.ActiveTutorialStep}. Log: {string.Join(" | ", run.TutorialLog)}; {Describe(run)}");
    }

    private static string Describe(Run run)
    {
        var f = run.Tutorial.Finger!;
        var ui = UiEventSystem.Of(run.Game.World).Raycast(f.ScreenPoint)?.SceneObject.Name;
        var car = run.Tutorial.FingeredCar;
        var windows = string.Join(",", run.Game.Resolve<UiManager>().WindowsStack.Select(w => w.GetType().Name));
        var screen = RenderRegistry.Of(run.Game.World).ScreenSize;
        var at = car == null ? default : run.Game.Resolve<GameController>().ActiveCamera!.WorldToScreenPoint(car.Transform.Position, screen);
        return $"finger at {f.ScreenPoint} shown {f.IsShown} over {ui ?? "-"}; windows [{windows}]; car {car?.SceneObject.Name} at {at} alive {car?.IsAlive} start {car?.IsOnStart} "
            + $"speed {car?.AI.Velocity} cooldown {car?.IsTapCooldown} ghost {car?.AI.IsInvulnerable} hp {car?.GetHpRatio()}";
    }

    /// <summary>A car on its way round in the open, not behind a control of the display; waits for one.</summary>
    private static BaseVehicle RunningCar(Run run)
    {
        var cars = run.Game.Resolve<LocationsManager>().CurrentLocation!.ActiveVehicles;
        var camera = run.Game.Resolve<GameController>();
        var events = UiEventSystem.Of(run.Game.World);
        var screen = RenderRegistry.Of(run.Game.World).ScreenSize;
        bool InTheOpen(BaseVehicle c)
        {
            if (!c.IsAlive || c.IsOnStart || c.AI.Velocity < 3f) return false;
            var p = camera.ActiveCamera!.WorldToScreenPoint(c.Transform.Position, screen);
            var point = new Vector2(p.X, p.Y);
            return p.Z > 0 && point.X > screen.X * 0.2f && point.X < screen.X * 0.8f && point.Y > screen.Y * 0.3f && point.Y < screen.Y * 0.7f
                && events.Raycast(point) == null;
        }
        Assert.True(run.Bot.Play(60f, () => cars.Any(InTheOpen)), "No car in the open.");
        return cars.First(InTheOpen);
    }

    private const string Restarted = "(restart)";

    [Fact]
    public void A_bot_tapping_where_the_hand_points_learns_every_lesson_in_order_across_a_restart()
    {
        var sent = new List<(string Event, string Value)>();
        var log = new List<string>();
        var run = new Run();
        try
        {
            // The first cars and the first affordable upgrade come within seconds, in either order.
            PlayStep(run, 4, 30f);
            PlayStep(run, 1, 60f);
            Assert.True(PortfolioManager.CarEverBoosted);
            Assert.Contains("vehicle", run.Bot.Tapped);
            // The level-up: the experience of the first finishes.
            PlayStep(run, 2, 240f);
            Assert.Equal(2, PortfolioManager.Level.Value);
            // The level-up's reward, taken when its window closes, holds a box.
            PlayStep(run, 8, 30f);
            Assert.True(PortfolioManager.BoxTutorPassed);

            // A first star of the location; the game is closed while the hand shows the collections.
            var map = run.Game.Resolve<LocationsManager>().CurrentLocation!.MapData;
            map.MaxStars = 1;
            Assert.True(run.Bot.Play(5f, () => run.Tutorial.ActiveTutorialStep == 9));
            log.AddRange(run.TutorialLog);
            log.Add(Restarted);
            run = run.Restart(sent);
            // It comes back on the same lesson, not on one already learned.
            PlayStep(run, 9, 5f);
            Assert.True(PortfolioManager.AchievementTutorPassed);

            // A car turned over on its roof in a crash, stopped where it landed.
            var stuck = RunningCar(run);
            stuck.Transform.Rotation = Quaternion.CreateFromAxisAngle(stuck.Transform.Forward, MathF.PI) * stuck.Transform.Rotation;
            stuck.Transform.Position += new Vector3(0, 1.5f, 0);
            var body = stuck.SceneObject.GetComponentInChildren<Vaskelt.Engine.Physics.Rigidbody>()!;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            PlayStep(run, 5, 20f);
            Assert.True(PortfolioManager.CarEverRescued);

            // A car badly hurt in a crash.
            var burning = RunningCar(run);
            burning.TakeDamage(burning.CurrentHp * 0.8f);
            PlayStep(run, 7, 5f);
            Assert.True(PortfolioManager.CarEverDestroyedByTap);

            // Level 3: the investment offer comes within its cooldown.
            PortfolioManager.Level.Value = 3;
            PlayStep(run, 6, 60f * (Sources.Balance.GameBalanceConfig.Main.InvestmentCooldownMinutes + 1.5f));
            Assert.True(PortfolioManager.TutorInvestmentGot);

            // The second location's level, and its price.
            var second = run.Game.Resolve<LocationsManager>().ActualAndOrderedLocations[1];
            PortfolioManager.Level.Value = second.OpeningLevel;
            PortfolioManager.Money.Value += LocationsManager.GetLocationPrice(second)!.Value;
            PlayStep(run, 3, 5f);
            Assert.True(PortfolioManager.GetMapData(second.LocationName)!.IsEverOpenedByPlayer);

            // Nothing left that counts: the tutorial stops for good.
            Assert.True(run.Bot.Play(5f, () => !run.Tutorial.IsRunning));
            Assert.True(run.Tutorial.IsTutorialComplete());
            Assert.Contains("Tutorial is completed, stopping tutorial.", run.TutorialLog);
            Assert.False(run.Tutorial.Finger!.IsShown);
            int taps = run.Bot.Taps;
            run.Bot.Play(5f);
            Assert.Equal(taps, run.Bot.Taps);

            // Started again, it stays quiet.
            log.AddRange(run.TutorialLog);
            log.Add(Restarted);
            run = run.Restart(sent);
            run.Bot.Play(3f);
            Assert.Contains("Tutorial is completed, skipping tutorial", run.TutorialLog);
            Assert.DoesNotContain(run.TutorialLog, m => m.Contains("started", StringComparison.Ordinal));
            sent.AddRange(run.TutorialEvents());
        }
        finally
        {
            foreach (var m in run.TutorialLog) output.WriteLine(m);
            run.Dispose();
        }

        // Each lesson ran once, start to end, one at a time; the restart came in the middle of step 9, which began again.
        var learned = new List<int>();
        int running = 0;
        foreach (var line in log)
        {
            // A step under way when the game closed is not learned: it begins again.
            if (line == Restarted) running = 0;
            var parts = line.Split(' ');
            if (parts.Length != 4 || parts[1] != "step") continue;
            int step = int.Parse(parts[2]);
            if (parts[3] == "started.")
            {
                Assert.Equal(0, running);
                running = step;
            }
            else if (parts[3] == "completed.")
            {
                Assert.Equal(step, running);
                running = 0;
                learned.Add(step);
            }
        }
        Assert.Equal(Enumerable.Range(1, 9), learned.Order());
        // The first four come with the first minutes of play; the rest in the order the test set them up.
        Assert.Equal([1, 2, 4, 8], learned.Take(4).Order());
        Assert.Equal([9, 5, 7, 6, 3], learned.Skip(4));
        Assert.Equal(learned.Select(s => AnalyticsEvents.TutorialSteps[s - 1]), sent.Where(e => e.Event == AnalyticsEvents.Tutorial).Select(e => e.Value));
        string[] custom = [.. sent.Where(e => e.Event != AnalyticsEvents.Tutorial).Select(e => e.Event)];
        string[] expected = [.. learned.Select(s => s switch
        {
            1 => AnalyticsEvents.TutorialUpgrade, 2 => AnalyticsEvents.TutorialFirstLevelUp, 4 => AnalyticsEvents.TutorialBoostVehicle,
            5 => AnalyticsEvents.TutorialRescueVehicle, 6 => AnalyticsEvents.TutorialInvestment, 7 => AnalyticsEvents.TutorialVehicleDestroyedByTap,
            8 => AnalyticsEvents.TutorialBoxUnlocked, 9 => AnalyticsEvents.TutorialAchievementGot, _ => "",
        }).Where(e => e.Length > 0)];
        Assert.Equal(expected, custom);
    }
}
