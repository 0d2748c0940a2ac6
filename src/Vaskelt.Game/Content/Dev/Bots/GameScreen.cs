using System.Numerics;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;

namespace Content.Dev.Bots;

/// <summary>
/// The running game as a player sees it: the HUD's buttons, the open windows and the cars on the track.
/// Every action here is what one click on that control does (the control's own handler is called), and only
/// when the control is on screen and pressable.
/// </summary>
public sealed class GameScreen
{
    private readonly Container _container;
    private int _nextCar;

    public GameScreen(World world)
    {
        World = world;
        var main = world.Scenes.GetSceneByName(GameEntry.MainSceneName) ?? throw new InvalidOperationException("The main scene is not loaded.");
        _container = main.FindComponent<GameInstaller>()?.Container ?? throw new InvalidOperationException("The main scene has no installer.");
        Hud = main.FindComponent<HUDController>() ?? throw new InvalidOperationException("The main scene has no HUD.");
        Ui = _container.Resolve<UiManager>();
        Locations = _container.Resolve<LocationsManager>();
        Upgrades = _container.Resolve<UpgradesManager>();
        Boosters = _container.Resolve<BoostersManager>();
        State = _container.Resolve<ActualGameState>();
    }

    public World World { get; }
    public HUDController Hud { get; }
    public UiManager Ui { get; }
    public LocationsManager Locations { get; }
    public UpgradesManager Upgrades { get; }
    public BoostersManager Boosters { get; }
    public ActualGameState State { get; }

    public T Resolve<T>() where T : class => _container.Resolve<T>();

    public BigInteger Money => PortfolioManager.Money.Value;

    /// <summary>A sponsor video is playing (full screen): nothing else can be pressed.</summary>
    public bool IsVideoShowing => Resolve<ISponsorVideoProvider>() is SponsorVideoProvider { IsShowingVideo: true };

    // ---- Windows -----------------------------------------------------------------------------------------

