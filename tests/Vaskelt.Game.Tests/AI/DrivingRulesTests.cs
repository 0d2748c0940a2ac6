/*
 * Checks the driving rules of a vehicle's AI by spawning real cars in a DrivingFixture, stepping
 * the world and reading the AI's state and wheels. The tests cover path choice and node counting,
 * wheel torque, avoidance of an obstacle, return to the track, and boosts with their effect on
 * tyre slip. Each test builds its own fixture, so no world is shared between them. Run lengths and
 * positions are chosen so that the event under test falls inside the simulated time, and several
 * tests also assert that it really occurred.
 */
using System.Numerics;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Sources.Signals;
using Vaskelt.Engine.Mathematics;
using Vaskelt.Engine.Physics;
using Vaskelt.Game.Tests.Balance;

namespace Vaskelt.Game.Tests.AI;

public class DrivingRulesTests
{
    /// <summary>
    /// Adds an obstacle with a box collider but no rigid body. The layer is the caller's choice and
    /// is set before the collider is added.
    /// </summary>
    private static SceneObjectBox Block(DrivingFixture f, Vector3 at, Vector3 size, int layer)
    {
        var o = f.Scene.CreateObject("Block");
        o.Layer = layer;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return new SceneObjectBox(o);
    }

    private sealed record SceneObjectBox(Vaskelt.Engine.Scenes.SceneObject Object);

    [Theory]
    [InlineData(true, true, 0, true, 0)]      // lead-in first, then main node 0
    [InlineData(false, true, 4, false, 4)]    // no starting nodes: the main loop from the given node
    [InlineData(true, false, 4, false, 4)]
    public void A_vehicle_starts_on_the_starting_path_only_when_asked_and_the_track_has_one(bool withLeadIn, bool flag, int node,
        bool expectedOnStart, int expectedNode)
    {
        using var f = new DrivingFixture(withLeadIn: withLeadIn);
        var car = f.SpawnCar(f.SpawnData(node: node, startingPath: flag));
        Assert.Equal(expectedOnStart, car.AI.IsOnStartingPath);
        Assert.Equal(expectedNode, car.AI.CurrentNode);
        // The other cases are settled at spawn. Only a car on the lead-in has to be driven to see
        // it change over to the main loop.
        if (!expectedOnStart) return;
        f.Run(4f);
        Assert.False(car.AI.IsOnStartingPath);                   // passed the last starting node
        // The main loop is counted from its own start, so after 4 s the index is a low one and not
        // a continuation of the lead-in's count.
        Assert.InRange(car.AI.CurrentNode, 0, 5);
    }

    [Fact]
    public void Node_indices_are_read_modulo_the_list_and_the_main_loop_wraps_to_zero()
    {
        using var f = new DrivingFixture();
        int count = f.Path.GetNodes().Count;
        // This car lends its place and heading to the next one, which is given count + 3: the same
        // node as 3 once taken modulo the count.
        var car = f.SpawnCarOnLoop(node: 2);
        // Addressed beyond the list: it still drives to node 3 and counts on from there.
        car = f.SpawnCar(f.SpawnData(car.Transform.Position + new Vector3(0, 0, 0), car.Transform.Rotation, count + 3, false));
        f.Run(3f);
        // The stored index is not folded back into the list: passing a node takes it from count +
        // 3 to count + 4 or beyond.
        Assert.True(car.AI.CurrentNode > count + 3, $"node {car.AI.CurrentNode}");
        // Starts with count - 2 as its target, so it has only that node and count - 1 to pass
        // before the index should return to 0.
        var lap = f.SpawnCarOnLoop(node: count - 3);
        int seenMax = 0;
        bool wrapped = false;
        for (int i = 0; i < 300; i++)
        {
            f.RunSteps(1);
            seenMax = Math.Max(seenMax, lap.AI.CurrentNode);
            // Requiring the last index to have been seen first shows that 0 was reached by
            // wrapping and not by some earlier reset.
            if (seenMax == count - 1 && lap.AI.CurrentNode == 0) { wrapped = true; break; }
        }
        Assert.True(wrapped);
    }

    [Fact]
    public void A_powered_wheel_keeps_its_torque_until_it_is_let_free()
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.RunSteps(1);
        var wheel = car.AI.GetWheel(2);
        Assert.Equal(WheelState.Powered, car.AI.GetWheelState(2));
        Assert.Equal(car.AI._torque, wheel.MotorTorque);
        // The forced boost changes only what the driver wants. The wheel was powered before it, so
        // it goes on with the plain torque while CurrentTorque is already 1.5 times that.
        car.AI.Boost(() => { }, true);                            // more torque while slower than the boosted limit
        Assert.Equal(car.AI._torque * 1.5f, car.AI.CurrentTorque);

