/*
 * Builds the whole heads-up display in code and keeps it arranged while it runs. HudLayout.Build
 * creates the object tree once, block by block, and each builder stores the labels, buttons and
 * images it makes in fields of the HUDController. The blocks that must move are then handed to
 * HudReflow, so the builders have to run before that wiring. In the late frame HudCanvasScaler
 * picks which side of the window sets the scale, HudReflow works out block positions from the
 * canvas size, and UiGridStack lays out the booster offers and location buttons. Many sizes and
 * offsets in the builders are written again as constants in HudReflow, so a change to one needs
 * the same change to the other.
 */
using System.Numerics;
using Content.Scenes;
using Sources.Game;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Hud;

/// <summary>
/// The heads-up display's layout, in canvas units of a 1920x1080 design: level and experience in the top-left
/// corner, money and the location's stars at the top centre, settings and camera top right, collections and
/// challenges on the left edge, the location's upgrade block at the bottom centre. Everything hangs from a
/// corner or an edge, so it holds from a narrow window to full HD.
/// </summary>
public static class HudLayout
{
    /// <summary>
    /// Fractions of the parent's rectangle, with (0, 0) the top-left corner and (1, 1) the
    /// bottom-right, used for anchors and pivots alike. Positions count y downwards, so a block
    /// hanging from the bottom edge needs a negative y to rise above it.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), TopCentre = new(0.5f, 0), TopRight = new(1, 0);
    private static readonly Vector2 LeftMiddle = new(0, 0.5f), RightMiddle = new(1, 0.5f);
    private static readonly Vector2 BottomCentre = new(0.5f, 1), BottomLeft = new(0, 1), Centre = new(0.5f, 0.5f);
    private static readonly Color Outline = UiColors.Outline;

    /// <summary>Builds the display under <paramref name="canvas"/> (the HUD canvas) and returns its controller.</summary>
    public static HUDController Build(SceneObject canvas, SpriteManager sprites)
    {
        var root = canvas.CreateChild("HUD");
        // The root fills the canvas, so children anchored to its corners and edges are anchored to
        // the canvas itself. HudReflow relies on this when it works out offsets from the canvas
        // size.
        UiBuild.Rect(root).Stretch();
        var hud = root.AddComponent<HUDController>();
        // The scaler and the two fit limits are set only when the given object itself carries a
        // Canvas. The limits come from HudReflow, because they are the least room its arrangement
        // needs.
        if (canvas.GetComponent<Canvas>() is { } hudCanvas)
        {
            hudCanvas.SceneObject.AddComponent<HudCanvasScaler>();
            hudCanvas.FitHeight = HudReflow.FitHeight;
            hudCanvas.FitWidth = HudReflow.FitWidth;
        }

        // The builders fill fields of the controller that the wiring below reads, such as the goal
        // counter from BuildOverlays and the collection button from BuildLeftEdge. Moving that
        // wiring above any of these calls would hand over nulls.
        BuildLevelBlock(root, hud, sprites);
        // Money and stars in one column, so the reflow moves them together.
        var topColumn = root.CreateChild("TopColumn");
        UiBuild.Rect(topColumn).Stretch();
        BuildMoney(topColumn, hud, sprites);
        BuildProgressPanel(topColumn, root, hud, sprites);
        BuildTopRight(root, hud, sprites);
        BuildLeftEdge(root, hud, sprites);
        BuildLocationBlock(root, hud, sprites);
        BuildOverlays(root, hud, sprites);

        // The reflow gets its blocks by reference and does not search for them each frame. Two of
        // them are found by name, so "BoosterOffers" and "LocationBlock" must stay spelled as in
        // their builders: the null-forgiving marks check nothing, and a failed lookup would throw
        // here.
        var reflow = root.AddComponent<HudReflow>();
        reflow._topColumn = topColumn.GetComponent<RectTransform>()!;
        reflow._goalCounter = hud._challengeGoalCounter!.GetComponent<RectTransform>()!;
        reflow._boosterBlock = root.Transform.Find("BoosterOffers")!.SceneObject.GetComponent<RectTransform>()!;
        reflow._collectionButton = hud._collectionWindowButton.SceneObject.GetComponent<RectTransform>()!;
        reflow._challengeButton = hud._challengeButton!.SceneObject.GetComponent<RectTransform>()!;
        reflow._locationRow = hud._locationButtonsRow!.GetComponent<RectTransform>()!;
        reflow._locationBlock = root.Transform.Find("LocationBlock")!.SceneObject.GetComponent<RectTransform>()!;

        // After the controller, so its keys act on what the display showed this frame.
        var keys = root.AddComponent<HudKeyboardShortcuts>();
        keys._upgradeButton = hud._locationUpgradeButton;
        keys._levelUpButton = hud._levelUpButton;
        keys._cameraButton = hud._cameraButton;
        return hud;
    }

    /// <summary>
    /// Starts from plain white, and callers change Color afterwards where they want a see-through
    /// panel. Position is where the pivot lands relative to the anchor. Callers that want the image
    /// to fill its parent pass zero sizes and call Stretch afterwards.
    /// </summary>
    private static Image Sprite(SceneObject parent, string name, SpriteManager sprites, string id, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var image = UiBuild.Image(parent, name, Color.White).At(anchor, pivot, position, size);
        image.Sprite = sprites.GetSpriteById(id);
        return image;
    }

