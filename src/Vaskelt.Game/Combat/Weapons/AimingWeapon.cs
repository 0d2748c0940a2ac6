using System.Numerics;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>
/// What the four aiming weapons share: a shot attempt every <see cref="_fireRateInSeconds"/> while resumed
/// (target search and validation, the aim test, the shot), and the barrel turning toward its target every
/// physics step. The period is counted in the frame loop in game time, so firing allocates nothing.
/// </summary>
public abstract class AimingWeapon : BaseWeapon
{
    public const float AimTestThreshold = 0.9f;

    public Transform? _defaultAimPoint;
    public float _weaponDamage;

    /// <summary>Barrel turn rate in radians per second.</summary>
    public float _aimSpeed = 3f;
    public float _targetDetectionDistance = 20f;
    public float _fireRateInSeconds = 1f;

    /// <summary>The shot's sound and its loudness.</summary>
    public AudioClip? _fireSound;
    public float _fireSoundVolume = 0.3f;

    protected bool _canFire;
    protected float _aimingValue;
    private bool _timerRunning;
    private float _untilShot;

    public bool CanFire => _canFire;
    public float AimingValue => _aimingValue;

    /// <summary>Shots fired since start (for the reports and tests).</summary>
    public int ShotCount { get; private set; }

    protected override void OnStarted()
    {
        base.OnStarted();
        sqrtDistance = _targetDetectionDistance * _targetDetectionDistance;
    }

    public override void Suspend(bool flag)
    {
        if (flag)
        {
            _canFire = false;
            _timerRunning = false;
            currentTarget = null;
            return;
        }
        _canFire = true;
        _timerRunning = true;
        _untilShot = _fireRateInSeconds;
    }

    protected override void OnFrame()
    {
        if (!_timerRunning) return;
        _untilShot -= World.Time.DeltaTime;
        // One attempt per period at most, however long the frame.
        if (_untilShot > 0f) return;
        _untilShot = MathF.Max(_untilShot + _fireRateInSeconds, 0f);
        ShotAttempt();
    }

    /// <summary>One shot attempt, as the firing timer runs it.</summary>
    public void ShotAttempt()
    {
        bool valid = SearchAndValidateTarget();
        if (!_canFire || !valid || currentTarget == null) return;
        var targetPosition = currentTarget.GetTargetTransform().Position;
        if (UsesAimTest)
        {
            var barrel = weaponTransform ?? Transform;
            _aimingValue = Vector3.Dot(targetPosition - Transform.Position, barrel.Forward);
            if (_aimingValue < AimTestThreshold) return;
        }
        ShotCount++;
        if (_fireSound != null) _audioManager.PlayClip(_fireSound, _fireSoundVolume);
        Shoot(currentTarget, targetPosition);
    }

    protected virtual bool UsesAimTest => true;

    protected abstract void Shoot(ITarget target, Vector3 targetPosition);

    protected bool HasLiveTarget => currentTarget != null && currentTarget.IsTargetAlive();

    protected override void OnPhysicsStep()
    {
        if (!isLogicActive) return;
        Aim(World.Time.FixedDeltaTime);
    }

    /// <summary>Turns the barrel toward the target (or the default aim point) by at most the aim speed.</summary>
    protected virtual void Aim(float step)
    {
        var barrel = weaponTransform;
        if (barrel == null) return;
        Vector3 aimPoint;
        if (HasLiveTarget) aimPoint = currentTarget!.GetTargetTransform().Position;
        else if (_defaultAimPoint != null) aimPoint = _defaultAimPoint.Position;
        else return;
        var to = aimPoint - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var forward = RotateTowards(barrel.Forward, Vector3.Normalize(to), _aimSpeed * step);
        barrel.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>Turns unit vector <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-5f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            // Opposite directions: turn about the up axis (or any axis across a vertical vector).
            axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)));
    }

    protected static void Show(SceneObject? o, bool shown)
    {
        if (o != null && o.ActiveSelf != shown) o.SetActive(shown);
    }
}

/// <summary>A laser: a beam from the barrel to the target, a hit at each shot.</summary>
public sealed class BlasterWeapon : AimingWeapon
{
    public SceneObject? _onFireEffect;
    public LineRenderer? _laserBeam;
    public SceneObject? _laserStartPoint;

    public override void Suspend(bool flag)
    {
        base.Suspend(flag);
        if (flag) HideBeam();
    }

