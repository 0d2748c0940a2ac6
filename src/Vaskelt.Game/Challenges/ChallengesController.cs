using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

/// <summary>The challenge scheduler. Until its timers exist no challenge ever runs: the state stays Ready.</summary>
public sealed class ChallengesController : Component
{
    public enum ChallengeState
    {
        Ready = 0,
        Cooldown = 1,
        Available = 2,
        Active = 3,
        End = 4,
        Start = 5,
    }

    public ChallengeState CurrentChallengeState { get; private set; } = ChallengeState.Ready;

    /// <summary>The kind chosen for the next or running challenge; none until the scheduler exists.</summary>
    public AChallenge? CurrentChallenge { get; private set; }

    /// <summary>Puts the scheduler in a state with a challenge (for tests and developer views).</summary>
    internal void SetChallenge(ChallengeState state, AChallenge? challenge)
    {
        CurrentChallengeState = state;
        CurrentChallenge = challenge;
    }

    /// <summary>Lengthens the running challenge by <paramref name="seconds"/>.</summary>
    public void AddExtraTimeToChallenge(double seconds, bool withDispose)
    {
        // Only reachable while a challenge is active, which nothing can start yet.
        Log.Error("No challenge is active: " + seconds + " extra seconds are not added.");
    }

    /// <summary>Opens the challenge window (rules only when <paramref name="onlyRulesShow"/>).</summary>
    public void OpenChallengeWindow(bool onlyRulesShow)
    {
        // The window comes with the challenges; until then the press reports what the window manager would.
        Log.Error("There is NO window with type ChallengeWindow");
    }
}
