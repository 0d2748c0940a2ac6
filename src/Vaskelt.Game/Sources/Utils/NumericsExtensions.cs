using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sources.Utils;

/// <summary>How large amounts are written: the game's letters ("1,5 K", "12 aa") or scientific ("1.5e3").</summary>
public enum NumberNotation
{
    Letters = 0,
    Scientific = 1,
}

/// <summary>
/// Short money text: at most four significant characters and one suffix per power of a thousand
/// ("1,5 K", "12,3 M", "1 aa"). Digits are truncated, never rounded. Called many times a frame, so the
/// only allocation is the result string.
/// </summary>
public static class NumericsExtensions
{
    private static readonly string[] CachedModifiers = BuildModifiers(128);

    private static NumberNotation _notation;

    /// <summary>The player's notation for every money text; changing it bumps <see cref="NotationRevision"/>.</summary>
    public static NumberNotation Notation
    {
        get => _notation;
        set
        {
            if (_notation == value) return;
            _notation = value;
            NotationRevision++;
        }
    }

    /// <summary>Goes up by one on every change of <see cref="Notation"/>: shown amounts compare it to know they are stale.</summary>
    public static int NotationRevision { get; private set; }

    // Slightly below log10(2), so a digit count from it never overshoots.
    private const double Log10Of2 = 0.30102999;

    // Powers of ten by exponent, made as amounts grow.
    private static StrongBox<BigInteger>?[] _powersOfTen = new StrongBox<BigInteger>?[512];

    /// <summary>Room enough for any short text: a sign, three digits, a comma and one, a space and a three-letter suffix.</summary>
    public const int LongestText = 16;

    /// <summary>
    /// Writes the short text of <paramref name="value"/> into <paramref name="text"/> (at least
    /// <see cref="LongestText"/> long) and returns its length: the text of <see cref="ToUIString(BigInteger)"/>
    /// without a string, for a label that shows it from characters.
    /// </summary>
    public static int WriteUIString(this BigInteger value, Span<char> text)
    {
        if (text.Length < LongestText) throw new ArgumentException($"The text needs room for {LongestText} characters.", nameof(text));
        return Write(value, text);
    }

    public static string ToUIString(this BigInteger value)
    {
        Span<char> text = stackalloc char[LongestText];
        return new string(text[..Write(value, text)]);
    }

