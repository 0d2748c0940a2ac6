using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// Asks for a star rating. A rating is reported at once and the window stays open (the opener closes it
/// for a good one); closing without a rating in this showing is reported as such.
/// </summary>
public sealed class RateUsWindow : AbstractUiElement
{
    public const int StarCount = 5;

    internal Button _closeWindow = null!;

    /// <summary>The i-th button (from 0) is worth i + 1 stars.</summary>
    internal Button[] _rateButtons = [];
    internal StarsFill _scaleFill = null!;
    internal Label _text = null!;
    internal int _rate;

    private RateUsWindowSetup? _setup;

    /// <summary>Stars given in this showing; 0 for none yet.</summary>
    public int Rate => _rate;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as RateUsWindowSetup;
        _rate = 0;
        _scaleFill.FillAmount = (_setup?.InitialRate ?? 0) / (float)StarCount;
        for (int i = 0; i < _rateButtons.Length; i++)
        {
            int stars = i + 1;
            _rateButtons[i].SetOnClick(() => OnRateButtonPressed(stars));
        }
        _text.Text = Localization.Translate("RateUsDisc");
        _closeWindow.SetOnClick(OnCloseButtonPressed);
    }

    public void OnRateButtonPressed(int stars)
    {
        if (IsHidden) return;
        if (stars <= 3) _text.Text = Localization.Translate("RateUsText");
        _rate = stars;
        _scaleFill.FillAmount = stars / (float)StarCount;
        _setup?.OnGameRate?.Invoke(stars);
    }

    /// <summary>Keeps the stars given in this showing.</summary>
    public override void RefreshTexts() => _text.Text = Localization.Translate(_rate is > 0 and <= 3 ? "RateUsText" : "RateUsDisc");

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        if (_rate == 0) _setup?.OnCloseWithoutRate?.Invoke();
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }
}
