using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

/// <summary>
/// The goal and the time left of a running challenge. Until challenges run it only hides itself; the
/// pulses of the last seconds and the rules button come with the challenges.
/// </summary>
public sealed class ChallengeGoalCounter : Component
{
    public Label? _goalCounter;
    public Label? _timeCounter;
    public Canvas? _counterCanvas;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private ChallengesController _challenges = null!;

    /// <summary>Drawn above the windows (the failed-challenge window raises it).</summary>
    public bool IsInFront { get; private set; }

    protected override void OnCreated()
    {
        _signalBus.Subscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);
        _signalBus.Subscribe<ChallengeGoalCounterUpdateSignal>(OnChallengeGoalCounterUpdate);
    }

    // The scheduler publishes its state at its own start; the state it holds now counts as well.
    protected override void OnStarted() => OnChallengeActiveStateChanged(new ChallengeStateChangedSignal(_challenges.CurrentChallengeState));

    protected override void OnDestroyed()
    {
        _signalBus?.TryUnsubscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);
        _signalBus?.TryUnsubscribe<ChallengeGoalCounterUpdateSignal>(OnChallengeGoalCounterUpdate);
    }

    private void OnChallengeActiveStateChanged(ChallengeStateChangedSignal signal)
    {
        bool active = signal.State == ChallengesController.ChallengeState.Active;
        SceneObject.SetActive(active);
        if (active) ResetLabels();
        else OverrideSortingCanvas(false);
    }

    private void OnChallengeGoalCounterUpdate(ChallengeGoalCounterUpdateSignal signal)
    {
        if (_goalCounter != null) _goalCounter.Text = signal.GoalText;
    }

    public void ResetLabels()
    {
        foreach (var label in new[] { _goalCounter, _timeCounter })
        {
            if (label == null) continue;
            label.Color = Vaskelt.Engine.Rendering.Color.White;
            label.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public void OverrideSortingCanvas(bool state)
    {
        IsInFront = state;
        if (_counterCanvas == null) return;
        // A root canvas of its own above the window canvases; back inside the display otherwise.
        _counterCanvas.SortOrder = state ? 40 : 0;
        _counterCanvas.ReceivesPointer = !state;
    }
}
