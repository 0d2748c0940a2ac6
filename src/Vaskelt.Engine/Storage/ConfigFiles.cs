using System.Text.Json;

namespace Vaskelt.Engine.Storage;

/// <summary>Settings files shipped in assets/config: the values an editor would hold.</summary>
public static class ConfigFiles
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string PathOf(string fileName) => Path.Combine(DataPaths.AssetsPath, "config", fileName);

    /// <summary>Reads assets/config/<paramref name="fileName"/> into a new record; a missing file is an error.</summary>
    public static T Load<T>(string fileName) where T : new()
    {
        var path = PathOf(fileName);
        return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
            ?? throw new InvalidDataException($"{fileName} is empty.");
    }

    public static T Parse<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new InvalidDataException("Settings are empty.");
}
