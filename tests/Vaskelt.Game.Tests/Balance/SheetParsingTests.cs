/*
 * Pins down how sheet text becomes records: header matching, conversion by field type, duplicate
 * and missing identifiers, and the static loading of tables. Most tests parse a few literal lines
 * into FixtureTable, whose record has one field per supported kind, and then read the fields back.
 * The last two tests load the real tables and check that their rows fit together. Static instances
 * are shared, so a test that loads or needs an absent FixtureTable resets it, and the class runs
 * in the balance collection.
 */
using System.Numerics;
using Sources.AI;
using Sources.Balance;
using Sources.Game;
using Sources.Sheets;

namespace Vaskelt.Game.Tests.Balance;

/// <summary>
/// The initial values are deliberately unlike a failed parse: Count starts at -1 and Money at 77,
/// so a test can tell "set to 0" from "left alone".
/// </summary>
public class FixtureRecord : IUniqueItem
{
    public string Id = "";
    public int Count = -1;
    public float Factor = -1f;
    public string[] Tags = [];
    public BigInteger Money = 77;
    public Vector2 Point = new(9, 9);
    public VehicleType Model = VehicleType.Tank;
    public float[] Steps = [];
    public float Step1_Coeff;

    /// <summary>
    /// A null identifier marks a row as having none, which makes the parser drop it.
    /// </summary>
    public string? UniqueId => Id.Length == 0 ? null : Id;
}

public sealed class FixtureTable : SheetDictionarySingleton<FixtureRecord, FixtureTable>;

/// <summary>Two parsers for the same type: the first that accepts it decides, even when it fails.</summary>
public sealed class RefusingFixtureTable : SheetDictionary<FixtureRecord>
{
    /// <summary>
    /// BigIntegerParser could read the cell, but it stands second and must not be reached.
    /// </summary>
    public override IReadOnlyList<ICustomStringParser> GetCustomParsers() => [new Refusing(), new BigIntegerParser()];

    private sealed class Refusing : ICustomStringParser
    {
        public bool IsOfType(System.Type type) => type == typeof(BigInteger);
        public bool TryParse(string text, out object? value) { value = null; return false; }
    }
}

[Collection(BalanceCollection.Name)]
public class SheetParsingTests
{
    /// <summary>
    /// Parses one header and one row into a new table. Assert.Single also fails when the row was
    /// dropped, so each header passed here needs an Id column.
    /// </summary>
    private static FixtureRecord ParseOne(string header, string row)
    {
        var table = new FixtureTable();
        table.ParseText(header + "\n" + row + "\n");
        return Assert.Single(table.Items);
    }

    [Theory]
    [InlineData("Step1_Coeff")]
    [InlineData("step1_coeff")]
    [InlineData("STEP1_COEFF")]
    [InlineData("Step1_Coeff\u00A0")]
    public void Header_cells_match_fields_ignoring_case_and_no_break_spaces(string header)
    {
        Assert.Equal(2.5f, ParseOne("Id\t" + header, "a\t2.5").Step1_Coeff);
    }

    /// <summary>
    /// A minus takes precedence over a comma: "a-b, c" splits into "a" and "b,c". The cases also
    /// show that spaces go when a separator is found, while "x y" without one keeps its space.
    /// </summary>
    [Theory]
    [InlineData("a - b", new[] { "a", "b" })]
    [InlineData("x, y", new[] { "x", "y" })]
    [InlineData("x y", new[] { "x y" })]
    [InlineData("a-b, c", new[] { "a", "b,c" })]
    [InlineData("", new[] { "" })]
    public void String_arrays_split_at_minus_else_at_comma(string cell, string[] expected)
    {
        Assert.Equal(expected, ParseOne("Id\tTags", "a\t" + cell).Tags);
    }

