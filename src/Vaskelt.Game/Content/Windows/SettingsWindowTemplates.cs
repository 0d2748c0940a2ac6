/*
 * Builds the object trees of three modal windows in code: each public method returns a Template
 * whose delegate adds the window component to the root, lays out panel and controls, and stores
 * the created parts in that component's fields. Private helpers make the repeated rows and cards
 * and append a FontItem for the labels they create to one list per window. Fonts then hands that
 * list to a FontController, together with a configuration giving every offered language the same
 * font and outlines, so it has to run after the helpers. Positions are offsets from the parent's
 * anchor, and a larger y lies lower in the panel.
 */
using System.Numerics;
using Content.Scenes;
using Content.Sprites;
using Installers;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using static Content.Windows.WindowLayout;

namespace Content.Windows;

/// <summary>The layouts of the settings, language and cheat windows.</summary>
internal static class SettingsWindowTemplates
{
    /// <summary>
    /// Left edge of a caption, measured from the centre of its row. Rows are 1200 wide and so run
    /// from -600 to 600, which leaves a margin of 40. Caption also compares against this value to
    /// choose the label's width.
    /// </summary>
    private const float RowCaptionX = -560f;
    private const float CaptionSize = 44f;

    public static Template Settings() => new("SettingsWindow", root =>
    {
        var w = root.AddComponent<SettingsWindow>();
        Modal(root, w);
        SafeArea(root);
        var panel = Panel(root, new Vector2(1280, 980));
        Ribbon(panel, "Header", "Settings_Title", "panel_blue");
        w._closeWindow = CloseCross(panel);
        var fonts = new List<FontItem>();

        // Sounds and music: the icon, the caption (a hidden handle of the switch), the switch, the volume.
        (w._soundsSwitch, w._soundsVolume) = SwitchRow(panel, "Sounds", "icon_sound", "Settings_Sounds", 170, fonts);
        (w._musicSwitch, w._musicVolume) = SwitchRow(panel, "Music", "icon_music", "Settings_Music", 290, fonts);
        Separator(panel, "Separator", 365, 1160);

        // From here the rows are 110 apart, exactly the row height set in Caption, so they touch
        // without overlapping: this one covers 380 to 490 and the last, at 765, ends at 820, where
        // the 120 high buttons centred on 880 begin. A new row means moving everything below it
        // and checking the panel height of 980.
        w._notationButton = ChoiceRow(panel, "Notation", "Settings_Notation", 435, out w._notationText, fonts);
        var scaleRow = Caption(panel, "Scale", "Settings_Scale", 545, fonts);
        // The three parts share the right side of the row with gaps of 15: this button spans 95 to
        // 205, the value 220 to 440 and the other button 455 to 565, measured from the row's
        // centre.
        w._scaleDownButton = Button(scaleRow, "Smaller", "button_purple", new Vector2(150, 0), new Vector2(110, 96), "−", out _, out _, anchor: Centre);
        w._scaleText = UiBuild.Label(scaleRow, "Value", "100 %", 48f, UiColors.TextDark).At(Centre, Centre, new Vector2(330, 0), new Vector2(220, 90));
        w._scaleUpButton = Button(scaleRow, "Larger", "button_purple", new Vector2(510, 0), new Vector2(110, 96), "+", out _, out _, anchor: Centre);
        w._windowModeButton = ChoiceRow(panel, "WindowMode", "Settings_WindowMode", 655, out w._windowModeText, fonts);
        w._frameCapButton = ChoiceRow(panel, "FrameCap", "Settings_FrameCap", 765, out w._frameCapText, fonts);

        // The language button shows the flag and name of the language in use.
        w._changeLanguageButton = Button(panel, "Language", "button_green", new Vector2(-250, 880), new Vector2(500, 120), "", out var languageLabel, out _);
        // The label is shifted right and given a fixed size to leave room for the flag at the
        // button's left edge. The flag is then added to the label's parent, making it a sibling
        // that doesn't move with the label.
        languageLabel.RectTransform.AnchoredPosition = new Vector2(50, -4);
        languageLabel.RectTransform.SizeDelta = new Vector2(320, 90);
        w._languageName = languageLabel;
        w._languageFlag = UiBuild.Image(languageLabel.SceneObject.Parent!, "Flag", Color.White, 6f).At(new Vector2(0, 0.5f), Centre, new Vector2(90, -2), new Vector2(108, 72));
        // One entry per offered language, keyed by the language itself. FlagButton tests the same
        // lookup for null, so code reading an entry should expect a language without a picture.
        foreach (var language in Localization.Languages) w._flags[language] = Sprite(panel, SettingsSprites.FlagId(language));
        w._cheatsButton = Button(panel, "Cheats", "button_purple", new Vector2(250, 880), new Vector2(440, 120),
            UiBuild.Term("Settings_Cheats"), out var cheatsLabel, out _);
        fonts.Add(new FontItem { Text = languageLabel, Color = OutlineColor.Black });
        fonts.Add(new FontItem { Text = cheatsLabel, Color = OutlineColor.Black });
        // The button is built inactive, so it stays hidden until something activates it.
        w._cheatsButton.SceneObject.SetActive(false);
        w._cheatSequence = CheatsConfig.LoadSequence();
        // Has to stay last: the items are copied out of the list at this point, and a label added
        // to it afterwards would not reach the FontController.
        Fonts(root, fonts);
    });

