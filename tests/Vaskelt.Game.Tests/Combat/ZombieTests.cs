/*
 * Checks how zombies take damage, die, walk, choose cars to chase, bite and get run over, on the
 * track that DrivingFixture builds. Zombies come from the injected factory and go back to a pool,
 * so several tests look at the pool counts as well as the zombie. Deaths are followed through
 * ZombieDiedSignal and ITargetDiedSignal, which must be subscribed to before the zombie is hurt.
 * Movement and biting happen while the world is stepped; target choice is also tested by calling
 * CheckTarget directly.
 */
using System.Numerics;
using Sources.AI;
using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Physics;
using Vaskelt.Game.Tests.AI;

namespace Vaskelt.Game.Tests.Combat;

/// <summary>Zombies on the test track: hit points, walking the loop backwards, chasing, biting and being run over.</summary>
public class ZombieTests
{
    private static Zombie Spawn(DrivingFixture f, Vector3 at) =>
        f.Container.Resolve<Zombie.Factory>().Create(new ZombieSpawnData { Position = at, Rotation = Quaternion.Identity });

    /// <summary>
    /// Wraps any index onto the loop, negative ones too. With 10 nodes, -1 % 10 is -1 in C#, adding
    /// 10 gives 9, and the second remainder brings positive indexes back into range.
    /// </summary>
    private static Vector3 NodePosition(DrivingFixture f, int node)
    {
        var nodes = f.Path.GetNodes();
        return nodes[((node % nodes.Count) + nodes.Count) % nodes.Count].Position;
    }

    /// <summary>A car that stands still where it is: stuck, the kind of car zombies go for.</summary>
    private static Car StoppedCar(DrivingFixture f, int node)
    {
        var car = f.SpawnCarOnLoop(node);
        // Locking the axes holds the car while its driver keeps running, so clearing the locks
        // later is enough to make it drive off.
        car.AI.RigidBody.Locks = AxisLocks.Position | AxisLocks.Rotation;
        return car;
    }

    /// <summary>
    /// A zombie starts with 1 hit point and dies only below zero. 0.4 three times leaves 1 - 1.2 =
    /// -0.2, and a hit of 25 leaves -24, because the remainder is not cut off at zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, true, 0.5f)]
    [InlineData(new[] { 1f }, true, 0f)]          // used up exactly is still standing
    [InlineData(new[] { 1f, 0.001f }, false, -0.001f)]
    [InlineData(new[] { 0.4f, 0.4f, 0.4f }, false, -0.2f)]
    [InlineData(new[] { 25f }, false, -24f)]
    public void Hit_points_start_at_one_and_only_going_below_nothing_kills(float[] hits, bool alive, float hpLeft)
    {
        using var f = new DrivingFixture();
        var died = new List<object>();
        // Both signals go into one list, so that their order can be checked as well as their
        // number.
        f.Bus.Subscribe<ZombieDiedSignal>(s => died.Add(s));
        f.Bus.Subscribe<ITargetDiedSignal>(s => { if (s.Target is Zombie) died.Add(s); });
        var zombie = Spawn(f, NodePosition(f, 3));
        ITarget target = zombie;
        foreach (var hit in hits) target.TargetTakeDamage(hit);

        Assert.Equal(alive, zombie.IsAlive);
        Assert.Equal(alive, target.IsTargetAlive());
        Assert.False(target.IsTargetInvulnerable());
        Assert.Equal(hpLeft, zombie.CurrentHp, 4);
        // One death, told once: the zombie's own signal first, then the target's.
        if (alive) Assert.Empty(died);
        else
        {
            Assert.Equal(2, died.Count);
            Assert.Same(zombie, Assert.IsType<ZombieDiedSignal>(died[0]).Zombie);
            Assert.Same(zombie, Assert.IsType<ITargetDiedSignal>(died[1]).Target);
        }
    }

