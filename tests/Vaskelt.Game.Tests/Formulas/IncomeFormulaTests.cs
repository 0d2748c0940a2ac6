/*
 * Checks the static formulas of ActualGameState with plain arguments, so no container, save record
 * or loaded location is needed. The cases pin down where each formula cuts to a whole number and
 * in which order the double, the boosters, the cascade and the mega-vehicles apply, since a
 * different order can give a different reward. The remaining tests cover income over time, the
 * star speed bonus and the cars booster.
 */
using System.Numerics;
using Sources.Balance;
using Sources.Game;

namespace Vaskelt.Game.Tests.Formulas;

public class IncomeFormulaTests
{
    /// <summary>
    /// In the third case the tap kill is 0.1 -&gt; 0, doubled still 0, and only then raised to 1; a
    /// minimum applied before the double would give 2. In the last case the factors stack: 3 × 2 ×
    /// 2 × 3 = 36.
    /// </summary>
    [Theory]
    // R, level, kill mod, destroy mod, DestroyReward booster, cascade step, FR, TK, KR
    [InlineData(2.5f, 3, 0.5f, 1f, false, null, 14, 6, 14)]      // 7.5 -> 7, 3.75 -> 3, 7.5 -> 7; doubled
    [InlineData(2.5f, 3, 0.5f, 1f, true, null, 14, 12, 14)]      // the booster doubles the tap kill only
    [InlineData(1f, 1, 0.1f, 0.4f, false, null, 2, 1, 0)]        // tap kill at least 1, kill may be 0
    [InlineData(2.5f, 3, 0.5f, 1f, false, 1.5f, 14, 6, 14)]      // step 1.5 multiplies by 1
    [InlineData(2.5f, 3, 0.5f, 1f, false, 2f, 28, 12, 28)]       // step 2 by 2
    [InlineData(2.5f, 3, 0.5f, 1f, true, 3.9f, 42, 36, 42)]      // 3.9 -> 3, on top of the booster
    public void Current_location_rewards(float r, int level, float killMod, float destroyMod, bool destroyBooster,
        float? cascade, int finish, int tapKill, int kill)
    {
        var rewards = ActualGameState.CurrentLocationRewards(r, level, killMod, destroyMod, destroyBooster, cascade, []);
        Assert.Equal(new LocationRewards(finish, tapKill, kill), rewards);
    }

    [Fact]
    public void Collected_mega_vehicles_multiply_after_the_double_and_truncate_after_each_one()
    {
        // R 5 at level 1: 5, doubled 10; × 1.25 = 12.5 -> 12; × 1.25 = 15.
        var one = ActualGameState.CurrentLocationRewards(5f, 1, 1f, 1f, false, null, [1.25]);
        Assert.Equal(new BigInteger(12), one.FinishReward);
        var two = ActualGameState.CurrentLocationRewards(5f, 1, 1f, 1f, false, null, [1.25, 1.25]);
        Assert.Equal(new BigInteger(15), two.FinishReward);
        // With a destroy factor of 1 the kill reward starts from the same number as the finish
        // reward, so equality shows that the mega-vehicles multiply both.
        Assert.Equal(two.FinishReward, two.KillReward);
    }

    [Fact]
    public void The_finish_reward_of_any_location_applies_mega_vehicles_before_the_double()
    {
        // 5 × 1.25 = 6.25 -> 6, then doubled: 12. The current-location order gives 12 too here,
        // but at R 3: (3 × 125 / 100 = 3) × 2 = 6 against 3 × 2 = 6 × 125 / 100 = 7.
        Assert.Equal(new BigInteger(12), ActualGameState.FinishReward(5f, 1, [1.25]));
        Assert.Equal(new BigInteger(6), ActualGameState.FinishReward(3f, 1, [1.25]));
        Assert.Equal(new BigInteger(7), ActualGameState.CurrentLocationRewards(3f, 1, 1f, 1f, false, null, [1.25]).FinishReward);
        // The cascade coefficient is cut to a whole number here too: 12 × 2 = 24, not 12 × 2.5 =
        // 30.
        Assert.Equal(new BigInteger(24), ActualGameState.FinishReward(5f, 1, [1.25], cascadeCoefficient: 2.5f));
        // Without mega-vehicles or a cascade only the cut and the double remain: 7.5 -> 7 -> 14.
        Assert.Equal(new BigInteger(14), ActualGameState.FinishReward(2.5f, 3));
    }