    public static Template Language() => new("ChooseTheLanguageWindow", root =>
    {
        var w = root.AddComponent<ChooseTheLanguageWindow>();
        Modal(root, w);
        SafeArea(root);
        var languages = Localization.Languages;
        // Each card gets 300 units and the sides share 120, but the panel never gets narrower than
        // 760. Two languages need 720 and get 760; three get 1020.
        float width = Math.Max(760f, 120f + languages.Count * 300f);
        var panel = Panel(root, new Vector2(width, 560));
        Ribbon(panel, "Header", "Language_Title", "panel_blue", 600f);
        w._closeButton = CloseCross(panel);
        var fonts = new List<FontItem>();
        for (int i = 0; i < languages.Count; i++)
        {
            // Centres the row of cards around zero: two languages land at -150 and 150, three at
            // -300, 0 and 300. Cards are 260 wide, so the step of 300 leaves a gap of 40.
            float x = (i - (languages.Count - 1) * 0.5f) * 300f;
            // The index goes along because FlagButton uses it to pick the translation column, so
            // it must remain the language's position in Localization.Languages.
            w.flagButtons.Add(FlagButton(panel, languages[i], i, new Vector2(x, 300), fonts));
        }
        Fonts(root, fonts);
    });

    public static Template Cheats() => new("CheatsWindow", root =>
    {
        var w = root.AddComponent<CheatsWindow>();
        Modal(root, w);
        SafeArea(root);
        var panel = Panel(root, new Vector2(1400, 880));
        Ribbon(panel, "Header", "Cheats_Title", "panel_red");
        w._closeButton = CloseCross(panel);
        w._debugModeText = UiBuild.Label(panel, "DebugMode", "", 46f, UiColors.TextDark).At(TopCentre, Centre, new Vector2(0, 150), new Vector2(1200, 70));

        // Size of every button in the grid; with steps of 430 across and 124 down it leaves gaps
        // of 30 and 20.
        var size = new Vector2(400, 104);
        (string Term, string Sprite, Action<CheatsWindow> Run)[] buttons =
        [
            ("Cheats_AddALotMoney", "button_green", c => c.AddALotMoney()),
            ("Cheats_Add1TMoney", "button_green", c => c.Add1TMoney()),
            ("Cheats_Add1KMoney", "button_green", c => c.Add1KMoney()),
            ("Cheats_ResetMoney", "button_purple", c => c.ResetMoney()),
            ("Cheats_Add10Levels", "button_green", c => c.Add10Levels()),
            ("Cheats_Add10Boxes", "button_green", c => c.Add10Boxes()),
            ("Challenge_Zombie_Name", "button_purple", c => c.StartChallenge((int)ChallengeType.Zombie)),
            ("Challenge_Race_Name", "button_purple", c => c.StartChallenge((int)ChallengeType.Race)),
            ("Challenge_Boom_Name", "button_purple", c => c.StartChallenge((int)ChallengeType.Bomb)),
            ("Challenge_Towers_Name", "button_purple", c => c.StartChallenge((int)ChallengeType.Towers)),
            ("Cheats_SwitchDebugMode", "button_green", c => c.SwitchDebugMode()),
            ("Cheats_MediationDebugger", "button_green", c => c.ShowMediationDebugger()),
            ("Cheats_ClearPrefs", "button_purple", c => c.ClearPlayerPrefs()),
            ("Cheats_ResetGame", "button_purple", c => c.ResetGame()),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (term, sprite, run) = buttons[i];
            // Fills three columns row by row, so the table's order decides the placing. The
            // remainder gives x of -430, 0 or 430, and the integer division gives the row: entry 7
            // is in the middle column of the third row, at (0, 498).
            var position = new Vector2((i % 3 - 1) * 430f, 250 + i / 3 * 124f);
            // Object names drop the "Cheats_" prefix, while the challenge terms have none and keep
            // their full text. The label still uses the complete term.
            var button = Button(panel, term.Replace("Cheats_", ""), sprite, position, size, UiBuild.Term(term), out var label, out _);
            label.FontSize = 40f;
            // The action is only stored beside its button here, not attached to it. It takes the
            // window as an argument, so the table needs no reference to this instance.
            w._buttons.Add((button, run));
        }
        // Takes the free last cell of the grid: the 14 buttons end in the middle column of the
        // fifth row, and (430, 746) is the cell to the right of it. A fifteenth button would land
        // on this text.
        w._mediationText = UiBuild.Label(panel, "Mediation", "", 34f, UiColors.TextDark, TextAlignment.Left)
            .At(TopCentre, Centre, new Vector2(430, 746), new Vector2(400, 110)).Fit(20f);
    });