    protected override void Shoot(ITarget target, Vector3 targetPosition)
    {
        _laserBeam?.SetPosition(1, targetPosition + 2f * Vector3.UnitY);
        Show(_onFireEffect, true);
        Show(_laserBeam?.SceneObject, true);
        CreateEffect(targetPosition + Vector3.UnitY);
        Hit(target, _weaponDamage);
    }

    protected override void Aim(float step)
    {
        base.Aim(step);
        if (_laserBeam != null && _laserStartPoint != null) _laserBeam.SetPosition(0, _laserStartPoint.Transform.Position);
        if (HasLiveTarget) _laserBeam?.SetPosition(1, currentTarget!.GetTargetTransform().Position + 2f * Vector3.UnitY);
        else HideBeam();
    }

    private void HideBeam()
    {
        Show(_onFireEffect, false);
        Show(_laserBeam?.SceneObject, false);
    }
}

/// <summary>A machine gun: a muzzle flash per shot, cycling through the barrels.</summary>
public sealed class TurretWeapon : AimingWeapon
{
    public ParticleSystem[] _onFireEffects = [];
    public int _firePointsIndex;

    protected override void Shoot(ITarget target, Vector3 targetPosition)
    {
        if (_onFireEffects.Length > 0) _onFireEffects[_firePointsIndex % _onFireEffects.Length].Restart();
        _firePointsIndex++;
        CreateEffect(targetPosition + Vector3.UnitY);
        Hit(target, _weaponDamage);
    }
}

/// <summary>A flamethrower: burns its target and everything else inside the flame.</summary>
public sealed class PyromaniacWeapon : AimingWeapon
{
    public AreaTargetDetector? _targetDetector;
    public ParticleSystem? _onFireEffect;

    /// <summary>Seconds the flame keeps burning after a shot.</summary>
    public float _flameSeconds = 0.6f;
    private float _flameLeft;

    public override void Suspend(bool flag)
    {
        base.Suspend(flag);
        if (flag) StopFlame();
    }

    protected override void Shoot(ITarget target, Vector3 targetPosition)
    {
        if (_onFireEffect != null && !_onFireEffect.IsEmitting) _onFireEffect.Play();
        _flameLeft = _flameSeconds;
        CreateEffect(targetPosition + Vector3.UnitY);
        Hit(target, _weaponDamage);
        if (_targetDetector == null) return;
        var inside = _targetDetector.ActualAreaTargets;
        // Backwards: damage can kill, and a death takes the target out of the list.
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            if (i >= inside.Count) continue;
            var other = inside[i];
            if (ReferenceEquals(other, target)) continue;
            Hit(other, _weaponDamage);
            CreateEffect(other.GetTargetTransform().Position + Vector3.UnitY);
        }
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!isLogicActive) return;
        _flameLeft -= World.Time.FixedDeltaTime;
        if (!HasLiveTarget || _flameLeft <= 0f) StopFlame();
    }

    private void StopFlame()
    {
        if (_onFireEffect != null && _onFireEffect.IsEmitting) _onFireEffect.Stop();
    }
}

/// <summary>A tesla coil: a lightning bolt to its target at any angle.</summary>
public sealed class ShockerWeapon : AimingWeapon
{
    public SceneObject? _onFireEffect;
    public LightningBolt? _lightningBolt;

    protected override bool UsesAimTest => false;

    public override void Suspend(bool flag)
    {
        base.Suspend(flag);
        if (flag) HideBolt();
    }

    protected override void Shoot(ITarget target, Vector3 targetPosition)
    {
        Show(_onFireEffect, true);
        if (_lightningBolt != null)
        {
            Show(_lightningBolt.SceneObject, true);
            _lightningBolt.EndPosition = targetPosition + 2f * Vector3.UnitY;
            _lightningBolt.Strike();
        }
        CreateEffect(targetPosition + 2.2f * Vector3.UnitY);
        Hit(target, _weaponDamage);
    }

    // No barrel: the bolt follows the target whether the weapon is active or not.
    protected override void OnPhysicsStep()
    {
        if (HasLiveTarget)
        {
            if (_lightningBolt != null) _lightningBolt.EndPosition = currentTarget!.GetTargetTransform().Position + 2f * Vector3.UnitY;
        }
        else HideBolt();
    }

    private void HideBolt()
    {
        Show(_onFireEffect, false);
        if (_lightningBolt == null) return;
        _lightningBolt.ResetBolt();
        Show(_lightningBolt.SceneObject, false);
    }
}
