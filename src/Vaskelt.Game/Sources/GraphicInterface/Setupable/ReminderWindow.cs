using Sources.GraphicInterface.Elements;
using Sources.Integrations;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

public sealed class ReminderWindowSetup : AbstractUiSetup
{
    public required ReminderNotification Reminder;
}

/// <summary>The reminder that fell due while the game was closed, shown once at the start.</summary>
public sealed class ReminderWindow : AbstractUiElement
{
    public const string TitleTerm = "Reminder_Title";

    internal Button _closeButton = null!;
    internal Button _okButton = null!;
    internal Label _descriptionText = null!;

    private ReminderNotification? _reminder;

    public override void Init(AbstractUiSetup? setup)
    {
        if (setup is not ReminderWindowSetup { Reminder: var reminder })
        {
            Log.Error("The reminder window was opened without its setup.");
            return;
        }
        _reminder = reminder;
        ShowText();
        _closeButton.SetOnClick(OnCloseButtonPressed);
        _okButton.SetOnClick(OnCloseButtonPressed);
    }

    public string Text => _descriptionText.Text;

    protected override void OnCreated() => Localization.LanguageChanged += ShowText;

    protected override void OnDestroyed() => Localization.LanguageChanged -= ShowText;

    // The text in the player's language now, which may differ from the one it was written in.
    private void ShowText()
    {
        if (_reminder == null) return;
        // Only the reminder texts: the term comes from a file and may name anything.
        bool known = _reminder.BodyTerm is Sources.Game.NotificationsController.RewardTextTerm or Sources.Game.NotificationsController.PrizeFundTextTerm;
        _descriptionText.Text = known && Localization.TryTranslate(_reminder.BodyTerm, out var text) ? text : _reminder.Body;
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
