/*
 * Tells the player at the start whether a backup of the save was restored or a new game began.
 * Init chooses the header and text from the kind of notice, and both buttons and Escape merely
 * hide the window. Nothing is reported back, as the loading has already been decided by then.
 */
using System.Globalization;
using Sources.Game.Saves;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>What the start did about a damaged or missing save: which backup it restored and from when, or that a new game began.</summary>
public sealed class SaveNoticeSetup : AbstractUiSetup
{
    public required SaveLoadNotice Notice;
}

/// <summary>Tells the player their save was damaged and what became of their progress.</summary>
public sealed class SaveNoticeWindow : AbstractUiElement
{
    public const string RestoredTerm = "SaveRestored_Text";
    public const string NewGameTerm = "SaveNewGame_Text";

    internal SceneObject _restoredHeader = null!;
    internal SceneObject _newGameHeader = null!;
    internal Button _closeButton = null!;
    internal Button _okButton = null!;
    internal Label _descriptionText = null!;

    public override void Init(AbstractUiSetup? setup)
    {
        // The pattern checks the type and takes out the notice in one step; a null setup fails it
        // too, and then neither the headers nor the text are touched.
        if (setup is not SaveNoticeSetup { Notice: var notice })
        {
            Log.Error("The save notice window was opened without its setup.");
            return;
        }
        // Any kind other than Restored is shown as a new game.
        bool restored = notice.Kind == SaveLoadNoticeKind.Restored;
        _restoredHeader.SetActive(restored);
        _newGameHeader.SetActive(!restored);
        // The restored text takes the time of the save as its argument, to the minute and in the
        // same format for every language. A backup without a known time shows "?" instead.
        _descriptionText.Text = restored
            ? string.Format(CultureInfo.InvariantCulture, Localization.Translate(RestoredTerm),
                notice.SavedAt?.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) ?? "?")
            : Localization.Translate(NewGameTerm);
        _closeButton.SetOnClick(OnCloseButtonPressed);
        _okButton.SetOnClick(OnCloseButtonPressed);
    }

    public void OnCloseButtonPressed()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonPressed();
        return true;
    }
}
