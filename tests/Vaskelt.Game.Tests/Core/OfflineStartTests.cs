using System.Globalization;
using System.Numerics;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>A game started on a save whose offline moment lies five hours back, with the shipped tables.</summary>
[Collection(PortfolioCollection.Name)]
public class OfflineStartTests
{
    [Fact]
    public void Five_hours_away_shows_the_welcome_back_window_with_the_earned_amount()
    {
        // A save made five hours before the game starts again.
        string save;
        using (var before = new PortfolioFixture())
        {
            PortfolioManager.OfflineModeStartTime = SavedDateTime.Pack(before.Clock.Now - TimeSpan.FromHours(5));
            save = PortfolioManager.Serialize();
        }

        using var game = new HeadlessGame(existingSave: save);
        var window = game.Resolve<UiManager>().GetWindow<WelcomeBackWindow>();
        Assert.NotNull(window);
        var setup = window!.Setup!;
        Assert.Equal(TimeSpan.FromHours(5), setup.OfflineTime);
        Assert.True(setup.IsFromOffline);
        Assert.Equal(ExpectedFirstLocationEarnings(TimeSpan.FromHours(5)), setup.Reward);
    }

    /// <summary>
    /// The first location only, opened at level 1 with one car and no stars or collected vehicles:
    /// its finish reward, doubled, times cars and durability over the nominal 10-second lap, for the
    /// capped span, times the offline coefficient, doubled again.
    /// </summary>
    private static BigInteger ExpectedFirstLocationEarnings(TimeSpan away)
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "balance", "LocationsBalanceConfig.tsv"));
        var header = lines[0].Split('\t').ToList();
        var desert = lines[1].Split('\t');
        float Column(string name) => float.Parse(desert[header.IndexOf(name)], CultureInfo.InvariantCulture);

        var game = GameBalanceConfig.Main;
        var finish = new BigInteger(Column("RewardModificator") * 1) * 2;
        float durability = MathF.Max(0.5f, Column("Durability") / 100f);
        float perSecond = (float)finish * 1 * durability / 10f;
        double seconds = Math.Min(game.OfflineGameWithManagerHours * 3600f, away.TotalSeconds);
        var earned = new BigInteger((double)perSecond * seconds);
        return earned * new BigInteger(game.OfflineModeRewardCoefficient * 1000f) / 1000 * 2;
    }
}
