/*
 * Tests how a weapon chooses, keeps and drops its target. The layer masks follow the challenge's
 * state and priority; ShotAttempt then validates the current target, looks for another and fires
 * if the aim allows. Most tests call ShotAttempt by hand to judge a single decision, and only the
 * last leaves firing to the weapon's own timer. Weapons from the fixture start suspended, so each
 * test resumes its weapon before expecting anything of it.
 */
using System.Numerics;
using Sources.Signals;

namespace Vaskelt.Game.Tests.Combat;

public class TargetingTests
{
    /// <summary>
    /// Masks hold one bit per layer, so each layer number is shifted into its bit before it can be
    /// compared with a weapon's mask.
    /// </summary>
    private const int Vehicles = 1 << Sources.Core.GameLayers.Vehicles;
    private const int Zombies = 1 << Sources.Core.GameLayers.Zombie;
    private const int Towers = 1 << Sources.Core.GameLayers.Tower;

    /// <summary>
    /// A challenge counts only while Active, so the Available row keeps the vehicle masks despite
    /// its tower priority. A zombie priority leaves vehicles as ordinary targets, while a tower
    /// priority empties the target mask.
    /// </summary>
    public static TheoryData<ChallengesController.ChallengeState, PriorityTargets?, int, int> MaskCases => new()
    {
        // state, challenge priority (none: no challenge), priority mask, target mask (starting from "Vehicles")
        { ChallengesController.ChallengeState.Ready, null, Vehicles, Vehicles },
        { ChallengesController.ChallengeState.Available, PriorityTargets.Tower, Vehicles, Vehicles },
        { ChallengesController.ChallengeState.Active, PriorityTargets.Vehicle, Vehicles, Vehicles },
        { ChallengesController.ChallengeState.Active, PriorityTargets.Zombie, Zombies, Vehicles },
        { ChallengesController.ChallengeState.Active, PriorityTargets.Tower, Towers, 0 },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masks_follow_the_challenge_priority(ChallengesController.ChallengeState state, PriorityTargets? priority,
        int priorityMask, int targetMask)
    {
        using var f = new CombatFixture();
        var rocket = f.Weapon<RocketWeapon>(Vector3.Zero, (w, root) => w._shootingPoint = root.Transform);
        rocket.Suspend(false);     // a projectile weapon sets its masks when it starts
        // Fixes the starting point, so that a changed mask below is due to the challenge and an
        // unchanged one was really kept.
        Assert.Equal((Vehicles, Vehicles), (rocket.priorityLayerMask, rocket.targetsLayerMask));

        AChallenge? challenge = priority switch
        {
            PriorityTargets.Zombie => new ZombieChallenge(),
            PriorityTargets.Tower => new HardTargetChallenge(),
            null => null,
            _ => new HardTargetChallenge(),
        };
        // Overrides whatever priority the challenge class starts with; this is how the Vehicle row
        // can use a HardTargetChallenge. A challenge exists only when a priority was given, so the
        // value cannot be null here.
        if (challenge != null) challenge.priorityTarget = priority!.Value;
        f.Challenges.SetChallenge(state, challenge);
        // The masks are set again on every published state.
        f.Track.Bus.Fire(new ChallengeStateChangedSignal(state));
        Assert.Equal((priorityMask, targetMask), (rocket.priorityLayerMask, rocket.targetsLayerMask));
    }

    [Fact]
    public void Validation_drops_dead_invulnerable_and_escaping_targets()
    {
        using var f = new CombatFixture();
        var near = f.Target(new Vector3(0, 0, 8));
        var gun = f.Weapon<TurretWeapon>(Vector3.Zero, (w, _) => { w._targetDetectionDistance = 10f; w._weaponDamage = 5f; });
        f.RunTowerChallenge(near);
        gun.Suspend(false);

        gun.ShotAttempt();
        Assert.Same(near, gun.currentTarget);

        near.Invulnerable = true;
        gun.ShotAttempt();
        Assert.Null(gun.currentTarget);
        // The count stays at the one shot fired before the target became invulnerable, so the
        // second attempt dropped the target without firing.
        Assert.Equal(1, gun.ShotCount);
        near.Invulnerable = false;

        // The target is made vulnerable again first, so being dead is the only reason left to
        // refuse it.
        near.Alive = false;
        gun.ShotAttempt();
        Assert.Null(gun.currentTarget);
        near.Alive = true;

        // Exactly at the detection distance: a priority candidate (inclusive), but not in reach to fire (strict).
        near.Transform.Position = new Vector3(0, 0, 10);
        gun.ShotAttempt();
        Assert.Null(gun.currentTarget);
        var candidates = new List<ITarget>();
        // A count of 1 shows that the barrel's height is not part of the distance: measured from
        // the barrel, 1.5 above the root, it would be about 10.11 and out of reach. At 10.01 the
        // target is lost.
        Assert.Equal(1, gun.CheckForPriority(candidates));
        near.Transform.Position = new Vector3(0, 0, 10.01f);
        Assert.Equal(0, gun.CheckForPriority(candidates));
    }

    [Fact]
    public void Priority_candidates_are_the_living_towers_in_reach_in_list_order()
    {
        using var f = new CombatFixture();
        var a = f.Target(new Vector3(0, 0, 5));
        var dead = f.Target(new Vector3(1, 0, 5));
        dead.Alive = false;
        var far = f.Target(new Vector3(0, 0, 40));
        var b = f.Target(new Vector3(-3, 0, 2));
        var gun = f.Weapon<TurretWeapon>(Vector3.Zero, (w, _) => w._targetDetectionDistance = 12f);
        f.RunTowerChallenge(a, dead, far, b);
        // Starts with a stale entry to show that the list is emptied before it is filled.
        var candidates = new List<ITarget> { far };
        Assert.Equal(2, gun.CheckForPriority(candidates));
        // The second tower is nearer, at about 3.6 against 5, yet comes second, so the order is
        // that of the challenge's list and not of distance.
        Assert.Equal([a, b], candidates);
    }

    [Fact]
    public void A_challenge_that_ignores_vehicles_leaves_a_weapon_without_target_when_no_priority_target_is_in_reach()
    {
        using var f = new CombatFixture();
        var car = f.Track.SpawnCarOnLoop(node: 0);
        f.Track.Location.ActiveVehicles.Add(car);
        f.Track.Run(3.1f);   // past the car's grace period
        // Placed only after the run, because the car has been driving and the weapon must start 6
        // units behind where it is now.
        var gun = f.Weapon<TurretWeapon>(car.Transform.Position - car.Transform.Forward * 6f, (w, _) => w._targetDetectionDistance = 30f);

        // The only tower stands about 700 units away, far beyond the reach of 30, so the priority
        // search finds nothing and the flag alone decides about the car.
        var challenge = f.RunTowerChallenge(f.Target(new Vector3(500, 0, 500)));
        challenge.ignoreVehiclesDuringChallenge = true;
        gun.Suspend(false);
        gun.ShotAttempt();
        Assert.Null(gun.currentTarget);

        // Falls back to the cars when the challenge lets it.
        challenge.ignoreVehiclesDuringChallenge = false;
        // The flag is changed on the running challenge without setting it again, so the weapon
        // must read it at each attempt.
        gun.ShotAttempt();
        Assert.Same(car, gun.currentTarget);
    }

    [Fact]
    public void A_rescued_car_is_dropped_at_the_next_validation()
    {
        using var f = new CombatFixture();
        var car = f.Track.SpawnCarOnLoop(node: 0);
        f.Track.Location.ActiveVehicles.Add(car);
        f.Track.Run(3.1f);
        var gun = f.Weapon<TurretWeapon>(car.Transform.Position - car.Transform.Forward * 5f, (w, _) => w._targetDetectionDistance = 30f);
        gun.Suspend(false);
        gun.ShotAttempt();
        Assert.Same(car, gun.currentTarget);
        // The car stays in ActiveVehicles and near the weapon's reach is not what is tested: being
        // returned to the track must itself make it invalid as a target.
        car.ReturnToTrack();
        gun.ShotAttempt();
        Assert.Null(gun.currentTarget);
    }

    [Fact]
    public void The_barrel_turns_toward_a_target_behind_it_and_fires_only_once_it_faces_it()
    {
        using var f = new CombatFixture();
        var behind = f.Target(new Vector3(0, 0, -10));
        var gun = f.Weapon<TurretWeapon>(Vector3.Zero, (w, _) =>
        {
            w._targetDetectionDistance = 20f;
            w._aimSpeed = 2f;
            w._weaponDamage = 3f;
            w._fireRateInSeconds = 100f;   // shots only when the test asks
        });
        f.RunTowerChallenge(behind);
        gun.Suspend(false);
        gun.isLogicActive = true;

        // This attempt picks the target although it cannot fire yet; the barrel needs a target to
        // turn toward.
        gun.ShotAttempt();
        Assert.True(gun.AimingValue < 0f);
        Assert.Equal(0, behind.Hits);
        Assert.Same(behind, gun.currentTarget);      // kept while the barrel turns

        // Half a turn at 2 rad/s takes about 1.6 s.
        f.Track.Run(0.5f);
        // After half a second the barrel has turned at most 1 radian, about 57 of the 180 degrees,
        // so it must still hold its fire.
        gun.ShotAttempt();
        Assert.Equal(0, behind.Hits);
        // Brings the total to 2 seconds, enough for 4 radians at this speed, more than the half
        // turn of about 3.14.
        f.Track.Run(1.5f);
        gun.ShotAttempt();
        Assert.True(gun.AimingValue >= AimingWeapon.AimTestThreshold);
        Assert.Equal(1, behind.Hits);
        // A dot product above 0.95 means the barrel is within about 18 degrees of straight back.
        Assert.True(Vector3.Dot(gun.weaponTransform!.Forward, -Vector3.UnitZ) > 0.95f);
    }

    [Fact]
    public void The_shocker_fires_at_any_angle_and_the_turret_cycles_its_muzzles()
    {
        using var f = new CombatFixture();
        var behind = f.Target(new Vector3(0, 0, -10));
        f.RunTowerChallenge(behind);
        var shocker = f.Weapon<ShockerWeapon>(Vector3.Zero, (w, _) => { w._targetDetectionDistance = 20f; w._weaponDamage = 4f; });
        shocker.Suspend(false);
        // No game time passes between resuming and this attempt, so the full damage lands without
        // any turning.
        shocker.ShotAttempt();
        Assert.Equal(4f, behind.Damage);

        var ahead = f.Target(new Vector3(0, 0, 10));
        // The new challenge takes the place of the first, giving the turret a target it already
        // faces.
        f.RunTowerChallenge(ahead);
        var flashes = new Vaskelt.Engine.Rendering.ParticleSystem[3];
        var turret = f.Weapon<TurretWeapon>(Vector3.Zero, (w, root) =>
        {
            w._targetDetectionDistance = 20f;
            for (int i = 0; i < 3; i++) flashes[i] = root.CreateChild("Flash " + i).AddComponent<Vaskelt.Engine.Rendering.ParticleSystem>();
            // With playing on enable switched off, a system can emit only because a shot started
            // it.
            foreach (var p in flashes) { p.PlayOnEnable = false; p.Looping = false; p.EmissionRate = 0; p.Bursts.Add(new(0f, 1)); }
            w._onFireEffects = flashes;
        });
        turret.Suspend(false);
        var played = new List<int>();
        for (int shot = 0; shot < 4; shot++)
        {
            turret.ShotAttempt();
            // Gives the index of the first flash that emits, or -1 if the shot started none.
            played.Add(Array.FindIndex(flashes, p => p.IsEmitting));
            // Every flash is stopped before the next shot, otherwise the search would keep finding
            // an earlier muzzle.
            foreach (var p in flashes) p.Stop(clear: true);
        }
        // Four shots over three muzzles show the wrap back to the first.
        Assert.Equal([0, 1, 2, 0], played);
    }

    [Fact]
    public void Suspended_weapons_stay_quiet_and_resumed_ones_fire_on_their_timer()
    {
        using var f = new CombatFixture();
        var tower = f.Target(new Vector3(0, 0, 6));
        f.RunTowerChallenge(tower);
        var gun = f.Weapon<TurretWeapon>(Vector3.Zero, (w, _) => { w._targetDetectionDistance = 20f; w._fireRateInSeconds = 0.5f; w._weaponDamage = 1f; });
        // Four firing intervals pass while the weapon is suspended, with a living target in reach.
        f.Track.Run(2f);
        Assert.Equal(0, tower.Hits);

        gun.Suspend(false);
        gun.isLogicActive = true;
        f.Track.Run(2.05f);
        // Shots fall at about 0.5, 1.0, 1.5 and 2.0 seconds; one fired at once on resuming would
        // make five. The extra 0.05 seconds keeps the fourth from depending on rounding.
        Assert.Equal(4, tower.Hits);

        gun.Suspend(true);
        // Suspending releases the target at once, before any time passes.
        Assert.Null(gun.currentTarget);
        f.Track.Run(2f);
        Assert.Equal(4, tower.Hits);
    }
}
