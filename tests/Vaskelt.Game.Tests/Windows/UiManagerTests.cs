/*
 * Drives a UiManager through WindowsFixture and pins down how it keeps its window stack: reuse of
 * open types, focus, effect timers, fades, escape handling and logged failures. The small element
 * types here are built by the templates and record what the manager does to them. Each test builds
 * its own fixture, shows or hides elements, steps frames by hand where time or destruction
 * matters, then checks the stack, the change callback, the sounds or the error log. Nothing is
 * shared between tests, so their order is free.
 */
using Content.Windows;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Vaskelt.Game.Tests.Windows;

public sealed class PlainWindow : AbstractUiElement
{
    /// <summary>
    /// Keeps each setup in call order, nulls included, so a test can tell that a reused window was
    /// initialised again rather than rebuilt.
    /// </summary>
    public readonly List<AbstractUiSetup?> Setups = [];
    public int Escapes;

    public override void Init(AbstractUiSetup? setup) => Setups.Add(setup);

    public override bool OnEscapePressed()
    {
        Escapes++;
        // The window removes itself from the stack here, so a later Escape should no longer reach
        // it and the counter stays put.
        UiManager.Hide(this);
        return true;
    }
}

public sealed class OtherWindow : AbstractUiElement
{
    public override void Init(AbstractUiSetup? setup) { }
}

public sealed class FadingWindow : AbstractUiElement
{
    public override void Init(AbstractUiSetup? setup) { }
}

public sealed class TestEffect : AbstractVisualEffect;

public sealed class NoteSetup : AbstractUiSetup
{
    public string Note = "";
}

public class UiManagerTests
{
    /// <summary>
    /// A type missing from this list cannot be shown. The fading window gets its modal flag and
    /// canvas group in the build callback, since the fade test reads the group as soon as Show
    /// returns.
    /// </summary>
    private static IEnumerable<WindowTemplate> Templates() =>
    [
        WindowTemplate.Of<PlainWindow>(new Template("Plain", root => root.AddComponent<PlainWindow>())),
        WindowTemplate.Of<OtherWindow>(new Template("Other", root => root.AddComponent<OtherWindow>())),
        WindowTemplate.Of<FadingWindow>(new Template("Fading", root =>
        {
            var w = root.AddComponent<FadingWindow>();
            w._isModal = true;
            w._canvasGroup = root.AddComponent<CanvasGroup>();
        })),
        WindowTemplate.Of<TestEffect>(new Template("Effect", root => root.AddComponent<TestEffect>())),
        WindowTemplate.Of<InvestmentButton>(new Template("Investment", root => root.AddComponent<InvestmentButton>())),
    ];

    private static WindowsFixture Fixture() => new(Templates());

    [Fact]
    public void Showing_an_open_type_again_reuses_it_with_the_new_setup_without_a_stack_change()
    {
        using var f = Fixture();
        int changes = 0;
        // Attached before the first Show so both openings are counted: two new windows give 2
        // changes, while the third Show adds only a sound, giving 3.
        f.Ui.WindowStackChanged = () => changes++;
        var first = f.Ui.Show<PlainWindow>(new NoteSetup { Note = "a" }, CanvasType.BottomCanvas)!;
        f.Ui.Show<OtherWindow>(null, CanvasType.BottomCanvas);
        var again = f.Ui.Show<PlainWindow>(new NoteSetup { Note = "b" }, CanvasType.BottomCanvas);

        Assert.Same(first, again);
        Assert.Equal(["a", "b"], first.Setups.Select(s => ((NoteSetup)s!).Note));
        // Reuse does not move the window: PlainWindow stays first although it was shown last.
        Assert.Equal([typeof(PlainWindow), typeof(OtherWindow)], f.Ui.WindowsStack.Select(e => e.GetType()));
        Assert.Equal(2, changes);
        Assert.Equal(3, f.WindowSounds);
        // A base type finds the derived element that is open.
        Assert.Same(first, f.Ui.GetWindow<AbstractUiElement>());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_real_windows_count_as_open(bool withWindow, bool expected)
    {
        using var f = Fixture();
        // The button and the effect are open in both rows, so the false row proves that neither
        // counts and the true row owes its result to PlainWindow alone.
        f.Ui.Show<InvestmentButton>(new InvestmentButtonSetup(), CanvasType.BottomCanvas);
        f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas);
        if (withWindow) f.Ui.Show<PlainWindow>(null, CanvasType.BottomCanvas);
        Assert.Equal(expected, f.Ui.IsAnyWindowOpened());
    }

