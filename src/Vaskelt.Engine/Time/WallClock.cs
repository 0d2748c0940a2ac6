namespace Vaskelt.Engine.Time;

/// <summary>The wall clock; replaced in tests so that offline spans and timers can be driven exactly.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }

    /// <summary>Seconds of real time since the process started; never jumps when the clock is set.</summary>
    double RealtimeSinceStartup { get; }
}

public sealed class SystemWallClock : IWallClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime _utc;
    private double _realtime;

    public ManualWallClock(DateTime utcStart) => _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
    public ManualWallClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public DateTime Now => _utc.ToLocalTime();
    public DateTime UtcNow => _utc;
    public double RealtimeSinceStartup => _realtime;

    public void Advance(TimeSpan span)
    {
        _utc += span;
        if (span > TimeSpan.Zero) _realtime += span.TotalSeconds;
    }

    /// <summary>Sets the calendar time without moving the real-time counter (a clock set by hand).</summary>
    public void SetUtc(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
