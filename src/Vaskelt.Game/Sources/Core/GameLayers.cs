using Vaskelt.Engine.Scenes;

namespace Sources.Core;

/// <summary>The physics and query layers of the game.</summary>
public static class GameLayers
{
    public const int Terrain = 8;
    public const int Vehicles = 9;
    public const int MegaVehicles = 10;
    public const int Zombie = 11;
    public const int Tower = 12;
    public const int Locator = 13;

    public static void Define()
    {
        Layers.Define(Terrain, "Terrain");
        Layers.Define(Vehicles, "Vehicles");
        Layers.Define(MegaVehicles, "MegaVehicles");
        Layers.Define(Zombie, "Zombie");
        Layers.Define(Tower, "Tower");
        Layers.Define(Locator, "Locator");
    }
}
