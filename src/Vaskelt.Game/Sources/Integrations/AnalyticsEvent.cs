namespace Sources.Integrations;

/// <summary>The three outside services an event can go to.</summary>
public static class AnalyticsBackend
{
    /// <summary>Named events with string or integer parameters (started by <see cref="FirebaseInitializer"/>).</summary>
    public const string Analytics = "analytics";

    /// <summary>Custom events with optional integer or string parameters.</summary>
    public const string Custom = "custom";

    /// <summary>Events identified by short tokens (<see cref="AdjustTokens"/>).</summary>
    public const string Attribution = "attribution";
}

public enum AnalyticsValueType { String, Int }

/// <summary>One named parameter of an event; exactly one of the text or the integer is meant, as <see cref="Type"/> says.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsValueType Type, string? Text, long Integer)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsValueType.String, value, 0);
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsValueType.Int, null, value);

    public override string ToString() => Type == AnalyticsValueType.Int ? $"{Name}={Integer}" : $"{Name}=\"{Text}\"";
}

/// <summary>An event as sent: when (UTC), to which back end, its name and parameters.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Backend, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>The attribution field the token belongs to ("LevelReached_5"), for reading the log; null for the other back ends.</summary>
    public string? Label { get; init; }
}
