using System.Numerics;
using Installers;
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
    public static IEnumerable<float> Build(Scene scene, GameApp app)
    {
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#4F9BE0");
        settings.SkyBottom = Color.FromHex("#DCEFFB");
        settings.Ambient = new Color(0.48f, 0.5f, 0.56f);
        settings.LightColor = new Color(0.78f, 0.72f, 0.62f);
        settings.LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 38, -52);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        yield return 0.1f;

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane(400, 400, 20, 20, Color.FromHex("#7CC36A"));
        yield return 0.2f;

        var installers = scene.CreateObject("Installers");
        var settingsInstaller = installers.AddComponent<GameSettingsInstaller>();
        settingsInstaller.LoadFromConfig();
        var gameInstaller = installers.AddComponent<GameInstaller>();
        gameInstaller._mainCamera = camera;
        yield return 0.4f;

        var container = new Container(scene);
        container.Compose(settingsInstaller, gameInstaller);
        yield return 0.8f;
    }
}
