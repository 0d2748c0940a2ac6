namespace Sources.Integrations;

/// <summary>Placement names passed to <see cref="IAdsController.TryShowRewardedVideo"/> (they go to analytics only).</summary>
public static class AdPlacements
{
    public const string TripleLevelUpReward = "TripleLevelUpReward";
    public const string DoubleChallengeReward = "DoubleChallengeReward";
    public const string ChallengeAddTime = "ChallengeAddTime";
    public const string Investment = "Investment";
    public const string DoubleOfflineIncome = "DoubleOfflineIncome";
    public const string PaidCarBox = "PaidCarBox";
    public const string BoosterFormat = "Booster_{0}";

    /// <summary>"Booster_" and the member name of a booster or cascade-booster type.</summary>
    public static string Booster<T>(T boosterType) where T : struct, Enum => Booster(boosterType.ToString());

    public static string Booster(string boosterTypeName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BoosterFormat, boosterTypeName);
}
