/*
 * Runs the cheats window inside a complete headless game and checks what its operations do to the
 * saved state, the preferences and the screen. Each test opens the window through Open, as a
 * player would, then mostly calls the operations directly; a few real clicks show that the buttons
 * are wired to them. Effects are read back from PortfolioManager, the save file on disk,
 * Preferences and the log. Saving and scene changes take time, so tests wait for the save or step
 * the game before they look.
 */
using System.Numerics;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Settings;

[Collection(PortfolioCollection.Name)]
public class CheatsWindowTests
{
    /// <summary>
    /// The swipes are taken from the window's own sequence, so a changed sequence needs no change
    /// here. They come before the click on the cheats button, and the two steps afterwards give the
    /// new window time to appear.
    /// </summary>
    private static CheatsWindow Open(SettingsGame g)
    {
        var settings = g.OpenSettings();
        foreach (var d in settings._cheatSequence) settings.OnSwipe(d);
        settings._cheatsButton.Click();
        g.Step(2);
        return g.Ui.GetWindow<CheatsWindow>() ?? throw new InvalidOperationException("No cheats window.");
    }

    /// <summary>
    /// Counts the level records of the player profile in the analytics files. Flushing first puts
    /// buffered events on disk; without it the count could lag behind. No folder yet simply means
    /// no events.
    /// </summary>
    private static int LevelEvents(SettingsGame g)
    {
        g.Game.App.Analytics.Flush();
        var folder = Path.Combine(g.Game.Portfolio.DataDir, "analytics");
        if (!Directory.Exists(folder)) return 0;
        return Directory.GetFiles(folder, "*.jsonl").SelectMany(File.ReadLines).Count(l => l.Contains("\"PlayerProfile\"") && l.Contains("\"Level\""));
    }

