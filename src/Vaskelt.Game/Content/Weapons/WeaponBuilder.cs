/*
 * Turns a row of weapon settings and the rig of a vehicle's looks into a configured weapon
 * component. Add picks the builder by the row's kind, then enters the result in the vehicle's
 * weapon AI. Turret, blaster, flamethrower and shocker share their setup in Aiming, rocket and
 * catapult in Launcher; the blade and the mine layer fill their fields themselves. Several
 * builders take the first fire point or fire effect of the rig without a check, so the rig has to
 * match the kind.
 */
using System.Numerics;
using Content.Vehicles;
using Sources.AI;
using Sources.Core;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Content.Audio;

namespace Content.Weapons;

/// <summary>Gives a mega-vehicle's template its weapon component, wired to the visible weapon of its looks.</summary>
internal static class WeaponBuilder
{
    /// <summary>
    /// The weapon is both entered in the AI's list and returned. An unknown kind throws before the
    /// list is touched.
    /// </summary>
    public static BaseWeapon Add(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w, WeaponAI weaponAi)
    {
        BaseWeapon weapon = w.Kind switch
        {
            MegaWeaponKind.Melee => Melee(root, rig, w),
            MegaWeaponKind.Turret => Turret(root, rig, w),
            MegaWeaponKind.Blaster => Blaster(root, rig, w),
            MegaWeaponKind.Pyromaniac => Pyromaniac(root, rig, w),
            MegaWeaponKind.Shocker => Shocker(root, rig, w),
            MegaWeaponKind.Rocket => Rocket(root, rig, w),
            MegaWeaponKind.Catapult => Catapult(root, rig, w),
            MegaWeaponKind.Bomb => Bomb(root, rig, w),
            _ => throw new ArgumentOutOfRangeException(nameof(w), w.Kind, "No such weapon."),
        };
        weaponAi._weapons.Add(weapon);
        return weapon;
    }

    /// <summary>
    /// Sets what the aiming weapons have in common and returns the concrete type, so that the
    /// caller can go on to its own effects and sound. The hit kind also decides the despawn time,
    /// through HitEffect.
    /// </summary>
    private static T Aiming<T>(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w, WeaponEffects hit) where T : AimingWeapon, new()
    {
        var weapon = root.AddComponent<T>();
        weapon.weaponTransform = rig.Barrel;
        weapon.weaponHitEffect = WeaponEffectTemplates.HitEffect(hit);
        weapon._defaultAimPoint = rig.DefaultAimPoint;
        weapon._weaponDamage = w.Damage;
        weapon._aimSpeed = w.AimSpeed;
        weapon._targetDetectionDistance = w.Range;
        weapon._fireRateInSeconds = w.FireRate;
        weapon._fireSoundVolume = w.Volume;
        return weapon;
    }

    private static BaseWeapon Turret(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var turret = Aiming<TurretWeapon>(root, rig, w, WeaponEffects.Bullet);
        // The turret takes the whole array of fire effects, where the rocket and the mine layer
        // take its first entry.
        turret._onFireEffects = rig.FireEffects;
        turret._fireSound = WeaponSounds.MachineGun;
        return turret;
    }

    private static BaseWeapon Blaster(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var blaster = Aiming<BlasterWeapon>(root, rig, w, WeaponEffects.Laser);
        blaster._laserBeam = rig.Beam;
        // Needs at least one fire point in the rig; an empty array would throw here, while the
        // template is being built.
        blaster._laserStartPoint = rig.FirePoints[0].SceneObject;
        blaster._onFireEffect = rig.OnFireEffect;
        blaster._fireSound = WeaponSounds.Laser;
        return blaster;
    }

