namespace Sources.Game.Saves;

/// <summary>Part progress of one mega-vehicle of a location.</summary>
public class MegaVehiclePartsToken
{
    public string MegaVehicleUniqId = "";
    public int CollectedParts;

    /// <summary>Position of the mega-vehicle in its location's list.</summary>
    public int Order;

    /// <summary>Enough parts are collected.</summary>
    public bool IsUnlocked;

    /// <summary>The player has collected the finished mega-vehicle.</summary>
    public bool IsCollected;
}
