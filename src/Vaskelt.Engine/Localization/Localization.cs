using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Engine.Localization;

/// <summary>
/// Term translation from a tab-separated table: the first column is the term, the others one language each,
/// named in the header ("Term", "English", "Russian", ...). A term missing in a language falls back to the
/// first language, then to the term itself.
/// </summary>
public sealed class TermTable
{
    private readonly Dictionary<string, string[]> _terms = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Languages { get; }

    private TermTable(List<string> languages) => Languages = languages;

    public static TermTable Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || string.IsNullOrWhiteSpace(lines[0]))
            throw new InvalidDataException("The terms table has no header.");
        var header = lines[0].Split('\t');
        var table = new TermTable(header.Skip(1).Select(h => h.Trim()).ToList());
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            var term = cells[0].Trim();
            if (term.Length == 0) continue;
            var values = new string[table.Languages.Count];
            for (int l = 0; l < values.Length; l++)
                values[l] = l + 1 < cells.Length ? Unescape(cells[l + 1]) : "";
            if (!table._terms.TryAdd(term, values)) Log.Warning($"Term \"{term}\" is listed twice; the first one is used.");
        }
        return table;
    }

    private static string Unescape(string cell) => cell.Replace("\\n", "\n").Trim();

    public bool Contains(string term) => _terms.ContainsKey(term);

    public string? Translate(string term, int languageIndex)
    {
        if (!_terms.TryGetValue(term, out var values)) return null;
        if (languageIndex >= 0 && languageIndex < values.Length && values[languageIndex].Length > 0) return values[languageIndex];
        return values.Length > 0 && values[0].Length > 0 ? values[0] : null;
    }
}

/// <summary>The current language and the translation of terms into it.</summary>
public static class Localization
{
    private static TermTable? _table;
    private static int _languageIndex;

    public static event Action? LanguageChanged;

    /// <summary>Goes up by one on every change of language (or of the table): texts made from terms compare it to know they are stale.</summary>
    public static int Revision { get; private set; }

    /// <summary>Why the shipped terms could not be read, once <see cref="Table"/> was first used; null when they were.</summary>
    public static string? LoadError { get; private set; }

    public static TermTable Table
    {
        get
        {
            if (_table != null) return _table;
            var path = DataPaths.Asset(Path.Combine("localization", "terms.tsv"));
            try
            {
                if (Directory.Exists(path)) throw new IOException("it is a folder");
                _table = TermTable.Parse(File.ReadAllText(path));
                LoadError = null;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                LoadError = $"Terms could not be read from {Path.GetFileName(path)}: {e.Message}";
                Log.Error(LoadError);
                _table = TermTable.Parse("Term\tEnglish\n");
            }
            return _table;
        }
        set
        {
            _table = value;
            _languageIndex = 0;
            Revision++;
        }
    }

    public static IReadOnlyList<string> Languages => Table.Languages;

    public static string CurrentLanguage
    {
        get => Languages.Count > 0 ? Languages[_languageIndex] : "English";
        set
        {
            int index = -1;
            for (int i = 0; i < Languages.Count; i++)
                if (string.Equals(Languages[i], value, StringComparison.OrdinalIgnoreCase)) index = i;
            if (index < 0) { Log.Warning($"Language \"{value}\" is not offered."); return; }
            if (index == _languageIndex) return;
            _languageIndex = index;
            Revision++;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>The offered language named exactly as <paramref name="name"/> (any case), or null.</summary>
    public static string? FindLanguage(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var language in Languages)
            if (string.Equals(language, name.Trim(), StringComparison.OrdinalIgnoreCase)) return language;
        return null;
    }

    /// <summary>
    /// The offered language whose "Language_Code" term is the system's language (its two-letter code), or null.
    /// <paramref name="locale"/> is a culture or locale name such as "ru_RU.UTF-8" or "de-AT".
    /// </summary>
    public static string? LanguageForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var code = locale.Trim();
        int cut = code.IndexOfAny(['_', '-', '.', '@']);
        if (cut >= 0) code = code[..cut];
        if (code.Length == 0 || code is "C" or "POSIX") return null;
        for (int i = 0; i < Languages.Count; i++)
            if (Table.Translate(LanguageCodeTerm, i) is { } c && string.Equals(c, code, StringComparison.OrdinalIgnoreCase))
                return Languages[i];
        return null;
    }

    /// <summary>The term that holds each language's two-letter code.</summary>
    public const string LanguageCodeTerm = "Language_Code";

    /// <summary>
    /// The system's locale name: the user interface culture when the runtime knows one, else the locale
    /// variables a Unix desktop sets (LC_ALL, LC_MESSAGES, LANG), else null.
    /// </summary>
    public static string? SystemLocale()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(culture)) return culture;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) return value;
        return null;
    }

    /// <summary>The term in the current language; an unknown term is shown as itself so it is noticed.</summary>
    public static string Translate(string term) => Table.Translate(term, _languageIndex) ?? term;

    public static bool TryTranslate(string term, out string text)
    {
        var found = Table.Translate(term, _languageIndex);
        text = found ?? term;
        return found != null;
    }
}
