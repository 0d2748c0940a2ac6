/*
 * Builds the scene objects of the collections windows in code and wires them into the fields of
 * their window components. Each public method pairs a window name with a callback that, given the
 * root, adds the window component, calls Modal and Panel, hangs the controls on the panel and
 * stores the ones the window needs later. Texts that depend on the player start empty. The private
 * methods build repeated pieces, and two of them are also handed to the collections window as
 * callbacks, so that it can add panels after the build. Positions count from the anchor, with y
 * growing downwards.
 */
using System.Numerics;
using Content.Scenes;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using static Content.Windows.WindowLayout;

namespace Content.Windows;

/// <summary>The layouts of the collections window, its two tabs, and the box, box-opening, vehicle and confirmation windows.</summary>
internal static class CollectionWindowTemplates
{
    /// <summary>
    /// Anchors and pivots are fractions of a rectangle, counted from its top left corner: (0, 0.5)
    /// is the middle of the left edge and (1, 0.5) the middle of the right. Given as both anchor
    /// and pivot, LeftMiddle pins an element's left edge to its parent's left edge.
    /// </summary>
    private static readonly Vector2 TopLeftCorner = new(0f, 0f);
    private static readonly Vector2 LeftMiddle = new(0f, 0.5f);
    private static readonly Vector2 RightMiddle = new(1f, 0.5f);

    // The vehicles tab: four columns of two location panels; the achievements tab: two columns of four rows.
    private const int PanelColumns = 4;
    /// <summary>
    /// The steps below must stay larger than this size: 432 - 418 and 386 - 372 both leave a gap of
    /// 14. Two rows end at 226 + 386 + 372 = 984 in a window panel 1010 high, so a ninth location
    /// would start at 998 and run out of it.
    /// </summary>
    private static readonly Vector2 PanelSize = new(418, 372);
    private const float PanelStepX = 432, PanelStepY = 386, PanelTop = 226;
    /// <summary>
    /// The gaps are 868 - 852 = 16 across and 188 - 176 = 12 down. The fourth row ends at 232 + 3 *
    /// 188 + 176 = 972, still inside the window panel's 1010.
    /// </summary>
    private static readonly Vector2 AchievementSize = new(852, 176);
    private const float AchievementStepX = 868, AchievementStepY = 188, AchievementTop = 232;
    /// <summary>
    /// Three rows fill a location panel: the last ends at 74 + 2 * 98 + 92 = 362 of 372. A larger
    /// number needs a taller PanelSize or flatter rows.
    /// </summary>
    private const int VehiclesPerPanel = 3;

    public static Template Collections() => new("CollectionsWindow", root =>
    {
        var w = root.AddComponent<CollectionsWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1800, 1010), 12f);
        Ribbon(panel, "Header", "Collections_Title", "panel_blue", 640f);
        w._closeButton = CloseCross(panel);

        // Tabs under the ribbon; each carries a dot when something waits on it.
        w._vehiclesTabButton = Tab(panel, "VehiclesTabButton", "Collections_TabVehicles", new Vector2(-230, 128), out w._vehiclesTabButtonImage, out w._vehiclesTabNotifier);
        w._girlsTabButton = Tab(panel, "AchievementsTabButton", "Collections_TabAchievements", new Vector2(230, 128), out w._girlsTabButtonImage, out w._achieveTabNotifier);

