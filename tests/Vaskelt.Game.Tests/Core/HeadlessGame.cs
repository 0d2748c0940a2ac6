/*
 * Builds a data fixture, a world on the fixture's clock and the game itself, in that order, then
 * steps frames until the loading scene has come and gone. From then on time passes only when a
 * test calls Run or Play, and objects are reached through Main and the container. Dispose ends the
 * world and the app before the fixture they run on.
 */
using Sources.Core;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Core;

/// <summary>The real game started headless in a fresh data folder, stepped by the test.</summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int LoadFrames = 600;

    public PortfolioFixture Portfolio { get; }
    public World World { get; }
    public GameApp App { get; }
    public bool SawLoadingScene { get; }

    public HeadlessGame(string? existingSave = null, Vaskelt.Engine.Input.IInput? input = null, bool devMode = false,
        Action<PortfolioFixture>? beforeStart = null)
    {
        Portfolio = new PortfolioFixture(existingSave: existingSave);
        // Runs before the world exists, so a test can still change the fixture that the game will
        // start from.
        beforeStart?.Invoke(Portfolio);
        World = new World(Portfolio.Clock);
        if (input != null) World.SetService(input);
        App = GameEntry.Start(World, new GameLaunchOptions { Headless = true, DevMode = devMode, SystemLocale = "C" });
        // The start takes a fixed number of frames, however busy the machine is.
        for (int i = 0; i < LoadFrames; i++)
        {
            World.Step(Frame);
            // The flag stays set once the loading scene has been seen. Without it the loop would
            // stop on the first frame if the scene had not appeared yet.
            SawLoadingScene |= World.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null;
            if (SawLoadingScene && World.Scenes.GetSceneByName(GameEntry.LoadingSceneName) == null) break;
        }
    }

    public Scene Main => World.Scenes.GetSceneByName(GameEntry.MainSceneName)
        ?? throw new InvalidOperationException("The main scene did not load.");

    public Container Container => Main.FindComponent<GameInstaller>()!.Container!;

    public T Resolve<T>() where T : class => Container.Resolve<T>();

    public void Run(float seconds)
    {
        // Rounds to the nearest whole frame: 0.5 s is 30 frames, and less than half a frame steps
        // nothing.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Steps frames with the wall clock moving along, as the headless executable does.</summary>
    public void Play(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Portfolio.Clock.Advance(TimeSpan.FromSeconds(Frame));
            World.Step(Frame);
        }
    }

    public void Dispose()
    {
        World.Quit();
        GameEntry.Shutdown(App);
        Portfolio.Dispose();
    }
}
