/*
 * Shows or hides the challenge button and picks its look from the scheduler's state. State signals
 * arrive through the bus, and OnStarted replays the controller's current state through the same
 * handler, so both paths end in one switch. The subscription lasts from OnCreated to OnDestroyed,
 * also while the object is hidden, which is how a later signal can bring the button back. The
 * countdown text is set from outside through SetTimerText.
 */
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

/// <summary>The heads-up display's challenge button with the countdown to the next challenge or to the end of its offer.</summary>
public sealed class ChallengeButton : Component
{
    public Button? _timerButton;
    public Image? _timerImage;
    public Image? _timerBackgroundImage;
    public Image? _buttonImage;
    public Label? _timerText;
    public SceneObject? _vfx;

    /// <summary>Set by the heads-up display: opens the challenge window.</summary>
    public Action? OnButtonClicked;

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private ChallengesController _challenges = null!;
    [Inject] private SpriteManager _spriteManager = null!;

    protected override void OnCreated()
    {
        _signalBus.Subscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);
        // The delegate is read at click time, so OnButtonClicked may be assigned after creation;
        // with none set, a press does nothing.
        _timerButton?.OnClick.AddListener(() => OnButtonClicked?.Invoke());
    }

    // The scheduler publishes its state at its own start; the state it holds now counts as well.
    protected override void OnStarted() => OnChallengeActiveStateChanged(new ChallengeStateChangedSignal(_challenges.CurrentChallengeState));

    protected override void OnDestroyed() => _signalBus?.TryUnsubscribe<ChallengeStateChangedSignal>(OnChallengeActiveStateChanged);

    private void OnChallengeActiveStateChanged(ChallengeStateChangedSignal signal)
    {
        switch (signal.State)
        {
            // Ready and Active both hide the whole object; Cooldown and Available both show it and
            // differ only in the skin.
            case ChallengesController.ChallengeState.Ready:
            case ChallengesController.ChallengeState.Active:
                SceneObject.SetActive(false);
                break;
            case ChallengesController.ChallengeState.Cooldown:
                SceneObject.SetActive(true);
                SetSkin(false);
                break;
            case ChallengesController.ChallengeState.Available:
                SceneObject.SetActive(true);
                SetSkin(true);
                break;
        }
    }

    /// <summary>
    /// Each sprite id is a base name plus the suffix: true gives ChallengeTimerImage_active. Where
    /// the image or the sprite is missing, that picture stays as it was.
    /// </summary>
    private void SetSkin(bool active)
    {
        _vfx?.SetActive(active);
        string suffix = active ? "_active" : "_inactive";
        if (_timerImage != null && _spriteManager.GetSpriteById("ChallengeTimerImage" + suffix) is { } timer) _timerImage.Sprite = timer;
        if (_timerBackgroundImage != null && _spriteManager.GetSpriteById("ChallengeTimerBackground" + suffix) is { } back) _timerBackgroundImage.Sprite = back;
        if (_buttonImage != null && _spriteManager.GetSpriteById("ChallengeButtonBackground" + suffix) is { } button) _buttonImage.Sprite = button;
    }

    public void SetTimerText(string text)
    {
        if (_timerText != null) _timerText.Text = text;
    }
}