    [Fact]
    public void A_window_destroyed_behind_the_managers_back_still_counts_as_open()
    {
        using var f = Fixture();
        var effect = f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas)!;
        effect.SceneObject.Destroy();
        // One frame passes so the destruction has taken effect. The stack entry remains and counts
        // as open, though a living effect would not, while the lookup by type returns null.
        f.Step();
        Assert.True(f.Ui.IsAnyWindowOpened());
        Assert.Null(f.Ui.GetWindow<TestEffect>());
    }

    [Fact]
    public void Focus_needs_the_window_to_be_alone()
    {
        using var f = Fixture();
        var older = f.Ui.Show<PlainWindow>(null, CanvasType.BottomCanvas)!;
        var newer = f.Ui.Show<OtherWindow>(null, CanvasType.BottomCanvas)!;
        // With two windows open neither has focus, not even the newer one; hiding the older gives
        // it to the survivor.
        Assert.False(f.Ui.IsWindowFocused(older));
        Assert.False(f.Ui.IsWindowFocused(newer));
        f.Ui.Hide(older);
        Assert.True(f.Ui.IsWindowFocused(newer));
    }

    [Fact]
    public void An_effect_closes_itself_three_seconds_after_its_first_showing()
    {
        using var f = Fixture();
        var effect = f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas)!;
        f.Run(2f);
        Assert.Same(effect, f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas));
        // This reaches 3.1 s after the first showing but only 1.1 s after the second, so closing
        // now proves that showing again does not extend the life. The next run goes to 6.1 s, past
        // the second timer's end at 5 s.
        f.Run(1.1f);
        Assert.Null(f.Ui.GetWindow<TestEffect>());
        Assert.True(effect.IsDestroyed);
        f.Run(3f);
        Assert.Empty(f.Errors); // the second timer finds the effect gone and stays quiet
    }

    [Fact]
    public void Failures_log_their_message_and_change_nothing()
    {
        // Only PlainWindow has a template here, which makes showing OtherWindow fail.
        using var f = new WindowsFixture([WindowTemplate.Of<PlainWindow>(new Template("Plain", root => root.AddComponent<PlainWindow>()))]);
        var window = f.Ui.Show<PlainWindow>(null, CanvasType.BottomCanvas)!;
        f.Ui.Hide(window);
        int changes = 0;
        f.Ui.WindowStackChanged = () => changes++;
        // The baselines are taken after the successful show and hide, so whatever they pick up
        // comes from the three failing calls below.
        int sounds = f.WindowSounds;

        f.Ui.Hide(window);
        f.Ui.Hide<PlainWindow>();
        Assert.Null(f.Ui.Show<OtherWindow>(null, CanvasType.BottomCanvas));

        // Compares exact text in call order: hide by instance, hide by type, then show without a
        // template. Changing the wording in the manager breaks this test.
        Assert.Equal(
        [
            $"The is no UI element {window} in windows stack.",
            "The is no UI element of type PlainWindow in windows stack.",
            "There is NO window with type OtherWindow",
        ], f.Errors);
        Assert.Equal((0, sounds), (changes, f.WindowSounds));
        Assert.Empty(f.Ui.WindowsStack);
    }

    [Fact]
    public void Modal_windows_fade_on_unscaled_time_and_are_destroyed_after_the_fade()
    {
        using var f = Fixture();
        // Scaled time stands still from here on, so the alpha can only move if the fade uses
        // unscaled time.
        f.World.Time.TimeScale = 0f;
        var window = f.Ui.Show<FadingWindow>(null, CanvasType.BottomCanvas)!;
        var group = window._canvasGroup!;
        Assert.Equal(0f, group.Alpha);
        f.Run(0.3f);
        // Three frames in, the fade must be under way but unfinished; the wide range avoids tying
        // the test to an exact curve. After six frames it must be exactly 1.
        Assert.InRange(group.Alpha, 0.3f, 0.9f);
        f.Run(0.3f);
        Assert.Equal(1f, group.Alpha);

        f.Ui.Hide(window);
        // The window leaves the stack at once but its object lives on for the fade, which is why
        // the next Show builds a new one instead of reusing it.
        Assert.Empty(f.Ui.WindowsStack);
        f.Run(0.2f);
        Assert.False(window.IsDestroyed);
        // Asked again during the fade-out: a fresh one fades in over the old one.
        var second = f.Ui.Show<FadingWindow>(null, CanvasType.BottomCanvas)!;
        Assert.NotSame(window, second);
        // The old window is now 0.6 s past its Hide and gone, while the new one is 0.4 s old and
        // must survive.
        f.Run(0.4f);
        Assert.True(window.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Hiding_all_drops_destroyed_entries_and_closes_the_rest()
    {
        using var f = Fixture();
        var plain = f.Ui.Show<PlainWindow>(null, CanvasType.BottomCanvas)!;
        var other = f.Ui.Show<OtherWindow>(null, CanvasType.BottomCanvas)!;
        var effect = f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas)!;
        other.SceneObject.Destroy();
        f.Step();
        int changes = 0;
        // Attached after the setup, so the final count of 1 means the whole sweep reports a single
        // change, however many entries it removes.
        f.Ui.WindowStackChanged = () => changes++;

        f.Ui.HideAllWindows();
        f.Step();
        Assert.Empty(f.Ui.WindowsStack);
        Assert.True(plain.IsDestroyed && effect.IsDestroyed);
        Assert.Equal(1, changes);
        Assert.False(f.Ui.IsAnyWindowOpened());
    }

    [Fact]
    public void Escape_closes_only_the_top_window()
    {
        using var f = Fixture();
        var plain = f.Ui.Show<PlainWindow>(null, CanvasType.BottomCanvas)!;
        f.Ui.Show<TestEffect>(null, CanvasType.BottomCanvas); // effects are skipped
        f.Input.TapKey(Key.Escape);
        f.Step();
        Assert.Equal(1, plain.Escapes);
        Assert.Null(f.Ui.GetWindow<PlainWindow>());
        // PlainWindow is already gone, so this second press must leave its counter at 1.
        f.Input.TapKey(Key.Escape);
        f.Step();
        Assert.Equal(1, plain.Escapes);
    }
}
