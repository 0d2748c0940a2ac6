using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sources.Utils;

namespace Vaskelt.Benchmarks;

/// <summary>
/// Short money text for amounts from a few digits up to the longest an idle game reaches, against formatting
/// every digit of the amount (the baseline) and against the short text made from all of those digits, in both notations.
/// </summary>
[MemoryDiagnoser]
public class MoneyTextBenchmarks
{
    private BigInteger _value;
    private string _digits = "";

    [Params(4, 10, 30, 100, 300)]
    public int Digits { get; set; }

    [Params(NumberNotation.Letters, NumberNotation.Scientific)]
    public NumberNotation Notation { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var chars = new char[Digits];
        chars[0] = (char)('1' + random.Next(9));
        for (int i = 1; i < chars.Length; i++) chars[i] = (char)('0' + random.Next(10));
        _digits = new string(chars);
        _value = BigInteger.Parse(_digits);
        NumericsExtensions.Notation = Notation;
    }

    [Benchmark(Baseline = true)]
    public string BigInteger_ToString() => _value.ToString(CultureInfo.InvariantCulture);

    [Benchmark]
    public string ToUIString_BigInteger() => _value.ToUIString();

    [Benchmark]
    public string ToUIString_AllDigitsFirst() => _value.ToString(CultureInfo.InvariantCulture).ToUIString();

    [Benchmark]
    public string ToUIString_Digits() => _digits.ToUIString();
}
