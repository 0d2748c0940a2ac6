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
                    return null;
                }
                return _instance = table;
            }
        }
    }

    public override void ParseSheet(IReadOnlyList<string> rows) =>
        _localInstance = SheetParser.ParseToObject(Record, rows, GetSeparator(), GetCustomParsers());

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
        }
    }
}
