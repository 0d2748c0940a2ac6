namespace Sources.AI;

// The ordinary models by name, so that a vehicle is also of its model's type. What each model is (pool,
// looks, editor values) is its row of the model table.

public sealed class Buggy : Vehicle;

public sealed class Car : Vehicle;

public sealed class SUV : Vehicle;

public sealed class Musclecar : Vehicle;

public sealed class Bolide : Vehicle;

public sealed class Mooncar : Vehicle;

public sealed class Tank : Vehicle;

public sealed class Dino : Vehicle;
