using System.Globalization;
using System.Numerics;
using R3;
using Sources.Balance;
using Sources.Game.Saves;
using Sources.GraphicInterface;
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

namespace Sources.Game;

/// <summary>
/// The income aids a rewarded video unlocks: timed boosters, the four-step cascade booster with its
/// lump sum, and the investment offer, with the skip counters that make offers special. Nothing here is
/// saved: every start of the game begins with all boosters stopped.
/// </summary>
public sealed class BoostersManager : IInitializable, IFrameSystem, IDisposable
{
    /// <summary>Lowest player level at which the investment button may appear.</summary>
    public const int MINIMUM_INVESTMENT_LEVEL = 3;

    /// <summary>Game minutes from start to the first investment attempt.</summary>
    public const float FirstInvestmentAttemptMinutes = 1f;

    private readonly SignalBus _signalBus;
    private readonly UiManager _uiManager;
    private readonly TutorialController _tutorialController;
    private readonly UpgradesManager _upgradesManager;
    private readonly IAdsController _adsController;
    private readonly ChallengesController _challengesController;
    private readonly AnalyticsService _analytics;
    private readonly World _world;

    private BoosterType[] _boosters = [];
    private CascadeBoosterType[] _cascadeBoosters = [];
    private IDisposable? _investmentSchedule;
    private bool _ticking;

    /// <summary>Remaining seconds per timed booster, keys in ticking order.</summary>
    public readonly Dictionary<BoosterType, float> BoosterRemainingSeconds = [];

    public readonly Dictionary<CascadeBoosterType, CascadeBoostersInfo> CascadeBoostersInfo = [];

    /// <summary>Investment offers let pass since the last one taken.</summary>
    public int InvestmentRewardSkipped;

    /// <summary>Level-up rewards taken without the video since the last boosted one (kept by the game controller).</summary>
    public int LevelUpRewardSkip;

    public BoostersManager(SignalBus signalBus, UiManager uiManager, TutorialController tutorialController,
        UpgradesManager upgradesManager, IAdsController adsController, ChallengesController challengesController,
        AnalyticsService analytics, World world)
    {
        _signalBus = signalBus;
        _uiManager = uiManager;
        _tutorialController = tutorialController;
        _upgradesManager = upgradesManager;
        _adsController = adsController;
        _challengesController = challengesController;
        _analytics = analytics;
        _world = world;
    }

    /// <summary>Runs after the income state, so the ticks start with the first frame.</summary>
    public int Order => 50;

    public void Initialize()
    {
        _boosters = [BoosterType.Cars, BoosterType.Experience, BoosterType.BoostTime, BoosterType.DestroyReward];
        BoosterRemainingSeconds.Clear();
        foreach (var type in _boosters) BoosterRemainingSeconds.Add(type, 0f);

        _cascadeBoosters = [CascadeBoosterType.Reward];
        CascadeBoostersInfo.Clear();
        foreach (var type in _cascadeBoosters) CascadeBoostersInfo.Add(type, new Sources.Game.CascadeBoostersInfo(type));

        _signalBus.Subscribe<InvestmentIgnoreSignal>(OnInvestmentIgnored);

        if (!_ticking)
        {
            _world.AddSystem(this);
            _ticking = true;
        }

        _investmentSchedule?.Dispose();
        float cooldown = GameBalanceConfig.Main.InvestmentCooldownMinutes;
        _investmentSchedule = Observable
            .Timer(TimeSpan.FromMinutes(FirstInvestmentAttemptMinutes), TimeSpan.FromMinutes(cooldown), _world.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.TryShowInvestmentButton());
    }

    public void OnFrame(World world)
    {
        float dt = world.Time.DeltaTime;
        UpdateBoostersTimes(dt);
        UpdateCascadeBoostersTimes(dt);
    }

    // ---- timed boosters ----

    /// <summary>The heads-up display's button for <paramref name="type"/> was pressed: offer the booster.</summary>
    public void OnBoosterButtonPressed(BoosterType type)
    {
        if (!PortfolioManager.IsBoosterAnalyzed(type.ToString())) _analytics.TrackFirstBoostersUsageOpened();
        var setup = new BoosterWindowSetup
        {
            BoosterType = type,
            OnClosed = applied => OnBoosterWindowClosed(type, applied),
        };
        _uiManager.Show<BoosterWindow>(setup, CanvasType.BottomCanvas);
    }

