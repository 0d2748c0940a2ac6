using System.Diagnostics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Vaskelt.Desktop.Tests;

/// <summary>
/// The shipped executable, headless, run twice from one save with the same frame count: once on its own and
/// once beside busy loops that this test starts and stops. Both runs must write the very same save file.
/// </summary>
public class HeadlessDeterminismTests(ITestOutputHelper output)
{
    private const int Frames = 3600;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    [Fact]
    public void The_same_save_and_frames_give_the_same_save_idle_and_under_load()
    {
        var root = Path.Combine(Path.GetTempPath(), "vaskelt-determinism-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A real save to start from: a short run writes one, then Desert gets 20 cars and its 3 mega-vehicles.
            var seed = Path.Combine(root, "seed");
            Run(seed, 30);
            var savePath = Path.Combine(seed, "saves", "game.save");
            var save = JsonNode.Parse(File.ReadAllText(savePath))!.AsObject();
            save["Money"] = "1000000";
            save["Level"] = 10;
            var desert = save["Maps"]!.AsArray().Single(m => (string?)m!["MapName"] == "Desert")!;
            desert["LocationLevel"] = 150;
            desert["CarsLevel"] = 20;
            foreach (var part in desert["MegaVehiclesParts"]!.AsArray())
            {
                part!["CollectedParts"] = 5;
                part["IsUnlocked"] = true;
                part["IsCollected"] = true;
            }
            File.WriteAllText(savePath, save.ToJsonString());

            var idle = CopyOf(seed, Path.Combine(root, "idle"));
            var loaded = CopyOf(seed, Path.Combine(root, "loaded"));
            Run(idle, Frames);
            using (new BusyLoops(Math.Max(2, Environment.ProcessorCount)))
                Run(loaded, Frames);

            var first = File.ReadAllText(Path.Combine(idle, "saves", "game.save"));
            var second = File.ReadAllText(Path.Combine(loaded, "saves", "game.save"));
            var map = JsonNode.Parse(first)!["Maps"]!.AsArray().Single(m => (string?)m!["MapName"] == "Desert")!;
            // The armed mega-vehicles wreck cars, so some are still waiting for their replacements when the run ends.
            Assert.InRange(map["Vehicles"]!.AsArray().Count, 8, 20);
            Assert.Equal(3, map["MegaVehicles"]!.AsArray().Count);
            Assert.True(first == second, $"The saves differ:\n{first}\n{second}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static string CopyOf(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private void Run(string dataDir, int frames)
    {
        var (exit, lines) = GameRun.Start(["--headless", "--frames", frames.ToString(), "--data-dir", dataDir], RunLimit, "The headless run");
        output.WriteLine(lines.LastOrDefault() ?? "");
        Assert.True(exit == 0, string.Join("\n", lines));
    }

    /// <summary>Spinning threads that keep every core busy until disposed.</summary>
    private sealed class BusyLoops : IDisposable
    {
        private readonly Thread[] _threads;
        private volatile bool _stop;

        public BusyLoops(int count)
        {
            _threads = new Thread[count];
            for (int i = 0; i < count; i++)
            {
                _threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy loop" };
                _threads[i].Start();
            }
        }

        private void Spin()
        {
            // Bounded even if the test never got to stop it.
            var watch = Stopwatch.StartNew();
            double x = 1;
            while (!_stop && watch.Elapsed < RunLimit) x = Math.Sqrt(x + 1);
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }
}
