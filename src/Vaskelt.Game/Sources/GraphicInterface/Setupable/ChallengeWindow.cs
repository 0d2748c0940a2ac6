/*
 * Presents a challenge either as available, with rules, time and reward, or as cooling down. Init
 * fills the labels, picks the half to show and subscribes to two signals: time updates feed the
 * countdown labels, and state changes may close the window. Starting and closing both hide the
 * window and unsubscribe, but each calls its own setup callback. The half is chosen once in Init,
 * so a change of state closes the window instead of switching halves.
 */
using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The challenge's rules, time and reward with the start button; during a cooldown, the countdown to the
/// next one. Opened from the running challenge's goal counter it shows the rules and the time left only.
/// </summary>
public sealed class ChallengeWindow : AbstractUiElement
{
    /// <summary>
    /// Init activates one of these two by IsChallengeAvailable; the fields ending in _cd serve the
    /// cooldown half.
    /// </summary>
    internal SceneObject _activeSetup = null!;
    internal SceneObject _cooldownSetup = null!;
    internal Label _challengeName = null!;
    internal Image _challengeImage = null!;
    internal Label _challengeDescription = null!;
    internal Label _challengeTime = null!;
    internal Label _challengeGoldReward = null!;
    internal Label _challengeTimeLeft = null!;
    internal Button _startChallenge = null!;
    internal Button _closeButton = null!;
    internal Label _challengeTimeToStart = null!;
    internal Label _challengeGoldReward_cd = null!;
    internal Button _closeButton_cd = null!;

    [Inject] private SignalBus _signalBus = null!;

    private ChallengeWindowSetup? _setup;
    /// <summary>
    /// Keeps a repeated Init from subscribing the same handlers twice.
    /// </summary>
    private bool _subscribed;

    internal ChallengeWindowSetup? Setup => _setup;

    public override void Init(AbstractUiSetup? setup)
    {
        // The fallback carries NoChallengeText as its name, which the next test recognises, so
        // nothing is looked up for translation.
        _setup = setup as ChallengeWindowSetup ?? new ChallengeWindowSetup { ChallengeName = ChallengesController.NoChallengeText };
        var s = _setup;
        if (s.ChallengeName != ChallengesController.NoChallengeText)
        {
            // An unknown key gives an empty label instead of the raw key; an empty description
            // also passes through the format below unharmed.
            _challengeName.Text = Localization.TryTranslate(s.ChallengeName, out var name) ? name : "";
            string desc = Localization.TryTranslate(s.ChallengeDesc, out var d) ? d : "";
            _challengeDescription.Text = string.Format(CultureInfo.InvariantCulture, desc, s.ChallengeGoal);
        }
        _challengeTime.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", s.ChallengeTime, Localization.Translate("SecondShort"));
        _challengeGoldReward.Text = s.ChallengeReward.ToUIString();
        _challengeGoldReward_cd.Text = s.ChallengeReward.ToUIString();
        // Without an image the sprite already on the widget stays.
        if (s.ChallengeImage != null) _challengeImage.Sprite = s.ChallengeImage;
        _closeButton.SetOnClick(Close);
        _closeButton_cd.SetOnClick(Close);
        if (!_subscribed)
        {
            _signalBus.Subscribe<ChallengeStateChangedSignal>(OnStateChanged);
            _signalBus.Subscribe<ChallengeTimeUpdateSignal>(OnTimeUpdate);
            _subscribed = true;
        }
        // Seen from a running challenge, the window must not offer to start it again.
        _startChallenge.SceneObject.SetActive(!s.OnlyRulesShow);
        _startChallenge.SetOnClick(OnStartPressed);
        _activeSetup.SetActive(s.IsChallengeAvailable);
        _cooldownSetup.SetActive(!s.IsChallengeAvailable);
        // Both countdowns stay blank until the first ChallengeTimeUpdateSignal arrives.
        _challengeTimeLeft.Text = "";
        _challengeTimeToStart.Text = "";
    }

    private void OnStartPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
        // Unsubscribed before the callback, so state changes fired while the challenge starts no
        // longer reach this window. OnClosed is not called on this path.
        Unsubscribe();
        _setup?.OnStartPressed?.Invoke();
    }

    public void Close()
    {
        // Also ends a repeated call, for example when a state signal arrives after the window was
        // hidden.
        if (IsHidden) return;
        UiManager.Hide(this);
        _setup?.OnClosed?.Invoke();
        Unsubscribe();
    }

    public override bool OnEscapePressed()
    {
        Close();
        return true;
    }

    private void OnStateChanged(ChallengeStateChangedSignal signal)
    {
        // In these two states what the window shows is out of date; other states leave it open.
        if (signal.State is ChallengesController.ChallengeState.Ready or ChallengesController.ChallengeState.Cooldown) Close();
    }

    private void OnTimeUpdate(ChallengeTimeUpdateSignal signal)
    {
        if (_setup is not { } s) return;
        // The same signal serves both halves: during a cooldown its time counts down to the next
        // challenge, otherwise to the end of the current one.
        if (!s.IsChallengeAvailable) _challengeTimeToStart.Text = signal.Time;
        else _challengeTimeLeft.Text = string.Format(CultureInfo.InvariantCulture, Localization.Translate("New/Challenge_WillBeClosed"), signal.Time);
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _signalBus == null) return;
        _signalBus.TryUnsubscribe<ChallengeStateChangedSignal>(OnStateChanged);
        _signalBus.TryUnsubscribe<ChallengeTimeUpdateSignal>(OnTimeUpdate);
        _subscribed = false;
    }

    /// <summary>
    /// Covers a window destroyed without passing through start or close.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();
}
