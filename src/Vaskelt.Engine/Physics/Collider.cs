using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Physics;

/// <summary>Base of every collider; the concrete shapes and the physics world live beside it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
