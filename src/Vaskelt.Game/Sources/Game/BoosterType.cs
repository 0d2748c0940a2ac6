namespace Sources.Game;

/// <summary>The timed boosters; the names are also balance identifiers.</summary>
public enum BoosterType
{
    Undefined = 0,
    Reward = 1,
    Speed = 2,
    Durability = 3,
    Cars = 4,
    Experience = 5,
    BoostTime = 6,
    DestroyReward = 7,
}
