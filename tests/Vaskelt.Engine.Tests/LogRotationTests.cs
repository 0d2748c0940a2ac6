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
            for (int i = 0; i < 2000; i++) sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, $"line {i:0000} " + new string('y', 40)));
            sink.Dispose();

            Assert.True(File.Exists(sink.PreviousPath));
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
            Assert.InRange(new FileInfo(sink.PreviousPath).Length, 4096, 4096 + 200);
            // Nothing from the end is lost: the newest line is in the current file, the lines before it in order.
            var current = File.ReadAllLines(path);
            Assert.EndsWith("line 1999 " + new string('y', 40), current[^1]);
            var previous = File.ReadAllLines(sink.PreviousPath);
            static int Number(string line) => int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"line (\d+)").Groups[1].Value);
            int lastOld = Number(previous[^1]);
            int firstNew = Number(current[0]);
            Assert.Equal(lastOld + 1, firstNew);
            Assert.DoesNotContain("xxx", File.ReadAllText(sink.PreviousPath));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
