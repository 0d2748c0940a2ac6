namespace Sources.Game;

/// <summary>Keys of the special-offer balance rows.</summary>
public enum RewardOffersType
{
    Investment = 0,
    LevelUp = 1,
}
