namespace Sources.Signals;

/// <summary>The goal counter text of the running challenge changed.</summary>
public sealed class ChallengeGoalCounterUpdateSignal
{
    public string GoalText;

    public ChallengeGoalCounterUpdateSignal(string goalText)
    {
        GoalText = goalText;
    }
}
