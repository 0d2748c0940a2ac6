/*
 * Checks the damage rules of the vehicle weapons: flame, blade, missile, catapult shell and mines,
 * along with the area detector and the parabola helper. CombatFixture supplies a world with its
 * track, stand-still targets that count hits and damage, and weapons set up through a callback.
 * Projectiles are taken straight from their pools where the weapon itself does not matter, and
 * IsSpawned turning false is the sign that one has gone off. Detectors and flying projectiles need
 * world steps before they show a result, while calls such as Detonate and OnStayInContact act at
 * once.
 */
using System.Numerics;
using Sources.Core;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.Combat;

public class WeaponRulesTests
{
    /// <summary>
    /// The main target is both the weapon's chosen target and inside the flame volume, so it could
    /// be counted twice. The expected 10 for it, equal to a single weapon damage, rules that out.
    /// </summary>
    [Fact]
    public void The_flame_burns_its_target_once_and_every_other_target_inside_it()
    {
        using var f = new CombatFixture();
        var main = f.Target(new Vector3(0, 0, 5));
        var beside = f.Target(new Vector3(3, 0, 6));
        var outside = f.Target(new Vector3(0, 0, 30));
        f.RunTowerChallenge(main);
        var pyro = f.Weapon<PyromaniacWeapon>(Vector3.Zero, (w, root) =>
        {
            w._targetDetectionDistance = 12f;
            w._weaponDamage = 10f;
            var volume = root.CreateChild("Flame Volume");
            volume.Layer = GameLayers.Weapons;
            // The sphere reaches 6 m round a point 6 m ahead and 1 m up. The targets at z = 5 and
            // at (3, 0, 6) lie inside it, the one at z = 30 far outside.
            volume.Transform.LocalPosition = new Vector3(0, 1, 6);
            var body = volume.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var sphere = volume.AddComponent<SphereCollider>();
            sphere.Radius = 6f;
            // A trigger reports what overlaps it without pushing the targets away.
            sphere.IsTrigger = true;
            w._targetDetector = volume.AddComponent<AreaTargetDetector>();
        });
        // Overlaps are found by the physics step, so the detector's list is filled only after the
        // world has run.
        f.Track.RunSteps(3);
        Assert.Equal(2, pyro._targetDetector!.ActualAreaTargets.Count);

        // The weapon is switched on before it is asked to shoot.
        pyro.Suspend(false);
        pyro.ShotAttempt();
        Assert.Equal((10f, 10f, 0f), (main.Damage, beside.Damage, outside.Damage));
    }

    [Fact]
    public void The_detector_lists_a_target_of_several_colliders_once_and_drops_it_when_it_dies()
    {
        using var f = new CombatFixture();
        var big = f.Target(new Vector3(0, 0, 5), colliders: 3);
        var volume = f.Track.Scene.CreateObject("Volume");
        volume.Layer = GameLayers.Weapons;
        volume.Transform.Position = new Vector3(0, 1, 5);
        volume.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.Radius = 5f;
        sphere.IsTrigger = true;
        var detector = volume.AddComponent<AreaTargetDetector>();
        // This volume is put together by hand and not through f.Weapon, so the test injects it
        // itself. The detector has to be connected before the death signal below is fired.
        f.Track.Container.InjectTree(volume);
        f.Track.RunSteps(3);
        // Comparing with a list of one shows that three overlapping colliders still give a single
        // entry.
        Assert.Equal([big], detector.GetActualAreaTargets());

        // The target has neither moved nor been switched off, so the signal alone must take it off
        // the list.
        f.Track.Bus.Fire(new Sources.Signals.ITargetDiedSignal(big));
        Assert.Empty(detector.GetActualAreaTargets());
    }

