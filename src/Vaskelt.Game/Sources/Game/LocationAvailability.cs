namespace Sources.Game;

/// <summary>How a location stands for the player, as the location buttons show it.</summary>
public enum LocationAvailability
{
    /// <summary>Opened before: the player can switch to it at any time.</summary>
    Opened = 0,

    /// <summary>Not opened and the player's level is below the location's opening level.</summary>
    Locked = 1,

    /// <summary>Not opened, the level is reached: it can be bought for its price.</summary>
    AvailableForPurchase = 2,
}
