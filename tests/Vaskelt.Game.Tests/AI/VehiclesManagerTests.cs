/*
 * Checks when the vehicles manager spawns, what it chooses, how it restores saved vehicles and
 * what it stores. A test sets up the location and its map data, calls StartVehiclesManager, and
 * then moves the clock on and reads Location.ActiveVehicles. That list holds cars, mega-vehicles
 * and wrecks together, with new arrivals at the end, so several checks depend on its order. The
 * saving test has a class of its own because it goes through the static PortfolioManager, whose
 * state outlives a single test.
 */
using System.Numerics;
using Sources.AI;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.Signals;
using Vaskelt.Engine.Physics;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.AI;

public class VehiclesManagerTests
{
    /// <summary>
    /// Mega-vehicles share the list but are not of type Vehicle, so they are left out. Wrecks still
    /// count until they are removed.
    /// </summary>
    private static int Ordinary(DrivingFixture f) => f.Location.ActiveVehicles.Count(v => v is Vehicle);

    /// <summary>
    /// A mega-vehicle needs two records joined by the identifier: the location's entry gives its
    /// type, and the parts token says whether it has been collected.
    /// </summary>
    private static void AddCollectedMega(DrivingFixture f, string id, MegaVehicleType type, bool collected = true)
    {
        f.Location.MegaVehicles.Add(new MegaVehicleLocationInfo { MegaVehicleUniqId = id, VehicleType = type });
        f.Location.MapData.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = id, IsUnlocked = collected, IsCollected = collected });
    }

    [Fact]
    public void Spawns_wait_a_second_after_start_then_come_one_every_two_seconds_up_to_the_car_level()
    {
        using var f = new DrivingFixture();
        using var manager = f.StartVehiclesManager(3);
        // The checks fall at 0.9, 1.1, 2.9 and 3.2 s, on either side of the spawns due at 1 s and
        // 3 s.
        f.Run(0.9f);
        Assert.Empty(f.Location.ActiveVehicles);
        f.Run(0.2f);
        Assert.Equal(1, Ordinary(f));
        f.Run(1.8f);
        Assert.Equal(1, Ordinary(f));      // still cooling down
        f.Run(0.3f);
        Assert.Equal(2, Ordinary(f));
        // Ten seconds have room for several more spawns, so stopping at three shows the car level
        // at work.
        f.Run(10f);
        Assert.Equal(3, Ordinary(f));
        Assert.Same(f.Location.ActiveVehicles[^1], manager.LastSpawnedVehicle);
    }

    [Fact]
    public void A_car_level_raised_during_the_cooldown_spawns_when_the_cooldown_ends()
    {
        using var f = new DrivingFixture();
        using var manager = f.StartVehiclesManager(1);
        f.Run(1.5f);                       // first car at 1 s, cooldown until 3 s
        Assert.Equal(1, Ordinary(f));
        // The level rises at 1.5 s, inside the cooldown: there is still one car at 2.8 s, and the
        // second is there at 3.1 s.
        f.GameState.ActualCarsLevel.Value = 2;
        f.Run(1.3f);
        Assert.Equal(1, Ordinary(f));
        f.Run(0.3f);
        Assert.Equal(2, Ordinary(f));
    }

    [Fact]
    public void Wrecks_count_against_the_car_level_until_they_leave_the_track()
    {
        using var f = new DrivingFixture();
        using var manager = f.StartVehiclesManager(3);
        f.Run(12f);
        // A copy is needed because the manager changes the live list, and the checks below compare
        // against its earlier content.
        var first = f.Location.ActiveVehicles.ToArray();
        Assert.Equal(3, first.Length);
        first[0].Die();
        first[1].Die();
        f.Run(4.5f);
        Assert.Equal(first, f.Location.ActiveVehicles);     // wrecks still there: nothing new
        f.Run(1f);                                          // wrecks gone at 5 s: the first removal spawns at once
        // Three cars less two wrecks plus one replacement makes 2. The second replacement has to
        // wait out the cooldown that the first one started.
        Assert.Equal(2, f.Location.ActiveVehicles.Count);
        Assert.Same(first[2], f.Location.ActiveVehicles[0]);
        f.Run(5f);
        Assert.Equal(3, Ordinary(f));
        Assert.Equal(2, f.Count<VehicleDestroyedSignal>());
    }

    /// <summary>
    /// Physics runs before the frame hooks, so a car has to take a new speed factor when it is set, not in its
    /// next hook: the game republishes the factor on every change of money, and cars that drove a step on a
    /// passing value braked out of turn with the pack. The cars here include one that came back from the pool.
    /// </summary>
    [Fact]
    public void Every_car_on_the_track_takes_a_new_speed_factor_before_the_next_physics_step()
    {
        using var f = new DrivingFixture();
        f.GameState.ActualVehicleSpeedCoefficient.Value = 2.5f;
        using var manager = f.StartVehiclesManager(3);
        f.Run(8f);
        var first = f.Location.ActiveVehicles.ToArray();
        Assert.Equal(3, first.Length);
        first[0].Die();
        f.Run(8f);                          // the wreck leaves at 5 s and the pool's car takes its place
        var cars = f.Location.ActiveVehicles.ToArray();
        Assert.Equal(3, cars.Length);
        // The same object is back at the end of the list, so the checks below also cover a car
        // that has died and been reused.
        Assert.Same(first[0], cars[^1]);
        Assert.True(cars[^1].IsAlive);

        var atFull = cars.Select(c => c.AI.CurrentMaxSpeed).ToArray();
        f.GameState.ActualVehicleSpeedCoefficient.Value = 1f;
        // No step runs between setting the factor and reading the limit, so the change must reach
        // the cars within the assignment itself. A limit of 50 at factor 2.5 has to read 20 at
        // factor 1, to three decimals.
        for (int i = 0; i < cars.Length; i++) Assert.Equal(atFull[i] / 2.5f, cars[i].AI.CurrentMaxSpeed, 3);
        // Going back must restore the old limits, which fails if a car scales its current limit
        // instead of its base speed by the factor.
        f.GameState.ActualVehicleSpeedCoefficient.Value = 2.5f;
        for (int i = 0; i < cars.Length; i++) Assert.Equal(atFull[i], cars[i].AI.CurrentMaxSpeed, 3);
    }

    [Fact]
    public void A_collected_mega_vehicle_missing_from_the_track_comes_before_any_further_car()
    {
        using var f = new DrivingFixture();
        AddCollectedMega(f, "not-yet", MegaVehicleType.Chainsaw, collected: false);
        AddCollectedMega(f, "saw-1", MegaVehicleType.Chainsaw);
        AddCollectedMega(f, "", MegaVehicleType.Shocker);             // no identifier: never due
        using var manager = f.StartVehiclesManager(2);
        // Only one spawn fits into 1.1 s and the car level has room for two cars, so finding the
        // Chainsaw here shows that it goes first.
        f.Run(1.1f);
        var mega = Assert.IsType<Chainsaw>(Assert.Single(f.Location.ActiveVehicles));
        Assert.Equal("saw-1", mega.VehicleUniqId);
        Assert.Same(mega, Assert.Single(f.Location.ActiveMegaVehicles));
        // Two cars beside the mega-vehicle show that it takes no place in the car level, and that
        // it is not spawned again once it is on the track.
        f.Run(6f);
        Assert.Equal(2, Ordinary(f));
        Assert.Single(f.Location.ActiveMegaVehicles);
    }

    [Fact]
    public void A_vehicle_parked_on_the_spawn_point_blocks_spawning_until_it_moves_away()
    {
        using var f = new DrivingFixture();
        var parked = f.Scene.CreateObject("Parked");
        // The box has the vehicles' layer but is not in ActiveVehicles, so only its collider can
        // hold up the spawn.
        parked.Layer = GameLayers.Vehicles;
        parked.Transform.Position = f.Location.CarSpawnPoint.Position + new Vector3(0f, 1f, 0f);
        parked.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        using var manager = f.StartVehiclesManager(2);
        f.Run(4f);
        Assert.Empty(f.Location.ActiveVehicles);
        parked.Transform.Position += new Vector3(0f, 0f, -9.5f);      // its far end still within 10 m
        f.Run(0.5f);
        Assert.Empty(f.Location.ActiveVehicles);
        // The box is now 13.5 m away. Less half its length of 4 m, its nearest face is 11.5 m from
        // the spawn point and outside the 10 m.
        parked.Transform.Position += new Vector3(0f, 0f, -4f);
        // The overdue spawn follows within 0.1 s, so a blocked spawn point does not start a new
        // wait.
        f.Run(0.1f);
        Assert.Single(f.Location.ActiveVehicles);
    }

    [Fact]
    public void Saved_vehicles_are_restored_at_once_where_they_were_and_colours_never_repeat_in_a_row()
    {
        using var f = new DrivingFixture();
        var nodes = f.Path.GetNodes();
        var starting = f.Path.GetStartingNodes();
        // IsOnStartingPath decides which node list NextWaypointIndex refers to. The second car
        // stands at loop node 4 and is heading for node 5.
        f.Location.MapData.Vehicles =
        [
            new VehicleToken { PositionX = starting[1].Position.X, PositionZ = starting[1].Position.Z, RotationY = 60f, NextWaypointIndex = 1, IsOnStartingPath = true },
            new VehicleToken { PositionX = nodes[4].Position.X, PositionZ = nodes[4].Position.Z, RotationY = 200f, NextWaypointIndex = 5 },
        ];
        AddCollectedMega(f, "saw-1", MegaVehicleType.Chainsaw);
        // The location has no entry for "gone", so there is no type to build it from. It comes
        // first, so a restore that stopped there would lose "saw-1" as well.
        f.Location.MapData.MegaVehicles =
        [
            new MegaVehicleToken { VehicleUniqId = "gone", PositionX = nodes[7].Position.X, PositionZ = nodes[7].Position.Z },
            new MegaVehicleToken { VehicleUniqId = "saw-1", PositionX = nodes[7].Position.X, PositionZ = nodes[7].Position.Z, NextWaypointIndex = 8 },
        ];

        using var manager = f.StartVehiclesManager(6);
        // Nothing is run in between, so the vehicles must already be on the track when
        // StartVehiclesManager returns. Cars come first and mega-vehicles after them, each in
        // token order.
        var restored = f.Location.ActiveVehicles.ToArray();
        Assert.Equal(3, restored.Length);                                 // the token of an unknown mega-vehicle is skipped
        Assert.True(restored[0].AI.IsOnStartingPath);
        Assert.Equal(1, restored[0].AI.CurrentNode);
        Assert.False(restored[1].AI.IsOnStartingPath);
        Assert.Equal(5, restored[1].AI.CurrentNode);
        Assert.Equal(200f, VehiclesManager.Yaw(restored[1].Transform.Rotation), 2);
        Assert.Equal("saw-1", Assert.IsType<Chainsaw>(restored[2]).VehicleUniqId);

        // Two restored cars leave four to spawn, due from 1 s to about 7 s. With the mega-vehicle,
        // which is outside the car level, that makes 7.
        f.Run(14f);
        var all = f.Location.ActiveVehicles;
        Assert.Equal(7, all.Count);
        // Ordinary and mega-vehicles alike: each differs in colour from the one made just before it.
        for (int i = 1; i < all.Count; i++) Assert.NotEqual(all[i - 1].CurrentMeshIndex, all[i].CurrentMeshIndex);
    }

    [Fact]
    public void An_unknown_model_logs_its_error_and_adds_nothing()
    {
        using var f = new DrivingFixture();
        // The capture opens before the manager starts so that it is listening when the first spawn
        // is tried, at about 1 s.
        using var log = new Vaskelt.Game.Tests.Balance.LogCapture();
        f.Location.VehicleType = VehicleType.Undefined;
        using var manager = f.StartVehiclesManager(2);
        f.Run(1.5f);
        Assert.Empty(f.Location.ActiveVehicles);
        Assert.Contains("There is no vehicle with type Undefined", log.Errors);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share the static
/// portfolio do not write into each other's data.
/// </summary>
[Collection(PortfolioCollection.Name)]
public class VehiclesManagerSavingTests
{
    [Fact]
    public void Pause_quit_and_leaving_store_the_living_vehicles_and_skip_wrecks_and_anonymous_mega_vehicles()
    {
        // Declared first and therefore disposed last, so the portfolio outlives the manager and
        // the driving world.
        using var portfolio = new PortfolioFixture();
        using var f = new DrivingFixture();
        PortfolioManager.UpdateMapData(f.Location.MapData);
        f.Location.MegaVehicles.Add(new MegaVehicleLocationInfo { MegaVehicleUniqId = "saw-1", VehicleType = MegaVehicleType.Chainsaw });
        // The five collected parts are a marker: the last check in the loop reads them back to
        // show that saving vehicles leaves the rest of the map data as it was.
        f.Location.MapData.MegaVehiclesParts.Add(new MegaVehiclePartsToken { MegaVehicleUniqId = "saw-1", IsUnlocked = true, IsCollected = true, CollectedParts = 5 });
        using var manager = f.StartVehiclesManager(3);
        f.Run(12f);
        var vehicles = f.Location.ActiveVehicles;
        Assert.Equal(4, vehicles.Count);
        var wreck = vehicles.First(v => v is Vehicle);
        // No time passes after this, so the wreck stays in the list and the save itself has to
        // skip it.
        wreck.Die();
        // This one comes straight from the factory and is given no identifier. Both lists need it
        // by hand, since the manager did not spawn it.
        var anonymous = f.Container.Resolve<VehicleFactory>().Create(MegaVehicleType.Shocker, f.SpawnData())!;
        f.Location.ActiveVehicles.Add(anonymous);
        f.Location.ActiveMegaVehicles.Add(anonymous);

        foreach (var fire in new Action[] { () => f.Bus.Fire(new GamePausedSignal()), () => f.Bus.Fire(new GameQuitSignal()), () => f.Bus.Fire(new LocationSuspendSignal("TestTrack")) })
        {
            // The lists are emptied before each signal, so a signal that saves nothing fails
            // instead of passing on what the one before it stored.
            f.Location.MapData.Vehicles = [];
            f.Location.MapData.MegaVehicles = [];
            fire();
            var living = vehicles.OfType<Vehicle>().Where(v => v.IsAlive).ToList();
            var saved = f.Location.MapData.Vehicles;
            Assert.Equal(2, saved.Count);
            // Saved cars keep the order of the living ones, and no step runs between the save and
            // the comparison, so positions can be compared exactly.
            for (int i = 0; i < saved.Count; i++)
            {
                var t = living[i].Transform;
                Assert.Equal(t.Position.X, saved[i].PositionX);
                Assert.Equal(t.Position.Z, saved[i].PositionZ);
                Assert.Equal(living[i].AI.CurrentNode, saved[i].NextWaypointIndex);
                Assert.Equal(living[i].AI.IsOnStartingPath, saved[i].IsOnStartingPath);
                Assert.Equal(VehiclesManager.Yaw(t.Rotation), saved[i].RotationY);
            }
            Assert.Equal("saw-1", Assert.Single(f.Location.MapData.MegaVehicles).VehicleUniqId);
            Assert.Same(f.Location.MapData, PortfolioManager.GetMapData("TestTrack"));
            Assert.Equal(5, PortfolioManager.GetMegaVehiclePartsToken("TestTrack", "saw-1")!.CollectedParts);
        }
    }
}
