/*
 * Turns a weapon effect kind into a pooled effect placed in the world. A weapon packs position,
 * lifetime and play flag with CreateWeaponEffectData, then hands the result and its kind to
 * CreateEffect, which picks the matching factory. Construct supplies the factories and must run
 * before the first CreateEffect. Spawned effects are not tracked here: one started with a positive
 * lifetime returns itself to its pool.
 */
using System.Numerics;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

/// <summary>Spawns the weapons' hit and explosion effects from their pools.</summary>
public sealed class EffectsManager : Component
{
    private TurretBulletEffect.Factory _bulletEffectFactory = null!;
    private MineExplosionEffect.Factory _mineExplosionEffectFactory = null!;
    private RocketExplosionEffect.Factory _rocketExplosionEffectFactory = null!;
    private CatapultShellExplosionEffect.Factory _catapultShellExplosionEffectFactory = null!;
    private LightningBlastEffect.Factory _lightningBlastEffectFactory = null!;

    public void Construct(TurretBulletEffect.Factory bulletEffectFactory, MineExplosionEffect.Factory mineExplosionEffectFactory,
        RocketExplosionEffect.Factory rocketExplosionEffectFactory, CatapultShellExplosionEffect.Factory catapultShellExplosionEffectFactory,
        LightningBlastEffect.Factory lightningBlastEffectFactory)
    {
        _bulletEffectFactory = bulletEffectFactory;
        _mineExplosionEffectFactory = mineExplosionEffectFactory;
        _rocketExplosionEffectFactory = rocketExplosionEffectFactory;
        _catapultShellExplosionEffectFactory = catapultShellExplosionEffectFactory;
        _lightningBlastEffectFactory = lightningBlastEffectFactory;
    }

    /// <summary>
    /// With a despawn time of zero or less the effect plays without a countdown; with playOnStart
    /// false, GameEffect.OnSpawned starts neither playback nor countdown.
    /// </summary>
    public EffectData CreateWeaponEffectData(Vector3 position, float despawnTime, bool playOnStart) =>
        new(position, despawnTime, playOnStart);

    /// <summary>The spawned effect, or null for a kind without one (logged).</summary>
    public GameEffect? CreateEffect(WeaponEffects effectType, EffectData effectData)
    {
        switch (effectType)
        {
            case WeaponEffects.Bullet:
            // Laser hits share the bullet factory, so a change to TurretBulletEffect shows in
            // both.
            case WeaponEffects.Laser:
                return _bulletEffectFactory.Create(effectData);
            case WeaponEffects.MineExplosion:
                return _mineExplosionEffectFactory.Create(effectData);
            case WeaponEffects.RocketExplosion:
                return _rocketExplosionEffectFactory.Create(effectData);
            case WeaponEffects.CatapultShellExplosion:
                return _catapultShellExplosionEffectFactory.Create(effectData);
            case WeaponEffects.LightningBlast:
                return _lightningBlastEffectFactory.Create(effectData);
            // WeaponEffects.None lands here, as does any new member until it gets a case and a
            // factory.
            default:
                Log.Error(string.Format("There is no effect with type {0}", effectType));
                return null;
        }
    }
}