    /// <summary>
    /// Builds one sound row and returns the switch and the volume slider for the caller to store.
    /// The two are separate Slider components, each with its own fill and handle, and both start at
    /// 1.
    /// </summary>
    private static (SlidingSwitch, Slider) SwitchRow(SceneObject panel, string name, string icon, string term, float y, List<FontItem> fonts)
    {
        // Moves the caption 110 to the right to make room for the icon. The changed x also makes
        // Caption choose the narrow label, from -450 to -150, which ends before the switch begins
        // at -110.
        var row = Caption(panel, name, term, y, fonts, captionX: RowCaptionX + 110);
        Icon(row, "Icon", icon, new Vector2(RowCaptionX + 40, 0), 92f, Centre);
        // Relies on the child name that Caption gives its label; renaming it there would make this
        // lookup fail.
        var caption = row.FindChild("Caption")!;
        var hidden = caption.AddComponent<Button>();
        // The label must take pointer hits for the button on the same object to be pressed, and
        // the scale of 1 below keeps the text from changing size while it is held.
        caption.GetComponent<Label>()!.RaycastTarget = true;
        hidden.PressedScale = 1f;

        // The switch: a pill track with the handle riding on a slider between its ends.
        var track = SpriteImage(row, "Switch", "bar_back").At(Centre, Centre, new Vector2(-20, 0), new Vector2(180, 84));
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = track;
        var fill = SpriteImage(track.SceneObject, "Fill", "bar_fill_blue").Stretched(6f);
        slider.FillRect = fill.RectTransform;
        var area = track.SceneObject.CreateChild("HandleArea");
        // The inset of 42 is half the handle's width of 84. The handle's centre therefore travels
        // 96 of the track's 180 units, and its edges stop flush with the ends of the track. Change
        // the two sizes together.
        UiBuild.Rect(area).Stretch(42f);
        var handle = SpriteImage(area, "Handle", "switch_handle_on").At(Centre, Centre, Vector2.Zero, new Vector2(84, 84));
        slider.HandleRect = handle.RectTransform;
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        var handleButton = handle.SceneObject.AddComponent<Button>();
        handleButton.TargetGraphic = handle;
        var sw = track.SceneObject.AddComponent<SlidingSwitch>();
        (sw._slider, sw._handle, sw._hiddenHandle) = (slider, handleButton, hidden);
        var changer = track.SceneObject.AddComponent<SliderImageChanger>();
        (changer._slider, changer._sliderHandle) = (slider, handle);
        changer._zeroSprite = Sprite(row, "switch_handle_off");
        changer._oneSprite = Sprite(row, "switch_handle_on");
        // Sets the starting position without raising a change event. The handle was created with
        // the "on" sprite, so picture and value already agree.
        slider.SetValueWithoutNotify(1f);

        // The volume beside it.
        var volumeBack = SpriteImage(row, "Volume", "bar_back").At(Centre, Centre, new Vector2(380, 0), new Vector2(380, 48));
        var volume = volumeBack.SceneObject.AddComponent<Slider>();
        volume.TargetGraphic = volumeBack;
        var volumeFill = SpriteImage(volumeBack.SceneObject, "Fill", "bar_fill_blue").Stretched(4f);
        volume.FillRect = volumeFill.RectTransform;
        var knobArea = volumeBack.SceneObject.CreateChild("HandleArea");
        // The inset of 24 is less than half of the 64 wide knob, so at either end the knob reaches
        // 8 units past the track.
        UiBuild.Rect(knobArea).Stretch(24f);
        var knob = SpriteImage(knobArea, "Handle", "switch_handle_on").At(Centre, Centre, Vector2.Zero, new Vector2(64, 64));
        // Lets the pointer through to the track, which is the slider's target graphic. The
        // switch's handle differs because it carries a button of its own.
        knob.RaycastTarget = false;
        volume.HandleRect = knob.RectTransform;
        volume.SetValueWithoutNotify(1f);
        return (sw, volume);
    }

