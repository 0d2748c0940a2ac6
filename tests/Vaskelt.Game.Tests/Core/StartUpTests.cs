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
            Assert.Same(current.Cameras[0], controller.ActiveCamera);

            // The camera button cycles through the location's cameras and back to the first.
            var seen = new List<Vaskelt.Engine.Rendering.Camera>();
            for (int i = 0; i < current.Cameras.Count; i++)
            {
                controller.ChangeCamera();
                seen.Add(controller.ActiveCamera!);
                Assert.Equal(1, current.Cameras.Count(c => c.SceneObject.ActiveInHierarchy));
            }
            Assert.Equal([.. current.Cameras.Skip(1), current.Cameras[0]], seen);

            // A finish pays the reward of that moment and one experience point.
            var reward = game.Resolve<ActualGameState>().ActualFinishReward.Value;
            Assert.True(reward > 0);
            var money = Sources.Game.Saves.PortfolioManager.Money.Value;
            var experience = Sources.Game.Saves.PortfolioManager.Experience.Value;
            controller.OnFinishLineCrossed(new Sources.Signals.FinishLineCrossedSignal());
            Assert.Equal(money + reward, Sources.Game.Saves.PortfolioManager.Money.Value);
            Assert.Equal(experience + 1, Sources.Game.Saves.PortfolioManager.Experience.Value);
            Assert.Empty(portfolio.Log.Errors);
            Assert.True(app.Analytics.IsStarted);
        }
    }
}

public class GameSignalsTests
{
    [Fact]
    public void Catalogue_is_declared_once_in_order_with_the_expecting_group_first()
    {
        var bus = new Vaskelt.Engine.Signals.SignalBus();
        Sources.Core.GameSignals.DeclareAll(bus);
        var names = bus.DeclaredSignals.Select(t => t.Name).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.True(names.IndexOf("MaxStarsUpdateSignal") < names.IndexOf("ChallengeLocationSelectedSignal"));
        Assert.True(names.IndexOf("ChallengeLocationSelectedSignal") < names.IndexOf("CarDetailObtainedSignal"));
        Assert.True(names.IndexOf("LocationChangedSignal") < names.IndexOf("CameraChangedSignal"));

        // An optional signal with nobody listening is silent; an undeclared one is an error.
        bus.Fire(new Sources.Signals.LevelUpSignal());
        Assert.Throws<InvalidOperationException>(() => bus.Fire(new object()));
    }
}
