using Sources.Game.Saves;
using Sources.Integrations;
using Sources.Sheets;
using Sources.Utils;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Content.Scenes;

namespace Sources.Core;

/// <summary>What the executable tells the game about how it was started.</summary>
public sealed record GameLaunchOptions
{
    /// <summary>Development build: every rewarded video is available and rewarded at once.</summary>
    public bool DevMode { get; init; }

    /// <summary>No window: nothing is drawn or heard, frames advance a fixed step.</summary>
    public bool Headless { get; init; }

    /// <summary>The seed of a headless run's randomness; null takes <see cref="GameEntry.HeadlessSeed"/>.</summary>
    public int? Seed { get; init; }

    /// <summary>The locale a first start takes its language from; null asks the system.</summary>
    public string? SystemLocale { get; init; }

    /// <summary>For this run only (screenshots in another language): the language to play in; the saved choice is not touched.</summary>
    public string? Language { get; init; }
}

/// <summary>Services that outlive the scenes: created once per run and handed to the scene builders.</summary>
public sealed class GameApp
{
    public required World World { get; init; }
    public required GameLaunchOptions Options { get; init; }
    public required AnalyticsService Analytics { get; init; }
}

/// <summary>The game's entry point: registers its scenes with the world and opens the loading scene.</summary>
public static class GameEntry
{
    public const string LoadingSceneName = "Loading";
    public const string MainSceneName = "Main";

    /// <summary>The seed of headless runs, so that the same save and the same frames give the same save.</summary>
    public const int HeadlessSeed = 12345;

    public static GameApp Start(World world, GameLaunchOptions options)
    {
        Log.Info($"Vaskelt {LoadingScreenController.ApplicationVersion} starting.");
        if (options.Headless)
        {
            int seed = options.Seed ?? HeadlessSeed;
            GameRandom.Seed(seed);
            CollectionUtils.SeedShuffle(seed);
        }
        LanguageAtStart.Apply(options.SystemLocale, options.Language);
        GameLayers.Define();
        GameLayers.SetUpCollisions(Vaskelt.Engine.Physics.PhysicsWorld.Of(world));
        WorldReactive.InstallAsDefaults(world);
        SheetParserContainer.MainThreadPoster = world.Post;
        PortfolioManager.AttachTo(world);

        var app = new GameApp
        {
            World = world,
            Options = options,
            Analytics = AnalyticsService.FromConfig(world.Clock),
        };
        world.Scenes.Register(LoadingSceneName, scene => LoadingScene.Build(scene, app));
        world.Scenes.Register(MainSceneName, scene => MainScene.Build(scene, app));
        world.Scenes.LoadSceneAsync(LoadingSceneName);
        // The window logs this at the main scene's first drawn frame; headless, loaded is as far as it goes.
        if (options.Headless) world.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != MainSceneName) return;
            var since = world.Clock.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"Main scene ready {since.TotalMilliseconds:0} ms after the process started.");
        };
        return app;
    }

    /// <summary>When the loaded save was left (UTC), or null for a new game or a save that does not say.</summary>
    public static DateTime? SavedLeaveTime()
    {
        long packed = PortfolioManager.OfflineModeStartTime;
        if (!SavedDateTime.IsSet(packed)) return null;
        // A stored moment outside the calendar says nothing: the run starts now.
        try { return SavedDateTime.UnpackLocal(packed).ToUniversalTime(); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    /// <summary>Called by the executable after the quit hooks ran: nothing may be lost.</summary>
    public static void Shutdown(GameApp app)
    {
        PortfolioManager.SaveAndWait(TimeSpan.FromSeconds(5));
        app.Analytics.Flush();
        app.Analytics.Dispose();
    }
}
