using Vaskelt.Engine.Scenes;

namespace Content.Dev.Bots;

/// <summary>
/// Plays all day and sleeps at night: upgrades whenever it can, levels up, buys and goes to every new
/// location (and goes back for the stars it left behind once the newest is maxed), opens every box, claims
/// the stars' bonuses and collects a finished mega-vehicle once its location is maxed, takes boosters, investments and double rewards through videos, plays the challenges and taps
/// the cars that need a hand.
/// </summary>
public sealed class ActivePolicy : PlayPolicy
{
    public static readonly TimeSpan Day = TimeSpan.FromHours(16);
    public static readonly TimeSpan Night = TimeSpan.FromHours(8);

    /// <summary>Seconds between two taps on the cars.</summary>
    public const float TapSeconds = 0.5f;

    /// <summary>Seconds between two taps while a challenge runs.</summary>
    public const float ChallengeTapSeconds = 0.3f;

    /// <summary>Seconds between two looks at the challenge button.</summary>
    public const float ChallengeLookSeconds = 30f;

    private float _untilTap;
    private float _untilChallengeLook;
    private float _untilCollectionsLook;

    /// <summary>Seconds between two looks at the collection button's badge.</summary>
    public const float CollectionsLookSeconds = 20f;

    public override string Name => "active";
    public override TimeSpan? VisitLength(int visit, DateTime nowUtc) => Day;
    public override TimeSpan AwayLength(int visit, DateTime nowUtc) => Night;

    protected override void EveryFrame(GameScreen screen, World world, float dt)
    {
        _untilChallengeLook -= dt;
        _untilCollectionsLook -= dt;
        _untilTap -= dt;
        if (_untilTap > 0f) return;
        bool racing = screen.Resolve<ChallengesController>().CurrentChallengeState == ChallengesController.ChallengeState.Active;
        // A running challenge is played with the fingers: a few taps a second, boosting the cars.
        _untilTap = racing ? ChallengeTapSeconds : TapSeconds;
        if (screen.TopWindow() == null && !screen.IsVideoShowing && screen.TapDamagedCar(boostRunning: racing)) Counters.Taps++;
    }

    protected override void Think(GameScreen screen)
    {
        if (screen.IsVideoShowing) return;
        if (screen.TopWindow() is { } top && screen.AnswerCollections(top, Counters)) return;
        if (screen.AnswerTopWindow(watchVideos: true, playChallenges: true, Counters)) return;
        if (screen.TapInvestment()) { Counters.Investments++; return; }
        if (screen.PressLevelUp()) { Counters.LevelUps++; return; }
        if (screen.BuyableLocation() is { } location && screen.PressBuy(location)) { Counters.LocationsBought++; return; }
        // The challenge mark on a location's button calls the player there; an offered challenge keeps it there.
        if (screen.ChallengeLocationElsewhere() is { } challenge && screen.PressTravel(challenge)) { Counters.Travels++; return; }
        if (!screen.IsChallengeUnderWay() && screen.BetterLocationToPlay() is { } better && screen.PressTravel(better)) { Counters.Travels++; return; }
        if (screen.OfferedBooster() is { } booster && screen.PressBooster(booster)) { Counters.Boosters++; return; }
        if (screen.PressCascadeBooster()) { Counters.Boosters++; return; }
        if (_untilCollectionsLook <= 0f)
        {
            _untilCollectionsLook = CollectionsLookSeconds;
            if (screen.CollectionsCallForAttention() && screen.PressCollectionButton()) return;
        }
        if (_untilChallengeLook <= 0f)
        {
            _untilChallengeLook = ChallengeLookSeconds;
            if (screen.Resolve<ChallengesController>().CurrentChallengeState == ChallengesController.ChallengeState.Available
                && screen.PressChallengeButton()) return;
        }
        CasualPolicy.BuyUpgrades(screen, Counters);
    }
}
