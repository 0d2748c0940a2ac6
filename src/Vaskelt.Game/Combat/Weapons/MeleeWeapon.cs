using System.Numerics;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Physics;

/// <summary>
/// A blade or saw: a vehicle that runs into it takes its hit (the vehicle handles that), and one that stays
/// against it takes a smaller damage at most once per cooldown and is shoved along.
/// </summary>
public sealed class MeleeWeapon : BaseWeapon
{
    public float _onCollisionDamage;
    public float _onCollisionForce;
    public float _stayCollisionDamage;
    public float _stayCollisionForce;
    public float _stayCollisionDamageDelay = 1f;

    /// <summary>Sparks where the blade bites.</summary>
    public Vaskelt.Engine.Rendering.ParticleSystem? _biteEffect;
    public Vaskelt.Engine.Audio.AudioClip? _biteSound;

    private bool _canDamage = true;
    private float _cooldownLeft;

    public bool CanDamage => _canDamage;

    public float GetCollisionDamage() => _onCollisionDamage;

    public void ApplyCollisionVisualEffect()
    {
        Log.Info("Booooom!!!!!!");
        _biteEffect?.Restart();
        if (_biteSound != null) _audioManager?.PlayClip(_biteSound, 0.35f);
    }

    public void ApplyCollisionPhysicsEffect(Rigidbody body) =>
        body.AddForce(new Vector3(0f, 0f, 1f) * (_onCollisionForce * body.Mass));

    public void ApplyCollisionOverTimePhysicsEffect(Rigidbody body) =>
        body.AddForce(new Vector3(0f, 0f, 1f) * (_stayCollisionForce * body.Mass));

    public override void Suspend(bool flag) => StartCooldown();

    protected override void OnContactStay(Collider other) => OnStayInContact(other);

    /// <summary>One physics step of contact with <paramref name="other"/>.</summary>
    public void OnStayInContact(Collider other)
    {
        if (!_canDamage || _stayCollisionDamage <= 0f || _stayCollisionDamageDelay < 0f) return;
        var vehicle = other.GetComponentInParent<Vehicle>();
        if (vehicle == null) return;
        bool wasAlive = vehicle.IsAlive;
        vehicle.TakeDamage(_stayCollisionDamage);
        if (wasAlive && !vehicle.IsAlive) CountKill();
        ApplyCollisionOverTimePhysicsEffect(vehicle.AI.RigidBody);
        _biteEffect?.Restart();
        StartCooldown();
    }

    private void StartCooldown()
    {
        _canDamage = false;
        _cooldownLeft = _stayCollisionDamageDelay;
    }

    protected override void OnFrame()
    {
        if (_canDamage) return;
        _cooldownLeft -= World.Time.DeltaTime;
        if (_cooldownLeft <= 0f) _canDamage = true;
    }
}
