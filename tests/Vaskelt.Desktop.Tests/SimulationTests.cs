/*
 * Covers the headless simulation mode from two sides. The parsing tests call CommandLine.Parse in
 * process and look only at the options or the error it returns. The other tests go through
 * ShortSimulation.Start, which runs the game with real arguments and hands back its exit code and
 * its output as one string. The two longer runs then read the files the game wrote under --out,
 * each in a temporary folder with a fresh GUID in its name, which the finally block deletes again.
 */
using System.Globalization;
using SkiaSharp;

namespace Vaskelt.Desktop.Tests;

public class SimulationCommandLineTests
{
    /// <summary>
    /// Each row flattens the parsed options into hours|policy|seed|out|runs|jumps. The rows cover
    /// both spellings, "--name value" and "--name=value", because splitting on spaces leaves
    /// "--simulate=2" as one argument but makes two of "--simulate 48".
    /// </summary>
    [Theory]
    [InlineData("--simulate 48", "48|active|12345|simulation|1|")]
    [InlineData("--simulate 0.5 --policy idle --seed -3 --out o --runs 4", "0.5|idle|-3|o|4|")]
    [InlineData("--simulate=2 --policy=casual --clock-jumps=-1d,+10y", "2|casual|12345|simulation|1|-24,87600")]
    [InlineData("--simulate 1 --clock-jumps +5h", "1|active|12345|simulation|1|5")]
    public void Simulation_options(string line, string expected)
    {
        var result = CommandLine.Parse(line.Split(' '));
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        Assert.True(o.Headless);
        // Jumps are compared in hours: "-1d,+10y" becomes -24 and 87600, so a year counts as 365
        // days (10 × 365 × 24). Without --clock-jumps the list may be null, which gives an empty
        // last field.
        var jumps = string.Join(",", (o.ClockJumps ?? []).Select(j => j.TotalHours.ToString(CultureInfo.InvariantCulture)));
        // An option that was not given may be null, so the defaults are filled in here. Policy and
        // output folder come from the constants of SimulationCommand, so changing one of those
        // breaks the rows that expect "active" or "simulation".
        Assert.Equal(expected, string.Create(CultureInfo.InvariantCulture,
            $"{o.SimulateHours}|{o.Policy ?? Simulation.SimulationCommand.DefaultPolicy}|{o.Seed ?? 12345}|{o.Out ?? Simulation.SimulationCommand.DefaultOut}|{o.Runs ?? 1}|{jumps}"));
    }

