/*
 * Steps through the results of an opened box, showing one entry of the setup's list at a time.
 * Init takes the list and shows entry 0; Continue, reached by the tap button or escape, raises
 * _unlockIndex and either calls ShowStep or hides the window. ShowStep redraws the same image, bar
 * and labels for each entry, so it first stops the tweens the previous step left running. Its
 * central choice is whether the parts went into a vehicle or were paid out as money.
 */
using System.Globalization;
using Sources.Game;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// What a box gave, one mega-vehicle per step: its picture, the new parts filling its bar, or the money
/// paid for parts of a vehicle that was already built. A tap moves to the next step; after the last the
/// window closes.
/// </summary>
public sealed class BoxUnlockWindow : AbstractUiElement
{
    public const float FillSeconds = 0.25f;
    public const float UnlockFadeSeconds = 1f;

    internal SceneObject _samePartsContainer = null!;
    internal SceneObject _newPartsContainer = null!;
    internal Image _carImage = null!;
    internal Image _partsFillBar = null!;
    internal Label _partsFillText = null!;
    internal Label _newPartsAmountText = null!;
    internal Label _repeatPartsPriceText = null!;
    internal Label _moneyGainedText = null!;
    internal Label _carNameText = null!;
    internal Label _somethingElseText = null!;
    internal Button _tapToContinueButton = null!;
    /// <summary>
    /// Tint of a vehicle still being built, and the colour from which the unlock fade starts.
    /// </summary>
    internal Color _lockedColor = UiColors.SpriteFade;

    /// <summary>Template extras: the burst as each step appears, and the "unlocked" banner.</summary>
    internal UiParticleBurst? _openParticles;
    internal SceneObject? _unlockedBanner;

    [Inject] private SpriteManager _spriteManager = null!;

    private int _unlockIndex;
    private List<CarBoxUnlockInfo> _unlockInfo = [];
    private BoxUnlockWindowSetup? _setup;
    /// <summary>
    /// Kept so that the next step can stop them; both write to widgets that the steps share.
    /// </summary>
    private Tween? _colorTween, _fillTween;

    public Button TapToContinueButton => _tapToContinueButton;
    public int UnlockIndex => _unlockIndex;
    public int StepCount => _unlockInfo.Count;
    public bool IsSomethingElseShown => _somethingElseText.SceneObject.ActiveSelf;
    public bool AreSamePartsShown => _samePartsContainer.ActiveSelf;
    public bool AreNewPartsShown => _newPartsContainer.ActiveSelf;
    public bool IsNameShown => _carNameText.SceneObject.ActiveSelf;
    public string CarName => _carNameText.Text;
    public string MoneyText => _moneyGainedText.Text;
    public string FillText => _partsFillText.Text;
    public string NewPartsText => _newPartsAmountText.Text;
    public float Fill => _partsFillBar.FillAmount;
    public Color CarColor => _carImage.Color;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as BoxUnlockWindowSetup;
        _unlockIndex = 0;
        // A missing setup, one of another type or one without a list ends up as an empty list.
        _unlockInfo = _setup?.BoxInfo ?? [];
        _tapToContinueButton.SetOnClick(Continue);
        if (_unlockInfo.Count == 0)
        {
            // Nothing to show (no part could be drawn): the tap closes it.
            _somethingElseText.SceneObject.SetActive(false);
            // Leaves before ShowStep(0), which would index into the empty list.
            return;
        }
        ShowStep(0);
    }

    public void Continue()
    {
        if (IsHidden) return;
        // With three entries the taps show 1 and 2; the third makes the index 3, which is past the
        // list, and hides the window.
        _unlockIndex++;
        if (_unlockIndex < _unlockInfo.Count) ShowStep(_unlockIndex);
        else UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        Continue();
        return true;
    }

    private void ShowStep(int k)
    {
        var inv = CultureInfo.InvariantCulture;
        var u = _unlockInfo[k];
        var token = u.VehicleToken;
        var info = u.LocationInfo;
        bool unlocked = token?.IsUnlocked ?? false;
        // An unlocked token alone can't tell a vehicle finished by this box from one finished
        // earlier, so carJustUnlocked decides. Locked, or unlocked just now, counts as new;
        // unlocked earlier counts as a duplicate. A missing token counts as locked.
        bool showAsNew = !unlocked || u.carJustUnlocked;

        // Stopped before the colour and fill are set, or a tween from the last step would go on
        // overwriting them.
        _colorTween?.Kill();
        _fillTween?.Kill();
        _carImage.Color = showAsNew ? _lockedColor : Color.White;

        _carNameText.Text = info == null ? "" : Localization.Translate(info.MegaVehicleName);
        _carNameText.SceneObject.SetActive(showAsNew);
        _carNameText.Color = MegaVehicleViewElement.OrderColor(token == null ? MegaVehicleOrder.Undefined : (MegaVehicleOrder)token.Order);

        // Parts of a vehicle built before this box came as money.
        bool duplicate = !showAsNew;
        _samePartsContainer.SetActive(duplicate);
        _repeatPartsPriceText.SceneObject.SetActive(duplicate);
        _newPartsContainer.SetActive(!duplicate);

        _carImage.Sprite = info == null || string.IsNullOrEmpty(info.MegaVehicleSprite) ? null : _spriteManager.GetSpriteById(info.MegaVehicleSprite);
        _moneyGainedText.Text = u.moneyForDetails;
        _newPartsAmountText.Text = string.Format(inv, Localization.Translate("New/MegacarBox_Part"), u.detailsObtained);

        int collected = token?.CollectedParts ?? 0;
        // At least 1, because it is the divisor of both fill amounts below.
        int need = Math.Max(info?.PartsToUnlock ?? 1, 1);
        // The token's count is taken to include this box's parts. With 7 collected, 3 obtained and
        // 10 needed, the text starts at "4/10" and the bar at 0.4, then the bar runs to 0.7 and
        // the text becomes "7/10".
        int before = collected - u.detailsObtained;
        _partsFillText.Text = string.Format(inv, "{0}/{1}", before, need);
        _partsFillBar.FillAmount = (float)before / need;
        // The text changes only on completion, which is why the callback checks that the window
        // still exists.
        _fillTween = _partsFillBar.TweenFill((float)collected / need, FillSeconds).SetUnscaledTime()
            .OnComplete(() => { if (!IsDestroyed) _partsFillText.Text = string.Format(inv, "{0}/{1}", collected, need); });

        _unlockedBanner?.SetActive(u.carJustUnlocked);
        // Starts from _lockedColor, since carJustUnlocked also makes showAsNew true above.
        if (u.carJustUnlocked) _colorTween = _carImage.TweenColor(Color.White, UnlockFadeSeconds).SetUnscaledTime();
        // Tells the player that more follows: with three entries it shows for k = 0 and 1 and is
        // hidden for k = 2.
        _somethingElseText.SceneObject.SetActive(k + 1 < _unlockInfo.Count);
        _openParticles?.Play();
    }
}
