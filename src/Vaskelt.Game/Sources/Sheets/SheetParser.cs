using System.Globalization;
using System.Reflection;

namespace Sources.Sheets;

/// <summary>One cell that filled a field: where it stood, and whether its text was taken as written.</summary>
public readonly record struct SheetCell(int Line, FieldInfo Field, string Text, bool Parsed);

/// <summary>Turns exported sheet rows into records by matching column names to public fields.</summary>
public static class SheetParser
{
    private const char NoBreakSpace = '\u00A0';

    /// <summary>
    /// Float cells always use "." as the decimal mark, whatever the player's system language, so the
    /// shipped sheets read the same on every machine ("1,5" is not one and a half).
    /// </summary>
    public static float ParseFloat(string text) => TryParseFloat(text, out var value) ? value : 0f;

    /// <summary>A finite number only: "1e40" or "NaN" would break every formula that meets them.</summary>
    public static bool TryParseFloat(string text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }

    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>
    /// Sets <paramref name="field"/> of <paramref name="target"/> from one cell; false when the text did not
    /// parse (the field then holds 0, or keeps its value for the custom types).
    /// </summary>
    public static bool SetField(FieldInfo field, object target, string text, IReadOnlyList<ICustomStringParser> parsers)
    {
        var type = field.FieldType;
        bool parsedOk = true;
        bool custom = false;
        foreach (var parser in parsers)
        {
            if (!parser.IsOfType(type)) continue;
            custom = true;
            if (parser.TryParse(text, out var parsed)) field.SetValue(target, parsed);
            else parsedOk = false;
            break; // only the first parser that takes the type gets a say
        }

        if (type == typeof(int))
        {
            parsedOk = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i);
            field.SetValue(target, parsedOk ? i : 0);
        }
        else if (type == typeof(float))
        {
            parsedOk = TryParseFloat(text, out float f);
            field.SetValue(target, f);
        }
        else if (type == typeof(string[])) field.SetValue(target, SplitStrings(text));
        else if (type == typeof(string)) field.SetValue(target, text);
        else if (!custom) parsedOk = false;
        return parsedOk;
    }

    public static string[] SplitStrings(string text)
    {
        if (text.Contains('-')) return RemoveSpaces(text.Split('-'));
        if (text.Contains(',')) return RemoveSpaces(text.Split(','));
        return [text];
    }

    private static string[] RemoveSpaces(string[] pieces)
    {
        for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Replace(" ", "");
        return pieces;
    }

    /// <summary>A name/value sheet into one record; names that match no field are ignored.</summary>
    public static T ParseToObject<T>(T record, IReadOnlyList<string> rows, char separator, IReadOnlyList<ICustomStringParser> parsers,
        Action<SheetCell>? onCell = null, Action<int, string>? onUnknown = null)
        where T : class
    {
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (string.IsNullOrEmpty(row)) continue;
            var cells = row.Split(separator);
            if (cells.Length < 2) continue;
            var name = NormalizeName(cells[0]);
            var field = FindField(fields, name);
            if (field == null)
            {
                onUnknown?.Invoke(r + 1, name);
                continue;
            }
            var text = StripLineEnd(cells[1]);
            bool ok = SetField(field, record, text, parsers);
            onCell?.Invoke(new SheetCell(r + 1, field, text, ok));
        }
        return record;
    }

    /// <summary>
    /// A table with a header row into <paramref name="list"/>: row i fills element i - 1 in place
    /// (created when the list is shorter), so a column the sheet lacks keeps the record's value.
    /// </summary>
    public static void ParseToList<T>(List<T> list, IReadOnlyList<string> rows, char separator, IReadOnlyList<ICustomStringParser> parsers,
        Action<SheetCell>? onCell = null)
        where T : class, new()
    {
        if (rows.Count == 0) return;
        var header = rows[0].Split(separator);
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var columns = new FieldInfo?[header.Length];
        for (int j = 0; j < header.Length; j++)
        {
            var name = NormalizeName(header[j]);
            columns[j] = name.Length == 0 ? null : FindField(fields, name);
        }

        for (int i = 1; i < rows.Count; i++)
        {
            var cells = rows[i].Split(separator);
            T record;
            if (list.Count >= i) record = list[i - 1];
            else
            {
                record = new T();
                list.Add(record);
            }
            int count = Math.Min(cells.Length, columns.Length);
            for (int j = 0; j < count; j++)
            {
                var field = columns[j];
                if (field == null) continue;
                var text = StripLineEnd(cells[j]);
                bool ok = SetField(field, record, text, parsers);
                onCell?.Invoke(new SheetCell(i + 1, field, text, ok));
            }
        }
    }

    /// <summary>Splits exported text into rows; a final line break adds no empty row.</summary>
    public static string[] SplitRows(string text)
    {
        var rows = text.Split('\n');
        for (int i = 0; i < rows.Length; i++) rows[i] = StripLineEnd(rows[i]);
        int count = rows.Length;
        while (count > 0 && rows[count - 1].Length == 0) count--;
        return rows[..count];
    }

    /// <summary>The fields a header row names, by column; null where a cell names none.</summary>
    public static FieldInfo?[] HeaderFields<T>(string headerRow, char separator)
    {
        var fields = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance);
        var header = headerRow.Split(separator);
        var result = new FieldInfo?[header.Length];
        for (int j = 0; j < header.Length; j++)
        {
            var name = NormalizeName(header[j]);
            result[j] = name.Length == 0 ? null : FindField(fields, name);
        }
        return result;
    }

    // Header and name cells: exports put no-break spaces, a byte-order mark and stray padding round names.
    public static string NormalizeName(string cell) => cell.Replace(NoBreakSpace, ' ').Replace("\uFEFF", "").Trim();

    private static string StripLineEnd(string cell) => cell.EndsWith('\r') ? cell[..^1] : cell;

    private static FieldInfo? FindField(FieldInfo[] fields, string name)
    {
        foreach (var field in fields)
            if (string.Equals(field.Name, name, StringComparison.InvariantCultureIgnoreCase)) return field;
        return null;
    }
}