    /// <summary>
    /// The pivot is the icon's centre, so position means its middle, unlike the corner-hung panels.
    /// It takes no raycasts, so a press on an icon drawn over a button reaches the button's own
    /// face.
    /// </summary>
    private static Image Icon(SceneObject parent, string name, SpriteManager sprites, string id, Vector2 anchor, Vector2 position, float size)
    {
        var image = Sprite(parent, name, sprites, id, anchor, Centre, position, new Vector2(size));
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Label Text(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 pivot,
        Vector2 position, Vector2 box, TextAlignment alignment = TextAlignment.Center, float outline = 5f)
    {
        // Auto-sizing lets a long number or translation shrink to stay in its box, but not below
        // half the given size: the money label at 66 stops at 33. The box is therefore as much a
        // part of the look as the font size.
        var label = UiBuild.Label(parent, name, text, size, color, alignment, outline).At(anchor, pivot, position, box);
        label.OutlineColor = Outline;
        label.AutoSize = true;
        label.MinFontSize = size * 0.5f;
        return label;
    }

    /// <summary>A label showing <paramref name="term"/>, re-translated when the language changes.</summary>
    private static Label Term(HUDController hud, Label label, string term)
    {
        label.Text = Localization.Translate(term);
        // The pair is recorded so the controller can translate the label again later. A label
        // whose text changes with the game state should not go through here, since a new
        // translation would overwrite that text.
        hud._fixedTerms.Add((label, term));
        return label;
    }

    /// <summary>A round icon button on a coloured panel sprite.</summary>
    private static Button IconButton(SceneObject parent, string name, SpriteManager sprites, string panel, string icon,
        Vector2 anchor, Vector2 pivot, Vector2 position, float size)
    {
        // The panel sprite is the button's pressable face and the icon is only decoration on it.
        // The icon takes 62 percent of the face, about 69 units on a 112 unit button, and sits 3
        // units above the middle.
        var back = Sprite(parent, name, sprites, panel, anchor, pivot, position, new Vector2(size));
        var button = back.SceneObject.AddComponent<Button>();
        // A white tint leaves the face's colour unchanged while the button is disabled. The same
        // setting is repeated on the other buttons of the display that are built without this
        // helper.
        button.DisabledTint = Color.White;
        Icon(back.SceneObject, "Icon", sprites, icon, Centre, new Vector2(0, -3), size * 0.62f);
        return button;
    }

    /// <summary>The badge at the collection button's top-right corner: the box count, or a dot when something waits.</summary>
    private static void CollectionBadge(SceneObject button, SpriteManager sprites)
    {
        var badge = Sprite(button, "Badge", sprites, "BoxesHudAmount_red", new Vector2(1, 0), Centre, new Vector2(-12, 12), new Vector2(58, 58));
        badge.RaycastTarget = false;
        var count = Text(badge.SceneObject, "Count", "", 32, Color.White, Centre, Centre, new Vector2(0, -1), new Vector2(56, 50), outline: 3f);
        // The notifier sits on the button and gets the badge and its label as references, so it
        // does not depend on the badge object being active.
        var notifier = button.AddComponent<CollectionButtonNotifier>();
        notifier._boxesAmount = count;
        notifier._boxesAmountImage = badge;
    }

    private static void BuildLevelBlock(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        var block = root.CreateChild("LevelBlock");
        // The block starts 22 below the top and is 170 tall, so it ends at 192, the figure
        // HudReflow keeps as LevelBlockBottom to stop the left-hand buttons from rising into it.
        UiBuild.Rect(block).Place(TopLeft, TopLeft, new Vector2(28, 22), new Vector2(560, 170));

        // Level pill with a star on its left end.
        var pill = Sprite(block, "LevelPill", sprites, "panel_blue", TopLeft, TopLeft, new Vector2(34, 0), new Vector2(300, 76));
        pill.RaycastTarget = false;
        hud._levelText = Text(pill.SceneObject, "LevelText", "Level 1", 42, Color.White, Centre, Centre, new Vector2(22, -2), new Vector2(220, 60));
        Icon(block, "LevelStar", sprites, "icon_star_full", TopLeft, new Vector2(38, 36), 96);

        // Experience bar; the level-up button takes its place when the bar is full.
        var bar = Sprite(block, "ExperienceBar", sprites, "bar_back", TopLeft, TopLeft, new Vector2(0, 92), new Vector2(520, 56));
        bar.RaycastTarget = false;
        // The fill is inset by 6 on each side, hence 508 by 44 inside a bar of 520 by 56. It
        // starts at 0 and shows progress through FillAmount, not through its width, so resizing
        // the bar means resizing the fill by hand.
        var fill = Sprite(bar.SceneObject, "Fill", sprites, "bar_fill_blue", TopLeft, TopLeft, new Vector2(6, 6), new Vector2(508, 44));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        hud._experienceBarFill = fill;
        hud._experienceText = Text(bar.SceneObject, "ExperienceText", "0/13", 34, Color.White, Centre, Centre, new Vector2(0, -1), new Vector2(480, 48), outline: 4f);
        // The mark's centre lies 10 beyond the bar's right end and half its width is 38, so it
        // reaches 48 past the bar. HudReflow counts that 48 in LevelBlockRight even while the mark
        // is hidden, so the money does not jump when the boost starts.
        var boost = Icon(bar.SceneObject, "ExperienceBoost", sprites, "booster_Experience", new Vector2(1, 0.5f), new Vector2(10, 0), 76);
        boost.SceneObject.SetActive(false);
        hud._experienceBoostEffect = boost.SceneObject;
        hud._experienceBar = bar.SceneObject;

        // Shares the bar's place: the button covers 84 to 170 and the bar 92 to 148. It is
        // switched off at the end of this method, and the controller holds both objects so that it
        // can swap one for the other.
        var levelUp = Sprite(block, "LevelUpButton", sprites, "button_green", TopLeft, TopLeft, new Vector2(0, 84), new Vector2(420, 86));
        var button = levelUp.SceneObject.AddComponent<Button>();
        button.DisabledTint = Color.White;
        var effect = levelUp.SceneObject.AddComponent<LevelUpButton>();
        effect.DefaultColor = new ColorGradient(UiColors.Coin, Color.White.WithAlpha(0f));
        effect.SpecialColor = new ColorGradient(Color.FromHex("#E3B5FF"), Color.FromHex("#B04BE6").WithAlpha(0f));
        // Both bursts start with the default gradient; the special one is only stored on the
        // effect component. The circle loops for as long as it runs, while the other is left as
        // the one-off burst that the click listener can play.
        var circle = Burst(levelUp.SceneObject, "CircleParticle", sprites, "icon_star_full", 10, 0.9f, 170f, 26f, effect.DefaultColor);
        circle.Looping = true;
        effect.CircleParticle = circle;
        effect.LevelUpEffect = Burst(levelUp.SceneObject, "LevelUpEffect", sprites, "icon_star_full", 14, 0.7f, 520f, 40f, effect.DefaultColor);
        Icon(levelUp.SceneObject, "Arrow", sprites, "icon_arrow_up", new Vector2(0, 0.5f), new Vector2(52, -3), 60);
        Term(hud, Text(levelUp.SceneObject, "Text", "", 46, Color.White, Centre, Centre, new Vector2(30, -4), new Vector2(320, 64)), "HUD_LevelUp");
        // Only the visual effect is hooked up here. The button itself goes to the controller, and
        // this class attaches nothing that raises the level.
        button.OnClick.AddListener(effect.PlayEffect);
        levelUp.SceneObject.SetActive(false);
        hud._levelUpButton = button;
    }

    private static UiParticleBurst Burst(SceneObject parent, string name, SpriteManager sprites, string sprite, int count,
        float lifetime, float speed, float size, ColorGradient colors)
    {
        // The object is a small anchor at the parent's centre, and the particles' reach comes from
        // speed and lifetime, not from this 10 by 10 rectangle. The values are set before the
        // component is attached, and callers that want a continuous effect set Looping on the
        // returned burst.
        var o = parent.CreateChild(name);
        UiBuild.Rect(o).Place(Centre, Centre, Vector2.Zero, new Vector2(10));
        var burst = new UiParticleBurst
        {
            Count = count, Lifetime = lifetime, Speed = speed, Size = size,
            Sprite = sprites.GetSpriteById(sprite), ColorOverLifetime = colors,
        };
        o.AddComponent(burst);
        return burst;
    }

    private static void BuildMoney(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        var panel = Sprite(root, "MoneyPanel", sprites, "panel_dark", TopCentre, TopCentre, new Vector2(0, 20), new Vector2(500, 100));
        panel.RaycastTarget = false;
        Icon(panel.SceneObject, "Coin", sprites, "icon_coin", new Vector2(0, 0.5f), new Vector2(50, 0), 92);
        hud._moneyText = Text(panel.SceneObject, "MoneyText", "$0", 66, UiColors.Money, Centre, Centre, new Vector2(40, -2), new Vector2(380, 84));
        // The mark's centre is 6 outside the panel and half its width is 40, so it ends 250 + 6 +
        // 40 = 296 right of the column's centre. HudReflow holds that sum as TopColumnRight.
        var boost = Icon(panel.SceneObject, "MoneyBoost", sprites, "booster_Cascade", new Vector2(1, 0.5f), new Vector2(6, 0), 80);
        boost.SceneObject.SetActive(false);
        hud._moneyBoostEffect = boost.SceneObject;
    }

    private static void BuildProgressPanel(SceneObject column, SceneObject root, HUDController hud, SpriteManager sprites)
    {
        const float centreY = 200f;
        // Made under the root and not under the column, so the spot stays near the middle of the
        // screen when the reflow shifts the money and stars sideways.
        var anim = root.CreateChild("StarAnimPosition");
        var animRect = UiBuild.Rect(anim).Place(Centre, Centre, new Vector2(0, -60), new Vector2(10));

        var o = column.CreateChild("LocationProgressPanel");
        UiBuild.Rect(o).Place(TopCentre, Centre, new Vector2(0, centreY), new Vector2(520, 130));
        var group = o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<LocationProgressPanel>();
        panel._canvasGroup = group;
        panel._animPosition = animRect;
        // The sign is flipped: the layout places the panel's centre at 200 counted downwards, and
        // the panel component is given -200. Both come from centreY, so they change together.
        panel._defaultYPosition = -(int)centreY;
        panel._fullStar = sprites.GetSpriteById("icon_star_full");
        panel._emptyStar = sprites.GetSpriteById("icon_star_empty");

        // The negative inset lets the glow reach 60 units beyond the panel on each side. It is
        // created before the backing panel, and it stays off until the progress panel needs it.
        var glow = UiBuild.Image(o, "StarReceivingEffect", UiColors.Coin.WithAlpha(0.45f), 90f).Stretched(-60f);
        glow.RaycastTarget = false;
        glow.SceneObject.AddComponent(new UiParticleBurst
        {
            Count = 16, Lifetime = 1.2f, Speed = 300f, Size = 34f, Looping = true,
            Sprite = sprites.GetSpriteById("icon_star_full"), ColorOverLifetime = new ColorGradient(Color.White, UiColors.Coin.WithAlpha(0f)),
        });
        glow.SceneObject.SetActive(false);
        panel._locationStarReceivingEffect = glow.SceneObject;

        var back = Sprite(o, "Back", sprites, "panel_dark", TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        back.RectTransform.Stretch();
        back.Color = Color.White.WithAlpha(0.9f);
        back.RaycastTarget = false;
        panel._locationName = Text(o, "LocationName", "Desert", 38, Color.White, TopCentre, TopCentre, new Vector2(0, 6), new Vector2(460, 46), outline: 4f);

        // The left end is measured from the panel's centre, because the bar's anchor is the centre
        // and its pivot is its own left edge. With these figures the bar runs from -236 to 94.
        const float barWidth = 330f, barLeft = -236f;
        var barBack = Sprite(o, "ProgressBar", sprites, "bar_back", Centre, new Vector2(0, 0.5f), new Vector2(barLeft, 28), new Vector2(barWidth, 40));
        barBack.RaycastTarget = false;
        var fill = Sprite(barBack.SceneObject, "Fill", sprites, "panel_gold", TopLeft, TopLeft, new Vector2(5, 5), new Vector2(barWidth - 10, 30));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        panel._progressBarFill = fill;

        // One star at each fifth of the bar; the panel star effect sits on the star being earned.
        float step = barWidth / 5f;
        // With a width of 330 the step is 66, so the first star stands at -236 + 66 = -170 and the
        // others at -104, -38, 28 and 94, the last on the bar's right end. The panel receives the
        // first position and the step, from which it can reach the place of any star without
        // knowing the bar.
        panel._starAnimationDefault = barLeft + step;
        panel._starAnimationOffset = step;
        var stars = new Image[5];
        for (int i = 0; i < 5; i++)
            stars[i] = Icon(o, "Star" + (i + 1), sprites, "icon_star_empty", Centre, new Vector2(barLeft + step * (i + 1), 26), 58);
        panel._stars = stars;
        // Starts on the first star's place at the stars' own height of 26. The component gets only
        // horizontal figures for moving it, so a change to the height of the stars has to be made
        // here as well.
        var starEffect = Icon(o, "PanelStarEffect", sprites, "icon_star_full", Centre, new Vector2(panel._starAnimationDefault, 26), 92);
        starEffect.SceneObject.AddComponent(new UiParticleBurst
        {
            Count = 12, Lifetime = 0.8f, Speed = 260f, Size = 26f, Looping = true,
            Sprite = sprites.GetSpriteById("icon_star_full"), ColorOverLifetime = new ColorGradient(Color.White, UiColors.Coin.WithAlpha(0f)),
        });
        starEffect.SceneObject.SetActive(false);
        panel._panelStarEffect = starEffect.SceneObject;

        panel._progressText = Text(o, "ProgressText", "0.000", 36, UiColors.Money, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 28), new Vector2(120, 44), outline: 4f);
        hud._locationProgressPanel = panel;
    }

    private static void BuildTopRight(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        hud._settingsButton = IconButton(root, "SettingsButton", sprites, "panel_blue", "icon_gear", TopRight, TopRight, new Vector2(-28, 22), 112);
        // The camera button ends at 150 + 112 = 262, and its number badge hangs 17 lower, since
        // the badge's centre is 8 above the corner and half its size is 25. HudReflow keeps the
        // boosters below that point.
        var camera = IconButton(root, "CameraButton", sprites, "panel_blue", "icon_camera", TopRight, TopRight, new Vector2(-28, 150), 112);
        var badge = Sprite(camera.SceneObject, "NumberBadge", sprites, "BoxesHudAmount_orange", new Vector2(0, 1), Centre, new Vector2(8, -8), new Vector2(50));
        badge.RaycastTarget = false;
        hud._cameraNumberText = Text(badge.SceneObject, "Number", "1", 32, Color.White, Centre, Centre, new Vector2(0, -1), new Vector2(44), outline: 3f);
        hud._cameraButton = camera;
        BuildBoosterOffers(root, hud, sprites);
    }

    /// <summary>
    /// The booster block on the right edge: the cascade button on top, and under it the offers in one column,
    /// each a short pill, so that all four fit when every booster runs at once.
    /// </summary>
    private static void BuildBoosterOffers(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        var block = root.CreateChild("BoosterOffers");
        // The vertical offset of 0 is only a start value; HudReflow replaces it and may push the
        // block down below the camera button. The object's name is looked up in Build.
        UiBuild.Rect(block).Place(RightMiddle, new Vector2(1, 0.5f), new Vector2(-28, 0), BoosterBlock);
        hud._boosterCascadeRewardButton = BuildCascadeButton(block, sprites);

        // The column starts at 156 + 8 = 164, under the cascade button, and has 470 - 164 = 306
        // units left. Four cells of 70 with three gaps of 8 need 304, so a fifth offer or a taller
        // cell needs a taller block, and with it a new BoosterHalfHeight in HudReflow.
        var offers = block.CreateChild("Offers");
        UiBuild.Rect(offers).Place(TopLeft, TopLeft, new Vector2(0, CascadeSize.Y + BoosterGap),
            new Vector2(BoosterBlock.X, BoosterBlock.Y - CascadeSize.Y - BoosterGap));
        var stack = offers.AddComponent<UiGridStack>();
        stack.Columns = 1;
        stack.Cell = BoosterCell;
        stack.Gap = BoosterGap;
        hud._boosterVehiclesButton = BuildBoosterButton(offers, sprites, BoosterType.Cars, "panel_green");
        hud._boosterExperienceButton = BuildBoosterButton(offers, sprites, BoosterType.Experience, "panel_blue");
        hud._boosterBoostTimeButton = BuildBoosterButton(offers, sprites, BoosterType.BoostTime, "panel_orange");
        hud._boosterDestroyRewardButton = BuildBoosterButton(offers, sprites, BoosterType.DestroyReward, "panel_red");
    }

    /// <summary>
    /// Outer size of the booster column. HudReflow repeats it as a width of 150 and a half height
    /// of 235.
    /// </summary>
    private static readonly Vector2 BoosterBlock = new(150, 470);
    private static readonly Vector2 CascadeSize = new(150, 156);
    private static readonly Vector2 BoosterCell = new(150, 70);
    private const float BoosterGap = 8f;

    private static BoosterButton BuildBoosterButton(SceneObject parent, SpriteManager sprites, BoosterType type, string panel)
    {
        var o = parent.CreateChild("Booster" + type);
        UiBuild.Rect(o).Place(TopLeft, TopLeft, Vector2.Zero, BoosterCell);
        // The visible parts sit one level below the cell. The grid stack resets the outer object's
        // position and size, so the animation is given this inner transform, where it can move or
        // scale without being overwritten.
        var graphic = o.CreateChild("Graphic");
        UiBuild.Rect(graphic).Stretch();
        var face = Sprite(graphic, "Button", sprites, panel, TopLeft, TopLeft, Vector2.Zero, BoosterCell);
        var button = face.SceneObject.AddComponent<Button>();
        button.DisabledTint = Color.White;
        // The icon is 70 - 8 = 62 wide, which leaves 150 - 62 - 8 = 80 for the right part. The
        // name of the enum member is part of the sprite id, as in "booster_Cars", so renaming a
        // BoosterType member changes which sprite is asked for.
        float icon = BoosterCell.Y - 8;
        Icon(face.SceneObject, "Icon", sprites, "booster_" + type, LeftMiddle, new Vector2(4 + icon / 2, 0), icon);
        // The right half says what a press does: watch a video for it.
        var right = new Vector2(BoosterCell.X - icon - 8, BoosterCell.Y);
        Icon(face.SceneObject, "Video", sprites, "icon_video", RightMiddle, new Vector2(-right.X / 2 - 2, -8), 40);

        var bar = Sprite(graphic, "LifetimeBar", sprites, "bar_back", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-6, -6), new Vector2(right.X - 4, 16));
        bar.RaycastTarget = false;
        var fill = Sprite(bar.SceneObject, "Fill", sprites, "panel_gold", TopLeft, TopLeft, new Vector2(3, 3), new Vector2(right.X - 10, 10));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;

        // The countdown is 84 by 62 against the right edge, enough to cover both the video icon
        // and the lifetime bar. It can therefore simply be switched on over them, without hiding
        // either.
        var timer = Sprite(graphic, "Countdown", sprites, "panel_dark", RightMiddle, RightMiddle, new Vector2(-4, 0), new Vector2(right.X + 4, BoosterCell.Y - 8));
        timer.RaycastTarget = false;
        var timerText = Text(timer.SceneObject, "Time", "00:00", 28, Color.White, Centre, Centre, Vector2.Zero, new Vector2(right.X, 40), outline: 3f);
        timer.SceneObject.SetActive(false);

        var start = Burst(face.SceneObject, "StartParticles", sprites, "icon_star_full", 10, 0.6f, 220f, 20f,
            new ColorGradient(Color.White, UiColors.Coin.WithAlpha(0f)));
        var end = Burst(face.SceneObject, "EndParticles", sprites, "icon_star_full", 8, 0.7f, 100f, 18f,
            new ColorGradient(UiColors.Coin, Color.White.WithAlpha(0f)));
        end.Looping = true;

        var booster = o.AddComponent<BoosterButton>();
        booster._button = button;
        booster._lifetimeBar = fill;
        booster._animator = graphic.Transform;
        booster._particles_start = start;
        booster._particles_end = end.SceneObject;
        booster._boosterTimer = timer.SceneObject;
        booster._boosterTimerText = timerText;
        // Offers begin hidden, and the grid stack skips inactive children, so an offer takes up a
        // cell only once it is shown.
        o.SetActive(false);
        return booster;
    }

