using System.Numerics;
using Sources.AI;
using Vaskelt.Engine.Rendering;

namespace Content.VehicleTemplates;

/// <summary>
/// The tuning and measurements of one vehicle model: what the scene editor would hold for its template.
/// The root of a vehicle stands on the ground; wheels hang from their mounts above it.
/// </summary>
public sealed class VehicleModelSettings
{
    public string Name = "";
    public bool IsMega;
    public bool IsMelee;

    public VehicleType Type;
    public MegaVehicleType MegaType;

    public int MotorizedWheels = 4;

    /// <summary>Base maximum speed in km/h of rim speed.</summary>
    public float MaxSpeed = 65f;
    public float MaxMagnitude = 35f;
    public float Torque = 2500f;
    public float Mass = 500f;
    public float MaxHp = 100f;
    public float Steering = 25f;

    /// <summary>Grip: the tyres pass on this many times their load at the curve's peak.</summary>
    public float ForwardStiffness = 3f;
    public float SidewaysStiffness = 5f;

    /// <summary>
    /// How close a node must come to count as reached. Wider than a car's lane drift on a 15 m bend, so a
    /// car that runs wide never circles a node it cannot reach.
    /// </summary>
    public float NodeReachAccuracy = 4f;

    /// <summary>How far ahead the driver looks for vehicles to steer round.</summary>
    public float ObstacleDetectionDistance = 5f;

    /// <summary>Suspension: travel at full extension, and the part the spring takes at rest.</summary>
    public const float SuspensionDistance = 0.3f;
    public const float RestTravel = 0.265f;

    private static VehicleModelSettings Car(VehicleType type, Action<VehicleModelSettings> tune)
    {
        var s = new VehicleModelSettings { Name = type.ToString(), Type = type };
        tune(s);
        return s;
    }

    public static VehicleModelSettings For(VehicleType type) => type switch
    {
        VehicleType.Undefined => throw new ArgumentOutOfRangeException(nameof(type), type, "No vehicle model."),
        VehicleType.SUV => Car(type, s => s.MaxHp = 130f),
        VehicleType.Tank => Car(type, s => { s.MaxHp = 200f; s.Mass = 650f; }),
        VehicleType.Dino => Car(type, s => s.MaxHp = 150f),
        _ when Enum.IsDefined(type) => Car(type, static _ => { }),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No vehicle model."),
    };

    public static VehicleModelSettings For(MegaVehicleType type)
    {
        if (type == MegaVehicleType.Undefined || !Enum.IsDefined(type))
            throw new ArgumentOutOfRangeException(nameof(type), type, "No mega-vehicle model.");
        // As fast as the cars: a faster mega-vehicle would keep running into the cars ahead of it.
        return new VehicleModelSettings
        {
            Name = type.ToString(),
            IsMega = true,
            MegaType = type,
            Mass = 700f,
            IsMelee = type is MegaVehicleType.DozerBlade or MegaVehicleType.Chainsaw,
        };
    }
}
