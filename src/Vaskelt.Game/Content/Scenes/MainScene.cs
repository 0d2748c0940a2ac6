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
    /// <summary>A few low-poly trees and rocks so the empty world reads as a place.</summary>
    private static void BuildScenery(Scene scene)
    {
        var random = new Random(7);
        var trunk = Color.FromHex("#8A5A33");
        var leaves = Color.FromHex("#2F8F4E");
        var rock = Color.FromHex("#9AA0A8");
        var scenery = scene.CreateObject("Scenery");
        for (int i = 0; i < 40; i++)
        {
            var position = new Vector3(random.Next(-90, 90), 0, random.Next(-10, 120));
            if (MathF.Abs(position.X) < 12 && position.Z < 40) continue; // keep the view open
            var builder = new MeshBuilder();
            if (i % 4 == 0)
            {
                builder.AddSphere(Matrix4x4.CreateScale(1.4f, 0.8f, 1.1f) * Matrix4x4.CreateTranslation(0, 0.6f, 0), 1.6f, 6, 4, rock);
            }
            else
            {
                builder.AddCylinder(Matrix4x4.CreateTranslation(0, 1f, 0), 0.35f, 2f, 6, trunk);
                builder.AddCone(Matrix4x4.CreateTranslation(0, 4.2f, 0), 2f, 4.5f, 7, leaves);
            }
            var prop = scenery.CreateChild(i % 4 == 0 ? "Rock" : "Tree");
            prop.Transform.LocalPosition = position;
            prop.AddComponent<MeshRenderer>().Mesh = builder.Build(prop.Name);
        }
    }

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
        yield return 0.1f;

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane(400, 400, 20, 20, Color.FromHex("#7CC36A"));
        BuildScenery(scene);
        yield return 0.2f;

        var managers = scene.CreateObject("Managers");
        var audioManager = AudioManagerFactory.Build(managers);
        var spriteManager = Content.Sprites.SpriteManagerFactory.Build(managers);
        // Locations first: the game controller loads one while it is injected.
        var locationsManager = managers.CreateChild("LocationsManager").AddComponent<LocationsManager>();
        LocationBuilder.AddAll(locationsManager, LocationDataLoader.LoadAll());
        var uiManager = UiManagerFactory.Build(managers);
        var hud = Content.Hud.HudLayout.Build(uiManager.HUDCanvas!, spriteManager);
        var challenges = managers.CreateChild("ChallengesController").AddComponent<ChallengesController>();
        var gameController = managers.CreateChild("GameController").AddComponent<GameController>();
        var partsManager = managers.CreateChild("MegaVehiclePartsManager").AddComponent<MegaVehiclePartsManager>();
        managers.CreateChild("OfflineGameController").AddComponent<OfflineGameController>();
        yield return 0.3f;

        var installers = scene.CreateObject("Installers");
        var settingsInstaller = installers.AddComponent<GameSettingsInstaller>();
        settingsInstaller.LoadFromConfig();
        var gameInstaller = installers.AddComponent<GameInstaller>();
        gameInstaller._gameController = gameController;
        gameInstaller._locationsManager = locationsManager;
        gameInstaller._uiManager = uiManager;
        gameInstaller._challengesController = challenges;
        gameInstaller._mainCamera = camera;
        gameInstaller._audioManager = audioManager;
        gameInstaller._spriteManager = spriteManager;
        gameInstaller._hud = hud;
        gameInstaller._megaVehiclePartsManager = partsManager;
        gameInstaller._app = app;
        yield return 0.4f;

        var container = new Container(scene);
        container.Compose(settingsInstaller, gameInstaller);
        var boosters = container.Resolve<BoostersManager>();
        locationsManager.IsExperienceBoosterRunning =
            () => boosters.BoosterRemainingSeconds.TryGetValue(BoosterType.Experience, out var left) && left > 0f;
        yield return 0.8f;
    }
}
