using R3;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Reactive;

/// <summary>
/// The R3 providers of one world: a frame provider and game, unscaled and real time providers, all
/// served on the main thread by one frame system that runs before the components' frame hooks.
/// Reach it with <c>world.Reactive()</c> or the provider shortcuts in <see cref="WorldReactiveExtensions"/>.
/// </summary>
public sealed class WorldReactive : IFrameSystem
{
    /// <summary>Timers and frame items run before components' frame hooks, so these see their effects.</summary>
    public const int FrameOrder = -1000;

    private WorldReactive(World world)
    {
        World = world;
        Frames = new WorldFrameProvider(world);
        GameTime = new WorldTimeProvider(world, WorldClockKind.Game);
        UnscaledTime = new WorldTimeProvider(world, WorldClockKind.Unscaled);
        RealTime = new WorldTimeProvider(world, WorldClockKind.Real);
    }

    public World World { get; }
    public WorldFrameProvider Frames { get; }
    public WorldTimeProvider GameTime { get; }
    public WorldTimeProvider UnscaledTime { get; }
    public WorldTimeProvider RealTime { get; }

    public int Order => FrameOrder;

    /// <summary>The world's providers, created and hooked into its frame loop on first use (main thread).</summary>
    public static WorldReactive For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetService<WorldReactive>();
        if (existing != null) return existing;
        var created = new WorldReactive(world);
        world.SetService(created);
        world.AddSystem(created);
        return created;
    }

    public void OnFrame(World world)
    {
        Frames.RunFrame();
        GameTime.RunFrame();
        UnscaledTime.RunFrame();
        RealTime.RunFrame();
    }

    /// <summary>
    /// Makes this world's providers R3's process-wide defaults (frames, and game time for timers) and
    /// sends R3's unhandled errors to the log. For the game's executable; tests pass providers explicitly.
    /// </summary>
    public static WorldReactive InstallAsDefaults(World world)
    {
        var reactive = For(world);
        ObservableSystem.DefaultFrameProvider = reactive.Frames;
        ObservableSystem.DefaultTimeProvider = reactive.GameTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Error($"Unhandled reactive error: {e}"));
        return reactive;
    }
}

public static class WorldReactiveExtensions
{
    public static WorldReactive Reactive(this World world) => WorldReactive.For(world);
    public static FrameProvider FrameProvider(this World world) => WorldReactive.For(world).Frames;

    /// <summary>Scaled time: stands still while the time scale is 0.</summary>
    public static TimeProvider GameTimeProvider(this World world) => WorldReactive.For(world).GameTime;

    /// <summary>Frame time that ignores the time scale (fades and waits during a pause).</summary>
    public static TimeProvider UnscaledTimeProvider(this World world) => WorldReactive.For(world).UnscaledTime;

    /// <summary>The wall clock's real time, which runs on whatever the frame times are.</summary>
    public static TimeProvider RealTimeProvider(this World world) => WorldReactive.For(world).RealTime;
}
