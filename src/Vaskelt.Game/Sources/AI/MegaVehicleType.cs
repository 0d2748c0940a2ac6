namespace Sources.AI;

/// <summary>The mega-vehicle model; the names are also balance identifiers.</summary>
public enum MegaVehicleType
{
    Undefined = 0,
    DozerBlade = 1,
    BombMiner = 2,
    MachineGunner = 3,
    Chainsaw = 4,
    RocketGunner = 5,
    Shocker = 6,
    Catapult = 7,
    BlasterGunner = 8,
    Pyromaniac = 9,
}