    internal void OnBoosterWindowClosed(BoosterType type, bool applied)
    {
        string key = type.ToString();
        if (!PortfolioManager.IsBoosterAnalyzed(key))
        {
            _analytics.TrackFirstBoostersUsageClosed(applied);
            PortfolioManager.SetBoosterAnalyzed(key);
        }
        if (!applied) return;

        var videoStarted = _world.Clock.UtcNow;
        _adsController.TryShowRewardedVideo(AdPlacements.Booster(type), result =>
        {
            if (result == AdState.RewardReceived) ApplyBooster(type);
            if (_challengesController.CurrentChallengeState == ChallengesController.ChallengeState.Active)
                GiveVideoTimeBackToChallenge(videoStarted);
        });
    }

    /// <summary>The video took the player away from a running challenge: the challenge gets that time back.</summary>
    private void GiveVideoTimeBackToChallenge(DateTime videoStarted)
    {
        double seconds = SecondsAwayDuringVideo(PortfolioManager.OfflineDuringRewardVideo, videoStarted, _world.Clock.UtcNow);
        Log.Info(seconds.ToString(CultureInfo.InvariantCulture) + " =========== OFFLINE SECONDS!");
        PortfolioManager.OfflineDuringRewardVideo = SavedDateTime.NotSet;
        _challengesController.AddExtraTimeToChallenge(seconds, true);
    }

    /// <summary>
    /// The seconds from the moment the game went to the background to now, when that was during the video.
    /// The moment is also left from the absence the game started after: a night away once gave a challenge
    /// eight more hours at the first booster video of the day.
    /// </summary>
    internal static double SecondsAwayDuringVideo(long wentAway, DateTime videoStartedUtc, DateTime nowUtc)
    {
        if (!SavedDateTime.IsSet(wentAway)) return 0;
        var left = SavedDateTime.UnpackLocal(wentAway).ToUniversalTime();
        if (left < videoStartedUtc || left > nowUtc) return 0;
        return (nowUtc - left).TotalSeconds;
    }

    /// <summary>One activation: adds the booster's minutes (activations stack); signals only a start.</summary>
    public void ApplyBooster(BoosterType type)
    {
        if (Array.IndexOf(_boosters, type) < 0)
        {
            // Without a timer entry it would never run out.
            Log.Error("Booster " + type + " has no timer and cannot be applied.");
            return;
        }
        var row = BoostersBalanceConfig.Instance?.GetById(type.ToString());
        if (row == null) return;
        float before = BoosterRemainingSeconds[type];
        BoosterRemainingSeconds[type] = before + row.DurationMinutes * 60f;
        if (before <= 0f) _signalBus.Fire(new BoosterStateChangedSignal(type, true));
    }

    /// <summary>
    /// Counts the running boosters down. The first one that runs out ends this frame's pass, so the
    /// ones after it in key order count down from the next frame on.
    /// </summary>
    internal void UpdateBoostersTimes(float deltaTime)
    {
        foreach (var type in _boosters)
        {
            float remaining = BoosterRemainingSeconds[type];
            if (remaining <= 0f) continue;
            if (remaining - deltaTime <= 0f)
            {
                BoosterRemainingSeconds[type] = 0f;
                _signalBus.Fire(new BoosterStateChangedSignal(type, false));
                return;
            }
            BoosterRemainingSeconds[type] = remaining - deltaTime;
        }
    }

    // ---- cascade booster ----

    /// <summary>The heads-up display's cascade button was pressed: offer the next step, or the lump sum.</summary>
    public void OnCascadeBoosterButtonPressed(CascadeBoosterType type)
    {
        var setup = new BoosterWindowSetup
        {
            CascadeBoosterType = type,
            CascadeBoostersInfo = CascadeBoostersInfo,
            CascadeRewardAmount = CascadeLumpSum(type),
            OnClosed = applied => OnCascadeBoosterWindowClosed(type, applied),
        };
        _uiManager.Show<BoosterWindow>(setup, CanvasType.BottomCanvas);
    }

