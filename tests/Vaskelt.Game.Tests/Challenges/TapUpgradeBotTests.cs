using Content.Dev;
using Sources.Game;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Challenges;

/// <summary>The challenge report's player: its runs must differ by seed and repeat with the same one.</summary>
[Collection(PortfolioCollection.Name)]
public class TapUpgradeBotTests
{
    /// <summary>The taps of a fresh game played for 20 s by a bot seeded with <paramref name="seed"/> (none: unseeded).</summary>
    private static string Play(int? seed)
    {
        using var game = new HeadlessGame();
        game.Play(15f); // cars on the loop
        var bot = new TapUpgradeBot(game.World, game.Resolve<LocationsManager>(), game.Resolve<UpgradesManager>()) { Buys = false };
        if (seed is { } s) bot.Seed(s);
        var taps = new List<string>();
        var location = game.Resolve<LocationsManager>().CurrentLocation!;
        for (int i = 0; i < 20 * 60; i++)
        {
            int before = bot.Taps;
            game.Play(HeadlessGame.Frame);
            // When, and which cars run boosted after it.
            if (bot.Taps > before)
                taps.Add(i + ":" + string.Concat(location.ActiveVehicles.Select(v => v.AI.IsOnBoost ? '1' : '0')));
        }
        Assert.NotEmpty(taps);
        return string.Join(" ", taps);
    }

    [Fact]
    public void A_seed_plays_the_same_way_again_and_another_seed_plays_differently()
    {
        var unseeded = Play(null);
        var first = Play(1);
        Assert.Equal(first, Play(1));
        var second = Play(2);
        Assert.NotEqual(first, second);
        Assert.NotEqual(unseeded, first);
    }
}
