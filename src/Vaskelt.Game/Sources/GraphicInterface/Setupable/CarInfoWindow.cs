/*
 * Shows one mega-vehicle from a setup that already holds its name, sprite, counts and state. Init
 * does all the drawing: three flags from the setup decide which labels and which button appear,
 * and the bonus coefficient is turned into a percentage for the texts. The window changes no game
 * data itself; the action button calls the setup's OnButtonClick and then closes the card. The
 * close button and escape only hide it.
 */
using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// A mega-vehicle's card: its picture, its parts or its bonus, what collecting it does, and one action
/// (get parts from a box, or collect the finished vehicle).
/// </summary>
public sealed class CarInfoWindow : AbstractUiElement
{
    internal Button _closeButton = null!;
    internal Button _actionButton = null!;
    internal Label _carName = null!;
    internal Image _carImage = null!;
    internal Label _prestigueInfoText = null!;
    internal Label _partsAmountText = null!;
    internal Label _carBonusText = null!;
    internal Label _collectedText = null!;
    internal Label _actionButtonText = null!;
    internal Label _prestigueBonusInfoText = null!;

    /// <summary>Template extra: the action button's face, green to collect and purple for parts.</summary>
    internal Image? _actionButtonImage;
    /// <summary>
    /// Faces for the two meanings of the action button; Init picks one by whether the vehicle is
    /// unlocked.
    /// </summary>
    internal Sprite? _collectSprite, _getSprite;

    /// <summary>Template extra: the badge behind the bonus-info label, shown with it.</summary>
    internal SceneObject? _prestigueBonusInfoBadge;

    /// <summary>Template extra: what a collected vehicle does now, in the rules' place.</summary>
    internal Label? _collectedInfoText;

    private CarInfoWindowSetup? _setup;
    /// <summary>
    /// Unlocked means that the parts are complete; collected is the later step, and where both are
    /// set the collected display wins for the labels.
    /// </summary>
    private bool _isCarUnlocked;
    private bool _isCarCollected;
    private bool _isLocationUnlocked;

    /// <summary>The action button: "collect" for a finished vehicle, "get parts" otherwise.</summary>
    public Button ActionButton => _actionButton;

    public Button CloseButton => _closeButton;
    public bool IsActionShown => _actionButton.SceneObject.ActiveSelf;
    public string ActionText => _actionButtonText.Text;
    public bool IsPartsShown => _partsAmountText.SceneObject.ActiveSelf;
    public string PartsText => _partsAmountText.Text;
    public bool IsBonusShown => _carBonusText.SceneObject.ActiveSelf;
    public bool IsCollectedShown => _collectedText.SceneObject.ActiveSelf;
    public bool IsRulesShown => _prestigueInfoText.SceneObject.ActiveSelf;
    public string RulesText => _prestigueInfoText.Text;
    public bool IsBonusInfoShown => _prestigueBonusInfoText.SceneObject.ActiveSelf;
    public string BonusText => _carBonusText.Text;
    public Color CarColor => _carImage.Color;

    public override void Init(AbstractUiSetup? setup)
    {
        var inv = CultureInfo.InvariantCulture;
        _setup = setup as CarInfoWindowSetup;
        // Without a fitting setup the card is drawn from default values, while _setup stays null,
        // so the action button then only closes the window.
        var s = _setup ?? new CarInfoWindowSetup();
        _isCarUnlocked = s.IsCarUnlocked;
        _isCarCollected = s.IsCarCollected;
        _isLocationUnlocked = s.IsLocationUnlocked;

        _carName.Text = s.CarName;
        _carName.Color = s.CarNameColor;
        _carImage.Sprite = s.CarSprite;
        _carImage.Color = _isCarUnlocked ? Color.White : s.SpriteLockedColor;

        // The flags give three displays. Still in parts: part count and rules. Unlocked but not
        // collected: rules and the bonus badge. Collected: bonus and the collected label, without
        // rules or action button.
        _partsAmountText.SceneObject.SetActive(!_isCarCollected && !_isCarUnlocked);
        _carBonusText.SceneObject.SetActive(_isCarCollected);
        _collectedText.SceneObject.SetActive(_isCarCollected);
        _prestigueInfoText.SceneObject.SetActive(!_isCarCollected);
        _prestigueBonusInfoText.SceneObject.SetActive(_isCarUnlocked && !_isCarCollected);
        _prestigueBonusInfoBadge?.SetActive(_isCarUnlocked && !_isCarCollected);
        // The action also needs an unlocked location, so a card of a locked one can be read but
        // offers nothing to press.
        _actionButton.SceneObject.SetActive(_isLocationUnlocked && !_isCarCollected);

        // A coefficient of 0.1234 becomes 12.34 and is rounded to 12.3. The rules, both bonus
        // labels and the collected info share this one number, so they can't disagree.
        double bonus = Math.Round(s.CarPrestigueBonus * 100.0, 1);
        // The translated text receives the location name as {0} and the percentage as {1}; a
        // translation has to use the same positions.
        _prestigueInfoText.Text = string.Format(inv, Localization.Translate("New/MegacarWindow_PrestigeRules"), s.CarLocation, bonus);
        _actionButtonText.Text = Localization.Translate(_isCarUnlocked ? "New/MegacarWindow_ButtonCollect" : "New/MegacarWindow_ButtonGet");
        if (_actionButtonImage != null) _actionButtonImage.Sprite = _isCarUnlocked ? _collectSprite : _getSprite;
        // Filled in even while the label is hidden; visibility was settled above, so the texts
        // need no conditions of their own.
        _partsAmountText.Text = string.Format(inv, "{0}/{1}", s.CurrentParts, s.MaxParts);
        _carBonusText.Text = string.Format(inv, "+{0}%", bonus);
        _prestigueBonusInfoText.Text = string.Format(inv, "+{0}%", bonus);
        _collectedText.Text = Localization.Translate("New/MegacarWindow_Collected");
        if (_collectedInfoText != null)
        {
            _collectedInfoText.SceneObject.SetActive(_isCarCollected);
            _collectedInfoText.Text = string.Format(inv, Localization.Translate("New/MegacarWindow_CollectedInfo"), s.CarLocation, bonus);
        }

        _closeButton.SetOnClick(OnCloseButtonPressed);
        _actionButton.SetOnClick(OnActionButtonPressed);
    }

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
    }

    public void OnActionButtonPressed()
    {
        if (IsHidden) return;
        // Runs while the card is still open, so the callback can open its next window from here.
        // It may also hide this card, hence the second IsHidden test before hiding.
        _setup?.OnButtonClick?.Invoke();
        if (!IsHidden) UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        // Escape never triggers the action, only the plain close.
        OnCloseButtonPressed();
        return true;
    }
}
