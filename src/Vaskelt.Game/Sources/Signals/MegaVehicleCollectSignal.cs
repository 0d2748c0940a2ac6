/*
 * Pairs a location name with a vehicle id, both kept exactly as passed.
 */
namespace Sources.Signals;

/// <summary>The player collected a completed mega-vehicle.</summary>
public sealed class MegaVehicleCollectSignal
{
    /// <summary>
    /// Stays writable after construction.
    /// </summary>
    public string LocationName;
    public string VehicleUniqId;

    public MegaVehicleCollectSignal(string locationName, string vehicleUniqId)
    {
        LocationName = locationName;
        VehicleUniqId = vehicleUniqId;
    }
}
