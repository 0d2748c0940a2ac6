/*
 * Feeds damaged copies of the shipped tables and location files to their readers and counts how
 * each input ends. FuzzTables and FuzzLocations share one pattern: take the shipped texts in turn,
 * mutate one, parse it, judge the outcome, record the time. A table reports its problems as a
 * list, while a location file is refused by a LocationDataException; any other exception counts as
 * a crash. A single seeded Random passes through all the mutators, so adding, removing or
 * reordering a draw changes the inputs that follow for the same seed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Content.Locations;
using Sources.Balance;
using Sources.Game;
using Sources.Sheets;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Fuzz;

/// <summary>What a fuzz run found: inputs tried, how each ended, and the first failures in words.</summary>
public sealed class FuzzTally
{
    /// <summary>
    /// The outcome counters need not add up to this: a location that parses but then crashes while
    /// being built raises both Accepted and Crashes.
    /// </summary>
    public int Inputs;
    public int Refused;
    public int Accepted;
    public int Crashes;
    /// <summary>
    /// For tables this counts single fields and failed formulas, so one input can add several; a
    /// location adds at most one.
    /// </summary>
    public int OutOfRange;
    public int UnclearLines;
    public int ScenesBuilt;
    public double WorstMilliseconds;
    public int SlowInputs;
    /// <summary>
    /// How often each kind of damage was drawn, keyed by the label the mutators return.
    /// </summary>
    public readonly Dictionary<string, int> Kinds = new(StringComparer.Ordinal);
    public readonly List<string> Failures = [];

    /// <summary>
    /// Slow inputs are left out on purpose of this verdict: timing depends on the machine, so it is
    /// only reported.
    /// </summary>
    public bool Clean => Crashes == 0 && OutOfRange == 0 && UnclearLines == 0;

    internal void Fail(string kind, string what)
    {
        // Keeps the first 20 texts only. The callers raise the counters themselves, so the totals
        // stay right after the list is full.
        if (Failures.Count < 20) Failures.Add($"[{kind}] {what}");
    }

    public override string ToString() =>
        $"{Inputs} inputs: {Refused} refused with a line, {Accepted} accepted ({ScenesBuilt} built into a scene); "
        + $"{Crashes} crashes, {OutOfRange} out-of-range values, {UnclearLines} unclear lines, {SlowInputs} over 1 s "
        + $"(worst {WorstMilliseconds:0.0} ms)";
}

/// <summary>
/// Damages the shipped tables and location files in every way a disk, an editor or a hand can, and checks
/// that the readers end each case with a clear line or with values the game can play with.
/// </summary>
public static class DataFuzzer
{
    /// <summary>Slower than this counts as a hang in the long run's figures.</summary>
    public const double SlowMilliseconds = 1000;

    /// <summary>
    /// Picked around the limits of the number types: 1e40 overflows a float but not a double, 1e309
    /// overflows both, and 2147483648 is one more than an int can hold. "1,5" and " 12 " test
    /// culture and trimming.
    /// </summary>
    private static readonly string[] ExtremeNumbers =
    [
        "-1", "-5000", "0", "-0", "1e40", "-1e40", "1e309", "NaN", "Infinity", "-Infinity", "2147483647", "2147483648",
        "-2147483649", "99999999999999999999999999", "1e-45", "0.0000001", "3.4028235E+38", "1,5", "0x10", "+7", " 12 ",
    ];

    /// <summary>
    /// The tab among these does more than fill a cell: once the row is joined again it adds a
    /// column and shifts the rest.
    /// </summary>
    private static readonly string[] WrongCells =
    [
        "", "abc", "true", "<color='red'>x</color>", "\u00A0", "١٢", "Undefined", "null", "[1,2]", "{}", "\"", "-",
        "Desert", "Buggy", "Speed", "\t", "\u0000", "\uFFFD\uFFFD",
    ];

    // ---- tables -------------------------------------------------------------------------------------------

    public static FuzzTally FuzzTables(int count, int seed)
    {
        var rng = new Random(seed);
        // Sorted so that the order of the registry cannot change which table gets which mutation
        // under a given seed.
        var names = BalanceTableRegistry.Tables.Keys.Order(StringComparer.Ordinal).ToArray();
        var shipped = names.ToDictionary(n => n, n => File.ReadAllText(Fresh(n).ShippedFilePath));
        var tally = new FuzzTally();
        for (int i = 0; i < count; i++)
        {
            // Taking the tables in turn gives them equal shares of the inputs, to within one.
            var name = names[i % names.Length];
            var (kind, text) = MutateTable(rng, shipped[name]);
            tally.Inputs++;
            tally.Kinds[kind] = tally.Kinds.GetValueOrDefault(kind) + 1;
            var clock = Stopwatch.StartNew();
            try
            {
                // A new instance per input keeps rows and problems of the previous one out of the
                // verdict.
                var table = Fresh(name);
                table.ParseText(text);
                JudgeTable(table, kind, tally);
            }
            catch (Exception e)
            {
                // Bad text is expected to end up in the table's problem list, so an exception that
                // gets this far is a crash whatever its type.
                tally.Crashes++;
                tally.Fail(kind, $"{name}: {e.GetType().Name}: {e.Message}");
            }
            Time(tally, clock);
        }
        return tally;
    }

    /// <summary>
    /// The registry's own instance serves only to learn the type; the table that gets parsed is a
    /// separate one made by its parameterless constructor.
    /// </summary>
    private static SheetParserContainer Fresh(string name) =>
        (SheetParserContainer)Activator.CreateInstance(BalanceTableRegistry.Tables[name]()!.GetType())!;

    private static void JudgeTable(SheetParserContainer table, string kind, FuzzTally tally)
    {
        foreach (var p in table.Problems)
        {
            var line = p.ToString();
            // The cell's own text is quoted as it stands; the line round it carries no markup.
            var frame = string.IsNullOrEmpty(p.Value) ? line : line.Replace(p.Value, "");
            // A clear line names its source first, stays on one line and has no markup of its own.
            // A bad cell such as "<color='red'>x</color>" was removed from the frame above, so
            // quoting it does not count against the line.
            if (!line.StartsWith(table.SourceName, StringComparison.Ordinal) || line.Contains('\n') || frame.Contains("<color"))
            {
                tally.UnclearLines++;
                tally.Fail(kind, "unclear line: " + line);
            }
        }
        // Only a fatal problem means refusal. A table with lesser problems goes on as accepted, so
        // its values must pass the checks below.
        if (table.HasFatalProblem)
        {
            tally.Refused++;
            return;
        }
        tally.Accepted++;
        // What the game would play with: no negative or non-finite number anywhere, and the formulas stay whole.
        var records = table switch
        {
            GameBalanceConfig g => [g.Record],
            _ => ((System.Collections.IEnumerable)table.GetType().GetProperty("Items")!.GetValue(table)!).Cast<object>().ToList(),
        };
        foreach (var record in records)
        {
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Fields of other types, such as strings, give null and are skipped.
                double? v = field.GetValue(record) switch { float f => f, int n => n, double d => d, _ => null };
                // Negative zero passes, because -0 < 0 is false.
                if (v is { } x && (!double.IsFinite(x) || x < 0))
                {
                    tally.OutOfRange++;
                    tally.Fail(kind, $"{table.SourceName}: {field.Name} = {x} in play");
                }
            }
        }
        // An exception in here means that accepted values broke a formula, so it counts as out of
        // range and not as a reader crash.
        try
        {
            if (table is GameBalanceConfig game)
            {
                // The keys are field names of GameBalance, looked up by reflection, so renaming a
                // field without its range entry makes this throw.
                foreach (var (n, range) in BalanceRules.GameRanges)
                    if (!range.Holds(Convert.ToDouble(typeof(GameBalance).GetField(n)!.GetValue(game.Record))))
                    {
                        tally.OutOfRange++;
                        tally.Fail(kind, $"{n} outside {range} in play");
                    }
                // Steps through 1, 58, 115 and so on to exactly 400. The price is discarded; the
                // check is that no call throws.
                for (int level = 1; level <= 400; level += 57)
                    UpgradesManager.GetLocationUpgradePrice(game.Record.LocationUpgradeCoefficient, 1.28e10f, level);
            }
            else if (table is LocationsBalanceConfig locations)
            {
                foreach (var row in locations.Items)
                {
                    // The price is kept as text, so this is where one that is not a whole number
                    // would show.
                    BigInteger.Parse(row.LocationPrice);
                    for (int level = 1; level <= 10000; level *= 10)
                    {
                        // The loop runs over 1, 10, 100, 1000 and 10000 for the rewards, but the
                        // price, whose level is an argument of its own, is capped at 400.
                        UpgradesManager.GetLocationUpgradePrice(1.13f, row.Modificator, Math.Min(level, 400));
                        // Piles on large factors, all boosters and three mega-vehicles, so that an
                        // accepted RewardModificator near its limit would show up as an exception.
                        ActualGameState.CurrentLocationRewards(row.RewardModificator, level, 1000f, 1000f, true, 1000f, [1e6, 1e6, 1e6]);
                    }
                }
            }
        }
        catch (Exception e)
        {
            tally.OutOfRange++;
            tally.Fail(kind, $"{table.SourceName}: a formula failed in play: {e.GetType().Name}: {e.Message}");
        }
    }

    public static (string Kind, string Text) MutateTable(Random rng, string text)
    {
        var rows = text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n').ToList();
        // Row 0 can be drawn as well, so the first line gets damaged like the others.
        int r = rng.Next(rows.Count);
        string Cell(int row, int col, string value)
        {
            var cells = rows[row].Split('\t');
            // A column past the end of a short row falls back to its last cell, so the mutation
            // still hits something.
            cells[Math.Min(col, cells.Length - 1)] = value;
            return string.Join('\t', cells);
        }
        string Join() => string.Join('\n', rows) + "\n";
        // Cases 0 to 12 have their own branch, and 13 reaches the default.
        int kind = rng.Next(14);
        // May equal the number of columns in the first row. Cell then uses the last one, while the
        // column mutations leave rows of that length alone.
        int col = rng.Next(1 + rows[0].Split('\t').Length);
        switch (kind)
        {
            case 0: rows[r] = Cell(r, col, Pick(rng, ExtremeNumbers)); return ("number", Join());
            case 1: rows[r] = Cell(r, col, Pick(rng, WrongCells)); return ("wrong type", Join());
            case 2: rows.RemoveAt(r); return ("missing row", Join());
            case 3: rows.Insert(r, rows[r]); return ("doubled row", Join());
            case 4:
                for (int i = 0; i < rows.Count; i++)
                {
                    var cells = rows[i].Split('\t').ToList();
                    // Rows too short to have this column stay as they are, which leaves the table
                    // ragged if its rows differ in length.
                    if (col < cells.Count) cells.RemoveAt(col);
                    rows[i] = string.Join('\t', cells);
                }
                return ("missing column", Join());
            case 5:
                for (int i = 0; i < rows.Count; i++)
                {
                    var cells = rows[i].Split('\t').ToList();
                    if (col < cells.Count) cells.Insert(col, cells[col]);
                    rows[i] = string.Join('\t', cells);
                }
                return ("doubled column", Join());
            // The upper bound is exclusive, so at least one character is lost; an empty text from
            // an earlier mutation simply stays empty.
            case 6: return ("truncated", text[..rng.Next(text.Length)]);
            case 7: return ("random bytes", RandomBytes(rng, text));
            case 8: return ("bom", "\uFEFF" + (rng.Next(2) == 0 ? text : MutateTable(rng, text).Text));
            // Half of these put the mark before an otherwise intact text, the other half before
            // one that is damaged too.
            case 9: return ("empty", Pick(rng, ["", "\n", "   ", "\r\n\r\n", "\t"]));
            case 10: rows[r] = Cell(r, col, new string('9', rng.Next(1, 20000))); return ("huge", Join());
            case 11: rows[r] = Cell(r, col, new string('[', rng.Next(1, 5000))); return ("deep nesting", Join());
            case 12: return ("noise", Noise(rng, rng.Next(0, 4000)));
            default:
                // Applies two mutations in a row, and either may itself come out as several. With
                // one chance in 14 per draw the recursion soon ends. The inner labels are dropped.
                var a = MutateTable(rng, text).Text;
                return ("several", MutateTable(rng, a).Text);
        }
    }

    // ---- location files -----------------------------------------------------------------------------------

    /// <summary>Up to <paramref name="maxBuilds"/> accepted files are also built into a location scene, as play would.</summary>
    public static FuzzTally FuzzLocations(int count, int seed, int maxBuilds)
    {
        var rng = new Random(seed);
        // Sorted because the file system promises no order, and the seed has to give the same
        // inputs each time.
        var files = Directory.GetFiles(LocationDataLoader.DefaultFolder, "*.json").Order(StringComparer.Ordinal).ToArray();
        var shipped = files.Select(f => (Name: Path.GetFileName(f), Text: File.ReadAllText(f))).ToArray();
        var tally = new FuzzTally();
        for (int i = 0; i < count; i++)
        {
            var (name, original) = shipped[i % shipped.Length];
            var (kind, text) = MutateJson(rng, original);
            tally.Inputs++;
            tally.Kinds[kind] = tally.Kinds.GetValueOrDefault(kind) + 1;
            var clock = Stopwatch.StartNew();
            try
            {
                var data = LocationDataLoader.Parse(text, name);
                tally.Accepted++;
                JudgeLocation(data, kind, tally);
                // Mutations that happen to leave the text unchanged do not use up one of the
                // limited builds.
                if (tally.ScenesBuilt < maxBuilds && text != original)
                {
                    Build(data);
                    tally.ScenesBuilt++;
                }
            }
            catch (LocationDataException e)
            {
                tally.Refused++;
                // The reader must put the file name first and keep to one line, the same demand
                // that JudgeTable makes of table problems.
                if (!e.Message.StartsWith(name + ": ", StringComparison.Ordinal) || e.Message.Contains('\n'))
                {
                    tally.UnclearLines++;
                    tally.Fail(kind, "unclear line: " + e.Message);
                }
            }
            catch (Exception e)
            {
                // Failures from Build arrive here as well, after the input was already counted as
                // accepted.
                tally.Crashes++;
                tally.Fail(kind, $"{name}: {e.GetType().Name}: {e.Message}");
            }
            Time(tally, clock);
        }
        return tally;
    }

    private static void JudgeLocation(LocationData d, string kind, FuzzTally tally)
    {
        // Gathers the coordinate arrays of the location into one list, so a single range check
        // covers them together with the speeds, sizes and coefficients.
        var points = new List<float[]> { d.CarSpawnPoint.Position, d.RadioTower, d.FinishLine.Position, d.FinishLine.Size };
        points.AddRange(d.Cameras.SelectMany(c => new[] { c.Position, c.LookAt }));
        points.AddRange(d.Track.ControlPoints);
        points.AddRange(d.Track.StartingPoints);
        points.AddRange(d.Towers);
        points.AddRange(d.ZombieSpawnPoints);
        var numbers = points.SelectMany(p => p).Select(f => (double)f)
            .Concat([d.Track.NominalSpeed, d.Track.LapSeconds, d.Track.RoadWidth])
            .Concat(d.MegaVehicles.Select(m => m.CollectCoefficient));
        foreach (var x in numbers)
        {
            // The bound is twice the loader's limit for a coordinate, so it flags only values
            // clearly beyond it. NaN and infinities fail the first test.
            if (double.IsFinite(x) && Math.Abs(x) <= LocationDataLoader.MaxCoordinate * 2) continue;
            tally.OutOfRange++;
            tally.Fail(kind, $"{d.LocationName}: {x} in play");
            // One bad number is enough to report a file.
            return;
        }
    }

    private static void Build(LocationData data)
    {
        // The layers are global and are defined before any object is built that may refer to them.
        Sources.Core.GameLayers.Define();
        // Lets an exception inside a component reach the catch in FuzzLocations, where it is
        // counted as a crash.
        var world = new World { RethrowComponentExceptions = true };
        world.Scenes.Register("Main", _ => { });
        var scene = world.Scenes.LoadScene("Main");
        LocationBuilder.CreateTemplate(data).BuildInactive(scene);
    }

    public static (string Kind, string Text) MutateJson(Random rng, string text)
    {
        // Kinds 0 to 4 work on the raw text and return before any parsing; the rest need a tree of
        // nodes.
        int kind = rng.Next(12);
        switch (kind)
        {
            case 0: return ("truncated", text[..rng.Next(text.Length)]);
            case 1: return ("random bytes", RandomBytes(rng, text));
            case 2: return ("bom", "\uFEFF" + text);
            case 3: return ("empty", Pick(rng, ["", " ", "\n", "null", "[]", "{}", "\"\""]));
            case 4: return ("noise", Noise(rng, rng.Next(0, 4000)));
        }
        JsonNode root;
        var nodes = new List<JsonNode>();
        try
        {
            // The text "null" parses to a null reference. Collect then adds nothing, and the check
            // on the node count below returns before root is used.
            root = JsonNode.Parse(text)!;
            // Walking the tree is inside the try because JsonNode reads objects lazily: a doubled
            // key left by an earlier step throws an ArgumentException only here.
            Collect(root, nodes);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or NullReferenceException)
        {
            return ("truncated", text[..rng.Next(text.Length)]); // an earlier step left no tree to work on
        }
        // The root is not collected, so a lone value, "[]" or "{}" leaves nothing to change.
        if (nodes.Count == 0) return ("noise", Noise(rng, rng.Next(0, 400)));
        var node = nodes[rng.Next(nodes.Count)];
        switch (kind)
        {
            case 5:
            {
                var numbers = nodes.Where(n => n is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
                var target = numbers[rng.Next(numbers.Count)];
                // Texts such as NaN, 1e309 or 0x10 cannot all be written as JSON numbers through
                // the node classes, so a string marker goes in first and is swapped, quotes
                // included, in the finished text.
                var marker = "\"@@NUM@@\"";
                Replace(target, JsonValue.Create("@@NUM@@"));
                return ("number", root.ToJsonString().Replace(marker, Pick(rng, ExtremeNumbers).Trim()));
            }
            case 6:
                Replace(node, Pick<JsonNode?>(rng, [JsonValue.Create("text"), JsonValue.Create(true), null, new JsonArray(), new JsonObject(), JsonValue.Create(12)]));
                return ("wrong type", root.ToJsonString());
            case 7:
            {
                // The root is not among the nodes, so keys are removed from nested objects only.
                var objects = nodes.OfType<JsonObject>().Where(o => o.Count > 0).ToList();
                var o = objects[rng.Next(objects.Count)];
                o.Remove(o.ElementAt(rng.Next(o.Count)).Key);
                return ("missing key", root.ToJsonString());
            }
            case 8:
            {
                var objects = nodes.OfType<JsonObject>().Where(o => o.Count > 0).ToList();
                var o = objects[rng.Next(objects.Count)];
                var (key, value) = o.ElementAt(rng.Next(o.Count));
                var before = o.ToJsonString();
                // A JsonObject cannot hold a key twice, so the copy is spliced into the text:
                // {"a":1} loses its closing brace and becomes {"a":1,"a":1}.
                var doubled = before[..^1] + $",\"{key}\":" + (value?.ToJsonString() ?? "null") + "}";
                var all = root.ToJsonString();
                // Finds the first object with this exact text, which may be an identical twin of
                // the one drawn; either serves the purpose.
                int at = all.IndexOf(before, StringComparison.Ordinal);
                return ("doubled key", all[..at] + doubled + all[(at + before.Length)..]);
            }
            case 9:
            {
                int depth = rng.Next(2, 5000);
                bool arrays = rng.Next(2) == 0;
                var deep = arrays ? new string('[', depth) + "1" + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                // The marker avoids building and serializing a tree thousands of levels deep; the
                // nesting goes straight into the text.
                Replace(node, JsonValue.Create("@@DEEP@@"));
                return ("deep nesting", root.ToJsonString().Replace("\"@@DEEP@@\"", deep));
            }
            case 10:
            {
                var arraysOf = nodes.OfType<JsonArray>().ToList();
                var a = arraysOf[rng.Next(arraysOf.Count)];
                int n = rng.Next(1, 3000);
                // Each entry is a clone because a node can have only one parent. An empty array
                // first gets a 1, which is then copied.
                for (int i = 0; i < n; i++) a.Add(a.Count > 0 ? a[0]?.DeepClone() : JsonValue.Create(1));
                return ("huge list", root.ToJsonString());
            }
            default:
                // The second call may receive text that no longer parses, which the catch above
                // turns into a plain truncation.
                return ("several", MutateJson(rng, MutateJson(rng, text).Text).Text);
        }
    }

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node == null) return;
        // Only nodes with a parent can be replaced, so the root is skipped. JSON nulls appear as
        // null references and were dropped one line earlier.
        if (node.Parent != null) into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (node is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    /// <summary>
    /// Writes through the parent, by property name or by index, since a node cannot change its own
    /// kind. It does nothing for a node without a parent.
    /// </summary>
    private static void Replace(JsonNode node, JsonNode? with)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[node.GetPropertyName()] = with; break;
            case JsonArray a: a[node.GetElementIndex()] = with; break;
        }
    }

    // ---- shared -------------------------------------------------------------------------------------------

    /// <summary>Bytes changed at random, read back the way a file is read: broken UTF-8 becomes replacement marks.</summary>
    private static string RandomBytes(Random rng, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // Changes between one byte and a fiftieth of the text: 1000 bytes get 1 to 20 draws, and
        // the same position may be hit twice. Empty text passes through untouched.
        int n = 1 + rng.Next(Math.Max(1, bytes.Length / 50));
        for (int i = 0; i < n && bytes.Length > 0; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Random bytes are mostly invalid UTF-8, so the result is full of replacement marks. Length 0
    /// gives an empty string.
    /// </summary>
    private static string Noise(Random rng, int length)
    {
        var bytes = new byte[length];
        rng.NextBytes(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static T Pick<T>(Random rng, IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    /// <summary>
    /// Called after the catch blocks, so the time of inputs that were refused or crashed counts
    /// too, along with judging and any scene build.
    /// </summary>
    private static void Time(FuzzTally tally, Stopwatch clock)
    {
        double ms = clock.Elapsed.TotalMilliseconds;
        if (ms > tally.WorstMilliseconds) tally.WorstMilliseconds = ms;
        if (ms > SlowMilliseconds) tally.SlowInputs++;
    }
}
