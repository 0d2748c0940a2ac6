namespace Sources.AI;

// The mega-vehicle models by name, so that a vehicle is also of its model's type. What each model is
// (pool, looks, editor values) is its row of the model table.

public sealed class DozerBlade : MegaVehicle;

public sealed class BombMiner : MegaVehicle;

public sealed class MachineGunner : MegaVehicle;

public sealed class Chainsaw : MegaVehicle;

public sealed class RocketGunner : MegaVehicle;

public sealed class Shocker : MegaVehicle;

public sealed class Catapult : MegaVehicle;

public sealed class BlasterGunner : MegaVehicle;

public sealed class Pyromaniac : MegaVehicle;