    private static CascadeBoosterButton BuildCascadeButton(SceneObject parent, SpriteManager sprites)
    {
        var o = parent.CreateChild("CascadeBoosterButton");
        UiBuild.Rect(o).Place(TopLeft, TopLeft, Vector2.Zero, CascadeSize);
        // The face gets 156 - 36 = 120 units, and the 36 left below it are the height of the time
        // label. The glow behind is 12 larger and raised by 6, so it shows as an even border of 6.
        float face = CascadeSize.Y - 36;
        var vfx = UiBuild.Image(o, "Vfx", UiColors.Coin.WithAlpha(0.3f), 70f).At(TopCentre, TopCentre, new Vector2(0, -6), new Vector2(face + 12));
        vfx.RaycastTarget = false;
        var background = Sprite(o, "Background", sprites, CascadeBoosterButton.InactiveSprite, TopCentre, TopCentre, Vector2.Zero, new Vector2(face));
        var button = background.SceneObject.AddComponent<Button>();
        button.DisabledTint = Color.White;

        var timer = background.SceneObject.CreateChild("Timer");
        UiBuild.Rect(timer).Place(Centre, Centre, new Vector2(0, 8), new Vector2(face - 30));
        // Background and fill have the same size and centre, so the radial fill uncovers or covers
        // the background exactly. The sprites are those of the inactive state and come from
        // constants on CascadeBoosterButton, which keeps this first look tied to that class.
        var timerBack = Sprite(timer, "Background", sprites, CascadeBoosterButton.FillInactiveSprite, Centre, Centre, Vector2.Zero, new Vector2(face - 30));
        timerBack.RaycastTarget = false;
        var timerFill = Sprite(timer, "Fill", sprites, CascadeBoosterButton.FillActiveSprite, Centre, Centre, Vector2.Zero, new Vector2(face - 30));
        timerFill.FillMethod = FillMethod.Radial360;
        timerFill.RaycastTarget = false;
        var icon = Icon(background.SceneObject, "Icon", sprites, "cascade_button_icon", Centre, new Vector2(0, 8), face - 44);

        var coef = Text(background.SceneObject, "Coef", "x2", 34, Color.White, TopCentre, TopCentre, new Vector2(0, -12), new Vector2(face, 38), outline: 4f);
        var big = Text(background.SceneObject, "Big", "", 26, Color.White, Centre, Centre, Vector2.Zero, new Vector2(face - 8, face - 12), outline: 4f);
        big.WordWrap = true;
        var time = Text(o, "Time", "2 min", 28, Color.White, BottomCentre, BottomCentre, Vector2.Zero, new Vector2(CascadeSize.X, 36), outline: 4f);

        // The mark's centre is 6 below the face's top edge and half its size is 20, so it stands
        // 14 above the block. HudReflow reserves this as BoosterOverhang below the camera's badge.
        var alert = Sprite(background.SceneObject, "Alert", sprites, "BoxesHudAmount_red", TopRight, Centre, new Vector2(-6, 6), new Vector2(40));
        alert.RaycastTarget = false;
        Text(alert.SceneObject, "Mark", "!", 30, Color.White, Centre, Centre, new Vector2(0, -1), new Vector2(34), outline: 3f);

        var cascade = o.AddComponent<CascadeBoosterButton>();
        cascade._button = button;
        cascade._backgroundImage = background;
        cascade._alertImage = alert.SceneObject;
        cascade._boosterImage = icon;
        cascade._boosterTimer = timer;
        cascade._boosterTimerFill = timerFill;
        cascade._boosterTimerBackground = timerBack;
        cascade._vfx = vfx.SceneObject;
        cascade._boosterCoefText = coef;
        cascade._boosterBigText = big;
        cascade._boosterTimeText = time;
        o.SetActive(false);
        return cascade;
    }

