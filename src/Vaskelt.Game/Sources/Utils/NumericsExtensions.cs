using System.Buffers;
using System.Globalization;
using System.Numerics;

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
    // Digits formatted on the stack up to this length; longer numbers borrow a pooled buffer.
    private const int StackDigits = 512;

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

    public static string ToUIString(this BigInteger value)
    {
        // Small amounts (the usual case early in a game) skip the big-integer formatter.
        if (value >= long.MinValue && value <= long.MaxValue) return ToUIString((long)value);

        int capacity = DigitCapacity(value);
        char[]? rented = null;
        Span<char> buffer = capacity <= StackDigits ? stackalloc char[StackDigits] : (rented = ArrayPool<char>.Shared.Rent(capacity));
        try
        {
            if (!value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture))
                throw new InvalidOperationException("Digit buffer too small.");
            return Format(buffer[..written]);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    public static string ToUIString(this string digits)
    {
        ArgumentNullException.ThrowIfNull(digits);
        return digits.Length < 4 ? digits : Format(digits.AsSpan());
    }

    /// <summary>Truncated towards zero first: 1500.9 shows as "1,5 K".</summary>
    public static string ToUIString(this float value) => ToUIString((double)value);

    /// <summary>Truncated towards zero first.</summary>
    public static string ToUIString(this double value)
    {
        double truncated = Math.Truncate(value);
        // Within ±2^63 the cast is exact for an integral double.
        if (truncated > -9.2e18 && truncated < 9.2e18) return ToUIString((long)truncated);
        return ToUIString(new BigInteger(truncated));
    }

    private static string ToUIString(long value)
    {
        Span<char> buffer = stackalloc char[24];
        value.TryFormat(buffer, out int written, default, CultureInfo.InvariantCulture);
        return Format(buffer[..written]);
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
    private static string Format(ReadOnlySpan<char> digits)
    {
        bool negative = digits.Length > 0 && digits[0] == '-';
        var body = negative ? digits[1..] : digits;
        int length = body.Length;
        if (length < 4) return new string(digits);
        if (_notation == NumberNotation.Scientific) return Scientific(body, negative);

        int groups = (length + 2) / 3;
        int head = length % 3 == 0 ? 3 : length % 3;
        char next = body[head];
        bool fraction = next != '0';

        Span<char> suffix = stackalloc char[3];
        int suffixLength = WriteModifier(suffix, groups);

        int total = (negative ? 1 : 0) + head + (fraction ? 2 : 0) + 1 + suffixLength;
        Span<char> result = stackalloc char[total];
        int at = 0;
        if (negative) result[at++] = '-';
        body[..head].CopyTo(result[at..]);
        at += head;
        if (fraction)
        {
            result[at++] = ',';
            result[at++] = next;
        }
        result[at++] = ' ';
        suffix[..suffixLength].CopyTo(result[at..]);
        return new string(result);
    }

    /// <summary>"1.23e15": three significant digits, truncated, without trailing zeros ("1e3", "1.5e3").</summary>
    private static string Scientific(ReadOnlySpan<char> body, bool negative)
    {
        Span<char> result = stackalloc char[16];
        int at = 0;
        if (negative) result[at++] = '-';
        result[at++] = body[0];
        int decimals = body[2] != '0' ? 2 : body[1] != '0' ? 1 : 0;
        if (decimals > 0)
        {
            result[at++] = '.';
            for (int i = 1; i <= decimals; i++) result[at++] = body[i];
        }
        result[at++] = 'e';
        (body.Length - 1).TryFormat(result[at..], out int written, default, CultureInfo.InvariantCulture);
        at += written;
        return new string(result[..at]);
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

    // Upper bound of the characters TryFormat writes: digits from the bit length, plus the sign.
    private static int DigitCapacity(BigInteger value) => (int)(value.GetBitLength() * 0.30103) + 3;
}
