/*
 * Checks what start-up leaves behind, once with a whole game and once with a bare signal bus. The
 * first class builds a HeadlessGame and walks its state in one long test: scenes, first location,
 * cameras, opening balance, then the payout of one finish. Its steps share that one game, so each
 * relies on what the earlier ones left. Progress is read through static members of
 * PortfolioManager, so the class joins the portfolio collection, whose tests xUnit does not run in
 * parallel with each other. The second class compares the declared signals with a hand-written
 * table.
 */
using Sources.Core;
using Sources.Game;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>The real start-up, headless: loading scene, main scene, installers and container.</summary>
[Collection(PortfolioCollection.Name)]
public class StartUpTests
{
    [Fact]
    public void Loading_scene_gives_way_to_a_composed_main_scene()
    {
        using var game = new HeadlessGame();
        var portfolio = game.Portfolio;
        var world = game.World;
        var app = game.App;
        Assert.True(game.SawLoadingScene);
        {
            // By now the loading scene must be gone, not merely inactive: the lookup by name finds
            // nothing.
            Assert.Null(world.Scenes.GetSceneByName(GameEntry.LoadingSceneName));
            var main = world.Scenes.ActiveScene;
            Assert.Equal(GameEntry.MainSceneName, main?.Name);
            Assert.NotNull(main!.FindComponent<AudioManager>());

            // The first listed location is loaded, opened and recorded, and its first camera shows it.
            var locations = main.FindComponent<LocationsManager>()!;
            var controller = main.FindComponent<GameController>()!;
            var current = locations.CurrentLocation!;
            Assert.Equal(locations.Locations[0].LocationName, current.LocationName);
            Assert.True(current.MapData.IsEverOpenedByPlayer);
            Assert.Equal(current.LocationName, Sources.Game.Saves.PortfolioManager.LastOpenedLocation);
            // The camera walk below depends on this: it counts from the first camera as the
            // starting point.
            Assert.Same(current.Cameras[0], controller.ActiveCamera);

            // The camera button cycles through the location's cameras and back to the first.
            var seen = new List<Vaskelt.Engine.Rendering.Camera>();
            // One press per camera makes a full round. With three cameras, starting on 0, the
            // presses show 1, 2 and 0.
            for (int i = 0; i < current.Cameras.Count; i++)
            {
                controller.ChangeCamera();
                seen.Add(controller.ActiveCamera!);
                // Checked after every press, so a switch that leaves the old camera's object on,
                // or turns both off, fails at that press.
                Assert.Equal(1, current.Cameras.Count(c => c.SceneObject.ActiveInHierarchy));
            }
            // The expected order is the list rotated by one, because the starting camera is only
            // seen again on the last press.
            Assert.Equal([.. current.Cameras.Skip(1), current.Cameras[0]], seen);

            // A new game starts on the shipped balance table: its start money and its first experience need.
            var shipped = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "balance", "GameBalanceConfig.tsv"))
                .Select(l => l.Split('\t')).Where(c => c.Length >= 2).ToDictionary(c => c[0], c => c[1]);
            // Compared as text, so the table has to write the amount in plain digits, just as the
            // number prints itself.
            Assert.Equal(shipped["StartMoney"], Sources.Game.Saves.PortfolioManager.Money.Value.ToString());
            Assert.Equal(int.Parse(shipped["ExperienceStep"]) + int.Parse(shipped["ExperienceBias"]),
                Sources.Game.Saves.PortfolioManager.CurrentLevelMaxExperience);

            // A finish pays the reward of that moment and one experience point.
            var reward = game.Resolve<ActualGameState>().ActualFinishReward.Value;
            // A reward of zero would let the money check below pass even if nothing had been paid.
            Assert.True(reward > 0);
            // Money and experience are noted before the finish, since the handler changes both and
            // the checks are on the difference.
            var money = Sources.Game.Saves.PortfolioManager.Money.Value;
            var experience = Sources.Game.Saves.PortfolioManager.Experience.Value;
            // The handler is called directly instead of through the bus, so only the controller's
            // own payout is measured. The signal carries no vehicle, and the payout has to work
            // without one.
            controller.OnFinishLineCrossed(new Sources.Signals.FinishLineCrossedSignal());
            Assert.Equal(money + reward, Sources.Game.Saves.PortfolioManager.Money.Value);
            Assert.Equal(experience + 1, Sources.Game.Saves.PortfolioManager.Experience.Value);
            // Asked last, so that an error logged in any step above fails the test too.
            Assert.Empty(portfolio.Log.Errors);
            Assert.True(app.Analytics.IsStarted);
        }
    }
}

