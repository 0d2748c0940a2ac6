using Content.Dev;
using Sources.Game;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Combat;

/// <summary>Zombies and towers in the composed game, brought on by the developer view as their challenges would.</summary>
[Collection(PortfolioCollection.Name)]
public class ChallengeTargetsInGameTests
{
    [Fact]
    public void The_game_holds_45_zombies_and_the_ones_on_the_track_walk_die_under_the_traffic_and_come_back_to_the_pool()
    {
        using var game = new HeadlessGame();
        var pool = game.Resolve<Zombie.Factory>().Pool;
        Assert.Equal(("Zombies", 45, 45), (pool.GroupName, pool.TotalCount, pool.AvailableCount));

        var showcase = new ChallengeTargetsShowcase(game.World, ShowcaseTargets.Zombies);
        game.Run(40f);
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        Assert.True(showcase.ZombiesSpawned >= 20, $"{showcase.ZombiesSpawned} spawned");
        // The cars lap against them: many are run over, and their bodies go back to the pool.
        Assert.True(showcase.ZombiesDied > 0, "none died");
        Assert.Equal(showcase.ActiveZombies.Count, showcase.ZombiesSpawned - showcase.ZombiesDied);
        Assert.True(pool.ActiveCount <= showcase.ActiveZombies.Count + 24);
        Assert.Equal(45, pool.TotalCount);
        // No challenge of the schedule runs, so the display shows no goal counter.
        Assert.False(game.Resolve<Sources.GraphicInterface.HUDController>()._challengeGoalCounter!.SceneObject.ActiveSelf);
        foreach (var zombie in showcase.ActiveZombies)
        {
            Assert.True(zombie.IsAlive);
            Assert.InRange(zombie.Transform.Position.Y, -1f, 3f);
            Assert.InRange(zombie.AI.CurrentNode, 0, location.Path.GetNodes().Count - 1);
        }
        Assert.Empty(game.Portfolio.Log.Errors);
    }

    [Fact]
    public void Towers_switched_on_in_the_game_fire_at_the_cars()
    {
        using var game = new HeadlessGame();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        Assert.NotEmpty(location.ChallengeTowers);
        Assert.All(location.ChallengeTowers, t => Assert.False(t.SceneObject.ActiveSelf));

        int explosionsBefore = BaseBomb.Explosions;
        _ = new ChallengeTargetsShowcase(game.World, ShowcaseTargets.Towers);
        game.Run(30f);
        Assert.All(location.ChallengeTowers, t => Assert.True(t.IsRunning));
        int shots = location.ChallengeTowers.Sum(t => t.Shots);
        Assert.True(shots >= 10, $"{shots} missiles");
        // They reach the cars: the missiles explode, and go back to the shared pool.
        Assert.True(BaseBomb.Explosions - explosionsBefore >= shots / 2, $"{BaseBomb.Explosions - explosionsBefore} explosions");
        var missiles = game.Resolve<RocketWeapon.MissilePool>();
        Assert.True(missiles.ActiveCount <= location.ChallengeTowers.Count * 2, $"{missiles.ActiveCount} in the air after {shots} shots");
        Assert.Empty(game.Portfolio.Log.Errors);
    }
}
