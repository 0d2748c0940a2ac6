using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

/// <summary>
/// A pooled particle effect: placed and started from an <see cref="EffectData"/>, stopped and returned to its
/// pool after its despawn time. The wait is counted down in the frame loop, so a warm effect allocates nothing.
/// </summary>
public abstract class GameEffect : Component, ISpawnable<EffectData>
{
    /// <summary>Everything the effect plays; filled from the children when the template leaves it empty.</summary>
    public List<ParticleSystem> Particles = [];

    public float DespawnTime;
    public bool PlayOnSpawn;
    public WeaponEffects EffectType;

    private IDespawner? _pool;
    private float _stopIn = -1f;

    public bool IsSpawned => _pool != null;

    protected override void OnCreated()
    {
        if (Particles.Count == 0) SceneObject.GetComponentsInChildren(Particles, includeInactive: true);
        foreach (var particles in Particles) particles.PlayOnEnable = false;
    }

    public void OnSpawned(EffectData effectData, IDespawner pool)
    {
        Transform.Position = effectData.SpawnPosition;
        DespawnTime = effectData.DespawnTime;
        PlayOnSpawn = effectData.PlayOnSpawn;
        _pool = pool;
        if (PlayOnSpawn)
        {
            if (DespawnTime > 0f) Play(DespawnTime);
            else Play();
        }
        OnSpawn();
    }

    public void OnDespawned()
    {
        _pool = null;
        _stopIn = -1f;
    }

    protected virtual void OnSpawn() { }

    public void Play()
    {
        foreach (var particles in Particles) particles.Play();
    }

    public void Play(float despawnTime)
    {
        Play();
        _stopIn = despawnTime;
    }

    /// <summary>Stops and clears every particle system, then goes back to the pool.</summary>
    public void Stop()
    {
        _stopIn = -1f;
        foreach (var particles in Particles) particles.Stop(clear: true);
        var pool = _pool;
        _pool = null;
        pool?.Despawn(this);
    }

    public void AutoDespawn(float time) => _stopIn = time;

    protected override void OnFrame()
    {
        if (_stopIn < 0f) return;
        _stopIn -= World.Time.DeltaTime;
        if (_stopIn <= 0f) Stop();
    }
}

/// <summary>Bullet and laser hits.</summary>
public sealed class TurretBulletEffect : GameEffect
{
    public sealed class TurretBulletEffectPool : ComponentPool<EffectData, TurretBulletEffect>;
    public sealed class Factory : PooledFactory<EffectData, TurretBulletEffect, TurretBulletEffectPool>;
}

public sealed class MineExplosionEffect : GameEffect
{
    public sealed class MineExplosionEffectPool : ComponentPool<EffectData, MineExplosionEffect>;
    public sealed class Factory : PooledFactory<EffectData, MineExplosionEffect, MineExplosionEffectPool>;
}

public sealed class RocketExplosionEffect : GameEffect
{
    public sealed class RocketExplosionEffectPool : ComponentPool<EffectData, RocketExplosionEffect>;
    public sealed class Factory : PooledFactory<EffectData, RocketExplosionEffect, RocketExplosionEffectPool>;
}

public sealed class CatapultShellExplosionEffect : GameEffect
{
    public sealed class CatapultShellExplosionEffectPool : ComponentPool<EffectData, CatapultShellExplosionEffect>;
    public sealed class Factory : PooledFactory<EffectData, CatapultShellExplosionEffect, CatapultShellExplosionEffectPool>;
}

public sealed class LightningBlastEffect : GameEffect
{
    public sealed class LightningBlastEffectPool : ComponentPool<EffectData, LightningBlastEffect>;
    public sealed class Factory : PooledFactory<EffectData, LightningBlastEffect, LightningBlastEffectPool>;
}
