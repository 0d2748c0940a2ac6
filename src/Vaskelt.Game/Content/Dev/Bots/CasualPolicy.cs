namespace Content.Dev.Bots;

/// <summary>
/// Opens the game a few times a day for a few minutes: takes the offline income (without the video), levels
/// up, buys every upgrade and location it can pay for, plays the newest location that still has stars to
/// win, then leaves.
/// </summary>
public sealed class CasualPolicy : PlayPolicy
{
    /// <summary>Hours away after each visit, in turn: a morning, a lunch break, an evening and a night.</summary>
    public static readonly double[] AwayHours = [4.0, 5.5, 3.5, 10.6];

    public static readonly TimeSpan Visit = TimeSpan.FromMinutes(4);

    public override string Name => "casual";
    public override TimeSpan? VisitLength(int visit, DateTime nowUtc) => Visit;
    public override TimeSpan AwayLength(int visit, DateTime nowUtc) => TimeSpan.FromHours(AwayHours[visit % AwayHours.Length]);

    protected override void Think(GameScreen screen)
    {
        if (screen.IsVideoShowing) return;
        if (screen.AnswerTopWindow(watchVideos: false, playChallenges: false, Counters)) return;
        if (screen.PressLevelUp()) { Counters.LevelUps++; return; }
        if (screen.BuyableLocation() is { } location && screen.PressBuy(location)) { Counters.LocationsBought++; return; }
        if (screen.BetterLocationToPlay() is { } better && screen.PressTravel(better)) { Counters.Travels++; return; }
        BuyUpgrades(screen, Counters);
    }

    /// <summary>Holds the upgrade button while the money lasts, as a player does.</summary>
    internal static void BuyUpgrades(GameScreen screen, BotCounters counters) => screen.HoldUpgrade();
}
