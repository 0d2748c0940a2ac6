using Vaskelt.Engine.Logging;

namespace Sources.Sheets;

/// <summary>A table with a header row and one record per row, looked up by identifier.</summary>
public abstract class SheetDictionary<T> : SheetParserContainer where T : class, IUniqueItem, new()
{
    protected List<T>? _items;
    private Dictionary<string, T>? _dict;
    private readonly Dictionary<T, int> _lines = new(ReferenceEqualityComparer.Instance);

    /// <summary>The line a record was read from in the last parse; 0 when it was not read from one.</summary>
    public int LineOf(T record) => _lines.TryGetValue(record, out int line) ? line : 0;

    /// <summary>All records in row order.</summary>
    public IReadOnlyList<T> Items => _items ??= [];

    public T? this[string id] => GetById(id);

    /// <summary>The record with that identifier, or null (and an error line) when there is none.</summary>
    public T? GetById(string id)
    {
        if (_dict == null) FillDictionary();
        if (id != null && _dict!.TryGetValue(id, out var item)) return item;
        Log.Error("Item with Id: " + id + " not found in the config " + Name);
        return null;
    }

    /// <summary>Called after each parse with the parsed records.</summary>
    public virtual void OnItemsDownloaded(List<T> items) { }

    public override IReadOnlyList<ICustomStringParser> GetCustomParsers() => CustomParsers.Parsers;

    public override void ParseSheet(IReadOnlyList<string> rows)
    {
        _items ??= [];
        SheetParser.ParseToList(_items, rows, GetSeparator(), GetCustomParsers(), OnCell);
        _lines.Clear();
        for (int k = 0; k < _items.Count && k + 1 < rows.Count; k++) _lines[_items[k]] = k + 2;
        if (EveryColumnRequired) CheckShape(rows);
        OnItemsDownloaded(_items);
        FillDictionary();
    }

    /// <summary>
    /// The game's tables: no record has a default of its own, so a missing column, a short row or a cell
    /// that does not parse leaves nothing sound to play with.
    /// </summary>
    protected virtual bool EveryColumnRequired => false;

    private void OnCell(SheetCell cell)
    {
        if (!cell.Parsed)
            Report(cell.Line, cell.Field.Name, cell.Text, $"is not a valid {Describe(cell.Field.FieldType)}", fatal: EveryColumnRequired);
    }

    private static string Describe(System.Type type) =>
        type == typeof(int) ? "whole number" : type == typeof(float) ? "finite number"
        : type.IsEnum ? $"{type.Name} (one of {string.Join(", ", Enum.GetNames(type))})"
        : type == typeof(System.Numerics.BigInteger) ? "whole amount" : type.Name;

    /// <summary>Every field needs its column, and every row all of the header's cells.</summary>
    private void CheckShape(IReadOnlyList<string> rows)
    {
        if (rows.Count < 2)
        {
            Report(0, "", null, rows.Count == 0 ? "is empty" : "has a header but no rows", fatal: true);
            return;
        }
        var separator = GetSeparator();
        var columns = SheetParser.HeaderFields<T>(rows[0], separator);
        var fields = typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        foreach (var field in fields)
        {
            int count = columns.Count(c => c == field);
            if (count == 0) Report(1, field.Name, null, "column is missing from the header", fatal: true);
            else if (count > 1) Report(1, field.Name, null, $"column appears {count} times; the last one is used", fatal: false);
        }
        int width = columns.Length;
        for (int i = 1; i < rows.Count; i++)
        {
            int cells = rows[i].Split(separator).Length;
            if (cells < width) Report(i + 1, "", null, $"has {cells} cells where the header has {width}", fatal: true);
        }
    }

    /// <summary>Rebuilds the lookup; rows without an identifier are dropped, and the first of two equal ones wins.</summary>
    public void FillDictionary()
    {
        _items ??= [];
        var dict = new Dictionary<string, T>(_items.Count);
        _items.RemoveAll(item => item == null || item.UniqueId == null);
        foreach (var item in _items)
        {
            var id = item.UniqueId!;
            if (!dict.TryAdd(id, item))
            {
                // Logged here, not reported: the dictionary is also rebuilt outside a parse.
                int line = LineOf(item), first = LineOf(dict[id]);
                var at = line > 0 ? $"{SourceName} line {line}: " : "";
                Log.Error(at + "Cannot add item to the dictionary: " + id + ". Such Id already added" + (first > 0 ? $" on line {first}" : "") + "!");
            }
        }
        _dict = dict;
    }
}

/// <summary>A dictionary table with one loaded object for the whole process.</summary>
public abstract class SheetDictionarySingleton<T, C> : SheetDictionary<T>
    where T : class, IUniqueItem, new()
    where C : SheetDictionarySingleton<T, C>, new()
{
    private static readonly object Gate = new();
    private static C? _instance;
    private static string? _loadFailure;

    /// <summary>Why the shipped copy could not be read (null when it was, or was not tried yet).</summary>
    public static string? LoadFailure { get { lock (Gate) return _loadFailure; } }

    /// <summary>The loaded table object; loaded from its shipped copy on first access, null when missing.</summary>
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
                    Log.Error("Cannot find instance of " + typeof(C).Name + " under path: " + table.ResourcesFolder + "!");
                    _loadFailure = table.LoadError;
                    return null;
                }
                _loadFailure = null;
                return _instance = table;
            }
        }
    }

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
            _loadFailure = null;
        }
    }
}
