namespace Sources.GraphicInterface.Setups;

/// <summary>The language window marks the flag of the language in use.</summary>
public sealed class ChooseTheLanguageWindowSetup : AbstractUiSetup
{
    public string CurrentLanguage = "";
}