    private static void BuildLeftEdge(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        // The heights -80 and 80 of these two buttons are start values. HudReflow writes both
        // positions again with the same figures plus its shift, so moving a button here alone
        // would have no lasting effect.
        hud._collectionWindowButton = IconButton(root, "CollectionButton", sprites, "panel_purple", "icon_trophy", LeftMiddle, new Vector2(0, 0.5f), new Vector2(28, -80), 124);
        CollectionBadge(hud._collectionWindowButton.SceneObject, sprites);

        var challenge = root.CreateChild("ChallengeButton");
        UiBuild.Rect(challenge).Place(LeftMiddle, new Vector2(0, 0.5f), new Vector2(28, 80), new Vector2(124, 150));
        var buttonImage = Sprite(challenge, "Button", sprites, "ChallengeButtonBackground_inactive", TopCentre, TopCentre, Vector2.Zero, new Vector2(124));
        var timerButton = buttonImage.SceneObject.AddComponent<Button>();
        var timerImage = Icon(buttonImage.SceneObject, "Timer", sprites, "ChallengeTimerImage_inactive", Centre, Vector2.Zero, 76);
        // At 140 the timer plate is wider than the 124 unit button, so it and not the button marks
        // the right end of the left edge: 28 + 62 + 70 = 160, the LeftButtonsRight of HudReflow.
        var timerBack = Sprite(challenge, "TimerBack", sprites, "ChallengeTimerBackground_inactive", BottomCentre, BottomCentre, Vector2.Zero, new Vector2(140, 44));
        timerBack.RaycastTarget = false;
        var timerText = Text(timerBack.SceneObject, "TimerText", "", 28, Color.White, Centre, Centre, Vector2.Zero, new Vector2(130, 40), outline: 3f);
        var vfx = UiBuild.Image(challenge, "Vfx", UiColors.Coin.WithAlpha(0.3f), 70f).Stretched(-14f);
        vfx.RaycastTarget = false;
        // The glow is created last but moved to the front of the sibling list, the place the
        // cascade button's glow gets by being created first.
        vfx.Transform.SiblingIndex = 0;
        var cb = challenge.AddComponent<ChallengeButton>();
        cb._timerButton = timerButton;
        cb._buttonImage = buttonImage;
        cb._timerImage = timerImage;
        cb._timerBackgroundImage = timerBack;
        cb._timerText = timerText;
        cb._vfx = vfx.SceneObject;
        hud._challengeButton = cb;

        BuildLocationRow(root, hud, sprites);
    }

