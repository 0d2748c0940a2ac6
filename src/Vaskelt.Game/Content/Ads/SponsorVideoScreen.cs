/*
 * Puts a sponsor's card over the active scene and reports the outcome through at most one of two
 * callbacks. Show builds a canvas whose view component counts down each frame, while Escape and
 * the close button both lead to CloseEarly. The view's callback fields double as its state: they
 * are set while it is open and null once it has settled. Both endings copy their callback, tear
 * the screen down and only then call it, so the caller's code already sees the screen as closed.
 */
using System.Numerics;
using Content.Scenes;
using Content.Windows;
using Sources.Integrations;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Content.Ads;

/// <summary>
/// The full-screen sponsor screen of a rewarded video: the sponsor's card, a countdown and a close
/// button. Sitting through the countdown earns the reward; closing first declines it.
/// </summary>
public sealed class SponsorVideoScreen : ISponsorVideoPresenter
{
    private readonly World _world;
    private readonly IInput _input;
    private SponsorVideoScreenView? _current;

    public SponsorVideoScreen(World world, IInput input)
    {
        _world = world;
        _input = input;
    }

    public bool IsShowing => _current is { IsClosed: false };

    public void Show(SponsorVideo video, float durationSeconds, Action onFinished, Action onClosedEarly)
    {
        // The old screen's onClosedEarly runs here, before the new view exists, so each replaced
        // video is still settled.
        if (IsShowing) _current!.CloseEarly(); // one screen at a time
        var scene = _world.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene to show the sponsor screen in.");
        _current = SponsorVideoScreenView.Build(scene, _input, video, durationSeconds, onFinished, onClosedEarly);
    }
}

/// <summary>The drawn screen; counts down in unscaled time so it runs while the game is paused.</summary>
public sealed class SponsorVideoScreenView : Component
{
    private IInput _input = null!;
    private Action? _onFinished;
    private Action? _onClosedEarly;
    private float _duration;
    private float _remaining;
    private Label _countdown = null!;
    private Image _progress = null!;
    /// <summary>
    /// Starts at -1, which no duration of zero or more rounds up to, so the first UpdateTexts call
    /// writes the label.
    /// </summary>
    private int _shownSeconds = -1;

    public float Remaining => _remaining;

    internal static SponsorVideoScreenView Build(Scene scene, IInput input, SponsorVideo video, float duration, Action onFinished, Action onClosedEarly)
    {
        var canvas = UiBuild.Canvas(scene, "SponsorVideoCanvas", sortOrder: 1000);
        var centre = new Vector2(0.5f, 0.5f);
        UiBuild.Image(canvas, "Dim", new Color(0.02f, 0.03f, 0.08f, 0.94f)).Stretched();
        UiBuild.Image(canvas, "Card", Color.FromHex("#2B3F73"), cornerRadius: 40f)
            .At(centre, centre, new Vector2(0, -40), new Vector2(1100, 560));
        UiBuild.Label(canvas, "Header", UiBuild.Term("Sponsor_Header"), 40, Color.FromHex("#AFC3E8"))
            .At(centre, centre, new Vector2(0, -250), new Vector2(1000, 60));
        UiBuild.Label(canvas, "Sponsor", video.Sponsor, 96, Color.FromHex("#FFD23F"), outline: 6f)
            .At(centre, centre, new Vector2(0, -110), new Vector2(1000, 130));
        UiBuild.Label(canvas, "Tagline", video.Tagline, 44, Color.White, outline: 2f)
            .At(centre, centre, new Vector2(0, 10), new Vector2(1000, 70));

        UiBuild.Image(canvas, "BarBack", Color.FromHex("#111A33"), cornerRadius: 16f)
            .At(centre, centre, new Vector2(0, 120), new Vector2(800, 32));
        // Shares the back bar's centre but is 10 units smaller each way, which leaves a rim of 5
        // units around the fill.
        var bar = UiBuild.Image(canvas, "BarFill", Color.FromHex("#57D65B"), cornerRadius: 12f)
            .At(centre, centre, new Vector2(0, 120), new Vector2(790, 22));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        var countdown = UiBuild.Label(canvas, "Countdown", "", 40, Color.White, outline: 2f)
            .At(centre, centre, new Vector2(0, 185), new Vector2(1000, 60));

        var close = WindowLayout.SpriteImage(canvas, "Close", "icon_close")
            .At(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(96, 96));
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;

        // The view sits on the canvas, so destroying its object in Finish takes the whole screen
        // away. The fields below must be set before UpdateTexts, which divides by the duration and
        // writes to both widgets.
        var view = canvas.AddComponent<SponsorVideoScreenView>();
        view._input = input;
        view._onFinished = onFinished;
        view._onClosedEarly = onClosedEarly;
        // The floor keeps the progress division away from zero. A duration of 0 gives a full bar
        // at once and finishes on the first frame.
        view._duration = Math.Max(0.01f, duration);
        view._remaining = duration;
        view._countdown = countdown;
        view._progress = bar;
        closeButton.OnClick.AddListener(view.CloseEarly);
        view.UpdateTexts();
        return view;
    }

    protected override void OnFrame()
    {
        if (_onFinished == null) return;
        // Tested before the clock moves, so Escape in the very frame the countdown would end still
        // counts as closing early.
        if (_input.WasKeyPressed(Key.Escape))
        {
            CloseEarly();
            return;
        }
        _remaining -= World.Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            // Finish clears the field, so the callback has to be copied first.
            var finished = _onFinished;
            Finish();
            finished();
            return;
        }
        UpdateTexts();
    }

    /// <summary>
    /// With a duration of 5 and 3.2 seconds left, the bar stands at 0.36 and the label shows 4. The
    /// label is translated and formatted only when the whole second changes, while the bar moves on
    /// each call.
    /// </summary>
    private void UpdateTexts()
    {
        _progress.FillAmount = 1f - _remaining / _duration;
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Text = string.Format(Localization.Translate("Sponsor_RewardIn"), seconds);
    }

    /// <summary>
    /// A second call finds the callback already cleared and does nothing, so a repeated click
    /// cannot report twice.
    /// </summary>
    public void CloseEarly()
    {
        var closed = _onClosedEarly;
        if (closed == null) return;
        Finish();
        closed();
    }

    private void Finish()
    {
        _onFinished = null;
        _onClosedEarly = null;
        SceneObject.Destroy();
    }

    /// <summary>
    /// Also true when the object was destroyed or left its scene without Finish, in which case
    /// neither callback has run.
    /// </summary>
    public bool IsClosed => SceneObject.IsDestroyed || SceneObject.Scene == null || _onFinished == null;
}
