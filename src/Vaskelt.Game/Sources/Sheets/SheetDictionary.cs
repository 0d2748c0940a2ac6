using Vaskelt.Engine.Logging;

namespace Sources.Sheets;

/// <summary>A table with a header row and one record per row, looked up by identifier.</summary>
public abstract class SheetDictionary<T> : SheetParserContainer where T : class, IUniqueItem, new()
{
    protected List<T>? _items;
    private Dictionary<string, T>? _dict;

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
        SheetParser.ParseToList(_items, rows, GetSeparator(), GetCustomParsers());
        OnItemsDownloaded(_items);
        FillDictionary();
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
                Log.Error("Cannot add item to the dictionary: <color='white'>" + id + "</color>. Such Id already added!");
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
                    return null;
                }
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
        lock (Gate) _instance = null;
    }
}
