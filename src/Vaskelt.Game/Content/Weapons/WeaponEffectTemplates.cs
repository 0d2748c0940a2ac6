/*
 * Builds the templates of the weapons' hit and explosion effects and binds their pooled factories.
 * Effect wraps a callback that adds particle children, then puts the effect component on the root
 * with its kind and timing. The callbacks combine four presets, Flash, Sparks, Fireball and
 * SmokeCloud, which start from the one-shot system made by Burst and may be adjusted afterwards.
 * HitEffect holds the timing for both sides: the templates here read it, and so do the builders
 * that equip the weapons.
 */
using System.Numerics;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;

namespace Content.Weapons;

/// <summary>
/// The hit and explosion effects of the weapons, with their pools. They are sized to read from the overview
/// camera, some sixty metres away: an explosion is a fireball several metres across with sparks and smoke.
/// </summary>
public static class WeaponEffectTemplates
{
    /// <summary>
    /// These are the sizes given to the pools when the factories are bound, one for each effect
    /// type.
    /// </summary>
    public const int BulletPoolSize = 5;
    public const int RocketExplosionPoolSize = 2;
    public const int MineExplosionPoolSize = 5;
    public const int CatapultShellExplosionPoolSize = 5;
    public const int LightningBlastPoolSize = 10;

    /// <summary>Despawn times the weapons' hit-effect templates carry.</summary>
    public const float HitSeconds = 0.6f;
    /// <summary>
    /// Must outlast the slowest particle, or the effect vanishes in mid-air. Smoke lives up to 2 s
    /// against these 2.2; among the short hits the longest sparks live 0.5 s against 0.6.
    /// </summary>
    public const float ExplosionSeconds = 2.2f;

    private static readonly Color White = Color.FromHex("#FFFBE8");
    private static readonly Color Yellow = Color.FromHex("#FFE27A");
    private static readonly Color Orange = Color.FromHex("#FF8A2A");
    private static readonly Color Red = Color.FromHex("#E8402A");
    private static readonly Color Smoke = Color.FromHex("#3A3634");
    private static readonly Color Cyan = Color.FromHex("#8FF2FF");
    private static readonly Color Bolt = Color.FromHex("#C8ECFF");

    /// <summary>Binds the five effect factories with their pools.</summary>
    public static void BindFactories(Container container)
    {
        // The factory's effect type has to be the component that the template adds, here
        // TurretBulletEffect in Bullet.
        container.BindPooledFactory<TurretBulletEffect.Factory>(Bullet(), BulletPoolSize, "TurretBulletEffects");
        container.BindPooledFactory<RocketExplosionEffect.Factory>(RocketExplosion(), RocketExplosionPoolSize, "RocketExplosionEffects");
        container.BindPooledFactory<MineExplosionEffect.Factory>(MineExplosion(), MineExplosionPoolSize, "MineExplosionEffects");
        container.BindPooledFactory<CatapultShellExplosionEffect.Factory>(CatapultShellExplosion(), CatapultShellExplosionPoolSize, "CatapultShellExplosionEffects");
        container.BindPooledFactory<LightningBlastEffect.Factory>(LightningBlast(), LightningBlastPoolSize, "LightningBlastEffects");
    }

    /// <summary>A weapon's hit-effect template values: kind, despawn time and whether it plays at once.</summary>
    public static WeaponHitEffect HitEffect(WeaponEffects kind) => kind switch
    {
        WeaponEffects.Bullet or WeaponEffects.Laser or WeaponEffects.LightningBlast => new(kind, HitSeconds, true),
        _ => new(kind, ExplosionSeconds, true),
    };

    /// <summary>
    /// The smallest effect: a 0.12 s flash and 16 sparks that are gone after 0.45 s, with no fire
    /// or smoke.
    /// </summary>
    public static Template Bullet() => Effect<TurretBulletEffect>("TurretBulletEffect", WeaponEffects.Bullet, root =>
    {
        Flash(root, Yellow, 1.6f, 0.12f);
        Sparks(root, 16, Yellow, Orange, 0.35f, 9f, 0.45f);
    });

