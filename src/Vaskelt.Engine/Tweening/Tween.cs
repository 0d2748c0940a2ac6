using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop runs from the start to the end again.</summary>
    Restart,
    /// <summary>Odd loops run backwards, so the value swings to and fro.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value tween or a sequence. Created through a world's
/// <see cref="TweenRunner"/>, it starts on the next frame after its delay and is dropped by the runner
/// once complete or killed. Settings are chained with the extension methods in <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    private float _position;   // seconds since start, delay included
    private int _loop;
    private bool _started;
    private bool _complete;
    private bool _killed;
    internal Action? CompleteCallback;
    internal Component? LinkComponent;
    internal SceneObject? LinkObject;

    internal TweenRunner? Runner;
    internal Sequence? Owner;

    public float Delay { get; internal set; }

    /// <summary>How many times it plays: 1 once, -1 forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }

    /// <summary>Out-quad unless set: quick at the start, settling at the end, as most UI motion wants.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Runs on unscaled frame time, so it plays on while the time scale is 0 (fades during a pause).</summary>
    public bool UseUnscaledTime { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds since it began, the delay included.</summary>
    public float Elapsed => _position;

    /// <summary>Waiting for its delay or playing: not complete and not killed.</summary>
    public bool IsActive => !_complete && !_killed;

    /// <summary>Reached its end, by playing or by <c>Kill(complete: true)</c>.</summary>
    public bool IsComplete => _complete;

    public bool IsStarted => _started;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(Loops, 1);

    internal bool LinkDestroyed => (LinkComponent?.IsDestroyed ?? false) || (LinkObject?.IsDestroyed ?? false);

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value (an endless
    /// loop ends with the loop it is in) and runs its completion; without, it stays where it is and
    /// the completion never runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            _killed = true;
            return;
        }
        if (Loops < 0) Loops = _loop + 1;
        _position = TotalDuration;
        Render(fire: true);
        _killed = true;
    }

    internal void KillQuietly() => _killed = true;

    /// <summary>Moves a top-level tween on by <paramref name="dt"/> seconds of its own time.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || dt <= 0f) return;
        _position += dt;
        Render(fire: true);
    }

    /// <summary>Places a sequence child at <paramref name="raw"/> seconds of its own timeline.</summary>
    internal void Goto(float raw, bool fire)
    {
        if (_killed) return;
        float total = TotalDuration;
        // Not reached yet: leave the target alone (and never fire a callback early).
        if (raw < 0f && (!_started || total <= 0f)) return;
        if (!_started && raw == 0f && total > 0f) return;
        float position = Math.Clamp(raw, 0f, total);
        if (_complete)
        {
            if (position >= total) return;
            _complete = false;   // a yoyo sequence swinging back through it
        }
        _position = position;
        Render(fire);
    }

    /// <summary>Back to the start for another loop of its sequence; start values captured stay.</summary>
    internal virtual void Rewind()
    {
        _position = 0f;
        _loop = 0;
        _complete = false;
    }

    private void Render(bool fire)
    {
        if (_position < Delay)
        {
            if (_started) EvaluateAt(0f, 0, fire);
            return;
        }
        if (!_started)
        {
            _started = true;
            OnStart();
        }

        float d = Duration;
        if (d <= 0f)
        {
            Apply(1f, fire, reversed: false);
            Finish(fire);
            return;
        }

        float t = _position - Delay;
        bool endless = Loops < 0;
        int loops = endless ? int.MaxValue : Math.Max(Loops, 1);
        bool done = !endless && t >= d * loops;
        int loop;
        float local;
        if (done)
        {
            loop = loops - 1;
            local = d;
        }
        else
        {
            double whole = Math.Floor(t / (double)d);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            local = Math.Clamp(t - loop * d, 0f, d);
        }

        if (loop != _loop)
        {
            if (loop > _loop)
            {
                // Finish the loop it was in, so its end value and callbacks are not skipped.
                EvaluateAt(d, _loop, fire);
                OnNewLoop();
            }
            _loop = loop;
        }
        EvaluateAt(local, loop, fire);
        if (done) Finish(fire);
    }

    private void EvaluateAt(float local, int loop, bool fire)
    {
        float d = Duration;
        float fraction = d > 0f ? local / d : 1f;
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (reversed) fraction = 1f - fraction;
        Apply(Easing.Evaluate(Ease, fraction), fire, reversed);
    }

    private void Finish(bool fire)
    {
        if (_complete) return;
        _complete = true;
        if (fire) CompleteCallback?.Invoke();
    }

    /// <summary>Once, when the delay is over (value tweens read their start value here).</summary>
    protected virtual void OnStart() { }

    /// <summary>A new loop begins.</summary>
    private protected virtual void OnNewLoop() { }

    /// <summary>Shows the state at <paramref name="eased"/> (0 start, 1 end; may overshoot).</summary>
    private protected abstract void Apply(float eased, bool fire, bool reversed);
}

/// <summary>A call at a point of a sequence or after a delay.</summary>
internal sealed class CallbackTween : Tween
{
    public CallbackTween(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CompleteCallback = callback;
        Ease = Ease.Linear;
    }

    public override float Duration => 0f;
    private protected override void Apply(float eased, bool fire, bool reversed) { }
}
