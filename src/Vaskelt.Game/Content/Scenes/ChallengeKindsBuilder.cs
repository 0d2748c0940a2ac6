using Sources.Game;
using Vaskelt.Engine.Scenes;

namespace Content.Scenes;

/// <summary>
/// The four challenge kinds with their values. Times and goals are tuned so that a player who only taps
/// and upgrades wins each kind on each location often but not always (see the challenge bench).
/// </summary>
public static class ChallengeKindsBuilder
{
    public static void Build(ChallengesController controller, SpriteManager sprites)
    {
        var root = controller.SceneObject;
        T Add<T>(string name) where T : AChallenge, new()
        {
            var kind = root.CreateChild(name).AddComponent<T>();
            string type = kind.challengeType.ToString();
            kind._challengeName = "Challenge_" + (kind.challengeType == ChallengeType.Bomb ? "Boom" : type) + "_Name";
            kind._challengeDescription = "Challenge_" + (kind.challengeType == ChallengeType.Bomb ? "Boom" : type) + "_Desc";
            kind._challengeImage = sprites.GetSpriteById("challenge_" + type);
            controller.Challenges.Add(kind);
            return kind;
        }
        Add<ZombieChallenge>("ZombieChallenge");
        Add<RaceChallenge>("RaceChallenge");
        Add<BoomChallenge>("BoomChallenge");
        var towers = Add<HardTargetChallenge>("HardTargetChallenge");
        // With no tower in range the weapons leave the cars alone: the towers are the threat.
        towers.ignoreVehiclesDuringChallenge = true;
    }
}
