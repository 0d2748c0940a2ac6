/*
 * Holds the strings that AnalyticsService puts into events as names, parameter names and values.
 * They reach the log's JSON lines unchanged, so editing one changes what the event is recorded
 * under. The analytics and custom back ends have separate groups, and several tutorial milestones
 * have an entry in both. Attribution events take their names from AdjustTokens instead.
 */
namespace Sources.Integrations;

/// <summary>Every event name, parameter name and fixed value that the game sends, in one place.</summary>
public static class AnalyticsEvents
{
    // Analytics back end: event names.
    public const string PlayerProfile = "PlayerProfile";
    public const string Tutorial = "Tutorial";
    public const string RateOpened = "Rate_Opened";
    public const string RatePlayerFeedback = "Rate_PlayerFeedback";
    public const string RateClosed = "Rate_Closed";
    public const string AdsStartedVideo = "Ads_StartedVideo";
    public const string AdsFailedToStartVideo = "Ads_FailedToStartVideo";
    public const string AdsVideoRewardReceived = "Ads_VideoRewardReceived";
    public const string AdsVideoRewardFailed = "Ads_VideoRewardFailed";

    // Analytics back end: parameter names and fixed values.
    public const string Level = "Level";
    /// <summary>
    /// Shares the PlayerProfile event with Level, but travels as text, while Level is sent as an
    /// integer.
    /// </summary>
    public const string Location5Cars = "Location5Cars";
    /// <summary>
    /// Its value is picked by step number: step 2 reads TutorialSteps[1] and sends "LevelUp", while
    /// 0 or 10 is logged as an error and not sent.
    /// </summary>
    public const string TutorialStepCompleted = "TutorialStepCompleted";
    /// <summary>
    /// Sent as both the parameter's name and its value, since the event has nothing else to report;
    /// ClosedWithoutRate works the same way.
    /// </summary>
    public const string RateUsWindowOpened = "RateUsWindowOpened";
    public const string Rate = "Rate";
    public const string ClosedWithoutRate = "ClosedWithoutRate";
    public const string VideoId = "VideoId";
    public const string VideoRewardReceived = "VideoRewardReceived";
    public const string VideoRewardFailed = "VideoRewardFailed";
    /// <summary>
    /// Filled in with the invariant culture, so error code 3 becomes the text "ErrorCode:3" under
    /// VideoRewardFailed.
    /// </summary>
    public const string VideoRewardFailedFormat = "ErrorCode:{0}";

    // Values of "TutorialStepCompleted", steps 1 to 9.
    public const string StepUpgrade = "Upgrade";
    public const string StepLevelUp = "LevelUp";
    /// <summary>
    /// Step 3 is the one step with no Tutorial_ event among the custom names below.
    /// </summary>
    public const string StepSecondLocationOpen = "SecondLocationOpen";
    public const string StepBoostVehicle = "BoostVehicle";
    public const string StepRescueVehicle = "RescueVehicle";
    public const string StepTutorInvestmentGot = "TutorInvestmentGot";
    public const string StepVehicleDestroyedByTap = "VehicleDestroyedByTap";
    public const string StepBoxUnlocked = "BoxUnlocked";
    public const string StepAchievementGot = "AchievementGot";

    /// <summary>The completed-step value of tutorial step n is TutorialSteps[n - 1].</summary>
    public static readonly string[] TutorialSteps =
    [
        StepUpgrade, StepLevelUp, StepSecondLocationOpen, StepBoostVehicle, StepRescueVehicle,
        StepTutorInvestmentGot, StepVehicleDestroyedByTap, StepBoxUnlocked, StepAchievementGot,
    ];

    // Custom-events back end: event names.
    public const string TutorialUpgrade = "Tutorial_Upgrade";
    public const string TutorialFirstLevelUp = "Tutorial_FirstLevelUp";
    public const string TutorialBoostVehicle = "Tutorial_BoostVehicle";
    public const string TutorialRescueVehicle = "Tutorial_RescueVehicle";
    public const string TutorialInvestment = "Tutorial_Investment";
    public const string TutorialVehicleDestroyedByTap = "Tutorial_VehicleDestroyedByTap";
    public const string TutorialBoxUnlocked = "Tutorial_BoxUnlocked";
    public const string TutorialAchievementGot = "Tutorial_AchievementGot";
    public const string TutorialFirstLevelUpClosed = "Tutorial_FirstLevelUp_Closed";
    public const string FirstBoostersUsageOpened = "FirstBoostersUsage_Opened";
    public const string FirstBoostersUsageClosed = "FirstBoostersUsage_Closed";
    public const string FirstInvestment = "FirstInvestment";
    public const string FirstInvestmentClosed = "FirstInvestment_Closed";
    public const string TutorialInvestmentClosed = "Tutorial_InvestmentClosed";
    public const string LocationUnlocked = "Location_Unlocked";
    public const string LocationEarnedStar = "Location_Earned_Star";

    // Custom-events back end: parameter names.
    public const string UpgradeType = "UpgradeType";
    /// <summary>
    /// The outcome is carried by which name is present: the event has either RewardBoosted=1 or
    /// Closed=1, never a 0.
    /// </summary>
    public const string RewardBoosted = "RewardBoosted";
    /// <summary>
    /// Shared by the first level-up and first boosters closing events, so a change here affects
    /// both.
    /// </summary>
    public const string Closed = "Closed";
    public const string Applied = "Applied";
    /// <summary>
    /// GetClicked and CloseClicked are the two outcomes of both investment closing events, again
    /// sent with the value 1.
    /// </summary>
    public const string GetClicked = "GetClicked";
    public const string CloseClicked = "CloseClicked";
    /// <summary>
    /// Used by both location events; the star event adds Star as an integer beside it.
    /// </summary>
    public const string LocationName = "Location_Name";
    public const string Star = "Star";
}
