using Sources.Core;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Desktop;

/// <summary>
/// What a run shows: the game, or one of the developer's showcases (the render demo, a location preview, the
/// interface, vehicle and window galleries), and the scene whose loading counts as the start.
/// </summary>
internal sealed class LaunchTarget
{
    public const string MainSceneName = "Main";

    /// <summary>The game, when the run plays it.</summary>
    public GameApp? App { get; private init; }

    /// <summary>The window gallery, which takes its own screenshots and says when it is done.</summary>
    public Content.Windows.WindowGallery? Gallery { get; private init; }

    public required string SceneName { get; init; }

    /// <summary>The scene shown over <see cref="SceneName"/> while it loads (the loading screen), if any.</summary>
    public string? CoverSceneName { get; private init; }

    /// <summary>
    /// Starts, on worker threads, what the game's window will need and what needs no window (the interface
    /// sprites): called before the shipped files are checked and the window opens, which take a few hundred
    /// milliseconds of the main thread.
    /// </summary>
    public static void PrepareAhead(LaunchOptions options)
    {
        if (!PlaysGame(options)) return;
        Content.Locations.LocationDataLoader.PrepareAhead();
        Content.Sprites.SpriteManagerFactory.PaintAhead();
        _ = GameSounds.Prewarm(); // synthesis runs while the window opens and the loading screen shows
    }

    /// <summary>Does a little of what <see cref="PrepareAhead"/> started, on this thread; false when none is left.</summary>
    public static bool HelpAhead() => Content.Sprites.SpriteManagerFactory.HelpPaintAhead(TimeSpan.FromMilliseconds(5));

    private static bool PlaysGame(LaunchOptions options) =>
        !options.RenderDemo && options.Location == null && !options.UiGallery && options.VehicleGallery == null && options.WindowGallery == null;

    public static LaunchTarget Start(World world, LaunchOptions options)
    {
        if (options.RenderDemo)
        {
            RenderDemo.Register(world);
            return new LaunchTarget { SceneName = RenderDemo.SceneName };
        }
        if (options.Location != null)
        {
            LocationPreview.Register(world, options.Location, options.Camera);
            return new LaunchTarget { SceneName = LocationPreview.SceneName };
        }
        if (options.UiGallery)
        {
            UiGallery.Register(world);
            return new LaunchTarget { SceneName = UiGallery.SceneName };
        }
        if (options.VehicleGallery != null)
        {
            Content.Vehicles.VehicleGallery.Register(world, options.VehicleGallery);
            return new LaunchTarget { SceneName = Content.Vehicles.VehicleGallery.SceneName };
        }
        if (options.WindowGallery != null)
        {
            var gallery = Content.Windows.WindowGallery.Start(world, options.WindowGallery, options.Language is { } l ? [l] : null);
            return new LaunchTarget { Gallery = gallery, SceneName = MainSceneName };
        }
        _ = GameSounds.Prewarm(); // synthesis runs while the loading screen shows
        if (options.MegaVehicles) _ = new Content.Dev.MegaVehicleShowcase(world);
        if (options.Spawn != null)
            _ = new Content.Dev.ChallengeTargetsShowcase(world, options.Spawn == "towers" ? Content.Dev.ShowcaseTargets.Towers : Content.Dev.ShowcaseTargets.Zombies);
        if (options.Challenge is { } challenge) _ = new Content.Dev.ChallengeShowcase(world, challenge, options.ChallengeSuccess);
        var app = GameEntry.Start(world, new GameLaunchOptions { DevMode = options.Dev, Headless = options.Headless, Language = options.Language });
        return new LaunchTarget { App = app, SceneName = MainSceneName, CoverSceneName = GameEntry.LoadingSceneName };
    }

    /// <summary>Ends the game's own services (the save, analytics) after the world has quit.</summary>
    public void Shutdown()
    {
        if (App != null) GameEntry.Shutdown(App);
    }
}
