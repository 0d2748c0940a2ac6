using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// One language's flag in the language window. Pressing it makes that language the current one,
/// remembers it and announces it; the language already in use is left alone.
/// </summary>
public sealed class LanguagePickButton : Component
{
    public const string LANGUAGE_KEY = "Language";
    public const string FallbackLanguage = "English";

    /// <summary>The language's name as the terms table knows it.</summary>
    public string languageKey = "";

    internal SceneObject _selectedImage = null!;
    internal Vaskelt.Engine.UI.Button _flagButton = null!;

    [Inject] private SignalBus _signalBus = null!;

    private bool _wired;

    public bool IsSelected => _selectedImage.ActiveSelf;

    public void SetSelected(bool selected) => _selectedImage.SetActive(selected);

    protected override void OnStarted()
    {
        if (_wired) return;
        _wired = true;
        _flagButton.OnClick.AddListener(OnPressed);
    }

    protected override void OnDestroyed()
    {
        if (_wired) _flagButton.OnClick.RemoveListener(OnPressed);
    }

    public void OnPressed()
    {
        if (string.Equals(Localization.CurrentLanguage, languageKey, StringComparison.Ordinal)) return;
        string language = FallbackLanguage;
        foreach (var offered in Localization.Languages)
            if (string.Equals(offered, languageKey, StringComparison.Ordinal)) { language = offered; break; }
        Localization.CurrentLanguage = language;
        Preferences.SetString(LANGUAGE_KEY, language);
        _signalBus.Fire(new LanguageSwichedSignal(language));
    }
}
