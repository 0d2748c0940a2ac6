namespace Sources.Integrations;

/// <summary>
/// The advertising SDK as the game sees it: initialise with a key, load a rewarded video per unit, show it,
/// and hear the outcome through events, all on the main thread.
/// </summary>
public interface ISponsorVideoProvider
{
    event Action? SdkInitialized;
    event Action<string, int>? RewardedLoadFailed;
    event Action<string>? RewardedLoaded;
    /// <summary>The video screen closed (watched or not).</summary>
    event Action<string>? RewardedHidden;
    event Action<string, SponsorReward>? RewardedReceived;
    event Action<string, int>? RewardedDisplayFailed;

    bool IsInitialized { get; }
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId, string placement);
}

/// <summary>Draws the full-screen sponsor screen with its countdown.</summary>
public interface ISponsorVideoPresenter
{
    /// <summary>
    /// Shows <paramref name="video"/> for <paramref name="durationSeconds"/> real seconds; calls
    /// <paramref name="onFinished"/> when the countdown ran out, or <paramref name="onClosedEarly"/> when the
    /// player closed it first. Exactly one of them, once, on the main thread.
    /// </summary>
    void Show(SponsorVideo video, float durationSeconds, Action onFinished, Action onClosedEarly);
}

/// <summary>Error codes the sponsor-video provider reports.</summary>
public static class SponsorVideoErrors
{
    public const int NoFill = 204;
    public const int DisplayFailed = -23;
    public const int NotReady = -24;
    public const int AlreadyShowing = -25;
}
