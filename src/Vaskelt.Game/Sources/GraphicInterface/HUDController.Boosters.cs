/*
 * Runs the booster offers as a loop. SetupBoosterButtons builds the rotation once and shows a
 * first offer or starts a cooldown; a press or an expiry ends in DismissBoosterButton, which
 * starts the cooldown that StepBoosterTimers counts down each frame, and OnBoosterCooldownEnded
 * then shows the next offer. Signals from the boosters manager switch a button to its countdown
 * and back. The cascade button stands outside this loop: it is polled for until a video and the
 * level allow it, then redrawn from the manager's step data.
 */
using System.Globalization;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.Signals;
using Vaskelt.Engine.Localization;

namespace Sources.GraphicInterface;

// The booster offers: one pop-up button at a time in a cycle, a countdown while a booster runs, and the cascade button.
public sealed partial class HUDController
{
    /// <summary>The rotation in its fixed order; empty until a video is available for the first time.</summary>
    public IReadOnlyList<BoosterButton> BoosterButtons => _boosterButtons;

    public int LastShownBoosterIndex => _lastShownBoosterIndex;
    /// <summary>
    /// The cooldown has no flag of its own: a null timer means that none is running.
    /// </summary>
    public bool IsBoosterCooldownPending => _boosterButtonsTimer != null;
    public bool IsCascadeBoosterSet => _cascadeBoosterSet;

    private float BoosterLifeSeconds => _locations.Balance.Game.BoosterButtonsLifeSeconds;
    private float BoosterCooldownSeconds => _locations.Balance.Game.BoosterCooldownSeconds;

    /// <summary>
    /// Called from OnStarted, or from OnFirstVideoLoaded when no video was ready at that time.
    /// </summary>
    private void SetupBoosterButtons()
    {
        // A second run would empty the rotation and hide an offer that is on screen.
        if (_boosterButtonsSet) return;
        _boosterButtonsSet = true;
        _boosterButtons.Clear();
        // The order of this array is the order of the offers. A button absent from the layout is
        // left out, so positions count existing buttons only.
        foreach (var button in new[] { _boosterVehiclesButton, _boosterExperienceButton, _boosterBoostTimeButton, _boosterDestroyRewardButton })
            if (button != null) _boosterButtons.Add(button);

        foreach (var button in _boosterButtons) button.SceneObject.SetActive(false);
        // Below the minimum level nothing is shown. The cooldown keeps the loop alive, and
        // OnBoosterCooldownEnded tests the level again each time it runs out.
        if (PortfolioManager.Level.Value < BoosterMinimumLevel) StartBoosterCooldown();
        else
        {
            // No cooldown starts in this branch; DismissBoosterButton starts it when the offer is
            // pressed or expires.
            var available = AvailableBoosterButtons();
            if (available.Count > 0) ShowBoosterButton(available[0]);
            _lastShownBoosterIndex = 0;
        }

        Wire(_boosterVehiclesButton, BoosterType.Cars);
        Wire(_boosterExperienceButton, BoosterType.Experience);
        Wire(_boosterBoostTimeButton, BoosterType.BoostTime);
        Wire(_boosterDestroyRewardButton, BoosterType.DestroyReward);
        // This press goes straight to the manager and leaves the cooldown of the other offers
        // alone.
        if (_boosterCascadeRewardButton != null)
            _boosterCascadeRewardButton.OnClick = () => _boosters.OnCascadeBoosterButtonPressed(CascadeBoosterType.Reward);
    }

    /// <summary>
    /// Both ways an offer can end, press and expiry, are tied here to DismissBoosterButton. The
    /// callbacks are assigned, not added, so wiring a button again replaces them.
    /// </summary>
    private void Wire(BoosterButton? button, BoosterType type)
    {
        if (button == null) return;
        button.OnClick = () => OnBoosterButtonPressed(button, type);
        button.OnExpired = DismissBoosterButton;
    }

    /// <summary>The rotation without the cars booster once the location has all the cars it can add.</summary>
    private List<BoosterButton> AvailableBoosterButtons()
    {
        // Refreshed first, because the test below reads the cars level from these values.
        _upgrades.UpdateValues();
        // A copy, so that removing the cars booster leaves the full rotation untouched.
        var list = new List<BoosterButton>(_boosterButtons);
        if (_upgrades.CurrentCarsLevel.Value >= MaxCarsLevelForCarsBooster && _boosterVehiclesButton != null)
            list.Remove(_boosterVehiclesButton);
        return list;
    }

