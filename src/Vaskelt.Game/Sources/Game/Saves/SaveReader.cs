/*
 * Turns the text of a save into a GameSaveToken whose fields are within SaveLimits, plus a list of
 * warnings about what was changed. Read parses the JSON, indexes the root's keys into an Obj and
 * pulls fields from it through one private Reader, which holds the limits and gathers the
 * warnings. Lists become further Obj values that carry their own path, so a warning deep in the
 * file can say where it belongs. Damage inside the root object costs a field or a record; a text
 * that does not parse or has another root throws SaveFormatException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sources.Game.Saves;

/// <summary>The file is not a save at all (not JSON, not an object, too big, too deep): it is set aside whole.</summary>
public sealed class SaveFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads a save file leniently: a missing key takes its default, a value of the wrong type or out of range is
/// clamped or its record dropped, each with a warning naming it. Only a file that is not a JSON object fails.
/// </summary>
public static class SaveReader
{
    /// <summary>
    /// Money holds the same amount that Token.Money carries as text, so a caller need not parse it
    /// again. Warnings keep the order in which the reader met the problems.
    /// </summary>
    public sealed class Result
    {
        public required GameSaveToken Token { get; init; }
        public required BigInteger Money { get; init; }
        public List<string> Warnings { get; } = [];
    }

    /// <summary>
    /// Nesting deeper than this makes the parser throw a JsonException, which Read turns into a
    /// SaveFormatException.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <param name="experienceNeed">Experience needed at a level: the bar is never fuller than that.</param>
    public static Result Read(string text, SaveLimits limits, BigInteger startMoney, Func<int, int> experienceNeed)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            // Callers have one exception type to catch for both a syntax error and a wrong root;
            // the parser's own exception stays attached as the inner one.
            throw new SaveFormatException($"not JSON: {e.Message}", e);
        }
        // The elements held in each Obj are views into this document, so all reading must finish
        // before it is disposed. The token keeps just numbers, booleans and strings, and can
        // outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SaveFormatException($"the file holds {Describe(root.ValueKind)}, not an object");
            // A new reader for each call keeps the warnings of one save out of the next.
            var reader = new Reader(limits);
            var token = new GameSaveToken();
            var obj = reader.Keys(root, "");

            BigInteger money = reader.Money(obj, startMoney);
            token.Money = money.ToString(CultureInfo.InvariantCulture);
            // Level is read before Experience because its clamped value decides how much
            // experience is allowed. A level of 0 becomes 1 without a warning, while one above the
            // maximum is still reported.
            int level = reader.Int(obj, "Level", 1, 1, limits.MaxPlayerLevel, quietBelow: true);
            token.Level = level;
            // Math.Max keeps the upper bound from falling under the lower bound of 0, for which
            // Math.Clamp would throw. If experienceNeed gives 0 or less, the experience ends as 0.
            token.Experience = reader.Int(obj, "Experience", 0, 0, Math.Max(0, experienceNeed(level)));
            token.CarBoxes = reader.Int(obj, "CarBoxes", 0, 0, limits.MaxCarBoxes);
            token.Maps = reader.Maps(obj);
            token.OfflineModeStartTime = reader.Date(obj, "OfflineModeStartTime");
            token.ChallengeAvailabilityEndTime = reader.Date(obj, "ChallengeAvailabilityEndTime");
            token.ChallengeActiveEndTime = reader.Date(obj, "ChallengeActiveEndTime");
            token.ChallengeCooldownEndTime = reader.Date(obj, "ChallengeCooldownEndTime");
            token.LocationForChallengeName = reader.LocationName(obj, "LocationForChallengeName");
            // The range starts at -1, so a stored -1 survives, while a missing key gives 0.
            token.LastPlayedChallenge = reader.Int(obj, "LastPlayedChallenge", 0, -1, limits.MaxChallengeType);
            token.RateUsAvailTime = reader.Date(obj, "RateUsAvailTime");
            token.LastOpenedLocation = reader.LocationName(obj, "LastOpenedLocation");

            var result = new Result { Token = token, Money = money };
            result.Warnings.AddRange(reader.Warnings);
            return result;
        }
    }

    /// <summary>A packed date-time the game can unpack: not set, or ticks within the calendar.</summary>
    public static bool IsValidDate(long packed)
    {
        if (packed == SavedDateTime.NotSet) return true;
        // Drops the two kind bits and compares the remaining 62 with the last tick of year 9999,
        // since 62 bits can hold more than a DateTime accepts. For example, -1 leaves
        // 4611686018427387903, above the limit of 3155378975999999999, and is refused. The kind
        // bits themselves are not checked.
        long ticks = (long)((ulong)packed & ((1UL << 62) - 1));
        return ticks <= DateTime.MaxValue.Ticks;
    }

    /// <summary>
    /// Words for the warnings; callers put them after "is" or "holds", hence the articles.
    /// </summary>
    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The methods share one pattern: look a key up, check its kind, bring the value into range,
    /// and warn under the key's path. They return a usable value instead of throwing, so one bad
    /// field does not stop the rest from being read.
    /// </summary>
    private sealed class Reader(SaveLimits limits)
    {
        public readonly List<string> Warnings = [];

        /// <summary>The keys of an object, the first of each doubled key kept.</summary>
        public Obj Keys(JsonElement element, string path)
        {
            var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                // TryAdd leaves the stored value alone when the name exists, which is what keeps
                // the first. Names are compared ordinally, so "level" and "Level" are two
                // different keys.
                if (!keys.TryAdd(property.Name, property.Value))
                    Warn(Join(path, property.Name), "appears twice; the first is kept");
            }
            return new Obj(keys, path);
        }

        public void Warn(string path, string what) => Warnings.Add($"{path} {what}");

        /// <summary>
        /// The root has an empty path, so its keys appear bare; deeper ones read like
        /// Maps[2].Vehicles[0].PositionX.
        /// </summary>
        private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

        /// <summary>
        /// Tells only whether the key exists. A key holding JSON null counts as present, and each
        /// caller decides what null means for its type.
        /// </summary>
        private bool Take(Obj obj, string key, out JsonElement value, bool warnMissing = true)
        {
            if (obj.Keys.TryGetValue(key, out value)) return true;
            if (warnMissing) Warn(Join(obj.Path, key), "is missing; the default is used");
            return false;
        }

        public BigInteger Money(Obj obj, BigInteger startMoney)
        {
            if (!Take(obj, "Money", out var value)) return startMoney;
            string path = Join(obj.Path, "Money");
            // Kinds that cannot hold an amount become a character that is not a digit, so they
            // fail the digit test below and are reported there. Null and an empty string take the
            // start money without a warning.
            string? text = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                // A number where digits were expected still says how much the player had.
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.Null => null,
                _ => "\u0000",
            };
            if (string.IsNullOrEmpty(text)) return startMoney;
            // The largest number with the allowed count of digits: with a limit of 3 it would be
            // 10^3 - 1 = 999.
            var max = BigInteger.Pow(10, limits.MaxMoneyDigits) - 1;
            string digits = text.StartsWith('-') ? text[1..] : text;
            // At most one leading minus is set aside, so "-5" passes but "-", "+5", "1.5" and
            // "1e6" give the start money. Only ASCII digits count, because char.IsDigit would also
            // accept digits of other scripts.
            if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            {
                Warn(path, $"\"{Clip(text)}\" is not a whole number; the start money is used");
                return startMoney;
            }
            // Length is tested before parsing, so BigInteger.Parse never works on a number beyond
            // the limit. Leading zeros are not counted: "007" has one digit. An overlong negative
            // amount becomes 0, not the maximum.
            if (digits.TrimStart('0').Length > limits.MaxMoneyDigits)
            {
                Warn(path, $"has more than {limits.MaxMoneyDigits} digits; it is capped");
                return text.StartsWith('-') ? BigInteger.Zero : max;
            }
            var money = BigInteger.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (money < 0)
            {
                Warn(path, $"{Clip(text)} is below 0; 0 is used");
                return BigInteger.Zero;
            }
            return money;
        }

        /// <param name="quietBelow">A value under the minimum is an old game's way of writing it, not damage.</param>
        public int Int(Obj obj, string key, int fallback, int min, int max, bool quietBelow = false)
        {
            // The fallback is clamped too, so the result lies between min and max on this path as
            // well.
            if (!Take(obj, key, out var value)) return Math.Clamp(fallback, min, max);
            return Int(value, Join(obj.Path, key), fallback, min, max, quietBelow);
        }

        public int Int(JsonElement value, string path, int fallback, int min, int max, bool quietBelow = false)
        {
            long number;
            if (value.ValueKind != JsonValueKind.Number)
            {
                Warn(path, $"is {Describe(value.ValueKind)}, not a whole number; {fallback} is used");
                return Math.Clamp(fallback, min, max);
            }
            // Text such as 3.0 or 2.7 is not accepted as an Int64 and goes through double. 3.0
            // then gives 3 silently, while 2.7 is cut towards zero to 2 with a warning.
            if (value.TryGetInt64(out long whole)) number = whole;
            else
            {
                double d = value.GetDouble();
                // A literal too large for a double, such as 1e400, is read as infinity and has no
                // usable whole part.
                if (!double.IsFinite(d))
                {
                    Warn(path, $"{Clip(value.GetRawText())} is out of range; {fallback} is used");
                    return Math.Clamp(fallback, min, max);
                }
                number = (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
                if (d != Math.Truncate(d)) Warn(path, $"{Clip(value.GetRawText())} is not whole; {number} is used");
            }
            if (number < min)
            {
                if (!quietBelow) Warn(path, $"{number} is below {min}; {min} is used");
                return min;
            }
            if (number > max)
            {
                Warn(path, $"{number} is above {max}; {max} is used");
                return max;
            }
            // The cast loses nothing: number now lies between min and max, which are both int.
            return (int)number;
        }

        /// <summary>
        /// Returns the packed number unchanged when IsValidDate accepts it. A missing key, another
        /// kind or an impossible date all end as NotSet, each with a warning.
        /// </summary>
        public long Date(Obj obj, string key)
        {
            if (!Take(obj, key, out var value)) return SavedDateTime.NotSet;
            string path = Join(obj.Path, key);
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long packed))
            {
                if (IsValidDate(packed)) return packed;
                Warn(path, $"{packed} is not a date; it is cleared");
                return SavedDateTime.NotSet;
            }
            Warn(path, $"is {Describe(value.ValueKind)}, not a date; it is cleared");
            return SavedDateTime.NotSet;
        }

        /// <summary>
        /// A JSON null reads as an empty string without a warning; other wrong kinds are reported.
        /// Callers therefore test for an empty result, not for null.
        /// </summary>
        public string String(Obj obj, string key, bool warnMissing = true)
        {
            if (!Take(obj, key, out var value, warnMissing)) return "";
            if (value.ValueKind == JsonValueKind.String) return value.GetString() ?? "";
            if (value.ValueKind != JsonValueKind.Null) Warn(Join(obj.Path, key), $"is {Describe(value.ValueKind)}, not a string; it is cleared");
            return "";
        }

        public string LocationName(Obj obj, string key)
        {
            var name = String(obj, key);
            // An empty name means no location and passes here, although IsKnownLocation refuses
            // it.
            if (name.Length == 0 || limits.IsKnownLocation(name)) return name;
            Warn(Join(obj.Path, key), $"\"{Clip(name)}\" is not a location; it is cleared");
            return "";
        }

        public bool Bool(Obj obj, string key)
        {
            if (!Take(obj, key, out var value)) return false;
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            Warn(Join(obj.Path, key), $"is {Describe(value.ValueKind)}, not true or false; false is used");
            return false;
        }

        /// <summary>A finite float within the coordinate bound, or null.</summary>
        private float? Float(Obj obj, string key)
        {
            // A missing coordinate is 0 and keeps the vehicle, but one that is present and
            // unusable returns null, on which ReadVehicle drops the whole record.
            if (!Take(obj, key, out var value)) return 0f;
            if (value.ValueKind != JsonValueKind.Number) return null;
            double d = value.GetDouble();
            if (!double.IsFinite(d) || Math.Abs(d) > limits.MaxCoordinate) return null;
            return (float)d;
        }

        /// <summary>The objects of a list (others dropped with a warning), at most <paramref name="cap"/> of them.</summary>
        private List<Obj> Objects(Obj obj, string key, int cap)
        {
            var list = new List<Obj>();
            string path = Join(obj.Path, key);
            // A missing or null list is empty without a warning; Maps reports its own missing key.
            if (!obj.Keys.TryGetValue(key, out var value) || value.ValueKind == JsonValueKind.Null) return list;
            if (value.ValueKind != JsonValueKind.Array)
            {
                Warn(path, $"is {Describe(value.ValueKind)}, not a list; it is read as empty");
                return list;
            }
            int index = 0, dropped = 0;
            foreach (var item in value.EnumerateArray())
            {
                // The index advances for skipped items too, so a path matches the position in the
                // file. With a cap of 2, the list [null, {}, 5, {}, {}] keeps items 1 and 3, warns
                // about item 2 and counts item 4 as dropped.
                string itemPath = $"{path}[{index++}]";
                if (item.ValueKind == JsonValueKind.Null) continue;
                if (item.ValueKind != JsonValueKind.Object)
                {
                    Warn(itemPath, $"is {Describe(item.ValueKind)}, not a record; it is dropped");
                    continue;
                }
                if (list.Count >= cap) { dropped++; continue; }
                list.Add(Keys(item, itemPath));
            }
            if (dropped > 0) Warn(path, $"holds {dropped} records more than the {cap} the game can have; they are dropped");
            return list;
        }

        /// <summary>
        /// Builds the locations in file order, keeping the first usable record of a name. The name
        /// is checked before anything else, so the vehicles and parts of a rejected record are not
        /// read.
        /// </summary>
        public List<MapToken> Maps(Obj root)
        {
            if (!root.Keys.ContainsKey("Maps")) Warn("Maps", "is missing; the default is used");
            var maps = new List<MapToken>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // A bound on the records read, so a huge file cannot cost minutes; unknown names are dropped below.
            foreach (var m in Objects(root, "Maps", limits.MaxLocations * 4))
            {
                string name = String(m, "MapName");
                if (!limits.IsKnownLocation(name))
                {
                    Warn(m.Path, $"names the location \"{Clip(name)}\", which the game does not have; it is dropped");
                    continue;
                }
                if (!seen.Add(name))
                {
                    Warn(m.Path, $"is a second record of \"{Clip(name)}\"; it is dropped");
                    continue;
                }
                // Matters mainly when KnownLocations is null and differing names could go on past
                // the default of 64. With a known set, refusing unknown and repeated names already
                // holds the count down.
                if (maps.Count >= limits.MaxLocations) { Warn(m.Path, "is one location too many; it is dropped"); continue; }
                var map = new MapToken
                {
                    MapName = name,
                    LocationLevel = Int(m, "LocationLevel", 1, 1, limits.MaxLocationLevel),
                    CarsLevel = Int(m, "CarsLevel", 1, 1, limits.MaxCarsLevel),
                    MaxStars = Int(m, "MaxStars", 0, 0, limits.MaxStars),
                };
                // Set after the initializer because its bound is the clamped MaxStars. With a
                // limit of 5, a record with 9 stars and 7 collected ends as 5 and 5.
                map.AchievementsCollected = Int(m, "AchievementsCollected", 0, 0, map.MaxStars);
                map.IsEverOpenedByPlayer = Bool(m, "IsEverOpenedByPlayer");
                foreach (var v in Objects(m, "Vehicles", limits.MaxVehiclesPerLocation))
                {
                    var vehicle = new VehicleToken();
                    if (ReadVehicle(v, vehicle)) map.Vehicles.Add(vehicle);
                }
                // Created anew for each location, so an identifier must be unique within its
                // location but may appear again in another.
                var megaIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var v in Objects(m, "MegaVehicles", limits.MaxMegaVehiclesPerLocation))
                {
                    var vehicle = new MegaVehicleToken { VehicleUniqId = String(v, "VehicleUniqId") };
                    if (vehicle.VehicleUniqId.Length == 0 || !megaIds.Add(vehicle.VehicleUniqId))
                    {
                        Warn(v.Path, "has no identifier or a doubled one; it is dropped");
                        continue;
                    }
                    if (ReadVehicle(v, vehicle)) map.MegaVehicles.Add(vehicle);
                }
                var partIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in Objects(m, "MegaVehiclesParts", limits.MaxMegaVehiclesPerLocation))
                {
                    var parts = new MegaVehiclePartsToken { MegaVehicleUniqId = String(p, "MegaVehicleUniqId") };
                    if (parts.MegaVehicleUniqId.Length == 0 || !partIds.Add(parts.MegaVehicleUniqId))
                    {
                        Warn(p.Path, "has no identifier or a doubled one; it is dropped");
                        continue;
                    }
                    parts.CollectedParts = Int(p, "CollectedParts", 0, 0, limits.MaxCollectedParts);
                    // Runs from -1 to one below the record cap, which is -1 to 31 with the default
                    // of 32.
                    parts.Order = Int(p, "Order", 0, -1, limits.MaxMegaVehiclesPerLocation - 1);
                    parts.IsUnlocked = Bool(p, "IsUnlocked");
                    parts.IsCollected = Bool(p, "IsCollected");
                    map.MegaVehiclesParts.Add(parts);
                }
                maps.Add(map);
            }
            // May be empty, when the file has no usable location, but is never null.
            return maps;
        }

        // A vehicle with an impossible position cannot be put back on the track: the spawner makes a new one.
        private bool ReadVehicle(Obj v, VehicleToken vehicle)
        {
            // All four values are read before the test, so each missing one gets its own warning.
            // The caller creates the object, which lets plain and mega vehicles share this method;
            // on false it is left unfilled and must not be added.
            var x = Float(v, "PositionX");
            var y = Float(v, "PositionY");
            var z = Float(v, "PositionZ");
            var r = Float(v, "RotationY");
            if (x == null || y == null || z == null || r == null)
            {
                Warn(v.Path, "has a position or heading that is not a finite number in range; it is dropped");
                return false;
            }
            vehicle.PositionX = x.Value;
            vehicle.PositionY = y.Value;
            vehicle.PositionZ = z.Value;
            vehicle.RotationY = r.Value;
            vehicle.NextWaypointIndex = Int(v, "NextWaypointIndex", 0, 0, 1_000_000);
            vehicle.IsOnStartingPath = Bool(v, "IsOnStartingPath");
            return true;
        }
    }

    /// <summary>
    /// A JSON object after Keys has indexed it, together with its place in the file. The path
    /// serves only the warnings.
    /// </summary>
    private readonly record struct Obj(Dictionary<string, JsonElement> Keys, string Path);

    /// <summary>
    /// Keeps a warning short however long the file's text is: 41 characters or more become the
    /// first 40 and an ellipsis.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
