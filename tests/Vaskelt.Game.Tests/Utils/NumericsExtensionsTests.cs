/*
 * Pins the short text of amounts: one to three leading digits, a comma and one further digit
 * unless it is zero, then a suffix for the number of three-digit groups. Strings, big integers,
 * floats, doubles and the writer into a character span are held to the same expected texts. For
 * large values the expected text comes from ShortTextOfAllDigits, a slow but plain version that
 * formats the whole number first. The label overload is also checked for handing back the old
 * string when its text has not changed.
 */
using System.Numerics;
using Sources.Utils;

namespace Vaskelt.Game.Tests.Utils;

public class NumericsExtensionsTests
{
    /// <summary>
    /// Digits are cut, not rounded, so 1999 reads 1,9 K, and a zero after the comma is dropped, so
    /// 100000 reads 100 K. The long rows sit where the suffix style changes: 16 digits make 6
    /// groups (aa), 94 digits make 32 (AAA) and 172 digits make 58, one past ZZZ.
    /// </summary>
    public static TheoryData<string, string> Amounts => new()
    {
        { "0", "0" },
        { "7", "7" },
        { "999", "999" },
        { "1000", "1 K" },
        { "1500", "1,5 K" },
        { "1999", "1,9 K" },
        { "12345", "12,3 K" },
        { "100000", "100 K" },
        { "100900", "100,9 K" },
        { "123456", "123,4 K" },
        { "999999", "999,9 K" },
        { "1000000", "1 M" },
        { "1234567", "1,2 M" },
        { "1000000000", "1 B" },
        { "2500000000000", "2,5 T" },
        { "1" + new string('0', 15), "1 aa" },
        { "12" + new string('0', 18), "12 bb" },
        { "1" + new string('0', 90), "1 zz" },
        { "1" + new string('0', 93), "1 AAA" },
        { "45" + new string('9', 168), "45,9 ZZZ" },
        { "1" + new string('0', 171), "1 [[[" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void Short_text_of_digits_and_of_money_agree(string digits, string expected)
    {
        Assert.Equal(expected, digits.ToUIString());
        Assert.Equal(expected, BigInteger.Parse(digits).ToUIString());
        // The money counter writes the same text into characters.
        Span<char> text = stackalloc char[NumericsExtensions.LongestText];
        // The writer returns how many characters it filled, and only that part of the buffer is
        // compared.
        Assert.Equal(expected, new string(text[..BigInteger.Parse(digits).WriteUIString(text)]));
        // A buffer one character short is refused even for the text of 1, so the check is on
        // capacity and not on the length of the actual text.
        Assert.Throws<ArgumentException>(() => BigInteger.One.WriteUIString(new char[NumericsExtensions.LongestText - 1]));
    }

    // Big amounts are shortened from their leading digits alone; every shape of number, at every length and on
    // both sides of a power of ten or two, must read exactly as the text made from all of its digits.
    [Fact]
    public void Big_amounts_read_as_the_text_of_all_their_digits()
    {
        var values = new List<BigInteger>();
        // A fixed seed keeps the random values the same on every run, so a failure can be
        // repeated.
        var random = new Random(19);
        for (int digits = 17; digits <= 420; digits++)
        {
            // The smallest number with this many digits. One less is a row of nines that is a
            // digit shorter, which may change both head length and suffix. The factors 1.999,
            // 1.0999 and 5.09 put nines or a zero right where the text is cut.
            var power = BigInteger.Pow(10, digits - 1);
            values.Add(power);
            values.Add(power - 1);
            values.Add(power + 1);
            values.Add(power * 10 - 1);
            values.Add(power * 1999 / 1000);
            values.Add(power * 10999 / 10000 + 7);
            values.Add(power * 5 + power / 100 * 9);
            values.Add(BigInteger.Parse(RandomDigits(random, digits)));
        }
        for (int bits = 60; bits <= 1400; bits++)
        {
            // Powers of two are the edges of the binary length, where an estimate of the digit
            // count from the bits is most easily off by one.
            var power = BigInteger.One << bits;
            values.Add(power);
            values.Add(power - 1);
        }

        foreach (var value in values)
        {
            Assert.Equal(ShortTextOfAllDigits(value), value.ToUIString());
            Assert.Equal(ShortTextOfAllDigits(-value), (-value).ToUIString());
        }
    }

    [Theory]
    [InlineData("1500", "$", "$1,5 K")]
    [InlineData("1599", "$", "$1,5 K")]
    [InlineData("999", "", "999")]
    [InlineData("-2500000", "$", "$-2,5 M")]
    public void A_label_text_that_reads_the_same_is_kept_and_a_changed_one_replaced(string digits, string prefix, string expected)
    {
        var value = BigInteger.Parse(digits);
        var fresh = value.ToUIString(prefix, null);
        Assert.Equal(expected, fresh);
        // A new instance with the same characters, so Assert.Same passes only if the method
        // returns the very string it was given.
        var kept = new string(expected.AsSpan());
        Assert.Same(kept, value.ToUIString(prefix, kept));
        Assert.Equal(expected, value.ToUIString(prefix, "$0"));
        // The old text is now stale but similar: 1500 becomes 1500000, so $1,5 K must give way to
        // $1,5 M. Comparing only the leading characters would keep the wrong label.
        Assert.Equal(prefix + (value * 1000).ToUIString(), (value * 1000).ToUIString(prefix, expected));
    }

    private static string RandomDigits(Random random, int count)
    {
        var chars = new char[count];
        // The first digit is 1 to 9, so the number really has the requested length; a leading zero
        // would shorten it when parsed.
        chars[0] = (char)('1' + random.Next(9));
        for (int i = 1; i < count; i++) chars[i] = (char)('0' + random.Next(10));
        return new string(chars);
    }

    // The text as it was made before: format every digit, keep the head of the first group and one more digit.
    private static string ShortTextOfAllDigits(BigInteger value)
    {
        string all = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool negative = all[0] == '-';
        string body = negative ? all[1..] : all;
        if (body.Length < 4) return all;
        // A length divisible by 3 has a full head of three digits, not none. For 12345 the head is
        // 5 % 3 = 2 digits, the next digit is 3, and (5 + 2) / 3 = 2 groups give K, so the text is
        // 12,3 K.
        int head = body.Length % 3 == 0 ? 3 : body.Length % 3;
        string text = body[..head] + (body[head] != '0' ? "," + body[head] : "") + " " +
                      NumericsExtensions.GetStringModifier((body.Length + 2) / 3);
        return (negative ? "-" : "") + text;
    }

    /// <summary>
    /// 999.99 is the telling row: rounding would make it 1000 and the text 1 K.
    /// </summary>
    [Theory]
    [InlineData(1500.9f, "1,5 K")]
    [InlineData(999.99f, "999")]
    [InlineData(0.7f, "0")]
    [InlineData(1e9f, "1 B")]
    public void Float_is_truncated_before_formatting(float value, string expected) =>
        Assert.Equal(expected, value.ToUIString());

    [Theory]
    [InlineData(1500.9, "1,5 K")]
    [InlineData(123456.999, "123,4 K")]
    [InlineData(1e20, "100 bb")]
    public void Double_is_truncated_before_formatting(double value, string expected) =>
        Assert.Equal(expected, value.ToUIString());

    [Fact]
    public void Huge_double_formats_through_big_integer()
    {
        // A double holds 2 to the power 1000 exactly, so both calls receive the same number and
        // their texts can be compared directly.
        var exact = BigInteger.Pow(2, 1000);
        Assert.Equal(exact.ToUIString(), Math.Pow(2, 1000).ToUIString());
        // 302 digits: 101 groups, three copies of the character 101 + 33.
        Assert.Equal("10,7 " + new string((char)134, 3), exact.ToUIString());
    }

    /// <summary>
    /// The sign must not count as a digit: -999 has four characters but still gets no suffix.
    /// </summary>
    [Theory]
    [InlineData("-999", "-999")]
    [InlineData("-1500", "-1,5 K")]
    [InlineData("-1234567", "-1,2 M")]
    public void Negative_amounts_keep_their_sign_in_front(string digits, string expected)
    {
        Assert.Equal(expected, BigInteger.Parse(digits).ToUIString());
        Assert.Equal(expected, digits.ToUIString());
    }

    [Fact]
    public void Negative_money_beyond_long_range_keeps_its_sign()
    {
        // The value has 31 digits, so (31 + 2) / 3 = 11 groups, and counting from aa at 6 gives
        // ff.
        var value = -BigInteger.Pow(10, 30) * 3;
        Assert.Equal("-3 ff", value.ToUIString());
    }

    /// <summary>
    /// Groups 6 to 31 double a lower-case letter and 32 to 57 triple an upper-case one. Beyond that
    /// the character code simply goes on as groups + 33: 58 gives 91, the bracket, and 200 gives
    /// 233.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "K")]
    [InlineData(3, "M")]
    [InlineData(4, "B")]
    [InlineData(5, "T")]
    [InlineData(6, "aa")]
    [InlineData(7, "bb")]
    [InlineData(31, "zz")]
    [InlineData(32, "AAA")]
    [InlineData(57, "ZZZ")]
    [InlineData(58, "[[[")]
    [InlineData(200, "\u00e9\u00e9\u00e9")]
    public void Suffix_per_group_count(int groups, string expected) =>
        Assert.Equal(expected, NumericsExtensions.GetStringModifier(groups));

    [Theory]
    [InlineData('a', 3, "aaa")]
    [InlineData('Z', 1, "Z")]
    [InlineData('x', 0, "")]
    public void Duplicate_symbol(char symbol, int times, string expected) =>
        Assert.Equal(expected, NumericsExtensions.DuplicateSymbol(symbol, times));
}
