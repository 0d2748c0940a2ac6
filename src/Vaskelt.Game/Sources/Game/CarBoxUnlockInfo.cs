using Sources.Game.Saves;

namespace Sources.Game;

/// <summary>One line of a box result: how many parts of one mega-vehicle the box gave, and what they paid.</summary>
public sealed class CarBoxUnlockInfo
{
    public int detailsObtained;

    /// <summary>Money paid for parts of an already unlocked vehicle, as display text.</summary>
    public string moneyForDetails = "";

    /// <summary>This box completed the vehicle.</summary>
    public bool carJustUnlocked;

    /// <summary>The vehicle's part record; none for a draw that found no part.</summary>
    public MegaVehiclePartsToken? VehicleToken;

    /// <summary>The vehicle as its location describes it; none for a draw that found no part.</summary>
    public MegaVehicleLocationInfo? LocationInfo;
}
