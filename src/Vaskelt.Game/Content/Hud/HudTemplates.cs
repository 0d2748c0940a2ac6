using System.Numerics;
using Content.Scenes;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.WorldSpaceUI;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Hud;

/// <summary>The templates of the display's spawned pieces: the fly-off amount and the falling investment offer.</summary>
public static class HudTemplates
{
    public const int FlyOffPoolSize = 10;
    public const string FlyOffGroupName = "FlyOffTexts";

    /// <summary>A world-space label that faces the camera; its placeholder text must not be empty.</summary>
    public static Template FlyOffText() => new("FlyOffText", root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(360, 110);
        canvas.WorldScale = 0.05f;
        // About 55 px tall text from the overview; close to a low camera no bigger than the HUD's largest text.
        canvas.MaxScale = 1.1f;
        canvas.FaceCamera = true;
        canvas.ReceivesPointer = false;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var label = UiBuild.Label(root, "Text", "0", 84, Color.White, TextAlignment.Center, 7f).Stretched();
        label.OutlineColor = UiColors.Outline;
        var text = root.AddComponent<FlyOffText>();
        text._text = label;
        text._canvasGroup = group;
        text._flyDirection = new Vector3(0f, 6f, 0f);
        text._flyOffTime = 1.4f;
    });

    /// <summary>A golden coin-sack button trailing coins (or violet sparks for a special offer).</summary>
    public static Template InvestmentButton() => new("InvestmentButton", root =>
    {
        var sprites = root.Scene?.FindComponent<Sources.Game.SpriteManager>();
        Sprite? sprite(string id) => sprites?.GetSpriteById(id);
        UiBuild.Rect(root).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(210, 210));
        var element = root.AddComponent<InvestmentButton>();
        element._defaultTrail = Trail(root, "DefaultTrail", sprite("icon_coin"), new ColorGradient(Color.White, UiColors.Coin.WithAlpha(0f)));
        element._specialTrail = Trail(root, "SpecialTrail", sprite("icon_star_full"), new ColorGradient(Color.FromHex("#E3B5FF"), Color.FromHex("#8E4BE6").WithAlpha(0f)));
        element._customSpacedParticles = [element._defaultTrail.GetComponent<UiParticleBurst>()!, element._specialTrail.GetComponent<UiParticleBurst>()!];
        var face = UiBuild.Image(root, "Face", Color.White).Stretched();
        face.Sprite = sprite("panel_gold");
        element._button = face.SceneObject.AddComponent<Button>();
        var icon = UiBuild.Image(face.SceneObject, "Coin", Color.White).Stretched(30f);
        icon.Sprite = sprite("icon_coin");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var dollar = UiBuild.Label(face.SceneObject, "Dollar", "$", 90, Color.White, TextAlignment.Center, 6f).Stretched();
        dollar.OutlineColor = UiColors.Outline;
    });

    private static SceneObject Trail(SceneObject root, string name, Sprite? sprite, ColorGradient colors)
    {
        var o = root.CreateChild(name);
        UiBuild.Rect(o).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10));
        o.AddComponent(new UiParticleBurst { Count = 14, Lifetime = 0.9f, Speed = 140f, Size = 40f, Looping = true, Sprite = sprite, ColorOverLifetime = colors });
        return o;
    }
}
