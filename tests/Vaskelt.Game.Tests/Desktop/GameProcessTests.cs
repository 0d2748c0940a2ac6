/*
 * Runs the built game as a separate process and judges it by its exit code, its log lines and the
 * files it leaves. Each test works in its own temporary data folder, which it deletes at the end
 * even when an assertion fails. The signal test steps through the log with GameProcess, the kill
 * test leaves its repeated runs to KillRun, and the export and import test starts the game once
 * per command through Run.
 */
using System.Text.Json.Nodes;

namespace Vaskelt.Game.Tests.Desktop;

/// <summary>The built game, started and stopped from outside as an operating system does.</summary>
public class GameProcessTests
{
    [Theory]
    [InlineData(GameProcess.SigTerm, "SIGTERM")]
    [InlineData(GameProcess.SigHup, "SIGHUP")]
    [InlineData(GameProcess.SigInt, "SIGINT")]
    public void A_termination_signal_quits_through_the_game_saving_the_offline_start_and_flushing_analytics(int signal, string name)
    {
        // The signals go through kill in libc, so on Windows the test ends here and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        var dir = TempDir();
        try
        {
            // Declared outside the using block, because they are checked after the process has
            // been disposed.
            int exit;
            IReadOnlyList<string> output;
            using (var game = new GameProcess("--headless", "--data-dir", dir))
            {
                // NextLine uses up the lines it reads, so these two waits also demand an order:
                // the scene is ready first, a save finishes after it. A null means the game ended
                // early.
                Assert.NotNull(game.NextLine(l => l.Contains("Main scene ready")));
                Assert.NotNull(game.NextLine(l => l.Contains("Game saved.")));
                if (signal == GameProcess.SigHup && GameProcess.HangupIgnoredHere())
                {
                    // Started under nohup: the game inherits the ignored hangup and rightly keeps playing, so
                    // the quit is asked for the other way.
                    game.Signal(signal);
                    // A further save after the hangup shows that the game is still running.
                    Assert.NotNull(game.NextLine(l => l.Contains("Game saved.")));
                    (signal, name) = (GameProcess.SigTerm, "SIGTERM");
                }
                game.Signal(signal);
                exit = game.WaitForExit();
                // Taken after WaitForExit, which also waits for the redirected streams to end, so
                // the last lines are included.
                output = game.Output;
            }
            Assert.Equal(0, exit);
            Assert.Contains(output, l => l.EndsWith($"{name} received: quitting."));
            Assert.Contains(output, l => l.EndsWith("Gone to offline mode."));
            var save = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "saves", "game.save")))!;
            // A zero would mean that the start of the offline time was not stored on quitting.
            Assert.NotEqual(0L, save["OfflineModeStartTime"]!.GetValue<long>());
            var analytics = Directory.GetFiles(Path.Combine(dir, "analytics"), "*.jsonl");
            Assert.Contains(analytics.SelectMany(File.ReadAllLines), l => l.Contains("\"event\":\"Location_Unlocked\""));
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void Killed_at_random_moments_and_inside_save_writes_the_game_never_loses_a_save()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = TempDir();
        try
        {
            // The seed fixes which log line each run waits for, but not the exact instant the kill
            // lands. The six runs share one folder, so each starts from what the previous kill
            // left.
            var run = new KillRun(seed: 13, dir);
            for (int i = 0; i < 6; i++) run.RunOne();
            Assert.True(run.Problems.Count == 0, string.Join("\n", run.Problems));
            // Six kills also means that no run ended by itself, as RunOne does not count such a
            // run.
            Assert.Equal((6, 0, 0, 0), (run.Kills, run.SavesLost, run.Restores, run.LeftoversKept));
            // Keeps the test from passing emptily: without a kill during a write, or without money
            // growing, the zeros above would prove little.
            Assert.True(run.KillsDuringWrite > 0 && run.LastSeenMoney > 10, "the runs saved progress and some kills hit a write");
        }
        finally { Delete(dir); }
    }

    [Fact]
    public void A_save_is_exported_and_imported_and_the_replaced_one_kept_as_a_backup()
    {
        var dir = TempDir();
        // Locations the shipped game has, so nothing is mended on the way.
        var save = Saves.PortfolioManagerTests.FullSave.Replace("Луна", "City");
        try
        {
            var saves = Path.Combine(dir, "saves");
            Directory.CreateDirectory(saves);
            File.WriteAllText(Path.Combine(saves, "game.save"), save);
            var exported = Path.Combine(dir, "exported.save");
            Assert.Equal(0, Run("--data-dir", dir, "--export-save", exported));
            Assert.Equal(save, File.ReadAllText(exported));

            // Differs from the first save only in the level, which tells the two apart in the
            // checks below.
            var other = save.Replace("\"Level\":4", "\"Level\":9");
            var import = Path.Combine(dir, "other.save");
            File.WriteAllText(import, other);
            Assert.Equal(0, Run("--data-dir", dir, "--import-save", import));
            Assert.Equal(other, File.ReadAllText(Path.Combine(saves, "game.save")));
            // Searched by content, so the name of the backup file does not matter.
            Assert.Contains(Directory.GetFiles(Path.Combine(saves, "backups")), b => File.ReadAllText(b) == save);

            // Nothing that is not a save replaces one.
            File.WriteAllText(import, "{ torn");
            // Three bad sources in turn: broken JSON, a path with no file and a folder. Each must
            // give exit code 1.
            Assert.Equal(1, Run("--data-dir", dir, "--import-save", import));
            Assert.Equal(1, Run("--data-dir", dir, "--import-save", Path.Combine(dir, "missing.save")));
            Assert.Equal(1, Run("--data-dir", dir, "--import-save", dir));
            Assert.Equal(other, File.ReadAllText(Path.Combine(saves, "game.save")));
        }
        finally { Delete(dir); }
    }

    private static int Run(params string[] args)
    {
        using var game = new GameProcess(args);
        return game.WaitForExit();
    }

    /// <summary>
    /// Only makes up a unique path; the folder itself is created later, by the test or the game.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "vaskelt-process-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        // Cleaning up runs in a finally block, where an exception would hide the test's real
        // failure. A folder that was not created is covered too, as its exception is an
        // IOException.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
