using System.Numerics;
using System.Text.Json.Nodes;
using Sources.Game.Saves;

namespace Vaskelt.Game.Tests.Desktop;

/// <summary>
/// Starts the game headless on one data folder again and again and kills it (SIGKILL) at a moment picked by
/// the seed: often while a save is being written, otherwise after a random number of log lines. After every
/// kill the save must read as a save, and hold at least the money of the last save seen finished.
/// </summary>
public sealed class KillRun(int seed, string dataDir)
{
    private readonly Random _random = new(seed);
    private BigInteger _lastSeen = BigInteger.MinusOne;

    public int Kills { get; private set; }
    public int KillsDuringWrite { get; private set; }
    public int SavesLost { get; private set; }
    public int Restores { get; private set; }
    public int LeftoversKept { get; private set; }
    public List<string> Problems { get; } = [];

    /// <summary>The money of the last save seen finished: it grows run after run, or nothing was tested.</summary>
    public BigInteger LastSeenMoney => _lastSeen;

    private string SavePath => Path.Combine(dataDir, "saves", "game.save");

    public void RunOne()
    {
        int plan = _random.Next(10);
        int saves = 1 + _random.Next(4), lines = 1 + _random.Next(120);
        int seenLines = 0, seenSaving = 0;
        bool duringWrite = false;
        using (var game = new GameProcess("--headless", "--data-dir", dataDir))
        {
            var line = game.NextLine(l =>
            {
                seenLines++;
                if (l.Contains("restored from the backup") || l.Contains("could not be read")) { Restores++; Note($"the start after kill {Kills} found a damaged save: {l}"); }
                if (l.Contains("Game saved. Time taken:")) SeeSaved();
                if (l.EndsWith("Game is saving...")) seenSaving++;
                // Most kills land while a write runs: that is where a save can tear.
                if (plan < 6) return l.EndsWith("Game is saving...") && seenSaving >= saves;
                return seenLines >= lines;
            });
            if (line == null) { Note("the game ended by itself"); return; }
            duringWrite = line.EndsWith("Game is saving...");
            game.Signal(GameProcess.SigKill);
            game.WaitForExit();
        }
        Kills++;
        if (duringWrite) KillsDuringWrite++;
        Check();
    }

    private void SeeSaved()
    {
        var money = ReadMoney(out _);
        if (money != null && money > _lastSeen) _lastSeen = money.Value;
    }

    private BigInteger? ReadMoney(out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(SavePath)) { problem = "no save file"; return null; }
            var text = File.ReadAllText(SavePath);
            var result = SaveReader.Read(text, new SaveLimits(), 10, _ => int.MaxValue);
            if (result.Warnings.Count > 0) problem = "the save needed mending: " + result.Warnings[0];
            return BigInteger.Parse(JsonNode.Parse(text)!["Money"]!.GetValue<string>());
        }
        catch (Exception e) when (e is IOException or SaveFormatException or FormatException or NullReferenceException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    private void Check()
    {
        var tmp = Directory.Exists(Path.GetDirectoryName(SavePath)) ? Directory.GetFiles(Path.GetDirectoryName(SavePath)!, ".game.save.*.tmp") : [];
        if (tmp.Length > 1) { LeftoversKept++; Note($"{tmp.Length} temporary files after kill {Kills}: the start does not remove them"); }
        if (_lastSeen < 0) return; // killed before the first save: nothing to lose yet
        var money = ReadMoney(out var problem);
        if (money == null || problem != null) { SavesLost++; Note($"kill {Kills}: {problem}"); return; }
        if (money < _lastSeen) { SavesLost++; Note($"kill {Kills}: the save holds {money}, less than the {_lastSeen} saved before"); }
    }

    private void Note(string problem)
    {
        if (Problems.Count < 20) Problems.Add(problem);
    }
}
