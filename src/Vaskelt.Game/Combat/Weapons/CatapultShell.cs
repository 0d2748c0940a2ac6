/*
 * Flies a stone along an arc that is worked out afresh each physics step from the launch point to
 * wherever the target is now. GrabTarget launches it, and it explodes on arrival or on touching a
 * vehicle, zombie or tower; _targetTransform is null whenever it is not in flight.
 */
using System.Numerics;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>A lobbed stone: flies a parabola onto its target's current position; its blast reaches vehicles only.</summary>
public sealed class CatapultShell : BaseBomb
{
    public Transform? _targetTransform;
    public Vector3 _startPosition;

    /// <summary>Flight progress, 0 at launch and 1 on arrival.</summary>
    public float _animationTime;
    public float _flySpeed = 0.9f;
    public float _flyHeigh = 8f;
    public ParticleSystem? _activeEffect;

    public void GrabTarget(Transform target, Vector3 startPosition)
    {
        _targetsLayerMask = Layers.GetMask("Vehicles");
        _targetTransform = target;
        _startPosition = startPosition;
        _activeEffect?.Play();
        _animationTime = 0f;
    }

    private void DropTarget()
    {
        _targetTransform = null;
        _activeEffect?.Stop();
        _startPosition = Vector3.Zero;
    }

    public override void OnDespawned()
    {
        DropTarget();
        base.OnDespawned();
    }

    protected override void OnPhysicsStep()
    {
        if (_targetTransform == null) return;
        // Flight time does not depend on distance: at a speed of 0.9 the stone arrives after about
        // 1.1 s.
        _animationTime += World.Time.FixedDeltaTime * _flySpeed;
        Transform.Position = MathParabola.Parabola(_startPosition, _targetTransform.Position, _flyHeigh, _animationTime);
        if (_animationTime >= 1f) Explode();
    }

    protected override void OnTriggerEnter(Collider other) => OnTouch(other);
    protected override void OnTriggerStay(Collider other) => OnTouch(other);

    private void OnTouch(Collider other)
    {
        if (!IsSpawned || _targetTransform == null) return;
        if (IsVehicleOrZombie(other) || IsTower(other)) Explode();
    }

    private void Explode()
    {
        // The target goes first, so that a further touch or physics step finds none and cannot set
        // the stone off again.
        DropTarget();
        Detonate();
    }
}
