using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vaskelt.Engine.Storage;

namespace Content.Locations;

/// <summary>
/// How much a location raises or lowers each challenge kind's goal: lap lengths, car speeds and how easily
/// its cars are wrecked differ so much between locations that one goal per kind cannot fit them all.
/// Written in the location file as <c>"ChallengeGoalScales": { "Race": 0.8, "Bomb": 1.5 }</c>; a kind left
/// out keeps 1. A value that is not a number above 0 and at most <see cref="Max"/> counts as 1 and is listed
/// in <see cref="Problems"/>, so a slip in one figure costs that figure only, not the location.
/// </summary>
[JsonConverter(typeof(ChallengeGoalScalesConverter))]
public sealed class ChallengeGoalScales
{
    public const decimal Max = 10m;

    // Decimal, not float: 10 × 1.1 must give 11, not a hair above it that rounds up to 12.
    private readonly Dictionary<ChallengeType, decimal> _scales = [];

    /// <summary>What was wrong with the written values, one line each, without the file's name.</summary>
    [JsonIgnore] public List<string> Problems { get; } = [];

    public decimal this[ChallengeType kind]
    {
        get => _scales.TryGetValue(kind, out var s) ? s : 1m;
        set => _scales[kind] = value;
    }

    public IReadOnlyDictionary<ChallengeType, decimal> Written => _scales;

    /// <summary>A goal of the kind's formula on this location: scaled, rounded up, at least 1 (unscaled: as it stands).</summary>
    public static int Apply(int goal, decimal scale) =>
        scale == 1m ? goal : (int)Math.Max(1m, Math.Min(int.MaxValue, Math.Ceiling(goal * scale)));
}

internal sealed class ChallengeGoalScalesConverter : JsonConverter<ChallengeGoalScales>
{
    public override bool HandleNull => true;

    public override ChallengeGoalScales Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var scales = new ChallengeGoalScales();
        const string at = "ChallengeGoalScales";
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            scales.Problems.Add($"{at} must be an object like {{ \"Race\": 0.8 }}; every goal keeps its scale of 1");
            reader.Skip();
            return scales;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            reader.Read();
            string shown = JsonProblem.Clean(name, 24);
            if (!Enum.TryParse<ChallengeType>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || name != kind.ToString())
            {
                scales.Problems.Add($"{at} names no challenge kind \"{shown}\" (Zombie, Race, Bomb or Towers)");
                reader.Skip();
                continue;
            }
            if (!seen.Add(name))
            {
                // Which of the two was meant cannot be guessed, so the kind keeps 1.
                scales.Problems.Add($"{at}.{name} is written twice; 1 is used");
                scales[kind] = 1m;
                reader.Skip();
                continue;
            }
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var value) && value > 0m && value <= ChallengeGoalScales.Max)
            {
                scales[kind] = value;
                continue;
            }
            string written = reader.TokenType switch
            {
                JsonTokenType.Number => RawNumber(reader),
                JsonTokenType.String => $"\"{JsonProblem.Clean(reader.GetString() ?? "", 24)}\"",
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                JsonTokenType.Null => "null",
                _ => "a list or object",
            };
            scales.Problems.Add($"{at}.{name} {written} must be a number above 0 and at most {ChallengeGoalScales.Max.ToString(CultureInfo.InvariantCulture)}; 1 is used");
            reader.Skip();
        }
        return scales;
    }

    private static string RawNumber(Utf8JsonReader reader) =>
        JsonProblem.Clean(System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray()), 24);

    public override void Write(Utf8JsonWriter writer, ChallengeGoalScales value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (kind, scale) in value.Written.OrderBy(static p => p.Key)) writer.WriteNumber(kind.ToString(), scale);
        writer.WriteEndObject();
    }
}
