/// <summary>An armed vehicle built from parts; it races in its location once unlocked.</summary>
public abstract class MegaVehicle : BaseVehicle
{
    /// <summary>Identifier of the collected mega-vehicle this one is.</summary>
    public string VehicleUniqId = "";
}
