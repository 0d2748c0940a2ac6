using System.Numerics;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

/// <summary>
/// The goal and the time left of a running challenge. In the last ten seconds the labels pulse red once a
/// second, harder in the last five; a press shows the challenge's rules.
/// </summary>
public sealed class ChallengeGoalCounter : Component
{
    public Label? _goalCounter;
    public Label? _timeCounter;
    public Button? _goalCounterButton;
    public Canvas? _counterCanvas;
    public Vector3 _easyVibration;
    public Vector3 _strongVibration;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private ChallengesController _challenges = null!;

    /// <summary>Drawn above the windows (the failed-challenge window raises it).</summary>
    public bool IsInFront { get; private set; }

    /// <summary>Above the window canvases.</summary>
    public const int InFrontSortOrder = 40;

    private int _ownSortOrder;

    protected override void OnCreated()
    {
        _ownSortOrder = _counterCanvas?.SortOrder ?? 0;
        _easyVibration = new Vector3(1.2f);
        _strongVibration = new Vector3(1.4f);
        _signalBus.Subscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);
        _signalBus.Subscribe<ChallengeGoalCounterUpdateSignal>(OnChallengeGoalCounterUpdate);
        _signalBus.Subscribe<ChallengeTimeUpdateSignal>(OnChallengeTimeUpdate);
        _goalCounterButton?.OnClick.AddListener(() => _challenges.OpenChallengeWindow(true));
        OnChallengeActiveStateChanged(new ChallengeStateChangedSignal(_challenges.CurrentChallengeState));
    }

    // The scheduler publishes its state at its own start; the state it holds now counts as well.
    protected override void OnStarted() => OnChallengeActiveStateChanged(new ChallengeStateChangedSignal(_challenges.CurrentChallengeState));

    protected override void OnDestroyed()
    {
        _signalBus?.TryUnsubscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);
        _signalBus?.TryUnsubscribe<ChallengeGoalCounterUpdateSignal>(OnChallengeGoalCounterUpdate);
        _signalBus?.TryUnsubscribe<ChallengeTimeUpdateSignal>(OnChallengeTimeUpdate);
    }

    private void OnChallengeActiveStateChanged(ChallengeStateChangedSignal signal)
    {
        // Only a challenge of the schedule has a goal and a clock; the developer's target view runs one without.
        bool active = signal.State == ChallengesController.ChallengeState.Active
            && _challenges.CurrentChallenge is { } running && _challenges.Challenges.Contains(running);
        SceneObject.SetActive(active);
        if (active) ResetLabels();
        else OverrideSortingCanvas(false);
    }

    private void OnChallengeGoalCounterUpdate(ChallengeGoalCounterUpdateSignal signal)
    {
        if (_goalCounter != null) _goalCounter.Text = signal.GoalText;
    }

    private void OnChallengeTimeUpdate(ChallengeTimeUpdateSignal signal)
    {
        if (_timeCounter != null) _timeCounter.Text = signal.Time;
        if (_challenges.CurrentChallengeState != ChallengesController.ChallengeState.Active) return;
        if (signal.Seconds > 10)
        {
            ResetLabels();
            return;
        }
        Pulse(signal.Seconds < 6 ? _strongVibration : _easyVibration);
    }

    /// <summary>The scale of the last pulse, for the display's tests.</summary>
    public Vector3 LastPulse { get; private set; }

    private void Pulse(Vector3 scale)
    {
        LastPulse = scale;
        foreach (var label in new[] { _goalCounter, _timeCounter })
        {
            if (label == null) continue;
            label.Color = Vaskelt.Engine.Rendering.Color.Red;
            var t = label.Transform;
            World.Tweens().CreateSequence().SetLink(this).SetUnscaledTime()
                .Append(t.TweenScale(scale.X, 0.5f))
                .Append(t.TweenScale(1f, 0.5f));
        }
    }

    public void ResetLabels()
    {
        foreach (var label in new[] { _goalCounter, _timeCounter })
        {
            if (label == null) continue;
            label.Color = Vaskelt.Engine.Rendering.Color.White;
            label.Transform.LocalScale = Vector3.One;
        }
    }

    public void OverrideSortingCanvas(bool state)
    {
        IsInFront = state;
        if (_counterCanvas == null) return;
        _counterCanvas.SortOrder = state ? InFrontSortOrder : _ownSortOrder;
        _counterCanvas.ReceivesPointer = !state;
    }
}
