/*
 * Ties the display to the game through three entry points. OnStarted subscribes to signals, wires
 * the buttons and reports each value once; OnFrame then compares the state with the _seen fields
 * and calls a handler only for what changed; signal handlers cover location, camera, language,
 * boosters and challenges. The handlers write texts and visibility, and many also refresh the
 * location row or the upgrade button, which depend on several values. OnFrame steps the booster
 * timers as well, and OnDestroyed takes back the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Sources.Integrations;
using Sources.Signals;
using Sources.Utils;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The heads-up display over the race: money, level and experience with the level-up button, the current
/// location's name, stars and upgrade block, and the buttons for the settings, collections, challenges and
/// the camera. It computes nothing itself: it watches the player state, the actual game state and the
/// upgrades once per frame, reacts to signals, and calls the managers when a control is pressed. Its keyboard
/// shortcuts, log console and frame-rate counter are components of their own; it only shows or hides the panels.
/// </summary>
public sealed partial class HUDController : Component
{
    public const string LevelUpSpriteId = "button_green";
    public const string LevelUpSpecialSpriteId = "button_purple";

    // Layout content, set by the scene builder.
    public Label _moneyText = null!;
    /// <summary>
    /// A nullable layout field may be left out, and the code here carries on without it. Those
    /// marked null! must be set before the component starts, since they are used without a test.
    /// </summary>
    public SceneObject? _moneyBoostEffect;
    public SceneObject _experienceBar = null!;
    public Button _levelUpButton = null!;
    public Image _experienceBarFill = null!;
    public SceneObject? _experienceBoostEffect;
    public Label _levelText = null!;
    public Label? _experienceText;
    public LocationProgressPanel _locationProgressPanel = null!;
    public Button _settingsButton = null!;
    public ChallengeGoalCounter? _challengeGoalCounter;
    public UpgradeButton _locationUpgradeButton = null!;
    public Label _locationCarsLevel = null!;
    public Label _locationIncomeInfo = null!;
    public Label _currentLocationLvl = null!;
    public Label _nextLocationLvlStep = null!;
    public Image _locationLevelProgressBar = null!;
    public SceneObject _locationMaxedText = null!;
    /// <summary>
    /// Needs at least one button from the layout. FillLocationButtons appends the others and ends
    /// the list with the coming-soon button.
    /// </summary>
    public List<LocationButton> locationButtons = [];
    /// <summary>The row's parent: hidden as a whole while a challenge runs.</summary>
    public SceneObject? _locationButtonsRow;
    /// <summary>What the row's further buttons are built from (the first button is built from it too).</summary>
    public Template? _locationButtonTemplate;
    public Button _cameraButton = null!;
    public Label _cameraNumberText = null!;
    public Button _collectionWindowButton = null!;
    public ChallengeButton? _challengeButton;
    public SceneObject? _locationAlertIcon;
    public BoosterButton? _boosterVehiclesButton;
    public BoosterButton? _boosterExperienceButton;
    public BoosterButton? _boosterBoostTimeButton;
    public BoosterButton? _boosterDestroyRewardButton;
    public CascadeBoosterButton? _boosterCascadeRewardButton;
    public RectTransform? _tutorialFinger;
    public ChallengeStartCounterPanel? _challengeStartCounter;
    public SceneObject? _debugConsole;
    public SceneObject? _fpsCounter;

    /// <summary>Layout labels that show a fixed term; they follow the language.</summary>
    public readonly List<(Label Label, string Term)> _fixedTerms = [];

    /// <summary>The banner shown while saves fail.</summary>
    public SaveFailureNotice? _saveFailureNotice;

    /// <summary>
    /// The container must fill these before OnCreated, which already subscribes through _signalBus.
    /// </summary>
    [Inject] private UpgradesManager _upgrades = null!;
    [Inject] private GameController _gameController = null!;
    [Inject] private ChallengesController _challengesController = null!;
    [Inject] private BoostersManager _boosters = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private LocationsManager _locations = null!;
    [Inject] private ActualGameState _gameState = null!;
    [Inject] private SpriteManager _spriteManager = null!;
    [Inject] private AnalyticsService _analytics = null!;
    [Inject] private IAdsController _ads = null!;
    [Inject] private UiManager _uiManager = null!;
    [Inject] private Container _diContainer = null!;

    /// <summary>Draws the booster offered at a challenge's start.</summary>
    public Random Random { get; set; } = new(GameRandom.NextSeed());

    // Booster offers. The timers are game seconds left (null: not running), stepped by the display's frame.
    private readonly List<BoosterButton> _boosterButtons = [];
    private float? _boosterButtonsTimer;
    private float? _experienceEffectTimer;
    /// <summary>
    /// Runs from the beginning, so the first poll comes after three seconds; null once the cascade
    /// button is set up.
    /// </summary>
    private float? _cascadeBoosterTimer = CascadePollSeconds;
    private float _boosterTimersTick = TimersSeconds;
    private float _cascadeTimersTick = TimersSeconds;
    /// <summary>
    /// Starts at 0 and is brought back into range by the remainder in OnBoosterCooldownEnded.
    /// </summary>
    private int _lastShownBoosterIndex;
    private bool _cascadeBoosterSet;
    private bool _boosterButtonsSet;
    private bool _locationButtonsFilled;
    /// <summary>
    /// Kept so that the same delegate can be removed again; null while not subscribed.
    /// </summary>
    private Action? _onVideoLoaded;

    public const float TimersSeconds = 1f;
    public const float CascadePollSeconds = 3f;
    public const float ExperienceEffectSeconds = 5f;
    /// <summary>From this cars level the cars booster would add nothing: it is no longer offered.</summary>
    public const int MaxCarsLevelForCarsBooster = 19;
    /// <summary>
    /// Both minimum levels are inclusive: level 2 gets booster offers, level 3 the cascade button
    /// as well.
    /// </summary>
    public const int BoosterMinimumLevel = 2;
    public const int CascadeMinimumLevel = 3;

    /// <summary>
    /// The baseline for counting new stars. It belongs to the current location, so it must be
    /// replaced whenever the location changes.
    /// </summary>
    private float _previousLocationProgress;
    /// <summary>
    /// Starts at the present revision, so the first frame does not rewrite the display for nothing.
    /// </summary>
    private int _seenNotation = NumericsExtensions.NotationRevision;

    // The observed values as last seen; the first frame reports them all.
    private bool _observing;
    /// <summary>
    /// ObserveValues compares against these. OnLocationChanged writes three of them too, so that
    /// the next frame does not report the same values again.
    /// </summary>
    private BigInteger _seenMoney;
    private int _seenCarsLevel;
    private BigInteger _seenFinishReward;
    private int _seenLocationLevel;
    private int _seenLevel;
    private int _seenExperience;
    /// <summary>
    /// Remembered because OnExperienceChanged also runs between challenge signals and must know
    /// whether to stay hidden.
    /// </summary>
    private ChallengesController.ChallengeState _challengeState;

    /// <summary>The tutorial's pointer.</summary>
    public RectTransform? TutorialFinger => _tutorialFinger;
    public Button LevelUpButton => _levelUpButton;
    public Button CollectionButton => _collectionWindowButton;
    public UpgradeButton[] UpgradeButtons { get; private set; } = [];

    public float PreviousLocationProgress => _previousLocationProgress;

    protected override void OnCreated()
    {
        // The upgrade button must be set by now, or the array would hold a null.
        UpgradeButtons = [_locationUpgradeButton];
        // Subscribed earlier than the other signals; its handler needs nothing but the optional
        // challenge button.
        _signalBus.Subscribe<ChallengeTimeUpdateSignal>(OnChallengeTimeUpdate);
    }

    /// <summary>
    /// The order matters: baseline and wiring first, then the forced report of the values, then the
    /// location row, and the challenge state last, because it hides parts that the earlier steps
    /// show.
    /// </summary>
    protected override void OnStarted()
    {
        _signalBus.Subscribe<LocationChangedSignal>(OnLocationChanged);
        _signalBus.Subscribe<BoosterStateChangedSignal>(OnBoosterStateChanged);
        _signalBus.Subscribe<CascadeBoosterStateChangedSignal>(OnCascadeBoosterStateChanged);
        _signalBus.Subscribe<CameraChangedSignal>(OnCameraChanged);
        _signalBus.Subscribe<LanguageSwichedSignal>(OnLanguageChanged);
        _signalBus.Subscribe<ChallengeStateChangedSignal>(OnChallengeStateChanged);

        SetDebugPanelsActive(_gameController.IsDebugMode);

        if (_locations.CurrentLocation is { } location)
        {
            _locationProgressPanel.SetLocationName(Localization.Translate(location.LocationLocalizedNamedKey));
            // Must be set before the first report. Left at 0, a location at 0.65 would appear to
            // have just earned three stars, with the animation and the analytics entry.
            _previousLocationProgress = _locations.GetLocationProgress(location.LocationName, false);
        }

        _locationUpgradeButton.OnClick = _upgrades.UpgradeLocation;
        _settingsButton.OnClick.AddListener(OnSettingsPressed);
        _levelUpButton.OnClick.AddListener(OnLevelUpPressed);
        if (_challengeButton != null) _challengeButton.OnButtonClicked = () => _challengesController.OpenChallengeWindow(false);
        _collectionWindowButton.OnClick.AddListener(OnCollectionButtonClicked);
        _cameraButton.OnClick.AddListener(_gameController.ChangeCamera);
        _cameraNumberText.Text = "1";

        // With no video ready, the booster offers wait for the first one to load.
        if (_ads.IsRewardedVideoAvailable) SetupBoosterButtons();
        else
        {
            _onVideoLoaded = OnFirstVideoLoaded;
            _ads.OnRewardedVideoLoaded += _onVideoLoaded;
        }

        // First frame of observation: report every value once, then only changes.
        ObserveValues(force: true);
        OnExperienceChanged(PortfolioManager.Experience.Value);
        _upgrades.UpdateValues();
        UpdateMoneySufficiency();
        UpdateLocationAlert();
        OnLevelChanged(PortfolioManager.Level.Value);
        // The handlers above have already asked for a refresh of the row, without effect; filling
        // it ends with the first real one.
        FillLocationButtons();
        // No signal announces a state that was entered before the subscription, so the present one
        // is applied by hand.
        OnChallengeStateChanged(_challengesController.CurrentChallengeState);
        // Set up already (level and video were there at start), it stays: the poll that would show it has stopped.
        if (!_cascadeBoosterSet) _boosterCascadeRewardButton?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Unsubscribes before the setup, so later videos do not come back here.
    /// </summary>
    private void OnFirstVideoLoaded()
    {
        if (_onVideoLoaded != null) _ads.OnRewardedVideoLoaded -= _onVideoLoaded;
        _onVideoLoaded = null;
        SetupBoosterButtons();
    }

    protected override void OnDestroyed()
    {
        // Destroyed before injection, nothing has been subscribed.
        if (_signalBus == null) return;
        // If OnStarted never ran, this is the only signal that was subscribed.
        _signalBus.TryUnsubscribe<ChallengeTimeUpdateSignal>(OnChallengeTimeUpdate);
        _signalBus.TryUnsubscribe<LocationChangedSignal>(OnLocationChanged);
        _signalBus.TryUnsubscribe<BoosterStateChangedSignal>(OnBoosterStateChanged);
        _signalBus.TryUnsubscribe<CascadeBoosterStateChangedSignal>(OnCascadeBoosterStateChanged);
        _signalBus.TryUnsubscribe<CameraChangedSignal>(OnCameraChanged);
        _signalBus.TryUnsubscribe<LanguageSwichedSignal>(OnLanguageChanged);
        _signalBus.TryUnsubscribe<ChallengeStateChangedSignal>(OnChallengeStateChanged);
        // Still attached when no video has loaded during the display's life; the ads controller
        // would otherwise keep calling a destroyed display.
        if (_onVideoLoaded != null && _ads != null) _ads.OnRewardedVideoLoaded -= _onVideoLoaded;
        _onVideoLoaded = null;
    }

    protected override void OnFrame()
    {
        // A new notation changes how amounts are written but not the amounts, so ObserveValues
        // would notice nothing.
        if (_seenNotation != NumericsExtensions.NotationRevision)
        {
            // Every amount on the display is written again in the new notation.
            _seenNotation = NumericsExtensions.NotationRevision;
            OnMoneyChanged(PortfolioManager.Money.Value);
            foreach (var button in locationButtons) button.RefreshTexts();
            // Rewrites the income and the upgrade price, which are part of the location block.
            OnLocationChanged();
        }
        // Observed before the timers are stepped, so an offer that comes up in this frame is
        // chosen after the level has been reported.
        ObserveValues(force: false);
        StepBoosterTimers(World.Time.DeltaTime);
    }

    /// <summary>Shows or hides the log console and the frame-rate counter, each if it exists.</summary>
    public void SetDebugPanelsActive(bool isActive)
    {
        _debugConsole?.SetActive(isActive);
        _fpsCounter?.SetActive(isActive);
    }

    public void SetChallengeGoalInFront(bool state) => _challengeGoalCounter?.OverrideSortingCanvas(state);

    // ---- observed values ----

    private void ObserveValues(bool force)
    {
        // Each block stores the new value and then calls its handler. Changes within one frame are
        // merged: money going from 100 to 250 to 200 gives one call with 200, and a value that
        // returns to where it was gives none.
        var money = PortfolioManager.Money.Value;
        if (force || !_observing || money != _seenMoney)
        {
            _seenMoney = money;
            OnMoneyChanged(money);
        }
        int cars = _gameState.ActualCarsLevel.Value;
        if (force || !_observing || cars != _seenCarsLevel)
        {
            _seenCarsLevel = cars;
            OnCarsChanged(cars);
        }
        // The location block also follows the level itself, so a level bought without a change of reward still shows.
        var reward = _gameState.ActualFinishReward.Value;
        int locationLevel = _gameState.ActualLocationLevel.Value;
        if (force || !_observing || reward != _seenFinishReward || locationLevel != _seenLocationLevel)
        {
            _seenFinishReward = reward;
            _seenLocationLevel = locationLevel;
            OnLocationUpgraded(reward);
        }
        int level = PortfolioManager.Level.Value;
        if (force || !_observing || level != _seenLevel)
        {
            _seenLevel = level;
            OnLevelChanged(level);
        }
        int experience = PortfolioManager.Experience.Value;
        if (force || !_observing || experience != _seenExperience)
        {
            _seenExperience = experience;
            OnExperienceChanged(experience);
        }
        _observing = true;
    }

    private void OnMoneyChanged(BigInteger value)
    {
        // The counter changes as the money grows, for hours: shown from characters, with no string each time.
        Span<char> text = stackalloc char[1 + NumericsExtensions.LongestText];
        // The sign takes the first place and the amount is written from the second. WriteUIString
        // returns the length it used, so five characters give a slice of six.
        text[0] = '$';
        _moneyText.SetText(text[..(1 + value.WriteUIString(text[1..]))]);
        // The upgrade button is judged only when there is a location to upgrade.
        if (_locations.CurrentLocation != null) UpdateMoneySufficiency();
        // Buttons for sale depend on the balance.
        RefreshLocationButtons();
    }

    private void UpdateMoneySufficiency()
    {
        _upgrades.UpdateValues();
        var money = PortfolioManager.Money.Value;
        // The exact price is enough. The test for more than 0 keeps the button off for a player
        // with no money even when the price is 0, where 0 >= 0 would pass.
        _locationUpgradeButton.SetIsEnoughMoney(money > 0 && money >= _upgrades.CurrentLocationUpgradePrice);
    }

    private void OnCarsChanged(int level) => _locationCarsLevel.Text = level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws the location block: the income, the bar between two car steps, the stars, and the
    /// price or the maxed-out look. It reads the location level itself, so callers pass only the
    /// reward.
    /// </summary>
    private void OnLocationUpgraded(BigInteger reward)
    {
        _locationIncomeInfo.Text = reward.ToUIString();
        int locationLevel = _gameState.ActualLocationLevel.Value;
        string shortLevel = Localization.Translate("LevelUpShort");
        _currentLocationLvl.Text = shortLevel + " " + locationLevel.ToString(CultureInfo.InvariantCulture);

        var rows = _locations.Balance.RaceLevels;
        // Takes the last row as the highest level, so the table must be in ascending order. An
        // empty table gives 1, which shows any location as maxed out.
        int lastStep = rows.Count > 0 ? rows[^1].LocationLevel : 1;
        var (previous, next) = CarSteps(_gameState.ActualCarsLevel.Value, CarsBoosterRunning(), rows, _locations.Balance.Game.MaxCarLevels);
        _nextLocationLvlStep.Text = shortLevel + " " + next.ToString(CultureInfo.InvariantCulture);
        // The share of the way between the two steps: from 10 to 20, level 15 gives 0.5. Equal
        // steps would divide by zero and are shown as a full bar.
        _locationLevelProgressBar.FillAmount = next == previous ? 1f : (float)(locationLevel - previous) / (next - previous);

        CheckLocationProgress();

        if (locationLevel < lastStep)
        {
            _locationUpgradeButton.SetMaxedOut(false);
            _locationMaxedText.SetActive(false);
            _currentLocationLvl.SceneObject.SetActive(true);
            _nextLocationLvlStep.SceneObject.SetActive(true);
            _locationUpgradeButton.SetPrice(_upgrades.CurrentLocationUpgradePrice);
        }
        else
        {
            // At or past the last step the price and the level labels give way to the maxed text,
            // and the bar is forced full whatever was computed above.
            _locationUpgradeButton.SetMaxedOut(true);
            _locationMaxedText.SetActive(true);
            _locationLevelProgressBar.FillAmount = 1f;
            _currentLocationLvl.SceneObject.SetActive(false);
            _nextLocationLvlStep.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// A booster absent from the table counts as not running.
    /// </summary>
    private bool CarsBoosterRunning() =>
        _boosters.BoosterRemainingSeconds.TryGetValue(BoosterType.Cars, out var left) && left > 0f;

    /// <summary>
    /// The location levels of the previous and the next car step for the shown car level (without the
    /// two cars of a running cars booster).
    /// </summary>
    public static (int Previous, int Next) CarSteps(int actualCarsLevel, bool carsBoosterRunning,
        IReadOnlyList<Sources.Balance.RaceLevelsBalance> rows, int maxCarLevels)
    {
        // Without rows both steps are equal, which the caller draws as a full bar.
        if (rows.Count == 0) return (1, 1);
        // A running booster adds two cars that no location level has earned: a shown level of 4
        // counts as 2.
        int c = actualCarsLevel - (carsBoosterRunning ? 2 : 0);
        // The step for car level c is in row c - 1. With rows at location levels 5, 10 and 20, c =
        // 2 gives 10 as the next step and 5 as the previous. At the car limit the last row is the
        // target. The clamp catches a c of 0 and a c beyond the table.
        int next = c == maxCarLevels ? rows[^1].LocationLevel : rows[Math.Clamp(c - 1, 0, rows.Count - 1)].LocationLevel;
        // The first car has no step before it, so its bar starts at location level 1.
        int previous = c - 2 < 0 ? 1 : rows[Math.Min(c - 2, rows.Count - 1)].LocationLevel;
        return (previous, next);
    }

    /// <summary>
    /// Runs each time the location block is drawn, and finds new stars by comparing the progress
    /// with the baseline of the last call.
    /// </summary>
    private void CheckLocationProgress()
    {
        if (_locations.CurrentLocation is not { } location) return;
        float p = _locations.GetLocationProgress(location.LocationName, false);
        _locationProgressPanel.SetLocationProgress(p);
        // Five stars, each a fifth of the progress, cut off downwards: 0.39 gives 1 and 0.41 gives
        // 2.
        int s0 = (int)(_previousLocationProgress * 5f);
        int s1 = (int)(p * 5f);
        // Only a rise counts. A jump from 0.1 to 0.5 goes from 0 to 2 stars with one animation and
        // one analytics entry; a fall just moves the baseline.
        if (s0 < s1)
        {
            // The record never goes down, and the signal goes out only when it is beaten. A star
            // earned again below the record is still animated.
            if (s1 > location.MapData.MaxStars)
            {
                location.MapData.MaxStars = s1;
                _signalBus.Fire(new MaxStarsUpdateSignal());
            }
            _locationUpgradeButton.OnPointerUp();
            _locationProgressPanel.StartLocationStarAnimation(s0, p);
            _analytics.TrackLocationEarnedStar(location.LocationName, s1);
            // The progress may have reached 1, which changes the mark of this location in the row.
            RefreshLocationButtons();
        }
        _previousLocationProgress = p;
    }

    private void OnLevelChanged(int value)
    {
        _levelText.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Localization.Translate("UILevel"), value);
        // Tried at once, so a level that unlocks the cascade button need not wait for the next
        // poll.
        InitCascadeBoosterButton();
        UpdateLocationAlert();
        RefreshLocationButtons();
    }

    /// <summary>
    /// The bar and the level-up button take turns: below the maximum the bar shows, from it on the
    /// button. A challenge hides both.
    /// </summary>
    private void OnExperienceChanged(int value)
    {
        int max = PortfolioManager.CurrentLevelMaxExperience;
        // The first test keeps a player with 0 experience from counting as full when the maximum
        // is 0. Experience above the maximum still counts as full.
        bool full = value > 0 && value >= max;
        bool challenge = IsChallengeActive(_challengeState);
        _experienceBar.SetActive(!full && !challenge);
        _levelUpButton.SceneObject.SetActive(full && !challenge);
        bool special = _boosters.IsLevelUpSpecial();
        // If the sprite is not found, the button keeps the one it has.
        if (_levelUpButton.GetComponent<Image>() is { } image
            && _spriteManager.GetSpriteById(special ? LevelUpSpecialSpriteId : LevelUpSpriteId) is { } sprite)
            image.Sprite = sprite;
        _levelUpButton.GetComponent<LevelUpButton>()?.SwichEffect(special);
        // Written during a challenge as well, so the hidden bar is right when it returns. 30 of
        // 120 fills a quarter.
        if (!full)
        {
            _experienceBarFill.FillAmount = max == 0 ? 0f : (float)value / max;
            if (_experienceText != null)
                _experienceText.Text = value.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- signals ----

    private void OnChallengeTimeUpdate(ChallengeTimeUpdateSignal signal) => _challengeButton?.SetTimerText(signal.Time);

    /// <summary>
    /// Also called after a change of language or notation, so it must be harmless for an unchanged
    /// location.
    /// </summary>
    private void OnLocationChanged()
    {
        if (_locations.CurrentLocation is not { } location) return;
        // Replaced before OnLocationUpgraded compares against it. Moving from a location at 0.1 to
        // one at 0.9 would otherwise look like four new stars.
        _previousLocationProgress = _locations.GetLocationProgress(location.LocationName, false);
        _locationProgressPanel.SetLocationName(Localization.Translate(location.LocationLocalizedNamedKey));
        // The upgrades are recomputed before the actual values and the price are read, so the
        // block shows the new location's numbers.
        _upgrades.UpdateValues();
        _seenCarsLevel = _gameState.ActualCarsLevel.Value;
        OnCarsChanged(_seenCarsLevel);
        _seenFinishReward = _gameState.ActualFinishReward.Value;
        _seenLocationLevel = _gameState.ActualLocationLevel.Value;
        OnLocationUpgraded(_seenFinishReward);
        UpdateMoneySufficiency();
        UpdateLocationAlert();
        RefreshLocationButtons();
    }

    private void OnCameraChanged(CameraChangedSignal signal)
    {
        int index = _locations.CurrentLocation?.Cameras.IndexOf(signal.Camera) ?? -1;
        // Shown from 1, in line with the "1" set at start. Without a location, or with a camera
        // not in its list, the index is -1 and the text is 0.
        _cameraNumberText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", index + 1);
    }

    private void OnLanguageChanged()
    {
        // Fixed labels are translated from their stored terms; texts that mix words and values are
        // rebuilt by their own handlers below.
        foreach (var (label, term) in _fixedTerms) label.Text = Localization.Translate(term);
        foreach (var button in locationButtons) button.RefreshTexts();
        OnLevelChanged(PortfolioManager.Level.Value);
        RefreshCascadeStates();
        OnLocationChanged();
    }

    /// <summary>
    /// The countdown before a challenge counts as active, so the display is already cleared while
    /// it runs.
    /// </summary>
    private static bool IsChallengeActive(ChallengesController.ChallengeState state) =>
        state is ChallengesController.ChallengeState.Active or ChallengesController.ChallengeState.Start;

    private void OnChallengeStateChanged(ChallengeStateChangedSignal signal) => OnChallengeStateChanged(signal.State);

    private void OnChallengeStateChanged(ChallengesController.ChallengeState state)
    {
        // Stored first, because OnExperienceChanged further down reads it to decide whether the
        // bar and button may return.
        _challengeState = state;
        bool active = IsChallengeActive(state);
        // Tied to Start alone, so the change to Active does not begin the countdown or draw an
        // offer a second time.
        if (state == ChallengesController.ChallengeState.Start)
        {
            _challengeStartCounter?.StartCountdown();
            OfferBoosterForChallenge();
        }
        _locationButtonsRow?.SetActive(!active);
        _collectionWindowButton.SceneObject.SetActive(!active);
        // The cascade button comes back only once it has been set up.
        if (_boosterCascadeRewardButton != null && (active || _cascadeBoosterSet))
            _boosterCascadeRewardButton.SceneObject.SetActive(!active);
        RefreshCascadeStates();
        if (active)
        {
            _levelUpButton.SceneObject.SetActive(false);
            _experienceBar.SetActive(false);
        }
        else OnExperienceChanged(PortfolioManager.Experience.Value);
        // Without effect if a cooldown is already running.
        if (state == ChallengesController.ChallengeState.End) StartBoosterCooldown();
    }

    // ---- buttons ----

    private void OnSettingsPressed() => _gameController.OpenSettingsWindow();

    private void OnLevelUpPressed() => _gameController.LevelUp();

    // With boxes in stock the box window opens over the collections in the same press.
    private void OnCollectionButtonClicked()
    {
        _gameController.OpenCollectionWindow();
        // An empty stock leaves just the collections open.
        if (PortfolioManager.CarBoxes.Value > 0)
            _uiManager.GetWindow<Setupable.CollectionsWindow>()?.OnBoxButtonClicked();
    }
}
