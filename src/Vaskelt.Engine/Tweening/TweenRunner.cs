using System.Numerics;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Tweening;

/// <summary>
/// Plays the tweens of one world: a frame system that runs after the components' frame hooks.
/// Reach it with <c>world.Tweens()</c>; it is created on first use. Main thread only.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    public const int FrameOrder = 100;

    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _added = new(16);
    private bool _updating;

    private TweenRunner(World world) => World = world;

    public World World { get; }
    public int Order => FrameOrder;

    /// <summary>Top-level tweens still waiting or playing.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && t.Owner == null) n++;
            foreach (var t in _added) if (t.IsActive && t.Owner == null) n++;
            return n;
        }
    }

    public static TweenRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<TweenRunner>();
        if (existing != null) return existing;
        var created = new TweenRunner(world);
        world.SetService(created);
        world.AddSystem(created);
        return created;
    }

    /// <summary>Starts playing <paramref name="tween"/> from the next frame.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner != null) throw new InvalidOperationException("The tween is already playing.");
        tween.Runner = this;
        (_updating ? _added : _tweens).Add(tween);
        return tween;
    }

    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) =>
        Add(new ValueTween<T>(getter, setter, end, duration, lerp));

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, Lerps.Float);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, Lerps.Color);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, Lerps.Vector3);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> with no getter (counters, virtual values).</summary>
    public ValueTween<float> FromTo(float from, float to, float duration, Action<float> setter) =>
        Add(new ValueTween<float>(null, setter, to, duration, Lerps.Float).From(from));

    /// <summary>An empty sequence, playing from the next frame; fill it before then.</summary>
    public Sequence CreateSequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (kill it to cancel).</summary>
    public Tween DelayedCall(float delay, Action callback) => Add(new CallbackTween(callback)).SetDelay(delay);

    /// <summary>Kills every top-level tween linked to <paramref name="target"/>; returns how many.</summary>
    public int KillLinked(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        killed += KillLinked(_tweens, target, complete);
        killed += KillLinked(_added, target, complete);
        return killed;
    }

    private static int KillLinked(List<Tween> list, object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || t.Owner != null) continue;
            if (!ReferenceEquals(t.LinkComponent, target) && !ReferenceEquals(t.LinkObject, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].Owner == null) _tweens[i].Kill(complete);
        for (int i = 0; i < _added.Count; i++) if (_added[i].Owner == null) _added[i].Kill(complete);
    }

    public void OnFrame(World world)
    {
        float scaled = world.Time.DeltaTime;
        float unscaled = world.Time.UnscaledDeltaTime;
        _updating = true;
        try
        {
            // Tweens added meanwhile (from a completion, say) wait in _added until next frame.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Owner != null) continue;
                if (t.LinkDestroyed)
                {
                    t.KillQuietly();
                    continue;
                }
                try { t.Advance(t.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) when (e is not OutOfMemoryException && !world.RethrowComponentExceptions)
                {
                    t.KillQuietly();
                    Log.Error($"Tween failed and was stopped: {e}");
                }
            }
        }
        finally { _updating = false; }

        _tweens.RemoveAll(static t => !t.IsActive || t.Owner != null);
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }
}
