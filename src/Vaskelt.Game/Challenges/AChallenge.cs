using System.Globalization;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>What a running challenge asks of the player.</summary>
public interface IChallenge
{
    void StartChallengeBehaviour();
    void StopChallengeBehaviour();
    int CalculateChallengeTime();
    int CalculateChallengeGoal();
    void UpdateGoalCounter();
    PriorityTargets GetCurrentPriorityTarget();
}

/// <summary>
/// A challenge kind: its time and goal from the current location's cars level (capped by the kind's
/// limit) and mega-vehicles, what it counts while it runs, and what the weapons shoot first meanwhile.
/// </summary>
public abstract class AChallenge : Component, IChallenge
{
    public ChallengeType challengeType;
    public PriorityTargets priorityTarget;
    public string _challengeName = "";
    public Sprite? _challengeImage;
    public string _challengeDescription = "";

    /// <summary>Weapons that find no priority target leave the ordinary vehicles alone.</summary>
    public bool ignoreVehiclesDuringChallenge;

    public int goalCounter;

    [Inject] protected LocationsManager locationsManager = null!;
    [Inject] protected SignalBus signalBus = null!;
    [Inject] protected ChallengesController challengesController = null!;

    /// <summary>The goal of the run under way.</summary>
    public int Goal { get; protected internal set; }

    public virtual PriorityTargets GetCurrentPriorityTarget() => priorityTarget;
    public virtual void StartChallengeBehaviour() => goalCounter = 0;
    public virtual void StopChallengeBehaviour() { }
    public virtual int CalculateChallengeTime() => 30;
    public virtual int CalculateChallengeGoal() => 0;

    public virtual void UpdateGoalCounter() =>
        signalBus.Fire(new ChallengeGoalCounterUpdateSignal(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", goalCounter, Goal)));

    public Sprite? GetChallengeSprite() => _challengeImage;
    public string GetChallengeName() => _challengeName;
    public string GetChallengeDescription() => _challengeDescription;

    protected void ChallengeComplete()
    {
        Log.Info("Грац, вы прошли испытание!");
        challengesController.OpenChallengeEndWindow(true);
    }

    /// <summary>One more achievement; reaching the goal ends the challenge as a success.</summary>
    protected void OnChallengeConditionPass()
    {
        goalCounter++;
        UpdateGoalCounter();
        if (goalCounter >= Goal) ChallengeComplete();
    }

    /// <summary>The current location's cars level, capped at <paramref name="limit"/>.</summary>
    protected int CarsLevel(int limit) => Math.Min(limit, locationsManager.CurrentLocation?.MapData?.CarsLevel ?? 1);

    /// <summary>The kind's goal as the current location scales it at its cars level.</summary>
    protected int ScaledGoal(int goal) => locationsManager.CurrentLocation is { ChallengeGoalScales: { } scales, MapData: { } map }
        ? scales.Goal(challengeType, goal, map.CarsLevel)
        : goal;

    /// <summary>The kind's time in seconds as the current location scales it at its cars level.</summary>
    protected int ScaledTime(int seconds) => locationsManager.CurrentLocation is { ChallengeTimeScales: { } scales, MapData: { } map }
        ? scales.Time(challengeType, seconds, map.CarsLevel)
        : seconds;

    /// <summary>How many mega-vehicles the current location has.</summary>
    protected int MegaCount() => locationsManager.CurrentLocation?.MapData?.MegaVehicles?.Count ?? 0;
}
