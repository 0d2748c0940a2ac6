/*
 * Checks, in a small physics scene, when a tower takes a target, when it fires, what its missiles
 * hit and how it recovers from being destroyed. TowerFixture wraps a DrivingFixture and puts
 * towers and parked cars into its scene. A typical test parks a car, runs the world past the spawn
 * grace, adds a tower and calls InitTower before using it. It then either calls SearchTarget and
 * TryShoot directly or lets world steps drive the tower, and reads the outcome from the tower's
 * own state.
 */
using System.Numerics;
using Content.Towers;
using Content.Tracks;
using Sources.AI;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.AI;

namespace Vaskelt.Game.Tests.Combat;

/// <summary>Towers beside the test track: target choice, the inclusive range, firing in turn, missiles and repair.</summary>
public class TowerTests
{
    /// <summary>
    /// FireRate is the gap between two shots in seconds, not shots per second, so a larger value
    /// fires more slowly. Hp of 100 is what the damage sums below count down from.
    /// </summary>
    private const float Damage = 30f, Hp = 100f, FireRate = 0.5f, RepairTime = 4f, RocketSpeed = 20f, Force = 5f, Up = 1f;

    private sealed class TowerFixture : IDisposable
    {
        public readonly DrivingFixture F = new();

        /// <summary>
        /// The SpriteManager is bound before any tower exists, so that InjectTree in AddTower can
        /// hand it to components that ask for it.
        /// </summary>
        public TowerFixture()
        {
            var sprites = F.Scene.CreateObject("Sprites").AddComponent<SpriteManager>();
            F.Container.BindInstance(sprites);
        }

        /// <summary>
        /// The tower comes back built and injected but not initialised. Callers run InitTower
        /// themselves, because the tests differ in rocket speed and some change tower fields first.
        /// </summary>
        public Tower AddTower(Vector3 at, Vector3 facing)
        {
            var o = F.Scene.CreateObject("Tower");
            o.Transform.Position = at;
            var tower = TowerBuilder.Build(o, Landmarks.TowerBody(Color.Red), Landmarks.TowerTurret(Color.Red), facing);
            // Injection follows Build so that it also covers the components and children Build has
            // put on the object.
            F.Container.InjectTree(o);
            return tower;
        }

