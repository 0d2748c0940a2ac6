using Vaskelt.Engine.UI;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>The notice that no video could be loaded in time.</summary>
public sealed class NoAvailableAdsWindow : AbstractUiElement
{
    internal Button _closeButton = null!;

    /// <summary>Template extra: the OK button, which closes as the cross does.</summary>
    internal Button? _okButton;

    private NoAvailableAdsWindowSetup? _setup;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as NoAvailableAdsWindowSetup;
        _closeButton.SetOnClick(OnCloseButtonPressed);
        if (_okButton != null) _okButton.SetOnClick(OnCloseButtonPressed);
    }

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
        _setup?.OnClosed?.Invoke();
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }
}
