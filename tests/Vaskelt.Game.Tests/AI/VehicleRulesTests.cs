/*
 * Checks the rules for damage, smoke, death, taps and rescue on a car in a stepped physics world.
 * Each test opens its own DrivingFixture, spawns a car on loop node 0, lets time pass, acts on the
 * car and then reads its state or the number of signals fired. A new car ignores damage and taps
 * for about three seconds, so the first run decides whether an action counts. Many waits end 0.1 s
 * either side of a limit and cannot be rounded without losing the check.
 */
using System.Numerics;
using Sources.Core;
using Sources.Signals;
using Vaskelt.Engine.Physics;

namespace Vaskelt.Game.Tests.AI;

public class VehicleRulesTests
{
    /// <summary>
    /// Each active effect adds its letter, so light and medium smoke together read "LM" and fail a
    /// case that expects one stage alone.
    /// </summary>
    private static string Smoke(BaseVehicle v) =>
        (v._smokeLightEffect!.ActiveSelf ? "L" : "") + (v._smokeMediumEffect!.ActiveSelf ? "M" : "") + (v._smokeHeavyEffect!.ActiveSelf ? "H" : "");

    /// <summary>
    /// The smoke is read after the last hit, on what the hits leave together: 15 and then 30 leave
    /// 0.55 of the hit points, which shows medium smoke and no light smoke beside it.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 }, "")]
    [InlineData(new float[] { 10 }, "L")]
    [InlineData(new float[] { 15, 30 }, "M")]
    [InlineData(new float[] { 5, 70 }, "H")]             // 0.95 → 0.25: heavy only
    [InlineData(new float[] { 75, -50 }, "H")]           // never turned down within a life
    public void Damage_thickens_the_smoke_by_the_hit_point_ratio(float[] hits, string smoke)
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        // Damage before this point would fall in the grace period and be dropped, leaving no smoke
        // in any case.
        f.Run(3.1f);
        // Hits in hundredths of the model's hit points.
        foreach (var hit in hits) car.TakeDamage(hit * car._maxHp / 100f);
        Assert.Equal(smoke, Smoke(car));
        Assert.True(car.IsAlive);
    }

    [Fact]
    public void Damage_in_the_grace_period_is_ignored_and_a_fatal_hit_pays_and_wrecks_once()
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(2.9f);
        car.TakeDamage(500f);
        Assert.Equal(car._maxHp, car.CurrentHp);
        // At 3.1 s the grace period from the spawn is over, so only the one opened by SetOnStart
        // can absorb the next hit.
        f.Run(0.2f);
        car.SetOnStart();                                          // a location change: 0.4 s more
        car.TakeDamage(500f);
        Assert.True(car.IsAlive);
        f.Run(0.5f);
        // Two hits of 0.4 leave 0.2 of the hit points, so the third one is fatal.
        float third = car._maxHp * 0.4f;
        car.TakeDamage(third);
        car.TakeDamage(third);
        car.TakeDamage(third);
        Assert.False(car.IsAlive);
        Assert.Equal(1, f.Count<VehicleDestroyedRewardSignal>());
        Assert.Equal(1, f.Count<ITargetDiedSignal>());
        // The reward and the death are signalled at the fatal hit, but VehicleDestroyedSignal
        // comes only when the wreck leaves, about 5 s later.
        f.Run(5.1f);
        Assert.Equal(1, f.Count<VehicleDestroyedSignal>());
        Assert.False(car.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Every_new_touch_of_an_obstacle_costs_the_collision_damage()
    {
        using var f = new DrivingFixture(withLeadIn: false);
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(3.1f);
        // A wall across the road ahead: no durability here, so 10 + 2 × 10 per touch.
        var ahead = car.Transform.Position + car.Transform.Forward * 12f;
        var wall = f.Scene.CreateObject("Wall");
        // The box is 2 m high and raised by 1 m, so it stands from the height of the car's
        // position upwards, square to its heading.
        wall.Transform.SetPositionAndRotation(ahead + Vector3.UnitY, car.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 2f, 1f);
        f.Run(1.5f);
        Assert.True(car.CurrentHp <= car._maxHp - 30f, $"hp {car.CurrentHp}");
        // The number of touches is left open: a loss of 30 or 60 passes, while 45 would mean that
        // something else also cost hit points.
        Assert.Equal(0f, (car._maxHp - car.CurrentHp) % 30f);
    }

    [Fact]
    public void Taps_boost_rescue_or_finish_a_burning_car_by_the_rules()
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(1f);
        car.OnTap();                                               // grace period: nothing
        Assert.False(car.AI.IsOnBoost);
        Assert.False(car.IsTapCooldown);

        f.Run(2.5f);
        car.OnTap();                                               // driving: a boost and a cooldown of clamp(3 + 0, 3, 10)
        Assert.True(car.AI.IsOnBoost);
        Assert.True(car._tapBoostEffect!.ActiveSelf);
        f.Run(2.9f);
        Assert.True(car.IsTapCooldown);
        f.Run(0.2f);
        Assert.False(car.IsTapCooldown);

        // Burning car in tap-reward mode: destroyed even during a cooldown.
        car.OnTap();
        Assert.True(car.IsTapCooldown);
        // This leaves a quarter of the hit points, so the car is burning but alive, and it is the
        // tap that finishes it.
        car.TakeDamage(0.75f * car._maxHp);
        car.OnTap();
        Assert.False(car.IsAlive);
        Assert.Equal(1, f.Count<BurningVehicleTapped>());
    }

    [Fact]
    public void A_tap_on_a_stopped_car_rescues_it_with_a_three_second_cooldown_and_no_boost()
    {
        using var f = new DrivingFixture();
        // With the mode on, a tap on a burning car would destroy it instead of rescuing it.
        f.GameController.IsVehicleTapRewardMode = false;
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(3.1f);
        car.TakeDamage(0.75f * car._maxHp);                                      // burning, but not in tap-reward mode
        car.AI.RigidBody.Velocity = Vector3.Zero;
        car.Transform.Position += new Vector3(0, 3f, 0);        // off the ground and slow
        // One step lets the car register that it is slow and off the ground, and is too short for
        // it to fall back onto the track.
        f.RunSteps(1);
        car.OnTap();
        Assert.True(car.IsAlive);
        Assert.True(car.AI.IsInvulnerable);
        Assert.False(car.AI.IsOnBoost);
        Assert.Same(car._invulnerableMaterial, car._bodyMeshFilter.Material);
        Assert.Equal(1, f.Count<VehicleRescuedSignal>());
        car.ReturnToTrack();                                       // a second rescue while a ghost is refused
        Assert.Equal(1, f.Count<VehicleRescuedSignal>());
        f.Run(2.9f);
        Assert.True(car.IsTapCooldown);
        f.Run(0.2f);
        Assert.False(car.IsTapCooldown);
    }

    /// <summary>
    /// The expected value is 3 plus the increment, held between 3 and 10: 4 gives 7, -2 gives 1 and
    /// is raised to 3, and 20 gives 23 and is cut to 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(-2f, 3f)]
    [InlineData(4f, 7f)]
    [InlineData(20f, 10f)]
    public void The_tap_cooldown_after_a_boost_stays_between_three_and_ten_seconds(float increment, float cooldown)
    {
        using var f = new DrivingFixture();
        f.GameState.ActualBoostTimeIncr.Value = increment;
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(3.5f);
        car.OnTap();
        f.Run(cooldown - 0.1f);
        Assert.True(car.IsTapCooldown);
        f.Run(0.2f);
        Assert.False(car.IsTapCooldown);
    }

    [Fact]
    public void A_car_that_falls_below_minus_ten_dies_once_and_leaves_after_five_seconds()
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCarOnLoop(node: 0);
        f.Run(3.1f);
        car.Transform.Position = new Vector3(0f, -10.5f, 0f);
        // The height is checked while the world steps, so moving the car is not enough to kill it.
        f.RunSteps(1);
        Assert.False(car.IsAlive);
        f.Run(1f);
        Assert.Equal(1, f.Count<ITargetDiedSignal>());
        // A fall announces the death but pays nothing, unlike a fatal hit. The second since the
        // death also shows that staying below the limit does not kill the car again.
        Assert.Equal(0, f.Count<VehicleDestroyedRewardSignal>());
        f.Run(4.1f);
        Assert.Equal(1, f.Count<VehicleDestroyedSignal>());
    }
}