    /// <summary>The topmost real window (not the investment button or an effect), or null.</summary>
    public AbstractUiElement? TopWindow()
    {
        var stack = Ui.WindowsStack;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            var e = stack[i];
            if (e.IsDestroyed || e.IsHidden || e is InvestmentButton or AbstractVisualEffect) continue;
            return e;
        }
        return null;
    }

    /// <summary>
    /// Answers the top window: takes the video where <paramref name="watchVideos"/> and the window offers one,
    /// starts an offered challenge where <paramref name="playChallenges"/>, otherwise closes it as its close
    /// button (or Escape) would. Returns false when no window is open.
    /// </summary>
    public bool AnswerTopWindow(bool watchVideos, bool playChallenges, BotCounters counters)
    {
        var window = TopWindow();
        if (window == null) return false;
        switch (window)
        {
            case VideoOfferWindow offer:
                if (offer.IsWaitingForVideo) return true;
                if (watchVideos && Resolve<IAdsController>().IsRewardedVideoAvailable)
                {
                    offer.OnVideoButtonPressed();
                    counters.VideosChosen++;
                }
                else
                {
                    offer.OnCloseButtonPressed();
                    counters.WindowsClosed++;
                }
                return true;
            case ChallengeWindow challenge:
                if (playChallenges && challenge._startChallenge.IsInteractable())
                {
                    challenge._startChallenge.Click();
                    counters.ChallengesStarted++;
                }
                else
                {
                    challenge.Close();
                    counters.WindowsClosed++;
                }
                return true;
            case ChallengeEndWindow end:
                if (end.IsWaitingForVideo) return true;
                var button = watchVideos && end.Setup is { IsChallengeSuccessful: true } ? end._doubleRewardButton : null;
                if (button != null && button.IsInteractable() && Resolve<IAdsController>().IsRewardedVideoAvailable)
                {
                    button.Click();
                    counters.VideosChosen++;
                }
                else
                {
                    end.Close();
                    counters.WindowsClosed++;
                }
                return true;
            case RateUsWindow rate:
                rate.OnCloseButtonPressed();
                counters.WindowsClosed++;
                return true;
            default:
                // Any other window closes as Escape closes it; one that ignores Escape stays, and the run notices.
                Ui.PressEscape();
                counters.WindowsClosed++;
                return true;
        }
    }

    // ---- HUD ---------------------------------------------------------------------------------------------

    /// <summary>The bot is holding the upgrade button down (the game repeats the purchase while it is held).</summary>
    public bool IsHoldingUpgrade { get; private set; }

    private double _heldSince;

    private bool UpgradeAffordable()
    {
        var button = Hud._locationUpgradeButton;
        return button.SceneObject.ActiveInHierarchy && button.IsInteractable && button.IsEnoughMoney && !button.IsMaxedOut;
    }

    /// <summary>
    /// Puts a finger on the location upgrade button, which buys one level at once and, held, more and more
    /// quickly. False when the button cannot be pressed or the money is short.
    /// </summary>
    public bool HoldUpgrade()
    {
        if (IsHoldingUpgrade) return true;
        if (!UpgradeAffordable()) return false;
        Hud._locationUpgradeButton.OnPointerDown();
        IsHoldingUpgrade = true;
        _heldSince = World.Time.UnscaledTime;
        return true;
    }

    /// <summary>Lifts the finger once the button stops buying (money short, maximum reached, a window over it).</summary>
    public void ReleaseUpgradeWhenDone()
    {
        if (!IsHoldingUpgrade) return;
        // The game lets go of a held button itself at a new star; after the hold delay a hold that is not repeating is over.
        bool released = World.Time.UnscaledTime - _heldSince > UpgradeButton.HoldDelaySeconds + 0.1f && !Hud._locationUpgradeButton.IsAutoUpgrading;
        if (UpgradeAffordable() && TopWindow() == null && !IsVideoShowing && !released) return;
        Hud._locationUpgradeButton.OnPointerUp();
        IsHoldingUpgrade = false;
    }

    /// <summary>Lifts the finger now (the visit ends).</summary>
    public void ReleaseUpgrade()
    {
        if (!IsHoldingUpgrade) return;
        Hud._locationUpgradeButton.OnPointerUp();
        IsHoldingUpgrade = false;
    }

    /// <summary>The level-up button is on screen (the experience bar is full).</summary>
    public bool CanLevelUp => Hud._levelUpButton.SceneObject.ActiveInHierarchy && Hud._levelUpButton.IsInteractable();

    public bool PressLevelUp()
    {
        if (!CanLevelUp) return false;
        Hud._levelUpButton.Click();
        return true;
    }

    /// <summary>The location row's buttons that are for sale and affordable (the buy button is pressable).</summary>
    public LocationButton? BuyableLocation()
    {
        foreach (var b in Hud.locationButtons)
            if (!b.isLocationPurchased && b._openLocationButton is { } open && open.IsInteractable() && b.locationUnlockPrice <= Money) return b;
        return null;
    }

    public bool PressBuy(LocationButton button)
    {
        if (button._openLocationButton is not { } open || !open.IsInteractable()) return false;
        open.Click();
        return button.isLocationPurchased;
    }

    /// <summary>
    /// Where a player who wants every star plays: the newest bought location that still has levels to buy
    /// (its button shows no all-stars mark); null when that is the current one, or when every one is maxed.
    /// </summary>
    public LocationButton? BetterLocationToPlay()
    {
        for (int i = Hud.locationButtons.Count - 1; i >= 0; i--)
        {
            var b = Hud.locationButtons[i];
            if (!b.isLocationPurchased || b._locationButton is not { } go || !go.IsInteractable()) continue;
            if (b._locationMaxedImage is { ActiveSelf: true }) continue;
            bool current = Locations.CurrentLocation is { } c && string.Equals(c.LocationName, b.locationName, StringComparison.Ordinal);
            return current ? null : b;
        }
        return null;
    }

    /// <summary>The bought location whose button carries the challenge mark, when the player is somewhere else.</summary>
    public LocationButton? ChallengeLocationElsewhere()
    {
        foreach (var b in Hud.locationButtons)
        {
            if (!b.isLocationPurchased || b._locationChallengeImage is not { ActiveSelf: true } || b._locationButton is not { } go || !go.IsInteractable()) continue;
            bool current = Locations.CurrentLocation is { } c && string.Equals(c.LocationName, b.locationName, StringComparison.Ordinal);
            return current ? null : b;
        }
        return null;
    }

    /// <summary>A challenge is offered or running here: leaving would drop it.</summary>
    public bool IsChallengeUnderWay() => Resolve<ChallengesController>().CurrentChallengeState
        is ChallengesController.ChallengeState.Available or ChallengesController.ChallengeState.Active or ChallengesController.ChallengeState.Start;

    public bool PressTravel(LocationButton button)
    {
        if (button._locationButton is not { } go || !go.IsInteractable()) return false;
        go.Click();
        return true;
    }

    /// <summary>A booster button on screen and pressable.</summary>
    public BoosterButton? OfferedBooster()
    {
        foreach (var b in new[] { Hud._boosterVehiclesButton, Hud._boosterExperienceButton, Hud._boosterBoostTimeButton, Hud._boosterDestroyRewardButton })
            if (b != null && b.SceneObject.ActiveInHierarchy && b.IsPressable && b._button!.IsInteractable() && b.IsLifetimeRunning) return b;
        return null;
    }

    public bool PressBooster(BoosterButton button)
    {
        if (button._button is not { } b || !b.IsInteractable()) return false;
        b.Click();
        return true;
    }

    public bool PressCascadeBooster()
    {
        if (Hud._boosterCascadeRewardButton is not { } c || !c.SceneObject.ActiveInHierarchy || c._button is not { } b || !b.IsInteractable()) return false;
        b.Click();
        return true;
    }

    /// <summary>The falling investment button, tapped while it is on screen.</summary>
    public bool TapInvestment()
    {
        if (Ui.GetWindow<InvestmentButton>() is not { IsHidden: false } button || !button.SceneObject.ActiveInHierarchy) return false;
        button.Tap();
        return true;
    }

    public bool PressChallengeButton()
    {
        if (Hud._challengeButton is not { } c || !c.SceneObject.ActiveInHierarchy || c._timerButton is not { } b || !b.IsInteractable()) return false;
        b.Click();
        return true;
    }

    // ---- Collections (boxes, stars, mega-vehicles) ---------------------------------------------------------

    /// <summary>The collection button shows its badge: boxes to open, a star to claim or a vehicle to collect.</summary>
    public bool CollectionsCallForAttention() =>
        Hud._collectionWindowButton.SceneObject.GetComponent<CollectionButtonNotifier>() is { IsBadgeShown: true }
        && Hud._collectionWindowButton.IsInteractable()
        && (PortfolioManager.CarBoxes.Value > 0 || World.Time.UnscaledTime >= _collectAgainAt);

    public bool PressCollectionButton()
    {
        if (!Hud._collectionWindowButton.IsInteractable()) return false;
        Hud._collectionWindowButton.Click();
        return true;
    }

    /// <summary>
    /// Answers the collection windows as a player who wants everything would: opens every free box, taps
    /// through the openings, claims every star, and collects a finished mega-vehicle once its location is maxed
    /// (collecting starts the location again from level 1). Returns false when the top window is none of them.
    /// </summary>
    public bool AnswerCollections(AbstractUiElement window, BotCounters counters)
    {
        switch (window)
        {
            case CarBoxWindow box:
                if (box.OffersFreeBox && box.OpenBoxButton.IsInteractable()) { box.OpenBoxButton.Click(); counters.BoxesOpened++; }
                else box.CloseButton.Click();
                return true;
            case BoxUnlockWindow opening:
                opening.TapToContinueButton.Click();
                return true;
            case CollectionsWindow collections:
                // One pass a showing: the stars' tab first, then the vehicles' tab, then close.
                if (!ReferenceEquals(collections, _collectionsShown)) { _collectionsShown = collections; _collectionsPhase = 0; }
                if (_collectionsPhase == 0)
                {
                    if (!collections.IsOnAchievements) { collections.AchievementsTab.Click(); return true; }
                    foreach (var a in collections.AchievementElements)
                        if (a.GetButton.SceneObject.ActiveInHierarchy && a.GetButton.IsInteractable()) { a.GetButton.Click(); return true; }
                    _collectionsPhase = 1;
                    collections.VehiclesTab.Click();
                    return true;
                }
                if (_collectionsPhase == 1)
                {
                    if (collections.IsOnAchievements) { collections.VehiclesTab.Click(); return true; }
                    if (PortfolioManager.CarBoxes.Value > 0 && collections.BoxButton.SceneObject.ActiveInHierarchy && collections.BoxButton.IsInteractable())
                    {
                        collections.BoxButton.Click();
                        return true;
                    }
                    _collectionsPhase = 2;
                    if (World.Time.UnscaledTime >= _collectAgainAt)
                        foreach (var panel in collections.MegaVehiclesPanels)
                            foreach (var e in panel.megaVehicleViewElements)
                                if (e.IsCollectButtonShown && e.CollectButton.IsInteractable()) { e.CollectButton.Click(); return true; }
                }
                collections.CloseButton.Click();
                _collectionsShown = null;
                return true;
            case CarInfoWindow card:
                if (card.IsActionShown && card.ActionButton.IsInteractable() && World.Time.UnscaledTime >= _collectAgainAt) card.ActionButton.Click();
                else card.CloseButton.Click();
                return true;
            case PrestigueConfirmWindow confirm:
                if (confirm.Setup is { } s && Locations.IsLocationMaxed(s.LocationName))
                {
                    confirm.AcceptButton.Click();
                    counters.MegaVehiclesCollected++;
                }
                else
                {
                    // Not yet: the location still has levels to buy. Asked again in a few minutes.
                    _collectAgainAt = World.Time.UnscaledTime + CollectRetrySeconds;
                    confirm.CancelButton.Click();
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Seconds before a vehicle the player declined to collect is looked at again.</summary>
    public const float CollectRetrySeconds = 300f;

    private double _collectAgainAt;
    private CollectionsWindow? _collectionsShown;
    private int _collectionsPhase;

    // ---- Cars --------------------------------------------------------------------------------------------

    /// <summary>
    /// Taps one car of the current location as a click on it would: a burning one first (which wrecks it), then
    /// one stuck or overturned (which rescues it); with <paramref name="boostRunning"/> (a challenge racing the
    /// clock) else one running without a boost. False when no car needs a hand.
    /// </summary>
    public bool TapDamagedCar(bool boostRunning = false)
    {
        if (Locations.CurrentLocation is not { } location || World.Time.TimeScale <= 0f) return false;
        var vehicles = location.ActiveVehicles;
        int n = vehicles.Count;
        BaseVehicle? stuck = null, running = null;
        for (int k = 0; k < n; k++)
        {
            var v = vehicles[(_nextCar + k) % n];
            if (!v.IsAlive || v.IsOnStart || !v.SceneObject.ActiveInHierarchy) continue;
            if (v is Vehicle && v.GetHpRatio() < 0.3f) { stuck = v; break; }
            bool overturned = Vector3.Dot(v.Transform.Up, Vector3.UnitY) < 0.5f;
            if (stuck == null && (overturned || !v.AI.IsOnGround.Value || v.AI.Velocity < 1f)) stuck = v;
            else if (boostRunning && running == null && !v.AI.IsOnBoost) running = v;
        }
        _nextCar = n > 0 ? (_nextCar + 1) % n : 0;
        stuck ??= running;
        if (stuck == null) return false;
        stuck.OnTap();
        return true;
    }

    // ---- Read-outs for the run's record --------------------------------------------------------------------

    /// <summary>The welcome-back window's amount and absence while it is open.</summary>
    public (BigInteger Reward, TimeSpan Away)? OfferedOfflineIncome() =>
        Ui.GetWindow<WelcomeBackWindow>() is { IsHidden: false, Setup: { } s } ? (s.Reward, s.OfflineTime) : null;

    /// <summary>
    /// The most an absence can pay now: every opened location's income over the capped hours, times the
    /// offline factor and the permanent multiplier, doubled by the video.
    /// </summary>
    public BigInteger OfflineIncomeCeiling()
    {
        var balance = Locations.Balance.Game;
        var earned = State.GetOfflineEarningForAllLocations(false, balance.OfflineGameWithManagerHours * 3600.0);
        earned = earned * new BigInteger(balance.OfflineModeRewardCoefficient * 1000f) / 1000;
        return earned * ActualGameState.PermanentIncomeMultiplier * 2 + 1;
    }

    /// <summary>Money per second of every opened location at their lap rate (as the offline income counts it).</summary>
    public BigInteger IncomePerSecond() => State.GetOfflineEarningForAllLocations(false, 1.0) * ActualGameState.PermanentIncomeMultiplier;

    /// <summary>Boosters running now.</summary>
    public int BoostersRunning()
    {
        int n = 0;
        foreach (var seconds in Boosters.BoosterRemainingSeconds.Values) if (seconds > 0f) n++;
        foreach (var info in Boosters.CascadeBoostersInfo.Values) if (info.RemainingSeconds > 0f) n++;
        return n;
    }

    /// <summary>The challenge's state and the seconds until its current phase ends (0 when none runs).</summary>
    public (string State, double SecondsLeft) ChallengeClock()
    {
        var c = Resolve<ChallengesController>();
        double left = 0;
        foreach (long end in new[] { PortfolioManager.ChallengeCooldownEndTime, PortfolioManager.ChallengeAvailabilityEndTime, PortfolioManager.ChallengeActiveEndTime })
        {
            if (!SavedDateTime.IsSet(end)) continue;
            double s = (SavedDateTime.UnpackLocal(end).ToUniversalTime() - World.Clock.UtcNow).TotalSeconds;
            if (s > left) left = s;
        }
        return (c.CurrentChallengeState.ToString(), left);
    }

    /// <summary>The container's pools: name, created instances and the size it was made with.</summary>
    public IEnumerable<(string Name, int Total, int Initial)> Pools()
    {
        foreach (var p in _container.Pools) yield return (p.GroupName, p.TotalCount, p.InitialSize);
    }

    /// <summary>The challenge end window while it is open, and whether it says the challenge was won.</summary>
    public (ChallengeEndWindow Window, bool Won)? ShownChallengeEnd() =>
        Ui.GetWindow<ChallengeEndWindow>() is { IsHidden: false, Setup: { } s } w ? (w, s.IsChallengeSuccessful) : null;

    /// <summary>A window whose close does nothing: it stays the top window after being answered.</summary>
    public bool IsStuck(AbstractUiElement window) => ReferenceEquals(TopWindow(), window) && !window.IsHidden;
}
