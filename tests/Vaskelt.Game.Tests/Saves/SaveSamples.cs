/*
 * Holds one complete save as a constant text that other tests load, edit or compare with.
 */
namespace Vaskelt.Game.Tests.Saves;

/// <summary>
/// The sample is built to reach awkward cases: money of 30 digits, beyond a 64-bit integer, a
/// location name outside ASCII, and one location with filled lists beside one with empty lists.
/// Tests refer to its values and positions, so a change here has to be followed there.
/// </summary>
public static class SaveSamples
{
    // Every key, in file order, as the game writes it.
    public const string Full =
        """{"Money":"123456789012345678901234567890","Experience":7,"Level":4,"CarBoxes":2,"Maps":[{"MapName":"Desert","LocationLevel":12,"CarsLevel":3,"MaxStars":2,"AchievementsCollected":1,"IsEverOpenedByPlayer":true,"Vehicles":[{"NextWaypointIndex":5,"IsOnStartingPath":false,"PositionX":1.5,"PositionY":-0.25,"PositionZ":300.125,"RotationY":90}],"MegaVehicles":[{"NextWaypointIndex":2,"IsOnStartingPath":true,"PositionX":0,"PositionY":0.5,"PositionZ":-7.75,"RotationY":180.5,"VehicleUniqId":"DozerBlade"}],"MegaVehiclesParts":[{"MegaVehicleUniqId":"DozerBlade","CollectedParts":3,"Order":0,"IsUnlocked":false,"IsCollected":false}]},{"MapName":"Луна","LocationLevel":1,"CarsLevel":1,"MaxStars":0,"AchievementsCollected":0,"IsEverOpenedByPlayer":false,"Vehicles":[],"MegaVehicles":[],"MegaVehiclesParts":[]}],"OfflineModeStartTime":-8584343380854775808,"ChallengeAvailabilityEndTime":0,"ChallengeActiveEndTime":-8584343200854775808,"ChallengeCooldownEndTime":0,"LocationForChallengeName":"Desert","LastPlayedChallenge":2,"RateUsAvailTime":-8584343020854775808,"LastOpenedLocation":"Луна"}""";
}
