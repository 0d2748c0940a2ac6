/*
 * Holds the single set of game-wide balance numbers and the sheet class that fills it. The field
 * initialisers are live defaults: editing one changes the game only where the sheet has no row for
 * that field.
 */
using Sources.Sheets;

namespace Sources.Balance;

/// <summary>The game-wide numbers. A field the sheet does not name keeps the default written here.</summary>
public class GameBalance
{
    public string? UniqueId;

    public int StartMoney = 10;
    public float BaseCollisionDamage = 10f;
    public float CollisionDamageCoefficient = 2f;
    public int MaxCarLevels = 20;
    public float LocationUpgradeCoefficient = 1f;
    public int ExperienceStep = 10;
    public int MaxLevels = 100;
    public int ExperienceBias = 3;
    public float LevelRewardCoefficientMin = 1f;
    public float LevelRewardCoefficientMax = 2f;
    public float OfflineGameHours = 2f;
    public float OfflineGameWithManagerHours = 10f;
    public float OfflineModeStartDelayMinutes = 2f;
    /// <summary>
    /// Fractions are meaningful in these float durations: 0.5 minutes is 30 seconds, against 120
    /// seconds for OfflineModeStartDelayMinutes.
    /// </summary>
    public float LocationsOfflineModeStartDelayMinutes = 0.5f;
    public float OfflineModeRewardCoefficient = 1f;
    public float LocatorsRewardCoefficient = 1f;
    public float InvestmentCoefficient = 1f;
    public float InvestmentCooldownMinutes = 1f;
    public float TapRadius = 5f;
    public float BoosterButtonsLifeSeconds = 30f;
    public float BoosterCooldownSeconds = 40f;
    public float KillMoneyMod = 0.5f;
    public float CarDestroyRewardMod = 1f;
    public float StuckCarMassMod = 0.5f;
    public float FreeCarBoxCoefficient = 0.5f;
    public float PaidCarBoxCoefficient = 0.6f;
    public int PaidCarBoxDetailsAmount = 4;
    public int ChallengeUnlockLevel = 5;
    public float ChallengeCooldownHours = 8f;
    public float ChallengeAvailabilityTimeMinutes = 10f;
    public int ChallengeVideoAddSeconds = 10;
    public float ChallengeRewardCoefficient = 1.5f;
    public int ChallengeBoxReward = 1;
}

/// <summary>The game balance sheet: name/value rows, read through <see cref="SheetSingleton{T,C}.Main"/>.</summary>
public sealed class GameBalanceConfig : SheetSingleton<GameBalance, GameBalanceConfig>
{
    /// <summary>
    /// The defaults to restore are the initialisers of GameBalance, for example 100 for MaxLevels.
    /// The record tables take the other course and require every column.
    /// </summary>
    protected override bool RestoresDefaults => true;
    /// <summary>
    /// Besides the table, this rule receives _namedOn, which the rules of the record tables do not
    /// get.
    /// </summary>
    protected override void CheckRecords() => BalanceRules.Game(this, _namedOn);
}
