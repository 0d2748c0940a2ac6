/*
 * Takes an income car from its first scratch to its destruction. Collisions, weapon hits and bomb
 * blasts all end in TakeDamage, which lowers the hit points, thickens the smoke and, when none are
 * left, fires the reward signal and calls Die. Die then announces the dead target, so a car killed
 * by a direct call to Die gives no reward.
 */
using Sources.AI;
using Sources.Balance;
using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;

/// <summary>An income car of a location: it takes damage, smokes, burns, can be destroyed and is a target.</summary>
public class Vehicle : BaseVehicle, ITarget
{
    // Made once, fired again on every kill.
    private VehicleDestroyedRewardSignal? _rewardSignal;
    private ITargetDiedSignal? _targetDiedSignal;

    /// <summary>The model, set by its template from the model table.</summary>
    public VehicleType VehicleType { get; internal set; }

    /// <summary>
    /// Hits on the start are ignored. A hit that drops the ratio from 1 to 0.2 goes straight to
    /// heavy smoke.
    /// </summary>
    public override void TakeDamage(float damage)
    {
        if (IsOnStart) return;
        _currentHp -= damage;
        float ratio = GetHpRatio();
        // Smoke only ever gets thicker within a life.
        if (ratio <= 0.3f)
        {
            SetShown(_smokeLightEffect, false);
            SetShown(_smokeMediumEffect, false);
            SetShown(_smokeHeavyEffect, true);
        }
        else if (ratio <= 0.6f)
        {
            if (_smokeHeavyEffect is not { ActiveSelf: true })
            {
                SetShown(_smokeLightEffect, false);
                SetShown(_smokeMediumEffect, true);
            }
        }
        else if (ratio <= 0.9f)
        {
            if (_smokeMediumEffect is not { ActiveSelf: true } && _smokeHeavyEffect is not { ActiveSelf: true })
                SetShown(_smokeLightEffect, true);
        }

        // The IsAlive test keeps later hits on a dead car from paying again. The reward goes out
        // before Die, while the car still counts as alive.
        if (_currentHp <= 0f && IsAlive)
        {
            _signalBus.Fire(_rewardSignal ??= new VehicleDestroyedRewardSignal(this));
            Die();
        }
    }

    protected override void OnCollisionEnter(Collider other)
    {
        // The extra share added to collision damage: durability 75 gives 0.25, so a melee hit of
        // 10 deals 12.5, and durability 100 adds nothing.
        float reduction = 1f - _durability / 100f;
        var melee = other.SceneObject.GetComponent<MeleeWeapon>();
        if (melee != null)
        {
            melee.ApplyCollisionVisualEffect();
            melee.ApplyCollisionPhysicsEffect(_ai.RigidBody);
            float w = melee.GetCollisionDamage();
            bool wasAlive = IsAlive;
            TakeDamage(w + w * reduction);
            if (wasAlive && !IsAlive) melee.CountKill();
            return;
        }

        Restart(_collisionEffect);
        // Zombies set off the collision effect but do no damage.
        if (other.GetComponentInParent<Zombie>() != null) return;
        var balance = GameBalanceConfig.Main;
        float b = balance.BaseCollisionDamage;
        TakeDamage(b + balance.CollisionDamageCoefficient * b * reduction);
    }

    public override float GetVehicleBoostTime() =>
        VehiclesBalanceConfig.Instance?.GetById(VehicleType.ToString())?.BoostSeconds ?? 0f;

    public override void Die()
    {
        base.Die();
        _signalBus.Fire(_targetDiedSignal ??= new ITargetDiedSignal(this));
    }

    // ---- as a target ----

    public void TargetTakeDamage(float value) => TakeDamage(value);
    public Transform GetTargetTransform() => Transform;
    public Transform GetImpactTransform() => Transform;
    public bool IsTargetAlive() => IsAlive;
    /// <summary>
    /// Matches TakeDamage, which ignores hits while the car is on the start.
    /// </summary>
    public bool IsTargetInvulnerable() => _ai.IsInvulnerable || IsOnStart;
}
