using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vaskelt.Engine.Storage;

namespace Content.Locations;

/// <summary>
/// How much a location raises or lowers each challenge kind's goal: lap lengths, car speeds and how easily
/// its cars are wrecked differ so much between locations that one goal per kind cannot fit them all.
/// Written in the location file as <c>"ChallengeGoalScales": { "Race": 0.8, "Bomb": 1.5 }</c>; a kind left
/// out keeps 1. Since locations also grow differently with their cars, a kind may instead take a pair,
/// <c>"Race": { "Low": 0.8, "High": 1.3 }</c>: Low at cars level <see cref="ChallengeKindScales.LowCars"/> and below, High at
/// <see cref="ChallengeKindScales.HighCars"/> and above, on a straight line between (at cars level 5 that pair gives
/// 0.8 + 0.5 × 2 / 7). A value that is not a number above 0 and at most <see cref="ChallengeKindScales.Max"/>, or a pair without
/// both halves, counts as 1 and is listed in <see cref="ChallengeKindScales.Problems"/>, so a slip in one figure costs that
/// figure only, not the location.
/// </summary>
[JsonConverter(typeof(ChallengeKindScalesConverter<ChallengeGoalScales>))]
public sealed class ChallengeGoalScales : ChallengeKindScales
{
    public override string Key => "ChallengeGoalScales";

    /// <summary>A goal of the kind's formula on this location at the given cars level.</summary>
    public int Goal(ChallengeType kind, int goal, int carsLevel) => this[kind].Goal(goal, carsLevel);

    /// <summary>A goal of the kind's formula on this location: scaled, rounded up, at least 1 (unscaled: as it stands).</summary>
    public static int Apply(int goal, decimal scale) => ((GoalScale)scale).Goal(goal, LowCars);
}

/// <summary>
/// How much a location lengthens or shortens each challenge kind's time, in the same forms as
/// <see cref="ChallengeGoalScales"/>: where a kind's achievements come so seldom that even a goal of one is
/// out of a tapping player's reach in the kind's time (the cars of a smooth circuit hardly ever wreck), the
/// time is what can give. The scaled time is rounded up and at least one second; a kind left out keeps its
/// formula's time.
/// </summary>
[JsonConverter(typeof(ChallengeKindScalesConverter<ChallengeTimeScales>))]
public sealed class ChallengeTimeScales : ChallengeKindScales
{
    public override string Key => "ChallengeTimeScales";

    /// <summary>A time in seconds of the kind's formula on this location at the given cars level.</summary>
    public int Time(ChallengeType kind, int seconds, int carsLevel) => this[kind].Goal(seconds, carsLevel);
}

/// <summary>A scale per challenge kind, read from a location file; see <see cref="ChallengeGoalScales"/>.</summary>
public abstract class ChallengeKindScales
{
    public const decimal Max = 10m;
    public const int LowCars = 3;
    public const int HighCars = 10;

    // Decimal, not float: 10 × 1.1 must give 11, not a hair above it that rounds up to 12.
    private readonly Dictionary<ChallengeType, GoalScale> _scales = [];

    /// <summary>The location file's key, which the problem lines start with.</summary>
    [JsonIgnore] public abstract string Key { get; }

    /// <summary>What was wrong with the written values, one line each, without the file's name.</summary>
    [JsonIgnore] public List<string> Problems { get; } = [];

    /// <summary>A kind's scale; a plain number sets both ends.</summary>
    public GoalScale this[ChallengeType kind]
    {
        get => _scales.TryGetValue(kind, out var s) ? s : GoalScale.One;
        set => _scales[kind] = value;
    }

    public IReadOnlyDictionary<ChallengeType, GoalScale> Written => _scales;
}

