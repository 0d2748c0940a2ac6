using System.Numerics;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

/// <summary>
/// A pooled projectile that explodes: damage and a physics blast to every vehicle and zombie inside its
/// radius (towers take the damage only), then back to its pool. A target is hit once per collider inside.
/// </summary>
public abstract class BaseBomb : Component, ISpawnable
{
    public const int TargetsBufferSize = 20;

    /// <summary>Called with the projectile at the start of every explosion; cleared when it goes back to its pool.</summary>
    public readonly List<Action<BaseBomb>> OnDetonation = [];

    public float _explosionRadius = 4f;
    public float _explosionForce = 10f;
    public float _upwardsModifier = 2f;
    public float _damage = 50f;
    public int _targetsLayerMask;

    // Kept from spawn to spawn and cleared on each: a new buffer per explosion would be garbage every shot.
    protected readonly Collider[] _targetsInZone = new Collider[TargetsBufferSize];
    private IDespawner? _pool;

    /// <summary>The weapon that launched or laid this projectile, credited with its kills; null for a tower's.</summary>
    public BaseWeapon? Owner;

    public bool IsSpawned => _pool != null;

    /// <summary>Explosions since start (for the reports).</summary>
    public static int Explosions { get; private set; }

    public void SetDamage(float damage) => _damage = damage;
    public void SetExplosionRadius(float radius) => _explosionRadius = radius;
    public void SetExplosionForce(float force) => _explosionForce = force;
    public void SetExplosionUpwardsModifier(float modifier) => _upwardsModifier = modifier;

    public virtual void OnSpawned(IDespawner pool)
    {
        _pool = pool;
        Array.Clear(_targetsInZone);
    }

    public virtual void OnDespawned()
    {
        OnDetonation.Clear();
        Owner = null;
        _pool = null;
    }

    public virtual void Detonate()
    {
        if (_pool == null) return;
        Explosions++;
        for (int i = 0; i < OnDetonation.Count; i++) OnDetonation[i](this);

        var center = Transform.Position;
        int found = PhysicsWorld.Of(World).SphereOverlap(center, _explosionRadius, _targetsInZone, _targetsLayerMask);
        for (int i = 0; i < found; i++)
        {
            var collider = _targetsInZone[i];
            var vehicle = collider.GetComponentInParent<Vehicle>();
            if (vehicle != null)
            {
                bool wasAlive = vehicle.IsAlive;
                vehicle.TakeDamage(_damage);
                if (wasAlive && !vehicle.IsAlive) Owner?.CountKill();
                Blast(vehicle.AI.RigidBody, center);
                continue;
            }
            var zombie = collider.GetComponentInParent<Zombie>();
            if (zombie != null)
            {
                if ((object)zombie is ITarget zombieTarget) Damage(zombieTarget);
                Blast(zombie.GetComponentInParent<Rigidbody>(), center);
                continue;
            }
            // Anything else that can be hit is a tower: damage, no blast.
            if (collider.GetComponentInParent<ITarget>() is { } tower) Damage(tower);
        }
        Array.Clear(_targetsInZone, 0, found);

        var pool = _pool;
        _pool = null;
        pool.Despawn(this);
    }

    private void Damage(ITarget target)
    {
        if (Owner != null) Owner.Hit(target, _damage);
        else target.TargetTakeDamage(_damage);
    }

    private void Blast(Rigidbody? body, Vector3 center)
    {
        if (body == null) return;
        body.AddExplosionForce(_explosionForce * body.Mass, center, _explosionRadius, _upwardsModifier);
    }

    /// <summary>Whether <paramref name="other"/> belongs to something this projectile goes off on.</summary>
    protected static bool IsVehicleOrZombie(Collider other) =>
        other.GetComponentInParent<Vehicle>() != null || other.GetComponentInParent<Zombie>() != null;

    /// <summary>A target that is neither a vehicle nor a zombie: a tower.</summary>
    protected static bool IsTower(Collider other) =>
        other.GetComponentInParent<ITarget>() != null && !IsVehicleOrZombie(other);
}

public static class MathParabola
{
    /// <summary>
    /// A point of the arc from <paramref name="start"/> to <paramref name="end"/> peaking <paramref name="height"/>
    /// above the straight line, at progress <paramref name="t"/> (limited to 0..1 along the ground, not in the height).
    /// </summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float f = -4f * height * t * t + 4f * height * t;
        float c = Math.Clamp(t, 0f, 1f);
        var along = start + (end - start) * c;
        return new Vector3(along.X, f + start.Y + (end.Y - start.Y) * c, along.Z);
    }
}
