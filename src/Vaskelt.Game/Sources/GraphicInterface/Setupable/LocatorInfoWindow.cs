/*
 * Explains the radio tower, with one text for the first showing and another for later ones. Init
 * picks the text and gives both buttons the same close path, which Escape also takes.
 */
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>What the radio tower does: it collects what the other opened tracks earn meanwhile.</summary>
public sealed class LocatorInfoWindow : AbstractUiElement
{
    internal Button _closeButton = null!;
    internal Button _okButton = null!;
    internal Label _descriptionText = null!;

    private LocatorInfoSetup? _setup;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as LocatorInfoSetup;
        // A missing setup is logged but not fatal: the permanent text is shown and the buttons
        // still close the window.
        if (_setup == null) Log.Error("The radio tower window was opened without its setup.");
        bool first = _setup?.IsFirstShow ?? false;
        _descriptionText.Text = Localization.Translate(first ? "New/Radiotower_Disc" : "New/Radiotower_PermanentInfo");
        _closeButton.SetOnClick(OnCloseButtonPressed);
        _okButton.SetOnClick(OnCloseButtonPressed);
    }

    public void OnCloseButtonPressed()
    {
        // Keeps a second press from invoking OnClose again once the window is hidden. The callback
        // runs before the hide.
        if (IsHidden) return;
        _setup?.OnClose?.Invoke();
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }
}
