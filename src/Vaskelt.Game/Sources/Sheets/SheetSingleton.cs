using Vaskelt.Engine.Logging;

namespace Sources.Sheets;

/// <summary>A table of name/value rows that fills one record.</summary>
public abstract class SheetSingleton<T, C> : SheetParserContainer
    where T : class, new()
    where C : SheetSingleton<T, C>, new()
{
    private static readonly object Gate = new();
    private static C? _instance;
    private static T? _missingTableRecord;
    private static string? _loadFailure;

    /// <summary>Why the shipped copy could not be read (null when it was, or was not tried yet).</summary>
    public static string? LoadFailure { get { lock (Gate) return _loadFailure; } }

    /// <summary>The line that named each field in the last parse.</summary>
    protected readonly Dictionary<string, int> _namedOn = new(StringComparer.Ordinal);

    protected T? _localInstance;

    /// <summary>The record of this table object.</summary>
    public T Record => _localInstance ??= new T();

    /// <summary>
    /// The table's record. When the shipped table is missing the error is logged and the record's own
    /// defaults stand in, so play goes on.
    /// </summary>
    public static T Main
    {
        get
        {
            var instance = Instance;
            if (instance != null) return instance.Record;
            lock (Gate) return _missingTableRecord ??= new T();
        }
    }

    /// <summary>The loaded table object; loaded from its shipped copy on first access.</summary>
    public static C? Instance
    {
        get
        {
            lock (Gate)
            {
                if (_instance != null) return _instance;
                var table = new C();
                if (!TryLoadShipped(table))
                {
                    Log.Error("Cannot find instance of " + typeof(C).Name + " under path: " + table.ResourcesFolder);
                    _loadFailure = table.LoadError;
                    return null;
                }
                _loadFailure = null;
                return _instance = table;
            }
        }
    }

    public override void ParseSheet(IReadOnlyList<string> rows)
    {
        _namedOn.Clear();
        _localInstance = SheetParser.ParseToObject(Record, rows, GetSeparator(), GetCustomParsers(), OnCell, OnUnknown);
    }

    private void OnCell(SheetCell cell)
    {
        var name = cell.Field.Name;
        if (_namedOn.TryGetValue(name, out int first))
            Report(cell.Line, name, null, $"is named again (first on line {first}); this line's value is used", fatal: false);
        _namedOn[name] = cell.Line;
        if (!cell.Parsed)
        {
            if (RestoresDefaults)
            {
                var fallback = cell.Field.GetValue(new T());
                cell.Field.SetValue(Record, fallback);
                Report(cell.Line, name, cell.Text, $"is not a number of the right kind; the default {Text(fallback)} is used", fatal: false);
            }
            else Report(cell.Line, name, cell.Text, "is not a number of the right kind", fatal: false);
        }
    }

    /// <summary>A record whose own defaults are sound: a cell that does not parse leaves the default, not 0.</summary>
    protected virtual bool RestoresDefaults => false;

    private static string Text(object? value) => value is IFormattable f
        ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value?.ToString() ?? "";

    // Line 1 is the header; any other name that matches no value is probably a typo.
    private void OnUnknown(int line, string name)
    {
        if (line > 1) Report(line, "", name, "names no value of this table; the line is ignored", fatal: false);
    }

    public override IReadOnlyList<ICustomStringParser> GetCustomParsers() => CustomParsers.Parsers;

    /// <summary>Makes <paramref name="text"/> the loaded table in place of the shipped copy (test fixtures).</summary>
    internal static C LoadFromText(string text)
    {
        var table = new C();
        table.ParseText(text);
        lock (Gate) _instance = table;
        return table;
    }

    /// <summary>Forgets the loaded table; the next access loads the shipped copy again.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _instance = null;
            _missingTableRecord = null;
            _loadFailure = null;
        }
    }
}
