/*
 * Checks the path of the desktop settings in both directions: from stored preferences into audio,
 * display, number notation and interface scale, and from controls or outside changes back into the
 * preferences. SettingsGame takes the preferences as JSON text, so a test can start the game with
 * any stored values, including senseless ones. The later tests look at what two of the settings do
 * on screen: how money is written, and how large the display and windows may grow.
 */
using System.Numerics;
using Content.Windows;
using Sources.Game;
using Sources.GraphicInterface.Setupable;
using Sources.Utils;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Settings;

/// <summary>
/// Preferences and the number notation are static, as is PortfolioManager, so this class shares the
/// collection that keeps such tests from running side by side.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class DesktopSettingsTests
{
    /// <summary>
    /// Each stored value differs from its default, so a setting that was not applied at the start
    /// would show. The second half changes the settings through the window and checks both the
    /// effect and the stored value.
    /// </summary>
    [Fact]
    public void Stored_settings_are_applied_at_start_and_every_change_at_once_and_kept()
    {
        using var g = new SettingsGame($$"""
            {"{{DesktopSettings.SOUNDS_VOLUME_KEY}}": 0.25, "{{DesktopSettings.MUSIC_VOLUME_KEY}}": 0.5,
             "{{DesktopSettings.NOTATION_KEY}}": "scientific", "{{DesktopSettings.INTERFACE_SCALE_KEY}}": 120,
             "{{DesktopSettings.WINDOW_MODE_KEY}}": "fullscreen", "{{DesktopSettings.FRAME_CAP_KEY}}": 30}
            """);
        var d = g.Desktop;
        var display = g.Game.Resolve<IDisplayControl>();
        var audio = g.Game.Resolve<AudioManager>();
        Assert.Equal((0.25f, 0.5f), (audio.SoundsVolume, audio.MusicVolume));
        Assert.Equal(NumberNotation.Scientific, NumericsExtensions.Notation);
        Assert.Equal(1.2f, RenderRegistry.Of(g.Game.World).InterfaceScale, 3);
        Assert.True(display.Fullscreen);
        Assert.Equal(30, display.FrameCap);
        Assert.DoesNotContain(g.Game.Portfolio.Log.Entries, e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning && e.Message.Contains(Preferences.FileName));

        // Through the window's controls.
        var w = g.OpenSettings();
        Assert.Equal(0.25f, w._soundsVolume!.Value);
        Assert.Equal("120 %", w._scaleText!.Text);
        // Four clicks from 120 are enough to reach the top of 150, where the button turns itself
        // off.
        w._scaleUpButton!.Click();
        w._scaleUpButton.Click();
        w._scaleUpButton.Click();
        w._scaleUpButton.Click();
        Assert.Equal(150, d.InterfaceScalePercent);
        Assert.False(w._scaleUpButton.Interactable);
        Assert.Equal(150, Preferences.GetInt(DesktopSettings.INTERFACE_SCALE_KEY));
        // The button goes round the caps: 30 becomes 60, and 60 becomes 0, which the display takes
        // as no limit and the window shows as Unlimited.
        w._frameCapButton!.Click();
        Assert.Equal((60, 60), (display.FrameCap, Preferences.GetInt(DesktopSettings.FRAME_CAP_KEY)));
        w._frameCapButton.Click();
        Assert.Equal(0, display.FrameCap);
        Assert.Equal("Unlimited", w._frameCapText!.Text);
        w._windowModeButton!.Click();
        Assert.False(display.Fullscreen);
        Assert.Equal("window", Preferences.GetString(DesktopSettings.WINDOW_MODE_KEY));
        w._notationButton!.Click();
        Assert.Equal(NumberNotation.Letters, NumericsExtensions.Notation);

        // A drag moves the volume at once; it is kept when the pointer lets go.
        w._musicVolume!.Value = 0.1f;
        Assert.Equal(0.1f, audio.MusicVolume);
        Assert.Equal(0.5f, Preferences.GetFloat(DesktopSettings.MUSIC_VOLUME_KEY));
        w._musicVolume.OnValueCommitted.Invoke(0.1f);
        Assert.Equal(0.1f, Preferences.GetFloat(DesktopSettings.MUSIC_VOLUME_KEY), 3);
    }

    /// <summary>
    /// The settings have to notice a change of window mode they did not make, since a key can flip
    /// it directly on the display. They see it at the next step, not at the moment of the change,
    /// hence the Step after each flip.
    /// </summary>
    [Fact]
    public void A_window_mode_flipped_outside_the_settings_is_stored_and_shown_but_a_fullscreen_start_is_not_stored()
    {
        using var g = new SettingsGame();
        var display = g.Game.Resolve<IDisplayControl>();
        var w = g.OpenSettings();
        Assert.Equal("In a window", w._windowModeText!.Text);

        // F11: the window goes fullscreen without the settings' doing.
        display.Fullscreen = true;
        g.Step();
        Assert.Equal("fullscreen", Preferences.GetString(DesktopSettings.WINDOW_MODE_KEY));
        Assert.Equal("Fullscreen", w._windowModeText.Text);
        display.Fullscreen = false;
        g.Step();
        Assert.Equal("window", Preferences.GetString(DesktopSettings.WINDOW_MODE_KEY));
        Assert.Equal("In a window", w._windowModeText.Text);

        // A run started fullscreen (--fullscreen) is not a choice of the player's: nothing is stored for it.
        Preferences.DeleteKey(DesktopSettings.WINDOW_MODE_KEY);
        display.Fullscreen = true;
        // Applying the settings again, as at a start, takes the current fullscreen state as the
        // starting point, so the steps that follow find no change to store.
        g.Desktop.ApplyStored();
        g.Step(3);
        Assert.False(Preferences.HasKey(DesktopSettings.WINDOW_MODE_KEY));
    }

    /// <summary>
    /// One senseless value for each of the six settings: a number out of range, one that is not
    /// among the choices, an unknown word or a wrong type. None may stop the start or spoil another
    /// setting.
    /// </summary>
    [Fact]
    public void A_stored_value_that_makes_no_sense_gets_one_line_and_its_default()
    {
        using var g = new SettingsGame($$"""
            {"{{DesktopSettings.SOUNDS_VOLUME_KEY}}": 3.5, "{{DesktopSettings.MUSIC_VOLUME_KEY}}": "loud",
             "{{DesktopSettings.NOTATION_KEY}}": "roman", "{{DesktopSettings.INTERFACE_SCALE_KEY}}": 400,
             "{{DesktopSettings.WINDOW_MODE_KEY}}": true, "{{DesktopSettings.FRAME_CAP_KEY}}": 45}
            """);
        var d = g.Desktop;
        Assert.Equal((1f, 1f, NumberNotation.Letters, 100, false, 60),
            (d.SoundsVolume, d.MusicVolume, d.Notation, d.InterfaceScalePercent, d.Fullscreen, d.FrameCap));
        Assert.Equal(1f, RenderRegistry.Of(g.Game.World).InterfaceScale);
        var lines = g.Game.Portfolio.Log.Entries
            .Where(e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning && e.Message.StartsWith(Preferences.FileName)).Select(e => e.Message).ToList();
        (string Key, string Shown)[] expected =
        [
            (DesktopSettings.SOUNDS_VOLUME_KEY, "3.5"), (DesktopSettings.MUSIC_VOLUME_KEY, "\"loud\""), (DesktopSettings.NOTATION_KEY, "\"roman\""),
            (DesktopSettings.INTERFACE_SCALE_KEY, "400"), (DesktopSettings.WINDOW_MODE_KEY, "true"), (DesktopSettings.FRAME_CAP_KEY, "45"),
        ];
        // Each key gets exactly one warning that quotes the value as it stands in the JSON,
        // strings with their quotes; the total count then rules out any further lines.
        foreach (var (key, shown) in expected)
            Assert.Single(lines, l => l.Contains($"\"{key}\" is {shown},"));
        Assert.Equal(expected.Length, lines.Count);
    }

    /// <summary>
    /// Texts already on screen must be rewritten when the notation changes, even though the amounts
    /// behind them did not. Both notations cut instead of rounding: 98,765,432 is $98,7 M and
    /// $9.87e7.
    /// </summary>
    [Fact]
    public void The_notation_setting_changes_every_money_text_at_once()
    {
        using var g = new SettingsGame();
        var hud = g.Hud;
        Sources.Game.Saves.PortfolioManager.Money.Value = 1_234_567;
        g.Step();
        Assert.Equal("$1,2 M", hud._moneyText.Text);
        // The next location's price in the row (the first upgrade still costs less than a thousand).
        var price = hud.locationButtons.Select(b => b._locationPriceText).First(l => l != null && l.Text.Contains(' '))!;
        var lettersPrice = price.Text;
        var window = g.Ui.Show<LevelUpWindow>(new Sources.GraphicInterface.Setups.LevelUpWindowSetup { Reward = 98_765_432, NextLocationLevelsToUnlock = -1 }, CanvasType.BottomCanvas)!;
        Assert.Equal("$98,7 M", window._rewardText.Text);

        g.Desktop.SetNotation(NumberNotation.Scientific);
        g.Step();
        Assert.Equal("$1.23e6", hud._moneyText.Text);
        Assert.Equal("$9.87e7", window._rewardText.Text);
        Assert.NotEqual(lettersPrice, price.Text);
        Assert.Matches(@"^\d(\.\d+)?e\d+$", price.Text);
        Assert.Equal("scientific", Preferences.GetString(DesktopSettings.NOTATION_KEY));

        // Going back must give the very same texts as before.
        g.Desktop.SetNotation(NumberNotation.Letters);
        g.Step();
        Assert.Equal("$1,2 M", hud._moneyText.Text);
        Assert.Equal(lettersPrice, price.Text);
    }

    /// <summary>
    /// Below 1000 the digits stay as they are. From there on at most two decimals are kept and
    /// zeros at the end dropped, so 1000 gives 1e3 but 1050 gives 1.05e3. Cutting goes toward zero
    /// and the sign stays: -45600 is -4.56e4.
    /// </summary>
    public static readonly TheoryData<string, string> Scientific = new()
    {
        { "999", "999" },
        { "1000", "1e3" },
        { "1500", "1.5e3" },
        { "1050", "1.05e3" },
        { "1234567", "1.23e6" },
        { "1239999", "1.23e6" }, // truncated, never rounded up
        { "-45600", "-4.56e4" },
        { "1" + new string('0', 75), "1e75" },
    };

    /// <summary>
    /// Both ToUIString overloads, for BigInteger and for a string of digits, must give the same
    /// text. The notation is static, so it is put back even when an assertion fails; otherwise
    /// later tests would format in the wrong style.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scientific))]
    public void Scientific_notation_writes_three_figures_and_the_power(string digits, string expected)
    {
        var before = NumericsExtensions.Notation;
        try
        {
            NumericsExtensions.Notation = NumberNotation.Scientific;
            Assert.Equal(expected, System.Numerics.BigInteger.Parse(digits).ToUIString());
            Assert.Equal(expected, digits.ToUIString());
        }
        finally
        {
            NumericsExtensions.Notation = before;
        }
    }

    /// <summary>
    /// The chosen percentage is only a wish: each canvas multiplies its base factor by it, then
    /// stops where its content would no longer fit.
    /// </summary>
    [Fact]
    public void The_interface_size_scales_the_display_and_the_windows_only_as_far_as_they_fit()
    {
        using var g = new SettingsGame();
        var registry = RenderRegistry.Of(g.Game.World);
        var hud = g.Ui.HUDCanvas!.GetComponent<Canvas>()!;
        var windows = g.Ui._transforms[(int)CanvasType.BottomCanvas]!.GetComponent<Canvas>()!;
        var screen = new Vector2(1280, 720);
        // Measured before any change, at the default of 100 percent, so the later factors can be
        // compared with them.
        float hudBase = hud.ScaleFactorFor(screen), windowBase = windows.ScaleFactorFor(screen);

        g.Desktop.SetInterfaceScale(80);
        Assert.Equal(hudBase * 0.8f, hud.ScaleFactorFor(screen), 4);
        Assert.Equal(windowBase * 0.8f, windows.ScaleFactorFor(screen), 4);
        g.Desktop.SetInterfaceScale(150);
        // The registry keeps the full 1.5; the limit is applied by each canvas when it works out
        // its factor for a given screen.
        Assert.Equal(1.5f, registry.InterfaceScale);
        // The display stops where its right-hand column still fits from top to bottom.
        Assert.Equal(720f / global::Content.Hud.HudReflow.FitHeight, hud.ScaleFactorFor(screen), 4);
        // A taller screen lets it grow until the top row fills the width.
        Assert.Equal(1280f / global::Content.Hud.HudReflow.FitWidth, hud.ScaleFactorFor(new Vector2(1280, 1024)), 4);
        // The tallest window still fits the screen.
        Assert.Equal(720f / UiManagerFactory.WindowFitHeight, windows.ScaleFactorFor(screen), 4);
        // A percentage below the range is raised to the lowest allowed, 80, instead of being
        // refused.
        g.Desktop.SetInterfaceScale(10);
        Assert.Equal(80, g.Desktop.InterfaceScalePercent);
    }
}
