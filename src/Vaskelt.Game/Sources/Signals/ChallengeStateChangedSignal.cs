namespace Sources.Signals;

/// <summary>The challenge scheduler published its state (also when it did not change).</summary>
public sealed class ChallengeStateChangedSignal
{
    public ChallengesController.ChallengeState State;

    public ChallengeStateChangedSignal(ChallengesController.ChallengeState state)
    {
        State = state;
    }
}
