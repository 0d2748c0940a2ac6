using Sources.AI;

namespace Sources.Game;

/// <summary>One mega-vehicle that can be built in a location, as the location's data describes it.</summary>
public class MegaVehicleLocationInfo
{
    /// <summary>Localisation term of the display name.</summary>
    public string MegaVehicleName = "";

    /// <summary>Unique across all locations.</summary>
    public string MegaVehicleUniqId = "";

    /// <summary>Identifiers the vehicle had before, still found in older saves.</summary>
    public List<string> FormerUniqIds = [];

    public MegaVehicleType VehicleType;

    /// <summary>Name of the picture shown in the collection and box windows.</summary>
    public string MegaVehicleSprite = "";

    public int PartsToUnlock;
    public MegaVehicleOrder Order = MegaVehicleOrder.Undefined;

    /// <summary>Finish-reward multiplier once the vehicle is collected.</summary>
    public double CollectCoefficient = 1;
}
