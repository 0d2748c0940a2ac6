/*
 * Builds the scene objects of the reward, offer and notice windows and stores the controls in the
 * fields of their window components. Each public method follows the same path: add the component
 * to the root, call Modal and Panel, then hang the controls on the panel. Where a window has a
 * common and a special form, both are built in the same place and the window chooses which to
 * show. Loading screens are laid over the buttons in the same way. The private methods build the
 * repeated or larger pieces, and positions count from the anchor with y growing downwards.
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

/// <summary>The layouts of the reward and offer windows.</summary>
internal static class RewardWindowTemplates
{
    /// <summary>
    /// Shared by the paired buttons of the level-up and welcome-back windows. At x = -225 and 225 a
    /// width of 400 leaves 50 between them, so anything wider than 450 would make them overlap.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(400, 136);

    /// <summary>
    /// Builds the level-up window in its common and special forms. The headers, and the two
    /// multiplied claim buttons, share a place, so one of each pair has to be hidden.
    /// </summary>
    public static Template LevelUp() => new("LevelUpWindow", root =>
    {
        var w = root.AddComponent<LevelUpWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1060, 860));
        w._commonHeader = Ribbon(panel, "CommonHeader", "LevelUp_Title", "panel_blue");
        w._specialHeader = Ribbon(panel, "SpecialHeader", "LevelUp_SpecialTitle", "panel_purple");
        w._closeButton = CloseCross(panel);

        // The new level in a gold badge, the reward under it.
        var badge = UiBuild.Image(panel, "LevelBadge", UiColors.CoinEdge, 70f).At(TopCentre, Centre, new Vector2(0, 178), new Vector2(140, 140));
        // The face is inset by 8 on each side, which leaves the darker colour behind it as a rim.
        UiBuild.Image(badge.SceneObject, "Face", UiColors.Coin, 62f).Stretched(8f);
        w._levelText = UiBuild.Label(badge.SceneObject, "Level", "", 72f, Color.White, outline: 5f).Stretched();
        w._rewardText = Amount(panel, "Reward", 312);

        // Holds both halves of the comparison, so the window can hide the line with one call. The
        // left text ends 20 before the centre and the right one starts 20 after it, whatever their
        // lengths.
        w._specialBonus = panel.CreateChild("SpecialBonus");
        UiBuild.Rect(w._specialBonus).Place(TopCentre, Centre, new Vector2(0, 392), new Vector2(900, 56));
        w._specialBonusCommonText = UiBuild.Label(w._specialBonus, "Usual", "", 38f, UiColors.TextMuted, TextAlignment.Right)
            .At(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(430, 56));
        w._specialBonusSpecialText = UiBuild.Label(w._specialBonus, "Offer", "", 44f, UiColors.ButtonPurple, TextAlignment.Left, outline: 0f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(430, 56));

        // The next location: its picture with a lock, its name and the bar up to its level.
        var next = UiBuild.Image(panel, "NextLocation", UiColors.PanelInset, 30f).At(TopCentre, Centre, new Vector2(0, 540), new Vector2(900, 210));
        w._nextLocationPanel = next.SceneObject;
        var tile = UiBuild.Image(next.SceneObject, "PictureFrame", UiColors.PanelEdge, 24f).At(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(170, 170));
        w._nextLocationImage = UiBuild.Image(tile.SceneObject, "Picture", Color.FromHex("#7CC36A"), 18f).Stretched(6f);
        // The half-transparent cover and the lock are one object above the picture. Hiding it
        // shows the picture in full without changing the picture.
        var lockCover = UiBuild.Image(tile.SceneObject, "Locked", new Color(0.05f, 0.07f, 0.15f, 0.55f), 18f).Stretched(6f);
        Icon(lockCover.SceneObject, "Lock", "icon_lock", Vector2.Zero, 110f, Centre);
        w._nextLocationLockedImage = lockCover.SceneObject;
        w._nextLocationUnlockText = UiBuild.Label(next.SceneObject, "UnlockTitle", "", 34f, UiColors.TextMuted, TextAlignment.Left)
            .At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, 22), new Vector2(650, 44));
        w._nextLocationName = UiBuild.Label(next.SceneObject, "Name", "", 46f, UiColors.TextDark, TextAlignment.Left)
            .At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, 64), new Vector2(650, 56)).Fit(28f);
        w._nextLocationFillBar = SpriteBar(next.SceneObject, "Bar", new Vector2(220, 134), new Vector2(650, 56), "levelUp_fillbar_locked",
            new Vector2(0, 0), new Vector2(0, 0));
        // The bar is built with the locked sprite; both are kept here so that the window can swap
        // them once it knows the state of the location.
        w._fillBarLocked = Sprite(panel, "levelUp_fillbar_locked");
        w._fillBarUnlocked = Sprite(panel, "levelUp_fillbar_unlocked");
        // Placed on the parent of the fill, so the text is centred on the full 650 of the bar and
        // not on the filled part.
        w._nextLocationUnlockLevel = UiBuild.Label(w._nextLocationFillBar.SceneObject.Parent!, "UnlockLevel", "", 36f, Color.White, outline: 4f)
            .Stretched().Fit(24f);

        // Buttons: the plain reward, and the multiplied one for a video.
        w._claimPlainButton = GreenButton(panel, "Claim", new Vector2(-225, 740), ButtonSize, "Reward_Claim", out _);
        // This button and ClaimSpecial have the same position and size. Their text is empty, and
        // the label is handed out for the window to write the multiplier.
        w._claimCommonRewardButton = PurpleVideoButton(panel, "ClaimCommon", new Vector2(225, 740), ButtonSize, "", out w._commonButtonMultiplierText, out _);
        w._claimSpecialRewardButton = PurpleVideoButton(panel, "ClaimSpecial", new Vector2(225, 740), ButtonSize, "", out w._specialButtonMultiplierText, out _);
        // At 920 by 150 it is larger than the pair of buttons, which span 450 + 400 = 850 by 136,
        // so it covers both while it shows.
        w._loadingScreen = LoadingScreen(panel, new Vector2(0, 740), new Vector2(920, 150));
    });

    /// <summary>
    /// Builds the gift window. The common and special get buttons lie in the same place, but only
    /// the common one can also appear without a video.
    /// </summary>
    public static Template Investment() => new("InvestmentWindow", root =>
    {
        var w = root.AddComponent<InvestmentWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(980, 780));
        w._commonHeader = Ribbon(panel, "CommonHeader", "Investment_Title", "panel_blue");
        w._specialHeader = Ribbon(panel, "SpecialHeader", "Investment_SpecialTitle", "panel_purple");
        w._closeButton = CloseCross(panel);

        // A stack of coins as the picture of the gift.
        Coin(panel, new Vector2(-60, 210), 120f);
        Coin(panel, new Vector2(60, 210), 120f);
        // Built after the other two, higher and larger, to form the top of the stack.
        Coin(panel, new Vector2(0, 170), 140f);
        Body(panel, "Description", UiBuild.Term("Investment_Disc"), new Vector2(0, 320), new Vector2(860, 100));
        w._rewardText = Amount(panel, "Reward", 430);

        w._specialBonus = panel.CreateChild("SpecialBonus");
        UiBuild.Rect(w._specialBonus).Place(TopCentre, Centre, new Vector2(0, 520), new Vector2(880, 56));
        w._specialBonusCommonText = UiBuild.Label(w._specialBonus, "Usual", "", 38f, UiColors.TextMuted, TextAlignment.Right)
            .At(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(420, 56));
        w._specialBonusSpecialText = UiBuild.Label(w._specialBonus, "Offer", "", 44f, UiColors.ButtonPurple, TextAlignment.Left)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(420, 56));

        var getSize = new Vector2(480, 140);
        // Made with the general Button helper, unlike the special one below, because its face is
        // needed to give it a second look.
        w._getButton = Button(panel, "Get", "button_purple", new Vector2(0, 660), getSize,
            UiBuild.Term("Investment_Get"), out _, out var face, video: true);
        // The badge is looked up by name. The null-forgiving mark checks nothing at run time, so
        // the name must match the child that the button helper makes.
        w._videoImage = face.SceneObject.FindChild("Video")!;
        // Without the video badge (the tutorial's free gift) the button is a plain green one.
        var look = face.SceneObject.GetComponent<VideoButtonLook>()!;
        look.PlainSprite = Sprite(panel, "button_green");
        w._specialGetButton = PurpleVideoButton(panel, "SpecialGet", new Vector2(0, 660), getSize, UiBuild.Term("Investment_Get"),
            out _, out w._specialVideoImage);
        w._loadingScreen = LoadingScreen(panel, new Vector2(0, 660), new Vector2(860, 154));
    });

    /// <summary>
    /// Builds one window for both kinds of booster, timed and cascade. The panel is built at the
    /// cascade height of 940, and the window gets both heights. What has to follow the lower edge
    /// is anchored to it, and the cascade part can be hidden as separate objects.
    /// </summary>
    public static Template Booster() => new("BoosterWindow", root =>
    {
        var w = root.AddComponent<BoosterWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1040, 940));
        w._panel = panel.GetComponent<RectTransform>();
        // At the timed height the button, 100 above the lower edge, stands at 620 - 100 = 520; at
        // the cascade height it is at 840. The cascade view spans 420 to 750, so it has room only
        // in the taller panel.
        w._panelHeightTimed = 620f;
        w._panelHeightCascade = 940f;
        var ribbon = Ribbon(panel, "Header", "", "panel_blue", 760f);
        // The ribbon is made with an empty title because the text depends on the booster. Its
        // label is taken from the children, including inactive ones, so the search does not depend
        // on whether the ribbon is showing.
        w._headerText = ribbon.GetComponentInChildren<Label>(includeInactive: true)!;
        w._closeButton = CloseCross(panel);

        // The booster's badge beside its description.
        var iconFrame = UiBuild.Image(panel, "Icon", UiColors.PanelInset, 40f).At(TopCentre, Centre, new Vector2(-340, 250), new Vector2(200, 200));
        w._boosterIcon = iconFrame.SceneObject;
        // The badges are stacked in one frame and start hidden, so the window has to turn on the
        // one that fits the booster. The name also picks the sprite: "Cars" becomes
        // "booster_Cars".
        w._carsBoosterIcon = BoosterBadge(iconFrame.SceneObject, "Cars", "");
        w._speedBoosterIcon = BoosterBadge(iconFrame.SceneObject, "Speed", "");
        w._durabilityBoosterIcon = BoosterBadge(iconFrame.SceneObject, "Durability", "");
        w._rewardBoosterIcon = BoosterBadge(iconFrame.SceneObject, "Reward", "");
        w._experienceBoosterIcon = BoosterBadge(iconFrame.SceneObject, "Experience", "x2");
        w._boostTimeBoosterIcon = BoosterBadge(iconFrame.SceneObject, "BoostTime", "");
        w._destroyRewardBoosterIcon = BoosterBadge(iconFrame.SceneObject, "DestroyReward", "x2");
        w._description = Body(panel, "Description", "", new Vector2(110, 250), new Vector2(640, 220), 42f);

        // The cascade: four steps in a row over the bar that climbs with them, and the prize at the top.
        w._viewSeparator1 = Separator(panel, "Separator1", 400, 900);
        var view = panel.CreateChild("CascadeView");
        UiBuild.Rect(view).Place(TopCentre, TopCentre, new Vector2(0, 420), new Vector2(920, 330));
        w._cascadeView = view;
        // The count of 4 is tied to CascadeSection, which uses a step of 230 and divides by 4.
        // Another number of steps needs changes in both places.
        for (int i = 0; i < 4; i++) w._cascadeSections.Add(CascadeSection(view, i));
        w._cascadeFillBar = Bar(view, "CascadeBar", new Vector2(0, 210), new Vector2(880, 40), UiColors.BarUnlocked);
        var prize = view.CreateChild("Prize");
        UiBuild.Rect(prize).Place(TopCentre, Centre, new Vector2(0, 285), new Vector2(880, 70));
        UiBuild.Label(prize, "Caption", UiBuild.Term("Cascade_TopPrize"), 40f, UiColors.TextMuted, TextAlignment.Right)
            .At(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(430, 70)).Fit(26f);
        // The caption ends 10 left of the centre, and the amount starts at 90, which leaves the
        // coin its place between them.
        Coin(prize, new Vector2(45, 0), 64f, new Vector2(0.5f, 0.5f));
        w._cascadeReward = UiBuild.Label(prize, "Amount", "", 56f, UiColors.Money, TextAlignment.Left, outline: 5f)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(360, 70));
        w._viewSeparator2 = Separator(panel, "Separator2", 760, 900);

        w._getButton = PurpleVideoButton(panel, "Get", new Vector2(0, -100), new Vector2(500, 140),
            UiBuild.Term("Booster_Activate"), out _, out _);
        // The helper's anchor is replaced by the middle of the lower edge. From there -100 means
        // 100 above the edge; measured from the top edge it would lie outside the panel. The
        // chained assignment gives both anchors the same point, so the button keeps its size when
        // the panel's height changes.
        w._getButton.GetComponent<RectTransform>()!.AnchorMin = w._getButton.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 1f);
        var loading = LoadingScreen(panel, new Vector2(0, -100), new Vector2(900, 154));
        var loadingRect = loading.GetComponent<RectTransform>()!;
        // Moved to the lower edge like the button, so that the loading screen still covers it at
        // either height.
        loadingRect.AnchorMin = loadingRect.AnchorMax = new Vector2(0.5f, 1f);
        w._loadingScreen = loading;
    });

    /// <summary>
    /// Builds the window for earnings made while away. The texts and the manager's bar sit in a
    /// container of their own, while the buttons and the loading screen hang on the panel and stay
    /// when that container is hidden.
    /// </summary>
    public static Template WelcomeBack() => new("WelcomeBackWindow", root =>
    {
        var w = root.AddComponent<WelcomeBackWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1060, 880));
        Ribbon(panel, "Header", "WelcomeBack_Title", "panel_blue");
        w._closeButton_wm = CloseCross(panel);

        var content = panel.CreateChild("WithManager");
        UiBuild.Rect(content).Stretch();
        w._withManagerPanel = content;
        w._youEarnedText_wm = Body(content, "YouEarned", "", new Vector2(0, 190), new Vector2(900, 120), 42f);
        w._rewardText_wm = Amount(content, "Reward", 320, 96f);

        // The manager's bar: 630 wide from x 40 inside a 710-wide strip, the marker above it.
        var strip = UiBuild.Image(content, "ManagerStrip", UiColors.PanelInset, 30f).At(TopCentre, Centre, new Vector2(0, 520), new Vector2(900, 230)).SceneObject;
        UiBuild.Label(strip, "Caption", UiBuild.Term("WelcomeBack_Manager"), 36f, UiColors.TextMuted)
            .At(TopCentre, TopCentre, new Vector2(0, 14), new Vector2(860, 46)).Fit(24f);
        var barArea = strip.CreateChild("BarArea");
        // The area is 710 wide and the bar 630, which leaves 40 at both ends, so the marker and
        // the labels can be centred on the ends of the bar without leaving the area.
        UiBuild.Rect(barArea).Place(TopCentre, TopCentre, new Vector2(0, 60), new Vector2(710, 160));
        w._offlineTimeBar_wm = Bar(barArea, "OfflineBar", new Vector2(40, 88), new Vector2(630, 44), UiColors.BarUnlocked,
            new Vector2(0, 0), new Vector2(0, 0.5f));
        var arrow = barArea.CreateChild("ManagerArrow");
        // Kept as a RectTransform because its position is what matters. The pivot is in the
        // middle, so x is the point marked on the bar: 40 is its start and 670 its end.
        w._managerArrow_wm = UiBuild.Rect(arrow).Place(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(80, 34), new Vector2(120, 60));
        var tag = UiBuild.Image(arrow, "Tag", UiColors.ButtonPurple, 14f).At(TopCentre, TopCentre, new Vector2(0, -6), new Vector2(110, 44));
        UiBuild.Label(tag.SceneObject, "Icon", "★", 30f, Color.White, outline: 2f).Stretched();
        UiBuild.Label(arrow, "Tip", "▼", 30f, UiColors.ButtonPurple).At(new Vector2(0.5f, 1f), Centre, new Vector2(0, -2), new Vector2(40, 30));
        // The lower mark stands at a fifth of the bar: 40 + 630 * 0.2 = 166. The tick below
        // repeats the same sum, so the two must be changed together.
        w._lowerValue_wm = UiBuild.Label(barArea, "Lower", "", 32f, UiColors.TextMuted)
            .At(new Vector2(0, 0), new Vector2(0.5f, 0f), new Vector2(40 + 630 * 0.2f, 116), new Vector2(120, 40));
        UiBuild.Image(barArea, "LowerTick", UiColors.PanelEdge, 2f).At(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(40 + 630 * 0.2f, 88), new Vector2(5, 52));
        // The higher mark is the end of the bar, 40 + 630 = 670. The centred pivot keeps the text
        // around that point however long it is.
        w._higherValue_wm = UiBuild.Label(barArea, "Higher", "", 32f, UiColors.TextMuted)
            .At(new Vector2(0, 0), new Vector2(0.5f, 0f), new Vector2(40 + 630, 116), new Vector2(120, 40));

        w._claimButton_wm = GreenButton(panel, "Claim", new Vector2(-225, 760), ButtonSize, "Reward_Claim", out _);
        w._claimDoubleRewardButton_wm = PurpleVideoButton(panel, "ClaimDouble", new Vector2(225, 760), ButtonSize, "x2", out _, out _);
        w._loadingScreen = LoadingScreen(panel, new Vector2(0, 760), new Vector2(920, 150));
    });

    public static Template NoAvailableAds() => new("NoAvailableAdsWindow", root =>
    {
        var w = root.AddComponent<NoAvailableAdsWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(880, 600));
        Ribbon(panel, "Header", "NoAds_Title", "panel_blue", 640f);
        w._closeButton = CloseCross(panel);
        VideoBadge(panel, new Vector2(0, 190), 1.8f);
        // Placed to the lower right of the video badge, so the two read as one picture.
        var warn = UiBuild.Image(panel, "Warning", UiColors.CloseRed, 28f).At(TopCentre, Centre, new Vector2(70, 235), new Vector2(56, 56));
        UiBuild.Label(warn.SceneObject, "Mark", "!", 44f, Color.White, outline: 2f).Stretched();
        Body(panel, "Text", UiBuild.Term("NoAds_Disc"), new Vector2(0, 350), new Vector2(780, 120));
        w._okButton = GreenButton(panel, "Ok", new Vector2(0, 500), new Vector2(360, 130), "Window_Ok", out _);
    });

    /// <summary>
    /// Builds the rating window, where each star is both a picture in the scale and a button.
    /// </summary>
    public static Template RateUs() => new("RateUsWindow", root =>
    {
        var w = root.AddComponent<RateUsWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(980, 640));
        Ribbon(panel, "Header", "RateUs_Title", "panel_blue");
        w._closeWindow = CloseCross(panel);
        w._text = Body(panel, "Text", "", new Vector2(0, 200), new Vector2(860, 130), 44f);

        var row = panel.CreateChild("Stars");
        UiBuild.Rect(row).Place(TopCentre, Centre, new Vector2(0, 380), new Vector2(800, 150));
        var fill = row.AddComponent<StarsFill>();
        // Both arrays take their length from the window's own constant. The row is 800 wide and
        // fits five stars: the last would be at 80 + 4 * 160 = 720.
        var stars = new Image[RateUsWindow.StarCount];
        w._rateButtons = new Button[RateUsWindow.StarCount];
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i] = Icon(row, $"Star{i + 1}", "icon_star_empty", new Vector2(80 + i * 160, 0), 150f, new Vector2(0, 0.5f));
            // The button goes on the star's own object, and both arrays use the same index, so the
            // button pressed tells which star it was. StarsFill gets these same images, so a
            // change of sprite shows on the button itself.
            w._rateButtons[i] = stars[i].SceneObject.AddComponent<Button>();
            w._rateButtons[i].TargetGraphic = stars[i];
        }
        fill._stars = stars;
        fill._full = Sprite(row, "icon_star_full");
        fill._empty = Sprite(row, "icon_star_empty");
        w._scaleFill = fill;
        Body(panel, "Hint", UiBuild.Term("RateUs_Hint"), new Vector2(0, 530), new Vector2(860, 60), 34f, UiColors.TextMuted);
    });

    public static Template LocatorInfo() => new("LocatorInfoWindow", root =>
    {
        var w = root.AddComponent<LocatorInfoWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1000, 660));
        Ribbon(panel, "Header", "Radiotower_Title", "panel_blue");
        w._closeButton = CloseCross(panel);
        TowerPicture(panel, new Vector2(-330, 320));
        w._descriptionText = Body(panel, "Description", "", new Vector2(135, 320), new Vector2(620, 300), 40f, alignment: TextAlignment.Left);
        w._okButton = GreenButton(panel, "Ok", new Vector2(0, 560), new Vector2(380, 130), "Window_Ok", out _);
    });

    /// <summary>
    /// One layout serves two messages: the restored save and the new game each have a ribbon in the
    /// same place, and the shared text below is left for the window to write.
    /// </summary>
    public static Template SaveNotice() => new("SaveNoticeWindow", root =>
    {
        var w = root.AddComponent<SaveNoticeWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1000, 620));
        w._restoredHeader = Ribbon(panel, "RestoredHeader", "SaveRestored_Title", "panel_blue");
        w._newGameHeader = Ribbon(panel, "NewGameHeader", "SaveNewGame_Title", "panel_purple");
        w._closeButton = CloseCross(panel);
        w._descriptionText = Body(panel, "Description", "", new Vector2(0, 300), new Vector2(860, 300), 40f);
        w._okButton = GreenButton(panel, "Ok", new Vector2(0, 520), new Vector2(380, 130), "Window_Ok", out _);
    });

    /// <summary>
    /// Makes one hidden badge that fills the frame. An empty corner text leaves out the tag; "x2"
    /// adds it at the lower right, 6 beyond the edges.
    /// </summary>
    private static SceneObject BoosterBadge(SceneObject frame, string name, string corner)
    {
        var face = SpriteImage(frame, name, "booster_" + name).Stretched(6f);
        face.PreserveAspect = true;
        if (corner.Length > 0)
        {
            var tag = UiBuild.Image(face.SceneObject, "Corner", UiColors.ButtonPurple, 22f).At(new Vector2(1, 1), new Vector2(1, 1), new Vector2(6, 6), new Vector2(84, 56));
            UiBuild.Label(tag.SceneObject, "Text", corner, 36f, Color.White, outline: 2f).Stretched();
        }
        face.SceneObject.SetActive(false);
        return face.SceneObject;
    }

    private static BoosterCascadeSection CascadeSection(SceneObject view, int index)
    {
        var o = view.CreateChild($"Step{index + 1}");
        // The pivot is at the middle of the top edge, so x is the centre of the card: 115, 345,
        // 575 and 805 in a view 920 wide. Cards 210 wide leave gaps of 20, and the last ends at
        // 910.
        UiBuild.Rect(o).Place(new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(115 + index * 230, 0), new Vector2(210, 190));
        var card = UiBuild.Image(o, "Card", UiColors.PanelInset, 24f).Stretched();
        var circle = UiBuild.Image(o, "Circle", UiColors.Header, 26f).At(TopCentre, Centre, new Vector2(0, 34), new Vector2(52, 52));
        var section = o.AddComponent<BoosterCascadeSection>();
        section._stepNumberText = UiBuild.Label(circle.SceneObject, "Number", "", 34f, Color.White, outline: 2f).Stretched();
        section._stepCoefficientText = UiBuild.Label(o, "Coefficient", "", 58f, UiColors.ButtonPurple, outline: 0f).At(TopCentre, Centre, new Vector2(0, 100), new Vector2(200, 64));
        section._stepTimeText = UiBuild.Label(o, "Time", "", 34f, UiColors.TextMuted).At(TopCentre, Centre, new Vector2(0, 156), new Vector2(200, 44)).Fit(22f);
        // The share of the bar that belongs to this step: 0.25, 0.5, 0.75 and 1 for indices 0 to
        // 3. The division is by 4f, since whole numbers would give 0 for the first three.
        section._stepFill = (index + 1) / 4f;
        _ = card;
        return section;
    }

    /// <summary>
    /// Draws the tower from simple shapes around the given centre. The parts inside are anchored to
    /// the lower edge of the frame, so a negative y lifts them: the ground lies on the edge, and
    /// the mast and the coin stand above it.
    /// </summary>
    private static void TowerPicture(SceneObject panel, Vector2 centre)
    {
        var frame = UiBuild.Image(panel, "Tower", Color.FromHex("#BFE3FF"), 36f).At(TopCentre, Centre, centre, new Vector2(240, 300));
        var o = frame.SceneObject;
        UiBuild.Image(o, "Ground", Color.FromHex("#7CC36A"), 30f).At(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(240, 60));
        Icon(o, "Mast", "icon_radio_tower", new Vector2(0, -128), 200f, new Vector2(0.5f, 1f));
        Coin(o, new Vector2(78, -92), 60f, new Vector2(0.5f, 1f));
    }
}
