/*
 * Pins the formulas of BalancePacing to hand-worked numbers, then runs its simulated player on the
 * shipped tables and checks that milestones fall within the intended times.
 */
using System.Numerics;
using Sources.Balance;

namespace Vaskelt.Game.Tests.Balance;

public class BalancePacingTests
{
    /// <summary>
    /// At level 2 the price is 1500² / 1000 = 2250, times 2000 / 1,000,000 = 4.5, cut to 4.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2.0f, 1, 3)]
    [InlineData(1.5f, 2.0f, 2, 4)]
    [InlineData(1.5f, 2.0f, 3, 6)]
    [InlineData(1.5f, 2.0f, 10, 115)]
    public void Upgrade_prices_keep_three_decimals_per_factor(float coefficient, float modificator, int level, int price)
    {
        Assert.Equal(new BigInteger(price), BalancePacing.LocationUpgradePrice(coefficient, modificator, level));
    }

    [Fact]
    public void Rewards_income_and_experience_follow_the_game_formulas()
    {
        Assert.Equal(new BigInteger(14), BalancePacing.FinishReward(2.5f, 3)); // 7.5 -> 7, doubled
        // 14 per finish, 3 cars, durability floor 0.5, 10 s lap: 2.1 per second in single precision
        // (2.0999999), so ten seconds truncate to 20.
        Assert.Equal(new BigInteger(20), BalancePacing.LocationIncome(2.5f, 3, 3, 20f, 0f, 10.0));
        var game = new GameBalance();
        // The defaults give 3 + 10 × level, so 13 here; the level counts up to 15 at most, so
        // level 40 gives 153.
        Assert.Equal(13, BalancePacing.LevelMaxExperience(game, 1));
        Assert.Equal(153, BalancePacing.LevelMaxExperience(game, 40));
        // 100 × 150 / 100 = 150, plus the 15 added only when leaving level 1.
        Assert.Equal(new BigInteger(165), BalancePacing.LevelUpReward(100, 1.5f, 1));
    }

    [Fact]
    public void The_shipped_balance_paces_the_first_hours()
    {
        var milestones = BalancePacing.FromShippedTables().Simulate();
        // Matches by prefix because opening milestones go on with details of the location left
        // behind; a milestone never reached makes First throw.
        double At(string prefix) => milestones.First(m => m.What.StartsWith(prefix, StringComparison.Ordinal)).Seconds;

        Assert.True(At("First upgrade") <= 60);
        Assert.True(At("First level-up") <= 150);
        Assert.InRange(At("Open City"), 8 * 60, 20 * 60);
        Assert.True(At("Open Jurassic") >= 5 * 3600);
        Assert.Equal(1 + 2 + 7, milestones.Count); // start, two firsts, seven openings
    }
}
