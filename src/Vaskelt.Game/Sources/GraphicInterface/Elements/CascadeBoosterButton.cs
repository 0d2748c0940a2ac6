/*
 * Displays the state its caller pushes in and decides nothing about the cascade itself.
 * UpdateStepInfo and SetButtonState draw an ordinary step, SetRewardInfo replaces it with the
 * banner, and UpdateTimer drains the ring against the length given to SetMaxDuration. These
 * setters write the same labels and objects, so the order of calls matters and the last one wins.
 * Visual parts are optional: a null one is skipped.
 */
using System.Globalization;
using Sources.Game;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// The cascade booster's button: the next step's factor and minutes, a ring that drains with the
/// cascade's time, and at the top step the lump-sum banner.
/// </summary>
public sealed class CascadeBoosterButton : Component
{
    public const string ActiveSprite = "cascade_button_active";
    public const string InactiveSprite = "cascade_button_inactive";
    public const string FillActiveSprite = "cascade_button_fill_active";
    public const string FillInactiveSprite = "cascade_button_fill_inactive";

    public static readonly Color InactiveTextColor = new(0.62f, 0.62f, 0.62f);

    public Button? _button;
    public CascadeBoosterType _cascadeType = CascadeBoosterType.Reward;
    public Image? _backgroundImage;
    public SceneObject? _alertImage;
    public Image? _boosterImage;
    public SceneObject? _boosterTimer;
    public Image? _boosterTimerFill;
    public Image? _boosterTimerBackground;
    public SceneObject? _vfx;
    public Label? _boosterCoefText;
    public Label? _boosterBigText;
    public Label? _boosterTimeText;

    [Inject] private AudioManager _audio = null!;
    [Inject] private SpriteManager _spriteManager = null!;

    public Action? OnClick;

    /// <summary>Minutes the timer ring stands for when full.</summary>
    public float MaxDurationTime { get; private set; }

    public CascadeBoosterType CascadeType => _cascadeType;

    protected override void OnCreated()
    {
        // OnClick is read at the moment of the press, so it can be assigned or replaced after
        // creation.
        _button?.OnClick.AddListener(() => OnClick?.Invoke());
        if (_boosterTimerFill != null) _boosterTimerFill.FillAmount = 0f;
    }

    /// <summary>
    /// Clears the banner text and writes the step. With coef 2 and time 5 the labels read "x2" and,
    /// when active, "+5" before the translated minute unit; when inactive the plus is dropped.
    /// </summary>
    public void UpdateStepInfo(float coef, float time, bool isActive)
    {
        SetText(_boosterBigText, "");
        SetCoef(coef);
        string minutes = Localization.Translate("MinuteShort");
        SetText(_boosterTimeText, string.Format(CultureInfo.InvariantCulture, isActive ? "+{0} {1}" : "{0} {1}", time, minutes));
    }

    public void SetMaxDuration(float minutes) => MaxDurationTime = minutes;

    /// <summary>
    /// Takes seconds, while MaxDurationTime is in minutes: with 5 minutes set, 75 seconds gives 75
    /// / 300 = 0.25 of the ring. A full length of zero leaves the ring empty instead of dividing by
    /// zero.
    /// </summary>
    public void UpdateTimer(float currentTime)
    {
        if (_boosterTimerFill == null) return;
        float full = MaxDurationTime * 60f;
        _boosterTimerFill.FillAmount = full > 0f ? Math.Clamp(currentTime / full, 0f, 1f) : 0f;
    }

    public void SetButtonState(bool isActive)
    {
        SetSprite(_backgroundImage, isActive ? ActiveSprite : InactiveSprite);
        if (_boosterImage != null) _boosterImage.Color = isActive ? Color.White : Color.Black;
        var textColor = isActive ? Color.White : InactiveTextColor;
        foreach (var label in new[] { _boosterCoefText, _boosterBigText, _boosterTimeText })
            if (label != null) label.Color = textColor;
        SetSprite(_boosterTimerBackground, isActive ? FillActiveSprite : FillInactiveSprite);
        _boosterTimer?.SetActive(true);
        _alertImage?.SetActive(!isActive);
        _vfx?.SetActive(!isActive);
        // Wipes the banner, so SetRewardInfo has to come after this method for its text to stay.
        SetText(_boosterBigText, "");
    }

    public void SetButtonInteraction(bool isActive)
    {
        if (_button != null) _button.Interactable = isActive;
        // SetButtonState writes the same alert with the opposite sense, so whichever of the two
        // runs last decides whether it shows.
        _alertImage?.SetActive(isActive);
    }

    public void SetRewardInfo(string rewardText)
    {
        SetText(_boosterBigText, rewardText ?? "");
        // Here the ring is hidden along with the step's texts; SetButtonState brings it back.
        _boosterTimer?.SetActive(false);
        SetText(_boosterCoefText, "");
        SetText(_boosterTimeText, "");
    }

    public void SetCoef(float coef) => SetText(_boosterCoefText, string.Format(CultureInfo.InvariantCulture, "x{0}", coef));

    public void SetSpecialTime(string text) => SetText(_boosterTimeText, text);

    public void Disable()
    {
        _audio.PlaySound(SoundType.BoosterShownHidden);
        SceneObject.SetActive(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private void SetSprite(Image? image, string id)
    {
        // An id that yields no sprite leaves the image's current one in place.
        if (image != null && _spriteManager.GetSpriteById(id) is { } sprite) image.Sprite = sprite;
    }
}
