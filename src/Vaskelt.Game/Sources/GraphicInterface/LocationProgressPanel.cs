/*
 * Shows a location's progress, a fraction from 0 to 1, as bar fill, a number out of five and lit
 * stars. SetLocationProgress updates the three together and then starts the colour and scale
 * pulses. The auto-upgrade signal sets a flag those pulses read: while it is on they stay at their
 * peak, and switching it off brings both back to rest. StartLocationStarAnimation builds one
 * sequence whose callbacks call SetLocationProgress again, first with the previous whole star
 * count and later with the real value. The sibling index and home position wait in fields for its
 * last callback.
 */
using System.Globalization;
using System.Numerics;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// The location's name and its way to five stars: a bar, the stars earned and the fractional star count
/// (2.345). Each change pulses the bar and the number; a new star plays an animation in which the panel
/// flies to the middle of the screen, fills the new star and flies back.
/// </summary>
public sealed class LocationProgressPanel : Component
{
    public const float PulseSeconds = 0.2f;
    public const float FlySeconds = 0.4f;
    public const float StarHoldSeconds = 2f;
    public const float TextPulseScale = 1.35f;

    public Label? _locationName;
    public Image? _progressBarFill;
    public Label? _progressText;
    public CanvasGroup? _canvasGroup;
    public SceneObject? _locationStarReceivingEffect;
    public SceneObject? _panelStarEffect;
    public RectTransform? _animPosition;

    /// <summary>Height of the panel in its parent, upwards from the anchor (canvas units).</summary>
    public int _defaultYPosition = -130;
    /// <summary>
    /// X of the star effect over the first star; each further star adds _starAnimationOffset, so
    /// the third sits at -58 + 2 * 53.1 = 48.2.
    /// </summary>
    public float _starAnimationDefault = -58f;
    public float _starAnimationOffset = 53.1f;
    public Color _colorToAnimate = new(1f, 0.876f, 0f, 1f);

    /// <summary>The five star pictures in order; the earned ones show the full star (layout content).</summary>
    public Image[] _stars = [];
    public Sprite? _fullStar;
    public Sprite? _emptyStar;

    [Inject] private SignalBus _signalBus = null!;

    private bool _autoUpgradeActive;
    private Sequence? _pulseSequence;
    private Sequence? _colorSequence;
    private Sequence? _starSequence;
    /// <summary>
    /// Place among the siblings to return to after the star animation; -1 means none is saved.
    /// </summary>
    private int _normalSiblingIndex = -1;
    /// <summary>
    /// Backs ProgressText when there is no label.
    /// </summary>
    private string _lastProgressText = "";

    public bool IsStarAnimationPlaying => _starSequence is { IsActive: true };
    public bool AutoUpgradeActive => _autoUpgradeActive;

    private RectTransform Rect => GetComponent<RectTransform>()!;

    protected override void OnStarted() => _signalBus.Subscribe<AutoUpgradeSignal>(OnAutoUpgrade);

    protected override void OnDestroyed() => _signalBus?.TryUnsubscribe<AutoUpgradeSignal>(OnAutoUpgrade);

    private void OnAutoUpgrade(AutoUpgradeSignal signal)
    {
        _autoUpgradeActive = signal.IsAutoUpgradeActive;
        // Switching on only sets the flag. Switching off has to bring the bar and the number back
        // itself, because pulse callbacks that ran under the flag skipped the return.
        if (_autoUpgradeActive) return;
        _pulseSequence?.Kill();
        _colorSequence?.Kill();
        _pulseSequence = _colorSequence = null;
        if (_progressBarFill != null) _progressBarFill.TweenColor(Color.White, PulseSeconds);
        if (_progressText != null) _progressText.Transform.TweenScale(1f, PulseSeconds);
    }

    public void SetLocationName(string name)
    {
        if (_locationName != null) _locationName.Text = name;
    }

    public void SetLocationProgress(float progress)
    {
        if (_progressBarFill != null) _progressBarFill.FillAmount = progress;
        SetProgressText((progress * 5f).ToString("0.000", CultureInfo.InvariantCulture));
        // The small addend keeps rounding error from costing a star: a product of 2.99995 still
        // counts as three, while a progress of 0.469 shows 2.345 and lights two.
        SetStars((int)(progress * 5f + 1e-4f));
        ColorPulse();
        TextPulse();
    }

    public string ProgressText => _progressText?.Text ?? _lastProgressText;

    private void SetProgressText(string text)
    {
        _lastProgressText = text;
        if (_progressText != null) _progressText.Text = text;
    }

    private void SetStars(int earned)
    {
        for (int i = 0; i < _stars.Length; i++)
        {
            // A missing sprite leaves that picture as it is, and an earned count above the array's
            // length just lights them all.
            var sprite = i < earned ? _fullStar : _emptyStar;
            if (sprite != null) _stars[i].Sprite = sprite;
        }
    }

    private void ColorPulse()
    {
        if (_progressBarFill is not { } bar) return;
        // Outside auto-upgrade each change restarts the pulse from white instead of waiting for
        // the running one.
        if (!_autoUpgradeActive)
        {
            _colorSequence?.Kill();
            _colorSequence = null;
            bar.Color = Color.White;
        }
        // While repeats run the bar stays at the highlight colour: the running pulse is left to finish there.
        if (_colorSequence is { IsActive: true }) return;
        _colorSequence = World.Tweens().CreateSequence().SetLink(this);
        _colorSequence.Append(bar.TweenColor(_colorToAnimate, PulseSeconds).SetEase(Ease.InBounce));
        _colorSequence.AppendCallback(() =>
        {
            // The flag is read when the pulse peaks, not when it was queued, so an auto-upgrade
            // that started meanwhile keeps the colour.
            if (!_autoUpgradeActive) bar.TweenColor(Color.White, PulseSeconds);
        });
    }