    internal void OnCascadeBoosterWindowClosed(CascadeBoosterType type, bool applied)
    {
        if (!applied) return;
        _adsController.TryShowRewardedVideo(AdPlacements.Booster(type), result =>
        {
            if (result == AdState.RewardReceived) ApplyCascadeBooster(type);
        });
    }

    /// <summary>The money a video pays at the cascade's top step.</summary>
    public BigInteger CascadeLumpSum(CascadeBoosterType type)
    {
        var row = CascadeBoostersBalanceConfig.Instance?.GetById(type.ToString());
        if (row == null) return BigInteger.Zero;
        return LumpSum(_upgradesManager.GetGlobalMaxUpgradePrice(), row.RewardStepCoefficient);
    }

    /// <summary>Global price × the factor kept with two decimals.</summary>
    public static BigInteger LumpSum(BigInteger globalMaxUpgradePrice, float rewardStepCoefficient) =>
        globalMaxUpgradePrice * ActualGameState.Money(rewardStepCoefficient * 100f) / 100;

    /// <summary>One video's worth: the next step and its minutes, or at the top step the lump sum.</summary>
    public void ApplyCascadeBooster(CascadeBoosterType type)
    {
        if (!CascadeBoostersInfo.TryGetValue(type, out var info))
        {
            Log.Error("Cascade booster " + type + " does not exist.");
            return;
        }
        if (info.CurrentStep + 1 < Sources.Game.CascadeBoostersInfo.StepCount)
        {
            info.CurrentStep++;
            info.RemainingSeconds += info.CascadeSteps[info.CurrentStep].Duration * 60f;
            _signalBus.Fire(new CascadeBoosterStateChangedSignal(type, true));
            return;
        }

        PortfolioManager.Money.Value += CascadeLumpSum(type);
        PortfolioManager.Save();
        info.FinalRewardObtained = info.RemainingSeconds > 0f;
        if (!info.FinalRewardObtained) info.CurrentStep = 0;
        _signalBus.Fire(new CascadeBoosterStateChangedSignal(type, false));
        _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
    }

    /// <summary>Counts the running cascades down; a step reached is kept when its time runs out, unless its lump sum was paid.</summary>
    internal void UpdateCascadeBoostersTimes(float deltaTime)
    {
        foreach (var type in _cascadeBoosters)
        {
            var info = CascadeBoostersInfo[type];
            if (info.RemainingSeconds <= 0f) continue;
            if (info.RemainingSeconds - deltaTime <= 0f)
            {
                info.RemainingSeconds = 0f;
                if (info.CurrentStep == Sources.Game.CascadeBoostersInfo.TopStep && info.FinalRewardObtained)
                {
                    info.CurrentStep = 0;
                    info.FinalRewardObtained = false;
                }
                _signalBus.Fire(new CascadeBoosterStateChangedSignal(type, true));
                return;
            }
            info.RemainingSeconds -= deltaTime;
        }
    }

    /// <summary>Minutes of steps 0 to <paramref name="step"/> together: the full length of the cascade's timer bar.</summary>
    public float CountCascadeDurationToStep(CascadeBoosterType type, int step)
    {
        if (!CascadeBoostersInfo.TryGetValue(type, out var info)) return 0f;
        float minutes = 0f;
        for (int i = 0; i <= step && i < Sources.Game.CascadeBoostersInfo.StepCount; i++)
            minutes += info.CascadeSteps[i].Duration;
        return minutes;
    }

    // ---- investment offer ----

    /// <summary>Shows the floating investment button unless the moment is wrong for it.</summary>
    public void TryShowInvestmentButton()
    {
        if (PortfolioManager.Level.Value < MINIMUM_INVESTMENT_LEVEL) return;
        if (_challengesController.CurrentChallengeState == ChallengesController.ChallengeState.Active) return;
        if (!_adsController.IsRewardedVideoAvailable) return;
        if (_tutorialController.SomeTutorialStepIsActive) return;
        if (_uiManager.IsAnyWindowOpened()) return;
        var setup = new InvestmentButtonSetup { isSpecial = IsInvestmentSpecial(), OnClick = OnInvestmentButtonPressed };
        _uiManager.Show<InvestmentButton>(setup, CanvasType.BottomCanvas);
    }

