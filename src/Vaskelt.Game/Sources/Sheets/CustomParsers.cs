/*
 * Converts table cells to the field types listed in Parsers, which SheetDictionary hands to
 * SheetParser with the rows. IsOfType claims a field by exact type, and TryParse then returns the
 * boxed value, or false with null when the text does not fit. A further field type needs its own
 * entry in the list. The parsers keep no state between cells, so all tables share the same
 * instances.
 */
using System.Globalization;
using System.Numerics;
using Sources.AI;
using Sources.Game;

namespace Sources.Sheets;

/// <summary>The cell parsers every balance table uses, tried in this order.</summary>
public static class CustomParsers
{
    public static readonly IReadOnlyList<ICustomStringParser> Parsers =
    [
        new BigIntegerParser(),
        new FloatArrayParser(),
        new Vector2Parser(),
        new EnumParser<BoosterType>(),
        new EnumParser<VehicleType>(),
        new EnumParser<CascadeBoosterType>(),
        new EnumParser<MegaVehicleType>(),
        new EnumParser<RewardOffersType>(),
    ];
}

public sealed class BigIntegerParser : ICustomStringParser
{
    public bool IsOfType(Type type) => type == typeof(BigInteger);

    public bool TryParse(string text, out object? value)
    {
        // Surrounding spaces and a leading sign are accepted, but separators, decimals and
        // exponents are not: " -1500 " parses, "1,500" and "1e6" do not.
        if (BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            value = parsed;
            return true;
        }
        value = null;
        return false;
    }
}

public sealed class FloatArrayParser : ICustomStringParser
{
    public bool IsOfType(Type type) => type == typeof(float[]);

    public bool TryParse(string text, out object? value)
    {
        // An empty cell is a valid empty array here, whereas Vector2Parser rejects one.
        if (string.IsNullOrEmpty(text))
        {
            value = Array.Empty<float>();
            return true;
        }
        var pieces = text.Split(',');
        var result = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) result[i] = SheetParser.ParseFloat(pieces[i]);
        value = result;
        return true;
    }
}

public sealed class Vector2Parser : ICustomStringParser
{
    public bool IsOfType(Type type) => type == typeof(Vector2);

    public bool TryParse(string text, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split(',');
        // Pieces after the second are ignored, so "1,2,3" gives (1, 2).
        if (pieces.Length < 2) return false;
        value = new Vector2(SheetParser.ParseFloat(pieces[0]), SheetParser.ParseFloat(pieces[1]));
        return true;
    }
}

/// <summary>Accepts member names only (any letter case); numbers are not names.</summary>
public sealed class EnumParser<E> : ICustomStringParser where E : struct, Enum
{
    private static readonly string[] Names = Enum.GetNames<E>();

    public bool IsOfType(Type type) => type == typeof(E);

    public bool TryParse(string text, out object? value)
    {
        var trimmed = text.Trim();
        foreach (var name in Names)
        {
            // Compared by name because Enum.TryParse would also accept numeric text such as "2".
            if (string.Equals(name, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                // Parses the declared name rather than the cell text, so the case-sensitive
                // overload succeeds whatever case the cell used.
                value = Enum.Parse<E>(name);
                return true;
            }
        }
        value = null;
        return false;
    }
}
