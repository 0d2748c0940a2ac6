/*
 * Checks how the game language is chosen at start, switched by a flag button and carried through
 * to labels and fonts. The window tests drive a composed game through SettingsGame, whose Dispose
 * puts the language back, while the start tests use a bare PortfolioFixture and restore it
 * themselves in a finally block. Both work on the process-wide Localization and Preferences, so
 * the class sits in the portfolio collection, whose tests xUnit does not run in parallel with one
 * another. The helpers gather components from the scene roots, so a test can compare the whole
 * screen before and after a switch.
 */
using System.Text.RegularExpressions;
using Sources.Core;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.Signals;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Settings;

[Collection(PortfolioCollection.Name)]
public partial class LanguageTests
{
    /// <summary>
    /// Needs the settings window to be open already. Two frames pass before the lookup, and a
    /// missing window throws here instead of surfacing later as a null reference.
    /// </summary>
    private static ChooseTheLanguageWindow OpenLanguageWindow(SettingsGame g, SettingsWindow settings)
    {
        settings._changeLanguageButton.Click();
        g.Step(2);
        return g.Ui.GetWindow<ChooseTheLanguageWindow>() ?? throw new InvalidOperationException("No language window.");
    }

    [Fact]
    public void Picking_a_flag_switches_remembers_announces_once_and_closes()
    {
        using var g = new SettingsGame();
        var settings = g.OpenSettings();
        var window = OpenLanguageWindow(g, settings);
        Assert.Equal(["English", "Russian"], window.flagButtons.Select(f => f.languageKey));
        Assert.Equal([true, false], window.flagButtons.Select(f => f.IsSelected));
        var fonts = All<FontController>(g);
        Assert.NotEmpty(fonts);
        // Counts are taken once the windows are up, so the later comparison measures the switch
        // alone. The list keeps the order of fonts, which the Zip below relies on to pair a
        // controller with its own earlier count.
        var appliedBefore = fonts.Select(f => f.AppliedCount).ToList();
        int signals = 0;
        g.Game.Resolve<SignalBus>().Subscribe<LanguageSwichedSignal>(() => signals++);

        // The language in use: nothing happens at all.
        window.flagButtons[0]._flagButton.Click();
        g.Step();
        Assert.Equal(0, signals);
        Assert.False(Preferences.HasKey(LanguagePickButton.LANGUAGE_KEY));
        Assert.False(window.IsHidden);

        // No frame is stepped before the checks that follow, so storing, announcing, restyling the
        // fonts and hiding the window must be done inside the click itself. The signal count of 1
        // also proves that the earlier click on the language in use sent nothing.
        window.flagButtons[1]._flagButton.Click();
        Assert.Equal(1, signals);
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Equal("Russian", Preferences.GetString(LanguagePickButton.LANGUAGE_KEY));
        Assert.True(window.IsHidden);
        Assert.True(window.flagButtons[1].IsSelected);
        Assert.All(fonts.Zip(appliedBefore), p => Assert.Equal(p.Second + 1, p.First.AppliedCount));
        // The label in the settings window is read after one more frame, unlike the state checked
        // above.
        g.Step();
        Assert.Equal("Русский", settings._languageName!.Text);
    }

