/*
 * Drives a cycle of cooldown, offer, countdown, active run and end window, whose shared state is
 * the three end moments and the location name kept in PortfolioManager. Each Start...Timer method
 * writes its end moment, replaces its ticker, has CheckChallengeState derive the state from the
 * saved values, and saves. The tickers finish in TimerCompleted, which finds the phase that ended
 * by looking at which end moment is still set, so a phase's moment has to be cleared when the
 * phase is left. From there the cycle goes on to the next offer, to the cooldown or to the end
 * window. At start-up StartChallengeTracking enters the same cycle from the saved moments.
 */
using System.Globalization;
using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>
/// The challenge scheduler: picks the location and kind of the next challenge, runs the cooldown, offer
/// and active timers on the wall clock (their end moments live in the save, so the cycle goes on while
/// the game is closed), opens the challenge and end windows, and pays the reward.
/// </summary>
public sealed class ChallengesController : Component
{
    /// <summary>
    /// Ready, Cooldown, Available and Active are derived from the save by CheckChallengeState.
    /// Start and End are published directly by StartChallenge and EndChallenge and last only until
    /// the next check replaces them.
    /// </summary>
    public enum ChallengeState
    {
        Ready = 0,
        Cooldown = 1,
        Available = 2,
        Active = 3,
        End = 4,
        Start = 5,
    }

    /// <summary>Seconds between the start button and the running challenge: the 3-2-1 countdown.</summary>
    public const int StartDelaySeconds = 4;

    public const string NoChallengeText = "NO CHALLENGE!";

    /// <summary>One component per kind, set by the scene builder.</summary>
    public List<AChallenge> Challenges = [];

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private LocationsManager _locationsManager = null!;
    [Inject] private UiManager _uiManager = null!;
    [Inject] private UpgradesManager _upgradesManager = null!;
    [Inject] private IAdsController _adsController = null!;
    [Inject] private AudioManager _audioManager = null!;

    private IDisposable? _challengeCooldownTimer;
    private IDisposable? _challengeAvailableTimer;
    private IDisposable? _challengeActiveTimer;
    private IDisposable? _startDelay;
    /// <summary>
    /// Held only while challenges are locked; OnLevelUp drops it at the unlock.
    /// </summary>
    private IDisposable? _levelWatch;
    /// <summary>
    /// Null during a cooldown, because StartCooldownTimer clears it; that null is what makes
    /// TryStartChallengeForRandomLocation choose a new kind.
    /// </summary>
    private AChallenge? _currentChallenge;
    /// <summary>
    /// Set when the challenge window opens and reused by the end window, so the payout matches the
    /// amount last shown there.
    /// </summary>
    private BigInteger _storedRewardForChallenge;
    /// <summary>
    /// Time-outs since StartChallenge set it to 0. A retry does not reset it, which is how
    /// RetrySeconds knows the second time-out from the first.
    /// </summary>
    private int _loseCounter;

    public ChallengeState CurrentChallengeState { get; private set; } = ChallengeState.Ready;

    /// <summary>The kind chosen for the next or running challenge.</summary>
    public AChallenge? CurrentChallenge => _currentChallenge;

    public BigInteger StoredReward => _storedRewardForChallenge;
    public int LoseCounter => _loseCounter;

    /// <summary>Puts the scheduler in a state with a challenge (for tests and developer views).</summary>
    internal void SetChallenge(ChallengeState state, AChallenge? challenge)
    {
        // Writes neither the save nor a signal, so the next CheckChallengeState replaces this
        // state with the one derived from the save.
        CurrentChallengeState = state;
        _currentChallenge = challenge;
    }

    private static GameBalance Balance => GameBalanceConfig.Main;
    private DateTime Now => World.Clock.Now;

    private static DateTime Unpack(long value) => SavedDateTime.UnpackLocal(value);

    private static DateTime Earlier(DateTime a, DateTime b) => a < b ? a : b;
    private static long Pack(DateTime time) => SavedDateTime.Pack(time);
    private static bool IsSet(long value) => SavedDateTime.IsSet(value);

