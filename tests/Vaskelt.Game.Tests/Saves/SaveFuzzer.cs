/*
 * Damages a good save in a random way, has PortfolioManager load it, and counts what goes wrong.
 * RunOne drives a round: Make picks a seed text and a kind of damage, the result goes to
 * game.save, ResetForTests loads it, Check tests the values in play, KeptAside looks for the
 * damaged copy, and a fresh save must then succeed. Counters and Problems add up over the rounds,
 * so a caller runs as many as it likes and reads them at the end. PortfolioManager is static, so
 * rounds must not overlap.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sources.Balance;
using Sources.Game.Saves;
using Vaskelt.Engine.Time;

namespace Vaskelt.Game.Tests.Saves;

/// <summary>
/// Feeds the save loader damaged files made from a good one, and checks what the game holds afterwards.
/// Shared by the short test and the long bench run; the seed fixes every input.
/// </summary>
public sealed class SaveFuzzer(int seed, string dataDir)
{
    /// <summary>
    /// A seed must begin with its opening brace and hold a "Maps" array, since DoubleKey cuts off
    /// the first character and Huge appends to that array.
    /// </summary>
    public static readonly string[] Seeds =
    [
        SaveSamples.Full,
        """{"Money":"25","Experience":0,"Level":1,"CarBoxes":0,"Maps":[],"OfflineModeStartTime":0,"ChallengeAvailabilityEndTime":0,"ChallengeActiveEndTime":0,"ChallengeCooldownEndTime":0,"LocationForChallengeName":"","LastPlayedChallenge":0,"RateUsAvailTime":0,"LastOpenedLocation":""}""",
    ];

    /// <summary>
    /// All draws come from this one generator, so adding or reordering a draw changes the inputs
    /// that follow it for the same seed.
    /// </summary>
    private readonly Random _random = new(seed);
    private readonly GameBalance _balance = new() { StartMoney = 25 };
    private readonly ManualWallClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));
    private readonly SaveLimits _limits = new();

    public int Inputs { get; private set; }
    public int Crashes { get; private set; }
    public int OutOfRange { get; private set; }
    public int NotKept { get; private set; }
    public int FailedSaves { get; private set; }
    /// <summary>
    /// Longest load that returned without throwing; the checks and the save afterwards are not
    /// timed.
    /// </summary>
    public double WorstMilliseconds { get; private set; }
    public List<string> Problems { get; } = [];

    private string SaveDir => Path.Combine(dataDir, "saves");
    private string SavePath => Path.Combine(SaveDir, "game.save");

    /// <summary>One damaged input: written, loaded, checked, saved back and loaded again.</summary>
    public void RunOne()
    {
        Inputs++;
        // Copies set aside in an earlier round must go, or KeptAside could match one of them.
        if (Directory.Exists(SaveDir)) Directory.Delete(SaveDir, recursive: true);
        Directory.CreateDirectory(SaveDir);
        var (what, bytes, asFolder) = Make();
        if (asFolder) Directory.CreateDirectory(SavePath); else File.WriteAllBytes(SavePath, bytes);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            PortfolioManager.ResetForTests(dataDir, _balance, _clock, limits: _limits);
            WorstMilliseconds = Math.Max(WorstMilliseconds, clock.Elapsed.TotalMilliseconds);
            if (Check() is { } problem) { OutOfRange++; Note(what, problem); }
            // The loader may leave the file in place or move it, but its bytes must survive. This
            // has to run before Save, which writes SavePath again and would hide a lost file. A
            // folder has no bytes to compare, so it is skipped.
            if (!asFolder && !File.Exists(SavePath) && !KeptAside(bytes)) { NotKept++; Note(what, "the damaged file was not kept"); }
            PortfolioManager.Save();
            // File.Exists is false for a folder, so in the folder case the save must also have put
            // a real file in its place.
            if (!PortfolioManager.WaitForSave(TimeSpan.FromSeconds(30)) || !File.Exists(SavePath)) { FailedSaves++; Note(what, "the first save failed"); }
        }
        catch (Exception e)
        {
            // Catches what loading, checking or saving throws, so one bad input does not stop the
            // run.
            Crashes++;
            Note(what, e.ToString());
        }
    }

    private void Note(string what, string problem)
    {
        // Only the first 20 descriptions are kept; the counters go on past that.
        if (Problems.Count < 20) Problems.Add($"{what}: {problem}");
    }

    private bool KeptAside(byte[] bytes)
    {
        foreach (var file in Directory.GetFiles(SaveDir, "game.damaged-*.save"))
            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return true;
        return false;
    }

    /// <summary>Null when every value the game holds is inside its range, else what is not.</summary>
    public string? Check()
    {
        var money = PortfolioManager.Money.Value;
        // Negative amounts are ruled out first, so the text length is the number of digits.
        if (money < 0 || money.ToString().Length > _limits.MaxMoneyDigits) return $"money {money}";
        int level = PortfolioManager.Level.Value;
        if (level < 1 || level > _limits.MaxPlayerLevel) return $"level {level}";
        int xp = PortfolioManager.Experience.Value;
        // The upper bound depends on the current level, which is why the level is checked before
        // it.
        if (xp < 0 || xp > PortfolioManager.CurrentLevelMaxExperience) return $"experience {xp}";
        int boxes = PortfolioManager.CarBoxes.Value;
        if (boxes < 0 || boxes > _limits.MaxCarBoxes) return $"boxes {boxes}";
        foreach (var date in new[] { PortfolioManager.OfflineModeStartTime, PortfolioManager.ChallengeActiveEndTime,
                     PortfolioManager.ChallengeAvailabilityEndTime, PortfolioManager.ChallengeCooldownEndTime, PortfolioManager.RateUsAvailTime })
        {
            if (!SaveReader.IsValidDate(date)) return $"date {date}";
            // The result is unused: a date that cannot be unpacked throws, and RunOne counts that
            // as a crash.
            _ = SavedDateTime.UnpackLocal(date);
        }
        var names = new HashSet<string>();
        foreach (var map in PortfolioManager.Maps)
        {
            if (map == null || map.MapName.Length == 0 || !names.Add(map.MapName)) return "a nameless or doubled location";
            if (map.LocationLevel < 1 || map.LocationLevel > _limits.MaxLocationLevel) return $"location level {map.LocationLevel}";
            if (map.CarsLevel < 1 || map.CarsLevel > _limits.MaxCarsLevel) return $"cars level {map.CarsLevel}";
            if (map.MaxStars < 0 || map.MaxStars > _limits.MaxStars) return $"stars {map.MaxStars}";
            // Bounded by the location's own star count, not the global limit: 7 claimed out of 6
            // is reported.
            if (map.AchievementsCollected < 0 || map.AchievementsCollected > map.MaxStars) return $"claimed stars {map.AchievementsCollected}";
            if (map.Vehicles.Count > _limits.MaxVehiclesPerLocation) return $"{map.Vehicles.Count} vehicles";
            if (map.MegaVehicles.Count > _limits.MaxMegaVehiclesPerLocation || map.MegaVehiclesParts.Count > _limits.MaxMegaVehiclesPerLocation) return "too many mega-vehicles";
            foreach (var v in map.Vehicles.Concat<Sources.Game.VehicleToken>(map.MegaVehicles))
            {
                // A number such as 1e39 from Values lies beyond float's range of about 3.4e38, so
                // infinities are looked for as well as NaN.
                if (v == null || !float.IsFinite(v.PositionX) || !float.IsFinite(v.PositionY) || !float.IsFinite(v.PositionZ) || !float.IsFinite(v.RotationY) || v.NextWaypointIndex < 0)
                    return "a vehicle out of range";
            }
            foreach (var p in map.MegaVehiclesParts)
                if (p == null || p.CollectedParts < 0 || p.MegaVehicleUniqId.Length == 0) return "parts out of range";
        }
        return null;
    }

    // ---- Inputs ------------------------------------------------------------------------------------------

    private (string What, byte[] Bytes, bool AsFolder) Make()
    {
        var seedText = Seeds[_random.Next(Seeds.Length)];
        var bytes = Encoding.UTF8.GetBytes(seedText);
        // Draws 0 to 13: cases 0 to 9 get one chance each and the default gets the other four, so
        // setting a value is the most frequent damage.
        switch (_random.Next(14))
        {
            // The cut length stays below the full length, so at least one byte is lost, and it can
            // be 0.
            case 0: return ("truncated", bytes[.._random.Next(bytes.Length)], false);
            case 1:
            {
                var copy = (byte[])bytes.Clone();
                int flips = 1 + _random.Next(8);
                // Positions can repeat and a drawn byte can equal the old one, so fewer bytes than
                // flips may really change.
                for (int i = 0; i < flips; i++) copy[_random.Next(copy.Length)] = (byte)_random.Next(256);
                return ("random bytes changed", copy, false);
            }
            case 2:
            {
                var noise = new byte[_random.Next(1, 4096)];
                _random.NextBytes(noise);
                return ("random bytes", noise, false);
            }
            case 3: return ("empty", [], false);
            case 4: return ("byte order mark", [0xEF, 0xBB, 0xBF, .. bytes], false);
            case 5: return ("a folder in its place", [], true);
            case 6:
            {
                // The brackets balance, so the text is well-formed JSON and only its depth, up to
                // 200,000, is unusual.
                int depth = 1 + _random.Next(200_000);
                return ("deep nesting", Encoding.UTF8.GetBytes(new string('[', depth) + new string(']', depth)), false);
            }
            case 7: return ("huge", Huge(seedText), false);
            case 8: return ("a key removed", Encoding.UTF8.GetBytes(EditNode(seedText, (parent, key) => Remove(parent, key))), false);
            case 9: return ("a key doubled", Encoding.UTF8.GetBytes(DoubleKey(seedText)), false);
            default:
            {
                var value = Values[_random.Next(Values.Length)];
                // Parsed anew for each use, because a JsonNode can belong to only one parent.
                var text = EditNode(seedText, (parent, key) => Set(parent, key, value == null ? null : JsonNode.Parse(value)));
                return ($"a value set to {value ?? "null"}", Encoding.UTF8.GetBytes(text), false);
            }
        }
    }

    /// <summary>
    /// Entries are JSON text, so strings carry their own quotes, and the null entry writes a JSON
    /// null. Many sit at or past the limits of int, long and float.
    /// </summary>
    private static readonly string?[] Values =
    [
        null, "true", "\"text\"", "\"\"", "{}", "[]", "[1,2]", "0", "-1", "-5000", "2147483647", "-2147483648",
        "9223372036854775807", "-9223372036854775808", "1e39", "-1e39", "1e308", "0.5", "-0.0", "3.4028235e38",
        "18446744073709551616", "\"-99999999999999999999\"", "\"NaN\"", "\"Infinity\"", "100000", "21", "6",
        "{\"MapName\":\"Desert\"}", "[{\"MapName\":\"Desert\"},{\"MapName\":\"Desert\"}]", "\"Desert\"",
    ];

    private byte[] Huge(string seedText)
    {
        var obj = JsonNode.Parse(seedText)!.AsObject();
        var maps = obj["Maps"]!.AsArray();
        int kind = _random.Next(3);
        if (kind == 0)
        {
            // Thousands of vehicles in one location.
            var map = new JsonObject { ["MapName"] = "Desert", ["LocationLevel"] = 3, ["CarsLevel"] = 2 };
            var list = new JsonArray();
            int n = 1000 + _random.Next(20_000);
            for (int i = 0; i < n; i++)
                list.Add(new JsonObject { ["NextWaypointIndex"] = i, ["PositionX"] = i * 0.5, ["PositionY"] = 0, ["PositionZ"] = -i, ["RotationY"] = i % 360 });
            map["Vehicles"] = list;
            maps.Add(map);
            return Encoding.UTF8.GetBytes(obj.ToJsonString());
        }
        if (kind == 1)
        {
            // The level equals the index, so L0 has level 0, below the minimum of 1, and later
            // ones climb to 4999.
            for (int i = 0; i < 5000; i++) maps.Add(new JsonObject { ["MapName"] = "L" + i, ["LocationLevel"] = i });
            return Encoding.UTF8.GetBytes(obj.ToJsonString());
        }
        // Past the size any save can reach.
        obj["LastOpenedLocation"] = new string('x', 9 * 1024 * 1024);
        return Encoding.UTF8.GetBytes(obj.ToJsonString());
    }

    /// <summary>Picks one key anywhere in the tree and lets <paramref name="edit"/> change it.</summary>
    private string EditNode(string seedText, Action<JsonNode, object> edit)
    {
        var root = JsonNode.Parse(seedText)!;
        var slots = new List<(JsonNode Parent, object Key)>();
        Collect(root, slots);
        // The pick is even over all slots, so a seed with many nested entries is mostly damaged
        // inside them. A seed without any key would fail here.
        var (parent, key) = slots[_random.Next(slots.Count)];
        edit(parent, key);
        return root.ToJsonString();
    }

    private static void Collect(JsonNode node, List<(JsonNode, object)> slots)
    {
        // A slot is listed before its contents, and null values are listed but not entered:
        // {"a":[1,2]} gives three slots, "a" and the two elements. The root itself is not one.
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList()) { slots.Add((o, k)); if (v != null) Collect(v, slots); }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) { slots.Add((a, i)); if (a[i] != null) Collect(a[i]!, slots); }
    }

    private static void Remove(JsonNode parent, object key)
    {
        // Relies on Collect pairing objects with string keys and arrays with int indexes; another
        // pairing fails on the cast.
        if (parent is JsonObject o) o.Remove((string)key); else ((JsonArray)parent).RemoveAt((int)key);
    }

    private static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value; else ((JsonArray)parent)[(int)key] = value;
    }

    private string DoubleKey(string seedText)
    {
        // A doubled key cannot be built through the tree: the text gets a second copy of one member.
        var obj = JsonNode.Parse(seedText)!.AsObject();
        var keys = obj.Select(p => p.Key).ToList();
        var key = keys[_random.Next(keys.Count)];
        var value = Values[_random.Next(Values.Length)] ?? "null";
        // The new copy goes in front and the seed's own brace is dropped, giving for example
        // {"Money":-1,"Money":"25",... with the good value last.
        return "{" + $"\"{key}\":{value}," + seedText[1..];
    }
}