    public void OnInvestmentButtonPressed()
    {
        var row = SpecialOfferRow(RewardOffersType.Investment);
        if (row == null) return;
        float coefficient = OfferCoefficient(row, InvestmentRewardSkipped);
        var reward = InvestmentReward(_upgradesManager.GetGlobalMaxUpgradePrice(),
            GameBalanceConfig.Main.InvestmentCoefficient, coefficient);
        var setup = new InvestmentWindowSetup
        {
            Reward = reward,
            IsSpecialReward = coefficient != row.BaseCoefficient,
            RegularCoeff = row.BaseCoefficient,
            SpecialCoeff = coefficient,
            IsTutorReward = !PortfolioManager.TutorInvestmentGot,
            OnClosed = collected => OnInvestmentWindowClosed(reward, collected),
        };
        if (PortfolioManager.TutorInvestmentGot && !PortfolioManager.FirstInvestmentGot) _analytics.TrackFirstInvestment();
        if (coefficient >= row.SecondOfferCoefficient) InvestmentRewardSkipped = 0;
        _uiManager.Show<InvestmentWindow>(setup, CanvasType.BottomCanvas);
        _signalBus.Fire(new InvestmentWindowOpenedSignal());
    }

    internal void OnInvestmentWindowClosed(BigInteger reward, bool rewardCollected)
    {
        if (!PortfolioManager.TutorInvestmentGot)
        {
            // The tutorial's investment pays at once, video or not.
            CreditReward(reward);
            InvestmentRewardSkipped = 0;
            _analytics.TrackTutorialInvestmentClosed(rewardCollected);
        }
        else if (!PortfolioManager.FirstInvestmentGot)
        {
            _analytics.TrackFirstInvestmentClosed(rewardCollected);
            PortfolioManager.FirstInvestmentGot = true;
        }

        _signalBus.Fire(new InvestmentWindowClosedSignal());

        if (!rewardCollected)
        {
            InvestmentRewardSkipped++;
            return;
        }
        _adsController.TryShowRewardedVideo(AdPlacements.Investment, result =>
        {
            if (result != AdState.RewardReceived) return;
            CreditReward(reward);
            InvestmentRewardSkipped = 0;
        });
    }

    private void OnInvestmentIgnored() => InvestmentRewardSkipped++;

    private void CreditReward(BigInteger reward)
    {
        PortfolioManager.Money.Value += reward;
        PortfolioManager.Save();
        _uiManager.Show<MoneyReceivedEffect>(null, CanvasType.BottomCanvas);
    }

    /// <summary>Global price × the investment factor (two decimals) × the offer factor cut to a whole number.</summary>
    public static BigInteger InvestmentReward(BigInteger globalMaxUpgradePrice, float investmentCoefficient, float offerCoefficient) =>
        globalMaxUpgradePrice * ActualGameState.Money(investmentCoefficient * 100f) * ActualGameState.Money(offerCoefficient) / 100;

    // ---- special offers ----

    public bool IsInvestmentSpecial() => IsSpecial(SpecialOfferRow(RewardOffersType.Investment), InvestmentRewardSkipped);

    public bool IsLevelUpSpecial() => IsSpecial(SpecialOfferRow(RewardOffersType.LevelUp), LevelUpRewardSkip);

    /// <summary>The next offer is special after exactly the first number of skips, or at least the second.</summary>
    public static bool IsSpecial(SpecialRewardOffersBalance? row, int skipped) =>
        row != null && ((float)skipped == row.FirstOfferSkips || skipped >= row.SecondOfferSkips);

    /// <summary>The factor of the next offer after <paramref name="skipped"/> declined ones.</summary>
    public static float OfferCoefficient(SpecialRewardOffersBalance row, int skipped)
    {
        if ((float)skipped == row.FirstOfferSkips) return row.FirstOfferCoefficient;
        if (skipped >= row.SecondOfferSkips) return row.SecondOfferCoefficient;
        return row.BaseCoefficient;
    }

    private static SpecialRewardOffersBalance? SpecialOfferRow(RewardOffersType type) =>
        SpecialRewardOffersBalanceConfig.Instance?.GetById(type.ToString());

    public void Dispose()
    {
        _investmentSchedule?.Dispose();
        _investmentSchedule = null;
        if (_ticking) _world.RemoveSystem(this);
        _ticking = false;
        _signalBus.TryUnsubscribe<InvestmentIgnoreSignal>(OnInvestmentIgnored);
    }
}