    [Fact]
    public void A_blade_damages_a_car_staying_against_it_once_per_cooldown()
    {
        using var f = new CombatFixture();
        var car = f.Track.SpawnCarOnLoop(node: 0);
        f.Track.Run(3.1f);
        // The blade sits 50 m below the road, out of reach of the car, so the contacts are just
        // the ones the test reports by hand.
        var melee = f.Weapon<MeleeWeapon>(new Vector3(0, -50, 0), (w, _) =>
        {
            w._stayCollisionDamage = 10f;
            w._stayCollisionDamageDelay = 0.5f;
        });
        var contact = car.AI._bodyCollider;
        float hp = car.CurrentHp;

        melee.Suspend(false);           // switching starts the cooldown
        melee.OnStayInContact(contact);
        Assert.Equal(hp, car.CurrentHp);
        // 0.52 s is just past the 0.5 s cooldown, so this contact is the first to hurt.
        f.Track.Run(0.52f);
        melee.OnStayInContact(contact);
        Assert.Equal(hp - 10f, car.CurrentHp);
        melee.OnStayInContact(contact);
        f.Track.Run(0.3f);
        melee.OnStayInContact(contact);
        Assert.Equal(hp - 10f, car.CurrentHp);
        // Together with the 0.3 s above this makes 0.55 s since the last damage. The contact
        // refused at 0.3 s must not have restarted the cooldown, or only 0.25 s would count and no
        // damage would follow.
        f.Track.Run(0.25f);
        melee.OnStayInContact(contact);
        Assert.Equal(hp - 20f, car.CurrentHp);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-5f, 0.5f)]
    [InlineData(10f, -1f)]
    public void A_blade_without_stay_damage_or_with_a_negative_delay_never_damages_over_time(float damage, float delay)
    {
        using var f = new CombatFixture();
        var car = f.Track.SpawnCarOnLoop(node: 0);
        f.Track.Run(3.1f);
        var melee = f.Weapon<MeleeWeapon>(new Vector3(0, -50, 0), (w, _) => { w._stayCollisionDamage = damage; w._stayCollisionDamageDelay = delay; });
        float hp = car.CurrentHp;
        for (int i = 0; i < 5; i++)
        {
            // Each wait is longer than the 0.5 s delay, so in the rows with no positive damage the
            // cooldown is not what holds the damage back.
            f.Track.Run(0.6f);
            melee.OnStayInContact(car.AI._bodyCollider);
        }
        Assert.Equal(hp, car.CurrentHp);
    }

    /// <summary>
    /// Damage is counted per collider here, unlike the flame and the detector, which count a target
    /// once. Two colliders at 30 each give 60, while the detonation listeners are still called a
    /// single time.
    /// </summary>
    [Fact]
    public void A_blast_hits_a_target_once_for_each_of_its_colliders_inside()
    {
        using var f = new CombatFixture();
        var tower = f.Target(new Vector3(0, 0, 0), colliders: 2);
        var pool = f.Track.Container.Resolve<RocketWeapon.MissilePool>();
        var missile = pool.Spawn();
        missile.Transform.Position = new Vector3(0, 1, 2);
        missile.GrabTarget(tower.Transform);
        missile.SetDamage(30f);
        int calls = 0;
        missile.OnDetonation.Add(_ => calls++);
        missile.Detonate();
        Assert.Equal((2, 60f, 1), (tower.Hits, tower.Damage, calls));
        Assert.False(missile.IsSpawned);
        // The missile goes back to a pool, so its listeners are cleared; otherwise the next user's
        // detonation would also call the old ones.
        Assert.Empty(missile.OnDetonation);
    }

    /// <summary>
    /// What sets a shell off and what its blast harms are separate rules: the tower ends the flight
    /// but takes no hit.
    /// </summary>
    [Fact]
    public void A_shell_goes_off_on_a_tower_but_its_blast_reaches_vehicles_only()
    {
        using var f = new CombatFixture();
        var tower = f.Target(new Vector3(0, 0, 20));
        var shell = f.Track.Container.Resolve<CatapultWeapon.CatapultShellPool>().Spawn();
        shell.Transform.Position = new Vector3(0, 1, 0);
        shell.GrabTarget(tower.Transform, new Vector3(0, 1, 0));
        shell._flySpeed = 1f;
        // The limit of 100 steps turns a shell that never arrives into a failed assertion.
        for (int i = 0; i < 100 && shell.IsSpawned; i++) f.Track.RunSteps(1);
        Assert.False(shell.IsSpawned);
        Assert.Equal(0, tower.Hits);
    }

    [Fact]
    public void A_missile_never_flies_below_a_metre_and_explodes_where_it_is_when_its_target_goes()
    {
        using var f = new CombatFixture();
        // At 200 m the target cannot be reached within the 50 steps below, so the missile is still
        // flying when the target is removed.
        var target = f.Target(new Vector3(0, 0, 200));
        var missile = f.Track.Container.Resolve<RocketWeapon.MissilePool>().Spawn();
        // It starts at 0.2 m, under the minimum height, and points about 34 degrees down, so the
        // very first step has to lift it.
        missile.Transform.SetPositionAndRotation(new Vector3(0, 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));   // nose down
        missile.GrabTarget(target.Transform);
        Vector3? explodedAt = null;
        // The position is copied inside the listener, because the missile returns to its pool
        // afterwards and its transform is no longer a reliable record.
        missile.OnDetonation.Add(m => explodedAt = m.Transform.Position);
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            f.Track.RunSteps(1);
            // Heights are read after a step, so the low starting point does not count.
            lowest = MathF.Min(lowest, missile.Transform.Position.Y);
        }
        Assert.True(lowest >= Missile.MinimumHeight - 1e-3f, $"lowest {lowest}");
        Assert.True(missile.IsSpawned);

        var before = missile.Transform.Position;
        // The target's object is switched off without a death signal, and the missile must notice
        // that by itself.
        target.SceneObject.SetActive(false);
        f.Track.RunSteps(1);
        Assert.False(missile.IsSpawned);
        Assert.NotNull(explodedAt);
        // 1.5 m leaves room for the one step the missile may fly before it goes off.
        Assert.True(Vector3.Distance(before, explodedAt!.Value) < 1.5f);
    }

    [Fact]
    public void A_missile_circling_a_target_it_cannot_close_on_goes_off_and_returns_to_its_pool()
    {
        using var f = new CombatFixture();
        // Abeam at 3.2 m: inside the turning circle and outside the proximity distance, so it would circle for ever.
        var target = f.Target(new Vector3(3.2f, 0, 0));
        var pool = f.Track.Container.Resolve<RocketWeapon.MissilePool>();
        var missile = pool.Spawn();
        missile.Transform.SetPositionAndRotation(new Vector3(0, 2, 0), Quaternion.Identity);
        missile.GrabTarget(target.Transform);
        int steps = 0;
        // 60 * 20 steps stand for 20 s, so a missile that circles on ends the loop and fails
        // below.
        while (missile.IsSpawned && steps < 60 * 20) { f.Track.RunSteps(1); steps++; }
        Assert.False(missile.IsSpawned, "still flying after 20 s");
        Assert.InRange(steps / 60f, 0f, Missile.MaxFlightSeconds + 0.1f);
    }

    /// <summary>
    /// For a start at y = 1, an end at y = 3 and a height of 4, the arc adds 16 * t * (1 - t) to
    /// the straight line. At t = 0.25 that is 3 over a line height of 1.5. At t = 1.5 it is -12
    /// over the end height of 3, since the line stops at its ends but the arc does not.
    /// </summary>
    public static TheoryData<float, Vector3> ParabolaCases => new()
    {
        { 0f, new Vector3(0, 1, 0) },
        { 0.5f, new Vector3(5, 1 + 4 + 1, 0) },     // half way: the arc's height over the line's middle
        { 1f, new Vector3(10, 3, 0) },
        { 0.25f, new Vector3(2.5f, 1 + 3 + 0.5f, 0) },
        { 1.5f, new Vector3(10, -12 + 3, 0) },      // past the end: ground position held, height keeps falling
        { -0.5f, new Vector3(0, -12 + 1, 0) },
    };

    [Theory]
    [MemberData(nameof(ParabolaCases))]
    public void The_shell_parabola(float t, Vector3 expected)
    {
        var p = MathParabola.Parabola(new Vector3(0, 1, 0), new Vector3(10, 3, 0), 4f, t);
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"t={t}: {p}");
    }

    [Fact]
    public void The_mine_layer_keeps_to_its_limit_and_lays_again_once_one_goes_off()
    {
        using var f = new CombatFixture();
        // Opened before the mines are laid, so that the refusal of the third is caught.
        using var log = new LogCapture();
        var layer = f.Weapon<BombWeapon>(new Vector3(0, 0, 0), (w, root) =>
        {
            w._spawnPoint = root.Transform;
            w._bombsLimit = 2;
            w._bombActivationTime = 0.5f;
        });
        layer.LayMine();
        layer.LayMine();
        layer.LayMine();
        Assert.Equal(2, layer.MineBombs.Count);
        Assert.Contains("Too much bombs in game", log.Messages);
        // A new mine is not armed until its activation time of 0.5 s has passed; the run below
        // waits 0.6 s.
        Assert.False(layer.MineBombs[0].IsActivated);
        f.Track.Run(0.6f);
        Assert.True(layer.MineBombs[0].IsActivated);

        // Going off takes the mine out of the layer's list at once, which frees a place under the
        // limit of two.
        layer.MineBombs[0].Detonate();
        Assert.Single(layer.MineBombs);
        layer.LayMine();
        Assert.Equal(2, layer.MineBombs.Count);

        // Suspended, the mines hide where they lie; resumed, they are back.
        var mine = layer.MineBombs[1];
        layer.Suspend(true);
        Assert.False(mine.SceneObject.ActiveSelf);
        layer.Suspend(false);
        Assert.True(mine.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_armed_mine_goes_off_under_a_car_with_damage_and_a_blast()
    {
        using var f = new CombatFixture();
        var car = f.Track.SpawnCarOnLoop(node: 0);
        f.Track.Run(3.1f);
        // The mine comes from the pool without a layer, so the test sets its damage and arms it,
        // with no activation delay to wait for.
        var mine = f.Track.Container.Resolve<BombWeapon.MineBombPool>().Spawn();
        mine.SetDamage(40f);
        // 6 m ahead of the car and at ground height, so the car drives onto the mine by itself.
        var ahead = car.Transform.Position + car.Transform.Forward * 6f;
        mine.Transform.Position = ahead with { Y = 0f };
        mine.SetBombActive();
        float hp = car.CurrentHp;
        for (int i = 0; i < 100 && mine.IsSpawned; i++) f.Track.RunSteps(1);
        Assert.False(mine.IsSpawned);
        Assert.Equal(hp - 40f, car.CurrentHp);
    }
}
