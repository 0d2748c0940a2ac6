/*
 * Reports how far a simulation has come, as a status line built by Line. Show is called repeatedly
 * and drops calls that come too soon, by real time on a terminal and by simulated hour elsewhere;
 * Done ends the report with a closing line.
 */
using System.Globalization;
using Content.Dev.Bots;
using Sources.Game.Saves;

namespace Vaskelt.Desktop.Simulation;

public interface IProgressView
{
    void Show(TimeSpan simulated, TimeSpan total, double speed, GameScreen screen);
    void Done(string line);
}

/// <summary>
/// A bar redrawn in place on a terminal; plain lines (one a simulated hour) when the output goes to a file or
/// a pipe, so a log of the run stays readable.
/// </summary>
public sealed class ProgressView(TextWriter output, bool terminal, string label) : IProgressView
{
    private const int BarWidth = 30;
    private DateTime _lastDraw;
    /// <summary>
    /// Starts at -1 so that hour 0 is printed too.
    /// </summary>
    private int _lastHour = -1;

    public static ProgressView ForConsole(string label) => new(Console.Out, !Console.IsOutputRedirected, label);

    public void Show(TimeSpan simulated, TimeSpan total, double speed, GameScreen screen)
    {
        string line = Line(simulated, total, speed, PortfolioManager.Level.Value, screen.Locations.CurrentLocation?.LocationName);
        if (terminal)
        {
            var now = DateTime.UtcNow;
            // At most five redraws a second, however often the simulation reports.
            if ((now - _lastDraw).TotalMilliseconds < 200) return;
            _lastDraw = now;
            // The carriage return goes back to the line's start, and the padding wipes what a
            // longer earlier line left.
            output.Write("\r" + line.PadRight(100));
            output.Flush();
            return;
        }
        int hour = (int)simulated.TotalHours;
        if (hour == _lastHour) return;
        _lastHour = hour;
        output.WriteLine(line);
    }

    public void Done(string line)
    {
        if (terminal) output.WriteLine();
        output.WriteLine(line);
    }

    public string Line(TimeSpan simulated, TimeSpan total, double speed, int level, string? location)
    {
        // A zero total counts as finished, which avoids dividing by zero.
        double share = total <= TimeSpan.Zero ? 1 : Math.Clamp(simulated / total, 0, 1);
        int filled = (int)Math.Round(share * BarWidth);
        var bar = terminal ? new string('#', filled) + new string('.', BarWidth - filled) : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} {(terminal ? "[" + bar + "] " : "")}{Clock(simulated)} / {Clock(total)}  {speed,6:0}x  level {level}  {location}");
    }

    /// <summary>
    /// Whole hours come from TotalHours, so 26.5 hours reads 26h30m and does not wrap at a day.
    /// </summary>
    private static string Clock(TimeSpan t) => string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}h{t.Minutes:00}m");
}
