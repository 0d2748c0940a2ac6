using System.Numerics;
using Vaskelt.Engine.Scenes;

namespace Sources.AI;

/// <summary>A waypoint of a track, with the speed changes a vehicle takes over when it gets here.</summary>
public sealed class Node : Component
{
    /// <summary>Maximum speed factor taken over at this node by a vehicle running at 1.8 times its base speed or more.</summary>
    public float AfterNodeMaxSpeed = 1f;

    /// <summary>Torque factor taken over under the same condition.</summary>
    public float AfterNodeTorque = 1f;

    /// <summary>Factor of maximum speed and torque for a vehicle arriving at 2.5 times its base speed or more.</summary>
    public float OnHighSpeedModifier = 0.6f;

    /// <summary>Part of the lead-in from the spawn point instead of the main loop.</summary>
    public bool IsStartingNode;

    public Vector3 Position => Transform.Position;
}