    /// <summary>
    /// The rows cover four kinds of mistake: a missing or unusable value, a value just outside its
    /// range (runs 0 and 65 around 1 to 64), a clash with another mode, and a simulation option
    /// without --simulate.
    /// </summary>
    [Theory]
    [InlineData("--simulate", "--simulate needs a number of hours")]
    [InlineData("--simulate 0", "--simulate needs a number of hours")]
    [InlineData("--simulate -2", "--simulate needs a number of hours")]
    [InlineData("--simulate NaN", "--simulate needs a number of hours")]
    [InlineData("--simulate 1 --policy lazy", "--policy takes idle, casual, active")]
    [InlineData("--simulate 1 --seed x", "--seed needs a whole number")]
    [InlineData("--simulate 1 --runs 0", "--runs needs a whole number from 1 to 64")]
    [InlineData("--simulate 1 --runs 65", "--runs needs a whole number from 1 to 64")]
    [InlineData("--simulate 1 --clock-jumps 5", "--clock-jumps needs a list")]
    [InlineData("--simulate 1 --clock-jumps=+1w", "--clock-jumps needs a list")]
    [InlineData("--simulate 1 --frames 10", "--simulate cannot be used with --frames")]
    [InlineData("--simulate 1 --dev", "--simulate cannot be used with --dev")]
    [InlineData("--simulate 1 --screenshot a.png", "--simulate cannot be used with --screenshot")]
    [InlineData("--policy idle", "--policy is used with --simulate")]
    [InlineData("--runs 3 --headless", "--runs is used with --simulate")]
    public void Bad_simulation_options_give_one_line(string line, string expected)
    {
        var result = CommandLine.Parse(line.Split(' '));
        Assert.False(result.Ok);
        // Only the start of the message is fixed, so its ending, such as the echo of the wrong
        // value, may change without touching these rows.
        Assert.StartsWith(expected, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    [Fact]
    public void A_bad_option_exits_with_code_2_and_one_line()
    {
        var run = ShortSimulation.Start(["--simulate", "1", "--policy", "lazy"]);
        Assert.Equal(2, run.ExitCode);
        // The whole output is compared, so anything printed besides the error line fails the test.
        // Trim only takes off white space around it.
        Assert.Equal("error: --policy takes idle, casual, active, not \"lazy\".", run.Output.Trim());
    }
}

/// <summary>A few simulated minutes of the real executable, whose files are read back.</summary>
public class ShortSimulationTests
{
    [Fact]
    public void A_few_simulated_minutes_write_a_row_a_minute_milestones_plots_and_a_page()
    {
        var root = Path.Combine(Path.GetTempPath(), "vaskelt-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outDir = Path.Combine(root, "out");
            // 0.1 hours is six simulated minutes, which is where the expected row count below
            // comes from. The policy name is looked for again in summary.txt at the end.
            var run = ShortSimulation.Start(["--simulate", "0.1", "--policy", "active", "--seed", "7", "--out", outDir]);
            // The program's output is passed as the assertion message, so a failed run shows what
            // it printed.
            Assert.True(run.ExitCode == 0, run.Output);
            // Piped output: plain lines, no carriage-return redraws.
            Assert.DoesNotContain('\r', run.Output);

            var lines = File.ReadAllLines(Path.Combine(outDir, "state.csv"));
            var header = lines[0].Split(',');
            foreach (var column in new[] { "minute", "money", "level", "experience", "income_per_second", "cars", "boosters_running", "boxes",
                         "mega_vehicles", "challenges_won", "challenges_lost", "working_set_mb", "Desert_level", "Desert_stars", "City_level" })
                Assert.Contains(column, header);
            // Minute 0 to minute 6, one row each, every row as wide as the header.
            Assert.InRange(lines.Length - 1, 6, 8);
            // A plain split on commas works only while no field of state.csv contains a comma
            // itself; a quoted field with one would be counted as two columns.
            Assert.All(lines.Skip(1), l => Assert.Equal(header.Length, l.Split(',').Length));
            // Array.IndexOf gives -1 for a missing name, but the Contains checks above have
            // already failed in that case.
            int money = Array.IndexOf(header, "money"), level = Array.IndexOf(header, "level"), ws = Array.IndexOf(header, "working_set_mb");
            var last = lines[^1].Split(',');
            // The bot played: it upgraded and levelled up, so money and level moved off the start.
            Assert.True(int.Parse(last[level], CultureInfo.InvariantCulture) > 1, lines[^1]);
            Assert.True(double.Parse(last[ws], CultureInfo.InvariantCulture) > 10, lines[^1]);
            // lines[0] is the header, so lines[1] is the first data row. The money fields are
            // compared as text, which is enough to show a change.
            Assert.NotEqual(lines[1].Split(',')[money], last[money]);

            var milestones = File.ReadAllLines(Path.Combine(outDir, "milestones.csv"));
            Assert.Equal("minute,kind,text", milestones[0]);
            Assert.Contains(milestones, m => m.Contains("Game opened", StringComparison.Ordinal));

            foreach (var png in new[] { "money.png", "level.png", "income.png", "locations.png" })
            {
                // Decode returns null for data it cannot read, so the null check comes before the
                // size is used.
                using var bitmap = SKBitmap.Decode(Path.Combine(outDir, png));
                Assert.NotNull(bitmap);
                Assert.Equal((1000, 500), (bitmap.Width, bitmap.Height));
                // A drawn line and labels: many colours, not a blank canvas.
                var colours = new HashSet<uint>();
                // Looking at every fourth pixel both ways takes 250 × 125 samples instead of half
                // a million, which keeps the slow GetPixel calls bearable.
                for (int y = 0; y < bitmap.Height; y += 4)
                    for (int x = 0; x < bitmap.Width; x += 4) colours.Add((uint)bitmap.GetPixel(x, y));
                Assert.True(colours.Count > 20, $"{png}: {colours.Count} colours");
            }
            var html = File.ReadAllText(Path.Combine(outDir, "index.html"));
            // The page must name each plot by its bare file name, so it finds the images as long
            // as they lie in the same folder.
            foreach (var png in new[] { "money.png", "level.png", "income.png", "locations.png" }) Assert.Contains($"src=\"{png}\"", html);
            Assert.Contains("policy active", File.ReadAllText(Path.Combine(outDir, "summary.txt")));
        }
        finally
        {
            // A folder that cannot be deleted, or was never created because the run failed early,
            // raises an IOException. Swallowing it keeps the clean-up from hiding the real test
            // result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_game_closed_inside_a_run_is_freed_once_the_next_visit_has_loaded()
    {
        // Each closed game stayed alive through the language's change event: a 48-hour casual run grew
        // by about 15 MB a visit.
        var root = Path.Combine(Path.GetTempPath(), "vaskelt-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outDir = Path.Combine(root, "out");
            // The run must last long enough for the casual policy to close the game and come back,
            // since the summary line looked for below belongs to visit 2.
            var run = ShortSimulation.Start(["--simulate", "4.2", "--policy", "casual", "--seed", "3", "--out", outDir]);
            Assert.True(run.ExitCode == 0, run.Output);
            var summary = File.ReadAllText(Path.Combine(outDir, "summary.txt"));
            Assert.Contains("visit 2: the game closed before it was freed", summary);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}

internal static class ShortSimulation
{
    /// <summary>
    /// Joins the lines with "\n" rather than Environment.NewLine, so no '\r' is added here on any
    /// platform. The check for carriage returns in the output depends on that.
    /// </summary>
    public static (int ExitCode, string Output) Start(string[] args)
    {
        var (exit, lines) = GameRun.Start(args, TimeSpan.FromMinutes(5), "The simulation");
        return (exit, string.Join("\n", lines));
    }
}