/// <summary>A scale at the low and the high cars level (of a goal or a time); equal halves make a flat one.</summary>
public readonly record struct GoalScale(decimal Low, decimal High)
{
    public static readonly GoalScale One = new(1m, 1m);

    public static implicit operator GoalScale(decimal flat) => new(flat, flat);

    public bool IsFlat => Low == High;

    /// <summary>The scale at a cars level, held at the ends outside them.</summary>
    public decimal At(int carsLevel) => Weighted(carsLevel) / Span;

    /// <summary>The goal scaled at the cars level, rounded up, at least 1; a scale of 1 leaves it as it stands.</summary>
    public int Goal(int goal, int carsLevel)
    {
        if (this == One) return goal;
        // Divided last: the product stays exact, so a goal that scales to a whole number is not pushed up by one.
        decimal scaled = Math.Ceiling(goal * Weighted(carsLevel) / Span);
        return (int)Math.Max(1m, Math.Min(int.MaxValue, scaled));
    }

    private const int Span = ChallengeKindScales.HighCars - ChallengeKindScales.LowCars;

    private decimal Weighted(int carsLevel)
    {
        int c = Math.Clamp(carsLevel, ChallengeKindScales.LowCars, ChallengeKindScales.HighCars);
        return Low * (ChallengeKindScales.HighCars - c) + High * (c - ChallengeKindScales.LowCars);
    }
}

internal sealed class ChallengeKindScalesConverter<T> : JsonConverter<T> where T : ChallengeKindScales, new()
{
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var scales = new T();
        string at = scales.Key;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            scales.Problems.Add($"{at} must be an object like {{ \"Race\": 0.8 }}; every kind keeps its scale of 1");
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
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                if (ReadPair(ref reader, $"{at}.{name}", scales.Problems) is { } pair) scales[kind] = pair;
                continue;
            }
            if (Scale(ref reader, $"{at}.{name}", scales.Problems) is { } flat) scales[kind] = flat;
        }
        return scales;
    }

    /// <summary>A number within the bounds, or null with a line saying what was written instead; the value is consumed.</summary>
    private static decimal? Scale(ref Utf8JsonReader reader, string at, List<string> problems)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var value) && value > 0m && value <= ChallengeKindScales.Max)
            return value;
        string written = reader.TokenType switch
        {
            JsonTokenType.Number => RawNumber(reader),
            JsonTokenType.String => $"\"{JsonProblem.Clean(reader.GetString() ?? "", 24)}\"",
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => "null",
            JsonTokenType.StartArray => "a list",
            _ => "an object",
        };
        problems.Add($"{at} {written} must be a number above 0 and at most {ChallengeKindScales.Max.ToString(CultureInfo.InvariantCulture)}; 1 is used");
        reader.Skip();
        return null;
    }

    /// <summary>
    /// { "Low": a, "High": b }, read to its end whatever it holds; null (the kind keeps 1) unless both halves are
    /// there, each once and in bounds, and nothing else is.
    /// </summary>
    private static GoalScale? ReadPair(ref Utf8JsonReader reader, string at, List<string> problems)
    {
        decimal? low = null, high = null;
        bool bad = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string half = reader.GetString() ?? "";
            reader.Read();
            if (half is not ("Low" or "High"))
            {
                problems.Add($"{at} has \"{JsonProblem.Clean(half, 24)}\", but a pair takes only \"Low\" and \"High\"; 1 is used");
                bad = true;
                reader.Skip();
                continue;
            }
            if ((half == "Low" ? low : high) != null)
            {
                problems.Add($"{at}.{half} is written twice; 1 is used");
                bad = true;
                reader.Skip();
                continue;
            }
            var value = Scale(ref reader, $"{at}.{half}", problems);
            if (value == null) { bad = true; value = 1m; }
            if (half == "Low") low = value; else high = value;
        }
        if (bad) return null;
        if (low == null || high == null)
        {
            problems.Add($"{at} needs both \"Low\" and \"High\"; 1 is used");
            return null;
        }
        return new GoalScale(low.Value, high.Value);
    }

    private static string RawNumber(Utf8JsonReader reader) =>
        JsonProblem.Clean(System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray()), 24);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (kind, scale) in value.Written.OrderBy(static p => p.Key))
        {
            if (scale.IsFlat)
            {
                writer.WriteNumber(kind.ToString(), scale.Low);
                continue;
            }
            writer.WriteStartObject(kind.ToString());
            writer.WriteNumber("Low", scale.Low);
            writer.WriteNumber("High", scale.High);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }
}
