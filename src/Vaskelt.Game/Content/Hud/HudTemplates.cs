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

    public static readonly Vector2 LocationButtonSize = new(80, 80);

    /// <summary>
    /// A location's picture in a border: the travel button. Over it one of three overlays: the buy button with
    /// the price, the lock with the opening level, or the coming-soon dots; marks for all stars and a challenge.
    /// </summary>
    public static Template LocationButton(Sources.Game.SpriteManager? sprites) => new("LocationButton", root =>
    {
        Sprite? sprite(string id) => sprites?.GetSpriteById(id);
        UiBuild.Rect(root).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, LocationButtonSize);
        var picture = UiBuild.Image(root, "Picture", Color.White, 10f).Stretched(9f);
        picture.Sprite = sprite("location_Desert");
        var travel = picture.SceneObject.AddComponent<Button>();
        var border = UiBuild.Image(root, "Border", Color.White).Stretched();
        border.Sprite = sprite("LocationButtonBorder_grey");
        border.RaycastTarget = false;

        var unpurchased = Overlay(root, "Unpurchased");
        var buyFace = UiBuild.Image(unpurchased, "BuyButton", Color.White)
            .At(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(LocationButtonSize.X - 6, 32));
        buyFace.Sprite = sprite("button_green");
        var buy = buyFace.SceneObject.AddComponent<Button>();
        buy.DisabledTint = new Color(0.55f, 0.55f, 0.55f);
        var price = UiBuild.Label(buyFace.SceneObject, "Price", "0", 28, Color.White, TextAlignment.Center, 3f).Stretched(2f);
        price.OutlineColor = UiColors.Outline;
        price.AutoSize = true;
        price.MinFontSize = 12;
        var coin = UiBuild.Image(unpurchased, "Coin", Color.White)
            .At(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 7), new Vector2(32));
        coin.Sprite = sprite("icon_coin");
        coin.PreserveAspect = true;
        coin.RaycastTarget = false;

        var locked = Overlay(root, "Locked");
        var lockIcon = UiBuild.Image(locked, "Lock", Color.White)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -11), new Vector2(36));
        lockIcon.Sprite = sprite("icon_lock");
        lockIcon.PreserveAspect = true;
        lockIcon.RaycastTarget = false;
        var level = UiBuild.Label(locked, "Level", "Lv 1", 27, Color.White, TextAlignment.Center, 3f)
            .At(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(LocationButtonSize.X - 4, 30));
        level.OutlineColor = UiColors.Outline;
        level.AutoSize = true;
        level.MinFontSize = 14;

        var soon = Overlay(root, "ComingSoon");
        var dots = UiBuild.Label(soon, "Dots", "...", 34, Color.White, TextAlignment.Center, 3f).Stretched();
        dots.OutlineColor = UiColors.Outline;

        var maxed = UiBuild.Image(root, "AllStars", Color.White)
            .At(new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-8, 8), new Vector2(30));
        maxed.Sprite = sprite("icon_star_full");
        maxed.PreserveAspect = true;
        maxed.RaycastTarget = false;
        maxed.SceneObject.SetActive(false);
        var challenge = UiBuild.Image(root, "ChallengeMark", Color.White)
            .At(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(8, 8), new Vector2(30));
        challenge.Sprite = sprite("ChallengeTimerImage_active");
        challenge.PreserveAspect = true;
        challenge.RaycastTarget = false;
        challenge.SceneObject.SetActive(false);

        var button = root.AddComponent<LocationButton>();
        button._locationButton = travel;
        button._openLocationButton = buy;
        button._locationPriceText = price;
        button._locationUnlockLevel = level;
        button._locationImage = picture;
        button._locationBorderImage = border;
        button._locationMaxedImage = maxed.SceneObject;
        button._locationChallengeImage = challenge.SceneObject;
        button._locationUnpurchasedState = unpurchased;
        button._locationLockedState = locked;
        button._locationComingSoonState = soon;
    });

    /// <summary>A darkened layer over the picture; it lets presses through to the buttons it holds only.</summary>
    private static SceneObject Overlay(SceneObject root, string name)
    {
        var shade = UiBuild.Image(root, name, new Color(0.03f, 0.04f, 0.1f, 0.55f), 10f).Stretched(6f);
        shade.RaycastTarget = false;
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }

    private static SceneObject Trail(SceneObject root, string name, Sprite? sprite, ColorGradient colors)
    {
        var o = root.CreateChild(name);
        UiBuild.Rect(o).Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10));
        o.AddComponent(new UiParticleBurst { Count = 14, Lifetime = 0.9f, Speed = 140f, Size = 40f, Looping = true, Sprite = sprite, ColorOverLifetime = colors });
        return o;
    }
}
