using Sources.Core;
using System.Numerics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;

/// <summary>A homing rocket: turns toward its target, never flies below a metre, and explodes near it or on touching one.</summary>
public sealed class Missile : BaseBomb
{
    public const float MinimumHeight = 1f;
    public const float ProximityDistance = 3f;

    // Its turning circle (speed / turn rate, 3.7 m at the defaults) is wider than the proximity distance, so a
    // missile can circle a target for ever and never come back to the pool: past this it goes off where it is.
    public const float MaxFlightSeconds = 8f;

    public Transform? _targetTransform;
    public Rigidbody _rigidbody = null!;
    public float _missileSpeed = 22f;
    public float _missileRotateSpeed = 6f;
    public ParticleSystem? _activeEffect;
    public bool _ignoreTower;
    public SignalBus? _signalBus;
    private float _flightSeconds;

    public Rigidbody RigidBody => _rigidbody;

    public void Construct(SignalBus signalBus) => _signalBus = signalBus;

    public void GrabTarget(Transform target)
    {
        _targetsLayerMask = (1 << GameLayers.Vehicles) | (1 << GameLayers.Zombie) | (1 << GameLayers.Tower);
        _activeEffect?.Play();
        _targetTransform = target;
        _flightSeconds = 0f;
    }

    public void SetTowerIgnorance() => _ignoreTower = true;
    public void OverrideTargetLayerMask(int mask) => _targetsLayerMask = mask;
    public void SetMissileSpeed(float speed) => _missileSpeed = speed;

    private void DropTarget()
    {
        _targetTransform = null;
        _ignoreTower = false;
        _activeEffect?.Stop();
    }

    public override void OnDespawned()
    {
        DropTarget();
        base.OnDespawned();
    }

    protected override void OnPhysicsStep()
    {
        if (_targetTransform == null) return;
        var target = _targetTransform;
        _flightSeconds += World.Time.FixedDeltaTime;
        if (!target.SceneObject.ActiveInHierarchy || _flightSeconds >= MaxFlightSeconds)
        {
            Explode();
            return;
        }
        var aim = target.Position + 2f * Vector3.UnitY;
        var to = aim - _rigidbody.WorldCenterOfMass;
        if (to.LengthSquared() > 1e-8f)
        {
            var d = Vector3.Normalize(to);
            var forward = Transform.Forward;
            _rigidbody.AngularVelocity = -Vector3.Cross(d, forward) * _missileRotateSpeed;
            var velocity = forward * _missileSpeed;
            // Held at the lowest height, it skims along instead of diving through it in the step.
            if (Transform.Position.Y <= MinimumHeight && velocity.Y < 0f) velocity.Y = 0f;
            _rigidbody.Velocity = velocity;
        }
        var position = Transform.Position;
        if (position.Y < MinimumHeight) Transform.Position = position with { Y = MinimumHeight };
        if (Vector3.Distance(Transform.Position, target.Position) <= ProximityDistance) Explode();
    }

    protected override void OnTriggerEnter(Collider other) => OnTouch(other);
    protected override void OnTriggerStay(Collider other) => OnTouch(other);

    private void OnTouch(Collider other)
    {
        if (!IsSpawned || _targetTransform == null) return;
        if (IsVehicleOrZombie(other) || (!_ignoreTower && IsTower(other))) Explode();
    }

    private void Explode()
    {
        DropTarget();
        Detonate();
    }
}
