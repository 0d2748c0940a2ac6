/*
 * Checks how game balance values combine with their defaults. One test parses a tiny sheet and
 * compares the remaining fields by reflection; the other loads the shipped sheet through the
 * static Main. The collection defined at the end keeps classes that share static tables from
 * running in parallel.
 */
using Sources.Balance;

namespace Vaskelt.Game.Tests.Balance;

[Collection(BalanceCollection.Name)]
public class GameBalanceTests
{
    [Fact]
    public void A_sheet_naming_only_StartMoney_keeps_every_other_default()
    {
        var table = new GameBalanceConfig();
        table.ParseText("Name\tValue\nStartMoney\t25\nNoSuchField\t7\n");

        var parsed = table.Record;
        var defaults = new GameBalance();
        Assert.Equal(25, parsed.StartMoney);
        foreach (var field in typeof(GameBalance).GetFields())
        {
            if (field.Name == nameof(GameBalance.StartMoney)) continue;
            Assert.Equal(field.GetValue(defaults), field.GetValue(parsed));
        }
        // Literal values pin the defaults themselves, which the comparison above cannot do.
        Assert.Equal(10, defaults.StartMoney);
        Assert.Equal(3, defaults.ExperienceBias);
        Assert.Equal(10, defaults.ExperienceStep);
        Assert.Equal(0.5f, defaults.LocationsOfflineModeStartDelayMinutes);
        Assert.Equal(1.5f, defaults.ChallengeRewardCoefficient);
    }

    [Fact]
    public void Main_reads_the_shipped_sheet()
    {
        using var log = new LogCapture();
        // Drops any table an earlier test left, so Main has to load again.
        GameBalanceConfig.Reset();
        var balance = GameBalanceConfig.Main;
        Assert.NotNull(GameBalanceConfig.Instance);
        Assert.True(balance.StartMoney > 0);
        Assert.Empty(log.Errors);
    }
}

[CollectionDefinition(Name)]
public sealed class BalanceCollection
{
    public const string Name = "Balance tables";
}
