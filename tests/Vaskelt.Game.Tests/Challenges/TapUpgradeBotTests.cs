using Content.Dev;
using Sources.Game;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>The challenge report's player: its runs must differ by seed and repeat with the same one.</summary>
[Collection(PortfolioCollection.Name)]
public class TapUpgradeBotTests
{
    /// <summary>The taps of a fresh game played for a while by a bot seeded with <paramref name="seed"/> (none: unseeded).</summary>
    private static (int Taps, string Boosted) Play(int? seed)
    {
        using var game = new HeadlessGame();
        game.Play(15f); // cars on the loop
        var bot = new TapUpgradeBot(game.World, game.Resolve<LocationsManager>(), game.Resolve<UpgradesManager>()) { Buys = false };
        if (seed is { } s) bot.Seed(s);
        var boosted = new List<int>();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        for (int i = 0; i < 20 * 60; i++)
        {
            int before = bot.Taps;
            game.Play(HeadlessGame.Frame);
            if (bot.Taps > before) boosted.Add(location.ActiveVehicles.FindIndex(v => v.AI.IsOnBoost));
        }
        return (bot.Taps, string.Join(",", boosted));
    }

    [Fact]
    public void A_seed_plays_the_same_way_again_and_another_seed_plays_differently()
    {
        var unseeded = Play(null);
        // Three taps a second, evenly.
        Assert.InRange(unseeded.Taps, 59, 61);
        var first = Play(1);
        Assert.Equal(first, Play(1));
        var second = Play(2);
        Assert.NotEqual(first, second);
        Assert.NotEqual(unseeded, first);
    }
}
