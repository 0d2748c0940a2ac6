using System.Numerics;

namespace Vaskelt.Engine.Physics;

/// <summary>What a ray or a swept sphere hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing back along the query.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