    /// <summary>A row: the caption on the left, a wide button with its value on the right.</summary>
    private static Button ChoiceRow(SceneObject panel, string name, string term, float y, out Label value, List<FontItem> fonts)
    {
        // Caption registers its own label for fonts; the value label is added separately below
        // because it needs the black outline on the purple button.
        var row = Caption(panel, name, term, y, fonts);
        var button = Button(row, "Choice", "button_purple", new Vector2(330, 0), new Vector2(500, 96), "", out value, out _, anchor: Centre);
        value.FontSize = 42f;
        fonts.Add(new FontItem { Text = value, Color = OutlineColor.Black });
        return button;
    }

    /// <summary>
    /// Creates the row and its caption, registers the caption without an outline, and returns the
    /// row so that callers can add their controls to it.
    /// </summary>
    private static SceneObject Caption(SceneObject panel, string name, string term, float y, List<FontItem> fonts, float captionX = RowCaptionX)
    {
        var row = panel.CreateChild(name);
        UiBuild.Rect(row).Place(TopCentre, Centre, new Vector2(0, y), new Vector2(1200, 110));
        // The label is anchored by its left edge, so captionX is where the text starts. The
        // default x gives a width of 580, ending at 20, and any other x gives 300. Text that is
        // too long is fitted down, with 28 as the limit.
        var caption = UiBuild.Label(row, "Caption", UiBuild.Term(term), CaptionSize, UiColors.TextDark, TextAlignment.Left)
            .At(Centre, new Vector2(0, 0.5f), new Vector2(captionX, 0), new Vector2(captionX == RowCaptionX ? 580f : 300f, 100)).Fit(28f);
        fonts.Add(new FontItem { Text = caption, Color = OutlineColor.None });
        return row;
    }

