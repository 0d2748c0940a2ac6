/*
 * Checks the location files the game ships and the loader that reads them. One group compares the
 * shipped data with the balance table, the enums, the track geometry and the localization terms.
 * Another spoils a copy of Desert.json, in memory or in a temporary folder, and pins down what is
 * refused with a LocationDataException and what is merely logged and replaced by a scale of 1. The
 * last test builds a location from its data and compares the resulting scene objects with it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Content.Locations;
using Sources.AI;
using Path = System.IO.Path;
using Sources.Balance;
using Sources.Game;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Balance;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Locations;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// balance table is read from a static Instance.
/// </summary>
[Collection(BalanceCollection.Name)]
public class LocationDataTests
{
    /// <summary>
    /// Loaded once and shared by the tests, so treat it as read-only. A shipped file that does not
    /// load surfaces here, as a failure of the type initializer.
    /// </summary>
    private static readonly List<LocationData> Shipped = LocationDataLoader.LoadAll();

    [Fact]
    public void Every_shipped_location_loads_in_balance_order_and_matches_its_balance_row()
    {
        var rows = LocationsBalanceConfig.Instance!.Items;
        // Compared unsorted: the order of the balance rows is the order LoadAll must return.
        Assert.Equal(rows.Select(r => r.LocationName), Shipped.Select(d => d.LocationName));
        // Sorting both sides makes this a one-to-one match: each vehicle type except Undefined
        // belongs to exactly one location. The scenery check below works the same way.
        Assert.Equal(Enum.GetValues<VehicleType>().Where(v => v != VehicleType.Undefined).Order(),
            Shipped.Select(d => d.VehicleType).Order());
        Assert.Equal(Enum.GetValues<SceneryKind>().Order(), Shipped.Select(d => d.Scenery).Order());
    }

    [Fact]
    public void Each_catalogue_has_one_white_green_and_gold_and_the_nine_kinds_are_spread_over_the_locations()
    {
        foreach (var data in Shipped)
        {
            // Position in the list carries meaning: index 0 is White, 1 is Green and 2 is Gold,
            // and the comparisons below rely on it.
            Assert.Equal([MegaVehicleOrder.White, MegaVehicleOrder.Green, MegaVehicleOrder.Gold], data.MegaVehicles.Select(m => m.Order));
            // Harder vehicles need more parts and pay more once collected.
            Assert.True(data.MegaVehicles[0].PartsToUnlock < data.MegaVehicles[1].PartsToUnlock);
            Assert.True(data.MegaVehicles[1].PartsToUnlock < data.MegaVehicles[2].PartsToUnlock);
            Assert.True(data.MegaVehicles[0].CollectCoefficient < data.MegaVehicles[2].CollectCoefficient);
        }
        var all = Shipped.SelectMany(d => d.MegaVehicles).ToList();
        // Identifiers must be unique across all locations, not just within one.
        Assert.Equal(all.Count, all.Select(m => m.MegaVehicleUniqId).Distinct().Count());
        // Distinct allows a kind to appear in several locations, but none may be missing.
        Assert.Equal(Enum.GetValues<MegaVehicleType>().Where(v => v != MegaVehicleType.Undefined).Order(),
            all.Select(m => m.VehicleType).Distinct().Order());
    }

    [Fact]
    public void Every_track_is_a_simple_closed_circuit_of_about_its_lap_time_with_the_finish_line_on_it()
    {
        foreach (var data in Shipped)
        {
            // Works on the ground plane: x and z are kept and the height at index 1 is dropped.
            var points = data.Track.ControlPoints.Select(p => new Vector2(p[0], p[2])).ToList();
            float length = 0;
            // The modulo adds the edge from the last point back to the first, without which the
            // circuit would come out short.
            for (int i = 0; i < points.Count; i++) length += Vector2.Distance(points[i], points[(i + 1) % points.Count]);
            float lap = length / data.Track.NominalSpeed;
            // The straight-line length at nominal speed may miss the stated lap time by 15
            // percent: a 40 s lap may come out between 34 and 46 s.
            Assert.InRange(lap, data.Track.LapSeconds * 0.85f, data.Track.LapSeconds * 1.15f);
            Assert.False(SelfIntersects(points), $"{data.LocationName}: the track crosses itself");

            var finish = new Vector2(data.FinishLine.Position[0], data.FinishLine.Position[2]);
            // The finish must lie within half a metre of a control point, not just somewhere along
            // an edge.
            Assert.Contains(points, p => Vector2.Distance(p, finish) < 0.5f);
            Assert.True(data.FinishLine.Size[0] >= data.Track.RoadWidth, $"{data.LocationName}: the finish line is narrower than the road");
            Assert.Equal(3, data.Cameras.Count(c => !c.Follow));
            Assert.Single(data.Cameras, c => c.Follow);
        }
    }

    /// <summary>
    /// Compares each pair of edges that share no point. Two edges cross when the ends of each lie
    /// on opposite sides of the other, which shows as cross products of opposite sign. For (0,0),
    /// (2,2), (0,2), (2,0) the first and third edges give 4 and -4, then -4 and 4; both products
    /// are -16, so the circuit crosses itself. The strict comparison leaves out edges that merely
    /// touch or lie on one line.
    /// </summary>
    private static bool SelfIntersects(List<Vector2> p)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        int n = p.Count;
        for (int i = 0; i < n; i++)
        for (int j = i + 2; j < n; j++)
        {
            // Starting j at i + 2 skips the following edge, but the last edge ends where edge 0
            // begins, so that pair has to be skipped by hand.
            if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
            Vector2 a = p[i], b = p[(i + 1) % n], c = p[j], d = p[(j + 1) % n];
            float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
            if (d1 * d2 < 0 && d3 * d4 < 0) return true;
        }
        return false;
    }

    [Fact]
    public void Every_name_a_location_shows_is_a_term()
    {
        // The first tab-separated column holds the term's key.
        var terms = File.ReadAllLines(DataPaths.Asset(Path.Combine("localization", "terms.tsv")))
            .Select(l => l.Split('\t')[0]).ToHashSet();
        foreach (var data in Shipped)
        {
            Assert.Contains(data.LocationLocalizedNamedKey, terms);
            foreach (var mega in data.MegaVehicles) Assert.Contains(mega.MegaVehicleName, terms);
        }
    }

    /// <summary>
    /// Each row has a label, an edit to the parsed Desert file and a piece of the message it must
    /// cause. The label matters to the code only for "not json". Expected numbers are as the loader
    /// prints them, so 1e9 appears as 1E+09. The twin row copies the identifier with GetValue
    /// because a JsonNode that already has a parent cannot be attached to a second one.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadFiles => new()
    {
        { "not json", _ => { }, "not readable" },
        { "no name", o => o["LocationName"] = "", "LocationName is missing" },
        { "short vector", o => o["RadioTower"] = new JsonArray(1, 2), "RadioTower must be [x, y, z]" },
        { "unknown vehicle", o => o["VehicleType"] = "Hovercraft", "not readable" },
        { "misspelt field", o => o["Camras"] = new JsonArray(), "not readable" },
        { "open track", o => o["Track"]!["ControlPoints"] = new JsonArray(new JsonArray(0, 0, 0), new JsonArray(1, 0, 0)), "closed circuit needs at least 3 points" },
        { "twin mega-vehicles", o => o["MegaVehicles"]![1]!["MegaVehicleUniqId"] = o["MegaVehicles"]![0]!["MegaVehicleUniqId"]!.GetValue<string>(), "is used 2 times" },
        { "bad colour", o => o["Colors"]!["Road"] = "grey", "Colors.Road \"grey\" must be a colour" },
        { "flat finish line", o => o["FinishLine"]!["Size"] = new JsonArray(10, 0, 1), "FinishLine.Size [10, 0, 1] must be positive" },
        { "text for a number", o => o["Track"]!["LapSeconds"] = "ten", "line 1, at $.Track.LapSeconds, value \"ten\"" },
        { "number beyond float", o => o["Track"]!["NominalSpeed"] = 1e40, "NominalSpeed" },
        { "negative speed", o => o["Track"]!["NominalSpeed"] = -3, "Track.NominalSpeed -3 must be 0.1 to 200 metres per second" },
        { "point far away", o => o["Track"]!["ControlPoints"]![0] = new JsonArray(1e9, 0, 0), "Track.ControlPoints[0] [1E+09, 0, 0] must hold finite numbers within 5000 metres" },
        { "empty camera", o => o["Cameras"]![0] = null, "Cameras[0] is empty" },
        { "empty mega-vehicle", o => o["MegaVehicles"]![0] = null, "MegaVehicles[0] is empty" },
        { "no mega-vehicle list", o => o["MegaVehicles"] = null, "MegaVehicles is missing" },
        { "no tower list", o => o["Towers"] = null, "Towers is missing" },
        { "no node list", o => o["Track"]!["NodeValues"] = null, "Track.NodeValues is missing" },
        { "deep nesting", o => o["Towers"] = "__DEEP__", "not readable: line 1, at $.Towers[0][0]" },
        { "unknown key", o => o["Tracks"] = 1, "Tracks" },
        { "parts beyond any box", o => o["MegaVehicles"]![0]!["PartsToUnlock"] = 2000000000, "PartsToUnlock 2000000000 must be 1 to 1000" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_the_file_and_the_problem_named(string name, Action<JsonObject> spoil, string expected)
    {
        var text = File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json"));
        // Half the text leaves its braces open, so parsing fails before any field can be checked.
        if (name == "not json") text = text[..(text.Length / 2)];
        else
        {
            var json = JsonNode.Parse(text)!.AsObject();
            spoil(json);
            text = json.ToJsonString().Replace("\"__DEEP__\"", new string('[', 200) + new string(']', 200));
        }
        var e = Assert.Throws<LocationDataException>(() => LocationDataLoader.Parse(text, "Desert.json"));
        Assert.StartsWith("Desert.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bad_goal_scale_keeps_1_for_that_kind_only_with_one_line_naming_the_file()
    {
        // written scales → (Zombie, Race, Bomb, Towers) as loaded, and a piece of each line logged
        var cases = new (string? Written, GoalScale[] Scales, string[] Lines)[]
        {
            (null, [1, 1, 1, 1], []),
            ("""{ "Race": 0.8, "Towers": 2 }""", [1, 0.8m, 1, 2], []),
            ("""{ "Zombie": 1.5, "Race": 0, "Bomb": "two", "Towers": 11 }""", [1.5m, 1, 1, 1],
                ["ChallengeGoalScales.Race 0 must be a number above 0 and at most 10; 1 is used", "ChallengeGoalScales.Bomb \"two\" must be",
                 "ChallengeGoalScales.Towers 11 must be"]),
            ("""{ "Zombies": 2, "1": 2, "Race": -0.5, "Bomb": 1e400 }""", [1, 1, 1, 1],
                ["no challenge kind \"Zombies\"", "no challenge kind \"1\"", "Race -0.5 must be", "Bomb 1e400 must be"]),
            ("""{ "Race": 2, "Race": 3, "Bomb": [2] }""", [1, 1, 1, 1], ["ChallengeGoalScales.Race is written twice", "Bomb a list must be"]),
            // A pair follows the cars level; old files with plain numbers load as before.
            ("""{ "Race": { "Low": 0.8, "High": 1.3 }, "Bomb": 0.5 }""", [1, new(0.8m, 1.3m), 0.5m, 1], []),
            // A pair missing a half, with a stray half, a half written twice or out of bounds: that kind keeps 1, one line.
            ("""{ "Zombie": { "Low": 0.8 }, "Race": { "Low": 1, "High": 2, "Mid": 1.5 }, "Bomb": { "High": 2, "High": 3, "Low": 1 }, "Towers": { "Low": 0, "High": 2 } }""",
                [1, 1, 1, 1],
                ["ChallengeGoalScales.Zombie needs both \"Low\" and \"High\"; 1 is used", "ChallengeGoalScales.Race has \"Mid\"",
                 "ChallengeGoalScales.Bomb.High is written twice", "ChallengeGoalScales.Towers.Low 0 must be a number above 0"]),
            ("""{ "Race": { "Low": "x", "High": { "Low": 1 } }, "Bomb": {} }""", [1, 1, 1, 1],
                ["ChallengeGoalScales.Race.Low \"x\" must be", "ChallengeGoalScales.Race.High an object must be", "ChallengeGoalScales.Bomb needs both"]),
            ("null", [1, 1, 1, 1], ["ChallengeGoalScales must be an object"]),
            ("[0.5]", [1, 1, 1, 1], ["ChallengeGoalScales must be an object"]),
        };
        // A random name keeps runs at the same time out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "vaskelt-locations-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var desert = JsonNode.Parse(File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json")))!.AsObject();
            // Taken out first, so that the key appended below is the only one of its name.
            desert.Remove("ChallengeGoalScales");
            var path = Path.Combine(folder, "Desert.json");
            foreach (var c in cases)
            {
                var text = desert.ToJsonString();
                // Cuts off the closing brace and appends the scales as raw text. A JsonObject
                // could not carry some of these cases, such as "Race" written twice.
                if (c.Written != null) text = text[..^1] + ", \"ChallengeGoalScales\": " + c.Written + "}";
                File.WriteAllText(path, text);
                var lines = new List<string>();
                // Load must return data here, not throw: a bad scale goes to the callback as a
                // line and the location stays usable.
                var data = LocationDataLoader.Load(path, lines.Add);
                // Reads the scales in the enum's order, the same order as the arrays in the cases.
                Assert.Equal(c.Scales, Enum.GetValues<ChallengeType>().Select(k => data.ChallengeGoalScales[k]).ToArray());
                AssertLinesNameDesert(c.Lines, lines);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static void AssertLinesNameDesert(string[] expected, List<string> lines)
    {
        // The count comes first, so that an unexpected extra line fails and the index below stays
        // in range. Lines are then matched by position, which also fixes the order of logging.
        Assert.Equal(expected.Length, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.StartsWith("Desert.json: ", lines[i]);
            Assert.Contains(expected[i], lines[i]);
        }
    }

    [Fact]
    public void Time_scales_read_like_goal_scales_and_a_bad_one_is_named_under_its_own_key()
    {
        // written time scales → (Zombie, Race, Bomb, Towers) as loaded, and a piece of each line logged
        var cases = new (string Written, GoalScale[] Scales, string[] Lines)[]
        {
            ("""{ "Bomb": { "Low": 1.6, "High": 1 }, "Race": 0.9 }""", [1, 0.9m, new(1.6m, 1m), 1], []),
            ("""{ "Bomb": 0, "Towers": { "Low": 2 }, "Zombi": 2 }""", [1, 1, 1, 1],
                ["ChallengeTimeScales.Bomb 0 must be a number above 0", "ChallengeTimeScales.Towers needs both", "ChallengeTimeScales names no challenge kind \"Zombi\""]),
            ("3", [1, 1, 1, 1], ["ChallengeTimeScales must be an object"]),
        };
        var folder = Path.Combine(Path.GetTempPath(), "vaskelt-locations-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var desert = JsonNode.Parse(File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json")))!.AsObject();
            desert.Remove("ChallengeTimeScales");
            // Null when the shipped file writes no goal scales; the check on them inside the loop
            // is then skipped.
            var goals = desert["ChallengeGoalScales"]?.ToJsonString();
            var path = Path.Combine(folder, "Desert.json");
            foreach (var c in cases)
            {
                File.WriteAllText(path, desert.ToJsonString()[..^1] + ", \"ChallengeTimeScales\": " + c.Written + "}");
                var lines = new List<string>();
                var data = LocationDataLoader.Load(path, lines.Add);
                Assert.Equal(c.Scales, Enum.GetValues<ChallengeType>().Select(k => data.ChallengeTimeScales[k]).ToArray());
                // The goal scales beside them are untouched.
                if (goals != null) Assert.NotEmpty(data.ChallengeGoalScales.Written);
                AssertLinesNameDesert(c.Lines, lines);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_byte_order_mark_and_control_characters_in_a_key_do_not_reach_the_line()
    {
        var text = File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json"));
        // ReadAllText strips a byte order mark, so one is put back by hand to test that Parse
        // accepts it.
        Assert.Equal("Desert", LocationDataLoader.Parse("\uFEFF" + text, "Desert.json").LocationName);
        // Puts a real line break inside a key, which JSON does not allow. The message may mention
        // the key but has to remain a single line.
        var e = Assert.Throws<LocationDataException>(() => LocationDataLoader.Parse(text.Replace("\"Order\"", "\"Or\nder\""), "Desert.json"));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_key_written_twice_is_refused_with_its_path()
    {
        var text = File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json"));
        // Depends on the exact spelling in the shipped file. If RoadWidth is changed or formatted
        // differently there, nothing is replaced, no exception comes and the test fails.
        text = text.Replace("\"RoadWidth\": 10.0,", "\"RoadWidth\": 10.0, \"RoadWidth\": 12.0,");
        var e = Assert.Throws<LocationDataException>(() => LocationDataLoader.Parse(text, "Desert.json"));
        Assert.Contains("at $.Track", e.Message);
        Assert.Contains("RoadWidth", e.Message);
    }

    [Theory]
    [InlineData("t\"Desert\",\n\"Order\": 0,\n")]
    [InlineData("nope")]
    [InlineData("\uFEFF")]
    [InlineData("")]
    public void A_damaged_file_is_refused_in_one_short_line(string head)
    {
        // The tail is 25 characters repeated 400 times, 10,000 in all, full of line breaks and
        // control characters. A message that quoted the input freely would break the length or
        // single-line check below.
        var text = head + string.Concat(Enumerable.Repeat("\"garbage\": [1, 2,\n\t\u0001 3],\n", 400));
        var e = Assert.Throws<LocationDataException>(() => LocationDataLoader.Parse(text, "Desert.json"));
        Assert.StartsWith("Desert.json: not readable: line 1", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void A_file_must_be_named_after_its_location_and_orders_must_not_repeat()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vaskelt-locations-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var desert = File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "Desert.json"));
            // The content is a valid Desert location, so the misspelt file name is the one thing
            // LoadAll can object to.
            File.WriteAllText(Path.Combine(folder, "Dessert.json"), desert);
            var named = Assert.Throws<LocationDataException>(() => LocationDataLoader.LoadAll(folder));
            Assert.Contains("Dessert.json: the file must be named after its location", named.Message);

            // Removed so that the second half meets just the clash of orders: Desert has 0, and
            // City is rewritten from 1 to 0.
            File.Delete(Path.Combine(folder, "Dessert.json"));
            File.WriteAllText(Path.Combine(folder, "Desert.json"), desert);
            File.WriteAllText(Path.Combine(folder, "City.json"),
                File.ReadAllText(Path.Combine(LocationDataLoader.DefaultFolder, "City.json")).Replace("\"Order\": 1", "\"Order\": 0"));
            var twice = Assert.Throws<LocationDataException>(() => LocationDataLoader.LoadAll(folder));
            Assert.Contains("order 0 is used 2 times", twice.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_template_holds_what_the_data_places()
    {
        var data = Shipped[0];
        var world = new World { RethrowComponentExceptions = true };
        var scene = world.LoadEmptyScene();
        // The checks look at an instance made from the template, so references that should point
        // inside the location must have followed it into the copy.
        var root = LocationBuilder.CreateTemplate(data).Instantiate(scene);
        var location = root.GetComponent<Location>()!;

        Assert.Equal(data.LocationName, location.LocationName);
        Assert.Equal(data.LocationLocalizedNamedKey, location.LocationLocalizedNamedKey);
        Assert.Equal(data.VehicleType, location.VehicleType);
        Assert.Equal(data.LocationIcon, location.LocationIcon);
        Assert.Equal(data.CarSpawnPoint.Position.ToVector3(), location.CarSpawnPoint.Position);
        Assert.Equal(data.RadioTower.ToVector3(), location.LocatorTowerMarker!.Position);
        Assert.Equal(data.Towers.Count, location.ChallengeTowerMarkers.Count);
        Assert.Equal(data.ZombieSpawnPoints.Count, location.ZombieSpawnPointMarkers.Count);
        Assert.Equal(data.MegaVehicles.Select(m => m.MegaVehicleUniqId), location.MegaVehicles.Select(m => m.MegaVehicleUniqId));
        // The path has to hang under this same instance's track root, so identity is checked and
        // not equality.
        Assert.Same(location.TrackRoot, location.Path.Transform.Parent!.SceneObject);

        Assert.Equal(data.Cameras.Select(c => c.Name), location.Cameras.Select(c => c.Name));
        for (int i = 0; i < data.Cameras.Count; i++)
        {
            var camera = location.Cameras[i];
            Assert.Equal(data.Cameras[i].FieldOfView, camera.FieldOfView);
            var towards = Vector3.Normalize(data.Cameras[i].LookAt.ToVector3() - data.Cameras[i].Position.ToVector3());
            // For unit vectors the dot product is the cosine of the angle between them; above
            // 0.999 means the camera is less than about 2.6 degrees off its target.
            Assert.True(Vector3.Dot(towards, camera.Transform.Forward) > 0.999f, $"camera {camera.Name} does not face its target");
        }

        var trigger = location._finishLine.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(data.FinishLine.Size.ToVector3(), trigger.Size);
        // The trigger must refer to this very location, or a car crossing the line would be
        // credited elsewhere.
        Assert.Same(location, location._finishLine.GetComponent<FinishLineTrigger>()!.Location);
        // The finish effect starts switched off.
        Assert.False(location._finishLineEffect!.ActiveSelf);
    }
}