    private void TextPulse()
    {
        if (_progressText is not { } text) return;
        // Same rule as ColorPulse: restart from scale 1 normally, let a running pulse finish under
        // auto-upgrade.
        if (!_autoUpgradeActive)
        {
            _pulseSequence?.Kill();
            _pulseSequence = null;
            text.Transform.LocalScale = Vector3.One;
        }
        if (_pulseSequence is { IsActive: true }) return;
        _pulseSequence = World.Tweens().CreateSequence().SetLink(this);
        _pulseSequence.Append(text.Transform.TweenScale(TextPulseScale, PulseSeconds).SetEase(Ease.InBounce));
        _pulseSequence.AppendCallback(() =>
        {
            if (!_autoUpgradeActive) text.Transform.TweenScale(1f, PulseSeconds);
        });
    }

    /// <summary>
    /// Plays the new-star animation: out, to the middle of the screen with the new star filling, a pause,
    /// then back to its place showing the real progress.
    /// </summary>
    public void StartLocationStarAnimation(int previousStars, float locationProgress)
    {
        // A second call drops the running sequence with its remaining callbacks, so the effects
        // those would have hidden are switched off here.
        _starSequence?.Kill();
        _locationStarReceivingEffect?.SetActive(false);
        _panelStarEffect?.SetActive(false);
        var rect = Rect;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -_defaultYPosition);
        // Drawn above the other controls while it plays.
        if (_normalSiblingIndex < 0) _normalSiblingIndex = Transform.SiblingIndex;
        // The index is saved only when none is held: on a restart the panel is already last, and
        // saving again would lose its true place.
        Transform.SetAsLastSibling();

        var group = _canvasGroup;
        var tweens = World.Tweens();
        var s = tweens.CreateSequence().SetLink(this);
        // At zero scale the panel can be moved and refilled unseen. Four steps of 0.4 s and the 2
        // s hold make the sequence 3.6 s long.
        AppendBoth(s, group, 0f);
        s.AppendCallback(() =>
        {
            _locationStarReceivingEffect?.SetActive(true);
            MoveTo(_animPosition);
            if (_panelStarEffect != null)
            {
                var p = _panelStarEffect.Transform;
                var star = _panelStarEffect.GetComponent<RectTransform>();
                if (star != null)
                    star.AnchoredPosition = new Vector2(_starAnimationDefault + _starAnimationOffset * previousStars, star.AnchoredPosition.Y);
                else p.LocalPosition = p.LocalPosition with { X = _starAnimationDefault + _starAnimationOffset * previousStars };
            }
            SetLocationProgress(previousStars * 0.2f);
            // Must follow SetLocationProgress, which writes its own text. With two previous stars
            // the bar stands at 0.4 with two stars lit, and the text changes from 2.000 to 3.00.
            SetProgressText((previousStars + 1f).ToString("0.00", CultureInfo.InvariantCulture));
        });
        AppendBoth(s, group, 1f);
        s.AppendCallback(() => _panelStarEffect?.SetActive(true));
        s.AppendInterval(StarHoldSeconds);
        s.AppendCallback(() =>
        {
            _panelStarEffect?.SetActive(false);
            SetLocationProgress(locationProgress);
        });
        AppendBoth(s, group, 0f);
        AppendBoth(s, group, 1f);
        s.AppendCallback(() =>
        {
            if (_normalSiblingIndex >= 0) Transform.SiblingIndex = _normalSiblingIndex;
            _normalSiblingIndex = -1;
            var r = Rect;
            // Undoes the shift made by MoveTo: X comes from the saved position, Y from the layout
            // value, negated because anchored Y grows downwards.
            r.AnchoredPosition = _homePosition with { Y = -_defaultYPosition };
            _locationStarReceivingEffect?.SetActive(false);
            if (_panelStarEffect?.GetComponent<RectTransform>() is { } star)
                star.AnchoredPosition = new Vector2(_starAnimationDefault, star.AnchoredPosition.Y);
        });
        _homePosition = rect.AnchoredPosition;
        _starSequence = s;
    }

    /// <summary>
    /// Anchored position when the sequence was built, before its MoveTo callback shifts the panel.
    /// </summary>
    private Vector2 _homePosition;

    /// <summary>Fades and scales the panel together to <paramref name="value"/>.</summary>
    private void AppendBoth(Sequence s, CanvasGroup? group, float value)
    {
        s.Append(Transform.TweenScale(value, FlySeconds));
        // Join runs the fade alongside the scale just appended, so it must come after the Append;
        // without a group only the scale runs.
        if (group != null) s.Join(group.TweenAlpha(value, FlySeconds));
    }

    private void MoveTo(RectTransform? target)
    {
        if (target == null) return;
        var rect = Rect;
        // Both centres are in canvas space, so their difference serves as the shift; a null target
        // leaves the panel where it is.
        var offset = target.CanvasRect.Center - rect.CanvasRect.Center;
        rect.AnchoredPosition += offset;
    }

}
