using System.Globalization;
using Sources.Game.Saves;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface;

/// <summary>
/// A banner on the display while saves have failed for a minute: the log alone is no help to a player whose
/// progress is not being kept. It names the folder, and goes away as soon as a save succeeds.
/// </summary>
public sealed class SaveFailureNotice : Component
{
    public const string Term = "SaveFailed_Notice";

    internal SceneObject _panel = null!;
    internal Label _text = null!;

    private string? _shownFolder;
    private bool _languageChanged;

    /// <summary>Where the failure is read from; the portfolio unless a test says otherwise.</summary>
    internal Func<string?> FailureFolder = static () => PortfolioManager.SaveFailureFolder;

    protected override void OnStarted()
    {
        Localization.LanguageChanged += OnLanguageChanged;
        _panel.SetActive(false);
    }

    protected override void OnDestroyed() => Localization.LanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged() => _languageChanged = true;

    protected override void OnFrame()
    {
        var folder = FailureFolder();
        if (folder == _shownFolder && !_languageChanged) return;
        _languageChanged = false;
        _shownFolder = folder;
        _panel.SetActive(folder != null);
        if (folder != null) _text.Text = string.Format(CultureInfo.InvariantCulture, Localization.Translate(Term), folder);
    }

    public bool IsShown => _panel.ActiveSelf;
    public string Text => _text.Text;
}