    // ---- start-up ----

    protected override void OnStarted()
    {
        _signalBus.Fire(new ChallengeStateChangedSignal(CurrentChallengeState));
        if (PortfolioManager.IsChallengesUnlocked) StartChallengeTracking();
        else _levelWatch = PortfolioManager.Level.Subscribe(this, static (level, self) => self.OnLevelUp(level));
        _signalBus.Subscribe<LocationChangedSignal>(OnLocationChanged);
        // Needed even after tracking has started: a phase that ran out while the game was closed
        // can leave no end moment set, and this call then picks the next location and may open an
        // offer.
        OnLocationChanged();
    }

    protected override void OnDestroyed()
    {
        // Only the subscriptions and tickers go; the end moments stay in the save for
        // StartChallengeTracking to read at the next start.
        _signalBus?.TryUnsubscribe<LocationChangedSignal>(OnLocationChanged);
        _levelWatch?.Dispose();
        _startDelay?.Dispose();
        _challengeCooldownTimer?.Dispose();
        _challengeAvailableTimer?.Dispose();
        _challengeActiveTimer?.Dispose();
    }

    private void OnLevelUp(int level)
    {
        if (level < Balance.ChallengeUnlockLevel || PortfolioManager.IsChallengesUnlocked) return;
        // Must be set before StartChallengeTracking, since OnLocationChanged returns at once while
        // challenges are locked.
        PortfolioManager.IsChallengesUnlocked = true;
        _levelWatch?.Dispose();
        _levelWatch = null;
        // A kind set here makes TryStartChallengeForRandomLocation skip SelectChallenge, so the
        // first offer after the unlock is the zombie one.
        _currentChallenge = FirstOfType(ChallengeType.Zombie);
        StartChallengeTracking();
    }

    /// <summary>
    /// While a phase has an end moment, a move only re-derives the state, because Available depends
    /// on where the player is. With no phase running, it tries to open an offer here.
    /// </summary>
    private void OnLocationChanged()
    {
        if (!PortfolioManager.IsChallengesUnlocked) return;
        if (IsSet(PortfolioManager.ChallengeCooldownEndTime) || IsSet(PortfolioManager.ChallengeAvailabilityEndTime)
            || IsSet(PortfolioManager.ChallengeActiveEndTime))
            CheckChallengeState();
        else TryStartChallengeForRandomLocation();
    }

