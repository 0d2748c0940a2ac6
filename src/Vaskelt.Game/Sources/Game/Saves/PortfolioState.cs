using System.Globalization;
using System.Numerics;
using R3;

namespace Sources.Game.Saves;

/// <summary>
/// The player's progress in memory: what the save file holds, plus the offline copy that is never saved.
/// It knows nothing of files; <see cref="PortfolioSaveFile"/> reads and writes it.
/// </summary>
internal sealed class PortfolioState
{
    public readonly ReactiveProperty<BigInteger> Money = new(BigInteger.Zero);
    public readonly ReactiveProperty<int> Experience = new(0);
    public readonly ReactiveProperty<int> Level = new(0);
    public readonly ReactiveProperty<int> CarBoxes = new(0);
    public List<MapToken> Maps = [];
    public long OfflineModeStartTime;
    public long OfflineDuringRewardVideo;
    public long ChallengeAvailabilityEndTime;
    public long ChallengeActiveEndTime;
    public long ChallengeCooldownEndTime;
    public int LastPlayedChallenge;
    public string? LocationForChallengeName;
    public long RateUsAvailTime;
    public string? LastOpenedLocation;

    /// <summary>What a game without a save starts from. The rest keeps what it held.</summary>
    public void StartNewGame(BigInteger startMoney)
    {
        Maps = [];
        Money.Value = startMoney;
        Level.Value = 1;
    }

    /// <summary>Forgets the progress for a cleared save. The rating time and the offline copy stay.</summary>
    public void Clear(BigInteger startMoney)
    {
        Money.Value = startMoney;
        Level.Value = 1;
        CarBoxes.Value = 0;
        Experience.Value = 0;
        OfflineModeStartTime = 0;
        ChallengeAvailabilityEndTime = 0;
        ChallengeActiveEndTime = 0;
        ChallengeCooldownEndTime = 0;
        LocationForChallengeName = "";
        LastOpenedLocation = "";
        LastPlayedChallenge = -1;
    }

    /// <summary>Takes over what a save file held.</summary>
    public void Apply(SaveReader.Result result)
    {
        var token = result.Token;
        Money.Value = result.Money;
        Level.Value = token.Level;
        CarBoxes.Value = token.CarBoxes;
        Experience.Value = token.Experience;
        OfflineModeStartTime = token.OfflineModeStartTime;
        ChallengeAvailabilityEndTime = token.ChallengeAvailabilityEndTime;
        ChallengeActiveEndTime = token.ChallengeActiveEndTime;
        ChallengeCooldownEndTime = token.ChallengeCooldownEndTime;
        LastPlayedChallenge = token.LastPlayedChallenge;
        LocationForChallengeName = token.LocationForChallengeName;
        LastOpenedLocation = token.LastOpenedLocation;
        RateUsAvailTime = token.RateUsAvailTime;
        Maps = token.Maps;
    }

    /// <summary>The save record of this moment; it shares the location records with the state.</summary>
    public GameSaveToken ToToken() => new()
    {
        Money = Money.Value.ToString(CultureInfo.InvariantCulture),
        Experience = Experience.Value,
        Level = Level.Value,
        CarBoxes = CarBoxes.Value,
        Maps = Maps,
        OfflineModeStartTime = OfflineModeStartTime,
        ChallengeAvailabilityEndTime = ChallengeAvailabilityEndTime,
        ChallengeActiveEndTime = ChallengeActiveEndTime,
        ChallengeCooldownEndTime = ChallengeCooldownEndTime,
        LocationForChallengeName = LocationForChallengeName ?? "",
        LastPlayedChallenge = LastPlayedChallenge,
        RateUsAvailTime = RateUsAvailTime,
        LastOpenedLocation = LastOpenedLocation ?? "",
    };
}