    /// <summary>
    /// A stored value that cannot be used falls through to the system locale and leaves a warning:
    /// "Klingon" with ru_RU gives Russian, and the number 7 with de_DE gives English because German
    /// is not offered. A missing value falls through silently, and "english" is accepted whatever
    /// its case.
    /// </summary>
    public static readonly TheoryData<string?, string?, string, bool> Starts = new()
    {
        // stored preference (raw JSON), system locale, language, warned
        { null, "ru_RU.UTF-8", "Russian", false },
        { null, "ru-RU", "Russian", false },
        { null, "de_DE.UTF-8", "English", false },
        { null, "C", "English", false },
        { null, "", "English", false },
        { "\"Russian\"", "en_US.UTF-8", "Russian", false },
        { "\"english\"", "ru_RU", "English", false },
        { "\"Klingon\"", "ru_RU", "Russian", true },
        { "7", "de_DE", "English", true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_start_takes_the_picked_language_else_the_system_one_where_offered(string? stored, string? locale, string expected, bool warned)
    {
        using var portfolio = new PortfolioFixture();
        var before = Localization.CurrentLanguage;
        try
        {
            if (stored != null)
            {
                Directory.CreateDirectory(portfolio.DataDir);
                // The value goes in as raw JSON, so a string row brings its own quotes and the row
                // 7 yields {"Language": 7}, a value of the wrong type. Reload then makes
                // Preferences read the file written directly to disk.
                File.WriteAllText(Path.Combine(portfolio.DataDir, Preferences.FileName), $$"""{"Language": {{stored}}}""");
                Preferences.Reload();
            }
            Assert.Equal(expected, LanguageAtStart.Apply(locale));
            Assert.Equal(expected, Localization.CurrentLanguage);
            var warnings = portfolio.Log.Entries.Where(e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning).Select(e => e.Message).ToList();
            if (warned) Assert.Contains(warnings, m => m.Contains("preferences.json") && m.Contains("\"Language\""));
            else Assert.Empty(warnings);
            // The key is expected even in the rows that warn, so an unusable value is passed over
            // but left in the store.
            Assert.Equal(stored != null, Preferences.HasKey(LanguagePickButton.LANGUAGE_KEY)); // a first start stores nothing
        }
        finally
        {
            // The language outlives the fixture, so it is restored even when an assertion throws;
            // otherwise later tests would start in the wrong language.
            Localization.CurrentLanguage = before;
        }
    }

    [Fact]
    public void A_language_asked_for_one_run_wins_and_leaves_the_picked_one_stored()
    {
        using var portfolio = new PortfolioFixture();
        var before = Localization.CurrentLanguage;
        try
        {
            Preferences.SetString(LanguagePickButton.LANGUAGE_KEY, "Russian");
            // Store and system both say Russian here, so English can come from the argument alone.
            // In the last call the system says English, so Russian can come from the store alone.
            Assert.Equal("English", LanguageAtStart.Apply("ru_RU", forThisRun: "english"));
            Assert.Equal("Russian", Preferences.GetString(LanguagePickButton.LANGUAGE_KEY));
            Assert.Equal("Russian", LanguageAtStart.Apply("en_US", forThisRun: null));
        }
        finally
        {
            Localization.CurrentLanguage = before;
        }
    }

    // Texts that read the same in every language: amounts, counts, levels, signs.
    [GeneratedRegex(@"^[\s\d$.,:/x%+\-−#★▼!]*[KMBTa-z]{0,2}[\s\d$.,:/x%+\-]*$")]
    private static partial Regex LanguageFree();

    [Fact]
    public void A_switch_translates_every_label_on_screen_at_once_windows_included()
    {
        using var g = new SettingsGame();
        // A window whose texts come from its setup, under the settings and the cheats.
        g.Ui.Show<LevelUpWindow>(new Sources.GraphicInterface.Setups.LevelUpWindowSetup
        {
            Reward = 1500, RegularCoeff = 3, SpecialCoeff = 3, NextLocationLevelsToUnlock = 5, CurrentPlayerLvl = 2, NextLocationName = "Location_City",
        }, CanvasType.BottomCanvas);
        var settings = g.OpenSettings();
        // This game is not in development mode, so the button is switched on by hand to bring its
        // label into the active hierarchy that Shown looks at.
        settings._cheatsButton.SceneObject.SetActive(true);
        g.Ui.Show<CheatsWindow>(null, CanvasType.TopCanvas);
        g.Step(2);
        // The snapshot precedes the language window, so that window's own labels are not part of
        // the comparison.
        var shown = Shown(g);
        // Guards against an empty pass: with few or no labels collected, the check for unchanged
        // texts would succeed without proving much.
        Assert.True(shown.Count > 30, $"only {shown.Count} labels on screen");

        var window = OpenLanguageWindow(g, settings);
        window.flagButtons.Single(f => f.languageKey == "Russian")._flagButton.Click();
        g.Step();

        var unchanged = shown.Where(s => s.Label.Text == s.Before).Select(s => $"{s.Label.SceneObject.Name}: \"{s.Before}\"").ToList();
        Assert.True(unchanged.Count == 0, "not translated: " + string.Join("; ", unchanged));
    }

    /// <summary>
    /// One list is handed to the roots in turn, so the result relies on GetComponentsInChildren
    /// adding to it rather than clearing it.
    /// </summary>
    private static List<T> All<T>(SettingsGame g) where T : class
    {
        var list = new List<T>();
        foreach (var root in g.Game.Main.Roots) root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// The filter tests PlainText but the snapshot keeps Text, which is what the caller compares
    /// later. "1.5K" matches LanguageFree and is dropped, while "Level 5" does not match and must
    /// change on a switch.
    /// </summary>
    private static List<(Label Label, string Before)> Shown(SettingsGame g) =>
        All<Label>(g)
            .Where(l => l.SceneObject.ActiveInHierarchy && l.Enabled && l.Text.Length > 0 && !LanguageFree().IsMatch(l.PlainText))
            .Select(l => (l, l.Text))
            .ToList();

    [Fact]
    public void Every_font_controller_has_a_font_and_every_outline_it_uses_for_each_offered_language()
    {
        using var g = new SettingsGame();
        var settings = g.OpenSettings();
        OpenLanguageWindow(g, settings);
        g.Ui.Show<CheatsWindow>(null, CanvasType.TopCanvas);
        g.Step(2);
        var controllers = All<FontController>(g);
        // The exact count keeps the loops below from passing over nothing; adding a font
        // controller to one of these windows means updating it.
        Assert.Equal(2, controllers.Count);
        foreach (var controller in controllers)
            foreach (var language in Localization.Languages)
            {
                // The test walks controller, language and outline colour, so a new language needs
                // a font and a material for the outline colours in use, or the test fails.
                var config = controller._fontConfig.GetFontConfigByKey(language);
                Assert.NotNull(config?.fontAsset);
                foreach (var item in controller.fontItems)
                    Assert.Contains(config!.fontMaterialConfiguration, m => m.outlineColor == item.Color);
            }
    }
}