    /// <summary>Picks the cycle up where the saved end moments left it.</summary>
    private void StartChallengeTracking()
    {
        // The moments are read into locals first, because the branches below clear or overwrite
        // the saved ones and still need the old values. An active run is looked at before an
        // offer, and an offer before a cooldown.
        var now = Now;
        var cooldown = TimeSpan.FromHours(Balance.ChallengeCooldownHours);
        long active = PortfolioManager.ChallengeActiveEndTime;
        long available = PortfolioManager.ChallengeAvailabilityEndTime;
        long cooldownEnd = PortfolioManager.ChallengeCooldownEndTime;
        if (IsSet(active) && Unpack(active) > now)
        {
            // The save holds the kind only as LastPlayedChallenge, which is written when a kind is
            // selected, so it also names the challenge that was running.
            _currentChallenge = FirstOfType((ChallengeType)PortfolioManager.LastPlayedChallenge) ?? _currentChallenge;
            StartActiveTimer(Unpack(active), false);
            _currentChallenge?.StartChallengeBehaviour();
        }
        else if (IsSet(active))
        {
            PortfolioManager.LocationForChallengeName = "";
            PortfolioManager.ChallengeActiveEndTime = SavedDateTime.NotSet;
            // The cooldown counts from the moment the run ended, not from now: with a cooldown of
            // 4 hours, a run that ended at 20:00 and a game opened at 22:00, it lasts until
            // midnight. Opened at 01:00, there is no cooldown left.
            var end = Unpack(active) + cooldown;
            if (now < end) StartCooldownTimer(end);
            else PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.NotSet;
        }
        else if (IsSet(available) && Unpack(available) <= now)
        {
            PortfolioManager.LocationForChallengeName = "";
            // As for an ended run, the time away since the offer expired counts towards the
            // cooldown.
            var end = Unpack(available) + cooldown;
            if (now >= end) PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.NotSet;
            else StartCooldownTimer(end);
            PortfolioManager.ChallengeAvailabilityEndTime = SavedDateTime.NotSet;
        }
        else if (IsSet(available))
        {
            // Restores the kind, which is null after a restart. In the offer's own location it
            // also starts a full-length offer over the saved end, and the availability timer
            // started next puts the right end back from the local copy.
            TryStartChallengeForRandomLocation();
            // A clock set back while away puts the saved end further ahead than a whole offer lasts.
            StartAvailabilityTimer(Earlier(Unpack(available), now + TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes)));
        }
        else if (IsSet(cooldownEnd))
        {
            // The same cap as for an offer: a saved end further away than one whole cooldown is
            // cut to one cooldown from now.
            if (Unpack(cooldownEnd) > now) StartCooldownTimer(Earlier(Unpack(cooldownEnd), now + cooldown));
            else PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.NotSet;
        }
        else OnLocationChanged();
        // Some branches only clear a saved moment and publish nothing themselves, so the state is
        // derived once more for all of them.
        CheckChallengeState();
    }

    // ---- state and timers ----

    private void CheckChallengeState()
    {
        // The order decides when several values are set: a cooldown hides everything else.
        // Available needs the player to be in the chosen location, so an offer that runs while the
        // player is elsewhere reads as Ready.
        ChallengeState state;
        if (IsSet(PortfolioManager.ChallengeCooldownEndTime)) state = ChallengeState.Cooldown;
        else if (IsSet(PortfolioManager.ChallengeActiveEndTime)) state = ChallengeState.Active;
        else if (!string.IsNullOrEmpty(PortfolioManager.LocationForChallengeName)
            && PortfolioManager.LocationForChallengeName == _locationsManager.CurrentLocation?.LocationName)
            state = ChallengeState.Available;
        else state = ChallengeState.Ready;
        PublishState(state);
    }

    private void PublishState(ChallengeState state)
    {
        // Set before the signal, so a handler that reads CurrentChallengeState sees the new state.
        CurrentChallengeState = state;
        _signalBus.Fire(new ChallengeStateChangedSignal(state));
    }

    /// <summary>"hh:mm" from an hour left up, "mm:ss" below.</summary>
    public static string TimerText(TimeSpan left)
    {
        // An end already passed shows "00:00". Otherwise 3725 seconds give "01:02", in hours and
        // minutes, and 125 seconds give "02:05", in minutes and seconds.
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return left >= TimeSpan.FromHours(1)
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Hours, left.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
    }

    private void UpdateTimer(DateTime end)
    {
        var left = end - Now;
        _signalBus.Fire(new ChallengeTimeUpdateSignal(TimerText(left), Math.Max(0, (int)left.TotalSeconds)));
    }

    private void StartCooldownTimer(DateTime end)
    {
        // The end is written before CheckChallengeState below, which would otherwise not see the
        // cooldown. The same order holds in the other two timer starters.
        PortfolioManager.ChallengeCooldownEndTime = Pack(end);
        Log.Info($"Challenge on cooldown now for {end}!");
        _currentChallenge = null;
        _challengeCooldownTimer?.Dispose();
        _challengeCooldownTimer = StartTicker(end);
        CheckChallengeState();
        PortfolioManager.Save();
    }

    private void StartAvailabilityTimer(DateTime end)
    {
        // The cooldown end must be unset by now, because both CheckChallengeState and
        // TimerCompleted look at it first and would take this offer for a cooldown.
        PortfolioManager.ChallengeAvailabilityEndTime = Pack(end);
        Log.Info($"Challenge availability time started for {end}!");
        _challengeAvailableTimer?.Dispose();
        _challengeAvailableTimer = StartTicker(end);
        CheckChallengeState();
        PortfolioManager.Save();
    }

    private void StartActiveTimer(DateTime end, bool withDispose)
    {
        PortfolioManager.ChallengeActiveEndTime = Pack(end);
        Log.Info($"Challenge started and will end at {end}!");
        // A restart without dispose replaces a ticker that has already ended (after a time-out) or none.
        _challengeActiveTimer?.Dispose();
        _challengeActiveTimer = StartTicker(end);
        CheckChallengeState();
        PortfolioManager.Save();
    }

    /// <summary>Updates the text at once and then every real second until <paramref name="end"/>.</summary>
    private IDisposable StartTicker(DateTime end)
    {
        UpdateTimer(end);
        // Declared before the subscription so that the callback can dispose its own ticker.
        IDisposable? ticker = null;
        bool done = false;
        ticker = Observable.Interval(TimeSpan.FromSeconds(1), World.RealTimeProvider()).Subscribe(_ =>
        {
            if (done) return;
            // The clock is read again on each tick rather than counting ticks, so a late tick or a
            // changed clock still ends at the right moment. The end is noticed on the first tick
            // at or after it.
            if (Now < end)
            {
                UpdateTimer(end);
                return;
            }
            // Marked and disposed before TimerCompleted, which may start the next ticker; the flag
            // keeps a further tick from completing the phase twice.
            done = true;
            ticker?.Dispose();
            TimerCompleted();
        });
        return ticker;
    }

    /// <summary>
    /// Is not told which ticker ended: the first end moment found set, in the order cooldown,
    /// offer, active, names the phase.
    /// </summary>
    private void TimerCompleted()
    {
        if (IsSet(PortfolioManager.ChallengeCooldownEndTime))
        {
            Log.Info("Challenge ready to start!");
            _challengeCooldownTimer?.Dispose();
            // Cleared before the check, or the state would still come out as Cooldown.
            PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.NotSet;
            CheckChallengeState();
            TryStartChallengeForRandomLocation();
        }
        else if (IsSet(PortfolioManager.ChallengeAvailabilityEndTime))
        {
            Log.Info("Challenge expired!");
            _challengeAvailableTimer?.Dispose();
            PortfolioManager.ChallengeAvailabilityEndTime = SavedDateTime.NotSet;
            // An empty name makes the next round choose a location again.
            PortfolioManager.LocationForChallengeName = "";
            StartCooldownTimer(Now + TimeSpan.FromHours(Balance.ChallengeCooldownHours));
        }
        else if (IsSet(PortfolioManager.ChallengeActiveEndTime))
        {
            _challengeActiveTimer?.Dispose();
            PortfolioManager.LocationForChallengeName = "";
            PortfolioManager.ChallengeActiveEndTime = SavedDateTime.NotSet;
            // Raised before the window opens, because the window reads RetrySeconds. With 60
            // seconds configured, the first time-out offers 60 and the second 30.
            _loseCounter++;
            // Neither a cooldown nor EndChallenge follows here: the challenge's behaviour is left
            // running until the player's answer reaches OnFailedWindowClose.
            OpenChallengeEndWindow(false);
            Log.Info("Challenge time passed!");
        }
        PortfolioManager.Save();
    }

    // ---- choosing ----

    private void TryStartChallengeForRandomLocation()
    {
        // A location chosen earlier is kept. The offer's time starts only when the player is in
        // that location; until then the name waits in the save, and OnLocationChanged tries again
        // at each move.
        if (string.IsNullOrEmpty(PortfolioManager.LocationForChallengeName))
        {
            Log.Info("No selected location for challenge, selecting now");
            SelectLocation();
        }
        else Log.Info("Challenge location is " + PortfolioManager.LocationForChallengeName);
        if (string.IsNullOrEmpty(PortfolioManager.LocationForChallengeName)) return;
        if (_currentChallenge == null) SelectChallenge();
        if (PortfolioManager.LocationForChallengeName == _locationsManager.CurrentLocation?.LocationName)
            StartAvailabilityTimer(Now + TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes));
    }

    private void SelectLocation()
    {
        var rows = new List<LocationBalance>();
        foreach (var map in PortfolioManager.Maps)
        {
            // Only maps the player has opened and that have a balance row can be drawn. With none,
            // the name stays empty and the caller gives up for now.
            if (!map.IsEverOpenedByPlayer) continue;
            var row = _locationsManager.ActualAndOrderedLocations.Find(r => r.LocationName == map.MapName);
            if (row != null) rows.Add(row);
        }
        if (rows.Count == 0) return;
        var chosen = rows.GetRandomElement();
        PortfolioManager.LocationForChallengeName = chosen.LocationName;
        _signalBus.Fire(new ChallengeLocationSelectedSignal());
        Log.Info("Challenge location selected..." + chosen.LocationName);
    }

    private void SelectChallenge()
    {
        Log.Info($"Last challenge was {(ChallengeType)PortfolioManager.LastPlayedChallenge}");
        string name = PortfolioManager.LocationForChallengeName ?? "";
        var location = _locationsManager.CurrentLocation is { } current && current.LocationName == name
            ? current
            : _locationsManager.Locations.Find(l => l.LocationName == name);
        // A missing location, map data or parts list counts as nothing collected, which keeps the
        // choice on the zombie challenge.
        bool megaCollected = location?.MapData?.MegaVehiclesParts?.Exists(static p => p.IsCollected) == true;
        AChallenge? next;
        if (megaCollected)
        {
            // Leaves out the last kind so that it does not come twice in a row: after Race, with
            // all four kinds set, the draw is among Zombie, Bomb and Towers. An empty list falls
            // back to Zombie.
            var others = Challenges.FindAll(c => (int)c.challengeType != PortfolioManager.LastPlayedChallenge);
            next = others.Count > 0 ? others.GetRandomElement() : FirstOfType(ChallengeType.Zombie);
        }
        else next = FirstOfType(ChallengeType.Zombie);
        if (next == null) return;
        Log.Info($"Next will be {next.challengeType}");
        _currentChallenge = next;
        PortfolioManager.LastPlayedChallenge = (int)next.challengeType;
    }

    private AChallenge? FirstOfType(ChallengeType type) => Challenges.Find(c => c.challengeType == type);

    /// <summary>Starts an offer of <paramref name="type"/> in the current location at once.</summary>
    public void ForceSelectChallenge(ChallengeType type)
    {
        // Does nothing without a current location or a component of this kind, nor during a
        // countdown or a run.
        if (_locationsManager.CurrentLocation is not { } location || FirstOfType(type) is not { } challenge) return;
        if (CurrentChallengeState is ChallengeState.Active or ChallengeState.Start) return;
        _challengeCooldownTimer?.Dispose();
        // Has to go before the offer starts, since a set cooldown end would win over it in
        // CheckChallengeState.
        PortfolioManager.ChallengeCooldownEndTime = SavedDateTime.NotSet;
        PortfolioManager.IsChallengesUnlocked = true;
        PortfolioManager.LocationForChallengeName = location.LocationName;
        _currentChallenge = challenge;
        PortfolioManager.LastPlayedChallenge = (int)type;
        StartAvailabilityTimer(Now + TimeSpan.FromMinutes(Balance.ChallengeAvailabilityTimeMinutes));
    }

    // ---- reward ----

    /// <summary>Global max upgrade price × investment × offer base × challenge factor, in whole hundredths.</summary>
    public static BigInteger Reward(BigInteger globalMaxUpgradePrice, float investmentCoefficient, float baseCoefficient, float rewardCoefficient) =>
        globalMaxUpgradePrice * new BigInteger(investmentCoefficient * 100f) * new BigInteger(baseCoefficient)
            * new BigInteger(rewardCoefficient * 100f) / 10000;

    private void RecalculateReward()
    {
        // Without an investment row the base is 1. A price of 1000, an investment coefficient of
        // 1.5 and a challenge coefficient of 0.5 then give 1000 × 150 × 1 × 50 / 10000 = 750.
        var row = SpecialRewardOffersBalanceConfig.Instance?.GetById(nameof(RewardOffersType.Investment));
        _storedRewardForChallenge = Reward(_upgradesManager.GetGlobalMaxUpgradePrice(), Balance.InvestmentCoefficient,
            row?.BaseCoefficient ?? 1f, Balance.ChallengeRewardCoefficient);
    }

    // ---- windows ----

    public void OpenChallengeWindow(bool onlyRules)
    {
        RecalculateReward();
        var c = _currentChallenge;
        // With no challenge, as in a cooldown, the window gets the placeholder text and -1 for
        // time and goal.
        var setup = new ChallengeWindowSetup
        {
            IsChallengeAvailable = c != null,
            OnlyRulesShow = onlyRules,
            ChallengeImage = c?.GetChallengeSprite(),
            ChallengeName = c?.GetChallengeName() ?? NoChallengeText,
            ChallengeDesc = c?.GetChallengeDescription() ?? NoChallengeText,
            ChallengeReward = _storedRewardForChallenge,
            ChallengeTime = c?.CalculateChallengeTime() ?? -1,
            ChallengeGoal = c?.CalculateChallengeGoal() ?? -1,
            OnStartPressed = StartChallenge,
        };
        _uiManager.Show<ChallengeWindow>(setup, CanvasType.BottomCanvas);
        // Picks the end that fits the view: the run's for the rules, the offer's when a challenge
        // is chosen, else the cooldown's. It is sent at once, so the window does not wait for the
        // next tick.
        long end = onlyRules ? PortfolioManager.ChallengeActiveEndTime
            : c != null ? PortfolioManager.ChallengeAvailabilityEndTime
            : PortfolioManager.ChallengeCooldownEndTime;
        if (IsSet(end)) UpdateTimer(Unpack(end));
    }

    public void StartChallenge()
    {
        if (_currentChallenge is not { } challenge) return;
        _challengeAvailableTimer?.Dispose();
        _loseCounter = 0;
        // Cleared so that TimerCompleted, when the run ends, does not take it for an expired
        // offer.
        PortfolioManager.ChallengeAvailabilityEndTime = SavedDateTime.NotSet;
        PublishState(ChallengeState.Start);
        _audioManager.StartChallengeMusic();
        // The countdown is added on top, so a 60-second challenge ends 64 seconds after the press
        // and still gives its full time.
        var end = Now + TimeSpan.FromSeconds(challenge.CalculateChallengeTime() + StartDelaySeconds);
        // Saved before the countdown is over, so a game closed during it resumes the run through
        // StartChallengeTracking.
        PortfolioManager.ChallengeActiveEndTime = Pack(end);
        PortfolioManager.Save();
        _startDelay?.Dispose();
        _startDelay = Observable.Timer(TimeSpan.FromSeconds(StartDelaySeconds), World.RealTimeProvider())
            .Subscribe(this, static (_, self) =>
            {
                self._startDelay = null;
                if (self._currentChallenge is not { } running) return;
                // Reuses the end saved at the press, so the run's time does not start over here;
                // this call adds the ticker and publishes Active.
                self.StartActiveTimer(Unpack(PortfolioManager.ChallengeActiveEndTime), false);
                running.StartChallengeBehaviour();
            });
    }

    public void EndChallenge()
    {
        _startDelay?.Dispose();
        // Dropping the delay keeps a challenge ended during the countdown from starting
        // afterwards.
        _startDelay = null;
        _challengeActiveTimer?.Dispose();
        PortfolioManager.ChallengeActiveEndTime = SavedDateTime.NotSet;
        // Must come before _currentChallenge is cleared below, or the behaviour would go on
        // running.
        _currentChallenge?.StopChallengeBehaviour();
        PublishState(ChallengeState.End);
        _currentChallenge = null;
        if (_locationsManager.CurrentLocation is { } location)
            _audioManager.PlayLocationMusic(_locationsManager.GetLocationIndex(location.LocationName));
    }

    /// <summary>Retry seconds offered after a time-out: half from the second one on.</summary>
    public int RetrySeconds => _loseCounter < 2 ? Balance.ChallengeVideoAddSeconds : Balance.ChallengeVideoAddSeconds / 2;

    public void OpenChallengeEndWindow(bool isChallengeSuccess)
    {
        int seconds = RetrySeconds;
        if (isChallengeSuccess)
        {
            EndChallenge();
            StartCooldownTimer(Now + TimeSpan.FromHours(Balance.ChallengeCooldownHours));
        }
        else World.Time.TimeScale = 0f;
        // Zero when no challenge window was opened in this session, as after resuming a saved run.
        if (_storedRewardForChallenge.IsZero) RecalculateReward();
        // Held in locals for the claim callback, so what is paid is what the window showed even if
        // the stored reward changes meanwhile.
        var reward = _storedRewardForChallenge;
        int boxes = Balance.ChallengeBoxReward;
        var setup = new ChallengeEndWindowSetup
        {
            IsChallengeSuccessful = isChallengeSuccess,
            Reward = reward.ToUIString(),
            TimeToAdd = seconds,
            BoxAmount = boxes,
            OnClosed = OnFailedWindowClose,
            OnRewardClaim = doubled => OnSuccessWindowClose(doubled, reward, boxes),
        };
        _uiManager.Show<ChallengeEndWindow>(setup, CanvasType.BottomCanvas);
    }

    private void OnSuccessWindowClose(bool isRewardWatched, BigInteger baseReward, int baseBoxAmount)
    {
        if (!isRewardWatched)
        {
            Pay(baseReward, baseBoxAmount);
            return;
        }
        _adsController.TryShowRewardedVideo(AdPlacements.DoubleChallengeReward, result =>
        {
            // A video that brings no reward still pays the single amount: 750 money and 3 boxes
            // stay as they are, against 1500 and 6 when it counts.
            int k = result == AdState.RewardReceived ? 2 : 1;
            Pay(baseReward * k, baseBoxAmount * k);
        });
    }

    private void Pay(BigInteger money, int boxes)
    {
        PortfolioManager.Money.Value += money;
        PortfolioManager.CarBoxes.Value += boxes;
        PortfolioManager.Save();
        _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
    }

    private void OnFailedWindowClose(bool isRewardWatched)
    {
        // Undoes the pause set when the failure window opened, whichever answer was given.
        World.Time.TimeScale = 1f;
        if (!isRewardWatched)
        {
            EndChallenge();
            StartCooldownTimer(Now + TimeSpan.FromHours(Balance.ChallengeCooldownHours));
            return;
        }
        // The same value the window offered, since the lose counter has not changed in between.
        int seconds = RetrySeconds;
        // The retry is granted whatever the video's result: the player did what was asked.
        _adsController.TryShowRewardedVideo(AdPlacements.ChallengeAddTime, _ => AddExtraTimeToChallenge(seconds, false));
    }

    /// <summary>Lengthens the running challenge (from its end) or restarts it (from now) by <paramref name="seconds"/>.</summary>
    public void AddExtraTimeToChallenge(double seconds, bool withDispose)
    {
        // With a saved end of 12:10:00, a time of 12:08:00 and 30 seconds, true gives 12:10:30 and
        // false 12:08:30. After a time-out the saved end is unset, so both count from now. The
        // behaviour needs no new start, as the time-out did not stop it.
        var from = withDispose && IsSet(PortfolioManager.ChallengeActiveEndTime) ? Unpack(PortfolioManager.ChallengeActiveEndTime) : Now;
        StartActiveTimer(from + TimeSpan.FromSeconds(seconds), withDispose);
    }
}