    private void ShowBoosterButton(BoosterButton button)
    {
        button.SceneObject.SetActive(true);
        button.Transform.SetAsLastSibling();
        button.SetLifetime(TimeSpan.FromSeconds(BoosterLifeSeconds));
    }

    /// <summary>
    /// The manager gives no answer that is looked at here: the offer is taken down after the press
    /// in any case. If the booster starts, its signal puts the button into timer mode.
    /// </summary>
    private void OnBoosterButtonPressed(BoosterButton button, BoosterType type)
    {
        _boosters.OnBoosterButtonPressed(type);
        DismissBoosterButton(button);
    }

    private void DismissBoosterButton(BoosterButton button)
    {
        button.Disable();
        StartBoosterCooldown();
    }

    private void StartBoosterCooldown()
    {
        // A running cooldown keeps its remaining time. With 10 seconds left, a dismissal or the
        // end of a challenge still leaves 10, so the callers need not check first.
        if (_boosterButtonsTimer != null) return;
        _boosterButtonsTimer = BoosterCooldownSeconds;
    }

    private void OnBoosterCooldownEnded()
    {
        // Cleared first: otherwise StartBoosterCooldown below would return at once, and the spent
        // timer would end again on the next frame.
        _boosterButtonsTimer = null;
        // If a condition fails, this turn is skipped and the index stays, so no booster loses its
        // place.
        if (PortfolioManager.Level.Value >= BoosterMinimumLevel && _ads.IsRewardedVideoAvailable && _boosterButtonsSet)
        {
            var available = AvailableBoosterButtons();
            if (available.Count > 0)
            {
                // The remainder uses the filtered list, which may be shorter than the rotation:
                // with three available, index 2 is followed by (2 + 1) % 3 = 0.
                _lastShownBoosterIndex = (_lastShownBoosterIndex + 1) % available.Count;
                ShowBoosterButton(available[_lastShownBoosterIndex]);
            }
        }
        // Starts whether or not an offer was shown, so the loop cannot stall on a missing video. A
        // dismissal during this time finds the cooldown running and changes nothing.
        StartBoosterCooldown();
    }

    /// <summary>
    /// A challenge starts: offer the booster that helps with it, or the cars booster, unless both are on
    /// screen already.
    /// </summary>
    private void OfferBoosterForChallenge()
    {
        // Before the setup the buttons have no callbacks, so none may be offered.
        if (!_boosterButtonsSet) return;
        var candidate = ChallengeDestroysTargets() ? _boosterDestroyRewardButton : _boosterBoostTimeButton;
        var vehicles = _boosterVehiclesButton;
        int r = Random.Next(2);
        _upgrades.UpdateValues();
        var chosen = ChooseChallengeBooster(candidate, vehicles, _upgrades.CurrentCarsLevel.Value >= MaxCarsLevelForCarsBooster, r);
        if (chosen == null) return;
        ShowBoosterButton(chosen);
        _lastShownBoosterIndex = _boosterButtons.IndexOf(chosen) + 1;
    }

    /// <summary>
    /// The booster to offer at a challenge's start: <paramref name="candidate"/> is the one that helps with
    /// this challenge, <paramref name="r"/> the coin (0 or 1) for when neither is on screen.
    /// </summary>
    public static T? ChooseChallengeBooster<T>(T? candidate, T? vehicles, bool carsMaxed, int r) where T : Vaskelt.Engine.Scenes.Component
    {
        static bool Shown(Vaskelt.Engine.Scenes.Component? c) => c != null && c.SceneObject.ActiveInHierarchy;
        if (carsMaxed) return Shown(candidate) ? candidate : null;
        // With the cars booster still useful, both on screen gives null and one on screen gives
        // the other. With neither, r decides: 0 takes the candidate, 1 the cars booster. A button
        // absent from the layout can also come out as null, which the caller accepts.
        bool c = Shown(candidate), v = Shown(vehicles);
        if (c && v) return null;
        if (c) return vehicles;
        if (v) return candidate;
        return r == 0 ? candidate : vehicles;
    }

