using R3;
using Sources.Integrations;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The rewarded-video button of a reward window. With a video ready the window reports the choice at
/// once; otherwise it shows its loading screen and waits a few seconds of real time for a video to load,
/// and when none comes it closes as its close button would and puts up the no-video notice.
/// </summary>
internal sealed class VideoButtonRule : IDisposable
{
    private readonly AbstractUiElement _window;
    private readonly float _waitSeconds;
    private readonly Action _onVideoChosen;
    private readonly Action _onClosed;
    private IAdsController? _ads;
    private SceneObject? _loadingScreen;
    private IDisposable? _timer;
    private Action? _loadedHandler;

    /// <param name="onVideoChosen">hide the window and report true</param>
    /// <param name="onClosed">what the close button does: hide the window and report false</param>
    public VideoButtonRule(AbstractUiElement window, float waitSeconds, Action onVideoChosen, Action onClosed)
    {
        _window = window;
        _waitSeconds = waitSeconds;
        _onVideoChosen = onVideoChosen;
        _onClosed = onClosed;
    }

    public float WaitSeconds => _waitSeconds;

    /// <summary>Waiting for a video to load.</summary>
    public bool IsWaiting => _timer != null;

    public void Press(IAdsController ads, SceneObject? loadingScreen)
    {
        _ads = ads;
        _loadingScreen = loadingScreen;
        if (ads.IsRewardedVideoAvailable)
        {
            _onVideoChosen();
            return;
        }
        loadingScreen?.SetActive(true);
        // One handler however often the button is pressed: a second press must not report twice.
        RemoveHandler();
        _loadedHandler = OnVideoLoaded;
        ads.OnRewardedVideoLoaded += _loadedHandler;
        _timer?.Dispose();
        _timer = Observable.Timer(TimeSpan.FromSeconds(_waitSeconds), _window.World.RealTimeProvider())
            .Subscribe(this, static (_, self) => self.OnTimeout());
    }

    private void OnVideoLoaded()
    {
        RemoveHandler();
        CancelTimer();
        if (_window.IsDestroyed || _window.IsHidden) return;
        _onVideoChosen();
    }

    private void OnTimeout()
    {
        _timer = null;
        RemoveHandler();
        _loadingScreen?.SetActive(false);
        if (_window.IsDestroyed || _window.IsHidden) return;
        var ui = _window.UiManager;
        _onClosed();
        ui.Show<NoAvailableAdsWindow>(null, CanvasType.BottomCanvas);
    }

    private void RemoveHandler()
    {
        if (_ads != null && _loadedHandler != null) _ads.OnRewardedVideoLoaded -= _loadedHandler;
        _loadedHandler = null;
    }

    private void CancelTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    /// <summary>The window is gone: nothing may fire for it any more.</summary>
    public void Dispose()
    {
        CancelTimer();
        RemoveHandler();
    }
}
