using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Time;

namespace Vaskelt.Engine.Scenes;

/// <summary>A system driven by the frame loop (tweens, timers, physics, UI), ordered by <see cref="Order"/>.</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first. Components' frame hooks run at 0.</summary>
    int Order { get; }
    void OnFrame(World world);
}

/// <summary>A system that runs inside every fixed step (physics).</summary>
public interface IFixedStepSystem
{
    int Order { get; }
    void OnFixedStep(World world, float fixedDeltaTime);
}

/// <summary>
/// The running engine: scenes, time, the component lifecycle and the frame loop. One per game
/// (and one per test), so tests never share engine state.
/// </summary>
public sealed class World
{
    private readonly List<Component?> _live = [];
    private readonly List<Component> _toStart = [];
    private readonly List<Component> _startingNow = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<IFixedStepSystem> _fixedSystems = [];
    private readonly Dictionary<Type, object> _services = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private bool _liveHoles;
    private bool _applicationPaused;

    public World(IWallClock? clock = null)
    {
        Clock = clock ?? new SystemWallClock();
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; } = new();
    public IWallClock Clock { get; set; }
    public SceneManager Scenes { get; }
    public bool IsQuitting { get; private set; }
    public bool IsApplicationPaused => _applicationPaused;

    /// <summary>Whether the window has the keyboard focus; true where there is no window to lose it.</summary>
    public bool IsApplicationFocused { get; private set; } = true;

    /// <summary>Paused (minimised) or behind another window: the player is not looking at the game.</summary>
    public bool IsApplicationInBackground => _applicationPaused || !IsApplicationFocused;

    /// <summary>Set by the window loop when the window gains or loses the focus; no hooks run.</summary>
    public void SetApplicationFocused(bool focused) => IsApplicationFocused = focused;

    /// <summary>Number of components that receive frame hooks now.</summary>
    public int LiveComponentCount { get; private set; }

    /// <summary>Engine subsystems (renderer, input, audio, physics) that components look up by type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void AddSystem(IFrameSystem system)
    {
        _frameSystems.Add(system);
        _frameSystems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void AddFixedSystem(IFixedStepSystem system)
    {
        _fixedSystems.Add(system);
        _fixedSystems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IFrameSystem system) => _frameSystems.Remove(system);

    /// <summary>Called after each frame's hooks, in order of subscription (renderers hook here).</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Called after every fixed step, once physics has run (physics event delivery hooks here).</summary>
    public event Action<World>? FixedStepEnded;

    /// <summary>
    /// Advances one frame by <paramref name="unscaledDeltaTime"/> seconds: start hooks, fixed steps,
    /// frame hooks and systems, late frame hooks, then deferred destruction.
    /// </summary>
    public void Step(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);
        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) when (!RethrowComponentExceptions) { Log.Error($"Posted action failed: {e}"); }
        }
        Scenes.Update();
        RunStarts();

        int steps = Time.TakeFixedSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.InFixedStep = true;
            try
            {
                int count = _live.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = _live[i];
                    if (c is { Live: true, Started: true } && (c.StepHooks & ComponentHooks.PhysicsStep) != 0)
                    {
                        try { c.OnPhysicsStep(); }
                        catch (Exception e) when (e is not OutOfMemoryException && !RethrowComponentExceptions) { LogFailure(c, e); }
                    }
                }
                foreach (var system in _fixedSystems) system.OnFixedStep(this, Time.FixedDeltaTime);
                FixedStepEnded?.Invoke(this);
            }
            finally { Time.InFixedStep = false; }
        }

        int frameIndex = 0;
        while (frameIndex < _frameSystems.Count && _frameSystems[frameIndex].Order < 0)
            _frameSystems[frameIndex++].OnFrame(this);

        int liveCount = _live.Count;
        for (int i = 0; i < liveCount; i++)
        {
            var c = _live[i];
            if (c is { Live: true, Started: true } && (c.StepHooks & ComponentHooks.Frame) != 0)
            {
                try { c.OnFrame(); }
                catch (Exception e) when (e is not OutOfMemoryException && !RethrowComponentExceptions) { LogFailure(c, e); }
            }
        }

        while (frameIndex < _frameSystems.Count) _frameSystems[frameIndex++].OnFrame(this);

        liveCount = _live.Count;
        for (int i = 0; i < liveCount; i++)
        {
            var c = _live[i];
            if (c is { Live: true, Started: true } && (c.StepHooks & ComponentHooks.LateFrame) != 0)
            {
                try { c.OnLateFrame(); }
                catch (Exception e) when (e is not OutOfMemoryException && !RethrowComponentExceptions) { LogFailure(c, e); }
            }
        }

        FlushDestroyed();
        CompactLive();
        FrameEnded?.Invoke(this);
    }

    private void RunStarts()
    {
        // Starting one component may enable others; they start in the same pass.
        while (_toStart.Count > 0)
        {
            _startingNow.AddRange(_toStart);
            _toStart.Clear();
            foreach (var c in _startingNow)
            {
                if (c.Started || !c.Live || c.Destroyed) continue;
                c.Started = true;
                Guard(c, static x => x.OnStarted());
            }
            _startingNow.Clear();
        }
    }

    /// <summary>A failing component logs its error and the frame goes on, as a game engine does.</summary>
    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) when (e is not OutOfMemoryException && !RethrowComponentExceptions) { LogFailure(c, e); }
    }

    private static void LogFailure(Component c, Exception e) => Log.Error($"{c.GetType().Name} on \"{c.SceneObject.Name}\": {e}");

    /// <summary>Surfaces component exceptions instead of logging them (tests).</summary>
    public bool RethrowComponentExceptions { get; set; }

    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }

    internal void SetLive(Component c, bool live)
    {
        if (c.Live == live) return;
        c.Live = live;
        if (live)
        {
            c.LiveIndex = _live.Count;
            _live.Add(c);
            LiveComponentCount++;
            if (!c.Started) _toStart.Add(c);
        }
        else
        {
            if (c.LiveIndex >= 0 && c.LiveIndex < _live.Count && ReferenceEquals(_live[c.LiveIndex], c))
            {
                _live[c.LiveIndex] = null;
                _liveHoles = true;
            }
            c.LiveIndex = -1;
            LiveComponentCount--;
        }
    }

    private void CompactLive()
    {
        if (!_liveHoles) return;
        int write = 0;
        for (int read = 0; read < _live.Count; read++)
        {
            var c = _live[read];
            if (c == null) continue;
            c.LiveIndex = write;
            _live[write++] = c;
        }
        _live.RemoveRange(write, _live.Count - write);
        _liveHoles = false;
    }

    internal void ScheduleDestroy(object target)
    {
        if (target is SceneObject o)
        {
            if (o.PendingDestroy || o.IsDestroyed) return;
            o.PendingDestroy = true;
        }
        _destroyQueue.Add(target);
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: o.DestroyNow(); break;
                case Component c when !c.Destroyed: c.SceneObject.DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Tells every live component that the application went to the background or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_applicationPaused == paused) return;
        _applicationPaused = paused;
        ForEachLive(c => c.OnApplicationPause(paused));
    }

    /// <summary>Runs the quit hooks once; the caller ends the loop afterwards.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEachLive(c => c.OnApplicationQuit());
    }

    private void ForEachLive(Action<Component> hook)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            if (c is { Live: true }) Guard(c, hook);
        }
    }
}