    [Fact]
    public void Every_button_changes_the_state_it_names_and_saves()
    {
        using var g = new SettingsGame();
        var w = Open(g);
        Assert.Equal(14, w._buttons.Count);
        // Later amounts are compared with this starting value, so the test does not depend on how
        // much money a new game gives.
        var money = PortfolioManager.Money.Value;

        w.Add1KMoney();
        Assert.Equal(money + 1000, PortfolioManager.Money.Value);
        w.Add1TMoney();
        Assert.Equal(money + 1000 + 1_000_000_000_000, PortfolioManager.Money.Value);
        w.AddALotMoney();
        Assert.Equal(money + 1000 + 1_000_000_000_000 + BigInteger.Pow(10, 75), PortfolioManager.Money.Value);
        w.ResetMoney();
        Assert.Equal(0, PortfolioManager.Money.Value);

        // Ten levels at level 1: level 11, with the experience, rewards and analytics of no level-up.
        int experience = PortfolioManager.Experience.Value;
        int events = LevelEvents(g);
        // The jump must not pass for ordinary level-ups, so experience, window and analytics are
        // compared with their state just before it.
        w.Add10Levels();
        g.Step(3);
        Assert.Equal(11, PortfolioManager.Level.Value);
        Assert.Equal(experience, PortfolioManager.Experience.Value);
        Assert.Null(g.Ui.GetWindow<Sources.GraphicInterface.Setupable.LevelUpWindow>());
        Assert.Equal(events, LevelEvents(g));

        int boxes = PortfolioManager.CarBoxes.Value;
        w.Add10Boxes();
        Assert.Equal(boxes + 10, PortfolioManager.CarBoxes.Value);

        // Each press saved; a press during a running write is written after it.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(5)));
        // The first wait covers the write that is running, the two seconds of play let a save
        // requested meanwhile start, and the second wait covers that one. Reading the file earlier
        // could find a state without the last presses.
        g.Game.Run(2f);
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(5)));
        var save = File.ReadAllText(g.Game.Portfolio.SavePath);
        // The replacement brings both spellings, with and without a space after the colon, to one
        // form, so the check does not depend on the writer's formatting.
        Assert.Contains("\"Level\": 11", save.Replace("\"Level\":11", "\"Level\": 11"));

        // The buttons run these operations: "+1 K money" adds a thousand, a challenge's button starts it.
        money = PortfolioManager.Money.Value;
        // Buttons are found by scene object name, and Single fails if a name is missing or used
        // twice.
        w._buttons.Single(b => b.Button.SceneObject.Name == "Add1KMoney").Button.Click();
        Assert.Equal(money + 1000, PortfolioManager.Money.Value);
        var challenges = g.Game.Resolve<ChallengesController>();
        w._buttons.Single(b => b.Button.SceneObject.Name == "Challenge_Race_Name").Button.Click();
        g.Step(3);
        Assert.Equal(ChallengeType.Race, challenges.CurrentChallenge?.challengeType);

        // An index with no challenge behind it must end in a logged error that names the index,
        // not in an exception.
        w.StartChallenge(99);
        Assert.Contains(g.Game.Portfolio.Log.Errors, e => e.Contains("99"));
    }

    /// <summary>
    /// Switching on sets the label, both overlays and the stored preference together; switching
    /// again must bring label and overlays back to where they began.
    /// </summary>
    [Fact]
    public void Debug_mode_twice_restores_the_label_and_the_overlays()
    {
        using var g = new SettingsGame();
        var w = Open(g);
        var hud = g.Hud;
        Assert.Equal("Debug mode <color=\"red\">DISABLED</color>", w._debugModeText.Text);
        Assert.False(hud._fpsCounter!.ActiveSelf);

        w.SwitchDebugMode();
        Assert.Equal("Debug mode <color=\"green\">ENABLED</color>", w._debugModeText.Text);
        Assert.True(hud._fpsCounter.ActiveSelf);
        Assert.True(hud._debugConsole!.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(CheatsWindow.DEBUG_MODE_KEY));

        w.SwitchDebugMode();
        Assert.Equal("Debug mode <color=\"red\">DISABLED</color>", w._debugModeText.Text);
        Assert.False(hud._fpsCounter.ActiveSelf);
        Assert.False(hud._debugConsole.ActiveSelf);
    }

    /// <summary>
    /// Flags live in Preferences and progress in the save file, and each of the two buttons may
    /// touch only its own side.
    /// </summary>
    [Fact]
    public void Reset_game_keeps_the_flags_and_clear_flags_keeps_the_save()
    {
        using var g = new SettingsGame();
        var w = Open(g);
        PortfolioManager.Money.Value = 777;
        // Lets a write that is already running finish first, so that the Save below is sure to put
        // 777 on disk.
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(5)));
        PortfolioManager.Save();
        Assert.True(PortfolioManager.WaitForSave(TimeSpan.FromSeconds(5)));
        Preferences.SetInt(PlayerFlags.IsGameRated, 1);

        w.ClearPlayerPrefs();
        Assert.False(Preferences.GetInt(PlayerFlags.IsGameRated) == 1);
        Assert.Equal(777, PortfolioManager.Money.Value);
        Assert.Contains("777", File.ReadAllText(g.Game.Portfolio.SavePath));

        Preferences.SetInt(PlayerFlags.IsGameRated, 1);
        w.ResetGame();
        // Both outcomes are accepted: no file at all, or one that a new game has already written
        // without the old money.
        Assert.False(File.Exists(g.Game.Portfolio.SavePath) && File.ReadAllText(g.Game.Portfolio.SavePath).Contains("777"));
        Assert.Equal(1, Preferences.GetInt(PlayerFlags.IsGameRated));

        // The game starts over from the loading screen with a new game.
        bool sawLoading = false;
        // The loading scene does not appear at once, so its absence counts as finished only after
        // it has been seen. The limit of 600 steps keeps a reset that never completes from hanging
        // the test.
        for (int i = 0; i < 600; i++)
        {
            g.Step();
            bool loading = g.Game.World.Scenes.GetSceneByName(GameEntry.LoadingSceneName) != null;
            sawLoading |= loading;
            if (sawLoading && !loading) break;
        }
        Assert.True(sawLoading);
        Assert.NotNull(g.Game.World.Scenes.GetSceneByName(GameEntry.MainSceneName));
        Assert.NotEqual(777, PortfolioManager.Money.Value);
        Assert.Equal(1, PortfolioManager.Level.Value);
        // Another 60 steps give the restarted game time to log an error, if anything still refers
        // to the old one.
        g.Step(60);
        Assert.Empty(g.Game.Portfolio.Log.Errors);
    }

    /// <summary>
    /// The text stays hidden until it is asked for, and only its fixed beginning is compared, as
    /// the rest depends on the service's state.
    /// </summary>
    [Fact]
    public void Video_diagnostics_show_the_service_state()
    {
        using var g = new SettingsGame();
        var w = Open(g);
        Assert.False(w._mediationText!.SceneObject.ActiveSelf);
        w.ShowMediationDebugger();
        Assert.True(w._mediationText.SceneObject.ActiveSelf);
        Assert.StartsWith("Video service started: ", w._mediationText.Text);
    }
}
