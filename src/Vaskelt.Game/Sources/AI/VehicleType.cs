namespace Sources.AI;

/// <summary>The ordinary vehicle model of a location; the names are also balance identifiers.</summary>
public enum VehicleType
{
    Undefined = 0,
    Buggy = 1,
    Car = 2,
    SUV = 3,
    Musclecar = 4,
    Bolide = 5,
    Mooncar = 6,
    Tank = 7,
    Dino = 8,
}
