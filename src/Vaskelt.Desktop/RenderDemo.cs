/*
 * Registers a demo scene with the world and starts loading it; Build is the callback that puts the
 * scene together. It lays out a wavy ground, a ring of cars that share one mesh, a tower, a camera
 * and a canvas with a label and a bar. After that two small components make the motion: Spin
 * drives the cars round the ring and Fill runs the bar, both from the world's clock.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Desktop;

/// <summary>A small lit scene for checking the renderer by eye: ground, a few models, a label and a filling bar.</summary>
internal static class RenderDemo
{
    public const string SceneName = "RenderDemo";

    public static void Register(World world)
    {
        // Registration comes first, since the load asks for the scene by this name.
        world.Scenes.Register(SceneName, Build);
        world.Scenes.LoadSceneAsync(SceneName);
    }

    private static void Build(Scene scene)
    {
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#4B9BE0");
        settings.SkyBottom = Color.FromHex("#F3E2C0");

        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        // The height function stays between -0.6 and 0.6, below the 1.2 at which the cars are
        // placed.
        ground.Mesh = Mesh.Plane(80, 80, 16, 16, Color.FromHex("#E2B96F"), (x, z) => 0.6f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f));

        var car = BuildCar();
        var palette = new[] { "#E84A3C", "#3C8CE8", "#F2C230", "#4CC46A", "#A45CE0" };
        for (int i = 0; i < 12; i++)
        {
            var o = scene.CreateObject($"Car {i}");
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = car;
            // Twelve cars share five colours: i % 5 starts over, so cars 10 and 11 take the first
            // two again.
            r.Material = new Material(Color.FromHex(palette[i % palette.Length]));
            float angle = MathF.Tau * i / 12;
            o.Transform.Position = new Vector3(MathF.Cos(angle) * 14, 1.2f, MathF.Sin(angle) * 14);
            // Turning by -angle points the car's X axis outwards and its long Z axis along the
            // circle. At i = 3 the car is at (0, 1.2, 14) with its length along X.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            o.AddComponent<Spin>().Speed = 0.3f;
        }
        var tower = new MeshBuilder()
            .AddCylinder(Matrix4x4.CreateTranslation(0, 3, 0), 1.2f, 6, 6, Color.FromHex("#B0B8C0"))
            .AddCone(Matrix4x4.CreateTranslation(0, 7, 0), 1.6f, 2, 6, Color.FromHex("#D04040"))
            .AddSphere(Matrix4x4.CreateTranslation(0, 8.5f, 0), 0.6f, 8, 6, Color.FromHex("#FFE060"))
            .Build("tower");
        scene.CreateObject("Tower").AddComponent<MeshRenderer>().Mesh = tower;

        var cameraObject = scene.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        cameraObject.Transform.Position = new Vector3(0, 18, -30);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 2));

        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = canvas.SceneObject.CreateChild("Panel").AddComponent<Image>();
        panel.Color = new Color(0.12f, 0.14f, 0.22f, 0.85f);
        panel.CornerRadius = 24;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 160));
        var title = panel.SceneObject.CreateChild("Title").AddComponent<Label>();
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(860, 60));
        title.Text = "Загрузка… Loading ×2 → 1,25K";
        title.FontSize = 46;
        title.OutlineWidth = 3;
        var back = panel.SceneObject.CreateChild("Bar").AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.5f);
        back.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(800, 40));
        var fill = back.SceneObject.CreateChild("Fill").AddComponent<Image>();
        fill.Color = Color.FromHex("#5BD04A");
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch(4);
        fill.SceneObject.AddComponent<Fill>();
    }

    private static Mesh BuildCar()
    {
        var dark = Color.FromHex("#2A2A30");
        var b = new MeshBuilder()
            .AddBox(new Vector3(0, 0, 0), new Vector3(2, 0.7f, 4), Color.White)
            .AddBox(new Vector3(0, 0.6f, -0.3f), new Vector3(1.6f, 0.6f, 2), new Color(0.85f, 0.92f, 1f));
        // The quarter turn about Z lays the upright cylinder along X, like an axle. It is the left
        // factor because these matrices apply from left to right; swapped, the wheel's offset
        // would be turned too.
        foreach (var (x, z) in new[] { (-1f, 1.3f), (1f, 1.3f), (-1f, -1.3f), (1f, -1.3f) })
            b.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, -0.4f, z), 0.45f, 0.35f, 8, dark);
        return b.Build("demo car");
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// In radians per second: at 0.3 a full circle takes about 21 seconds.
        /// </summary>
        public float Speed;
        protected override void OnFrame()
        {
            var p = Transform.Position;
            float a = Speed * World.Time.DeltaTime;
            // Position and rotation turn by the same angle, so the car keeps facing along the
            // circle as it moves.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            Transform.Position = Vector3.Transform(p, rotation);
            Transform.Rotation = rotation * Transform.Rotation;
        }
    }

    private sealed class Fill : Component
    {
        protected override void OnFrame()
        {
            // Needs an Image on the same object, which Build adds before this component. The
            // amount climbs from 0 to 1 in four seconds and starts over: at 5 s it is 0.25.
            var image = GetComponent<Image>()!;
            image.FillAmount = (float)(World.Time.Time / 4.0 % 1.0);
        }
    }
}
