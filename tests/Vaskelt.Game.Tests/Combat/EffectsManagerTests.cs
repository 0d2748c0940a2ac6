/*
 * Covers the life of a weapon effect: CreateEffect picks a pool by kind, places the effect, plays
 * it if asked, and the effect returns by itself after its time or when stopped. The tests watch
 * the pool's active count, IsSpawned and the particle counts, and advance time through the
 * fixture's track.
 */
using System.Numerics;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.Combat;

public class EffectsManagerTests
{
    [Fact]
    public void Bullets_and_lasers_share_a_pool_and_each_effect_goes_back_after_its_time()
    {
        using var f = new CombatFixture();
        var effects = f.Track.Effects;
        var pool = f.Track.Container.Resolve<TurretBulletEffect.Factory>().Pool;
        // Counts are compared with this starting value, so the test does not depend on the pool
        // being idle.
        int before = pool.ActiveCount;

        var bullet = effects.CreateEffect(WeaponEffects.Bullet, effects.CreateWeaponEffectData(new Vector3(1, 2, 3), 0.5f, true));
        var laser = effects.CreateEffect(WeaponEffects.Laser, effects.CreateWeaponEffectData(Vector3.Zero, 0.5f, true));
        Assert.IsType<TurretBulletEffect>(bullet);
        Assert.IsType<TurretBulletEffect>(laser);
        Assert.Equal(before + 2, pool.ActiveCount);
        Assert.Equal(new Vector3(1, 2, 3), bullet!.Transform.Position);
        // Particles appear only as the simulation steps, so a few steps are needed before they can
        // be counted.
        f.Track.RunSteps(3);
        Assert.Contains(bullet.Particles, p => p.ParticleCount > 0);

        // Together with the three steps above this passes the 0.5 seconds both effects were given,
        // so both must be back.
        f.Track.Run(0.6f);
        Assert.Equal(before, pool.ActiveCount);

        // Without a despawn time, or without playing, an effect stays out until stopped.
        var kept = effects.CreateEffect(WeaponEffects.RocketExplosion, effects.CreateWeaponEffectData(Vector3.Zero, 0f, true))!;
        var silent = effects.CreateEffect(WeaponEffects.MineExplosion, effects.CreateWeaponEffectData(Vector3.Zero, 2f, false))!;
        // Longer than the 2 seconds given to the silent effect: its time does not run because it
        // was never played. The other has a time of 0, which means no automatic return.
        f.Track.Run(3f);
        Assert.True(kept.IsSpawned);
        Assert.True(silent.IsSpawned);
        Assert.All(silent.Particles, p => Assert.Equal(0, p.ParticleCount));
        kept.Stop();
        Assert.False(kept.IsSpawned);
    }

    [Theory]
    [InlineData(WeaponEffects.MineExplosion, typeof(MineExplosionEffect))]
    [InlineData(WeaponEffects.RocketExplosion, typeof(RocketExplosionEffect))]
    [InlineData(WeaponEffects.CatapultShellExplosion, typeof(CatapultShellExplosionEffect))]
    [InlineData(WeaponEffects.LightningBlast, typeof(LightningBlastEffect))]
    public void Each_kind_comes_from_its_own_pool(WeaponEffects kind, Type type)
    {
        using var f = new CombatFixture();
        var effect = f.Track.Effects.CreateEffect(kind, new EffectData(Vector3.Zero, 1f, true));
        Assert.IsType(type, effect);
        // The effect must also report the kind it was asked for, not just be of the right class.
        Assert.Equal(kind, effect!.EffectType);
    }

    [Theory]
    [InlineData(WeaponEffects.None, "There is no effect with type None")]
    [InlineData((WeaponEffects)42, "There is no effect with type 42")]
    public void A_kind_without_an_effect_is_an_error_and_spawns_nothing(WeaponEffects kind, string error)
    {
        using var f = new CombatFixture();
        // Must be in place before the call, since the error is reported through the log while the
        // method itself returns null instead of throwing. The value 42 stands for a number outside
        // the enum.
        using var log = new LogCapture();
        Assert.Null(f.Track.Effects.CreateEffect(kind, new EffectData(Vector3.Zero, 1f, true)));
        Assert.Contains(error, log.Errors);
    }
}
