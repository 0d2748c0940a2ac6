/*
 * Wires up the main scene's container in four steps: single objects, factories, pools and signals.
 * The scene's builder must have set the fields, _app included, before InstallBindings runs,
 * because the steps read them at once. The launch options in _app decide between windowed and
 * headless versions of the notifier and the video presenter, so the classes that receive them need
 * not know the mode.
 */
using Content.Ads;
using Content.Hud;
using Sources.GraphicInterface;
using Sources.GraphicInterface.WorldSpaceUI;
using Content.VehicleTemplates;
using Content.Weapons;
using Sources.Game;
using Sources.Integrations;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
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
    public GameController _gameController = null!;
    public UiManager _uiManager = null!;
    public GameEffects _effects = null!;
    public LocationsManager _locationsManager = null!;
    public EffectsManager _effectsManager = null!;
    public ChallengesController _challengesController = null!;
    public Camera _mainCamera = null!;
    public AudioManager _audioManager = null!;
    public SpriteManager _spriteManager = null!;
    public HUDController _hud = null!;
    public MegaVehiclePartsManager _megaVehiclePartsManager = null!;
    /// <summary>
    /// The one scene reference that may stay null; the others are declared non-null and must be set
    /// by the builder.
    /// </summary>
    public DesktopSettings? _desktopSettings;

    /// <summary>Services of the whole run (analytics, launch options), created before the scenes.</summary>
    public GameApp _app = null!;

    /// <summary>The main scene's container, once the bindings are installed.</summary>
    public Container? Container { get; private set; }

    /// <summary>
    /// The signal bus is bound in the last step, so nothing resolved during the earlier ones can
    /// count on finding it in the bindings made here.
    /// </summary>
    public void InstallBindings(Container container)
    {
        // Set before the steps run, so while they are working Container is already non-null but
        // still incomplete.
        Container = container;
        BindSingles(container);
        BindFactories(container);
        BindPools(container);
        BindSignals(container);
    }

    private void BindSingles(Container container)
    {
        container.BindInstance(_gameController);
        container.BindInstance(_uiManager);
        container.BindInstance(_effects);
        container.BindInstance(_locationsManager);
        container.BindInstance(_effectsManager);
        container.BindInstance(_mainCamera);
        container.BindInstance(_audioManager);
        container.BindInstance(_spriteManager);
        container.BindInstance(_challengesController);
        container.BindInstance(_hud);
        container.BindInstance(_megaVehiclePartsManager);
        // Without settings there is no binding at all, so whoever wants DesktopSettings from the
        // container must cope with its absence.
        if (_desktopSettings != null) container.BindInstance(_desktopSettings);

        // Explicit priorities keep the order of these two independent of the order of the
        // BindSingle calls below.
        container.SetInitializationPriority<UpgradesManager>(-10);
        container.SetInitializationPriority<ActualGameState>(-8);

        container.BindSingle<UpgradesManager>();
        container.BindSingle<ActualGameState>();
        container.BindSingle<BoostersManager>();
        container.BindSingle<PlayerActionsController>();

        // These are the very objects made in GameEntry.Start, not new ones. Analytics outlives
        // this scene and is flushed and disposed in GameEntry.Shutdown.
        container.BindInstance(_app.Options);
        container.BindInstance(_app.Analytics);
        // IInput is resolved in the middle of installation and is not bound in this class, so the
        // container must already be able to supply it. The explicit type argument registers the
        // provider under its interface.
        container.BindInstance<ISponsorVideoProvider>(CreateSponsorVideos(container.Resolve<IInput>()));
        container.BindSingle<MaxController>();
        container.BindSingle<FlyOffTextController>();
        container.BindSingle<TutorialController>();
        container.BindSingle<GameCollectionsSource>();
        container.BindInstance<IReminderService>(CreateReminders());
    }

    /// <summary>
    /// The return type is the concrete service; the call in BindSingles names IReminderService, so
    /// that is the type it is bound as.
    /// </summary>
    private DesktopReminderService CreateReminders()
    {
        // ForSession is called only in windowed runs, so a headless run never asks for the D-Bus
        // notifier.
        IDesktopNotifier desktop = _app.Options.Headless ? new HeadlessDesktopNotifier() : DbusDesktopNotifier.ForSession();
        return new DesktopReminderService(SceneObject.World, new ReminderStore(DataPaths.PersistentDataPath), desktop);
    }

    /// <summary>
    /// The input is resolved by the caller in both modes, though only the windowed presenter uses
    /// it.
    /// </summary>
    private ISponsorVideoProvider CreateSponsorVideos(IInput input)
    {
        var world = SceneObject.World;
        ISponsorVideoPresenter presenter = _app.Options.Headless
            ? new HeadlessSponsorVideoPresenter(world)
            : new SponsorVideoScreen(world, input);
        // The settings are read here, during installation, and a ConfigFileException from Load is
        // not caught, so it would end InstallBindings.
        return new SponsorVideoProvider(world, ConfigFiles.Load<SponsorVideoSettings>(SponsorVideoSettings.FileName), presenter);
    }

    private static void BindFactories(Container container)
    {
        VehicleTemplates.BindFactories(container);
        Content.Zombies.ZombieTemplates.BindFactory(container);
        WeaponEffectTemplates.BindFactories(container);
        container.BindPooledFactory<FlyOffText.Factory>(HudTemplates.FlyOffText(), HudTemplates.FlyOffPoolSize, HudTemplates.FlyOffGroupName);
    }

    private static void BindPools(Container container) => ProjectileTemplates.BindPools(container);

    private static void BindSignals(Container container)
    {
        // The container and DeclareAll work on the same bus object, so the declarations made after
        // binding it still reach everyone who gets it. They are complete before InstallBindings
        // returns.
        var bus = new SignalBus();
        container.BindInstance(bus);
        GameSignals.DeclareAll(bus);
    }
}
