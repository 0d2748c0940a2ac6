using System.Numerics;
using R3;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>Where a zombie of the zombie challenge appears.</summary>
public struct ZombieSpawnData
{
    public Vector3 Position;
    public Quaternion Rotation;
}

/// <summary>
/// A zombie of the zombie challenge: one hit point, bites slow cars, dies when shot, blown up or run over.
/// Its body is thrown, lies a few seconds and goes back to the pool. Vehicles that run into one take no damage.
/// </summary>
public sealed class Zombie : Component, ISpawnable<ZombieSpawnData>, ITarget
{
    public const float StartHp = 1f;

    /// <summary>Seconds a dead body lies before it goes back to the pool.</summary>
    public const float CorpseSeconds = 3f;

    public ZombieAI _ai = null!;
    public float _damage = 8f;
    public float _damageRate = 1f;
    public MeshRenderer[] _meshRenderer = [];
    public Material _defaultMaterial = Material.Default;
    public Material _deadMaterial = Material.Default;
    public SceneObject? _deathEffect;

    private IDespawner? _pool;
    private CompositeDisposable _disposables = new();
    private float _currentHp;
    private bool _canDamage;
    private float _biteCooldownLeft;

    private static int s_instanceCounter;
    private readonly int _instanceNumber = Interlocked.Increment(ref s_instanceCounter);

    public ZombieAI AI => _ai;
    public bool IsAlive { get; private set; }
    public float CurrentHp => _currentHp;

    /// <summary>A bite is allowed now (the cooldown of the last one is over).</summary>
    public bool CanDamage => _canDamage;

    /// <summary>Game time of the last bite, for the bite animation.</summary>
    public double LastBiteTime { get; private set; } = double.NegativeInfinity;

    public void OnSpawned(ZombieSpawnData spawnData, IDespawner pool)
    {
        _disposables = new CompositeDisposable();
        _pool = pool;
        IsAlive = true;
        _canDamage = true;
        _currentHp = StartHp;
        _biteCooldownLeft = 0f;
        LastBiteTime = double.NegativeInfinity;
        Transform.SetPositionAndRotation(spawnData.Position, spawnData.Rotation);
        _ai.OnSpawned();
        SceneObject.Name = string.Format("{0} - {1}", nameof(Zombie), _instanceNumber);
        SetMaterial(_defaultMaterial);
        _deathEffect?.SetActive(false);
    }

    public void OnDespawned()
    {
        _ai.OnDespawned();
        _disposables.Dispose();
        _pool = null;
    }

    /// <summary>Bites <paramref name="vehicle"/> when the cooldown allows; true when it bit.</summary>
    public bool TryBite(BaseVehicle vehicle)
    {
        if (!IsAlive || !_canDamage) return false;
        vehicle.TakeDamage(_damage);
        _canDamage = false;
        _biteCooldownLeft = _damageRate;
        LastBiteTime = World.Time.Time;
        return true;
    }

    // The cooldown counts physics steps, so a long frame cannot let two bites through in one.
    protected override void OnPhysicsStep()
    {
        if (_canDamage) return;
        _biteCooldownLeft -= World.Time.FixedDeltaTime;
        if (_biteCooldownLeft <= 1e-5f) _canDamage = true;
    }

    public void TakeDamage(float damage)
    {
        _currentHp -= damage;
        // Exactly used up is still standing: only going below nothing kills.
        if (_currentHp < 0f && IsAlive) Die(-Transform.Forward);
    }

    /// <summary>Kills the zombie at once, where it stands (its challenge has ended).</summary>
    public void InstantKill()
    {
        if (!IsAlive) return;
        SceneObject.SetActive(false);
        Die(Vector3.Zero);
    }

    /// <summary>Dies and is thrown along <paramref name="direction"/>; the body goes back to the pool later.</summary>
    public void Die(Vector3 direction)
    {
        if (!IsAlive) return;
        _deathEffect?.SetActive(true);
        IsAlive = false;
        _ai.Die(direction);
        SetMaterial(_deadMaterial);
        Observable.Timer(TimeSpan.FromSeconds(CorpseSeconds), World.GameTimeProvider())
            .Subscribe(this, static (_, self) => self.ReturnToPool())
            .AddTo(_disposables);
    }

    private void ReturnToPool()
    {
        var pool = _pool;
        if (pool == null) return;
        _pool = null;
        pool.Despawn(this);
    }

    private void SetMaterial(Material material)
    {
        foreach (var renderer in _meshRenderer) renderer.Material = material;
    }

    // ---- as a target ----

    public void TargetTakeDamage(float value) => TakeDamage(value);
    public Transform GetTargetTransform() => Transform;
    public Transform GetImpactTransform() => Transform;
    public bool IsTargetAlive() => IsAlive;
    public bool IsTargetInvulnerable() => false;

    /// <summary>Makes zombies from a spawn record, out of the zombie pool.</summary>
    public sealed class Factory : PooledFactory<ZombieSpawnData, Zombie, ZombiePool>;

    /// <summary>The zombies of the game, made once and reused.</summary>
    public sealed class ZombiePool : ComponentPool<ZombieSpawnData, Zombie>;
}
