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
    /// <summary>Hit points: a car survives seven or so knocks at the most fragile location.</summary>
    public float MaxHp = 200f;
    public float Steering = 25f;

    /// <summary>Grip: the tyres pass on this many times their load at the curve's peak.</summary>
    public float ForwardStiffness = 3f;

    /// <summary>
    /// Sideways grip, high enough that a car holds its line through the corners at twice its base speed (the
    /// Speed booster) with a neighbour a car length away: at 15 the cars drifted wide into each other from a
    /// speed factor of 1.3 on, and one knock set off a pile-up in the pack.
    /// </summary>
    public float SidewaysStiffness = 50f;

    /// <summary>
    /// How close a node must come to count as reached: most of the 10 m road's width, so a car knocked or
    /// squeezed to the road's edge still counts its node instead of turning back through the traffic for it.
    /// </summary>
    public float NodeReachAccuracy = 7f;

    /// <summary>
    /// How far ahead the driver looks for vehicles to steer round: only a car it is about to touch. Twenty
    /// cars on a lap run about 10 m apart, and a longer look sends every follower swerving out beside the car
    /// it follows, where the next corner knocks the two together.
    /// </summary>
    public float ObstacleDetectionDistance = 1f;

    /// <summary>Share of the steer angle a car beside pushes the driver away by; enough to keep two cars from drifting together.</summary>
    public float SideIntervalAvoidingRatio = 0.4f;

    /// <summary>Suspension: travel at full extension, and the part the spring takes at rest.</summary>
    public const float SuspensionDistance = 0.3f;
    public const float RestTravel = 0.265f;

    /// <summary>The settings of a model: the defaults, a mega-vehicle's shared values, then the row's own.</summary>
    internal static VehicleModelSettings For(VehicleModelRow row)
    {
        var s = new VehicleModelSettings { Name = row.Name, IsMega = row.IsMega, Type = row.Type, MegaType = row.MegaType };
        if (row.IsMega) VehicleModelTable.MegaDefaults(s);
        row.Tune?.Invoke(s);
        return s;
    }

    public static VehicleModelSettings For(VehicleType type) => For(VehicleModelTable.Of(type));

    public static VehicleModelSettings For(MegaVehicleType type) => For(VehicleModelTable.Of(type));
}
