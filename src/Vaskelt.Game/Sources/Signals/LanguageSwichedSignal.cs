namespace Sources.Signals;

/// <summary>The player picked another language.</summary>
public sealed class LanguageSwichedSignal
{
    public string LanguageId;

    public LanguageSwichedSignal(string languageId)
    {
        LanguageId = languageId;
    }
}