    /// <summary>
    /// The location buttons in the bottom-left corner, five to a line from the top; the display adds a
    /// button per location and the coming-soon one to the first.
    /// </summary>
    private static void BuildLocationRow(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        var cell = HudTemplates.LocationButtonSize;
        const int columns = 5;
        const float gap = 6f;
        // Room for two lines of five: five cells with four gaps across, two cells with one gap
        // down. The grid does not enforce this height, so an eleventh button would start a third
        // line below the rectangle.
        var size = new Vector2(columns * cell.X + (columns - 1) * gap, 2 * cell.Y + gap);
        var row = root.CreateChild("LocationButtons");
        UiBuild.Rect(row).Place(BottomLeft, BottomLeft, new Vector2(28, -24), size);
        var buttons = row.CreateChild("Buttons");
        UiBuild.Rect(buttons).Stretch();
        var grid = buttons.AddComponent<UiGridStack>();
        grid.Columns = columns;
        grid.Cell = cell;
        grid.Gap = gap;

        // The template is kept by the controller for further locations, and the first button is
        // made from it here, so the list has one entry as soon as the display is built. New
        // buttons belong under "Buttons", where the grid places them.
        var template = HudTemplates.LocationButton(sprites);
        hud._locationButtonTemplate = template;
        hud.locationButtons.Add(template.Instantiate(buttons).GetComponent<LocationButton>()!);
        hud._locationButtonsRow = row;

        // Attached to the row and not to the "Buttons" child, because the grid would treat it
        // there as one more cell and move it out of the corner.
        var alert = Sprite(row, "LocationAlert", sprites, "BoxesHudAmount_red", TopRight, Centre, new Vector2(-14, 12), new Vector2(34));
        alert.RaycastTarget = false;
        Text(alert.SceneObject, "Mark", "!", 28, Color.White, Centre, Centre, new Vector2(0, -1), new Vector2(30), outline: 3f);
        alert.SceneObject.SetActive(false);
        hud._locationAlertIcon = alert.SceneObject;
    }

    private static void BuildLocationBlock(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        // Size and bottom offset are repeated in HudReflow as BlockHalf, BlockHeight and
        // BlockBottom, which decide where the boosters, the location row and the left-hand buttons
        // may go.
        var block = Sprite(root, "LocationBlock", sprites, "panel_dark", BottomCentre, BottomCentre, new Vector2(0, -20), new Vector2(1000, 196));
        block.Color = Color.White.WithAlpha(0.92f);
        var o = block.SceneObject;

        // Income per finish and the number of cars: icons, not words.
        Icon(o, "IncomeIcon", sprites, "icon_coin", TopLeft, new Vector2(66, 58), 70);
        hud._locationIncomeInfo = Text(o, "IncomeText", "0", 50, UiColors.Money, TopLeft, new Vector2(0, 0.5f), new Vector2(110, 58), new Vector2(200, 60), TextAlignment.Left);
        Icon(o, "CarsIcon", sprites, "booster_Cars", TopLeft, new Vector2(366, 58), 76);
        hud._locationCarsLevel = Text(o, "CarsText", "1", 50, Color.White, TopLeft, new Vector2(0, 0.5f), new Vector2(412, 58), new Vector2(140, 60), TextAlignment.Left);

        // Location level towards the next car step.
        hud._currentLocationLvl = Text(o, "CurrentLevel", "Lv 1", 34, Color.White, TopLeft, new Vector2(0, 0.5f), new Vector2(32, 142), new Vector2(110, 44), TextAlignment.Left, 4f);
        var bar = Sprite(o, "LevelBar", sprites, "bar_back", TopLeft, new Vector2(0, 0.5f), new Vector2(148, 142), new Vector2(400, 40));
        bar.RaycastTarget = false;
        var fill = Sprite(bar.SceneObject, "Fill", sprites, "levelUp_fillbar_unlocked", TopLeft, TopLeft, new Vector2(5, 5), new Vector2(390, 30));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        hud._locationLevelProgressBar = fill;
        hud._nextLocationLvlStep = Text(o, "NextStep", "Lv 3", 34, Color.White, TopLeft, new Vector2(0, 0.5f), new Vector2(556, 142), new Vector2(110, 44), TextAlignment.Left, 4f);
        // Centred on the level bar, which starts at 148 and is 400 wide, hence 348. It starts
        // hidden, and the controller gets the object itself so it can be switched on in the bar's
        // place.
        var maxed = Term(hud, Text(o, "MaxedText", "", 40, UiColors.ButtonOrange, TopLeft, Centre, new Vector2(348, 142), new Vector2(200, 48)), "HUD_Max");
        maxed.SceneObject.SetActive(false);
        hud._locationMaxedText = maxed.SceneObject;

        hud._locationUpgradeButton = BuildUpgradeButton(o, hud, sprites);
    }

