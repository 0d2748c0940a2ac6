using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Storage;

/// <summary>
/// Process-wide key-value store for small flags, kept as a JSON file in the data folder.
/// Values are written to disk on <see cref="Save"/> (and on every set, which games expect of a phone's store).
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(DataPaths.PersistentDataPath, FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var path = FilePath;
            if (_values != null && _loadedFrom == path) return _values;
            _values = Load(path);
            _loadedFrom = path;
            return _values;
        }
    }

    private static Dictionary<string, JsonNode?> Load(string path)
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var (key, value) in obj) result[key] = value?.DeepClone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be read ({e.Message}); starting with empty preferences.");
        }
        return result;
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;
    }

    /// <summary>The stored value as JSON text (for messages about a value that makes no sense); "missing" when absent.</summary>
    public static string RawText(string key)
    {
        lock (Gate)
            return Values.TryGetValue(key, out var v) ? (v?.ToJsonString(ReadableJson) ?? "null") : "missing";
    }

    // A message shows "Русский" as the player typed it, not as escapes.
    private static readonly JsonSerializerOptions ReadableJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (Gate) { if (Values.Remove(key)) SaveLocked(); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); SaveLocked(); }
    }

    public static void Save() { lock (Gate) SaveLocked(); }

    /// <summary>Forgets what is in memory so the next read loads the file again (tests, a changed data folder).</summary>
    public static void Reload() { lock (Gate) { _values = null; _loadedFrom = null; } }

    private static void Set(string key, JsonNode node)
    {
        lock (Gate) { Values[key] = node; SaveLocked(); }
    }

    private static void SaveLocked()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in Values) obj[key] = value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written: {e.Message}");
        }
    }

    internal static string Describe() => string.Create(CultureInfo.InvariantCulture, $"{Values.Count} keys");
}