        // The box button at the top left, sparkling while it is the top window.
        var boxFace = SpriteImage(panel, "BoxButton", "panel_gold").At(TopLeftCorner, Centre, new Vector2(170, 128), new Vector2(260, 104));
        // The button sits on the image's own object and names that image as its target graphic, so
        // the visible face and the button are one object. The gift, text and counter are its
        // children and move with it.
        w._boxButton = boxFace.SceneObject.AddComponent<Button>();
        w._boxButton.TargetGraphic = boxFace;
        Icon(boxFace.SceneObject, "Gift", "icon_gift", new Vector2(50, 0), 80f, LeftMiddle);
        UiBuild.Label(boxFace.SceneObject, "Text", Localization.Translate("Collections_Boxes"), 36f, Color.White, TextAlignment.Left, outline: 3f)
            .At(LeftMiddle, LeftMiddle, new Vector2(106, -2), new Vector2(146, 60)).Fit(22f);
        // Centred near the top right corner and 58 wide, the badge sticks out 29 - 6 = 23 to the
        // right of the button and 21 above it. It does not take the pointer itself.
        var counter = SpriteImage(boxFace.SceneObject, "Counter", "BoxesHudAmount_red").At(new Vector2(1, 0), Centre, new Vector2(-6, 8), new Vector2(58, 58));
        counter.RaycastTarget = false;
        // The badge and its number are kept as two references, so the window can switch the whole
        // badge on or off without touching the text.
        w._boxCounterGroup = counter.SceneObject;
        w._boxCounter = UiBuild.Label(counter.SceneObject, "Count", "", 32f, Color.White, outline: 3f).Stretched();
        // Two looping bursts share the same spot. Their lifetimes differ, 0.9 and 1.3 seconds, so
        // the gold and the white stars do not fade in step.
        w._boxParticles = Sparkles(boxFace.SceneObject, "BoxParticles", UiColors.Coin, 0.9f, 10);
        w._boxParticles_2 = Sparkles(boxFace.SceneObject, "BoxParticles2", Color.White, 1.3f, 6);

        // Vehicles tab: the first panel is built here, the others are copies made as locations need them.
        var vehicles = panel.CreateChild("VehiclesTab");
        // The tab covers the whole panel, so offsets inside it read as panel offsets: PanelTop at
        // 226 clears the tab buttons, which end at 128 + 48 = 176.
        UiBuild.Rect(vehicles).Stretch();
        w._vehiclesTab = vehicles;
        // The place of a copy follows from its index alone, so the callback must be given the
        // index the new panel will have in the list. Index 0 is taken by the panel built on the
        // next line; passing it again would lay a second panel exactly over the first.
        w._panelCopy = i => VehiclesPanel(vehicles, i);
        w._megaVehiclesPanels.Add(VehiclesPanel(vehicles, 0));

