namespace Sources.Integrations;

/// <summary>
/// Attribution event tokens, issued by the attribution account and kept in assets/config/adjust_tokens.json
/// so that a new account needs no code change. One field per event.
/// </summary>
public sealed class AdjustTokens
{
    public const string FileName = "adjust_tokens.json";

    /// <summary>Levels that have an attribution event of their own.</summary>
    public static readonly int[] TrackedLevels = [2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100];

    /// <summary>Mega-vehicle identifiers with an attribution event, in the order of the Megacar_ fields.</summary>
    public static readonly string[] TrackedMegaVehicles =
    [
        "loc1_mega_car_1", "loc1_mega_car_2", "loc1_mega_car_3",
        "loc2_mega_car_1", "loc2_mega_car_2", "loc2_mega_car_3",
        "loc3_mega_car_1", "loc3_mega_car_2", "loc4_mega_car_1",
    ];

    public string RewardedStart = "";
    public string RewardedSuccess = "";

    public string LevelReached_2 = "";
    public string LevelReached_3 = "";
    public string LevelReached_4 = "";
    public string LevelReached_5 = "";
    public string LevelReached_6 = "";
    public string LevelReached_7 = "";
    public string LevelReached_8 = "";
    public string LevelReached_9 = "";
    public string LevelReached_10 = "";
    public string LevelReached_15 = "";
    public string LevelReached_20 = "";
    public string LevelReached_25 = "";
    public string LevelReached_30 = "";
    public string LevelReached_40 = "";
    public string LevelReached_50 = "";
    public string LevelReached_60 = "";
    public string LevelReached_70 = "";
    public string LevelReached_80 = "";
    public string LevelReached_90 = "";
    public string LevelReached_100 = "";

    public string Megacar_1_1 = "";
    public string Megacar_1_2 = "";
    public string Megacar_1_3 = "";
    public string Megacar_2_1 = "";
    public string Megacar_2_2 = "";
    public string Megacar_2_3 = "";
    public string Megacar_3_1 = "";
    public string Megacar_3_2 = "";
    public string Megacar_4_1 = "";

    /// <summary>The field name and token of the level's event, or null when the level has none.</summary>
    public (string Field, string Token)? ForLevel(int level) => level switch
    {
        2 => ("LevelReached_2", LevelReached_2),
        3 => ("LevelReached_3", LevelReached_3),
        4 => ("LevelReached_4", LevelReached_4),
        5 => ("LevelReached_5", LevelReached_5),
        6 => ("LevelReached_6", LevelReached_6),
        7 => ("LevelReached_7", LevelReached_7),
        8 => ("LevelReached_8", LevelReached_8),
        9 => ("LevelReached_9", LevelReached_9),
        10 => ("LevelReached_10", LevelReached_10),
        15 => ("LevelReached_15", LevelReached_15),
        20 => ("LevelReached_20", LevelReached_20),
        25 => ("LevelReached_25", LevelReached_25),
        30 => ("LevelReached_30", LevelReached_30),
        40 => ("LevelReached_40", LevelReached_40),
        50 => ("LevelReached_50", LevelReached_50),
        60 => ("LevelReached_60", LevelReached_60),
        70 => ("LevelReached_70", LevelReached_70),
        80 => ("LevelReached_80", LevelReached_80),
        90 => ("LevelReached_90", LevelReached_90),
        100 => ("LevelReached_100", LevelReached_100),
        _ => null,
    };

    /// <summary>The field name and token of a collected mega-vehicle's event, or null for any other identifier.</summary>
    public (string Field, string Token)? ForMegaVehicle(string megaVehicleId) => megaVehicleId switch
    {
        "loc1_mega_car_1" => ("Megacar_1_1", Megacar_1_1),
        "loc1_mega_car_2" => ("Megacar_1_2", Megacar_1_2),
        "loc1_mega_car_3" => ("Megacar_1_3", Megacar_1_3),
        "loc2_mega_car_1" => ("Megacar_2_1", Megacar_2_1),
        "loc2_mega_car_2" => ("Megacar_2_2", Megacar_2_2),
        "loc2_mega_car_3" => ("Megacar_2_3", Megacar_2_3),
        "loc3_mega_car_1" => ("Megacar_3_1", Megacar_3_1),
        "loc3_mega_car_2" => ("Megacar_3_2", Megacar_3_2),
        "loc4_mega_car_1" => ("Megacar_4_1", Megacar_4_1),
        _ => null,
    };

    /// <summary>Every field with its token, for checking the settings file.</summary>
    public IEnumerable<(string Field, string Token)> All()
    {
        yield return (nameof(RewardedStart), RewardedStart);
        yield return (nameof(RewardedSuccess), RewardedSuccess);
        foreach (var level in TrackedLevels) yield return ForLevel(level)!.Value;
        foreach (var id in TrackedMegaVehicles) yield return ForMegaVehicle(id)!.Value;
    }

    /// <summary>A token is six characters, lower-case letters and digits.</summary>
    public static bool IsWellFormed(string token) =>
        token.Length == 6 && token.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    /// <summary>Fields whose token is missing or malformed.</summary>
    public List<string> Problems() => All().Where(t => !IsWellFormed(t.Token)).Select(t => t.Field).ToList();
}
