/*
 * Turns a folder of JSON location files into a checked, ordered list of LocationData, in the shape
 * that LocationBuilder indexes and walks. LoadAll calls Load for each file, Load reads the text
 * and hands it to Parse, and Parse deserializes it and runs Check. Check gathers the faults of one
 * location so that a designer sees them together in a single LocationDataException; clashes
 * between files are looked for only after each file has passed alone. Bad challenge scales do not
 * refuse a file: their converter falls back to 1, and Load passes the problem lines on as
 * warnings.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sources.AI;
using Path = System.IO.Path;
using Sources.Game;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Content.Locations;

/// <summary>A location file that cannot be used; the message names the file and every problem found.</summary>
public sealed class LocationDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads and checks the location files of assets/locations.</summary>
public static class LocationDataLoader
{
    public const string FolderName = "locations";

    /// <summary>
    /// The data classes hold public fields, so without IncludeFields nothing would be filled in. A
    /// misspelt key is refused rather than ignored, and enums must be written by name, not number.
    /// The challenge scales have their own converter, which handles unknown and repeated kinds
    /// itself and reports them instead of throwing.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        // A key written twice is an editing slip; which of the two was meant cannot be guessed.
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    public static string DefaultFolder => Path.Combine(DataPaths.AssetsPath, FolderName);

    /// <summary>
    /// Builds the reader's picture of the location records on a worker thread: the first file read
    /// otherwise spends a few hundred milliseconds on it, at start-up.
    /// </summary>
    public static void PrepareAhead() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        // The parsed result is thrown away; what stays is the type metadata cached in Options, so
        // this must use the same options object as Parse to have any effect.
        try { JsonSerializer.Deserialize<LocationData>("{}", Options); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing is lost: the files are read, and any fault reported, as without it.
        }
    });

    /// <summary>
    /// Every location file of the folder, in the game's order, checked one by one and together. A value that
    /// is mended rather than refused goes to <paramref name="warn"/> (the log when none is given), one line each.
    /// </summary>
    public static List<LocationData> LoadAll(string? folder = null, Action<string>? warn = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) throw new LocationDataException($"The location folder {folder} does not exist.");
        var files = Directory.GetFiles(folder, "*.json");
        // The file system promises no order, and the first bad file ends the load, so sorting
        // makes the same file be reported on each run.
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new LocationDataException($"The location folder {folder} holds no location file.");

        var all = new List<LocationData>(files.Length);
        foreach (var file in files) all.Add(Load(file, warn));

        // From here on each location is valid by itself, and only clashes between locations remain
        // to be found.
        var problems = new List<string>();
        CheckUnique(all, static d => d.Order.ToString(CultureInfo.InvariantCulture), "order", problems);
        // Former identifiers too: an old save's record must lead to one vehicle only.
        CheckUnique(all.SelectMany(static d => (d.MegaVehicles ?? []).SelectMany(m => (m.FormerUniqIds ?? []).Prepend(m.MegaVehicleUniqId).Select(id => (d, id)))).ToList(),
            static p => p.id, "mega-vehicle identifier", problems,
            static p => p.d.LocationName);
        // The gap check runs only when nothing clashed, because a repeated order breaks the
        // sequence too and would be reported twice. Three files with orders 0, 1 and 3 give "must
        // run 0 to 2 without gaps, but are 0, 1, 3".
        var orders = all.Select(static d => d.Order).Order().ToList();
        if (problems.Count == 0 && !orders.SequenceEqual(Enumerable.Range(0, all.Count)))
            problems.Add($"the orders must run 0 to {all.Count - 1} without gaps, but are {string.Join(", ", orders)}");
        if (problems.Count > 0)
            throw new LocationDataException($"The location files in {folder} do not fit together: {string.Join("; ", problems)}.");

        // The orders are now known to be exactly 0 to Count - 1, so after sorting a location's
        // index in the list equals its Order.
        all.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return all;
    }

    /// <summary>
    /// Groups the items by key and adds one line for each key held by more than one item. With an
    /// owner function the line also names where the key was found, as in "(in A, B)"; an owner
    /// holding the key twice is named twice.
    /// </summary>
    private static void CheckUnique<T>(List<T> items, Func<T, string> key, string what, List<string> problems,
        Func<T, string>? owner = null)
    {
        foreach (var group in items.GroupBy(key).Where(static g => g.Count() > 1))
        {
            var where = owner == null ? "" : $" (in {string.Join(", ", group.Select(owner))})";
            problems.Add($"{what} {group.Key} is used {group.Count()} times{where}");
        }
    }

    /// <summary>Reads one file; its name must be the location's name. Mended values go to <paramref name="warn"/> (else the log).</summary>
    public static LocationData Load(string path, Action<string>? warn = null)
    {
        string text;
        // Only failures to read the file are turned into a LocationDataException here; Parse does
        // the same for its content.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new LocationDataException($"{Path.GetFileName(path)}: cannot be read ({e.Message}).", e);
        }
        var data = Parse(text, Path.GetFileName(path));
        var expected = Path.GetFileNameWithoutExtension(path);
        // The comparison is case-sensitive even where the file system is not, so a name that
        // differs only in case is refused.
        if (!string.Equals(data.LocationName, expected, StringComparison.Ordinal))
            throw new LocationDataException(
                $"{Path.GetFileName(path)}: the file must be named after its location, \"{data.LocationName}.json\".");
        warn ??= static line => Log.Warning(line);
        // Reached only when the file is accepted, so a refused file reports its errors without
        // these warnings. The scales are not null even if the file says null, since their
        // converter handles null itself and returns an object with a problem line.
        foreach (var problem in data.ChallengeGoalScales.Problems) warn($"{Path.GetFileName(path)}: {problem}.");
        foreach (var problem in data.ChallengeTimeScales.Problems) warn($"{Path.GetFileName(path)}: {problem}.");
        return data;
    }

    /// <summary>Reads and checks the text of a location file; <paramref name="source"/> names it in errors.</summary>
    public static LocationData Parse(string text, string source = "location data")
    {
        LocationData? data;
        // An editor's byte-order mark is no part of the data (reading the file drops it; text handed in may keep it).
        text = text.TrimStart('\uFEFF');
        try { data = JsonSerializer.Deserialize<LocationData>(text, Options); }
        catch (JsonException e)
        {
            // Describe gets the trimmed text, the same one the reader parsed, so positions in the
            // exception match it.
            throw new LocationDataException($"{source}: not readable: {JsonProblem.Describe(text, e)}.", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new LocationDataException($"{source}: not readable: {e.Message}", e);
        }
        // The text "null" is valid JSON and deserializes to null without an exception.
        if (data == null) throw new LocationDataException($"{source}: holds no location.");
        var problems = Check(data);
        if (problems.Count > 0)
            throw new LocationDataException($"{source}: {string.Join("; ", problems)}.");
        return data;
    }

    /// <summary>What is wrong with a location, one line each; empty when it is usable.</summary>
    public static List<string> Check(LocationData d)
    {
        // Checks go on after a fault so that one pass lists as many as possible; later steps
        // therefore have to tolerate the nulls that earlier ones reported.
        var p = new List<string>();
        if (string.IsNullOrWhiteSpace(d.LocationName)) p.Add("LocationName is missing");
        if (d.Order < 0) p.Add("Order is missing or negative");
        if (string.IsNullOrWhiteSpace(d.LocationLocalizedNamedKey)) p.Add("LocationLocalizedNamedKey is missing");
        if (d.VehicleType == VehicleType.Undefined) p.Add("VehicleType is missing");
        if (string.IsNullOrWhiteSpace(d.LocationIcon)) p.Add("LocationIcon is missing");
        if (string.IsNullOrWhiteSpace(d.LocationHeaderSprite)) p.Add("LocationHeaderSprite is missing");

        // A null in the file leaves a list or record missing that the builder walks without asking.
        Missing(d.CarSpawnPoint, "CarSpawnPoint", p);
        Missing(d.ZombieSpawnPoints, "ZombieSpawnPoints", p);
        Missing(d.Towers, "Towers", p);
        Missing(d.MegaVehicles, "MegaVehicles", p);
        // A missing Track is reported further down, so it is only stepped over here.
        if (d.Track != null)
        {
            Missing(d.Track.StartingPoints, "Track.StartingPoints", p);
            Missing(d.Track.NodeValues, "Track.NodeValues", p);
        }
        foreach (var (list, name) in new[] { (d.ZombieSpawnPoints, "ZombieSpawnPoints"), (d.Towers, "Towers") })
            if (list != null && list.Contains(null!)) p.Add($"{name} holds an empty entry");
        CheckColors(d.Colors, p);
        CheckVector(d.CarSpawnPoint?.Position, "CarSpawnPoint.Position", p);
        CheckVector(d.RadioTower, "RadioTower", p);

        // A missing spawn point counts as rotation 0, which avoids another line about something
        // already reported.
        if (!float.IsFinite(d.CarSpawnPoint?.RotationY ?? 0f)) p.Add("CarSpawnPoint.RotationY must be a finite number");
        if (d.Cameras == null || d.Cameras.Count == 0) p.Add("Cameras: at least one camera is needed");
        else if (d.Cameras.Count > MaxListLength) p.Add($"Cameras: {d.Cameras.Count} cameras, at most {MaxListLength}");
        else
        {
            for (int i = 0; i < d.Cameras.Count; i++)
            {
                var c = d.Cameras[i];
                if (c == null) { p.Add($"Cameras[{i}] is empty"); continue; }
                if (string.IsNullOrWhiteSpace(c.Name)) p.Add($"Cameras[{i}].Name is missing");
                // The single & runs both checks even when the first fails, so two bad vectors give
                // two lines.
                bool ok = CheckVector(c.Position, $"Cameras[{i}].Position", p) & CheckVector(c.LookAt, $"Cameras[{i}].LookAt", p);
                // ToVector3 reads three elements, so the points are compared only once both have
                // passed. Equal points would leave LocationBuilder a zero direction to build the
                // camera's rotation from.
                if (ok && c.Position.ToVector3() == c.LookAt.ToVector3()) p.Add($"Cameras[{i}] looks at its own position");
                // Written as a negated match so that NaN, which lies in no range, is refused as
                // well.
                if (!(c.FieldOfView is >= 1f and <= 179f)) p.Add($"Cameras[{i}].FieldOfView {Num(c.FieldOfView)} must be 1 to 179 degrees");
            }
        }

        if (d.FinishLine == null) p.Add("FinishLine is missing");
        else
        {
            CheckVector(d.FinishLine.Position, "FinishLine.Position", p);
            // The size test relies on CheckVector having passed first; a zero side is refused
            // along with negative ones.
            if (CheckVector(d.FinishLine.Size, "FinishLine.Size", p) && d.FinishLine.Size.Any(static v => v <= 0f))
                p.Add($"FinishLine.Size {Vec(d.FinishLine.Size)} must be positive");
            if (!float.IsFinite(d.FinishLine.RotationY)) p.Add("FinishLine.RotationY must be a finite number");
        }

        CheckVectors(d.ZombieSpawnPoints, "ZombieSpawnPoints", p);
        CheckVectors(d.Towers, "Towers", p);

        if (d.Track == null) p.Add("Track is missing");
        else
        {
            var t = d.Track;
            if (t.ControlPoints == null || t.ControlPoints.Count < 3) p.Add("Track.ControlPoints: a closed circuit needs at least 3 points");
            else CheckVectors(t.ControlPoints, "Track.ControlPoints", p);
            CheckVectors(t.StartingPoints, "Track.StartingPoints", p);
            CheckRange(t.NominalSpeed, 0.1f, 200f, "Track.NominalSpeed", "metres per second", p);
            CheckRange(t.LapSeconds, 0.1f, 3600f, "Track.LapSeconds", "seconds", p);
            CheckRange(t.RoadWidth, 0.5f, 100f, "Track.RoadWidth", "metres", p);
            var nodes = t.NodeValues ?? [];
            if (nodes.Count > MaxListLength) p.Add($"Track.NodeValues: {nodes.Count} entries, at most {MaxListLength}");
            // An oversized list is walked only through index 1000, which bounds the number of
            // lines it can add.
            for (int i = 0; i < nodes.Count && i <= MaxListLength; i++)
            {
                var n = nodes[i];
                if (n == null) { p.Add($"Track.NodeValues[{i}] is empty"); continue; }
                // With 12 control points the valid indices are 0 to 11. When the points are
                // missing there is nothing to compare with, and that fault is already listed.
                if (t.ControlPoints != null && (n.Index < 0 || n.Index >= t.ControlPoints.Count))
                    p.Add($"Track.NodeValues: index {n.Index} is not a control point");
                CheckRange(n.AfterNodeMaxSpeed, 0.01f, 10f, $"Track.NodeValues[{i}].AfterNodeMaxSpeed", "", p);
                CheckRange(n.AfterNodeTorque, 0f, 10f, $"Track.NodeValues[{i}].AfterNodeTorque", "", p);
                CheckRange(n.OnHighSpeedModifier, 0f, 10f, $"Track.NodeValues[{i}].OnHighSpeedModifier", "", p);
            }
        }

        var megas = d.MegaVehicles ?? [];
        for (int i = 0; i < megas.Count; i++)
        {
            var m = megas[i];
            var at = $"MegaVehicles[{i}]";
            if (m == null) { p.Add($"{at} is empty"); continue; }
            if (string.IsNullOrWhiteSpace(m.MegaVehicleUniqId)) p.Add($"{at}.MegaVehicleUniqId is missing");
            if (string.IsNullOrWhiteSpace(m.MegaVehicleName)) p.Add($"{at}.MegaVehicleName is missing");
            if (string.IsNullOrWhiteSpace(m.MegaVehicleSprite)) p.Add($"{at}.MegaVehicleSprite is missing");
            if (m.VehicleType == MegaVehicleType.Undefined) p.Add($"{at}.VehicleType is missing");
            if (m.Order == MegaVehicleOrder.Undefined) p.Add($"{at}.Order is missing");
            // A left-out count stays 0 and is refused here, so the key is in effect required.
            if (m.PartsToUnlock is < 1 or > 1000) p.Add($"{at}.PartsToUnlock {m.PartsToUnlock} must be 1 to 1000");
            if (!(m.CollectCoefficient is > 0 and <= 1e6)) p.Add($"{at}.CollectCoefficient {Num(m.CollectCoefficient)} must be above 0 and at most 1000000");
            if ((m.FormerUniqIds ?? []).Any(string.IsNullOrWhiteSpace)) p.Add($"{at}.FormerUniqIds holds an empty identifier");
        }
        // The grouping below reads each entry without null checks, so it runs only when everything
        // above has passed.
        if (p.Count > 0) return p;
        // Compares current identifiers within this location only; former identifiers, and clashes
        // with other locations, are left to LoadAll.
        foreach (var g in megas.GroupBy(static m => m.MegaVehicleUniqId).Where(static g => g.Count() > 1))
            p.Add($"MegaVehicles: identifier {g.Key} is used {g.Count()} times");
        // An order has to be unique within one location, while other locations may use it again.
        foreach (var g in megas.GroupBy(static m => m.Order).Where(static g => g.Key != MegaVehicleOrder.Undefined && g.Count() > 1))
            p.Add($"MegaVehicles: order {g.Key} is used {g.Count()} times");
        return p;
    }

    /// <summary>Every place lies within this many metres of the centre: far beyond any track, well inside float precision.</summary>
    public const float MaxCoordinate = 5000f;

    /// <summary>Longest list of points, cameras or entries a location may hold.</summary>
    public const int MaxListLength = 1000;

    /// <summary>
    /// Only null counts as missing; an empty list passes.
    /// </summary>
    private static void Missing(object? value, string name, List<string> problems)
    {
        if (value == null) problems.Add($"{name} is missing");
    }

    /// <summary>
    /// Adds at most one line, and returns true only for three usable numbers, so callers know
    /// whether they may index the array or convert it.
    /// </summary>
    private static bool CheckVector(float[]? v, string name, List<string> problems)
    {
        if (v == null || v.Length != 3)
        {
            problems.Add(v == null ? $"{name} must be [x, y, z]" : $"{name} must be [x, y, z], not {v.Length} numbers");
            return false;
        }
        // The finite test is needed besides the limit because NaN is not greater than anything.
        // Exactly 5000 or -5000 passes.
        if (v.Any(static c => !float.IsFinite(c) || MathF.Abs(c) > MaxCoordinate))
        {
            problems.Add($"{name} {Vec(v)} must hold finite numbers within {MaxCoordinate:0} metres");
            return false;
        }
        return true;
    }

    /// <summary>
    /// A null list is passed over silently because the caller reports it. A list that is too long
    /// gives one line, and its points are not checked.
    /// </summary>
    private static void CheckVectors(List<float[]>? list, string name, List<string> problems)
    {
        if (list == null) return;
        if (list.Count > MaxListLength)
        {
            problems.Add($"{name}: {list.Count} points, at most {MaxListLength}");
            return;
        }
        for (int i = 0; i < list.Count; i++) CheckVector(list[i], $"{name}[{i}]", problems);
    }

    /// <summary>
    /// Both ends are allowed. The test asks for what is accepted, so NaN falls through and is
    /// reported. A RoadWidth of 0.3 gives "Track.RoadWidth 0.3 must be 0.5 to 100 metres".
    /// </summary>
    private static void CheckRange(float value, float min, float max, string name, string unit, List<string> problems)
    {
        if (value >= min && value <= max) return;
        var u = unit.Length > 0 ? " " + unit : "";
        problems.Add($"{name} {Num(value)} must be {Num(min)} to {Num(max)}{u}");
    }

    /// <summary>
    /// Six significant digits hide the noise of widening a float to double: 0.1f prints as 0.1, not
    /// 0.10000000149. The invariant culture keeps the decimal point as in the file.
    /// </summary>
    private static string Num(double v) => v.ToString("G6", CultureInfo.InvariantCulture);

    private static string Vec(float[] v) => "[" + string.Join(", ", v.Select(static c => Num(c))) + "]";

    private static void CheckColors(ThemeColorsData? colors, List<string> problems)
    {
        if (colors == null)
        {
            problems.Add("Colors is missing");
            return;
        }
        // Reflection covers each public field, so a colour added to ThemeColorsData is checked
        // with no change here. The cast requires those fields to be strings.
        foreach (var field in typeof(ThemeColorsData).GetFields())
        {
            var value = (string?)field.GetValue(colors);
            try
            {
                // Throwing here sends a missing or blank value down the same path as one that
                // FromHex rejects, so both get the same message.
                if (string.IsNullOrWhiteSpace(value)) throw new FormatException();
                Color.FromHex(value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                var shown = value == null ? "" : $" \"{JsonProblem.Clean(value, 24)}\"";
                problems.Add($"Colors.{field.Name}{shown} must be a colour like \"#A0B1C2\"");
            }
        }
    }
}
