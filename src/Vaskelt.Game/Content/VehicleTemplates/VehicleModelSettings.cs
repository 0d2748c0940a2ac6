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

    /// <summary>Body box: full size, and the height of its centre above the ground.</summary>
    public Vector3 BodySize = new(1.7f, 0.8f, 3.4f);
    public float BodyCenterHeight = 0.75f;

    public float WheelRadius = 0.45f;
    public float TrackWidth = 1.6f;
    public float WheelBase = 2.3f;
    public int MotorizedWheels = 4;

    /// <summary>Base maximum speed in km/h of rim speed.</summary>
    public float MaxSpeed = 50f;
    public float MaxMagnitude = 35f;
    public float Torque = 2500f;
    public float Mass = 500f;
    public float MaxHp = 100f;
    public float Steering = 25f;

    /// <summary>Grip: the tyres pass on this many times their load at the curve's peak.</summary>
    public float ForwardStiffness = 3f;
    public float SidewaysStiffness = 5f;

    public Color[] BodyColors = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.9f), new(0.95f, 0.8f, 0.15f), new(0.25f, 0.75f, 0.35f)];

    /// <summary>Mount heights: a wheel at rest hangs this far above the ground.</summary>
    public const float SuspensionDistance = 0.3f;
    public const float RestTravel = 0.265f;

    public float WheelMountHeight => WheelRadius + RestTravel;

    /// <summary>Front left, front right, rear left, rear right: the steered wheels first, as the driver expects.</summary>
    public Vector3 WheelPosition(int i)
    {
        float x = (i % 2 == 0 ? -0.5f : 0.5f) * TrackWidth;
        float z = (i < 2 ? 0.5f : -0.5f) * WheelBase;
        return new Vector3(x, WheelMountHeight, z);
    }

    private static VehicleModelSettings Car(string name, Action<VehicleModelSettings> tune)
    {
        var s = new VehicleModelSettings { Name = name };
        tune(s);
        return s;
    }

    public static VehicleModelSettings For(VehicleType type) => type switch
    {
        VehicleType.Buggy => Car("Buggy", s => { s.BodySize = new(1.6f, 0.7f, 3.0f); s.WheelRadius = 0.5f; s.TrackWidth = 1.8f; s.WheelBase = 2.2f; }),
        VehicleType.Car => Car("Car", s => { s.BodySize = new(1.7f, 0.8f, 3.6f); s.WheelRadius = 0.4f; }),
        VehicleType.SUV => Car("SUV", s => { s.BodySize = new(1.8f, 1.1f, 3.6f); s.BodyCenterHeight = 0.95f; s.WheelRadius = 0.5f; s.MaxHp = 130f; }),
        VehicleType.Musclecar => Car("Musclecar", s => { s.BodySize = new(1.8f, 0.7f, 3.7f); s.WheelRadius = 0.42f; s.WheelBase = 2.5f; }),
        VehicleType.Bolide => Car("Bolide", s => { s.BodySize = new(1.6f, 0.8f, 3.7f); s.BodyCenterHeight = 0.7f; s.WheelRadius = 0.38f; s.TrackWidth = 1.7f; s.WheelBase = 2.6f; }),
        VehicleType.Mooncar => Car("Mooncar", s => { s.BodySize = new(1.7f, 0.7f, 3.0f); s.WheelRadius = 0.5f; s.TrackWidth = 1.9f; s.WheelBase = 2.2f; }),
        VehicleType.Tank => Car("Tank", s => { s.BodySize = new(1.9f, 1.0f, 3.7f); s.BodyCenterHeight = 0.85f; s.WheelRadius = 0.45f; s.TrackWidth = 1.7f; s.WheelBase = 2.6f; s.MaxHp = 200f; s.Mass = 650f; }),
        VehicleType.Dino => Car("Dino", s => { s.BodySize = new(1.4f, 1.2f, 3.4f); s.BodyCenterHeight = 1.0f; s.WheelRadius = 0.45f; s.TrackWidth = 1.4f; s.MaxHp = 150f; }),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No vehicle model."),
    };

    public static VehicleModelSettings For(MegaVehicleType type)
    {
        var s = new VehicleModelSettings
        {
            Name = type.ToString(),
            IsMega = true,
            BodySize = new Vector3(1.9f, 1.0f, 3.7f),
            BodyCenterHeight = 0.85f,
            WheelRadius = 0.5f,
            TrackWidth = 1.8f,
            WheelBase = 2.5f,
            Mass = 700f,
            MaxSpeed = 65f,
            BodyColors = [new(0.35f, 0.35f, 0.38f), new(0.55f, 0.5f, 0.3f), new(0.3f, 0.4f, 0.3f)],
        };
        s.IsMelee = type is MegaVehicleType.DozerBlade or MegaVehicleType.Chainsaw;
        if (type == MegaVehicleType.DozerBlade) s.BodySize = new Vector3(2.0f, 1.1f, 3.5f);
        return s;
    }
}
