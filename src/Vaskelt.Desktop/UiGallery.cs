/*
 * Builds one screen of sprites and controls at fixed coordinates. Register hands Build to the
 * world's scenes under a name and asks for that scene to be loaded. Build looks up the sprites by
 * name for the world's render backend and lays everything out through two local helpers, Img and
 * Text, which return the new control so that the caller can adjust it. A name missing from the
 * sprite set stops the build with an exception, so the names here must follow that set.
 */
using System.Numerics;
using Content.Sprites;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Desktop;

/// <summary>Developer screen: every interface sprite and each control in its states, for checking the look by eye.</summary>
internal static class UiGallery
{
    public const string SceneName = "UiGallery";

    public static void Register(World world)
    {
        // Loading goes by name, so the builder has to be registered first.
        world.Scenes.Register(SceneName, Build);
        world.Scenes.LoadSceneAsync(SceneName);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Build(Scene scene)
    {
        var backend = scene.World.RequireService<IRenderBackend>();
        // Sprite names must be unique, or building the dictionary throws.
        var sprites = SpriteManagerFactory.SpritesFor(backend).ToDictionary(s => s.Name);
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#2B3F73");
        settings.SkyBottom = Color.FromHex("#1A2650");
        var canvas = scene.CreateObject("Gallery").AddComponent<Canvas>();
        var root = canvas.SceneObject;

        // Places a sprite in its parent's coordinates, with its pivot at the corner: icon_close,
        // 84 wide at x 560 in a window 620 wide, sticks out by 24. A sprite without a border keeps
        // its proportions; one with a border may be stretched to the rectangle.
        Image Img(SceneObject parent, string id, float x, float y, float w, float h)
        {
            var image = parent.CreateChild(id).AddComponent<Image>();
            image.Sprite = sprites[id];
            image.PreserveAspect = sprites[id].Border.IsZero;
            image.RectTransform.Place(Vector2.Zero, Vector2.Zero, V(x, y), V(w, h)).Pivot = Vector2.Zero;
            return image;
        }

        Label Text(SceneObject parent, string text, float x, float y, float w, float h, float size, TextAlignment align = TextAlignment.Center)
        {
            var label = parent.CreateChild("text").AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Alignment = align;
            // The outline grows with the text: size 48 gives a width of 4.
            label.OutlineWidth = size / 12f;
            label.OutlineColor = Color.FromHex("#141B36");
            label.RectTransform.Place(Vector2.Zero, Vector2.Zero, V(x, y), V(w, h)).Pivot = Vector2.Zero;
            return label;
        }

        // Buttons in their colours, one held down, one not interactable.
        string[] buttons = ["button_green", "button_purple", "LocationUpgrade_orange", "LocationUpgrade_grey", "panel_blue", "panel_red", "panel_gold", "panel_dark"];
        string[] captions = ["BUY", "OFFER", "MAX", "BUY", "PLAY", "CLOSE", "GET", "BACK"];
        // Captions pair with buttons by index, and index 3 is the disabled one, so a new entry
        // goes into both arrays and, if placed earlier, moves that test. The eighth button ends at
        // 30 + 7 * 235 + 215 = 1890.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Img(root, buttons[i], 30 + i * 235, 24, 215, 92);
            var button = b.SceneObject.AddComponent<Button>();
            Text(b.SceneObject, captions[i], 0, 0, 215, 84, 40);
            if (i == 3) button.Interactable = false;
        }

        // A window with an offer, a slider, bars and timers.
        var window = Img(root, "window", 30, 140, 620, 420);
        Text(window.SceneObject, "Double <color=#FFD23F>income</color>!", 20, 18, 580, 60, 48);
        var desc = Text(window.SceneObject, "Watch a short video and every finish pays twice as much for the next 30 minutes.", 40, 80, 540, 96, 30);
        desc.WordWrap = true;
        desc.Color = Color.FromHex("#2B3F73");
        desc.OutlineWidth = 0;
        var offer = Img(window.SceneObject, "button_purple", 150, 300, 320, 96);
        Img(offer.SceneObject, "icon_video", 22, 14, 64, 64);
        Text(offer.SceneObject, "$ 12.5M", 80, 0, 230, 88, 44);
        Img(window.SceneObject, "icon_close", 560, -24, 84, 84);
        var back = Img(window.SceneObject, "bar_back", 60, 200, 500, 40);
        // Inset by 4 on each side of the bar: 500 - 8 = 492 and 40 - 8 = 32. At 0.64 about 315 of
        // the 492 are filled.
        var fill = Img(back.SceneObject, "levelUp_fillbar_unlocked", 4, 4, 492, 32);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.64f;
        var sliderTrack = Img(window.SceneObject, "bar_back", 60, 252, 500, 28);
        var slider = sliderTrack.SceneObject.AddComponent<Slider>();
        // The zero size is only a start, as Stretch sets the rectangle next. The handle below is
        // likewise placed a second time, by its centre.
        var sliderFill = Img(sliderTrack.SceneObject, "bar_fill_blue", 0, 0, 0, 0);
        sliderFill.RectTransform.Stretch();
        var handle = Img(sliderTrack.SceneObject, "icon_coin", 0, 0, 48, 48);
        handle.RectTransform.Place(V(0, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(48, 48));
        slider.FillRect = sliderFill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.35f;

        // Timers: radial and vertical fills; a faded alpha group.
        var timerBack = Img(root, "cascade_button_fill_inactive", 680, 150, 110, 110);
        var timer = Img(timerBack.SceneObject, "cascade_button_fill_active", 0, 0, 110, 110);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillOrigin = FillOrigin.Top;
        timer.FillAmount = 0.7f;
        Img(timerBack.SceneObject, "booster_Cascade", 20, 20, 70, 70);
        var tank = Img(root, "bar_back", 810, 150, 40, 110);
        var level = Img(tank.SceneObject, "levelUp_fillbar_unlocked", 4, 4, 32, 102);
        level.FillMethod = FillMethod.Vertical;
        level.FillAmount = 0.45f;
        var faded = Img(root, "panel_green", 870, 160, 160, 90);
        // The group sits on the panel and the caption is the panel's child, so both fade.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.4f;
        Text(faded.SceneObject, "FADED", 0, 0, 160, 82, 32);
        var timerPill = Img(root, "ChallengeTimerBackground_active", 680, 280, 240, 60);
        Img(timerPill.SceneObject, "ChallengeTimerImage_active", 6, 4, 52, 52);
        Text(timerPill.SceneObject, "02:45", 60, 0, 170, 56, 36);
        var badge = Img(root, "BoxesHudAmount_red", 940, 276, 64, 64);
        Text(badge.SceneObject, "3", 0, 0, 64, 60, 36);
        var auto = Text(root, "Auto-size shrinks this long caption to fit", 680, 360, 350, 40, 40);
        auto.AutoSize = true;
        Text(root, "<color=#7BE35A>+$1.2K</color> <color=#FFD23F>x2</color> Lv. 12", 680, 410, 350, 50, 40);

        // Icons and boosters.
        var iconIds = sprites.Keys.Where(k => k.StartsWith("icon_") || k.StartsWith("booster_") || k.StartsWith("push_")
            || k.StartsWith("ChallengeTimerImage") || k.StartsWith("BoxesHudAmount") || k.StartsWith("cascade_button_fill")).ToList();
        // The list is picked by prefix, so a new sprite with a fitting name appears by itself.
        // Eleven go in a row: index 13 lands in column 2, row 1, at x 1214 and y 218. Three rows,
        // or 33 icons, fit above the panels at y 390; a fourth would start at 374 and overlap
        // them.
        for (int i = 0; i < iconIds.Count; i++)
            Img(root, iconIds[i], 1060 + (i % 11) * 77, 140 + (i / 11) * 78, 70, 70);

        // Panels, frames and bars.
        string[] panels = ["panel_green", "panel_purple", "panel_orange", "panel_grey", "panel_blue", "panel_dark", "panel_light",
            "ChallengeButtonBackground_active", "ChallengeButtonBackground_inactive", "CollectionTabButton_active", "CollectionTabButton_inactive",
            "cascade_button_active", "cascade_button_inactive", "LocationUpgrade_green"];
        // Seven go in a row. The second row ends at 452 + 54 = 506, just short of the bars at 522,
        // so a third would run into them.
        for (int i = 0; i < panels.Length; i++) Img(root, panels[i], 1060 + (i % 7) * 120, 390 + (i / 7) * 62, 110, 54);
        string[] bars = ["levelUp_fillbar_locked", "levelUp_fillbar_unlocked", "ChallengeTimerBackground_inactive", "bar_fill_blue"];
        for (int i = 0; i < bars.Length; i++) Img(root, bars[i], 1060 + i * 210, 522, 200, 36);

        // Location buttons: picture with its border; then the mega-vehicles.
        var pictures = GameSprites.LocationNames.Select(n => "location_" + n).Append("LocationButton_comingSoon").ToList();
        string[] borders = ["LocationButtonBorder_current", "LocationButtonBorder_gold", "LocationButtonBorder_grey"];
        for (int i = 0; i < pictures.Count; i++)
        {
            var pic = Img(root, pictures[i], 30 + i * 206, 620, 196, 122);
            // The first picture gets the current border, the second the gold one and later ones
            // the grey. The border reaches 6 beyond the picture on each side, hence 196 + 12 = 208
            // and 122 + 12 = 134.
            Img(pic.SceneObject, borders[Math.Min(i, 2)], -6, -6, 208, 134);
        }
        // Each name needs a sprite called "mega_" plus that name, or the lookup in Img throws.
        var megas = GameSprites.MegaVehicleNames.Select(n => "mega_" + n).ToList();
        for (int i = 0; i < megas.Count; i++) Img(root, megas[i], 30 + i * 206, 770, 196, 122);
        Img(root, "icon_radio_tower", 30, 920, 120, 120);
        Text(root, $"{sprites.Count} sprites painted in {GameSprites.LastBuildTime.TotalMilliseconds:0} ms", 170, 950, 900, 60, 40, TextAlignment.Left);
    }
}