    private static BaseWeapon Pyromaniac(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var pyro = Aiming<PyromaniacWeapon>(root, rig, w, WeaponEffects.Bullet);
        pyro._onFireEffect = rig.Flame;
        // The flame plays and stops by itself; its object stays shown.
        rig.Flame?.SceneObject.SetActive(true);
        // Slightly longer than the gap between shots: at a FireRate of 1 the flame lasts 1.1 s, so
        // the next shot comes before it dies and steady fire shows no break.
        pyro._flameSeconds = w.FireRate + 0.1f;
        pyro._fireSound = WeaponSounds.Flame;

        // The flame's reach: a ball ahead of the vehicle, on a layer that never touches the ground.
        var volume = root.CreateChild("Flame Volume");
        volume.Layer = GameLayers.Weapons;
        // Centre and radius are chosen together, 0.45 + 0.55 = 1, so the ball ends exactly at
        // Range. With a Range of 20 it is centred 9 ahead with radius 11 and spans from 2 behind
        // the root to 20 in front. Change one factor and the other must follow.
        volume.Transform.LocalPosition = new Vector3(0f, 1.5f, w.Range * 0.45f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = w.Range * 0.55f;
        sphere.IsTrigger = true;
        // Sits on the same object as the trigger sphere, whose contacts it needs to know the
        // targets.
        pyro._targetDetector = volume.AddComponent<AreaTargetDetector>();
        return pyro;
    }

    private static BaseWeapon Shocker(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var shocker = Aiming<ShockerWeapon>(root, rig, w, WeaponEffects.LightningBlast);
        shocker._onFireEffect = rig.OnFireEffect;
        shocker._fireSound = WeaponSounds.Shock;
        // A rig without a beam still gives a working component, but its bolt stays unset. The fire
        // point is read just in this branch.
        if (rig.Beam is { } line)
        {
            // A world position, so the line starts at the muzzle wherever its own parent sits in
            // the rig.
            line.SceneObject.Transform.Position = rig.FirePoints[0].Position;
            line.StartWidth = 0.35f;
            line.EndWidth = 0.2f;
            // The bolt and the weapon share the rig's line: the bolt is given the renderer, and
            // the weapon is given the bolt.
            var bolt = line.SceneObject.AddComponent<LightningBolt>();
            bolt._line = line;
            shocker._lightningBolt = bolt;
        }
        return shocker;
    }

    private static BaseWeapon Melee(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var blade = root.CreateChild("Blade Contact");
        // Solid against the cars, but never the ground, the finish line or the vehicle itself.
        blade.Layer = GameLayers.Weapons;
        blade.Transform.LocalPosition = rig.ContactCenter;
        // Left as a solid collider, not a trigger, so the blade makes real collisions. The weapon
        // component goes on this child, beside the collider, and not on the root as with the other
        // kinds.
        blade.AddComponent<BoxCollider>().Size = rig.ContactSize;
        var melee = blade.AddComponent<MeleeWeapon>();
        melee._onCollisionDamage = w.Damage;
        melee._onCollisionForce = w.CollisionForce;
        melee._stayCollisionDamage = w.StayDamage;
        melee._stayCollisionForce = w.StayForce;
        melee._stayCollisionDamageDelay = w.StayDelay;
        // A blade may have no bite effect, so an empty array gives null here.
        melee._biteEffect = rig.FireEffects.Length > 0 ? rig.FireEffects[0] : null;
        // Chainsaw and other blades are the same weapon kind, so the sound is told apart by the
        // rig's kind.
        melee._biteSound = rig.Kind == VehicleWeaponKind.Chainsaw ? WeaponSounds.Chainsaw : WeaponSounds.Blade;
        return melee;
    }

    /// <summary>
    /// Copies the settings that rocket and catapult share; T is inferred from the launcher's base
    /// class. Shooting point, damage and sound are left to the caller, as they differ between the
    /// two.
    /// </summary>
    private static void Launcher<T>(LauncherWeapon<T> launcher, MegaWeaponSettings w, WeaponEffects hit) where T : BaseBomb
    {
        launcher.weaponHitEffect = WeaponEffectTemplates.HitEffect(hit);
        launcher._targetDetectionDistance = w.Range;
        launcher._targetDetectionRadius = w.DetectionRadius;
        launcher._fireRateInSeconds = w.FireRate;
        launcher._aimSpeed = w.AimSpeed;
        launcher._fireSoundVolume = w.Volume;
        launcher._explosionRadius = w.BlastRadius;
        launcher._explosionForce = w.BlastForce;
    }

    private static BaseWeapon Rocket(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var rocket = root.AddComponent<RocketWeapon>();
        Launcher(rocket, w, WeaponEffects.RocketExplosion);
        rocket.weaponTransform = rig.Barrel;
        // Missiles leave from the first fire point; the rig must bring both a fire point and a
        // fire effect, or the indexing throws.
        rocket._shootingPoint = rig.FirePoints[0];
        rocket._onFireEffect = rig.FireEffects[0];
        rocket._missileSpeed = w.ProjectileSpeed;
        rocket._missileDamage = w.Damage;
        rocket._fireSound = WeaponSounds.RocketLaunch;
        return rocket;
    }

    private static BaseWeapon Catapult(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var catapult = root.AddComponent<CatapultWeapon>();
        Launcher(catapult, w, WeaponEffects.CatapultShellExplosion);
        // The arm swings, it does not turn: the search looks straight ahead from above the cab.
        var point = root.CreateChild("Shooting Point");
        point.Transform.LocalPosition = new Vector3(0f, 3f, 1f);
        catapult._shootingPoint = point.Transform;
        // The rig's barrel is the throwing arm here. It goes to the animator and not to
        // weaponTransform, which would make it an aimed part.
        var animator = root.AddComponent<CatapultArmAnimator>();
        animator._arm = rig.Barrel;
        catapult._animator = animator;
        catapult._shellDamage = w.Damage;
        catapult._fireSound = WeaponSounds.CatapultThrow;
        return catapult;
    }

    private static BaseWeapon Bomb(SceneObject root, VehicleWeaponRig rig, MegaWeaponSettings w)
    {
        var bomb = root.AddComponent<BombWeapon>();
        bomb.weaponHitEffect = WeaponEffectTemplates.HitEffect(WeaponEffects.MineExplosion);
        var point = root.CreateChild("Mine Spawn Point");
        var muzzle = rig.FirePoints[0].LocalPosition;
        // Keeps the muzzle's X and Z but drops the height to 0.02, so mines, whose origin is at
        // their base, lie just above the ground plane. The muzzle's local position is reused in
        // the root's space, which holds as long as the fire point's parent is aligned with the
        // root.
        point.Transform.LocalPosition = new Vector3(muzzle.X, 0.02f, muzzle.Z);
        bomb._spawnPoint = point.Transform;
        bomb._spawnEffect = rig.FireEffects[0];
        // For the mine layer FireRate is the pause between two mines, and ActivationTime the wait
        // before a laid one is armed.
        bomb._spawnDelaySeconds = w.FireRate;
        bomb._bombActivationTime = w.ActivationTime;
        bomb._bombsLimit = w.BombsLimit;
        bomb._mineDamage = w.Damage;
        bomb._explosionRadius = w.BlastRadius;
        bomb._explosionForce = w.BlastForce;
        bomb._dropSound = WeaponSounds.MineDrop;
        bomb._dropSoundVolume = w.Volume;
        return bomb;
    }
}