        // While powered a wheel keeps the torque it got on becoming powered, whatever the driver now wants.
        float given = wheel.MotorTorque;
        bool differed = false, repowered = false;
        var last = WheelState.Powered;
        for (int i = 0; i < 150; i++)
        {
            f.RunSteps(1);
            var state = car.AI.GetWheelState(2);
            // The reference is renewed before the comparison below, and only on a change from Free
            // to Powered, the moment at which a wheel may take a new torque.
            if (state == WheelState.Powered && last == WheelState.Free) { given = wheel.MotorTorque; repowered = true; }
            if (state == WheelState.Powered)
            {
                Assert.Equal(given, wheel.MotorTorque);
                differed |= wheel.MotorTorque != car.AI.CurrentTorque;
            }
            else Assert.Equal(0f, wheel.MotorTorque);
            last = state;
        }
        // Without this the loop could pass while proving nothing: it needs one step where wheel
        // and driver disagreed and one where the wheel was powered afresh.
        Assert.True(differed && repowered);
    }

    [Fact]
    public void With_both_forward_probes_hitting_dead_ahead_the_side_is_chosen_at_random()
    {
        // A loop whose node 0 lies on the z axis, so a car behind it with no rotation wants exactly 0.
        var loop = DrivingFixture.TestLoop.Select(p => new PathPoint(-p.Position.Z, 0f, p.Position.X)).ToArray();
        var signs = new HashSet<int>();
        // Stops as soon as both sides have been seen. If the sides are equally likely, 16 seeds
        // agree by chance about once in 32,768 runs.
        for (int seed = 0; seed < 16 && signs.Count < 2; seed++)
        {
            using var f = new DrivingFixture(loop, withLeadIn: false);
            var target = f.Path.GetNodes()[0].Position;
            var at = target - new Vector3(0f, 0f, 8f);
            // Within the short forward look: the probes start 2 m ahead of the car.
            Block(f, at + new Vector3(0f, 1f, 3.3f), new Vector3(6f, 1.5f, 1f), GameLayers.Vehicles);
            // Lets the world take in the block before there is a car to probe for it.
            f.RunSteps(1);
            // Seeded after the fixture is built, so random draws made during set-up cannot shift
            // the sequence that the car's spawn and first step use.
            using var _ = GameRandom.UseSeed(seed);
            var car = f.SpawnCar(f.SpawnData(at, Quaternion.Identity, 0, false));
            f.RunSteps(1);
            float steer = car.AI.GetWheel(0).SteerAngle;
            // Also protects the set: a steer of 0 would add the sign 0, which could pass for a
            // second side.
            Assert.NotEqual(0f, steer);
            signs.Add(Math.Sign(steer));
        }
        Assert.Equal(2, signs.Count);
    }

    [Fact]
    public void A_dead_vehicle_is_not_returned_to_the_track()
    {
        using var f = new DrivingFixture();
        using var log = new LogCapture();
        var car = f.SpawnCarOnLoop(node: 3);
        f.Run(3.2f);
        car.Die();
        // Taken after the death, and no step runs before the comparison, so any difference would
        // come from ReturnToTrack itself.
        var where = car.Transform.Position;
        car.AI.ReturnToTrack(() => { });
        Assert.False(car.AI.IsInvulnerable);
        Assert.Equal(where, car.Transform.Position);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Returning", StringComparison.Ordinal));
    }

    [Fact]
    public void A_returned_vehicle_stays_a_ghost_while_its_box_is_occupied_and_turns_solid_the_frame_it_clears()
    {
        using var f = new DrivingFixture();
        using var log = new LogCapture();
        var car = f.SpawnCarOnLoop(node: 3);
        f.Run(3.2f);
        // Something of the vehicles layers that goes wherever the car goes: it is stuck inside it.
        var blocker = car.SceneObject.CreateChild("Stuck In");
        blocker.Layer = GameLayers.Vehicles;
        blocker.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var stuck = blocker.AddComponent<BoxCollider>();
        stuck.Size = new Vector3(0.5f, 0.3f, 0.5f);
        // A counter and not a flag, so that a callback fired twice would show.
        int became = 0;
        car.AI.ReturnToTrack(() => became++);
        Assert.Contains("Returning " + car.SceneObject.Name + " to track", log.Messages);
        Assert.True(car.AI.IsInvulnerable);
        // Waits 200 steps to show that time alone does not end the ghost state. Two steps are
        // enough once the blocker is gone.
        f.Run(4f);
        Assert.True(car.AI.IsInvulnerable);
        Assert.False(car.AI._bodyCollider.Enabled);
        Assert.Equal(0, became);
        blocker.SetActive(false);
        f.RunSteps(2);
        Assert.False(car.AI.IsInvulnerable);
        Assert.True(car.AI._bodyCollider.Enabled);
        Assert.Equal(1, became);
    }

    [Theory]
    [InlineData(0f, 3.0)]        // the car's own boost time
    [InlineData(7f, 7.0)]        // the BoostTime booster's remaining seconds instead
    public void A_boost_lasts_the_booster_time_when_the_booster_runs(float boosterSeconds, double expected)
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(3.2f);
        // Set before the boost starts. Zero means that the booster is not running, which leaves
        // the car's own 3 s.
        f.Boosters.BoosterRemainingSeconds[BoosterType.BoostTime] = boosterSeconds;
        float before = car.AI.CurrentMaxSpeed;
        bool ended = false;
        car.AI.Boost(() => ended = true, false);
        Assert.True(car.AI.IsOnBoost);
        Assert.Equal(2f * car.AI._steering, car.AI.ActualSteering);
        Assert.Equal(1, f.Count<VehicleBoostedSignal>());
        // The second argument is false here, and an unforced boost leaves a running one alone: no
        // second signal is fired.
        car.AI.Boost(() => { }, false);                          // ignored while one runs
        Assert.Equal(1, f.Count<VehicleBoostedSignal>());
        // Brackets the end by 0.1 s on either side: for 3 s the boost must still run after 145
        // steps and be over after 155.
        f.Run((float)expected - 0.1f);
        Assert.True(car.AI.IsOnBoost);
        f.Run(0.2f);
        Assert.True(ended);
        Assert.False(car.AI.IsOnBoost);
        Assert.Equal(before, car.AI.CurrentMaxSpeed, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void Forced_boosts_on_a_running_boost_narrow_the_front_slip_once_and_its_end_puts_it_back(int forcedAgain)
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(1f);
        var wheels = car.AI._wheelColliders;
        // The reference slips are read before any boost. Wheels 0 and 1 are the front pair that a
        // boost narrows, and wheel 2 stands for the rear, which must stay as it is.
        float[] unboosted = [wheels[0].SidewaysFriction.ExtremumSlip, wheels[1].SidewaysFriction.ExtremumSlip];
        float rear = wheels[2].SidewaysFriction.ExtremumSlip;

        // The wheels outlive every boost, so a slip that shrank per forced boost would shrink for good.
        for (int round = 0; round < 3; round++)
        {
            car.AI.Boost(() => { }, true);
            // With forcedAgain at 6 the boost is forced seven times in all, yet the slip must
            // equal the coefficient applied once, not its seventh power.
            for (int i = 0; i < forcedAgain; i++) { f.RunSteps(2); car.AI.Boost(() => { }, true); }
            Assert.Equal(unboosted[0] * car.AI._onBoostFrictionCoef, wheels[0].SidewaysFriction.ExtremumSlip);
            Assert.Equal(unboosted[1] * car.AI._onBoostFrictionCoef, wheels[1].SidewaysFriction.ExtremumSlip);
            f.Run(3.5f);
            Assert.False(car.AI.IsOnBoost);
            // Compared without a tolerance, so the old value has to come back exactly; dividing
            // the coefficient out again could miss it by a rounding error.
            Assert.Equal(unboosted[0], wheels[0].SidewaysFriction.ExtremumSlip);
            Assert.Equal(unboosted[1], wheels[1].SidewaysFriction.ExtremumSlip);
        }
        Assert.Equal(rear, wheels[2].SidewaysFriction.ExtremumSlip);

        // A life that ends mid-boost hands the next life its own slip back.
        car.AI.Boost(() => { }, true);
        car.AI.Boost(() => { }, true);
        // Despawned with no step in between, so the boost is still running and its normal end
        // cannot be what restores the slip.
        car.AI.OnDespawned();
        Assert.Equal(unboosted[0], wheels[0].SidewaysFriction.ExtremumSlip);
        Assert.Equal(unboosted[1], wheels[1].SidewaysFriction.ExtremumSlip);
    }
}
