/*
 * Drives the file and console log sinks with real files and redirected console writers. The
 * rotation test writes many times the cap, then reads both files back to check their sizes and
 * that the line numbers run on from one to the other. The layout test sends the same entries to
 * both sinks and compares whole lines. Each test works in its own temporary directory, disposes
 * the file sink before reading, and deletes the directory in a finally block.
 */
using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Tests;

public class LogRotationTests
{
    [Fact]
    public void A_full_log_moves_aside_once_and_the_files_stay_within_twice_the_cap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaskelt-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "game.log");
            // An older file from a previous start counts toward the cap.
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, new string('x', 3000) + "\n");
            var sink = new FileLogSink(path, maxBytes: 4096);
            // A line takes about 83 bytes, so 2000 of them come to some 166,000 bytes and the
            // 4096-byte log has to rotate again and again, not just once.
            for (int i = 0; i < 2000; i++) sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, $"line {i:0000} " + new string('y', 40)));
            sink.Dispose();

            Assert.True(File.Exists(sink.PreviousPath));
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
            // A file moves aside only once it has reached the cap, hence the lower bound; the
            // spare 200 bytes leave room for the line that crossed it.
            Assert.InRange(new FileInfo(sink.PreviousPath).Length, 4096, 4096 + 200);
            // Nothing from the end is lost: the newest line is in the current file, the lines before it in order.
            var current = File.ReadAllLines(path);
            Assert.EndsWith("line 1999 " + new string('y', 40), current[^1]);
            var previous = File.ReadAllLines(sink.PreviousPath);
            static int Number(string line) => int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"line (\d+)").Groups[1].Value);
            int lastOld = Number(previous[^1]);
            int firstNew = Number(current[0]);
            // Consecutive numbers across the two files prove that rotation neither drops nor
            // repeats a line.
            Assert.Equal(lastOld + 1, firstNew);
            // The old x text went aside with the first rotation, and later rotations replaced that
            // file, so no trace of it may remain.
            Assert.DoesNotContain("xxx", File.ReadAllText(sink.PreviousPath));
        }
        finally
        {
            // A failed cleanup is swallowed so that it cannot hide the result of the test itself.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Each_level_is_written_to_the_file_and_the_console_in_its_own_line_layout()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaskelt-log-" + Guid.NewGuid().ToString("N"));
        var at = new DateTime(2026, 3, 1, 9, 5, 7, 42);
        // Longer than the sinks' first buffer, so the lines after it show the buffer grown and reused.
        var long_ = "ü" + new string('z', 600);
        var entries = new[]
        {
            new LogEntry(at, LogLevel.Info, "Game saved. Time taken: 3 milliseconds."),
            new LogEntry(at, LogLevel.Warning, long_),
            new LogEntry(at, LogLevel.Error, "short"),
            new LogEntry(at, LogLevel.Info, ""),
        };
        try
        {
            var path = Path.Combine(dir, "game.log");
            // The directory is not created beforehand here, so the sink has to make it.
            var sink = new FileLogSink(path);
            foreach (var entry in entries) sink.Write(entry);
            sink.Dispose();
            // The level is padded to eight columns (INFO plus four spaces, WARNING plus one), so
            // messages line up, and an empty message still leaves the padding.
            Assert.Equal(
            [
                "2026-03-01 09:05:07.042 INFO    Game saved. Time taken: 3 milliseconds.",
                "2026-03-01 09:05:07.042 WARNING " + long_,
                "2026-03-01 09:05:07.042 ERROR   short",
                "2026-03-01 09:05:07.042 INFO    ",
            ], File.ReadAllLines(path));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        var (output, errors) = (new StringWriter(), new StringWriter());
        var (oldOut, oldError) = (Console.Out, Console.Error);
        try
        {
            // Both writers are redirected before the sink is built, so the capture works whether
            // the sink takes them at construction or at each write.
            Console.SetOut(output);
            Console.SetError(errors);
            var console = new ConsoleLogSink();
            foreach (var entry in entries) console.Write(entry);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        // Other tests may write to the console meanwhile: only these lines are looked for.
        var shown = output.ToString().Split(Environment.NewLine);
        Assert.Contains("[09:05:07] Game saved. Time taken: 3 milliseconds.", shown);
        Assert.Contains("[09:05:07] ", shown);
        // Warnings and errors go to the error writer with a lower-case level prefix, while info
        // lines go to standard output without one.
        var errorLines = errors.ToString().Split(Environment.NewLine);
        Assert.Contains("[09:05:07] warning: " + long_, errorLines);
        Assert.Contains("[09:05:07] error: short", errorLines);
    }
}
