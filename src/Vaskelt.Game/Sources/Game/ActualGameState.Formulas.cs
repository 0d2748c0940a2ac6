using System.Numerics;
using Sources.Balance;

namespace Sources.Game;

/// <summary>The three money amounts the current location pays: per finish, per tap kill, per weapon kill.</summary>
public readonly record struct LocationRewards(BigInteger FinishReward, BigInteger TapKillReward, BigInteger KillReward);

// The income formulas over plain inputs. Products of floats are single precision in the written order,
// and money is always the truncation toward zero: the shipped balance is tuned to exactly these roundings.
public sealed partial class ActualGameState
{
    /// <summary>Seconds one lap takes at no speed bonus.</summary>
    public const float NominalLapSeconds = 10f;

    /// <summary>Lap seconds saved per unit of speed bonus.</summary>
    public const float LapSecondsPerSpeedBonus = 0.05f;

    /// <summary>The permanent double income every player has.</summary>
    public const int PermanentIncomeMultiplier = 2;

    public static BigInteger Money(float value) => new(value);

    public static BigInteger Money(double value) => new(value);

    /// <summary>A collected mega-vehicle's factor, kept with two decimals.</summary>
    public static BigInteger CollectMultiplier(double collectCoefficient) => Money(collectCoefficient * 100.0);

    /// <summary>A cascade step's factor, used as a whole number: 1.5 multiplies by 1.</summary>
    public static BigInteger CascadeMultiplier(float stepCoefficient) => Money(stepCoefficient);

    /// <summary>
    /// Rewards of the current location at level <paramref name="level"/>: base amounts, the permanent
    /// double, the DestroyReward booster on the tap kill, the cascade step, then every collected
    /// mega-vehicle (in list order, dividing after each one); the tap kill is at least 1.
    /// </summary>
    /// <param name="cascadeCoefficient">The running cascade step's coefficient, or null when the cascade is not running.</param>
    /// <param name="collectedCoefficients">CollectCoefficient of each collected mega-vehicle, in the location's list order.</param>
    public static LocationRewards CurrentLocationRewards(float rewardModificator, int level, float killMoneyMod,
        float carDestroyRewardMod, bool destroyRewardBoosterActive, float? cascadeCoefficient,
        ReadOnlySpan<double> collectedCoefficients)
    {
        float rl = rewardModificator * level;
        var finish = Money(rl);
        var tapKill = Money(rl * killMoneyMod);
        var kill = Money(rl * carDestroyRewardMod);

        finish *= PermanentIncomeMultiplier;
        tapKill *= PermanentIncomeMultiplier;
        kill *= PermanentIncomeMultiplier;

        if (destroyRewardBoosterActive) tapKill *= 2;

        if (cascadeCoefficient is { } step)
        {
            var c = CascadeMultiplier(step);
            finish *= c;
            tapKill *= c;
            kill *= c;
        }

        foreach (double coefficient in collectedCoefficients)
        {
            var k = CollectMultiplier(coefficient);
            finish = finish * k / 100;
            tapKill = tapKill * k / 100;
            kill = kill * k / 100;
        }

        if (tapKill.IsZero) tapKill = BigInteger.One;
        return new LocationRewards(finish, tapKill, kill);
    }

    /// <summary>
    /// Finish reward of any location: base amount, collected mega-vehicles, the permanent double, then
    /// the cascade step. Mega-vehicles come before the double here, so with the truncating divisions it
    /// may differ by rounding from <see cref="CurrentLocationRewards"/>; each keeps its own order.
    /// </summary>
    public static BigInteger FinishReward(float rewardModificator, int locationLevel,
        ReadOnlySpan<double> collectedCoefficients = default, float? cascadeCoefficient = null)
    {
        var finish = Money(rewardModificator * locationLevel);
        foreach (double coefficient in collectedCoefficients)
            finish = finish * CollectMultiplier(coefficient) / 100;
        finish *= PermanentIncomeMultiplier;
        if (cascadeCoefficient is { } step) finish *= CascadeMultiplier(step);
        return finish;
    }

    /// <summary>
    /// Money a location earns over <paramref name="seconds"/>: its finish reward times its vehicles times
    /// its durability factor (at least one half), per nominal lap shortened by the speed bonus.
    /// </summary>
    public static BigInteger LocationIncome(BigInteger finishReward, int carsLevel, float durabilityPercent,
        float speedBonus, double seconds)
    {
        float r = (float)finishReward;
        float d = Math.Max(0.5f, durabilityPercent / 100f);
        float x = r * carsLevel;
        x *= d;
        x /= NominalLapSeconds + speedBonus * -LapSecondsPerSpeedBonus;
        return Money((double)x * seconds);
    }

    /// <summary>Speed bonus, as a fraction, of a location whose player has claimed <paramref name="achievementsCollected"/> stars.</summary>
    public static float SpeedBonusCoef(IReadOnlyList<LocationProgressBalance> progressRows, int achievementsCollected)
    {
        float sum = 0f;
        for (int i = 0; i < progressRows.Count; i++)
            if (progressRows[i].Star <= achievementsCollected) sum += progressRows[i].CardSpeedBonus;
        return sum / 100f;
    }

    /// <summary>Vehicles that should race: the cars level, two more while the Cars booster runs.</summary>
    public static int CarsCount(int carsLevel, bool carsBoosterActive) => carsBoosterActive ? carsLevel + 2 : carsLevel;

    /// <summary>Vehicle speed factor: doubled while the Speed booster runs, plus the location's bonus.</summary>
    public static float SpeedCoefficient(bool speedBoosterActive, float locationSpeedBonus) =>
        (speedBoosterActive ? 2 : 1) + locationSpeedBonus;
}