        /// <summary>A car past its grace period, held still at <paramref name="at"/> facing +Z, listed on the track.</summary>
        public Car ParkedCar(Vector3 at)
        {
            // No time passes in here: callers run the world for SpawnGraceSeconds + 0.2 s
            // afterwards, and until then the car still counts as newly spawned.
            var car = F.SpawnCarOnLoop(3);
            // A kinematic body is not moved by forces or collisions, so the distances worked out
            // in the tests hold while the world runs.
            car.AI.RigidBody.IsKinematic = true;
            car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            F.Location.ActiveVehicles.Add(car);
            return car;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Turns the turret at once instead of waiting for it to aim. The direction is taken from the
    /// turret's own position, so the tower must already stand in its place.
    /// </summary>
    private static void Face(Tower tower, Vector3 point) =>
        tower._rotatingPart.Rotation = Vaskelt.Engine.Mathematics.MathUtil.LookRotation(point - tower._rotatingPart.Position, Vector3.UnitY);

    [Theory]
    [InlineData(0f, true)]      // exactly at the range: still a target
    [InlineData(-0.5f, true)]
    [InlineData(0.5f, false)]
    public void The_range_includes_its_edge(float beyond, bool fires)
    {
        using var t = new TowerFixture();
        var car = t.ParkedCar(new Vector3(20f, 0.6f, 10f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        var carAt = car.Transform.Position;
        // The range sum below relies on the car still being at x = 20 after the run.
        Assert.Equal((20f, 10f), (carAt.X, carAt.Z));
        // Sharing the car's height and z leaves a distance of exactly 32 - 20 = 12. With beyond =
        // 0.5 the range is 11.5 and the car is out; with 0 it is 12 and the car is in.
        var tower = t.AddTower(new Vector3(32f, carAt.Y, 10f), carAt);
        tower._targetDetectionDistance = 12f - beyond;
        tower.InitTower(Damage, Hp, FireRate, RepairTime, RocketSpeed, Force, Up);
        // With the turret already on the car, a missing shot can only come from the range.
        Face(tower, carAt);

        tower.SearchTarget();
        tower.TryShoot();
        Assert.Equal(fires ? car : null, tower.CurrentTarget);
        Assert.Equal(fires ? 1 : 0, tower.Shots);
    }

    [Fact]
    public void A_target_taken_when_near_is_dropped_once_it_is_beyond_the_range()
    {
        using var t = new TowerFixture();
        var car = t.ParkedCar(new Vector3(20f, 0.6f, 10f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        // The car is about 10 m away here, near enough for the range the builder gives the tower.
        var tower = t.AddTower(new Vector3(30f, 0f, 10f), car.Transform.Position);
        tower.InitTower(Damage, Hp, FireRate, RepairTime, RocketSpeed, Force, Up);
        tower.SearchTarget();
        Assert.Same(car, tower.CurrentTarget);
        // Now 10 m off in x and 50 m in z, about 51 m in all. The target was taken earlier, so
        // this checks that a held target is measured again.
        car.Transform.Position = new Vector3(20f, 0.6f, 60f);
        t.F.RunSteps(1);
        tower.TryShoot();
        Assert.Null(tower.CurrentTarget);
    }

    [Fact]
    public void Towers_take_only_ordinary_cars_and_fire_only_when_the_turret_faces_them()
    {
        using var t = new TowerFixture();
        // The mega-vehicle stands where the tests above have an ordinary car taken by a tower at
        // the same spot, so distance cannot be why it is ignored.
        var mega = t.F.Container.Resolve<VehicleFactory>().Create(MegaVehicleType.RocketGunner,
            t.F.SpawnData(new Vector3(20f, 0.6f, 10f), Quaternion.Identity, 3, false))!;
        mega.AI.RigidBody.IsKinematic = true;
        t.F.Location.ActiveVehicles.Add(mega);
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        // The turret starts out facing +Z, which puts the car added later at z = -5 directly
        // behind it.
        var tower = t.AddTower(new Vector3(30f, 0f, 10f), new Vector3(30f, 0f, 40f));
        tower.InitTower(Damage, Hp, FireRate, RepairTime, RocketSpeed, Force, Up);
        t.F.Run(1f);
        Assert.Null(tower.CurrentTarget);
        Assert.Equal(0, tower.Shots);

        // A car behind the turret is taken but not fired at until the turret has turned to it.
        var car = t.ParkedCar(new Vector3(30f, 0.6f, -5f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        // The turret may have begun turning to the car during the run above. Stopping its aim and
        // setting it back to +Z restores the case of a target right behind.
        tower._aimSpeed = 0f;
        tower._rotatingPart.Rotation = Vaskelt.Engine.Mathematics.MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        tower.SearchTarget();
        tower.TryShoot();
        Assert.Same(car, tower.CurrentTarget);
        Assert.True(tower.AimingValue < Tower.AimThreshold);
        Assert.Equal(0, tower.Shots);
        tower._aimSpeed = 3f;
        // Gives up after 250 steps, so a turret that never comes round fails the assertion instead
        // of hanging the test.
        for (int i = 0; i < 5 * 50 && tower.Shots == 0; i++) t.F.RunSteps(1);
        Assert.Equal(1, tower.Shots);
        // The test is on the unnormalised way to the car: at this distance a turret turned to within a right angle fires.
        Assert.True(tower.AimingValue >= Tower.AimThreshold);
        // With the direction normalised, the dot product is the cosine of the angle, so above zero
        // means less than 90 degrees off.
        Assert.True(Vector3.Dot(tower._rotatingPart.Forward, Vector3.Normalize(car.Transform.Position - tower._rotatingPart.Position)) > 0f);
    }

    [Fact]
    public void Missiles_leave_the_fire_points_in_turn_and_no_sooner_than_the_fire_rate()
    {
        using var t = new TowerFixture();
        var car = t.ParkedCar(new Vector3(20f, 0.6f, 10f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        var tower = t.AddTower(new Vector3(34f, 0f, 10f), car.Transform.Position);
        var third = tower._rotatingPart.SceneObject.CreateChild("FirePoint 2");
        third.Transform.LocalPosition = new Vector3(0f, 1.5f, 2.5f);
        // The new point goes to the end of the list and becomes index 2, which makes the firing
        // order a cycle of three.
        tower._firePoints.Add(third.Transform);
        // Missiles that stand still where they start show where they left from.
        tower.InitTower(Damage, Hp, FireRate, RepairTime, rocketSpeed: 0f, Force, Up);
        Face(tower, car.Transform.Position);
        // The fire points turn with the turret. It must stay still, since the recorded starts are
        // compared with the fire points' positions after the loop.
        tower._aimSpeed = 0f;

        var starts = new List<Vector3>();
        var times = new List<double>();
        // Five shots need four gaps of 0.5 s, so 2 s; the loop allows 180 steps of 1/60 s, which
        // is 3 s.
        for (int i = 0; i < 3 * 60 && starts.Count < 5; i++)
        {
            int before = tower.Shots;
            t.F.World.Step(1f / 60f);
            if (tower.Shots > before)
            {
                // The newest missile is last in the list.
                starts.Add(tower.Missiles[^1].Transform.Position);
                times.Add(t.F.World.Time.Time);
            }
        }
        Assert.Equal(5, starts.Count);
        // Shots four and five show the order wrapping back to the first point.
        int[] expected = [0, 1, 2, 0, 1];
        for (int i = 0; i < 5; i++)
            Assert.True(Vector3.Distance(starts[i], tower._firePoints[expected[i]].Position) < 0.05f, $"shot {i} left from {starts[i]}");
        // A shot can only fall on a step, so gaps may run over. The lower bound allows for
        // rounding alone, the upper for about seven steps of 1/60 s.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], FireRate - 0.001, FireRate + 0.12);
    }

    [Fact]
    public void A_tower_missile_passes_towers_and_its_blast_reaches_only_cars()
    {
        using var t = new TowerFixture();
        var car = t.ParkedCar(new Vector3(20f, 0.6f, 10f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        var tower = t.AddTower(new Vector3(34f, 0f, 10f), car.Transform.Position);
        var other = t.AddTower(new Vector3(27f, 0f, 30f), car.Transform.Position);
        other.InitTower(Damage, Hp, FireRate, RepairTime, RocketSpeed, Force, Up);
        // At zero speed the missile stays where the test puts it.
        tower.InitTower(Damage, Hp, FireRate, RepairTime, rocketSpeed: 0f, Force, Up);
        Face(tower, car.Transform.Position);
        tower._aimSpeed = 0f;
        tower.SearchTarget();
        tower.TryShoot();
        var missile = Assert.Single(tower.Missiles);

        // Held inside the other tower, it does not go off.
        missile.Transform.Position = other.Transform.Position + new Vector3(0f, 2f, 0f);
        t.F.RunSteps(10);
        Assert.True(missile.IsSpawned);
        Assert.Equal(Hp, other.CurrentHp);

        // Beside the car, with a zombie as near: the car takes the hit, the zombie does not.
        var zombie = t.F.Container.Resolve<Zombie.Factory>().Create(new ZombieSpawnData { Position = car.Transform.Position + new Vector3(0f, 0f, 3.5f), Rotation = Quaternion.Identity });
        float carHp = car.CurrentHp;
        // The missile is about 2.2 m from the car's position and 4.9 m from the zombie's, and the
        // zombie must come through unhurt.
        missile.Transform.Position = car.Transform.Position + new Vector3(0f, 2f, -1f);
        for (int i = 0; i < 20 && missile.IsSpawned; i++) t.F.RunSteps(1);
        Assert.False(missile.IsSpawned);
        Assert.Empty(tower.Missiles);
        Assert.Equal(carHp - Damage, car.CurrentHp, 3);
        Assert.True(zombie.IsAlive);
        Assert.Equal(Zombie.StartHp, zombie.CurrentHp);
    }

    [Fact]
    public void A_destroyed_tower_hit_again_restarts_its_timer_and_the_first_repair_to_end_restores_it()
    {
        using var t = new TowerFixture();
        var died = new List<ITargetDiedSignal>();
        // Deaths of other targets travel on the same signal, so the list is narrowed to towers.
        t.F.Bus.Subscribe<ITargetDiedSignal>(s => { if (s.Target is Tower) died.Add(s); });
        var tower = t.AddTower(new Vector3(34f, 0f, 10f), Vector3.Zero);
        tower.InitTower(Damage, Hp, FireRate, RepairTime, RocketSpeed, Force, Up);
        ITarget target = tower;
        Assert.Same(tower._rotatingPart, target.GetTargetTransform());

        target.TargetTakeDamage(60f);
        Assert.True(target.IsTargetAlive());
        Assert.Equal(40f, tower.CurrentHp);
        // 100 - 60 - 40 leaves exactly 0, and that already destroys a tower.
        target.TargetTakeDamage(40f);
        Assert.False(target.IsTargetAlive());
        Assert.True(target.IsTargetInvulnerable());
        Assert.True(tower._repairTimer!.ActiveSelf);
        Assert.True(tower._deathEffect!.ActiveSelf);
        Assert.Single(died);

        t.F.Run(RepairTime / 2f);
        Assert.InRange(tower._repairTimerImage!.FillAmount, 0.4f, 0.6f);
        // A blast reaching the wreck: the dial starts over.
        target.TargetTakeDamage(10f);
        // A wreck reports itself invulnerable, yet a hit on it announces its death a second time.
        Assert.Equal(2, died.Count);
        t.F.RunSteps(1);
        Assert.True(tower._repairTimerImage.FillAmount < 0.05f);

        // The first timer ends first: back at full hit points, dial hidden, though the dial had restarted.
        t.F.Run(RepairTime / 2f + 0.1f);
        Assert.True(target.IsTargetAlive());
        Assert.Equal(Hp, tower.CurrentHp);
        Assert.False(tower._repairTimer.ActiveSelf);
        Assert.False(tower._deathEffect.ActiveSelf);
    }

    [Fact]
    public void Disabling_a_tower_stops_its_repair_and_takes_its_missiles_out_of_the_air()
    {
        using var t = new TowerFixture();
        var car = t.ParkedCar(new Vector3(20f, 0.6f, 10f));
        t.F.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        var tower = t.AddTower(new Vector3(34f, 0f, 10f), car.Transform.Position);
        tower.InitTower(Damage, Hp, FireRate, RepairTime, rocketSpeed: 0f, Force, Up);
        Face(tower, car.Transform.Position);
        tower._aimSpeed = 0f;
        tower.SearchTarget();
        tower.TryShoot();
        var missile = Assert.Single(tower.Missiles);
        ((ITarget)tower).TargetTakeDamage(Hp);

        tower.DisableTower();
        Assert.False(missile.SceneObject.ActiveSelf);
        // Longer than the 4 s repair, so a timer that survived DisableTower would have restored
        // the tower by now.
        t.F.Run(RepairTime + 0.5f);
        Assert.True(tower.IsTowerDestroyed);
        Assert.False(tower.IsRunning);
    }
}
