/*
 * Turns the CSV files of simulation runs into PNG charts and an HTML page that shows them.
 * RunData.Read loads a run folder into columns, rows and milestones. DrawRun plots one run through
 * LinePlot and LogPlot, which add the milestone marks, while DrawSpread lays several runs over
 * each other with a median. Both save into a given folder and then write its index.html. Money and
 * income arrive as base-10 logarithms, so a log chart is a linear plot with relabelled ticks.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace Vaskelt.Desktop.Simulation;

/// <summary>A run's state.csv and milestones.csv, read back for drawing.</summary>
public sealed class RunData
{
    public required string Name { get; init; }
    public required string[] Columns { get; init; }
    /// <summary>
    /// Each row is as long as Columns, and cell 0 holds the simulated minute.
    /// </summary>
    public required List<double[]> Rows { get; init; }
    public required List<(double Minute, string Kind, string Text)> Milestones { get; init; }

    public int Column(string name) => Array.IndexOf(Columns, name);

    /// <summary>
    /// Cell 0 is in minutes while the charts use hours: 90 becomes 1.5.
    /// </summary>
    public double[] Hours() => Rows.Select(r => r[0] / 60.0).ToArray();

    /// <summary>
    /// An unknown column gives an empty array instead of an exception.
    /// </summary>
    public double[] Values(string column)
    {
        int i = Column(column);
        return i < 0 ? [] : Rows.Select(r => r[i]).ToArray();
    }

    /// <summary>
    /// A location is known only by its column: "harbor_level" yields "harbor". The player's own
    /// "level" column has no underscore and stays out.
    /// </summary>
    public IEnumerable<string> LocationNames() =>
        Columns.Where(c => c.EndsWith("_level", StringComparison.Ordinal) && c != "level").Select(c => c[..^"_level".Length]);

    public static RunData Read(string dir)
    {
        // A file with only a header gives a run without rows; a wholly empty one throws.
        var lines = File.ReadAllLines(Path.Combine(dir, SimulationRecorder.StateFile));
        if (lines.Length == 0) throw new InvalidDataException($"{SimulationRecorder.StateFile} in \"{dir}\" is empty.");
        var columns = lines[0].Split(',');
        var rows = new List<double[]>(lines.Length);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            var row = new double[columns.Length];
            // Cells that are not numbers become NaN, missing cells stay 0 and surplus ones are
            // dropped. With three columns, "1,x" reads as 1, NaN, 0.
            for (int i = 0; i < columns.Length && i < cells.Length; i++)
                row[i] = double.TryParse(cells[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
            rows.Add(row);
        }
        var milestones = new List<(double, string, string)>();
        var mPath = Path.Combine(dir, SimulationRecorder.MilestonesFile);
        // The milestones are optional: without the file the list stays empty.
        if (File.Exists(mPath))
            foreach (var line in File.ReadAllLines(mPath).Skip(1))
            {
                // The limit of 3 keeps commas inside the text: 12,star,"A, B" gives the text A, B
                // once the quotes are trimmed.
                var parts = line.Split(',', 3);
                if (parts.Length == 3 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
                    milestones.Add((m, parts[1], parts[2].Trim('"')));
            }
        // The full path is taken first so that a folder given as "." still yields its real name.
        return new RunData { Name = Path.GetFileName(Path.GetFullPath(dir)), Columns = columns, Rows = rows, Milestones = milestones };
    }
}

/// <summary>
/// Draws a run's figures, one PNG each (money on a log scale, level, income per second, location levels),
/// with the milestones marked, and an index.html that shows them together. Several runs draw as a spread.
/// </summary>
public static class SimulationPlots
{
    public const int Width = 1000;
    public const int Height = 500;
    private const string FontName = "DejaVu Sans Bold";
    /// <summary>
    /// Shared by the whole process, so the font is registered once. It is set even when the font
    /// file is absent, and the file is then not looked for again.
    /// </summary>
    private static bool _fontAdded;

    /// <summary>
    /// WriteIndex builds its image links from this list, so the file names must match those DrawRun
    /// saves.
    /// </summary>
    public static readonly (string File, string Title)[] Figures =
    [
        ("money.png", "Money (log scale)"),
        ("level.png", "Player level"),
        ("income.png", "Income per second (log scale)"),
        ("locations.png", "Location levels"),
    ];

    /// <summary>Draws the figures of the run in <paramref name="dir"/>; returns the files written.</summary>
    public static IReadOnlyList<string> DrawRun(string dir, string title)
    {
        var run = RunData.Read(dir);
        var hours = run.Hours();
        var files = new List<string>();
        files.Add(Save(dir, "money.png", LogPlot(title + ": money", hours, [(run.Values("log10_money"), null)], run)));
        files.Add(Save(dir, "level.png", LinePlot(title + ": player level", "level", hours, [(run.Values("level"), null)], run)));
        files.Add(Save(dir, "income.png", LogPlot(title + ": income per second", hours, [(run.Values("log10_income"), null)], run)));
        // One named line per location; the names make LinePlot show a legend, which the
        // single-line charts go without.
        var locations = run.LocationNames().Select(n => (run.Values(n + "_level"), (string?)n)).ToList();
        files.Add(Save(dir, "locations.png", LinePlot(title + ": location levels", "location level", hours, locations, run)));
        WriteIndex(dir, title, run);
        return files;
    }

    /// <summary>The runs in <paramref name="runDirs"/> drawn over each other into <paramref name="dir"/>, with their median.</summary>
    public static IReadOnlyList<string> DrawSpread(string dir, string title, IReadOnlyList<string> runDirs)
    {
        // Loads the runs before drawing anything, so one unreadable folder stops the spread before
        // a file is written.
        var runs = runDirs.Select(RunData.Read).ToList();
        var files = new List<string>();
        foreach (var (column, file, label, log) in new[]
        {
            ("log10_money", "money.png", "money", true),
            ("level", "level.png", "level", false),
            ("log10_income", "income.png", "income per second", true),
        })
        {
            var series = runs.Select(r => (r.Hours(), r.Values(column), (string?)r.Name)).ToList();
            var plot = NewPlot($"{title}: {label}, {runs.Count} runs");
            foreach (var (x, y, name) in series)
            {
                var line = plot.Add.ScatterLine(x, y);
                line.LineWidth = 1;
                line.LegendText = name ?? "";
            }
            var median = Median(series.Select(s => (s.Item1, s.Item2)).ToList());
            // Empty when some run has no rows, because the median reaches only as far as the
            // shortest run.
            if (median.X.Length > 0)
            {
                var m = plot.Add.ScatterLine(median.X, median.Y, Colors.Black);
                m.LineWidth = 3;
                m.LegendText = "median";
            }
            if (log) LogAxis(plot, label); else plot.YLabel(label);
            plot.ShowLegend(Alignment.UpperLeft);
            files.Add(Save(dir, file, plot));
        }
        WriteSpreadIndex(dir, title, runDirs);
        return files;
    }

    /// <summary>
    /// Compares the runs row by row, not by time: x comes from the first run, so the runs should be
    /// sampled at the same minutes. Each Y must be at least as long as the shortest X. The result
    /// stops at the shortest run, and an even count takes the upper middle value: 1, 2, 3, 4 gives
    /// 3.
    /// </summary>
    private static (double[] X, double[] Y) Median(List<(double[] X, double[] Y)> series)
    {
        int n = series.Count == 0 ? 0 : series.Min(s => s.X.Length);
        var x = new double[n];
        var y = new double[n];
        for (int i = 0; i < n; i++)
        {
            x[i] = series[0].X[i];
            var at = series.Select(s => s.Y[i]).OrderBy(v => v).ToArray();
            y[i] = at[at.Length / 2];
        }
        return (x, y);
    }

    private static Plot NewPlot(string title)
    {
        if (!_fontAdded)
        {
            var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(font)) Fonts.AddFontFile(FontName, font);
            _fontAdded = true;
        }
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel("simulated hours");
        return plot;
    }

    private static Plot LinePlot(string title, string yLabel, double[] hours, IReadOnlyList<(double[] Y, string? Name)> series, RunData run)
    {
        var plot = NewPlot(title);
        foreach (var (y, name) in series)
        {
            var line = plot.Add.ScatterLine(hours, y);
            line.LineWidth = 2;
            if (name != null) line.LegendText = name;
        }
        // The range of hours is shared by the lines in this chart, so y needs one value per row of
        // the run.
        plot.YLabel(yLabel);
        if (series.Any(s => s.Name != null)) plot.ShowLegend(Alignment.UpperLeft);
        Marks(plot, run);
        return plot;
    }

    private static Plot LogPlot(string title, double[] hours, IReadOnlyList<(double[] Y, string? Name)> series, RunData run)
    {
        // The axis label is left empty here because LogAxis sets it afterwards.
        var plot = LinePlot(title, "", hours, series, run);
        LogAxis(plot, "");
        return plot;
    }

    /// <summary>The values are base-10 logarithms: label the axis in powers of ten.</summary>
    private static void LogAxis(Plot plot, string label)
    {
        plot.YLabel(label.Length == 0 ? "log scale" : label + " (log scale)");
        // A tick at 6 reads "1e6". Fractional ticks would get an empty label, since 6.5 has no
        // plain power of ten to show.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            LabelFormatter = v => v == Math.Floor(v) ? "1e" + v.ToString("0", CultureInfo.InvariantCulture) : "",
            IntegerTicksOnly = true,
        };
    }

    /// <summary>Locations opened (green, named), locations the level allows (grey dashes), stars (orange dots), mega-vehicles (purple dashes).</summary>
    private static void Marks(Plot plot, RunData run)
    {
        // Minutes are divided by 60 to match the hours on the axis. Kinds without a branch, such
        // as "visit", leave no mark.
        foreach (var (minute, kind, text) in run.Milestones)
        {
            if (kind == "location")
            {
                var line = plot.Add.VerticalLine(minute / 60.0, 1, Colors.Green.WithAlpha(0.7));
                // Only the name is shown: "Opened Harbor" becomes "Harbor". The label sits on the
                // opposite axis, away from the hour labels.
                line.Text = text.Replace("Opened ", "", StringComparison.Ordinal);
                line.LabelFontSize = 10;
                line.LabelOppositeAxis = true;
            }
            else if (kind == "star") plot.Add.VerticalLine(minute / 60.0, 1, Colors.Orange.WithAlpha(0.5)).LinePattern = LinePattern.Dotted;
            else if (kind == "unlock") plot.Add.VerticalLine(minute / 60.0, 1, Colors.Gray.WithAlpha(0.6)).LinePattern = LinePattern.Dashed;
            else if (kind == "mega") plot.Add.VerticalLine(minute / 60.0, 1, Colors.Purple.WithAlpha(0.5)).LinePattern = LinePattern.Dashed;
        }
    }

    private static string Save(string dir, string file, Plot plot)
    {
        var path = Path.Combine(dir, file);
        plot.SavePng(path, Width, Height);
        return path;
    }

    /// <summary>
    /// The images are linked by bare file name, so the folder can be moved as a whole. Summary and
    /// milestone texts are encoded because they may hold characters that HTML treats as markup.
    /// </summary>
    private static void WriteIndex(string dir, string title, RunData run)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title)).Append("</title>");
        html.Append("<style>body{font-family:sans-serif;margin:2em}img{max-width:100%;display:block;margin:1em 0}td{padding:0 1em 0 0}</style>");
        html.Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        var summary = Path.Combine(dir, SimulationRecorder.SummaryFile);
        // The page is still written when there is no summary file.
        if (File.Exists(summary)) html.Append("<pre>").Append(WebUtility.HtmlEncode(File.ReadAllText(summary))).Append("</pre>");
        foreach (var (file, figure) in Figures) html.Append("<h2>").Append(figure).Append("</h2><img src=\"").Append(file).Append("\">");
        html.Append("<h2>Milestones</h2><table>");
        // Visits are left out of the table. The invariant culture keeps the dot: 90 minutes reads
        // "1.50 h".
        foreach (var (minute, kind, text) in run.Milestones.Where(m => m.Kind != "visit"))
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{minute / 60.0:0.00} h</td><td>{kind}</td><td>{WebUtility.HtmlEncode(text)}</td></tr>");
        html.Append("</table>");
        File.WriteAllText(Path.Combine(dir, "index.html"), html.ToString());
    }

    private static void WriteSpreadIndex(string dir, string title, IReadOnlyList<string> runDirs)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title)).Append("</title>");
        html.Append("<style>body{font-family:sans-serif;margin:2em}img{max-width:100%;display:block;margin:1em 0}</style>");
        html.Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        // These are the files DrawSpread saves, which has no location chart; a figure added there
        // must be added here too.
        foreach (var file in new[] { "money.png", "level.png", "income.png" }) html.Append("<img src=\"").Append(file).Append("\">");
        html.Append("<h2>Runs</h2><ul>");
        foreach (var run in runDirs)
        {
            // Relative links keep working when the results are moved together. Each leads to the
            // index.html that DrawRun writes in that run's folder.
            var rel = Path.GetRelativePath(dir, run);
            html.Append("<li><a href=\"").Append(WebUtility.HtmlEncode(rel)).Append("/index.html\">").Append(WebUtility.HtmlEncode(rel)).Append("</a></li>");
        }
        html.Append("</ul>");
        File.WriteAllText(Path.Combine(dir, "index.html"), html.ToString());
    }
}
