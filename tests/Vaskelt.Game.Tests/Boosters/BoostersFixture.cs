/*
 * Builds a working booster manager for tests, with small fixed tables, a scripted ad source and
 * lists that record the signals fired. The constructor loads the static tables first, then binds
 * the services, starts the game, and only then resolves and initialises the managers. Tests act
 * through Manager and Tick and read the results from the lists, the log and the portfolio. Dispose
 * takes this down and resets the static tables, so each fixture must be disposed before the next
 * test runs.
 */
using Sources.Balance;
using Sources.Core;
using Sources.Game;
using Sources.Integrations;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Game.Tests.Balance;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Integrations;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Boosters;

/// <summary>Rewarded videos whose outcome the test chooses; each request is reported at once.</summary>
internal sealed class ScriptedAds : IAdsController
{
    public bool IsRewardedVideoAvailable { get; set; } = true;
    public Action? OnRewardedVideoLoaded { get; set; }
    /// <summary>
    /// Read at the moment of each request, so a test can change it between two videos.
    /// </summary>
    public AdState Outcome = AdState.RewardReceived;
    public readonly List<string> Requests = [];

    public void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished)
    {
        Requests.Add(videoId);
        // The callback runs before TryShowRewardedVideo returns, so a test can check the reward
        // right after closing a window, without waiting. It runs even when
        // IsRewardedVideoAvailable is false.
        onVideoFinished(Outcome);
    }
}

/// <summary>
/// A booster manager over tiny balance tables: Cars 2 min, Experience 1 min, BoostTime 3 min,
/// DestroyReward 1 min; cascade steps (1.5, 1 min) (2, 2 min) (3, 3 min) (4, 4 min), lump factor 2.5;
/// investment offers base 2, first special 3.5 after exactly 2 skips, second 5 from 4 skips.
/// </summary>
internal sealed class BoostersFixture : IDisposable
{
    public const string Boosters =
        "BoosterType\tName\tDescription\tDurationMinutes\nCars\tn\td\t2\nExperience\tn\td\t1\nBoostTime\tn\td\t3\nDestroyReward\tn\td\t1\n";
    public const string Cascade =
        "CascadeBoosterType\tName\tDescription\tRewardText\tRewardBannerText\tStep1_Coeff\tStep1_Duration\tStep2_Coeff\tStep2_Duration\tStep3_Coeff\tStep3_Duration\tStep4_Coeff\tStep4_Duration\tRewardStepCoefficient\n"
        + "Reward\tn\td\tr\tbanner\t1.5\t1\t2\t2\t3\t3\t4\t4\t2.5\n";
    public const string Offers =
        "RewardOfferType\tBaseCoefficient\tFirstOfferSkips\tFirstOfferCoefficient\tSecondOfferSkips\tSecondOfferCoefficient\n"
        + "Investment\t2\t2\t3.5\t4\t5\nLevelUp\t3\t1\t4\t3\t6\n";
    /// <summary>
    /// Names two values only; the other game balance fields keep their defaults.
    /// </summary>
    public const string GameTable = "Name\tValue\nInvestmentCoefficient\t1.5\nInvestmentCooldownMinutes\t2\n";

    public readonly SmallGame Game = new();
    public readonly ScriptedAds Ads = new();
    public readonly List<BoosterStateChangedSignal> BoosterSignals = [];
    public readonly List<CascadeBoosterStateChangedSignal> CascadeSignals = [];
    public readonly LocationsManager Locations;
    public readonly UpgradesManager Upgrades;
    public readonly UiManager Ui;
    public readonly ChallengesController Challenges;
    public readonly BoostersManager Manager;

    public PortfolioFixture Portfolio => Game.Portfolio;
    public AnalyticsFixture Analytics => Game.Analytics;
    public World World => Game.World;
    public Scene Scene => Game.Scene;
    public Container Container => Game.Container;
    public SignalBus Bus => Game.Bus;
    public List<AnalyticsEvent> Events => Game.Events;
    public LogCapture Log => Portfolio.Log;

    /// <param name="locations">Location templates and their balance source; none when null.</param>
    public BoostersFixture(bool initialize = true, (Template[] Templates, LocationBalanceSource Balance)? locations = null)
    {
        // The tables are static, so they are replaced before anything is built that could read
        // them.
        BoostersBalanceConfig.LoadFromText(Boosters);
        CascadeBoostersBalanceConfig.LoadFromText(Cascade);
        SpecialRewardOffersBalanceConfig.LoadFromText(Offers);
        GameBalanceConfig.LoadFromText(GameTable);
        // Subscribed before the managers exist, so signals fired during their initialisation are
        // recorded too.
        Bus.Subscribe<BoosterStateChangedSignal>(BoosterSignals.Add);
        Bus.Subscribe<CascadeBoosterStateChangedSignal>(CascadeSignals.Add);

        var services = Game.Services;
        Locations = Game.AddLocations(locations?.Balance, locations?.Templates);
        Ui = services.AddComponent<UiManager>();
        Challenges = services.AddComponent<ChallengesController>();
        Container.BindInstance(Ui);
        Container.BindInstance(Challenges);
        Container.BindInstance(services.AddComponent<AudioManager>());
        Container.BindInstance<IAdsController>(Ads);
        // Never initialised here: the boosters only ask it whether a step runs, and none does.
        Container.BindInstance(new TutorialController(null!, null!, null!, Bus, null!, Ui, Game.Analytics.Service, World));
        Container.BindSingle<UpgradesManager>();
        Container.BindSingle<BoostersManager>();
        Game.Start();

        Upgrades = Container.Resolve<UpgradesManager>();
        Manager = Container.Resolve<BoostersManager>();
        // With false, both managers are resolved but left for the caller to initialise, which
        // leaves room to prepare state first.
        if (!initialize) return;
        Upgrades.Initialize();
        Manager.Initialize();
    }

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    /// <summary>
    /// Counts down only the timed boosters. The cascade has its own update method, and the world
    /// does not step.
    /// </summary>
    public void Tick(float seconds) => Manager.UpdateBoostersTimes(seconds);

    public void Dispose()
    {
        // The manager goes before the game whose bus it uses. The resets come last, so that later
        // tests load the shipped tables and not these small ones.
        Manager.Dispose();
        Game.Dispose();
        BoostersBalanceConfig.Reset();
        CascadeBoostersBalanceConfig.Reset();
        SpecialRewardOffersBalanceConfig.Reset();
        GameBalanceConfig.Reset();
    }
}
