using System.Numerics;
using Content.Windows;
using Content.Locations;
using Installers;
using Sources.Game;
using Vaskelt.Game.Content.Audio;
using Sources.Core;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Scenes;

/// <summary>
/// The main scene: the managers' objects, the main camera and the two installers. The build runs over
/// several frames so the loading bar moves; the container composes the scene before it activates.
/// </summary>
public static class MainScene
{
    private const int SpritesPerFrame = 8;
    private static readonly TimeSpan ComposeStep = TimeSpan.FromMilliseconds(25);

    public static IEnumerable<float> Build(Scene scene, GameApp app)
    {
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#4F9BE0");
        settings.SkyBottom = Color.FromHex("#DCEFFB");
        settings.Ambient = new Color(0.48f, 0.5f, 0.56f);
        settings.LightColor = new Color(0.78f, 0.72f, 0.62f);
        settings.LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 16, -46);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 12));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        // The land and scenery come with each location.
        yield return 0.2f;

        // Made first: the sprites are painted for its renderer.
        var container = new Container(scene);
        // Painting the sprites takes a few hundred milliseconds on a slow machine: a few a frame keeps the
        // loading screen moving.
        var backend = container.Resolve<IRenderBackend>();
        foreach (var _ in Content.Sprites.SpriteManagerFactory.PaintInSteps(backend, SpritesPerFrame)) yield return 0.22f;
        var managers = scene.CreateObject("Managers");
        var audioManager = AudioManagerFactory.Build(managers);
        var spriteManager = Content.Sprites.SpriteManagerFactory.Build(managers, backend);
        // Locations first: the game controller loads one while it is injected.
        var locationsManager = managers.CreateChild("LocationsManager").AddComponent<LocationsManager>();
        // Reading the files and building the locations' templates: a frame each.
        var locations = LocationDataLoader.LoadAll();
        // The land and scenery of the location shown first are made on a worker while the rest loads. Headless,
        // where nothing waits for a worker, they are made when the scene wakes, as everywhere before.
        var dressed = app.Options.Headless || backend.IsHeadless ? Task.CompletedTask : Content.Tracks.TrackBuilder.PrepareAhead(ShownFirst(locations));
        yield return 0.24f;
        LocationBuilder.AddAll(locationsManager, locations);
        yield return 0.25f;
        var uiManager = UiManagerFactory.Build(managers);
        var gameEffects = managers.CreateChild("GameEffects").AddComponent<GameEffects>();
        var desktopSettings = managers.CreateChild("DesktopSettings").AddComponent<DesktopSettings>();
        var effectsManager = managers.CreateChild("EffectsManager").AddComponent<EffectsManager>();
        var hud = Content.Hud.HudLayout.Build(uiManager.HUDCanvas!, spriteManager);
        var challenges = managers.CreateChild("ChallengesController").AddComponent<ChallengesController>();
        ChallengeKindsBuilder.Build(challenges, spriteManager);
        var gameController = managers.CreateChild("GameController").AddComponent<GameController>();
        var partsManager = managers.CreateChild("MegaVehiclePartsManager").AddComponent<MegaVehiclePartsManager>();
        managers.CreateChild("OfflineGameController").AddComponent<OfflineGameController>();
        managers.CreateChild("NotificationsController").AddComponent<NotificationsController>();
        yield return 0.3f;

        var installers = scene.CreateObject("Installers");
        var settingsInstaller = installers.AddComponent<GameSettingsInstaller>();
        settingsInstaller.LoadFromConfig();
        var gameInstaller = installers.AddComponent<GameInstaller>();
        gameInstaller._gameController = gameController;
        gameInstaller._locationsManager = locationsManager;
        gameInstaller._uiManager = uiManager;
        gameInstaller._effects = gameEffects;
        gameInstaller._effectsManager = effectsManager;
        gameInstaller._challengesController = challenges;
        gameInstaller._mainCamera = camera;
        gameInstaller._audioManager = audioManager;
        gameInstaller._spriteManager = spriteManager;
        gameInstaller._hud = hud;
        gameInstaller._megaVehiclePartsManager = partsManager;
        gameInstaller._desktopSettings = desktopSettings;
        gameInstaller._app = app;
        yield return 0.4f;

        // The pools' prefilled vehicles and effects take a few hundred milliseconds: a frame's share at a time
        // in the window. Headless, where frames are not drawn, the load must take the same frames on any machine.
        float composed = 0.4f;
        foreach (var _ in container.ComposeInSteps(app.Options.Headless || backend.IsHeadless ? TimeSpan.MaxValue : ComposeStep, settingsInstaller, gameInstaller))
            yield return composed = Math.Min(0.75f, composed + 0.05f);
        var boosters = container.Resolve<BoostersManager>();
        locationsManager.IsExperienceBoosterRunning =
            () => boosters.BoosterRemainingSeconds.TryGetValue(BoosterType.Experience, out var left) && left > 0f;
        // Looked at once a frame, never waited for.
        while (!dressed.IsCompleted) yield return 0.8f;
        yield return 0.8f;
    }

    /// <summary>The location the game controller will load: the one last opened, or the first.</summary>
    private static LocationData ShownFirst(List<LocationData> locations) =>
        locations.Find(l => l.LocationName == Sources.Game.Saves.PortfolioManager.LastOpenedLocation) ?? locations[0];
}
