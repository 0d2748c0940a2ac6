namespace Sources.Integrations;

/// <summary>How a rewarded-video request ended.</summary>
public enum AdState
{
    /// <summary>No video could be shown.</summary>
    AdNotAvailable = 0,
    /// <summary>The player watched to the end.</summary>
    RewardReceived = 1,
    /// <summary>The video was closed early or failed while showing.</summary>
    RewardDeclined = 2,
}
