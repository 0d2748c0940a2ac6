namespace Sources.Integrations;

/// <summary>Rewarded videos, as every reward that can be boosted asks for them.</summary>
public interface IAdsController
{
    /// <summary>A video is loaded and can be shown now.</summary>
    bool IsRewardedVideoAvailable { get; }

    /// <summary>Invoked each time a video finishes loading; handlers remove themselves.</summary>
    Action? OnRewardedVideoLoaded { get; set; }

    /// <summary>Shows a video for the placement <paramref name="videoId"/> and reports its outcome exactly once.</summary>
    void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished);
}
