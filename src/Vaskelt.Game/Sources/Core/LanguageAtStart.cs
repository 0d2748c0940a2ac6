using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Sources.Core;

/// <summary>
/// The language a run starts in: the one the player picked last time, else the system's language where
/// the game offers it, else English. Nothing is stored until the player picks one, so a first start
/// keeps following the system.
/// </summary>
public static class LanguageAtStart
{
    /// <param name="forThisRun">A language asked for on the command line: it wins, and is not stored.</param>
    public static string Apply(string? systemLocale = null, string? forThisRun = null)
    {
        var language = Localization.FindLanguage(forThisRun) ?? Choose(systemLocale ?? Localization.SystemLocale());
        Localization.CurrentLanguage = language;
        Log.Info($"Language: {language}");
        return language;
    }

    public static string Choose(string? systemLocale)
    {
        const string key = LanguagePickButton.LANGUAGE_KEY;
        if (Preferences.HasKey(key))
        {
            var stored = Preferences.GetString(key, "");
            if (Localization.FindLanguage(stored) is { } picked) return picked;
            Log.Warning($"{Preferences.FileName}: \"{key}\" is {Preferences.RawText(key)}, not an offered language ({string.Join(", ", Localization.Languages)}); the system's language is used.");
        }
        return Localization.LanguageForLocale(systemLocale) ?? Localization.FindLanguage(LanguagePickButton.FallbackLanguage) ?? Localization.CurrentLanguage;
    }
}
