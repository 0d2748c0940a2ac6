using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// A reward window with a rewarded-video button and a close button. Both hide the window first and
/// then report the choice (true: the video) to the opener, which runs the video and pays.
/// </summary>
public abstract class VideoOfferWindow : AbstractUiElement
{
    [Inject] protected IAdsController _adsController = null!;

    /// <summary>Template content: covers the buttons while a video is awaited.</summary>
    internal SceneObject? _loadingScreen;

    private VideoButtonRule? _videoRule;

    /// <summary>Seconds of real time the window waits for a video to load.</summary>
    public abstract float VideoWaitSeconds { get; }

    /// <summary>Waiting for a video to load, with the loading screen up.</summary>
    public bool IsWaitingForVideo => _videoRule?.IsWaiting ?? false;

    /// <summary>Passes the choice to the setup's callback.</summary>
    protected abstract void ReportClosed(bool videoChosen);

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return; // a second press in the same frame must not pay twice
        UiManager.Hide(this);
        ReportClosed(false);
    }

    public void OnVideoButtonPressed()
    {
        if (IsHidden) return;
        _videoRule ??= new VideoButtonRule(this, VideoWaitSeconds, ChooseVideo, OnCloseButtonPressed);
        _videoRule.Press(_adsController, _loadingScreen);
    }

    /// <summary>While a video is awaited the window keeps its loading screen; it is closing anyway.</summary>
    public override void RefreshTexts()
    {
        if (!IsWaitingForVideo) base.RefreshTexts();
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }

    /// <summary>Every showing starts without a wait pending.</summary>
    protected void ResetVideoWait()
    {
        _videoRule?.Dispose();
        _loadingScreen?.SetActive(false);
    }

    private void ChooseVideo()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
        ReportClosed(true);
    }

    protected override void OnHide() => _videoRule?.Dispose();

    protected override void OnDestroyed() => _videoRule?.Dispose();
}