    /// <summary>
    /// Builds a language's card and returns its pick component, with the selection mark hidden. The
    /// index must match the language's place in Localization.Languages, as the translations are
    /// read by it.
    /// </summary>
    private static LanguagePickButton FlagButton(SceneObject panel, string language, int index, Vector2 position, List<FontItem> fonts)
    {
        var card = UiBuild.Image(panel, "Flag" + language, UiColors.PanelInset, 30f).At(TopCentre, Centre, position, new Vector2(260, 300));
        // Reaches 10 units beyond the card on every side, 280 by 320 in all. The face created next
        // has the card's colour and size, so only the rim is left to show as a frame.
        var selected = UiBuild.Image(card.SceneObject, "Selected", UiColors.BarUnlocked, 34f).Stretched(-10f);
        UiBuild.Image(card.SceneObject, "Face", UiColors.PanelInset, 30f).Stretched();
        var flag = UiBuild.Image(card.SceneObject, "Picture", Color.White).At(TopCentre, Centre, new Vector2(0, 110), new Vector2(216, 144));
        flag.Sprite = Sprite(panel, SettingsSprites.FlagId(language));
        if (flag.Sprite == null)
        {
            // A language without a painted flag still gets a card: its code on a plain field.
            flag.Color = UiColors.Header;
            // Falls back to the language key when the table has no code for this column. Invariant
            // upper-casing keeps the result independent of the system's culture.
            UiBuild.Label(flag.SceneObject, "Code", (Localization.Table.Translate(Localization.LanguageCodeTerm, index) ?? language).ToUpperInvariant(),
                64f, Color.White, outline: 4f).Stretched();
        }
        // Reads the name by the card's own index instead of using a term, so the text doesn't
        // depend on the language in use. The key stands in when there is no translation.
        var name = UiBuild.Label(card.SceneObject, "Name", Localization.Table.Translate("Language_Name", index) ?? language, 44f, UiColors.TextDark)
            .At(TopCentre, Centre, new Vector2(0, 240), new Vector2(240, 70)).Fit(26f);
        fonts.Add(new FontItem { Text = name, Color = OutlineColor.None });
        // A child of the selection image, so switching that one object on or off covers the check
        // mark too.
        UiBuild.Image(selected.SceneObject, "Check", Color.White).At(new Vector2(1, 0), Centre, new Vector2(-14, 14), new Vector2(76, 76)).Sprite = Sprite(panel, "icon_check");
        // This is the image on the card object itself, not the child named "Face".
        var face = card.SceneObject.GetComponent<Image>()!;
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var pick = card.SceneObject.AddComponent<LanguagePickButton>();
        pick.languageKey = language;
        (pick._selectedImage, pick._flagButton) = (selected.SceneObject, button);
        selected.SceneObject.SetActive(false);
        return pick;
    }

    /// <summary>
    /// The root's own rectangle is the one handed to the safe area component, so it applies to the
    /// whole window content and not just to the panel.
    /// </summary>
    private static void SafeArea(SceneObject root) => root.AddComponent<CanvasSafeArea>()._panel = UiBuild.Rect(root);

    private static void Fonts(SceneObject root, List<FontItem> items)
    {
        var controller = root.AddComponent<FontController>();
        controller._fontConfig = FontConfigs.Shipped();
        controller.fontItems.AddRange(items);
    }
}

/// <summary>The fonts of the offered languages: DejaVu Sans draws both Latin and Cyrillic, with the game's outlines.</summary>
internal static class FontConfigs
{
    /// <summary>
    /// Builds a new configuration on each call, so windows don't share one. Every language gets an
    /// entry with all four outline colours, although the labels registered above use only None and
    /// Black; a label with another OutlineColor value would need an entry here.
    /// </summary>
    public static FontControllerConfig Shipped()
    {
        var config = new FontControllerConfig();
        foreach (var language in Localization.Languages)
        {
            config.FontConfigurationList.Add(new FontConfiguration
            {
                fontLocalizationKey = language,
                fontAsset = Font.Default,
                fontMaterialConfiguration =
                [
                    new FontMaterials { outlineColor = OutlineColor.None, materialForFont = new FontMaterial(Color.Black, 0f) },
                    new FontMaterials { outlineColor = OutlineColor.Black, materialForFont = new FontMaterial(UiColors.Outline, 4f) },
                    new FontMaterials { outlineColor = OutlineColor.Blue, materialForFont = new FontMaterial(UiColors.Header, 4f) },
                    new FontMaterials { outlineColor = OutlineColor.Purple, materialForFont = new FontMaterial(UiColors.ButtonPurple, 4f) },
                ],
            });
        }
        return config;
    }
}