        var achievements = panel.CreateChild("AchievementsTab");
        UiBuild.Rect(achievements).Stretch();
        w._girlsTab = achievements;
        // Same contract as _panelCopy: zero-based, with index 0 already used for the first
        // element.
        w._achievementCopy = i => AchievementElement(achievements, i);
        w._locationAchievmentElements.Add(AchievementElement(achievements, 0));
        // Built in full and then hidden, while the vehicles tab stays active, so the window begins
        // with the vehicles showing.
        achievements.SetActive(false);
    });

    /// <summary>
    /// Takes a localization key and translates it here. The face starts with the inactive sprite
    /// for both tabs and goes out to the window, which therefore has to mark the selected one
    /// itself.
    /// </summary>
    private static Button Tab(SceneObject panel, string name, string term, Vector2 position, out Image face, out SceneObject notifier)
    {
        face = SpriteImage(panel, name, "CollectionTabButton_inactive").At(TopCentre, Centre, position, new Vector2(440, 96));
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        UiBuild.Label(face.SceneObject, "Text", Localization.Translate(term), 42f, Color.White, outline: 4f)
            .At(Centre, Centre, new Vector2(0, -2), new Vector2(400, 80)).Fit(26f);
        var dot = SpriteImage(face.SceneObject, "Notifier", "BoxesHudAmount_orange").At(new Vector2(1, 0), Centre, new Vector2(-10, 10), new Vector2(48, 48));
        dot.RaycastTarget = false;
        UiBuild.Label(dot.SceneObject, "Mark", "!", 34f, Color.White, outline: 2f).Stretched();
        notifier = dot.SceneObject;
        // The dot starts hidden; the caller gets the whole object, so its exclamation mark appears
        // and disappears with it.
        notifier.SetActive(false);
        return button;
    }

    /// <summary>
    /// Makes a looping star burst at the centre of the parent. Colour, lifetime and count are left
    /// to the caller, while speed and size are shared, so a burst with a longer lifetime also
    /// spreads further.
    /// </summary>
    private static UiParticleBurst Sparkles(SceneObject parent, string name, Color color, float lifetime, int count)
    {
        var o = parent.CreateChild(name);
        UiBuild.Rect(o).Place(Centre, Centre, Vector2.Zero, new Vector2(10, 10));
        var burst = o.AddComponent<UiParticleBurst>();
        burst.Count = count;
        burst.Lifetime = lifetime;
        burst.Speed = 150f;
        burst.Size = 18f;
        burst.Looping = true;
        burst.Sprite = Sprite(parent, "icon_star_full");
        // Only the alpha changes over a particle's life, so the stars fade out in their own
        // colour.
        burst.ColorOverLifetime = new ColorGradient(color, color.WithAlpha(0f));
        return burst;
    }

    /// <summary>
    /// Turns a zero-based index into a column and a row, then builds the panel there. Columns are
    /// centred by subtracting 1.5, which gives x = -648, -216, 216 and 648. Index 5 is column 1,
    /// row 1: x = -0.5 * 432 = -216 and y = 226 + 386 = 612. The 2f matters, as whole-number
    /// division would shift the grid by half a step.
    /// </summary>
    private static MegaVehiclesPanel VehiclesPanel(SceneObject tab, int index)
    {
        int column = index % PanelColumns, row = index / PanelColumns;
        var back = UiBuild.Image(tab, $"LocationPanel{index + 1}", UiColors.PanelInset, 26f)
            .At(TopCentre, TopCentre, new Vector2((column - (PanelColumns - 1) / 2f) * PanelStepX, PanelTop + row * PanelStepY), PanelSize);
        var o = back.SceneObject;
        var panel = o.AddComponent<MegaVehiclesPanel>();

        // The header is 12 narrower than the panel and centred, which leaves 6 on each side. It
        // ends at 6 + 60 = 66, above the first vehicle row at 74.
        var header = UiBuild.Image(o, "Header", UiColors.Header, 22f).At(TopCentre, TopCentre, new Vector2(0, 6), new Vector2(PanelSize.X - 12, 60));
        panel._locationHeaderSprite = UiBuild.Image(header.SceneObject, "Picture", Color.White, 12f).At(LeftMiddle, LeftMiddle, new Vector2(6, 0), new Vector2(80, 50));
        panel._locationHeaderSprite.PreserveAspect = true;
        panel._locationName = UiBuild.Label(header.SceneObject, "Name", "", 36f, Color.White, TextAlignment.Left, outline: 3f)
            .At(LeftMiddle, LeftMiddle, new Vector2(96, -2), new Vector2(PanelSize.X - 120, 54)).Fit(22f);

        // The rows are made without looking at any location, so each panel has three of them in
        // list order, top to bottom.
        for (int j = 0; j < VehiclesPerPanel; j++) panel.megaVehicleViewElements.Add(VehicleRow(o, j));
        return panel;
    }

    /// <summary>
    /// Builds one row with two faces that fill the same rectangle: HaveCar with picture, name, info
    /// and collect button, and NoCar with a lock. Row j starts at 74 + j * 98, so the rows begin at
    /// 74, 172 and 270 with a gap of 6 between them.
    /// </summary>
    private static MegaVehicleViewElement VehicleRow(SceneObject panel, int j)
    {
        var o = panel.CreateChild($"Vehicle{j + 1}");
        UiBuild.Rect(o).Place(TopCentre, TopCentre, new Vector2(0, 74 + j * 98), new Vector2(PanelSize.X - 16, 92));
        var e = o.AddComponent<MegaVehicleViewElement>();

        var have = o.CreateChild("HaveCar");
        UiBuild.Rect(have).Stretch();
        e._haveCar = have;
        var frame = UiBuild.Image(have, "Frame", UiColors.PanelEdge, 16f).At(LeftMiddle, LeftMiddle, new Vector2(4, 0), new Vector2(140, 88));
        e._vehicleImage = UiBuild.Image(frame.SceneObject, "Picture", Color.White, 12f).Stretched(4f);
        // Only the framed picture is this button; a press on the name or the info beside it does
        // not belong to it.
        e._vehicleButton = frame.SceneObject.AddComponent<Button>();
        e._vehicleButton.TargetGraphic = frame;
        e._vehicleName = UiBuild.Label(have, "Name", "", 30f, Color.White, TextAlignment.Left, outline: 4f)
            .At(TopLeftCorner, TopLeftCorner, new Vector2(156, 2), new Vector2(240, 44)).Fit(20f);
        // This line and the collect button below overlap in the strip under the name, so they are
        // alternatives rather than neighbours.
        e._vehicleInfo = UiBuild.Label(have, "Info", "", 34f, UiColors.TextDark, TextAlignment.Left)
            .At(TopLeftCorner, TopLeftCorner, new Vector2(156, 46), new Vector2(240, 42)).Fit(22f);
        // Button(...) with arguments is the layout helper from WindowLayout, while Button as a
        // type is the component it returns.
        e._collectVehicleButton = Button(have, "Collect", "button_green", new Vector2(266, 64), new Vector2(220, 58),
            Localization.Translate("Collections_Collect"), out var collectLabel, out _, anchor: TopLeftCorner);
        // A small button: its label gets the whole face.
        collectLabel.RectTransform.Place(Centre, Centre, new Vector2(0, -3), new Vector2(200, 48));
        collectLabel.FontSize = 32f;
        collectLabel.MinFontSize = 20f;

        var none = o.CreateChild("NoCar");
        UiBuild.Rect(none).Stretch();
        e._noCar = none;
        var empty = UiBuild.Image(none, "Frame", UiColors.BarBack, 16f).At(LeftMiddle, LeftMiddle, new Vector2(4, 0), new Vector2(140, 88));
        Icon(empty.SceneObject, "Lock", "icon_lock", Vector2.Zero, 56f, Centre);
        // The row starts with only HaveCar showing. Code that switches to the lock has to hide the
        // other face too, since the two lie over each other.
        none.SetActive(false);
        return e;
    }

    /// <summary>
    /// Two columns stand at -0.5 and +0.5 steps from the centre, x = -434 and 434. Index 3 is
    /// column 1, row 1, so it lands at x = 434 and y = 232 + 188 = 420.
    /// </summary>
    private static LocationAchievementElement AchievementElement(SceneObject tab, int index)
    {
        int column = index % 2, row = index / 2;
        var back = UiBuild.Image(tab, $"Achievement{index + 1}", UiColors.PanelInset, 26f)
            .At(TopCentre, TopCentre, new Vector2((column - 0.5f) * AchievementStepX, AchievementTop + row * AchievementStepY), AchievementSize);
        var o = back.SceneObject;
        var e = o.AddComponent<LocationAchievementElement>();

        var frame = UiBuild.Image(o, "PictureFrame", UiColors.PanelEdge, 18f).At(LeftMiddle, LeftMiddle, new Vector2(12, 0), new Vector2(232, 150));
        e._locationImage = UiBuild.Image(frame.SceneObject, "Picture", Color.White, 14f).Stretched(5f);
        e._locationName = UiBuild.Label(o, "Name", "", 38f, UiColors.TextDark, TextAlignment.Left)
            .At(TopLeftCorner, TopLeftCorner, new Vector2(260, 8), new Vector2(330, 50)).Fit(24f);

        // Five stars, 44.6 apart from 18 in: the flash of a taken star lands on its place.
        var stars = o.CreateChild("Stars");
        UiBuild.Rect(stars).Place(TopLeftCorner, TopLeftCorner, new Vector2(258, 62), new Vector2(230, 46));
        var fill = stars.AddComponent<StarsFill>();
        var images = new Image[5];
        for (int i = 0; i < images.Length; i++)
            images[i] = Icon(stars, $"Star{i + 1}", "icon_star_empty", new Vector2(18 + i * 44.6f, 0), 44f, LeftMiddle);
        // The images go in from left to right, so an array index is also the star's place in the
        // row.
        fill._stars = images;
        fill._full = Sprite(o, "icon_star_full");
        fill._empty = Sprite(o, "icon_star_empty");
        e._locationStars = fill;
        // The flash waits on the first star. For the third one its x would be 18 + 2 * 44.6 =
        // 107.2; a change to the spacing of the stars has to be made wherever the flash is moved
        // as well.
        var flash = Icon(stars, "Flash", "icon_star_full", new Vector2(18, 0), 74f, LeftMiddle);
        flash.Color = new Color(1f, 1f, 0.8f, 0.85f);
        flash.RaycastTarget = false;
        e._lvlUpEffect = flash.SceneObject;
        e._lvlUpEffect.SetActive(false);

        e._locationProgressCurrent = Bar(o, "Progress", new Vector2(260, 128), new Vector2(226, 30), UiColors.BarUnlocked, TopLeftCorner, TopLeftCorner);
        e._locationSpeedBonusCurrent = UiBuild.Label(o, "CurrentBonus", "", 30f, UiColors.TextDark, TextAlignment.Left)
            .At(TopLeftCorner, TopLeftCorner, new Vector2(500, 56), new Vector2(208, 56)).Fit(18f);
        e._locationSpeedBonusNext = UiBuild.Label(o, "NextBonus", "", 27f, UiColors.TextMuted, TextAlignment.Left)
            .At(TopLeftCorner, TopLeftCorner, new Vector2(500, 114), new Vector2(208, 56)).Fit(18f);

        // Anchored to the right edge, so the negative x counts inwards from there, and the button
        // keeps its distance from the edge if the element's width changes.
        e._getButton = Button(o, "Take", "LocationUpgrade_green", new Vector2(-76, 0), new Vector2(136, 112),
            Localization.Translate("Collections_Take"), out var takeLabel, out e._getButtonImage, anchor: RightMiddle);
        takeLabel.FontSize = 36f;
        return e;
    }

    /// <summary>
    /// Builds the window that offers a box. The open button has two looks, with and without the
    /// video badge, and the window gets the badge, the free box counter and the burst to switch
    /// between the states.
    /// </summary>
    public static Template CarBox() => new("CarBoxWindow", root =>
    {
        var w = root.AddComponent<CarBoxWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(900, 780));
        Ribbon(panel, "Header", "MegacarBox_Title", "panel_blue", 640f);
        w._closeButton = CloseCross(panel);

        var glow = UiBuild.Image(panel, "Glow", UiColors.Coin.WithAlpha(0.25f), 150f).At(TopCentre, Centre, new Vector2(0, 270), new Vector2(300, 300));
        Icon(glow.SceneObject, "Box", "icon_gift", Vector2.Zero, 250f, Centre);
        var badge = SpriteImage(glow.SceneObject, "Boxes", "BoxesHudAmount_red").At(new Vector2(1, 0), Centre, new Vector2(-40, 40), new Vector2(84, 84));
        w._freeBoxBadge = badge.SceneObject;
        w._freeBoxCount = UiBuild.Label(badge.SceneObject, "Count", "", 44f, Color.White, outline: 3f).Stretched();
        // The burst hangs on the glow, at its centre, so the stars start from the middle of the
        // gift picture.
        var sparks = glow.SceneObject.CreateChild("Burst");
        UiBuild.Rect(sparks).Place(Centre, Centre, Vector2.Zero, new Vector2(10, 10));
        var burst = sparks.AddComponent<UiParticleBurst>();
        (burst.Count, burst.Lifetime, burst.Speed, burst.Size) = (18, 0.7f, 520f, 34f);
        burst.Sprite = Sprite(panel, "icon_star_full");

        w._partsAmount = UiBuild.Label(panel, "PartsAmount", "", 56f, UiColors.TextDark).At(TopCentre, Centre, new Vector2(0, 460), new Vector2(800, 70));
        w._description = Body(panel, "Description", "", new Vector2(0, 550), new Vector2(780, 100));
        w._openBoxButton = Button(panel, "Open", "button_purple", new Vector2(0, 680), new Vector2(460, 136),
            Localization.Translate("MegacarBox_Open"), out _, out var openFace, video: true);
        // A free box opens with the plain green button; the big one with the video badge on purple.
        openFace.SceneObject.GetComponent<VideoButtonLook>()!.PlainSprite = Sprite(panel, "button_green");
        // Found by name among the children of the face: renaming that child in the button helper
        // would leave this field null without an error here.
        w._videoBadge = openFace.SceneObject.FindChild("Video");
        w._boxParticles = burst;
    });

    /// <summary>
    /// Builds the window that shows what a box held. New parts and repeated parts each have a
    /// container, and the window picks between them. There is no close cross, as the tap button is
    /// the only button built here.
    /// </summary>
    public static Template BoxUnlock() => new("BoxUnlockWindow", root =>
    {
        var w = root.AddComponent<BoxUnlockWindow>();
        Modal(root, w);
        // The whole screen takes the tap that moves on.
        var tap = UiBuild.Image(root, "TapToContinue", Color.White.WithAlpha(0f)).Stretched();
        w._tapToContinueButton = tap.SceneObject.AddComponent<Button>();
        w._tapToContinueButton.TargetGraphic = tap;
        // A scale of 1 keeps the full-screen button from shrinking when it is pressed.
        w._tapToContinueButton.PressedScale = 1f;
        var panel = Panel(root, new Vector2(1000, 820), 0f);
        Ribbon(panel, "Header", "BoxUnlock_Title", "panel_purple", 640f);

        var glow = UiBuild.Image(panel, "Glow", UiColors.Coin.WithAlpha(0.22f), 160f).At(TopCentre, Centre, new Vector2(0, 270), new Vector2(560, 300));
        glow.RaycastTarget = false;
        var frame = UiBuild.Image(glow.SceneObject, "Frame", UiColors.PanelEdge, 24f).At(Centre, Centre, Vector2.Zero, new Vector2(432, 272));
        w._carImage = UiBuild.Image(frame.SceneObject, "Picture", Color.White, 20f).Stretched(6f);
        var banner = SpriteImage(frame.SceneObject, "Unlocked", "panel_green").At(new Vector2(0.5f, 0f), Centre, new Vector2(0, 0), new Vector2(420, 64));
        UiBuild.Label(banner.SceneObject, "Text", Localization.Translate("BoxUnlock_NewVehicle"), 38f, Color.White, outline: 3f)
            .At(Centre, Centre, new Vector2(0, -2), new Vector2(400, 56)).Fit(24f);
        w._unlockedBanner = banner.SceneObject;
        var sparks = glow.SceneObject.CreateChild("Burst");
        UiBuild.Rect(sparks).Place(Centre, Centre, Vector2.Zero, new Vector2(10, 10));
        var burst = sparks.AddComponent<UiParticleBurst>();
        (burst.Count, burst.Lifetime, burst.Speed, burst.Size) = (24, 0.8f, 560f, 36f);
        burst.Sprite = Sprite(panel, "icon_star_full");
        w._openParticles = burst;

        w._carNameText = UiBuild.Label(panel, "Name", "", 56f, Color.White, outline: 6f).At(TopCentre, Centre, new Vector2(0, 460), new Vector2(900, 72)).Fit(32f);

        var fresh = panel.CreateChild("NewParts");
        // Both this container and SameParts stretch over the panel, so their children use the same
        // y scale as the texts placed directly on the panel.
        UiBuild.Rect(fresh).Stretch();
        w._newPartsContainer = fresh;
        w._newPartsAmountText = UiBuild.Label(fresh, "Amount", "", 48f, UiColors.ButtonPurple).At(TopCentre, Centre, new Vector2(0, 540), new Vector2(800, 60));
        w._partsFillBar = Bar(fresh, "PartsBar", new Vector2(0, 620), new Vector2(660, 58), UiColors.BarUnlocked);
        // The text is put on the parent of the fill, not on the fill, so it is centred on the
        // whole bar however far that is filled.
        w._partsFillText = UiBuild.Label(w._partsFillBar.SceneObject.Parent!, "Text", "", 38f, Color.White, outline: 4f).Stretched();

        var same = panel.CreateChild("SameParts");
        UiBuild.Rect(same).Stretch();
        w._samePartsContainer = same;
        w._moneyGainedText = Amount(same, "Money", 615, 72f);
        // This text hangs on the panel and not in SameParts, so hiding that container leaves it
        // showing. It stands at 535, over the new parts amount at 540, and has to be switched on
        // its own.
        w._repeatPartsPriceText = Body(panel, "RepeatPrice", Localization.Translate("MegacarBox_RepeatParts"), new Vector2(0, 535), new Vector2(880, 60), 38f);

        w._somethingElseText = UiBuild.Label(panel, "SomethingElse", Localization.Translate("BoxUnlock_SomethingElse"), 38f, UiColors.ButtonPurple)
            .At(TopCentre, Centre, new Vector2(0, 705), new Vector2(880, 50));
        UiBuild.Label(panel, "TapHint", Localization.Translate("BoxUnlock_TapToContinue"), 34f, UiColors.TextMuted)
            .At(TopCentre, Centre, new Vector2(0, 770), new Vector2(880, 46));
        // Only the full-screen tap takes the pointer.
        var graphics = new List<Graphic>();
        // This must stay the last step: a graphic added to the panel later would keep its own
        // pointer setting and could catch the tap. Inactive objects are included because they may
        // be shown later. The tap image is a child of the root, not of the panel, so the loop
        // leaves it alone.
        panel.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (var graphic in graphics) graphic.RaycastTarget = false;
    });

    /// <summary>
    /// Builds one window for several states of a vehicle. Texts for different states share the same
    /// places, and the action button can change its text, its sprite and its badge.
    /// </summary>
    public static Template CarInfo() => new("CarInfoWindow", root =>
    {
        var w = root.AddComponent<CarInfoWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1000, 880));
        Ribbon(panel, "Header", "MegacarWindow_Title", "panel_blue", 640f);
        w._closeButton = CloseCross(panel);

        w._carName = UiBuild.Label(panel, "Name", "", 58f, Color.White, outline: 6f).At(TopCentre, Centre, new Vector2(0, 150), new Vector2(900, 72)).Fit(32f);
        var frame = UiBuild.Image(panel, "Frame", UiColors.PanelEdge, 26f).At(TopCentre, Centre, new Vector2(0, 355), new Vector2(496, 312));
        w._carImage = UiBuild.Image(frame.SceneObject, "Picture", Color.White, 22f).Stretched(7f);

        w._partsAmountText = UiBuild.Label(panel, "Parts", "", 56f, UiColors.TextDark).At(TopCentre, Centre, new Vector2(0, 555), new Vector2(600, 66));
        // The right edge of this text is 10 left of the centre, and the bonus text starts 10 right
        // of it, so the pair reads as one line with a gap of 20. The parts amount is centred on
        // the same y, 555, and so takes the place of the pair.
        w._collectedText = UiBuild.Label(panel, "Collected", "", 46f, UiColors.TextUnlocked, TextAlignment.Right)
            .At(TopCentre, new Vector2(1f, 0.5f), new Vector2(-10, 555), new Vector2(430, 66)).Fit(28f);
        w._carBonusText = UiBuild.Label(panel, "Bonus", "", 56f, UiColors.Money, TextAlignment.Left, outline: 5f)
            .At(TopCentre, new Vector2(0f, 0.5f), new Vector2(10, 555), new Vector2(430, 66));
        // Overlaps CollectedInfo, 30 lower, so only one of the two can be read at a time.
        w._prestigueInfoText = Body(panel, "Rules", "", new Vector2(0, 650), new Vector2(900, 110), 34f);
        w._collectedInfoText = Body(panel, "CollectedInfo", "", new Vector2(0, 680), new Vector2(900, 150), 38f);

        var button = Button(panel, "Action", "button_green", new Vector2(0, 790), new Vector2(520, 130), "", out w._actionButtonText, out var face);
        w._actionButton = button;
        w._actionButtonImage = face;
        // Both faces are looked up once during the build, so the window can swap the sprite of the
        // action button without finding it by name.
        w._collectSprite = Sprite(panel, "button_green");
        w._getSprite = Sprite(panel, "button_purple");
        // The badge is a child of the button's face and is hidden along with it. It reaches 75 -
        // 20 = 55 past the right edge.
        var info = UiBuild.Image(face.SceneObject, "BonusInfo", UiColors.Money, 24f).At(new Vector2(1, 0), Centre, new Vector2(-20, 4), new Vector2(150, 50));
        w._prestigueBonusInfoBadge = info.SceneObject;
        w._prestigueBonusInfoText = UiBuild.Label(info.SceneObject, "Text", "", 34f, UiColors.TextDark).Stretched();
    });

    /// <summary>
    /// Builds the confirmation with the vehicle, its bonus and the two answers. The buttons are 460
    /// apart and 400 wide, which leaves 60 between them.
    /// </summary>
    public static Template PrestigueConfirm() => new("PrestigueConfirmWindow", root =>
    {
        var w = root.AddComponent<PrestigueConfirmWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(980, 820));
        Ribbon(panel, "Header", "PrestigeConfirm_Title", "panel_purple", 640f);
        w._closeButton = CloseCross(panel);
        var frame = UiBuild.Image(panel, "Frame", UiColors.PanelEdge, 22f).At(TopCentre, Centre, new Vector2(0, 250), new Vector2(368, 232));
        w._carImage = UiBuild.Image(frame.SceneObject, "Picture", Color.White, 18f).Stretched(6f);
        w._carName = UiBuild.Label(panel, "Name", "", 50f, Color.White, outline: 5f).At(TopCentre, Centre, new Vector2(0, 410), new Vector2(880, 64)).Fit(30f);
        w._bonusText = UiBuild.Label(panel, "Bonus", "", 64f, UiColors.Money, outline: 5f).At(TopCentre, Centre, new Vector2(0, 480), new Vector2(600, 72));
        w._descriptionText = Body(panel, "Description", "", new Vector2(0, 585), new Vector2(880, 130), 34f);
        // Button takes finished text, so the key is translated here; GreenButton below takes the
        // key itself. Mixing them up would put a raw key on the screen.
        w._cancelButton = Button(panel, "Cancel", "panel_grey", new Vector2(-230, 730), new Vector2(400, 124),
            Localization.Translate("PrestigeConfirm_Cancel"), out _, out _);
        w._acceptButton = GreenButton(panel, "Accept", new Vector2(230, 730), new Vector2(400, 124), "PrestigeConfirm_Accept", out _);
    });
}
