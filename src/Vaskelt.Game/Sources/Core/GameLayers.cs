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

    /// <summary>Weapon volumes and projectiles: they find vehicles but never touch the ground or each other.</summary>
    public const int Weapons = 14;

    public static void Define()
    {
        Layers.Define(Terrain, "Terrain");
        Layers.Define(Vehicles, "Vehicles");
        Layers.Define(MegaVehicles, "MegaVehicles");
        Layers.Define(Zombie, "Zombie");
        Layers.Define(Tower, "Tower");
        Layers.Define(Locator, "Locator");
        Layers.Define(Weapons, "Weapons");
    }

    /// <summary>Which layers never touch: weapon volumes and projectiles pass through the ground, the mega-vehicles and each other.</summary>
    public static void SetUpCollisions(Vaskelt.Engine.Physics.PhysicsWorld physics)
    {
        physics.IgnoreLayerCollision(Weapons, Terrain);
        physics.IgnoreLayerCollision(Weapons, MegaVehicles);
        physics.IgnoreLayerCollision(Weapons, Weapons);
    }
}
