namespace Sources.Signals;

/// <summary>A second of the running challenge or its offer passed.</summary>
public sealed class ChallengeTimeUpdateSignal
{
    public string Time;
    public int Seconds;

    public ChallengeTimeUpdateSignal(string time, int seconds)
    {
        Time = time;
        Seconds = seconds;
    }
}