    /// <summary>
    /// The usual make-up of an explosion, 57 particles in all: 1 flash, 18 fire, 28 sparks and 10
    /// smoke. They burst together, and their lifetimes make the order: flash first, smoke last.
    /// </summary>
    public static Template RocketExplosion() => Effect<RocketExplosionEffect>("RocketExplosionEffect", WeaponEffects.RocketExplosion, root =>
    {
        Flash(root, White, 5.5f, 0.18f);
        Fireball(root, 18, 2.6f, 5f);
        Sparks(root, 28, Yellow, Orange, 0.5f, 14f, 0.9f);
        SmokeCloud(root, 10, 3f);
    });

    public static Template MineExplosion() => Effect<MineExplosionEffect>("MineExplosionEffect", WeaponEffects.MineExplosion, root =>
    {
        Flash(root, White, 6f, 0.2f);
        // A mine throws its fire and dirt up in a column.
        var column = Fireball(root, 16, 2.4f, 7f);
        // Has to follow the Fireball call, which sets a spread of 60; narrowing it to 25 turns the
        // ball into a column.
        column.SpreadAngle = 25f;
        Sparks(root, 24, Yellow, Red, 0.5f, 15f, 1f);
        SmokeCloud(root, 12, 3.4f);
    });

    public static Template CatapultShellExplosion() => Effect<CatapultShellExplosionEffect>("CatapultShellExplosionEffect", WeaponEffects.CatapultShellExplosion, root =>
    {
        Flash(root, Yellow, 6.5f, 0.2f);
        Fireball(root, 20, 3f, 5.5f);
        // Splinters of the stone shell.
        var stones = Sparks(root, 18, Color.FromHex("#8A7A68"), Color.FromHex("#5A4E42"), 0.7f, 12f, 1.1f);
        // Hard edges make the chips look solid beside the soft fire and smoke.
        stones.Soft = false;
        SmokeCloud(root, 12, 3.6f);
    });

    public static Template LightningBlast() => Effect<LightningBlastEffect>("LightningBlastEffect", WeaponEffects.LightningBlast, root =>
    {
        Flash(root, Bolt, 3.2f, 0.14f);
        Sparks(root, 22, Cyan, White, 0.4f, 11f, 0.5f);
        // A second Sparks child under the same root, so the two cannot be told apart by name. Its
        // spread and gravity are set after the preset to undo the fall of ordinary sparks: the
        // discharge flies outward and does not drop.
        var ring = Sparks(root, 18, Bolt, Cyan, 0.3f, 7f, 0.35f);
        ring.Direction = Vector3.UnitY;
        ring.SpreadAngle = 90f;
        ring.Gravity = Vector3.Zero;
    });

    private static Template Effect<T>(string name, WeaponEffects kind, Action<SceneObject> build) where T : GameEffect, new() =>
        new(name, root =>
        {
            // The children are built before the component is added, so the particle systems
            // already exist when it is created.
            build(root);
            var effect = root.AddComponent<T>();
            effect.EffectType = kind;
            // Read from the same method as the weapons' values, so template and weapon cannot
            // disagree on the timing.
            var defaults = HitEffect(kind);
            effect.DespawnTime = defaults.DespawnTime;
            effect.PlayOnSpawn = defaults.PlayOnSpawn;
        });

