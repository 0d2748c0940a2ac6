/*
 * Plays pointer input into a small interface and checks which element takes it and how the
 * controls answer. Tests build their elements with UiFixture and hand a script to Frame, which
 * steps the world once; the event system finds the element under the pointer and its control gets
 * the press, drag or release. A press is held from one Frame to the next, so a drag takes several
 * calls in order. Stacking tests call Raycast directly, which needs no frame, and one alpha test
 * renders to read the drawn opacity.
 */
using System.Numerics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.UI;

namespace Vaskelt.Engine.Tests.UI;

public class UiInputTests
{
    [Fact]
    public void Button_presses_releases_and_clicks_only_when_released_over_it()
    {
        var ui = new UiFixture();
        // The button covers 100 to 300 across and 100 to 200 down, so (150, 150) lies on it and
        // (50, 50) does not.
        var button = ui.ButtonAt(100, 100);
        var log = new List<string>();
        button.OnPress.AddListener(() => log.Add("press"));
        button.OnRelease.AddListener(() => log.Add("release"));
        button.OnClick.AddListener(() => log.Add("click"));

        // Press and release fall into one frame here, and all three events still arrive, the click
        // last.
        ui.Frame(i => i.Click(new Vector2(150, 150)));
        Assert.Equal(["press", "release", "click"], log);

        log.Clear();
        ui.Frame(i => i.Press(new Vector2(150, 150)));
        Assert.Equal(["press"], log);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.82f, 0.82f, 0.82f), button.GetComponent<Image>()!.Tint); // the pressed look
        ui.Frame(i => i.MoveTo(new Vector2(900, 900)).Release());
        Assert.Equal(["press", "release"], log); // dragged off before letting go: no click
        Assert.False(button.IsPressed);
        Assert.Equal(Color.White, button.GetComponent<Image>()!.Tint);

        log.Clear();
        ui.Frame(i => i.Click(new Vector2(50, 50))); // beside it
        Assert.Empty(log);
    }

    [Fact]
    public void Button_that_is_not_interactable_ignores_the_pointer_but_still_covers_the_scene()
    {
        var ui = new UiFixture();
        var button = ui.ButtonAt(100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Frame(i => i.Click(new Vector2(150, 150)));
        Assert.Equal(0, clicks);
        // An inert button still counts as interface, so code that asks this flag can keep the
        // click from the scene behind it.
        Assert.True(ui.Events.IsPointerOverUi);
        Assert.Equal(button.DisabledTint, button.GetComponent<Image>()!.Tint);

        // Made inert while held: the release is not a click.
        button.Interactable = true;
        ui.Frame(i => i.Press(new Vector2(150, 150)));
        button.Interactable = false;
        ui.Frame(i => i.Release());
        Assert.Equal(0, clicks);

        button.Interactable = true;
        // A full click at the end shows that the press cut short above left nothing behind that
        // blocks the button.
        ui.Frame(i => i.Click(new Vector2(150, 150)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_the_sorting_takes_presses_at_its_own_order()
    {
        var ui = new UiFixture();
        var raised = ui.Canvas.SceneObject.CreateChild("raised").AddComponent<Canvas>();
        var counter = ui.Box(raised.SceneObject, "counter", 100, 100, 100, 100);
        var window = ui.Scene.CreateObject("window").AddComponent<Canvas>();
        window.SortOrder = 5;
        var panel = ui.Box(window.SceneObject, "panel", 0, 0, 400, 400);
        // Both boxes cover (150, 150), so each Raycast tells only which canvas is on top. No frame
        // runs between the checks: a changed order counts at once.
        var events = ui.Events;
        Assert.False(raised.IsRoot);
        Assert.Same(panel, events.Raycast(new Vector2(150, 150))); // inside its parent, under the window

        // Overriding makes the nested canvas count as a root, sorted by its own number among the
        // others: 10 goes above the window's 5, and 1 further down goes below it.
        raised.OverrideSorting = true;
        raised.SortOrder = 10;
        Assert.True(raised.IsRoot);
        Assert.Same(counter, events.Raycast(new Vector2(150, 150)));
        raised.ReceivesPointer = false; // seen above the window, the press goes to the window
        Assert.Same(panel, events.Raycast(new Vector2(150, 150)));
        raised.ReceivesPointer = true;
        raised.SortOrder = 1;
        Assert.Same(panel, events.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void Raycaster_picks_the_topmost_element_and_reports_the_scene_when_nothing_is_hit()
    {
        var ui = new UiFixture();
        // A child comes after its parent but before the parent's next sibling, so the order is
        // back, child, front. (160, 160) lies in all three and goes to front; (220, 220) lies in
        // back and child and goes to child.
        var back = ui.Box(ui.Canvas.SceneObject, "back", 0, 0, 400, 400);
        var front = ui.Box(ui.Canvas.SceneObject, "front", 100, 100, 100, 100);
        var child = ui.Box(back.SceneObject, "child", 150, 150, 100, 100); // drawn before "front"
        var label = ui.Canvas.SceneObject.CreateChild("text").AddComponent<Label>();
        label.RectTransform.Stretch();

        var top = ui.Scene.CreateObject("top").AddComponent<Canvas>();
        top.SortOrder = 5;
        // The popup spans 300 to 500 and back ends at 400, so (350, 350) tests the order of the
        // canvases while (450, 450) has the popup alone.
        var popup = ui.Box(top.SceneObject, "popup", 300, 300, 200, 200);

        var events = ui.Events;
        Assert.Same(front, events.Raycast(new Vector2(160, 160)));
        Assert.Same(child, events.Raycast(new Vector2(220, 220)));
        Assert.Same(back, events.Raycast(new Vector2(50, 50)));
        Assert.Same(popup, events.Raycast(new Vector2(350, 350)));
        Assert.Null(events.Raycast(new Vector2(1000, 800))); // the label does not catch the pointer

        // An inactive element is passed over. (120, 120) is outside the child, which starts at
        // 150, so back is next in line.
        front.SceneObject.SetActive(false);
        Assert.Same(back, events.Raycast(new Vector2(120, 120)));
        front.SceneObject.SetActive(true);
        Assert.Same(front, events.Raycast(new Vector2(120, 120)));
        front.Transform.SetAsFirstSibling(); // now under "back"
        Assert.Same(back, events.Raycast(new Vector2(120, 120)));

        top.SortOrder = -5;
        Assert.Same(child, events.Raycast(new Vector2(220, 220)));
        Assert.Same(popup, events.Raycast(new Vector2(450, 450)));

        // Per canvas: the HUD's raycaster sees only its own elements.
        var raycaster = top.SceneObject.AddComponent<UiRaycaster>();
        // With top at −5, back covers the popup here when all canvases are asked, but this
        // raycaster looks at its own canvas only. For the same reason it finds nothing at (50,
        // 50), where back lies.
        Assert.Same(popup, raycaster.Raycast(new Vector2(350, 350)));
        Assert.False(raycaster.IsOverElement(new Vector2(50, 50)));

        // The flag and the target are brought up to date by a frame, unlike a direct Raycast, so
        // the pointer has to move through Frame first.
        ui.Frame(i => i.MoveTo(new Vector2(1000, 800)));
        Assert.False(events.IsPointerOverUi);
        ui.Frame(i => i.MoveTo(new Vector2(50, 50)));
        Assert.True(events.IsPointerOverUi);
        Assert.Same(back, events.PointerTarget);
    }

    /// <summary>
    /// A group that does not block lets the click through to the canvas below, whether it is
    /// interactable or not. One that blocks but is inert swallows the click, so neither button gets
    /// it.
    /// </summary>
    [Theory]
    // blocks, interactable -> pointer over interface, click reaches the button, click reaches the button beneath
    [InlineData(true, true, true, true, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, false, false, true)]
    public void Alpha_group_blocks_or_passes_the_pointer(bool blocks, bool interactable, bool over, bool clicksTop, bool clicksBelow)
    {
        var ui = new UiFixture();
        var below = ui.Scene.CreateObject("hud").AddComponent<Canvas>();
        below.SortOrder = -1;
        var hudButton = ui.ButtonAt(0, 0, 400, 400, below.SceneObject);
        var window = ui.Box(ui.Canvas.SceneObject, "window", 0, 0, 400, 400);
        var group = window.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f; // fully transparent whatever the flags
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        // (200, 200) lies on this button and on the HUD button, so the group's flags alone decide
        // who is clicked.
        var windowButton = ui.ButtonAt(100, 100, 200, 200, window.SceneObject);
        int top = 0, bottom = 0;
        windowButton.OnClick.AddListener(() => top++);
        hudButton.OnClick.AddListener(() => bottom++);

        ui.Frame(i => i.Click(new Vector2(200, 200)));
        Assert.Equal(clicksTop, top == 1);
        Assert.Equal(clicksBelow, bottom == 1);
        // This is true in all four rows: when the window lets the pointer through, the HUD button
        // beneath catches it and is interface as well.
        Assert.Equal(over || clicksBelow, ui.Events.IsPointerOverUi);
    }

    [Fact]
    public void Alpha_groups_multiply_down_the_tree_and_hide_what_they_fade_out()
    {
        var ui = new UiFixture();
        var backend = new RecordingBackend { ScreenSize = new Vector2(1920, 1080) };
        var renderer = new Renderer(ui.World, backend);
        var outer = ui.Box(ui.Canvas.SceneObject, "outer", 0, 0, 100, 100);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Box(outer.SceneObject, "inner", 0, 0, 50, 50);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        inner.Color = new Color(1, 0, 0, 0.8f);
        renderer.Render();
        // The outer box is white and gives 1 × 0.5; the inner one gives 0.8 × 0.5 × 0.5 = 0.2.
        // Rounding takes off the float error.
        Assert.Equal([0.5f, 0.2f], backend.Rects.Select(r => MathF.Round(r.Color.A, 4)));

        innerGroup.IgnoreParentGroups = true;
        renderer.Render();
        // Only its own group counts for the inner box now: 0.8 × 0.5 = 0.4.
        Assert.Equal([0.5f, 0.4f], backend.Rects.Select(r => MathF.Round(r.Color.A, 4)));

        // The inner group still ignores its parents at this point, yet a parent faded to zero
        // hides the whole branch.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0f;
        renderer.Render();
        Assert.Empty(backend.Rects);
    }

    /// <summary>
    /// The value is the press's share of the track times the range: 200 on a track from 100 to 500
    /// is 0.25, so 2.5, or 7.5 from the other end. Y grows downwards, so BottomToTop gives 7.5 at
    /// 200. A press at 499.99 stays inside the right edge and still equals 10 at three decimals.
    /// </summary>
    [Theory]
    // direction, press x/y on a 400×40 slider at (100,100) (or 40×400 for vertical), expected value in 0..10
    [InlineData(SliderDirection.LeftToRight, 200f, 120f, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 200f, 120f, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, 100f, 120f, 0f)]
    [InlineData(SliderDirection.LeftToRight, 499.99f, 120f, 10f)]
    [InlineData(SliderDirection.BottomToTop, 120f, 200f, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, 120f, 200f, 2.5f)]
    public void Slider_takes_its_value_from_the_press(SliderDirection direction, float x, float y, float expected)
    {
        var ui = new UiFixture();
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var track = ui.Box(ui.Canvas.SceneObject, "track", 100, 100, vertical ? 40 : 400, vertical ? 400 : 40);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.MaxValue = 10;
        ui.Frame(i => i.Press(new Vector2(x, y)));
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Slider_follows_a_drag_moves_its_fill_and_handle_and_reports_changes()
    {
        var ui = new UiFixture();
        var track = ui.Box(ui.Canvas.SceneObject, "track", 100, 100, 400, 40);
        var slider = track.SceneObject.AddComponent<Slider>();
        // The fill gets no size of its own, because the slider sets anchors and the width is to
        // come from them alone.
        var fill = ui.Box(track.SceneObject, "fill", 0, 0, 0, 0).RectTransform;
        var handle = ui.Box(track.SceneObject, "handle", 0, 0, 30, 0).RectTransform;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // A press at the left edge gives 0, which the slider already holds, so nothing is reported
        // and the list starts with 0.25.
        ui.Frame(i => i.Press(new Vector2(100, 120)));
        ui.Frame(i => i.MoveTo(new Vector2(200, 300))); // off the track vertically: still dragging
        // The move counts although the button is let go in the same frame, which gives (400 − 100)
        // / 400 = 0.75.
        ui.Frame(i => i.MoveTo(new Vector2(400, 120)).Release());
        ui.Frame(i => i.MoveTo(new Vector2(300, 120))); // released: no longer follows
        Assert.Equal([0.25f, 0.75f], values);
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.75f, 0), handle.AnchorMin);
        // Anchors from 0 to 0.75 of a track 400 wide make 300. The width is rounded to allow for
        // float error.
        Assert.Equal(new Rect(100, 100, 300, 40), fill.CanvasRect with { Width = MathF.Round(fill.CanvasRect.Width) });

        // In whole numbers 0.75 becomes 1, and these two settings together add one report, the
        // third in the list. The silent set then turns 2.4 into 2 and adds none.
        slider.WholeNumbers = true;
        slider.MaxValue = 4;
        slider.SetValueWithoutNotify(2.4f);
        Assert.Equal(2f, slider.Value);
        Assert.Equal(2, values.Count - 1); // the range change reported once, the silent set not at all
    }

    [Fact]
    public void A_control_disabled_while_held_lets_go_without_a_click()
    {
        var ui = new UiFixture();
        var button = ui.ButtonAt(0, 0);
        int clicks = 0, releases = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnRelease.AddListener(() => releases++);
        ui.Frame(i => i.Press(new Vector2(10, 10)));
        // A control that goes inactive under a held pointer must still be freed: its release is
        // reported once, there is no click, and the event system keeps no pressed control.
        button.SceneObject.SetActive(false);
        ui.Frame(i => i.Release());
        Assert.Equal((0, 1), (clicks, releases));
        Assert.Null(ui.Events.PressedControl);
    }
}