    // Bomb and tower challenges are won by destroying things, so they offer the destroy-reward booster.
    private bool ChallengeDestroysTargets() =>
        _challengesController.CurrentChallenge?.challengeType is ChallengeType.Bomb or ChallengeType.Towers;

    /// <summary>
    /// Null for a type without a button here or a button absent from the layout, so callers test
    /// the result.
    /// </summary>
    private BoosterButton? ButtonFor(BoosterType type) => type switch
    {
        BoosterType.Cars => _boosterVehiclesButton,
        BoosterType.Experience => _boosterExperienceButton,
        BoosterType.BoostTime => _boosterBoostTimeButton,
        BoosterType.DestroyReward => _boosterDestroyRewardButton,
        _ => null,
    };

    private void OnBoosterStateChanged(BoosterStateChangedSignal signal)
    {
        if (signal.BoosterType == BoosterType.Experience)
        {
            // Cleared for a start as well as an end: a booster started again while running gets a
            // fresh effect and a full interval.
            _experienceEffectTimer = null;
            _experienceBoostEffect?.SetActive(false);
            if (signal.IsBoosterActive)
            {
                _experienceBoostEffect?.SetActive(true);
                _experienceEffectTimer = ExperienceEffectSeconds;
            }
        }
        if (ButtonFor(signal.BoosterType) is { } button)
        {
            // Disable is called directly, not through DismissBoosterButton, so the end of a
            // booster starts no cooldown.
            if (signal.IsBoosterActive) button.SetTimerMode();
            else button.Disable();
        }
        // Writes the new time at once instead of waiting up to a second for the next tick.
        RefreshBoosterTimers();
    }

