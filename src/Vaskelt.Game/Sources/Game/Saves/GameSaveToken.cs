using System.Text.Json.Serialization;
using Sources.Game;

namespace Sources.Game.Saves;

/// <summary>
/// The save file's one object. Every key is written on save; <see cref="SaveReader"/> reads a file that lacks
/// some (an older build's) with defaults.
/// </summary>
public class GameSaveToken
{
    /// <summary>Decimal digits, "-" in front if negative.</summary>
    public string Money = "";
    public int Experience;
    public int Level;
    public int CarBoxes;
    public List<MapToken> Maps = [];
    public long OfflineModeStartTime;
    public long ChallengeAvailabilityEndTime;
    public long ChallengeActiveEndTime;
    public long ChallengeCooldownEndTime;
    public string LocationForChallengeName = "";
    public int LastPlayedChallenge;
    public long RateUsAvailTime;
    public string LastOpenedLocation = "";
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameSaveToken))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
