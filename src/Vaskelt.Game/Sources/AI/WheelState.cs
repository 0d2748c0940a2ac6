namespace Sources.AI;

/// <summary>Whether the driver gives a wheel torque.</summary>
public enum WheelState
{
    Powered = 0,
    Braking = 1,
    Free = 2,
}