/// <summary>
/// Guards the signal catalogue. Adding, moving or regrouping a signal, or renaming one of its
/// public members, needs the same change in the table below.
/// </summary>
public class GameSignalsTests
{
    // The whole catalogue in declaration order: name, expects a listener (group A) or not (group B), public fields.
    public static readonly (string Name, bool Expecting, string Fields)[] Catalogue =
    [
        ("FinishLineCrossedSignal", true, "Vehicle"),
        ("VehicleDestroyedSignal", true, "Vehicle"),
        ("InvestmentIgnoreSignal", true, ""),
        ("BoosterStateChangedSignal", true, "BoosterType IsBoosterActive"),
        ("CascadeBoosterStateChangedSignal", true, "BoosterType IsBoosterActive"),
        ("GamePausedSignal", true, ""),
        ("LanguageSwichedSignal", true, "LanguageId"),
        ("LocationSuspendSignal", true, "locationName"),
        ("GameQuitSignal", true, ""),
        ("MegaVehicleCollectSignal", true, "LocationName VehicleUniqId"),
        ("ChallengeTimeUpdateSignal", true, "Time Seconds"),
        ("ChallengeGoalCounterUpdateSignal", true, "GoalText"),
        ("CarBoxUnlockedSignal", true, "BoxInfo"),
        ("MaxStarsUpdateSignal", true, ""),
        ("ChallengeLocationSelectedSignal", true, ""),
        ("ITargetDiedSignal", false, "Target"),
        ("ZombieDiedSignal", false, "Zombie"),
        ("CarDetailObtainedSignal", false, "IsUnlocked"),
        ("ChallengeStateChangedSignal", false, "State"),
        ("InvestmentWindowClosedSignal", false, ""),
        ("InvestmentWindowOpenedSignal", false, ""),
        ("UpgradeSignal", false, "UpgradeType"),
        ("AutoUpgradeSignal", false, "IsAutoUpgradeActive"),
        ("LocationChangedSignal", false, "IsFirstLoad ForceMainCameraActive"),
        ("CameraChangedSignal", false, "Camera"),
        ("LevelUpSignal", false, ""),
        ("VehicleBoostedSignal", false, "Vehicle"),
        ("BurningVehicleTapped", false, "Vehicle"),
        ("VehicleDestroyedRewardSignal", false, "Vehicle"),
        ("VehicleRescuedSignal", false, "Vehicle"),
        ("CarBoxWindowSignal", false, "IsOpening"),
        ("CollectionWindowSignal", false, "IsOpening"),
        ("CollectionWindowTabSwitchedSignal", false, "IsOnAchievements"),
    ];

    [Fact]
    public void Catalogue_is_declared_whole_in_order_in_its_two_groups_with_its_fields()
    {
        var bus = new Vaskelt.Engine.Signals.SignalBus();
        Sources.Core.GameSignals.DeclareAll(bus);
        // Collects public instance fields and properties alike, so a signal may use either.
        // Ordinal sorting makes the result independent of declaration order: LocationChangedSignal
        // gives "ForceMainCameraActive IsFirstLoad".
        static string FieldsOf(Type t) => string.Join(" ",
            t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name)
                .Concat(t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(p => p.Name))
                .OrderBy(n => n, StringComparer.Ordinal));
        var declared = bus.DeclaredSignals
            .Select(t => (Name: t.Name, Expecting: bus.ExpectsSubscriber(t), Fields: FieldsOf(t), t.Namespace))
            .ToList();

        // Both sides become lines such as "UpgradeSignal B [UpgradeType]" and are compared as
        // sequences, so order counts as well as content. The table's names are sorted the same way
        // as the reflected ones, and dropping empty entries turns a signal without fields into
        // "[]".
        Assert.Equal(
            Catalogue.Select(c => $"{c.Name} {(c.Expecting ? "A" : "B")} [{string.Join(" ", c.Fields.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n, StringComparer.Ordinal))}]"),
            declared.Select(d => $"{d.Name} {(d.Expecting ? "A" : "B")} [{d.Fields}]"));
        // The lines above hold only short type names, so a signal of the same name from another
        // namespace would pass without this check.
        Assert.All(declared, d => Assert.Equal("Sources.Signals", d.Namespace));

        // An optional signal with nobody listening is silent; an undeclared one is an error.
        bus.Fire(new Sources.Signals.LevelUpSignal());
        // The type fired here is plain object, which is not in the catalogue and so was not
        // declared.
        Assert.Throws<InvalidOperationException>(() => bus.Fire(new object()));
    }
}
