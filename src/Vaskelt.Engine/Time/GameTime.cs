namespace Vaskelt.Engine.Time;

/// <summary>Frame timing of one world: scaled game time, unscaled time and the fixed physics step.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A long hitch is cut to this so that physics does not try to catch up for seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started; stands still at time scale 0.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    private double _fixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame owes; the accumulator keeps the remainder.</summary>
    internal int TakeFixedSteps()
    {
        int steps = (int)(_fixedAccumulator / FixedDeltaTime);
        _fixedAccumulator -= steps * (double)FixedDeltaTime;
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
        }
        return steps;
    }
}
