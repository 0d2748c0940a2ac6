using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Setupable;

/// <summary>A flag per offered language; the one in use is marked. Picking another one closes the window.</summary>
public sealed class ChooseTheLanguageWindow : AbstractUiElement
{
    public List<LanguagePickButton> flagButtons = [];
    internal Button _closeButton = null!;

    [Inject] private SignalBus _signalBus = null!;

    private ChooseTheLanguageWindowSetup? _setup;
    private bool _subscribed;

    internal ChooseTheLanguageWindowSetup? Setup => _setup;

    public override void Init(AbstractUiSetup? setup)
    {
        _setup = setup as ChooseTheLanguageWindowSetup;
        if (_setup == null)
        {
            Log.Error("The language window was opened without its setup.");
            return;
        }
        if (!_subscribed)
        {
            _signalBus.Subscribe<LanguageSwichedSignal>(OnLanguageSwitched);
            _subscribed = true;
        }
        MarkFlag(_setup.CurrentLanguage);
        _closeButton.SetOnClick(Close);
    }

    // Its labels are fixed terms and follow by themselves; reading the setup again would mark the old language.
    public override void RefreshTexts() { }

    /// <summary>Shows the selected mark on exactly the flag of <paramref name="language"/>.</summary>
    public void MarkFlag(string language)
    {
        foreach (var flag in flagButtons) flag.SetSelected(flag.languageKey == language);
    }

    private void OnLanguageSwitched(LanguageSwichedSignal signal)
    {
        MarkFlag(signal.LanguageId);
        Close();
    }

    public void Close()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        Close();
        return true;
    }

    protected override void OnHide() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed) _signalBus?.TryUnsubscribe<LanguageSwichedSignal>(OnLanguageSwitched);
        _subscribed = false;
    }
}
