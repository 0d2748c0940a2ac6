using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Reactive;

/// <summary>Which clock a <see cref="WorldTimeProvider"/> counts.</summary>
public enum WorldClockKind
{
    /// <summary>Scaled frame time: stands still while the time scale is 0.</summary>
    Game,
    /// <summary>Frame time without the time scale (still capped per frame like every frame time).</summary>
    Unscaled,
    /// <summary>The wall clock's real time since start-up, whatever the frames do.</summary>
    Real,
}

/// <summary>
/// A <see cref="TimeProvider"/> whose clock is one of the world's and whose timers fire on the main
/// thread inside <see cref="World.Step"/>, never on a thread-pool thread. A timer fires at most once a
/// frame; a periodic timer that falls more than a period behind drops the backlog instead of bursting.
/// </summary>
public sealed class WorldTimeProvider : TimeProvider
{
    // Frame times are floats summed into doubles; a due time a hair ahead of the sum still counts as reached.
    private const double DueTolerance = 1e-6;

    private readonly World _world;
    private readonly object _gate = new();
    private readonly List<FrameTimer> _timers = [];
    private readonly List<FrameTimer> _due = [];
    private long _nextId;

    internal WorldTimeProvider(World world, WorldClockKind kind)
    {
        _world = world;
        Kind = kind;
    }

    public WorldClockKind Kind { get; }

    /// <summary>Seconds on this provider's clock.</summary>
    public double Now => Kind switch
    {
        WorldClockKind.Game => _world.Time.Time,
        WorldClockKind.Unscaled => _world.Time.UnscaledTime,
        _ => _world.Clock.RealtimeSinceStartup,
    };

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => new(_world.Clock.UtcNow, TimeSpan.Zero);

    /// <summary>Timers waiting to fire.</summary>
    internal int ScheduledCount
    {
        get
        {
            lock (_gate) return _timers.Count;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        FrameTimer timer;
        lock (_gate) timer = new FrameTimer(this, callback, state, _nextId++);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void RunFrame()
    {
        double now = Now + DueTolerance;
        lock (_gate)
        {
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                var t = _timers[i];
                if (t.Disposed || double.IsPositiveInfinity(t.Due))
                {
                    t.Listed = false;
                    _timers[i] = _timers[^1];
                    _timers.RemoveAt(_timers.Count - 1);
                }
                else if (t.Due <= now) _due.Add(t);
            }
        }
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id));

        try
        {
            for (int i = 0; i < _due.Count; i++)
            {
                var t = _due[i];
                TimerCallback callback;
                object? state;
                lock (_gate)
                {
                    // A callback earlier in this frame may have stopped or moved this one.
                    if (t.Disposed || t.Due > now) continue;
                    if (t.Period > 0)
                    {
                        t.Due += t.Period;
                        if (t.Due <= now) t.Due = now - DueTolerance + t.Period;
                    }
                    else t.Due = double.PositiveInfinity;
                    callback = t.Callback;
                    state = t.State;
                }
                try { callback(state); }
                catch (Exception e) when (!_world.RethrowComponentExceptions)
                {
                    Log.Error($"Timer callback failed: {e}");
                }
            }
        }
        finally { _due.Clear(); }
    }

    private sealed class FrameTimer(WorldTimeProvider owner, TimerCallback callback, object? state, long id) : ITimer
    {
        public readonly TimerCallback Callback = callback;
        public readonly object? State = state;
        public readonly long Id = id;
        public double Due = double.PositiveInfinity;
        public double Period;
        public bool Disposed;
        public bool Listed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            ValidateSpan(dueTime, nameof(dueTime));
            ValidateSpan(period, nameof(period));
            lock (owner._gate)
            {
                if (Disposed) return false;
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    Due = double.PositiveInfinity;
                    return true;
                }
                Due = owner.Now + dueTime.TotalSeconds;
                if (!Listed)
                {
                    Listed = true;
                    owner._timers.Add(this);
                }
                return true;
            }
        }

        private static void ValidateSpan(TimeSpan span, string name)
        {
            if (span < TimeSpan.Zero && span != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(name, span, "A timer span must be positive, zero or infinite.");
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                Disposed = true;
                Due = double.PositiveInfinity;
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
