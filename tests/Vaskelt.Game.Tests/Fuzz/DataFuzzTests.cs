/*
 * Runs the data fuzzer briefly inside the test suite and fails on any crash, out-of-range value or
 * unclear message. The counts and the seed are fixed, so a failing input comes up again on the
 * next run. A further test puts a folder and a self-referring link where table files belong and
 * checks the error that the loader stores.
 */
using Xunit.Abstractions;
using Sources.Sheets;
using Vaskelt.Fuzz;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.Fuzz;

/// <summary>Short fixed-seed runs of the data fuzzer; the bench runs the long ones.</summary>
[Collection(BalanceCollection.Name)]
public class DataFuzzTests
{
    private readonly ITestOutputHelper _output;

    public DataFuzzTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Damaged_tables_end_in_a_clear_line_or_in_values_the_game_can_play_with()
    {
        using var log = new LogCapture(); // keeps thousands of warnings out of the test output
        var tally = DataFuzzer.FuzzTables(3000, seed: 1313);
        _output.WriteLine(tally.ToString());
        Assert.True(tally.Clean, string.Join("\n", tally.Failures));
        // Guards against a hollow pass: a run that refused or accepted nearly everything would be
        // clean yet prove little.
        Assert.True(tally.Refused > 100 && tally.Accepted > 100, tally.ToString());
    }

    [Fact]
    public void Damaged_location_files_end_in_a_clear_line_or_in_a_location_that_builds()
    {
        // Building a scene costs far more than parsing, so only the first 40 suitable files are
        // built.
        var tally = DataFuzzer.FuzzLocations(2000, seed: 1313, maxBuilds: 40);
        _output.WriteLine(tally.ToString());
        Assert.True(tally.Clean, string.Join("\n", tally.Failures));
        Assert.True(tally.Refused > 100 && tally.ScenesBuilt > 0, tally.ToString());
    }

    [Fact]
    public void A_folder_or_a_file_that_cannot_be_opened_in_a_table_s_place_is_named_as_such()
    {
        // The loader looks for a file named after the table's class, so these paths must use the
        // class names of the two fixture tables below.
        var folder = Path.Combine(Vaskelt.Engine.Storage.DataPaths.AssetsPath, "balance");
        var asFolder = Path.Combine(folder, nameof(FolderFixtureTable) + ".tsv");
        var asLoop = Path.Combine(folder, nameof(LoopFixtureTable) + ".tsv");
        Directory.CreateDirectory(asFolder);
        // A link that points to itself exists as an entry but cannot be opened.
        File.CreateSymbolicLink(asLoop, asLoop);
        try
        {
            var a = new FolderFixtureTable();
            Assert.False(SheetParserContainer.TryLoadShipped(a));
            Assert.Equal("FolderFixtureTable.tsv is a folder, not a table", a.LoadError);
            var b = new LoopFixtureTable();
            Assert.False(SheetParserContainer.TryLoadShipped(b));
            // Only the start is compared, since the text in the brackets depends on the error
            // raised.
            Assert.StartsWith("LoopFixtureTable.tsv cannot be read (", b.LoadError);
        }
        finally
        {
            // Both entries lie in the real balance folder and must go even when an assertion
            // fails. This overload deletes only an empty folder.
            Directory.Delete(asFolder);
            File.Delete(asLoop);
        }
    }
}

public sealed class FolderFixtureTable : SheetDictionarySingleton<FixtureRecord, FolderFixtureTable>;

public sealed class LoopFixtureTable : SheetDictionarySingleton<FixtureRecord, LoopFixtureTable>;
