using System.Numerics;
using Content.Scenes;
using Sources.Game;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Locations;

/// <summary>
/// The radio tower of a location: a low-poly mast and, above it, the floating coin counter on a
/// world-space canvas, driven by the tower's <see cref="Locator"/>.
/// </summary>
public static class LocatorBuilder
{
    public const string MastName = "Mast";
    public const string CounterRigName = "CounterRig";
    public const string CoinCounterName = "CoinCounter";

    public const float MastHeight = 10f;

    /// <summary>
    /// The rig turns the counter's local Z axis upwards and shrinks its units, so the collect animation's
    /// rise of 15 along Z lifts the counter 3 m.
    /// </summary>
    public const float RigScale = 0.2f;

    private static readonly Color Steel = Color.FromHex("#C9CED6");
    private static readonly Color Signal = Color.FromHex("#E2483D");
    private static readonly Color Gold = Color.FromHex("#FFC928");
    private static readonly Color GoldRim = Color.FromHex("#C98A12");

    /// <summary>Adds the mast, the counter and the <see cref="Locator"/> to the tower object.</summary>
    public static Locator Build(SceneObject tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        BuildMast(tower);

        var rig = tower.CreateChild(CounterRigName);
        rig.Transform.LocalPosition = new Vector3(0f, MastHeight + 2.5f, 0f);
        rig.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        rig.Transform.LocalScale = new Vector3(RigScale);

        var counter = rig.CreateChild(CoinCounterName);
        var canvas = counter.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(300, 100);
        canvas.WorldScale = 0.2f; // with the rig's scale: 4 cm a unit, a counter 12 m wide, readable from the overview
        canvas.FaceCamera = true;

        var coin = UiBuild.Image(counter, "Coin", Gold, cornerRadius: 38f)
            .At(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(76, 76));
        UiBuild.Label(coin.SceneObject, "Sign", "$", 48, GoldRim).Stretched();
        var text = UiBuild.Label(counter, "Amount", "0", 60, Color.White, TextAlignment.Left, outline: 4f)
            .At(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(92, 0), new Vector2(204, 90));
        text.AutoSize = true;
        text.MinFontSize = 24f;

        var locator = tower.AddComponent<Locator>();
        locator._coinCounter = counter;
        locator._coinImage = coin;
        locator._coinCounterText = text;
        return locator;
    }

    private static void BuildMast(SceneObject tower)
    {
        var mesh = new MeshBuilder();
        // Three tapering sections with red and white bands, a dish and a beacon on top.
        mesh.AddBox(new Vector3(0f, 0.2f, 0f), new Vector3(2.4f, 0.4f, 2.4f), Steel);
        float y = 0.4f;
        float[] radii = [0.45f, 0.33f, 0.22f];
        for (int i = 0; i < radii.Length; i++)
        {
            float h = (MastHeight - 1f) / radii.Length;
            mesh.AddCylinder(Matrix4x4.CreateTranslation(0f, y + h * 0.5f, 0f), radii[i], h, 6, i % 2 == 0 ? Steel : Signal);
            y += h;
        }
        mesh.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.35f, MastHeight * 0.72f, 0f), 0.6f, 0.15f, 8, Steel);
        mesh.AddSphere(Matrix4x4.CreateTranslation(0f, y + 0.3f, 0f), 0.35f, 6, 4, Signal);
        var mast = tower.CreateChild(MastName);
        var mastRenderer = mast.AddComponent<MeshRenderer>();
        mastRenderer.Mesh = mesh.Build("RadioTower");
        mastRenderer.IsStatic = true;
    }
}
