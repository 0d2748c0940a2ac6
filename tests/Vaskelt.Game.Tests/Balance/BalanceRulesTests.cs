/*
 * Checks the shipped balance sheets against their value rules and checks that broken copies are
 * reported precisely. Parse builds a fresh table from the shipped text, optionally passed through
 * an edit function, and SetCell makes such a function for a single cell. The theories run edits
 * through Parse and look for an expected fragment in the table's Problems and in the captured log.
 * Two outcomes are kept apart: the bad edits of the other tables are fatal, while a bad game
 * balance value falls back to its default with a warning. Edits act on text in memory, so the
 * shipped files stay as they are.
 */
using Sources.Balance;
using Sources.Sheets;

namespace Vaskelt.Game.Tests.Balance;

/// <summary>The shipped tables against their value rules, and the bad edits the rules must catch.</summary>
[Collection(BalanceCollection.Name)]
public class BalanceRulesTests
{
    /// <summary>
    /// Read from the registry, so a table registered there gets its own test case without a change
    /// here.
    /// </summary>
    public static TheoryData<string> TableNames => new(BalanceTableRegistry.Tables.Keys);

    /// <summary>A fresh table object of that name, parsed from <paramref name="text"/> (the shipped copy when null).</summary>
    internal static SheetParserContainer Parse(string name, Func<string, string>? edit = null)
    {
        // The registry's table is used only to learn the concrete type. The text goes into a
        // second instance made by reflection, so an edited sheet does not end up in the object the
        // registry handed out.
        var type = BalanceTableRegistry.Tables[name]()!.GetType();
        var table = (SheetParserContainer)Activator.CreateInstance(type)!;
        var text = File.ReadAllText(table.ShippedFilePath);
        table.ParseText(edit == null ? text : edit(text));
        return table;
    }

    /// <summary>The shipped text with the cell of <paramref name="column"/> on <paramref name="line"/> replaced.</summary>
    internal static Func<string, string> SetCell(int line, string column, string value) => text =>
    {
        // Without this, the last cell of each row in a file with CRLF line ends would carry a
        // "\r", and neither the header pattern below nor a search for the last column would match.
        var rows = text.Replace("\r\n", "\n").Split('\n');
        var header = rows[0].Split('\t');
        if (header is ["Name", "Value"]) // a name/value sheet: find the row by name
        {
            // The line argument plays no part for such a sheet, so callers pass 0. A name that is
            // not in the sheet gives -1 and the next line throws, so a mistyped key cannot pass as
            // an edit.
            int r = Array.FindIndex(rows, row => row.Split('\t')[0] == column);
            rows[r] = column + "\t" + value;
            return string.Join('\n', rows);
        }
        var cells = rows[line - 1].Split('\t');
        cells[Array.FindIndex(header, h => h == column)] = value;
        rows[line - 1] = string.Join('\t', cells);
        return string.Join('\n', rows);
    };

    [Theory]
    [MemberData(nameof(TableNames))]
    public void Every_shipped_table_passes_the_value_rules(string name)
    {
        var table = Parse(name);
        Assert.Null(table.LoadError);
        // Warnings count here too, not just fatal problems. The conversion to text makes a failing
        // run print the messages.
        Assert.Empty(table.Problems.Select(p => p.ToString()));
    }

