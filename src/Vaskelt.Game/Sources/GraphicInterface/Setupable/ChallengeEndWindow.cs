/*
 * Reports how a finished challenge is settled, with one half of the window for success and one for
 * failure. Closing reports false through the setup's OnRewardClaim or OnClosed; a watched video
 * reports true through the same callback. Both video buttons go through Rule, which keeps a single
 * VideoButtonRule in _timer and falls back to Close when no video comes in time. On failure the
 * window also moves the HUD's goal counter to the front and has to move it back on the way out.
 */
using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The end of a challenge: on success the reward with an offer to double it for a video, on failure an
/// offer of extra seconds for a video (the game stands still meanwhile, the goal counter stays in view).
/// </summary>
public sealed class ChallengeEndWindow : AbstractUiElement
{
    /// <summary>Real seconds the window waits for a video to load.</summary>
    public const float VideoWait = 10f;

    /// <summary>
    /// Exactly one of these two objects is active after Init, chosen by IsChallengeSuccessful.
    /// </summary>
    internal SceneObject _successfulSetup = null!;
    internal SceneObject _failureSetup = null!;
    internal Button _addSecondsButton = null!;
    internal Label _addSecondsText = null!;
    internal Button _closeButtonFailed = null!;
    internal Label _rewardAmountFailed = null!;
    internal Label _rewardAmount = null!;
    internal Label _boxAmount = null!;
    internal Button _doubleRewardButton = null!;
    internal Button _closeButtonSuccess = null!;
    internal SceneObject? _loadingScreen;

    [Inject] private IAdsController _adsController = null!;
    [Inject] private HUDController _hud = null!;

    private ChallengeEndWindowSetup? _setup;
    /// <summary>
    /// Null until a video button is pressed. Disposing does not clear it; only Init does, so it
    /// also marks that a video was asked for since then.
    /// </summary>
    private VideoButtonRule? _timer;

    internal ChallengeEndWindowSetup? Setup => _setup;
    public bool IsWaitingForVideo => _timer?.IsWaiting ?? false;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as ChallengeEndWindowSetup ?? new ChallengeEndWindowSetup();
        var s = _setup;
        // Ends a wait left from an earlier Init before the buttons are wired to the new setup.
        _timer?.Dispose();
        _timer = null;
        _loadingScreen?.SetActive(false);
        _successfulSetup.SetActive(s.IsChallengeSuccessful);
        _failureSetup.SetActive(!s.IsChallengeSuccessful);
        // Paired with the calls passing false in Close and OnAddSecondsPressed.
        if (!s.IsChallengeSuccessful) _hud.SetChallengeGoalInFront(true);
        _addSecondsText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Translate("New/ChallengeFail_Button"), s.TimeToAdd);
        _boxAmount.Text = string.Format(CultureInfo.InvariantCulture, "+ {0}", s.BoxAmount);
        _rewardAmount.Text = s.Reward;
        _rewardAmountFailed.Text = s.Reward;
        _closeButtonFailed.SetOnClick(Close);
        _closeButtonSuccess.SetOnClick(Close);
        _addSecondsButton.SetOnClick(OnAddSecondsPressed);
        _doubleRewardButton.SetOnClick(OnDoubleRewardPressed);
    }

    /// <summary>A video being awaited keeps its wait.</summary>
    public override void RefreshTexts()
    {
        if (_timer == null) base.RefreshTexts();
    }

    public void Close()
    {
        if (IsHidden || _setup is not { } s) return;
        // False means the single reward, without doubling; on failure it means that no extra time
        // was won.
        if (s.IsChallengeSuccessful) s.OnRewardClaim?.Invoke(false);
        else
        {
            _hud.SetChallengeGoalInFront(false);
            s.OnClosed?.Invoke(false);
        }
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        Close();
        return true;
    }

    public void OnAddSecondsPressed()
    {
        // The pattern admits a failed challenge only and binds its setup to s, so the report goes
        // to the setup that was current at the press.
        if (IsHidden || _setup is not { IsChallengeSuccessful: false } s) return;
        _hud.SetChallengeGoalInFront(false);
        Rule(() => s.OnClosed?.Invoke(true)).Press(_adsController, _loadingScreen);
    }

    public void OnDoubleRewardPressed()
    {
        if (IsHidden || _setup is not { IsChallengeSuccessful: true } s) return;
        Rule(() => s.OnRewardClaim?.Invoke(true)).Press(_adsController, _loadingScreen);
    }

    private VideoButtonRule Rule(Action report)
    {
        // Drops the previous wait, so a second press can't leave two rules that both report.
        _timer?.Dispose();
        _timer = new VideoButtonRule(this, VideoWait, () =>
        {
            // A video that ends after the window was closed reports nothing, as Close has already
            // reported.
            if (IsHidden) return;
            // Hidden before reporting, so the callback acts once this window is out of the way.
            // Close works the other way round.
            UiManager.Hide(this);
            report();
        }, () =>
        {
            // No video in time: a plain close, as the close button would.
            if (_setup is { IsChallengeSuccessful: false }) _hud.SetChallengeGoalInFront(true);
            Close();
        });
        return _timer;
    }

    /// <summary>
    /// Ends the wait however the window goes away; Dispose can therefore run more than once on the
    /// same rule.
    /// </summary>
    protected override void OnHide() => _timer?.Dispose();

    protected override void OnDestroyed() => _timer?.Dispose();
}
