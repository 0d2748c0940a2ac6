namespace Sources.Game.Saves;

/// <summary>
/// The saved form of a date-time: 0 means not set; otherwise bits 62-63 hold the kind (2, local) and bits 0-61
/// the instant as 100-nanosecond ticks since 0001-01-01 00:00 UTC. It is the same number
/// <see cref="DateTime.ToBinary"/> gives for a local time, so <see cref="DateTime.FromBinary"/> reads it too.
/// </summary>
public static class SavedDateTime
{
    public const long NotSet = 0;

    private const ulong LocalKind = 2UL << 62;
    private const ulong TicksMask = (1UL << 62) - 1;

    /// <summary>Packs a moment; a time of unspecified kind counts as local.</summary>
    public static long Pack(DateTime time)
    {
        long utcTicks = time.Kind == DateTimeKind.Utc ? time.Ticks : time.ToUniversalTime().Ticks;
        return unchecked((long)(LocalKind | ((ulong)utcTicks & TicksMask)));
    }

    /// <summary>The local time of a packed value; <see cref="DateTime.MinValue"/> when not set.</summary>
    public static DateTime UnpackLocal(long packed)
    {
        if (packed == NotSet) return DateTime.MinValue;
        var kind = (ulong)packed >> 62;
        long ticks = (long)((ulong)packed & TicksMask);
        return kind switch
        {
            0 => new DateTime(ticks, DateTimeKind.Unspecified),
            _ => new DateTime(ticks, DateTimeKind.Utc).ToLocalTime(),
        };
    }

    public static bool IsSet(long packed) => packed != NotSet;
}
