using Content.Ads;
using Sources.Game;
using Sources.Integrations;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

namespace Sources.Core;

/// <summary>
/// The composition root of the main scene: binds the scene's managers and the container-made services,
/// fixes who initialises first, builds the pools of everything spawned repeatedly and declares the signals.
/// </summary>
public sealed class GameInstaller : Component, IInstaller
{
    // Scene references, set by the main scene's builder.
    public Camera _mainCamera = null!;
    public AudioManager _audioManager = null!;
    public UiManager _uiManager = null!;

    /// <summary>Services of the whole run (analytics, launch options), created before the scenes.</summary>
    public GameApp _app = null!;

    public void InstallBindings(Container container)
    {
        BindSingles(container);
        BindFactories(container);
        BindPools(container);
        BindSignals(container);
    }

    private void BindSingles(Container container)
    {
        container.BindInstance(_mainCamera);
        container.BindInstance(_audioManager);
        container.BindInstance(_uiManager);

        container.BindInstance(_app.Options);
        container.BindInstance(_app.Analytics);
        container.BindInstance<ISponsorVideoProvider>(CreateSponsorVideos());
        container.BindSingle<MaxController>();
    }

    private ISponsorVideoProvider CreateSponsorVideos()
    {
        var world = SceneObject.World;
        ISponsorVideoPresenter presenter = _app.Options.Headless
            ? new HeadlessSponsorVideoPresenter(world)
            : new SponsorVideoScreen(world);
        return new SponsorVideoProvider(world, ConfigFiles.Load<SponsorVideoSettings>(SponsorVideoSettings.FileName), presenter);
    }

    private void BindFactories(Container container)
    {
    }

    private void BindPools(Container container)
    {
    }

    private static void BindSignals(Container container)
    {
        var bus = new SignalBus();
        container.BindInstance(bus);
        GameSignals.DeclareAll(bus);
    }
}
