using System.Globalization;
using System.Text.Json;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Storage;

/// <summary>A settings file that cannot be used; the message names the file, the place in it and what is wrong.</summary>
public sealed class ConfigFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Settings files shipped in assets/config: the values an editor would hold.</summary>
public static class ConfigFiles
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A key written twice is an editing slip; which of the two was meant cannot be guessed.
        AllowDuplicateProperties = false,
    };

    public static string PathOf(string fileName) => Path.Combine(DataPaths.AssetsPath, "config", fileName);

    /// <summary>Reads assets/config/<paramref name="fileName"/> into a new record; a missing or broken file is an error.</summary>
    public static T Load<T>(string fileName) where T : new()
    {
        var path = PathOf(fileName);
        string text;
        try
        {
            if (Directory.Exists(path)) throw new ConfigFileException($"{fileName} is a folder, not a settings file.");
            if (!File.Exists(path)) throw new ConfigFileException($"{fileName} is missing.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new ConfigFileException($"{fileName} cannot be read ({e.Message}).", e);
        }
        return Parse<T>(text, fileName);
    }

    public static T Parse<T>(string json, string source = "settings") where T : new()
    {
        T settings;
        json = json.TrimStart('\uFEFF');
        try
        {
            settings = JsonSerializer.Deserialize<T>(json, Options) ?? throw new ConfigFileException($"{source} holds no settings.");
        }
        catch (JsonException e)
        {
            throw new ConfigFileException($"{source}: {JsonProblem.Describe(json, e)}.", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ConfigFileException($"{source}: {e.Message}", e);
        }
        MendNegatives(settings, source);
        return settings;
    }

    /// <summary>No setting counts or times anything below zero; such a value takes the record's default.</summary>
    private static void MendNegatives<T>(T settings, string source) where T : new()
    {
        var defaults = new T();
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            var value = field.GetValue(settings);
            bool bad = value switch
            {
                int i => i < 0,
                long l => l < 0,
                float f => !float.IsFinite(f) || f < 0f,
                double d => !double.IsFinite(d) || d < 0.0,
                _ => false,
            };
            if (!bad) continue;
            var fallback = field.GetValue(defaults);
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{source}: {field.Name} {value} is below 0; the default {fallback} is used."));
            field.SetValue(settings, fallback);
        }
    }
}
