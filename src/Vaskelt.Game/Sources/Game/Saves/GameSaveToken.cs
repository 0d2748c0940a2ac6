using System.Text.Json.Serialization;
using Sources.Game;

namespace Sources.Game.Saves;

/// <summary>
/// The save file's one object. Every key is written on save and required on load: a file without one
/// was not written by the game, and is set aside rather than half-read.
/// </summary>
public class GameSaveToken
{
    /// <summary>Decimal digits, "-" in front if negative.</summary>
    [JsonRequired] public string Money = "";
    [JsonRequired] public int Experience;
    [JsonRequired] public int Level;
    [JsonRequired] public int CarBoxes;
    [JsonRequired] public List<MapToken> Maps = [];
    [JsonRequired] public long OfflineModeStartTime;
    [JsonRequired] public long ChallengeAvailabilityEndTime;
    [JsonRequired] public long ChallengeActiveEndTime;
    [JsonRequired] public long ChallengeCooldownEndTime;
    [JsonRequired] public string LocationForChallengeName = "";
    [JsonRequired] public int LastPlayedChallenge;
    [JsonRequired] public long RateUsAvailTime;
    [JsonRequired] public string LastOpenedLocation = "";
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(GameSaveToken))]
internal sealed partial class SaveJsonContext : JsonSerializerContext;
