using System.Text.Json.Serialization;

namespace Sources.Game;

/// <summary>A stored mega-vehicle: the position keys of a vehicle, then which mega-vehicle it is.</summary>
public class MegaVehicleToken : VehicleToken
{
    // The serialiser puts a derived class's members first; the file has them after the vehicle's.
    [JsonPropertyOrder(1)]
    public string VehicleUniqId = "";
}
