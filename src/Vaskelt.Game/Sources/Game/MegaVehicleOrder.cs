namespace Sources.Game;

/// <summary>Rank of a mega-vehicle within its location; a location holds one of each.</summary>
public enum MegaVehicleOrder
{
    Undefined = -1,
    White = 0,
    Green = 1,
    Gold = 2,
}