    /// <summary>
    /// The common base of the presets: one burst at time 0, no steady emission and no loop.
    /// PlayOnEnable is off, so the system waits to be started. The particle cap equals the burst
    /// count, so a preset that adds bursts or a rate must raise it too.
    /// </summary>
    private static ParticleSystem Burst(SceneObject root, string name, int count, float duration)
    {
        var ps = root.CreateChild(name).AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.MaxParticles = count;
        // In world space the particles stay where they burst, even if the root moves.
        ps.SimulationSpace = SimulationSpace.World;
        ps.Looping = false;
        ps.Duration = duration;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    /// <summary>One big soft puff that blinks: what the eye catches first from far away.</summary>
    private static ParticleSystem Flash(SceneObject root, Color color, float size, float seconds)
    {
        var ps = Burst(root, "Flash", 1, seconds);
        ps.Soft = true;
        ps.StartLifetime = seconds;
        ps.StartSpeed = 0f;
        ps.StartSize = size;
        // The puff swells from 0.6 to 1.2 times its size while it fades: a size of 5.5 grows from
        // 3.3 to 6.6.
        ps.SizeOverLifeStart = 0.6f;
        ps.SizeOverLifeEnd = 1.2f;
        // Both ends of the colour range are the same, so the flash has no random tint.
        ps.StartColor = ps.StartColorAlt = color;
        ps.ColorOverLifeEnd = color.WithAlpha(0f);
        return ps;
    }

    private static ParticleSystem Sparks(SceneObject root, int count, Color a, Color b, float size, float speed, float lifetime)
    {
        var ps = Burst(root, "Sparks", count, lifetime);
        // The given lifetime, speed and size are upper limits; single sparks vary down to half of
        // the first two and 0.6 of the size, so the burst does not look like an even shell.
        ps.StartLifetime = new FloatRange(lifetime * 0.5f, lifetime);
        ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
        ps.SpreadAngle = 70f;
        ps.StartSize = new FloatRange(size * 0.6f, size);
        ps.SizeOverLifeEnd = 0.3f;
        ps.StartColor = a;
        ps.StartColorAlt = b;
        ps.ColorOverLifeEnd = b.WithAlpha(0.1f);
        // Twice the pull of real gravity, to bend the sparks visibly in their short life: over 0.9
        // s they drop about 8 metres, less what drag takes.
        ps.Gravity = new Vector3(0f, -20f, 0f);
        ps.Drag = 0.8f;
        return ps;
    }

    /// <summary>
    /// Lifetimes are fixed, so callers shape the fire by count, size and speed alone. For size 2.6
    /// the puffs start within 0.78 of the centre.
    /// </summary>
    private static ParticleSystem Fireball(SceneObject root, int count, float size, float speed)
    {
        var ps = Burst(root, "Fireball", count, 0.8f);
        ps.Soft = true;
        ps.ShapeRadius = size * 0.3f;
        ps.StartLifetime = new FloatRange(0.45f, 0.8f);
        ps.StartSpeed = new FloatRange(speed * 0.4f, speed);
        ps.SpreadAngle = 60f;
        ps.StartSize = new FloatRange(size * 0.7f, size);
        ps.SizeOverLifeStart = 0.8f;
        ps.SizeOverLifeEnd = 1.6f;
        ps.StartColor = Yellow;
        ps.StartColorAlt = Orange;
        ps.ColorOverLifeEnd = Red.WithAlpha(0f);
        // Strong drag stops the puffs soon after the burst, so that they gather into a ball and do
        // not spray out.
        ps.Drag = 2.5f;
        return ps;
    }

    private static ParticleSystem SmokeCloud(SceneObject root, int count, float size)
    {
        var ps = Burst(root, "Smoke", count, 2f);
        ps.Soft = true;
        ps.ShapeRadius = size * 0.4f;
        // The upper limit of 2 s is the longest life of any preset and sets the floor for
        // ExplosionSeconds.
        ps.StartLifetime = new FloatRange(1.2f, 2f);
        ps.StartSpeed = new FloatRange(1f, 3f);
        ps.SpreadAngle = 40f;
        ps.StartSize = new FloatRange(size * 0.6f, size);
        // Smoke goes on growing as it thins: a size of 3 ends at up to 5.4.
        ps.SizeOverLifeEnd = 1.8f;
        ps.StartColor = Smoke;
        // A lighter shade of the same grey, so that neighbouring puffs stand out from each other.
        ps.StartColorAlt = Smoke * 1.4f;
        ps.ColorOverLifeStart = Color.White.WithAlpha(0.75f);
        ps.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        ps.Drag = 0.8f;
        return ps;
    }
}

/// <summary>What a weapon's hit-effect template gives: the kind, how long it lasts, whether it plays at once.</summary>
public readonly record struct WeaponHitEffect(WeaponEffects EffectType, float DespawnTime, bool PlayOnSpawn);