    /// <summary>
    /// <paramref name="prefix"/> and the short text of <paramref name="value"/>, or <paramref name="current"/>
    /// itself when it already reads so: a label refreshed with an amount whose text did not change gets no new string.
    /// </summary>
    public static string ToUIString(this BigInteger value, string prefix, string? current)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        int length = prefix.Length + LongestText;
        Span<char> text = length <= 256 ? stackalloc char[length] : new char[length];
        prefix.AsSpan().CopyTo(text);
        int written = prefix.Length + Write(value, text[prefix.Length..]);
        var result = text[..written];
        return current != null && result.SequenceEqual(current) ? current : new string(result);
    }

    private static int Write(BigInteger value, Span<char> text)
    {
        // Small amounts (the usual case early in a game) skip the big-integer formatter.
        if (value >= long.MinValue && value <= long.MaxValue) return Write((long)value, text);

        // A negative value's bit length may be one short of its magnitude's: 129 keeps every 128-bit magnitude here.
        long bits = value.GetBitLength();
        if (bits <= 129) return Write(value, 0, text);

        // Only the first four digits and the digit count show: drop all but the last few digits of the
        // smallest count the bit length allows, so the quotient keeps at least five digits. Dividing the
        // signed value keeps the sign on the small quotient.
        long fewestDigits = (long)((bits - 2) * Log10Of2) + 1;
        int dropped = (int)Math.Max(0, fewestDigits - 6);
        return Write(value / PowerOfTen(dropped), dropped, text);
    }

    public static string ToUIString(this string digits)
    {
        ArgumentNullException.ThrowIfNull(digits);
        if (digits.Length < 4) return digits;
        Span<char> text = stackalloc char[LongestText];
        return new string(text[..Write(digits.AsSpan(), text)]);
    }

    /// <summary>Truncated towards zero first: 1500.9 shows as "1,5 K".</summary>
    public static string ToUIString(this float value) => ToUIString((double)value);

    /// <summary>Truncated towards zero first.</summary>
    public static string ToUIString(this double value)
    {
        double truncated = Math.Truncate(value);
        // Within ±2^63 the cast is exact for an integral double.
        if (truncated > -9.2e18 && truncated < 9.2e18)
        {
            Span<char> text = stackalloc char[LongestText];
            return new string(text[..Write((long)truncated, text)]);
        }
        return ToUIString(new BigInteger(truncated));
    }

    private static int Write(long value, Span<char> text)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return Write(digits[..written], text);
    }

    // The leading digits of a value followed by `dropped` digits not looked at.
    private static int Write(BigInteger leading, int dropped, Span<char> text)
    {
        Span<char> digits = stackalloc char[48];
        if (!leading.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture))
            throw new InvalidOperationException("Digit buffer too small.");
        bool negative = digits[0] == '-';
        var body = digits[(negative ? 1 : 0)..written];
        return Write(body, body.Length + dropped, negative, text);
    }

    /// <summary>The suffix for a number of three-digit groups: "" for 1, K, M, B, T, then aa..zz, then AAA onwards.</summary>
    public static string GetStringModifier(int numberOfThousands)
    {
        if ((uint)numberOfThousands < (uint)CachedModifiers.Length) return CachedModifiers[numberOfThousands];
        Span<char> suffix = stackalloc char[3];
        int length = WriteModifier(suffix, numberOfThousands);
        return new string(suffix[..length]);
    }

    public static string DuplicateSymbol(char symbol, int numberOfTimes) =>
        numberOfTimes <= 0 ? string.Empty : new string(symbol, numberOfTimes);

    /// <summary>Short text of decimal digits, with an optional leading minus sign (kept in front).</summary>
    private static int Write(ReadOnlySpan<char> digits, Span<char> text)
    {
        bool negative = digits.Length > 0 && digits[0] == '-';
        var body = negative ? digits[1..] : digits;
        if (body.Length >= 4) return Write(body, body.Length, negative, text);
        digits.CopyTo(text);
        return digits.Length;
    }

    /// <summary>Short text of a number of <paramref name="length"/> (four or more) digits whose first digits are <paramref name="body"/>.</summary>
    private static int Write(ReadOnlySpan<char> body, int length, bool negative, Span<char> text)
    {
        if (_notation == NumberNotation.Scientific) return WriteScientific(body, length, negative, text);
        int groups = (length + 2) / 3;
        int head = length % 3 == 0 ? 3 : length % 3;
        char next = body[head];
        int at = 0;
        if (negative) text[at++] = '-';
        body[..head].CopyTo(text[at..]);
        at += head;
        if (next != '0')
        {
            text[at++] = ',';
            text[at++] = next;
        }
        text[at++] = ' ';
        return at + WriteModifier(text[at..], groups);
    }

    /// <summary>"1.23e15": three significant digits, truncated, without trailing zeros ("1e3", "1.5e3").</summary>
    private static int WriteScientific(ReadOnlySpan<char> body, int length, bool negative, Span<char> text)
    {
        int at = 0;
        if (negative) text[at++] = '-';
        text[at++] = body[0];
        int decimals = body[2] != '0' ? 2 : body[1] != '0' ? 1 : 0;
        if (decimals > 0)
        {
            text[at++] = '.';
            for (int i = 1; i <= decimals; i++) text[at++] = body[i];
        }
        text[at++] = 'e';
        (length - 1).TryFormat(text[at..], out int written, default, CultureInfo.InvariantCulture);
        return at + written;
    }

    private static int WriteModifier(Span<char> target, int groups)
    {
        switch (groups)
        {
            case <= 1: return 0;
            case 2: target[0] = 'K'; return 1;
            case 3: target[0] = 'M'; return 1;
            case 4: target[0] = 'B'; return 1;
            case 5: target[0] = 'T'; return 1;
        }
        int lower = groups + 91;
        if (lower <= 'z')
        {
            target[0] = target[1] = (char)lower;
            return 2;
        }
        target[0] = target[1] = target[2] = (char)(groups + 33);
        return 3;
    }

    private static string[] BuildModifiers(int count)
    {
        var result = new string[count];
        Span<char> suffix = stackalloc char[3];
        for (int i = 0; i < count; i++) result[i] = new string(suffix[..WriteModifier(suffix, i)]);
        return result;
    }

    private static BigInteger PowerOfTen(int exponent)
    {
        var cache = _powersOfTen;
        if (exponent < cache.Length && cache[exponent] is { } kept) return kept.Value;
        var power = new StrongBox<BigInteger>(BigInteger.Pow(10, exponent));
        if (exponent >= cache.Length)
        {
            // Grown by copy, and entries are boxes, so a reader on another thread never sees half a value.
            var grown = new StrongBox<BigInteger>?[Math.Max(exponent + 1, cache.Length * 2)];
            cache.CopyTo(grown, 0);
            cache = grown;
        }
        cache[exponent] = power;
        _powersOfTen = cache;
        return power.Value;
    }
}
