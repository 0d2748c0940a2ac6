// Collaborators of the driving code that other work is building; only the members driving calls.
using Vaskelt.Engine.Scenes;

namespace Sources.AI
{
    /// <summary>Switches a mega-vehicle's weapons on and off.</summary>
    public sealed class WeaponAI : Component
    {
        public bool IsSuspended { get; private set; } = true;

        public void SetSuspended(bool flag) => IsSuspended = flag;
    }
}

/// <summary>Anything that weapons, bombs and towers can damage.</summary>
public interface ITarget
{
    void TargetTakeDamage(float value);
    Transform GetTargetTransform();
    bool IsTargetAlive();
    bool IsTargetInvulnerable();
}

/// <summary>A blade or saw that damages what it touches.</summary>
public sealed class MeleeWeapon : Component
{
    public float _onCollisionDamage;
    public float _onCollisionForce;

    public float GetCollisionDamage() => _onCollisionDamage;

    public void ApplyCollisionVisualEffect() => Vaskelt.Engine.Logging.Log.Info("Booooom!!!!!!");

    public void ApplyCollisionPhysicsEffect(Vaskelt.Engine.Physics.Rigidbody body) =>
        body.AddForce(new System.Numerics.Vector3(0f, 0f, 1f) * (_onCollisionForce * body.Mass));
}

/// <summary>A zombie of the zombie challenge; vehicles that run into one take no damage.</summary>
public sealed class Zombie : Component;

