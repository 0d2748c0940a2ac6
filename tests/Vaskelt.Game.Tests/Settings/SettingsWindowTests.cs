/*
 * Exercises the settings window: its sound and music switches, and the stroke sequence that
 * reveals the cheats button. A test opens the window through SettingsGame and then acts on its
 * controls, on OnSwipe directly, or on scripted mouse and keys that travel through the frame loop.
 * Sequence progress lives in the window's _cheatStep, which goes back to 0 on a wrong stroke and
 * starts at 0 when the window is opened again.
 */
using System.Numerics;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Utils;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Settings;

[Collection(PortfolioCollection.Name)]
public class SettingsWindowTests
{
    [Fact]
    public void The_display_button_opens_the_switches_as_stored_and_they_switch_the_effects()
    {
        // Sounds are stored as off and music has no stored value, so the two checks below cover a
        // saved setting and the default, which is on.
        using var g = new SettingsGame($$"""{"{{GameEffects.SOUNDS_KEY}}": 0}""");
        var w = g.OpenSettings();
        var effects = g.Game.Resolve<GameEffects>();

        Assert.False(w._soundsSwitch.IsOn);
        Assert.True(w._musicSwitch.IsOn);
        Assert.False(w.IsCheatsButtonShown);
        // Anchors from (0,0) to (1,1) tie the window to the full area of its parent.
        Assert.Equal(new Vector2(0, 0), w.SceneObject.GetComponent<Vaskelt.Engine.UI.RectTransform>()!.AnchorMin);
        Assert.Equal(new Vector2(1, 1), w.SceneObject.GetComponent<Vaskelt.Engine.UI.RectTransform>()!.AnchorMax);

        // Dragged part way the switch reports by the nearer end; a handle press snaps it to the other end.
        w._soundsSwitch._slider.Value = 0.6f;
        Assert.True(effects.IsSoundsEnabled);
        w._soundsSwitch._slider.Value = 0.4f;
        Assert.False(effects.IsSoundsEnabled);
        // The slider stands at 0.4, which counts as off, so the press takes it to 1 rather than
        // back to 0, and the new state is written to the preferences as 1.
        w._soundsSwitch._handle!.Click();
        Assert.Equal(1f, w._soundsSwitch._slider.Value);
        Assert.True(effects.IsSoundsEnabled);
        Assert.Equal(1, Preferences.GetInt(GameEffects.SOUNDS_KEY));
        w._musicSwitch._hiddenHandle!.Click();
        Assert.Equal(0f, w._musicSwitch._slider.Value);
        Assert.False(effects.IsMusicEnabled);

        // The switch handle shows the picture of its end.
        var handle = w._musicSwitch._slider.HandleRect!.SceneObject.GetComponent<Vaskelt.Engine.UI.Image>()!;
        Assert.Equal("switch_handle_off", handle.Sprite?.Name);

        Assert.True(g.Ui.PressEscape());
        Assert.True(w.IsHidden);
    }

    private static readonly Vector2 U = SwipeInput.Up, D = SwipeInput.Down, L = SwipeInput.Left, R = SwipeInput.Right;

    // The shipped gesture is up, up, down, down, left, right.
    public static readonly TheoryData<string, Vector2[], bool> Gestures = new()
    {
        { "the six strokes", [U, U, D, D, L, R], true },
        { "a wrong stroke, then all six", [U, D, U, U, D, D, L, R], true },
        { "a wrong stroke in the middle, then the rest", [U, U, D, L, D, L, R], false },
        // The wrong stroke is not taken as the start of a new try, even when it is the first direction.
        { "a wrong up is not a first up", [U, U, U, U, D, D, L, R], false },
        { "five of six", [U, U, D, D, L], false },
    };

    /// <summary>
    /// Traced through the rows: in up, up, down, left the left stroke drops the count from 3 to 0,
    /// and the remaining down, left, right cannot restart it. With three ups, the third sets the
    /// count to 0, not 1; were it taken as a first stroke, the five after it would complete the
    /// sequence and the row would show the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_cheats_button_shows_only_after_the_six_strokes_in_a_row(string _, Vector2[] strokes, bool shown)
    {
        using var g = new SettingsGame();
        var w = g.OpenSettings();
        // Pins the sequence the rows were written against, so a changed gesture fails here with a
        // clear cause.
        Assert.Equal([U, U, D, D, L, R], w._cheatSequence);
        foreach (var s in strokes) w.OnSwipe(s);
        Assert.Equal(shown, w.IsCheatsButtonShown);
        if (!shown) return;
        w._cheatsButton.Click();
        g.Step();
        Assert.NotNull(g.Ui.GetWindow<CheatsWindow>());
    }

    [Fact]
    public void Mouse_drags_and_arrow_keys_make_the_gesture_and_clicks_do_not_break_it()
    {
        using var g = new SettingsGame();
        var w = g.OpenSettings();
        g.Drag(U);
        g.Drag(U);
        Assert.Equal(2, w._cheatStep);
        g.Drag(D, pixels: 5f); // a click with a wobble is no stroke
        Assert.Equal(2, w._cheatStep);
        // A frame is stepped after each tap so that two presses of the same key count as two
        // strokes. Drags need no such step because Drag advances the frames itself.
        g.Input.TapKey(Key.Down);
        g.Step();
        g.Input.TapKey(Key.Down);
        g.Step();
        g.Drag(L);
        Assert.False(w.IsCheatsButtonShown);
        g.Input.TapKey(Key.Right);
        g.Step();
        Assert.True(w.IsCheatsButtonShown);

        // Opened again, the window starts the gesture over.
        w.Close();
        // Gives the closed window time to go away before the button is pressed again; w is then
        // reassigned because the checks concern the newly opened window.
        g.Step(40);
        w = g.OpenSettings();
        Assert.False(w.IsCheatsButtonShown);
        Assert.Equal(0, w._cheatStep);
    }

    [Fact]
    public void A_development_build_shows_the_cheats_button_at_once()
    {
        using var g = new SettingsGame(devMode: true);
        Assert.True(g.OpenSettings().IsCheatsButtonShown);
    }

    [Fact]
    public void Without_its_setup_the_window_says_so_and_wires_nothing()
    {
        using var g = new SettingsGame();
        // Showing the window directly skips the display button and passes no setup.
        var w = g.Ui.Show<SettingsWindow>(null, CanvasType.BottomCanvas)!;
        Assert.Contains("Can't get setup for settings window", g.Game.Portfolio.Log.Errors);
        Assert.Null(w.Setup);
        Assert.Null(w._soundsSwitch.OnSwitch);
        // Up is the correct first stroke, so a count still at 0 means the swipe was ignored, not
        // judged wrong.
        w.OnSwipe(U);
        Assert.Equal(0, w._cheatStep);
    }
}
