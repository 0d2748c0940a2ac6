/*
 * Asks the player to confirm or refuse collecting a vehicle, showing its name, picture and bonus.
 * All buttons and Escape lead to Answer, which hides the window and then passes one yes or no to
 * the opener; the collecting itself is left to that callback.
 */
using System.Globalization;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// Asks before a finished mega-vehicle is collected: the vehicle joins the race for good and multiplies the
/// location's finish reward, but the location's levels start over.
/// </summary>
public sealed class PrestigueConfirmWindow : AbstractUiElement
{
    internal Button _closeButton = null!;
    internal Button _acceptButton = null!;
    internal Button _cancelButton = null!;
    internal Label _carName = null!;
    internal Image _carImage = null!;
    internal Label _bonusText = null!;
    internal Label _descriptionText = null!;

    private PrestigueConfirmWindowSetup? _setup;
    /// <summary>
    /// Set by the first answer and cleared by Init, so each showing reports one answer at most.
    /// </summary>
    private bool _answered;

    public PrestigueConfirmWindowSetup? Setup => _setup;

    /// <summary>The confirm button (the vehicle is collected).</summary>
    public Button AcceptButton => _acceptButton;

    public Button CancelButton => _cancelButton;
    public string DescriptionText => _descriptionText.Text;

    public override void Init(AbstractUiSetup? setup)
    {
        var inv = CultureInfo.InvariantCulture;
        _setup = setup as PrestigueConfirmWindowSetup;
        _answered = false;
        var s = _setup ?? new PrestigueConfirmWindowSetup();
        _carName.Text = s.CarName;
        _carImage.Sprite = s.CarSprite;
        // The bonus is a fraction turned into a percentage with at most one decimal: 0.25 gives
        // "+25%". The description uses the same rounded number, so the two texts agree.
        double bonus = Math.Round(s.CarPrestigueBonus * 100.0, 1);
        _bonusText.Text = string.Format(inv, "+{0}%", bonus);
        _descriptionText.Text = string.Format(inv, Localization.Translate("New/PrestigeConfirm_Disc"), s.CarLocation, bonus);
        _closeButton.SetOnClick(() => Answer(false));
        _cancelButton.SetOnClick(() => Answer(false));
        _acceptButton.SetOnClick(() => Answer(true));
    }

    public void Answer(bool confirmed)
    {
        if (IsHidden || _answered) return;
        // Set before the hide and the callback, so a further press that arrives during either is
        // dropped even if IsHidden isn't true yet.
        _answered = true;
        UiManager.Hide(this);
        _setup?.OnClosed?.Invoke(confirmed);
    }

    public override bool OnEscapePressed()
    {
        Answer(false);
        return true;
    }
}