    [Fact]
    public void The_collect_multiplier_keeps_two_decimals_of_the_double()
    {
        // The multiplier is in hundredths, so a BigInteger can be multiplied by it and divided by
        // 100 without leaving whole numbers.
        Assert.Equal(new BigInteger(125), ActualGameState.CollectMultiplier(1.25));
        Assert.Equal(new BigInteger(12), new BigInteger(10) * ActualGameState.CollectMultiplier(1.25) / 100);
        Assert.Equal(new BigInteger(100), ActualGameState.CollectMultiplier(1.0));
    }

    [Theory]
    // finish reward, cars, durability %, speed bonus, seconds, income
    [InlineData(14, 3, 20f, 0f, 10.0, 20)]     // durability under 50 % counts as a half; 2.1 in single precision is 2.0999999, × 10 -> 20
    [InlineData(14, 3, 100f, 0f, 1.0, 4)]      // 42 / 10 = 4.2 -> 4
    [InlineData(10, 2, 100f, 20f, 1.0, 2)]     // lap of 10 - 20 × 0.05 = 9 s: 20 / 9 = 2.2 -> 2
    [InlineData(10, 2, 100f, 20f, 3600.0, 8000)]
    [InlineData(0, 5, 100f, 0f, 3600.0, 0)]
    public void Location_income(int finish, int cars, float durability, float speedBonus, double seconds, long income)
    {
        // The cut comes once, after multiplying by the seconds: 20 / 9 × 3600 = 8000, whereas
        // cutting the rate to 2 first would give 7200. Speed bonus and durability are passed in
        // percent, not as fractions.
        Assert.Equal(new BigInteger(income), ActualGameState.LocationIncome(finish, cars, durability, speedBonus, seconds));
    }

    [Fact]
    public void Huge_incomes_stay_exact_to_single_precision()
    {
        // Far beyond what a float holds exactly, so the expected value has to follow the same
        // float path; comparing with an exact 10^19 would fail.
        var finish = BigInteger.Pow(10, 20);
        // float(1e20) × 1 × 1 / 10 × 1 s, as the game computes it: the float product, widened to double.
        float x = (float)finish / 10f;
        Assert.Equal(new BigInteger((double)x), ActualGameState.LocationIncome(finish, 1, 100f, 0f, 1.0));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.05f)]
    [InlineData(3, 0.3f)]
    [InlineData(5, 0.6f)]
    public void Speed_bonus_sums_the_claimed_stars(int achievements, float expected)
    {
        var rows = new List<LocationProgressBalance>
        {
            new() { Star = 1, CardSpeedBonus = 5 },
            new() { Star = 2, CardSpeedBonus = 10 },
            new() { Star = 3, CardSpeedBonus = 15 },
            new() { Star = 4, CardSpeedBonus = 10 },
            new() { Star = 5, CardSpeedBonus = 20 },
        };
        // Rows count up to the claimed number of stars: three stars give 5 + 10 + 15 = 30 percent,
        // so 0.3, and none give 0.
        Assert.Equal(expected, ActualGameState.SpeedBonusCoef(rows, achievements), 5);
    }

    [Theory]
    [InlineData(4, true, 6)]
    [InlineData(4, false, 4)]
    public void Cars_booster_adds_two_vehicles(int carsLevel, bool active, int expected) =>
        Assert.Equal(expected, ActualGameState.CarsCount(carsLevel, active));
}