    /// <summary>Minutes and seconds of the time left; whole hours are not shown.</summary>
    public static string FormatBoosterTime(float seconds)
    {
        // Fractions are cut off, not rounded: 75.9 gives 01:15. With the hours dropped, 3725
        // seconds give 02:05.
        var t = TimeSpan.FromSeconds(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", t.Minutes, t.Seconds);
    }

    private void RefreshBoosterTimers()
    {
        // Boosters with no time left are passed over, so their button keeps its last text.
        foreach (var (type, seconds) in _boosters.BoosterRemainingSeconds)
            if (seconds > 0f && ButtonFor(type) is { } button) button.SetBoosterButtonTime(FormatBoosterTime(seconds));
    }

    /// <summary>
    /// Called once per frame with the game seconds passed. The nullable timers run only while set;
    /// the two ticks run all the time.
    /// </summary>
    private void StepBoosterTimers(float dt)
    {
        if (_boosterButtonsTimer is { } cooldown)
        {
            // Stored before the call below, which replaces it with a full cooldown; the overshoot
            // is dropped.
            _boosterButtonsTimer = cooldown - dt;
            if (_boosterButtonsTimer <= 0f) OnBoosterCooldownEnded();
        }
        if (_experienceEffectTimer is { } effect)
        {
            _experienceEffectTimer = effect - dt;
            if (_experienceEffectTimer <= 0f)
            {
                // Off and on again restarts its animation.
                _experienceBoostEffect?.SetActive(false);
                _experienceBoostEffect?.SetActive(true);
                // Adding keeps the overshoot: -0.02 becomes 4.98, so the rhythm does not drift.
                _experienceEffectTimer += ExperienceEffectSeconds;
            }
        }
        if (_cascadeBoosterTimer is { } poll)
        {
            _cascadeBoosterTimer = poll - dt;
            if (_cascadeBoosterTimer <= 0f)
            {
                // The poll repeats until InitCascadeBoosterButton succeeds and sets this timer to
                // null.
                _cascadeBoosterTimer += CascadePollSeconds;
                InitCascadeBoosterButton();
            }
        }
        _boosterTimersTick -= dt;
        if (_boosterTimersTick <= 0f)
        {
            // One refresh per frame at most: after a frame of 2.5 seconds the tick goes from 1 to
            // -1.5, then to -0.5, and the next frame refreshes again.
            _boosterTimersTick += TimersSeconds;
            RefreshBoosterTimers();
        }
        _cascadeTimersTick -= dt;
        if (_cascadeTimersTick <= 0f)
        {
            _cascadeTimersTick += TimersSeconds;
            RefreshCascadeTimers();
        }
    }

    // ---- cascade booster ----

    private void InitCascadeBoosterButton()
    {
        // Called by the poll and on each level change, so it must do nothing once the setup is
        // done.
        if (_cascadeBoosterSet || _boosterCascadeRewardButton is not { } button) return;
        if (!_ads.IsRewardedVideoAvailable || PortfolioManager.Level.Value < CascadeMinimumLevel) return;
        // OnStarted and OnChallengeStateChanged read this flag to decide whether the button may be
        // visible.
        _cascadeBoosterSet = true;
        _cascadeBoosterTimer = null;
        // In an active challenge the button stays hidden; OnChallengeStateChanged shows it
        // afterwards because the flag is set.
        if (_challengesController.CurrentChallengeState != ChallengesController.ChallengeState.Active)
            button.SceneObject.SetActive(true);
        if (CascadeBoostersBalanceConfig.Instance?.GetById(button.CascadeType.ToString()) is { } row)
            button.UpdateStepInfo(row.Step1_Coeff, row.Step1_Duration, false);
        button.SetButtonState(false);
    }

    /// <summary>
    /// Hands each stored view flag back in, so the button is redrawn without changing its state, as
    /// needed after a language or challenge change.
    /// </summary>
    private void RefreshCascadeStates()
    {
        foreach (var (type, info) in _boosters.CascadeBoostersInfo) UpdateCascadeState(type, info.isButtonViewActive);
    }

    private void OnCascadeBoosterStateChanged(CascadeBoosterStateChangedSignal signal)
    {
        UpdateCascadeState(signal.BoosterType, signal.IsBoosterActive);
        if (signal.BoosterType == CascadeBoosterType.Reward) RefreshCascadeTimers();
    }

    /// <summary>
    /// Redraws the cascade button from the manager's data. The flag from the signal and the
    /// remaining time are separate inputs: the first is stored for later redraws, the second
    /// decides whether the money effect runs.
    /// </summary>
    private void UpdateCascadeState(CascadeBoosterType type, bool isBoosterActive)
    {
        if (type != CascadeBoosterType.Reward || _boosterCascadeRewardButton is not { } button) return;
        if (!_boosters.CascadeBoostersInfo.TryGetValue(type, out var info)) return;
        // Counts from zero: with a StepCount of 3, the last step is k = 2.
        int k = info.CurrentStep;
        info.isButtonViewActive = isBoosterActive;
        bool running = info.RemainingSeconds > 0f;
        _moneyBoostEffect?.SetActive(running);
        // This value stands only on the last step while the booster is active; the other paths set
        // it again below.
        button.SetButtonState(running);
        // Back at the first step the button can be pressed again, which undoes the lock set after
        // the final reward.
        if (k == 0) button.SetButtonInteraction(true);

        if (k + 1 == CascadeBoostersInfo.StepCount)
        {
            button.SetRewardInfo(Localization.Translate(info.RewardBannerText));
            button.SetMaxDuration(_boosters.CountCascadeDurationToStep(type, k));
            if (isBoosterActive) return;
            // The lump sum has just been paid.
            button.SetButtonState(true);
            button.SetButtonInteraction(false);
            button.SetCoef(info.CascadeSteps[k].Coefficient);
            return;
        }
        // The last step has returned above, so k + 1 is within the steps. The button advertises
        // the step the next press would bring.
        var next = info.CascadeSteps[k + 1];
        button.UpdateStepInfo(next.Coefficient, next.Duration, running);
        button.SetMaxDuration(_boosters.CountCascadeDurationToStep(type, k));
        button.UpdateTimer(info.RemainingSeconds);
        button.SetButtonState(running && isBoosterActive);
    }

    private void RefreshCascadeTimers()
    {
        if (_boosterCascadeRewardButton is not { } button) return;
        // At zero time left nothing is written, so the texts stay as UpdateCascadeState set them.
        if (!_boosters.CascadeBoostersInfo.TryGetValue(CascadeBoosterType.Reward, out var info) || info.RemainingSeconds <= 0f) return;
        button.UpdateTimer(info.RemainingSeconds);
        if (info.FinalRewardObtained) button.SetSpecialTime(FormatBoosterTime(info.RemainingSeconds));
    }
}