    /// <summary>
    /// Failed cells differ by type. A bad int or float becomes 0, a bad BigInteger or enum keeps
    /// the field's initial value, and a vector with too few parts stays &lt;9, 9&gt; while a bad
    /// part of a complete one becomes 0. Enum names ignore case, but a number such as "3" is
    /// refused.
    /// </summary>
    [Theory]
    // cell text, field, expected value as text
    [InlineData("Count", "12", "12")]
    [InlineData("Count", "twelve", "0")]
    [InlineData("Factor", "1.5", "1.5")]
    [InlineData("Factor", "1,5", "0")] // "." is the only decimal mark
    [InlineData("Factor", "x", "0")]
    [InlineData("Money", "123456789012345678901234567890", "123456789012345678901234567890")]
    [InlineData("Money", "lots", "77")]
    [InlineData("Point", "1.5,2", "<1.5, 2>")]
    [InlineData("Point", "3", "<9, 9>")]
    [InlineData("Point", "", "<9, 9>")]
    [InlineData("Point", "a,4", "<0, 4>")]
    [InlineData("Model", "sUv", "SUV")]
    [InlineData("Model", "Plane", "Tank")]
    [InlineData("Model", "3", "Tank")]
    [InlineData("Steps", "1.5,x,3", "1.5|0|3")]
    [InlineData("Steps", "", "")]
    public void Cells_convert_by_field_type_and_unparsable_cells_follow_the_rules(string column, string cell, string expected)
    {
        var record = ParseOne("Id\t" + column, "a\t" + cell);
        object? value = typeof(FixtureRecord).GetField(column)!.GetValue(record);
        // Values are compared as text in the invariant culture, so the expected strings hold on a
        // machine with any language.
        var text = value switch
        {
            float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            float[] array => string.Join("|", array.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            Vector2 v => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture).Replace(";", ","),
            _ => value?.ToString(),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Floats_ignore_the_system_language()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A system whose language writes one and a half as "1,5".
            var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // With these separators a culture-sensitive parse would read "1,5" as 1.5 and take the
            // point in "1.5" for a group mark, so both asserts on Factor would fail.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            Thread.CurrentThread.CurrentCulture = comma;
            Assert.Equal(1.5f, ParseOne("Id\tFactor", "a\t1.5").Factor);
            Assert.Equal(0f, ParseOne("Id\tFactor", "a\t1,5").Factor);
            Assert.Equal([0.5f, 2f], ParseOne("Id\tSteps", "a\t0.5,2").Steps);
        }
        finally
        {
            // Restored even after a failed assert, since the thread goes on to run other tests.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Only_the_first_parser_that_takes_a_type_is_asked()
    {
        var table = new RefusingFixtureTable();
        table.ParseText("Id\tMoney\na\t500\n");
        // 77 is the field's initial value: the refusal left it alone and 500 was never read.
        Assert.Equal(new BigInteger(77), Assert.Single(table.Items).Money);
    }

    [Fact]
    public void Rows_map_cells_by_header_ignore_extra_cells_and_keep_unnamed_columns()
    {
        var table = new FixtureTable();
        // Row a has cells under an empty header, under an unknown one and beyond the header, and
        // all four are ignored. Row b is shorter than the header and still loads.
        table.ParseText("Id\tCount\t\tNoSuchField\na\t1\t5\t6\textra\tmore\nb\t2\n");
        Assert.Equal(["a", "b"], table.Items.Select(i => i.Id));
        Assert.Equal([1, 2], table.Items.Select(i => i.Count));
        Assert.All(table.Items, i => Assert.Equal(-1f, i.Factor));

        // A second sheet overwrites the same records in place, field by field.
        table.ParseText("Id\tFactor\na\t0.25\n");
        // Row b is absent from the second sheet and stays. Row a keeps Count 1 because that sheet
        // has no Count column. A repeated identifier counts as a duplicate only within one sheet.
        Assert.Equal(2, table.Items.Count);
        Assert.Equal(1, table.Items[0].Count);
        Assert.Equal(0.25f, table.Items[0].Factor);
    }

    [Fact]
    public void A_duplicate_identifier_keeps_the_first_row_and_logs_one_error()
    {
        using var log = new LogCapture();
        var table = new FixtureTable();
        table.ParseText("Id\tCount\nsame\t1\nother\t2\nsame\t3\n");

        Assert.Equal(1, table.GetById("same")!.Count);
        Assert.Equal(["FixtureTable.tsv line 4: Cannot add item to the dictionary: same. Such Id already added on line 2!"], log.Errors);
    }

    [Fact]
    public void Rows_without_identifier_are_dropped_and_unknown_identifiers_log_an_error()
    {
        using var log = new LogCapture();
        var table = new FixtureTable();
        table.ParseText("Id\tCount\na\t1\n\t2\n");

        Assert.Single(table.Items);
        Assert.Null(table["missing"]);
        // The list holds this one message, so the dropped row without an identifier logged no
        // error.
        Assert.Equal(["Item with Id: missing not found in the config FixtureTable"], log.Errors);
    }

    [Fact]
    public void Singleton_sheets_read_name_value_rows_and_ignore_the_rest()
    {
        var table = new GameBalanceConfig();
        // Covers an empty line, a name without a value, a name in lower case, a surplus third
        // cell, an unknown name and a trailing "\r". Only StartMoney and TapRadius may change.
        table.ParseText("Name\tValue\n\nlonely\nstartmoney\t25\t99\nNoSuchField\t4\nTapRadius\t2.5\r\n");
        Assert.Equal(25, table.Record.StartMoney);
        Assert.Equal(2.5f, table.Record.TapRadius);
        Assert.Equal(new GameBalance().ExperienceBias, table.Record.ExperienceBias);
    }

    [Fact]
    public void A_missing_table_logs_its_error_and_returns_null()
    {
        using var log = new LogCapture();
        // Forces a new load attempt; an instance left by another test would otherwise be returned.
        FixtureTable.Reset();
        Assert.Null(FixtureTable.Instance);
        Assert.Equal(["Cannot find instance of FixtureTable under path: FixtureTable!"], log.Errors);
    }

    [Fact]
    public void A_table_can_be_given_its_text_and_reset()
    {
        try
        {
            FixtureTable.LoadFromText("Id\tCount\nk\t4\n");
            Assert.Equal(4, FixtureTable.Instance!.GetById("k")!.Count);
        }
        finally
        {
            // The instance is static, so leaving it in place would break the test that expects
            // this table to be missing.
            FixtureTable.Reset();
        }
        using var log = new LogCapture();
        Assert.Null(FixtureTable.Instance);
    }

    [Fact]
    public void Every_shipped_table_loads_without_an_error()
    {
        using var log = new LogCapture();
        foreach (var (name, table) in BalanceTableRegistry.Tables)
            Assert.True(table() != null, name + " did not load");

        // Lookups by the identifiers other code uses.
        foreach (var type in new[] { BoosterType.Cars, BoosterType.Experience, BoosterType.BoostTime, BoosterType.DestroyReward })
            Assert.True(BoostersBalanceConfig.Instance!.GetById(type.ToString())!.DurationMinutes > 0);
        // Enum names serve as row identifiers, so a new vehicle type needs a row in the sheet.
        // Undefined is the exception.
        foreach (var type in Enum.GetValues<VehicleType>().Where(t => t != VehicleType.Undefined))
            Assert.NotNull(VehiclesBalanceConfig.Instance!.GetById(type.ToString()));
        foreach (var type in Enum.GetValues<MegaVehicleType>().Where(t => t != MegaVehicleType.Undefined))
            Assert.NotNull(MegaVehiclesBalanceConfig.Instance!.GetById(type.ToString()));
        Assert.NotNull(CascadeBoostersBalanceConfig.Instance!.GetById("Reward"));
        Assert.NotNull(SpecialRewardOffersBalanceConfig.Instance!.GetById("Investment"));
        Assert.NotNull(SpecialRewardOffersBalanceConfig.Instance!.GetById("LevelUp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_shipped_progression_tables_are_consistent()
    {
        var game = GameBalanceConfig.Main;
        var races = RaceLevelsBalanceConfig.Instance!.Items;
        // The race table needs exactly one row per car level, so MaxCarLevels and the sheet must
        // change together.
        Assert.Equal(game.MaxCarLevels, races.Count);
        for (int i = 1; i < races.Count; i++) Assert.True(races[i].LocationLevel > races[i - 1].LocationLevel);

        var stars = LocationProgressBalanceConfig.Instance!.Items;
        Assert.Equal([1, 2, 3, 4, 5], stars.Select(s => s.Star));
        for (int i = 1; i < stars.Count; i++) Assert.True(stars[i].LocationLevel > stars[i - 1].LocationLevel);

        var locations = LocationsBalanceConfig.Instance!.Items;
        Assert.Equal(8, locations.Count);
        for (int i = 1; i < locations.Count; i++)
        {
            Assert.True(locations[i].OpeningLevel > locations[i - 1].OpeningLevel);
            Assert.True(locations[i].Modificator > locations[i - 1].Modificator);
            Assert.True(locations[i].RewardModificator > locations[i - 1].RewardModificator);
            // Prices are stored as text and must be compared as numbers: as strings, "9" would
            // come after "10".
            Assert.True(BigInteger.Parse(locations[i].LocationPrice) > BigInteger.Parse(locations[i - 1].LocationPrice));
        }
    }
}
