using Vaskelt.Engine.Scenes;

namespace Content.Dev.Bots;

/// <summary>
/// How a simulated player plays: how long each visit lasts, how long it stays away between visits, and what
/// it presses while the game is open. Everything it does goes through the HUD and the windows, as a player's
/// clicks would; it reads only what the screen shows (money, the buttons' states, the open windows).
/// </summary>
public abstract class PlayPolicy
{
    /// <summary>Seconds of game time between two looks at the screen.</summary>
    public const float ThinkSeconds = 0.5f;

    private float _untilThink;

    public abstract string Name { get; }

    /// <summary>How long the visit that starts at <paramref name="visit"/> (0 for the first) lasts; null: until the run ends.</summary>
    public abstract TimeSpan? VisitLength(int visit, DateTime nowUtc);

    /// <summary>How long the player stays away after the visit <paramref name="visit"/>.</summary>
    public abstract TimeSpan AwayLength(int visit, DateTime nowUtc);

    /// <summary>What the policy has done so far, for the run's report.</summary>
    public BotCounters Counters { get; } = new();

    /// <summary>Called every frame while the game is open.</summary>
    public void OnFrame(GameScreen screen, World world)
    {
        float dt = world.Time.UnscaledDeltaTime;
        screen.ReleaseUpgradeWhenDone();
        CountUpgrades(screen);
        EveryFrame(screen, world, dt);
        _untilThink -= dt;
        if (_untilThink > 0f) return;
        _untilThink += ThinkSeconds;
        if (_untilThink < 0f) _untilThink = ThinkSeconds;
        Think(screen);
    }

    /// <summary>A new visit: the game has just been opened.</summary>
    public virtual void OnVisitStarted(GameScreen screen)
    {
        _untilThink = ThinkSeconds;
        _countedLocation = null;
    }

    private string? _countedLocation;
    private int _countedLevel;

    /// <summary>Levels bought on the current location since the last frame (the held button buys several).</summary>
    private void CountUpgrades(GameScreen screen)
    {
        var name = screen.Locations.CurrentLocation?.LocationName;
        int level = screen.Upgrades.CurrentLocationLevel.Value;
        if (name != null && name == _countedLocation && level > _countedLevel) Counters.Upgrades += level - _countedLevel;
        _countedLocation = name;
        _countedLevel = level;
    }

    protected virtual void EveryFrame(GameScreen screen, World world, float dt) { }

    protected abstract void Think(GameScreen screen);

    /// <summary>The policies by name.</summary>
    public static PlayPolicy? Create(string name) => name switch
    {
        "idle" => new IdlePolicy(),
        "casual" => new CasualPolicy(),
        "active" => new ActivePolicy(),
        _ => null,
    };

    public static readonly string[] Names = ["idle", "casual", "active"];
}

/// <summary>What a bot pressed, by kind.</summary>
public sealed class BotCounters
{
    public int Upgrades;
    public int LevelUps;
    public int LocationsBought;
    public int Travels;
    public int Boosters;
    public int Investments;
    public int VideosChosen;
    public int ChallengesStarted;
    public int Taps;
    public int WindowsClosed;
    public int BoxesOpened;
    public int MegaVehiclesCollected;
}

/// <summary>Never touches anything: the game stays open and plays by itself.</summary>
public sealed class IdlePolicy : PlayPolicy
{
    public override string Name => "idle";
    public override TimeSpan? VisitLength(int visit, DateTime nowUtc) => null;
    public override TimeSpan AwayLength(int visit, DateTime nowUtc) => TimeSpan.Zero;
    protected override void Think(GameScreen screen) { }
}