    private static UpgradeButton BuildUpgradeButton(SceneObject parent, HUDController hud, SpriteManager sprites)
    {
        var o = parent.CreateChild("UpgradeButton");
        UiBuild.Rect(o).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, -4), new Vector2(300, 164));
        // The pressable face is a child that fills the outer object, and the UpgradeButton
        // component sits on the outer one. The grey sprite is the starting look, and the component
        // receives this image to change it.
        var background = Sprite(o, "Background", sprites, UpgradeButton.GreySprite, TopLeft, TopLeft, Vector2.Zero, Vector2.Zero);
        background.RectTransform.Stretch();
        var button = background.SceneObject.AddComponent<Button>();
        button.DisabledTint = Color.White;
        button.PressedScale = 1f; // the upgrade button shrinks itself
        var shine = UiBuild.Image(background.SceneObject, "Shine", Color.White.WithAlpha(0.22f), 30f)
            .At(TopCentre, TopCentre, new Vector2(0, 12), new Vector2(256, 46));
        shine.RaycastTarget = false;
        var arrow = Icon(background.SceneObject, "Arrow", sprites, "icon_arrow_up", TopCentre, new Vector2(0, 50), 72);
        var price = Text(background.SceneObject, "Price", "$0", 50, Color.White, BottomCentre, BottomCentre, new Vector2(0, -14), new Vector2(270, 60));
        var maximized = Term(hud, Text(background.SceneObject, "MaxText", "", 64, Color.White, Centre, Centre, new Vector2(0, -4), new Vector2(260, 90)), "HUD_Max");
        maximized.SceneObject.SetActive(false);
        var push = new UiParticleBurst
        {
            Count = 10, Lifetime = 0.45f, Speed = 520f, Size = 34f, Sprite = sprites.GetSpriteById("icon_coin"),
            ColorOverLifetime = new ColorGradient(Color.White, Color.White.WithAlpha(0f)),
        };
        var pushObject = o.CreateChild("PushEffect");
        UiBuild.Rect(pushObject).Place(Centre, Centre, Vector2.Zero, new Vector2(10));
        pushObject.AddComponent(push);

        var upgrade = o.AddComponent<UpgradeButton>();
        upgrade._backgroundImage = background;
        upgrade._priceText = price;
        upgrade._arrowImage = arrow.SceneObject;
        upgrade._maximizedText = maximized.SceneObject;
        upgrade._shineEffect = shine.SceneObject;
        upgrade._pushEffect = push;
        return upgrade;
    }

    private static void BuildOverlays(SceneObject root, HUDController hud, SpriteManager sprites)
    {
        // Challenge goal counter, under the stars.
        // On a canvas of its own: the failed-challenge window raises it above the window canvases.
        var goalLayer = root.CreateChild("ChallengeGoalCanvas");
        var goalCanvas = goalLayer.AddComponent<Canvas>();
        // A nested canvas scales on its own, so it copies the reference size of the canvas above
        // and gets its own scaler. Otherwise the counter could be drawn at another scale than the
        // rest of the display. Without a parent canvas the design size of 1920 by 1080 is used.
        goalCanvas.ReferenceResolution = root.GetComponentInParent<Canvas>()?.ReferenceResolution ?? new Vector2(1920, 1080);
        goalCanvas.SortOrder = Content.Windows.UiManagerFactory.HudSortOrder + 1;
        goalCanvas.OverrideSorting = true;
        goalLayer.AddComponent<HudCanvasScaler>();
        // Being on another canvas, the counter does not move with the money column. HudReflow
        // gives it the same sideways shift separately and sets its height from GoalCounterY, which
        // must equal the 290 here.
        var goal = Sprite(goalLayer, "ChallengeGoalCounter", sprites, "panel_red", TopCentre, TopCentre, new Vector2(0, 290), new Vector2(420, 110));
        var counter = goal.SceneObject.AddComponent<ChallengeGoalCounter>();
        counter._counterCanvas = goalCanvas;
        counter._goalCounter = Text(goal.SceneObject, "Goal", "0/0", 44, Color.White, TopCentre, TopCentre, new Vector2(0, 6), new Vector2(380, 52));
        counter._timeCounter = Text(goal.SceneObject, "Time", "", 34, Color.White, BottomCentre, BottomCentre, new Vector2(0, -6), new Vector2(380, 44));
        // A press on the counter shows the rules of the running challenge.
        counter._goalCounterButton = goal.SceneObject.AddComponent<Button>();
        counter._goalCounterButton.TargetGraphic = goal;
        // Left active: the counter hides itself at once and must hear the challenge signals while hidden.
        hud._challengeGoalCounter = counter;

        var startPanel = root.CreateChild("ChallengeStartCounter");
        UiBuild.Rect(startPanel).Place(Centre, Centre, new Vector2(0, -40), new Vector2(600, 300));
        var start = startPanel.AddComponent<ChallengeStartCounterPanel>();
        start._counterText = Text(startPanel, "Counter", "3", 220, UiColors.Money, Centre, Centre, Vector2.Zero, new Vector2(600, 280), outline: 10f);
        startPanel.SetActive(false);
        hud._challengeStartCounter = start;

        // Above the windows, and deaf to the pointer: the press goes to what the hand shows.
        var fingerLayer = root.CreateChild("TutorialFingerCanvas");
        var fingerCanvas = fingerLayer.AddComponent<Canvas>();
        fingerCanvas.ReferenceResolution = root.GetComponentInParent<Canvas>()?.ReferenceResolution ?? new Vector2(1920, 1080);
        fingerCanvas.SortOrder = Content.Windows.UiManagerFactory.TopSortOrder + 5;
        fingerCanvas.OverrideSorting = true;
        fingerCanvas.ReceivesPointer = false;
        fingerLayer.AddComponent<HudCanvasScaler>();
        var fingerRoot = fingerLayer.CreateChild("TutorialFinger");
        // The finger is a single point of 1 by 1 unit, and the hand image hangs from it by its
        // fingertip. Moving this rectangle to a target therefore puts the tip, not the middle of
        // the picture, on the target.
        var fingerRect = UiBuild.Rect(fingerRoot).Place(TopLeft, Centre, new Vector2(400, 400), new Vector2(1, 1));
        var finger = fingerRoot.AddComponent<TutorialFinger>();
        var hand = Sprite(fingerRoot, "Hand", sprites, Content.Sprites.GameSprites.TutorialFingerSprite, Centre,
            Content.Sprites.GameSprites.TutorialFingerTip, Vector2.Zero, new Vector2(150));
        hand.PreserveAspect = true;
        hand.RaycastTarget = false;
        finger._hand = hand.RectTransform;
        finger._handImage = hand;
        // Each of the two hand pictures comes with its own pivot at the fingertip. They have to be
        // swapped as pairs, or the tip would jump off the target when the hand changes from up to
        // down.
        finger._upSprite = hand.Sprite;
        finger._upPivot = Content.Sprites.GameSprites.TutorialFingerTip;
        finger._downSprite = sprites.GetSpriteById(Content.Sprites.GameSprites.TutorialFingerDownSprite);
        finger._downPivot = Content.Sprites.GameSprites.TutorialFingerDownTip;
        fingerRoot.SetActive(false);
        hud._tutorialFinger = fingerRect;

        var console = UiBuild.Image(root, "DebugConsole", new Color(0.02f, 0.03f, 0.08f, 0.72f), 18f)
            .At(BottomLeft, BottomLeft, new Vector2(20, -240), new Vector2(820, 380));
        console.RaycastTarget = false;
        var consoleText = UiBuild.Label(console.SceneObject, "Text", "", 20, Color.White, TextAlignment.BottomLeft).Stretched(14f);
        consoleText.WordWrap = true;
        console.SceneObject.SetActive(false);
        // The component is added after the object was switched off, so its text field is filled
        // before the console is first shown. The frame rate counter below is set up in the same
        // order.
        console.SceneObject.AddComponent<LogConsole>()._text = consoleText;
        hud._debugConsole = console.SceneObject;

        // Saves failing: across the top, under the money and the stars, where it cannot be missed.
        var noticeRoot = root.CreateChild("SaveFailureNotice");
        UiBuild.Rect(noticeRoot).Place(TopCentre, TopCentre, new Vector2(0, 270), new Vector2(1240, 130));
        // The component sits on the outer object and receives the panel separately, so the panel
        // can be hidden while the component stays active and can show it again.
        var notice = noticeRoot.AddComponent<SaveFailureNotice>();
        var noticePanel = UiBuild.Image(noticeRoot, "Panel", new Color(0.72f, 0.08f, 0.1f, 0.94f), 22f).Stretched();
        noticePanel.RaycastTarget = false;
        notice._panel = noticePanel.SceneObject;
        notice._text = UiBuild.Label(noticePanel.SceneObject, "Text", "", 32, Color.White, TextAlignment.Center, 3f).Stretched(16f);
        notice._text.WordWrap = true;
        notice._text.AutoSize = true;
        notice._text.MinFontSize = 18f;
        hud._saveFailureNotice = notice;

        var fps = UiBuild.Label(root, "FpsCounter", "", 26, Color.FromHex("#7CFF8A"), TextAlignment.TopLeft, 3f)
            .At(TopLeft, TopLeft, new Vector2(30, 200), new Vector2(420, 36));
        fps.SceneObject.SetActive(false);
        fps.SceneObject.AddComponent<FrameRateCounter>()._text = fps;
        hud._fpsCounter = fps.SceneObject;
    }
}

