/*
 * Keeps the pacing table in the balance document in step with the one simulated from the shipped
 * tables. The test puts a fresh table between the two markers and compares the result with the
 * document, or writes it back when the environment variable is set to 1.
 */
using Sources.Balance;

namespace Vaskelt.Game.Tests.Balance;

/// <summary>
/// docs/balance.md carries a pacing table computed from the shipped tables. After changing a table,
/// regenerate it with: VASKELT_WRITE_BALANCE_DOC=1 dotnet test --filter BalanceDocTests
/// </summary>
[Collection(BalanceCollection.Name)]
public class BalanceDocTests
{
    private const string Begin = "<!-- pacing:begin -->";
    private const string End = "<!-- pacing:end -->";

    [Fact]
    public void The_pacing_table_in_the_balance_doc_matches_the_shipped_tables()
    {
        var path = FindDoc();
        // Line endings are unified because the generated table uses plain newlines; a CRLF
        // checkout would otherwise look stale.
        var doc = File.ReadAllText(path).ReplaceLineEndings("\n");
        int begin = doc.IndexOf(Begin, StringComparison.Ordinal);
        int end = doc.IndexOf(End, StringComparison.Ordinal);
        // Runs before the write below, so a document without markers in the right order is not
        // overwritten.
        Assert.True(begin >= 0 && end > begin, "docs/balance.md lacks the pacing markers.");

        var table = BalancePacing.ToMarkdown(BalancePacing.FromShippedTables().Simulate());
        // The markers and the text around them are kept; the table ends in a newline, which puts
        // the end marker on its own line.
        var expected = doc[..(begin + Begin.Length)] + "\n" + table + doc[end..];
        if (Environment.GetEnvironmentVariable("VASKELT_WRITE_BALANCE_DOC") == "1")
        {
            File.WriteAllText(path, expected);
            return;
        }
        Assert.True(expected == doc, "The pacing table in docs/balance.md is stale; regenerate it:\n"
                                      + "VASKELT_WRITE_BALANCE_DOC=1 dotnet test --filter BalanceDocTests\n" + table);
    }

    private static string FindDoc()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "balance.md");
            // The solution file must sit beside the docs folder, so a copy of the document
            // elsewhere is not taken.
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Vaskelt.sln"))) return candidate;
        }
        throw new FileNotFoundException("docs/balance.md was not found above the test binaries.");
    }
}