    [Fact]
    public void A_dead_zombie_is_thrown_lies_on_the_ground_and_goes_back_to_the_pool()
    {
        using var f = new DrivingFixture();
        var pool = f.Container.Resolve<Zombie.ZombiePool>();
        var zombie = Spawn(f, NodePosition(f, 3));
        f.RunSteps(5);
        var start = zombie.Transform.Position;
        zombie.TakeDamage(2f);
        // The second hit lands on a zombie that is already dead and must not disturb the throw or
        // the return to the pool.
        zombie.TakeDamage(2f);
        f.Run(0.3f);
        Assert.True(zombie.Transform.Position.Y > start.Y + 0.5f, "thrown up");
        // The body collider is off once the zombie is dead, so the height check below shows that
        // the corpse stops at the ground without it.
        Assert.False(zombie.AI._bodyCollider.Enabled);
        f.Run(2.4f);
        // Down on the ground, not through it.
        Assert.InRange(zombie.Transform.Position.Y, -0.2f, 0.3f);
        // 2.7 s after death the corpse still counts as active; half a second later, at 3.2 s, it
        // has been returned.
        Assert.Equal(1, pool.ActiveCount);
        f.Run(0.5f);
        Assert.Equal(0, pool.ActiveCount);
        Assert.False(zombie.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Zombies_walk_the_loop_against_the_traffic_and_wrap_from_node_zero_to_the_last()
    {
        using var f = new DrivingFixture();
        var nodes = f.Path.GetNodes();
        var zombie = Spawn(f, NodePosition(f, 0));
        Assert.Equal(0, zombie.AI.CurrentNode);
        // Spawned right on node 0, the zombie has already reached it, so one step moves it on to
        // the node before, which is the last one.
        f.RunSteps(1);
        Assert.Equal(nodes.Count - 1, zombie.AI.CurrentNode);

        // Walking on, it reaches the nodes before: its index only goes down.
        var seen = new List<int> { zombie.AI.CurrentNode };
        for (int i = 0; i < 30 * 50; i++)
        {
            f.RunSteps(1);
            if (zombie.AI.CurrentNode != seen[^1]) seen.Add(zombie.AI.CurrentNode);
        }
        Assert.True(seen.Count >= 3, $"walked past {seen.Count} nodes");
        // The walk is too short to come round to node 0 again, so each new index must be exactly
        // one below the last, with no wrap to allow for.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(seen[i - 1] - 1, seen[i]);
        // And it faces the way it walks.
        var velocity = zombie.AI.RigidBody.Velocity with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity), zombie.Transform.Forward) > 0.95f);
    }

    [Fact]
    public void The_nearest_node_is_the_first_strictly_nearer_one_and_node_zero_when_all_are_far()
    {
        using var f = new DrivingFixture();
        var nodes = f.Path.GetNodes();
        Assert.Equal(4, ZombieAI.NearestNode(nodes, nodes[4].Position + new Vector3(0.3f, 0, 0)));
        // Node 0 is also the answer for a point far from the whole track, so a caller cannot tell
        // that case from a point beside node 0.
        Assert.Equal(0, ZombieAI.NearestNode(nodes, new Vector3(5000f, 0, 5000f)));
    }

    [Fact]
    public void Only_slow_living_ordinary_cars_past_their_grace_period_are_chased_and_a_car_that_speeds_up_is_dropped()
    {
        using var f = new DrivingFixture();
        var zombieAt = NodePosition(f, 5);
        var slow = StoppedCar(f, 6);
        var fresh = StoppedCar(f, 4);
        var mega = f.Container.Resolve<VehicleFactory>().Create(MegaVehicleType.DozerBlade,
            f.SpawnData(NodePosition(f, 5) + new Vector3(4f, 0, 0), null, 6, false))!;
        mega.AI.RigidBody.Locks = AxisLocks.Position | AxisLocks.Rotation;
        f.Run(BaseVehicle.SpawnGraceSeconds + 0.5f);
        // Spawned after the run, this car is still in its grace period when targets are picked. It
        // stands at node 5 like the zombie, so distance cannot be why it is passed over.
        var late = StoppedCar(f, 5);
        f.Location.ActiveVehicles.AddRange([slow, fresh, mega, late]);
        f.RunSteps(10);
        var zombie = Spawn(f, zombieAt);
        // No step has run since the zombie appeared, so it is still at its spawn point when the
        // targets are checked.
        Assert.True(zombie.AI.RigidBody.Velocity.Length() < 0.01f);

        // A dead car is not chased either.
        fresh.Die();
        var picked = new HashSet<Vehicle>();
        // The pick is repeated 40 times and collected in a set, so a car that is chosen only now
        // and then would still show up.
        for (int i = 0; i < 40; i++)
        {
            // CheckTarget keeps a target that is still good, so the field is cleared to force a
            // new choice.
            zombie.AI.vehicleTarget = null;
            zombie.AI.CheckTarget();
            if (zombie.AI.vehicleTarget != null) picked.Add(zombie.AI.vehicleTarget);
        }
        // Never the mega-vehicle, never a car in its grace period, never a dead one.
        Assert.Equal([slow], picked);

        // The chase goes on while the car stays slow and near; a car that drives off is let go.
        zombie.AI.vehicleTarget = slow;
        zombie.AI.CheckTarget();
        Assert.Same(slow, zombie.AI.vehicleTarget);
        // Without the locks the car's driver takes over, and within 2 s it is faster than
        // SlowVehicleSpeed.
        slow.AI.RigidBody.Locks = AxisLocks.None;
        f.Run(2f);
        Assert.True(slow.AI.Velocity > ZombieAI.SlowVehicleSpeed, $"speed {slow.AI.Velocity}");
        zombie.AI.CheckTarget();
        // Checked against slow and not against null, since CheckTarget may have taken another car
        // in its place.
        Assert.NotSame(slow, zombie.AI.vehicleTarget);
    }

    [Fact]
    public void A_zombie_against_a_stopped_car_bites_once_per_damage_rate_and_a_mega_vehicle_feels_nothing()
    {
        using var f = new DrivingFixture();
        var car = StoppedCar(f, 6);
        var mega = f.Container.Resolve<VehicleFactory>().Create(MegaVehicleType.DozerBlade,
            f.SpawnData(NodePosition(f, 2), null, 3, false))!;
        mega.AI.RigidBody.Locks = AxisLocks.Position | AxisLocks.Rotation;
        f.Run(BaseVehicle.SpawnGraceSeconds + 0.2f);
        float full = car.CurrentHp;

        var biter = Spawn(f, NodePosition(f, 6) + new Vector3(0, 0, -6f));
        var megaBiter = Spawn(f, NodePosition(f, 2) + new Vector3(0, 0, -6f));
        // The car was never added to ActiveVehicles, so the chase is set by hand.
        biter.AI.vehicleTarget = car;
                // Bounded: the zombie reaches the car within a few seconds.
        for (int i = 0; i < 10 * 50 && car.CurrentHp == full; i++) f.RunSteps(1);
        Assert.True(car.CurrentHp < full, "bitten");
        // The loop stops at the first loss of hit points, so exactly one bite has landed.
        Assert.Equal(full - biter._damage, car.CurrentHp, 3);

        // Held against the car: one more bite each damage rate, none in between.
        f.Run(biter._damageRate * 2.5f);
        Assert.True(biter.IsAlive);
        Assert.Equal(full - 3 * biter._damage, car.CurrentHp, 3);

        // Walked into the mega-vehicle, the other bites, to no effect.
        for (int i = 0; i < 10 * 50 && double.IsNegativeInfinity(megaBiter.LastBiteTime); i++)
        {
            // Zombies do not chase mega-vehicles, so this one is pushed towards it at 2 m/s. The
            // velocity is set again before each step because its own walking would lead it
            // elsewhere. LastBiteTime stays at negative infinity until the first bite, which ends
            // the loop.
            megaBiter.AI.RigidBody.Velocity = Vector3.Normalize(mega.Transform.Position - megaBiter.Transform.Position) * 2f;
            f.RunSteps(1);
        }
        Assert.False(double.IsNegativeInfinity(megaBiter.LastBiteTime));
        Assert.True(megaBiter.IsAlive);
        Assert.True(mega.IsAlive);
    }

    [Fact]
    public void A_car_at_speed_runs_a_zombie_over_and_takes_no_damage_for_it()
    {
        using var f = new DrivingFixture();
        var died = new List<ZombieDiedSignal>();
        f.Bus.Subscribe<ZombieDiedSignal>(s => died.Add(s));
        var car = f.SpawnCarOnLoop(0);
        // Lets the car get through its grace period and up to speed before a zombie is put in its
        // way.
        f.Run(BaseVehicle.SpawnGraceSeconds + 0.5f);
        float full = car.CurrentHp;
        var nodes = f.Path.GetNodes();
        // Two nodes on from the one the car is heading by, with the remainder keeping the index on
        // the loop.
        int ahead = (car.AI.CurrentNode + 2) % nodes.Count;
        var zombie = Spawn(f, nodes[ahead].Position);

        for (int i = 0; i < 15 * 50 && zombie.IsAlive; i++) f.RunSteps(1);
        Assert.False(zombie.IsAlive);
        Assert.Same(zombie, Assert.Single(died).Zombie);
        // Compared exactly, so even a small loss from the collision would fail.
        Assert.Equal(full, car.CurrentHp);
        Assert.True(car.IsAlive);
        // Thrown off the road, up and along the way the car was going.
        f.Run(0.2f);
        Assert.True(zombie.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void Instant_kill_ends_the_zombie_where_it_is_and_tells_who_waits_for_it()
    {
        using var f = new DrivingFixture();
        var died = new List<ZombieDiedSignal>();
        f.Bus.Subscribe<ZombieDiedSignal>(s => died.Add(s));
        var pool = f.Container.Resolve<Zombie.ZombiePool>();
        var zombie = Spawn(f, NodePosition(f, 3));
        // Unlike death by damage there is no throw and no corpse: the object is inactive straight
        // after the call. The second call must change nothing, so one signal is expected.
        zombie.InstantKill();
        zombie.InstantKill();
        Assert.False(zombie.IsAlive);
        Assert.False(zombie.SceneObject.ActiveSelf);
        Assert.Single(died);
        // Waits out the corpse time, so that a delayed return left running would show up in the
        // pool counts. Available equal to total means that the zombie is back.
        f.Run(Zombie.CorpseSeconds + 0.1f);
        Assert.Equal((0, pool.TotalCount), (pool.ActiveCount, pool.AvailableCount));
    }
}