/// <summary>
/// Places the active children in sibling order in a grid of fixed cells, row by row from the top, so
/// that shown and hidden pieces never leave gaps.
/// </summary>
public sealed class UiGridStack : Component
{
    public int Columns = 1;
    public Vector2 Cell = new(100, 100);
    public float Gap;
    /// <summary>Fills each row from the right edge.</summary>
    public bool RightToLeft;

    /// <summary>
    /// Positions are worked out from scratch on each late frame, so showing, hiding, adding or
    /// reordering children needs no call to this class. Anything else that moves a direct child is
    /// overwritten here.
    /// </summary>
    protected override void OnLateFrame()
    {
        int i = 0;
        // At least one column is used, since a value of 0 would make the remainder and division
        // below throw.
        int columns = Math.Max(1, Columns);
        // Indexed: enumerating the children list through its interface would box an enumerator every frame.
        var children = Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            // Skipped children do not advance the counter, which is what closes the gaps. A child
            // without a RectTransform takes no cell either. Only the child's own active flag
            // counts, so the order is right even while a parent is hidden.
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            // The counter runs along the row first. With one column, cells of 70 and gaps of 8,
            // the third visible child has row 2 and lands at y = 156; with five columns the
            // seventh visible child is in column 1 of row 1.
            int column = i % columns, row = i / columns;
            float x = column * (Cell.X + Gap);
            var position = new Vector2(RightToLeft ? -x : x, row * (Cell.Y + Gap));
            var corner = RightToLeft ? new Vector2(1, 0) : Vector2.Zero;
            // Writes only when something differs, so a settled grid leaves its children untouched.
            // When filling from the right, the anchor and pivot move to the top-right corner and x
            // counts leftwards.
            if (rect.AnchoredPosition != position || rect.AnchorMin != corner || rect.SizeDelta != Cell)
                rect.Place(corner, corner, position, Cell);
            i++;
        }
    }
}

/// <summary>
/// Keeps the display's canvas at least its design size in both directions: wide windows scale with the
/// height, narrow ones with the width, so corner-anchored blocks never run into each other.
/// </summary>
public sealed class HudCanvasScaler : Component
{
    protected override void OnLateFrame()
    {
        if (GetComponent<Canvas>() is { } canvas) Match(canvas);
    }

    public static void Match(Canvas canvas)
    {
        var screen = canvas.ScreenSize;
        // A window without width or height has no usable ratio, and a zero height would spoil the
        // division below, so the last setting is kept.
        if (screen.X <= 0 || screen.Y <= 0) return;
        var design = canvas.ReferenceResolution;
        // 1 follows the height and 0 the width. Against 1920 by 1080, a ratio of 1.78, a window of
        // 2560 by 1080 gives 2.37 and follows the height, while 1024 by 768 gives 1.33 and follows
        // the width.
        canvas.MatchWidthOrHeight = screen.X / screen.Y >= design.X / design.Y ? 1f : 0f;
    }
}

/// <summary>
/// Moves the display's blocks as the canvas narrows (a large interface size, a small or square window), so
/// that none covers another: the money and stars keep clear of the level block and the gear, the boosters
/// hang under the camera button, the upgrade panel keeps clear of the boosters, and when the location row
/// no longer fits beside the upgrade panel it sits above it, right of the collection and challenge buttons.
/// Figures are the layout's own, in canvas units, y downwards.
/// </summary>
public sealed class HudReflow : Component
{
    /// <summary>
    /// Canvas units the display needs from top to bottom: the gear, the camera and the four boosters one
    /// above the other. A larger interface size stops growing there.
    /// </summary>
    public const float FitHeight = 780f;

