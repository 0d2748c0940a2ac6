namespace Vaskelt.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline, played as one tween. Tweens placed here belong to it and
/// run on its time (its delay, loops, ease and time scale setting).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _children = [];
    private readonly List<float> _starts = [];
    private float _duration;
    private float _lastStart;

    internal Sequence() => Ease = Ease.Linear;

    public override float Duration => _duration;
    public int Count => _children.Count;

    /// <summary>After everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        float start = _duration;
        Place(start, tween);
        _lastStart = start;
        return this;
    }

    /// <summary>At the same time as the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>At <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Place(time, tween);
        _lastStart = time;
        return this;
    }

    /// <summary>A pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckEditable();
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        _duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        Place(time, new CallbackTween(callback));
        return this;
    }

    private void CheckEditable()
    {
        if (IsStarted || !IsActive) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    private void Place(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckEditable();
        if (float.IsNaN(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time));
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.");
        if (tween.Owner != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.IsStarted || !tween.IsActive) throw new InvalidOperationException("Only a tween that has not started can join a sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("An endless tween cannot be part of a sequence.");

        tween.Owner = this;
        // Keep the timeline in start order so callbacks of one frame fire in time order.
        int index = _starts.Count;
        while (index > 0 && _starts[index - 1] > time) index--;
        _children.Insert(index, tween);
        _starts.Insert(index, time);
        _duration = Math.Max(_duration, time + tween.TotalDuration);
    }

    internal override void Rewind()
    {
        base.Rewind();
        for (int i = 0; i < _children.Count; i++) _children[i].Rewind();
    }

    private protected override void OnNewLoop()
    {
        if (LoopType != LoopType.Restart) return;
        for (int i = 0; i < _children.Count; i++) _children[i].Rewind();
    }

    private protected override void Apply(float eased, bool fire, bool reversed)
    {
        float local = eased * _duration;
        if (!reversed)
        {
            for (int i = 0; i < _children.Count; i++) Drive(i, local, fire);
        }
        else
        {
            // Swinging back: callbacks do not fire again on the way.
            for (int i = _children.Count - 1; i >= 0; i--) Drive(i, local, fire: false);
        }
    }

    private void Drive(int index, float local, bool fire)
    {
        var child = _children[index];
        if (!child.IsActive && !child.IsComplete) return;
        if (child.LinkDestroyed)
        {
            child.KillQuietly();
            return;
        }
        child.Goto(local - _starts[index], fire);
    }
}
