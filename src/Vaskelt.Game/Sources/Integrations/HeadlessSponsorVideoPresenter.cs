using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>
/// A sponsor screen with nothing drawn: the countdown runs in real (unscaled) frame time and the video
/// counts as watched when it ends. For headless runs and tests; <see cref="CloseEarly"/> plays the
/// player who closes it.
/// </summary>
public sealed class HeadlessSponsorVideoPresenter : ISponsorVideoPresenter, IFrameSystem
{
    private Action? _onFinished;
    private Action? _onClosedEarly;

    public HeadlessSponsorVideoPresenter(World world) => world.AddSystem(this);

    public int Order => 95;
    public bool IsShowing => _onFinished != null;
    public SponsorVideo? Current { get; private set; }
    public float RemainingSeconds { get; private set; }
    public int ShownCount { get; private set; }

    public void Show(SponsorVideo video, float durationSeconds, Action onFinished, Action onClosedEarly)
    {
        if (IsShowing) CloseEarly(); // one screen at a time
        Current = video;
        RemainingSeconds = durationSeconds;
        _onFinished = onFinished;
        _onClosedEarly = onClosedEarly;
        ShownCount++;
    }

    public void CloseEarly()
    {
        var closed = _onClosedEarly;
        Clear();
        closed?.Invoke();
    }

    public void OnFrame(World world)
    {
        if (!IsShowing) return;
        RemainingSeconds -= world.Time.UnscaledDeltaTime;
        if (RemainingSeconds > 0f) return;
        var finished = _onFinished;
        Clear();
        finished?.Invoke();
    }

    private void Clear()
    {
        _onFinished = null;
        _onClosedEarly = null;
        Current = null;
        RemainingSeconds = 0f;
    }
}