    public static TheoryData<string, Func<string, string>, string> BadEdits => new()
    {
        { nameof(LocationsBalanceConfig), SetCell(3, "Modificator", "-5"), "LocationsBalanceConfig.tsv line 3, Modificator: \"-5\" is outside" },
        { nameof(LocationsBalanceConfig), SetCell(4, "RewardModificator", "1e40"), "line 4, RewardModificator: \"1e40\" is not a valid finite number" },
        { nameof(LocationsBalanceConfig), SetCell(2, "LocationPrice", "-100"), "line 2, LocationPrice: \"-100\" is not a whole amount" },
        { nameof(LocationsBalanceConfig), SetCell(5, "OpeningLevel", "2"), "line 5, OpeningLevel: \"2\" must be at least 6 of the row before" },
        { nameof(LocationsBalanceConfig), SetCell(3, "LocationName", "Desert"), "line 3, LocationName: \"Desert\" is already used on line 2" },
        { nameof(LocationsBalanceConfig), SetCell(3, "Durability", "NaN"), "line 3, Durability: \"NaN\" is not a valid finite number" },
        { nameof(LocationProgressBalanceConfig), SetCell(4, "LocationLevel", "20"), "line 4, LocationLevel: \"20\" must be above 25 of the row before" },
        { nameof(LocationProgressBalanceConfig), SetCell(3, "Star", "7"), "line 3, Star: \"7\" must be 2" },
        { nameof(RaceLevelsBalanceConfig), SetCell(5, "LocationLevel", "9"), "line 5, LocationLevel: \"9\" must be above 10" },
        { nameof(RaceLevelsBalanceConfig), SetCell(6, "Vehicles", "0"), "line 6, Vehicles: \"0\" is outside 1 to 100" },
        { nameof(RaceLevelsBalanceConfig), SetCell(6, "Vehicles", "99999999999"), "line 6, Vehicles: \"99999999999\" is not a valid whole number" },
        { nameof(VehiclesBalanceConfig), SetCell(2, "BoostSeconds", "-1"), "line 2, BoostSeconds: \"-1\" is outside" },
        { nameof(VehiclesBalanceConfig), SetCell(9, "VehicleType", "Buggy"), "has no row for Dino" },
        { nameof(MegaVehiclesBalanceConfig), SetCell(2, "MegaVehicleType", "Dozer"), "line 2, MegaVehicleType: \"Dozer\" is not a valid MegaVehicleType" },
        { nameof(BoostersBalanceConfig), SetCell(3, "DurationMinutes", "-3"), "line 3, DurationMinutes: \"-3\" is outside" },
        { nameof(CascadeBoostersBalanceConfig), SetCell(2, "Step2_Coeff", "0"), "line 2, Step2_Coeff: \"0\" is outside" },
        { nameof(SpecialRewardOffersBalanceConfig), SetCell(3, "BaseCoefficient", "two"), "RewardOffersBalanceConfig.tsv line 3, BaseCoefficient: \"two\" is not a valid finite number" },
        { nameof(BoostersBalanceConfig), t => t.Replace("DurationMinutes", "Minutes"), "line 1, DurationMinutes: column is missing from the header" },
        { nameof(VehiclesBalanceConfig), t => t.Replace("Car\t1.5\t3", "Car\t1.5"), "line 3: has 2 cells where the header has 3" },
        { nameof(RaceLevelsBalanceConfig), _ => "", "RaceLevelsBalanceConfig.tsv: is empty" },
        { nameof(RaceLevelsBalanceConfig), _ => "LocationLevel\tVehicles\n", "has a header but no rows" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_bad_edit_of_a_table_makes_it_unusable_with_its_file_line_and_value_named(string name, Func<string, string> edit, string expected)
    {
        // Must be open before Parse, because it collects only what is logged while it is the
        // current capture.
        using var log = new LogCapture();
        var table = Parse(name, edit);

        Assert.True(table.HasFatalProblem);
        var fatal = table.Problems.Where(p => p.Fatal).Select(p => p.ToString()).ToList();
        // Only fatal problems are searched, so a mere warning with the same words would fail. One
        // edit may cause several problems, hence a search rather than an exact list.
        Assert.Contains(fatal, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.All(fatal, p => Assert.DoesNotContain("<", p));
        Assert.Contains(log.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Values fail either by kind or by range. 1e40 is above the largest float, about 3.4e38, and
    /// 3000000000 is above the largest int, 2147483647, while "0.5" is a good number outside 1 to
    /// 10.
    /// </summary>
    public static TheoryData<string, string, string> GameBalanceEdits => new()
    {
        { "StartMoney", "-5", "line 2, StartMoney: \"-5\" is outside 0 to 1000000000; the default 10 is used" },
        { "LocationUpgradeCoefficient", "1e40", "line 6, LocationUpgradeCoefficient: \"1e40\" is not a number of the right kind; the default 1 is used" },
        { "LocationUpgradeCoefficient", "NaN", "LocationUpgradeCoefficient: \"NaN\" is not a number of the right kind" },
        { "LocationUpgradeCoefficient", "0.5", "LocationUpgradeCoefficient: \"0.5\" is outside 1 to 10; the default 1 is used" },
        { "ExperienceBias", "0", "ExperienceBias: \"0\" is outside 1 to 1000000" },
        { "OfflineGameHours", "-2", "OfflineGameHours: \"-2\" is outside" },
        { "BoosterCooldownSeconds", "Infinity", "BoosterCooldownSeconds: \"Infinity\" is not a number" },
        { "PaidCarBoxDetailsAmount", "3000000000", "PaidCarBoxDetailsAmount: \"3000000000\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(GameBalanceEdits))]
    public void A_bad_game_balance_value_plays_on_with_its_default_and_a_warning(string key, string value, string expected)
    {
        using var log = new LogCapture();
        var table = (GameBalanceConfig)Parse(nameof(GameBalanceConfig), SetCell(0, key, value));

        Assert.False(table.HasFatalProblem);
        Assert.Contains(table.Problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
        var field = typeof(GameBalance).GetField(key)!;
        // The expected default comes from a new GameBalance rather than from a literal, so the key
        // must be the exact name of a public field.
        Assert.Equal(field.GetValue(new GameBalance()), field.GetValue(table.Record));
        // Checks all ranged fields, not just the edited one, which also proves that the default
        // put in place of the bad value lies within its own range.
        foreach (var (name, range) in BalanceRules.GameRanges)
            Assert.True(range.Holds(Convert.ToDouble(typeof(GameBalance).GetField(name)!.GetValue(table.Record))), name);
        Assert.Contains(log.Entries, e => e.Level == Vaskelt.Engine.Logging.LogLevel.Warning && e.Message.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_doubled_and_unknown_game_balance_names_are_warned_about()
    {
        var table = (GameBalanceConfig)Parse(nameof(GameBalanceConfig), t =>
            t.Replace("StartMoney\t10\n", "") + "\nTapRadius\t7\nStartMony\t25\n");

        Assert.False(table.HasFatalProblem);
        var lines = table.Problems.Select(p => p.ToString()).ToList();
        Assert.Contains("GameBalanceConfig.tsv, StartMoney: is not named; the default 10 is used", lines);
        Assert.Contains(lines, l => l.Contains(", TapRadius: is named again (first on line 19)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(": \"StartMony\" names no value of this table", StringComparison.Ordinal));
        Assert.Equal(7f, table.Record.TapRadius); // the later line wins, as before
    }

    [Fact]
    public void A_byte_order_mark_before_the_header_is_no_part_of_the_first_column()
    {
        var table = Parse(nameof(LocationsBalanceConfig), t => "\uFEFF" + t);
        Assert.Empty(table.Problems);
        // If the mark stayed glued to the first header cell, that column would match no field and
        // the row could not be found by its identifier.
        Assert.NotNull(((LocationsBalanceConfig)table).GetById("Desert"));
    }

    [Fact]
    public void A_missing_table_file_gives_the_reason_for_the_start_up_check()
    {
        var table = new FixtureTable();
        // FixtureTable has no shipped file. The loader must answer false and leave the reason in
        // LoadError instead of throwing.
        Assert.False(SheetParserContainer.TryLoadShipped(table));
        Assert.Equal("FixtureTable.tsv is missing", table.LoadError);
    }
}