    /// <summary>Canvas units the top row needs across: the level block, the money with its booster mark, the gear.</summary>
    public const float FitWidth = 1330f;

    /// <summary>
    /// Margin is the 28 unit distance from the side edges that the builders use, and Gap is the
    /// clearance kept between neighbouring blocks. The constants below are measured from the built
    /// blocks, including marks that stick out of them.
    /// </summary>
    private const float Margin = 28f, Gap = 12f;
    // The level block's right end is the experience booster mark on the end of the bar.
    private const float LevelBlockRight = 28f + 520f + 48f;
    // The column is 520 wide; the cascade mark on the money panel reaches 296 right of the centre.
    private const float TopColumnLeft = 260f, TopColumnRight = 296f, RightButtonsWidth = 28f + 112f;
    // With the number badge on its lower corner.
    private const float CameraBottom = 150f + 112f + 17f;
    // The cascade button's alert mark stands 14 above the block.
    private const float BoosterWidth = 150f, BoosterHalfHeight = 235f, BoosterOverhang = 14f;
    private const float GoalCounterY = 290f;
    /// <summary>
    /// The collection button is centred at -80 with a half height of 62, so its top is at -142; the
    /// challenge button is centred at 80 with a half height of 75, so its bottom is at 155. Both
    /// count from the middle of the left edge.
    /// </summary>
    private const float LeftButtonsRight = 28f + 62f + 70f, LeftButtonsTop = -142f, LeftButtonsBottom = 155f, LevelBlockBottom = 192f;
    private const float BlockHalf = 500f, BlockHeight = 196f, BlockBottom = 20f;
    /// <summary>
    /// Five cells of 80 and four gaps of 6 make 424. The row is built from
    /// HudTemplates.LocationButtonSize, so that width, the column count and the gap have to agree
    /// with this sum for the fit test to hold.
    /// </summary>
    private const float RowWidth = 5 * 80f + 4 * 6f, RowBottom = 24f, RowGap = 8f;

    /// <summary>
    /// Filled by HudLayout.Build right after the component is added, and used without null checks,
    /// so all of these must be set before the first late frame.
    /// </summary>
    public RectTransform _topColumn = null!;
    public RectTransform _goalCounter = null!;
    public RectTransform _boosterBlock = null!;
    public RectTransform _collectionButton = null!;
    public RectTransform _challengeButton = null!;
    public RectTransform _locationRow = null!;
    public RectTransform _locationBlock = null!;

    /// <summary>Whether the location row sits above the upgrade panel instead of beside it.</summary>
    public bool RowAbovePanel { get; private set; }

    protected override void OnLateFrame()
    {
        if (GetComponentInParent<Canvas>() is not { } canvas) return;
        // The scale is matched here again before measuring, so the size read next fits the current
        // window whether or not the scaler component has already run in this frame.
        HudCanvasScaler.Match(canvas);
        var size = canvas.CanvasRectFor(canvas.ScreenSize).Size;
        if (size.X <= 0 || size.Y <= 0) return;
        Place(size.X, size.Y);
    }

    /// <summary>
    /// Works in canvas units counted from the top-left corner, with w and h the canvas size. Each
    /// result is turned into an offset from the block's own anchor at the end, which is why half of
    /// the width or height is subtracted for centred blocks.
    /// </summary>
    private void Place(float w, float h)
    {
        // Money and stars: centred, unless that runs into the level block or the gear.
        float centre = Math.Max(Math.Min(w / 2f, w - RightButtonsWidth - Gap - TopColumnRight), LevelBlockRight + Gap + TopColumnLeft);
        // The left limit is applied last, so clearing the level block wins: the centre is at least
        // 596 + 12 + 260 = 868. At a width of 1920 it stays at 960 with offset 0; at 1400 it moves
        // from 700 to 868, offset 168. With 448 units needed to its right, the row fits from 1316,
        // just within FitWidth.
        Set(_topColumn, new Vector2(centre - w / 2f, 0f));
        Set(_goalCounter, new Vector2(centre - w / 2f, GoalCounterY));

        // Boosters: centred on the right edge, but never over the camera button.
        float boosterTop = Math.Max(h / 2f - BoosterHalfHeight, CameraBottom + RowGap + BoosterOverhang);
        // At a height of 1080 the top is 540 - 235 = 305, below the limit of 279 + 8 + 14 = 301,
        // so the offset is 0. At 780 the limit applies and the block moves down by 146, ending at
        // 771, within FitHeight. The pivot is the block's middle, hence the half height added
        // back.
        Set(_boosterBlock, new Vector2(-Margin, boosterTop + BoosterHalfHeight - h / 2f));

        // Upgrade panel: centred; pushed left of the boosters when they reach down to it.
        float blockTop = h - BlockBottom - BlockHeight;
        float blockCentre = w / 2f;
        // The panel gives way only when the boosters reach down to it. At 1080 they end at 787
        // with the gap, above the panel's top of 864. At 1330 by 900 they reach 783 against 684,
        // so the centre moves from 665 to 640. The outer maximum keeps the panel's left edge on
        // the margin if both limits cannot hold.
        if (boosterTop + 2 * BoosterHalfHeight + Gap > blockTop)
            blockCentre = Math.Max(Math.Min(blockCentre, w - Margin - BoosterWidth - Gap - BlockHalf), Margin + BlockHalf);
        Set(_locationBlock, new Vector2(blockCentre - w / 2f, -BlockBottom));

        // Location row: beside the panel while it fits, else above it.
        RowAbovePanel = Margin + RowWidth + RowGap > blockCentre - BlockHalf + 0.5f;
        // Beside the panel the row needs 28 + 424 + 8 = 460 units. At a width of 1920 the panel
        // starts at exactly 460, and the half unit of tolerance in the test keeps rounding from
        // flipping the row. At 1900 the panel starts at 450, so the row goes to x = 172 and 224
        // above the bottom edge.
        Set(_locationRow, RowAbovePanel
            ? new Vector2(LeftButtonsRight + Gap, -(BlockBottom + BlockHeight + RowGap))
            : new Vector2(Margin, -RowBottom));

        // Collection and challenge buttons: centred on the left edge, raised when the panel reaches them.
        float shift = Math.Min(0f, blockTop - Gap - (h / 2f + LeftButtonsBottom));
        // The shift is zero or upwards at first: at a height of 740 the buttons would end 13 too
        // low, so it is -13. This line then limits the rise so they stay 12 below the level block,
        // here to -24. On very low canvases this limit wins, even if it pushes the buttons down
        // towards the panel.
        shift = Math.Max(shift, LevelBlockBottom + Gap - (h / 2f + LeftButtonsTop));
        Set(_collectionButton, new Vector2(Margin, -80f + shift));
        Set(_challengeButton, new Vector2(Margin, 80f + shift));
    }

    private static void Set(RectTransform rect, Vector2 position)
    {
        // The same canvas size gives exactly the same figures, so the plain comparison is enough
        // to leave a block untouched while the window does not change.
        if (rect.AnchoredPosition != position) rect.AnchoredPosition = position;
    }
}
