using Vaskelt.Engine.Mathematics;
using Vaskelt.Game.Spawning;
using Xunit.Abstractions;

namespace Vaskelt.Game.Tests.AI;

public class TrafficTests(ITestOutputHelper output)
{
    /// <summary>
    /// Five minutes of the test track filled by the vehicles manager to ten cars, spawning on the loop
    /// itself so the spawn zone holds each new car until the passing traffic has gone by.
    /// </summary>
    [Fact]
    public void Ten_cars_spawned_by_the_manager_keep_lapping_for_five_minutes()
    {
        using var f = new DrivingFixture(withLeadIn: false);
        var nodes = f.Path.GetNodes();
        f.Location.CarSpawnPoint.SetPositionAndRotation(nodes[0].Position, MathUtil.LookRotation(nodes[1].Position - nodes[0].Position));
        f.AddFinishLine();
        var stats = new TrafficStats();
        using var watch = stats.Watch(f.Bus, f.World);
        using var manager = f.StartVehiclesManager(10);

        int frames = (int)(300 / DrivingFixture.Step);
        for (int i = 0; i < frames; i++)
        {
            f.World.Step(DrivingFixture.Step);
            stats.Sample(f.Location.ActiveVehicles, f.World.Time.Time);
        }
        output.WriteLine(stats.Summary());

        Assert.Equal(10, f.Location.ActiveVehicles.Count);
        Assert.InRange(stats.MeanLapSeconds, 8.0, 12.0);
        Assert.True(stats.FewestFinishesOfLivingVehicles >= 20, stats.Summary());
        Assert.Equal(0, stats.StuckVehicles);
    }

    /// <summary>
    /// Twelve cars down the test track's pit lane at the speed factors the tables and the Speed booster reach:
    /// each reaches the loop clear of the cars already on it, instead of beside one, where the pair would
    /// knock together every lap.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.3f)]
    [InlineData(1.5f)]
    [InlineData(2.0f)]
    public void Cars_from_the_pit_lane_join_the_loop_clear_of_its_traffic(float speedFactor)
    {
        using var f = new DrivingFixture();
        f.GameState.ActualVehicleSpeedCoefficient.Value = speedFactor;
        using var manager = f.StartVehiclesManager(12);
        var joined = new HashSet<BaseVehicle>(ReferenceEqualityComparer.Instance);
        var room = new List<float>();
        for (int i = 0; i < (int)(60 / DrivingFixture.Step); i++)
        {
            f.World.Step(DrivingFixture.Step);
            foreach (var v in f.Location.ActiveVehicles)
            {
                if (joined.Contains(v) || v.AI.LoopNodesReached == 0) continue;
                joined.Add(v);
                float nearest = float.MaxValue;
                foreach (var other in f.Location.ActiveVehicles)
                    if (other != v && other.IsAlive && !other.AI.IsOnStartingPath)
                        nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(other.Transform.Position, v.Transform.Position));
                if (nearest < float.MaxValue) room.Add(nearest);
            }
        }
        output.WriteLine("room at each join: " + string.Join(", ", room.Select(r => r.ToString("0.0"))));
        Assert.Equal(12, joined.Count);
        // Centre to centre: a car length and a gap of a metre or more.
        Assert.All(room, r => Assert.True(r > 5.5f, "a car joined " + r.ToString("0.0") + " m from another"));
    }
}

public class ModelLapTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var t in Enum.GetValues<Sources.AI.VehicleType>()) if (t != Sources.AI.VehicleType.Undefined) data.Add(t.ToString());
        foreach (var t in Enum.GetValues<Sources.AI.MegaVehicleType>()) if (t != Sources.AI.MegaVehicleType.Undefined) data.Add("Mega " + t);
        return data;
    }

    /// <summary>Every model's template, looks and wheels from its visuals, laps the test track alone at speed factor 1.</summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_laps_the_test_track_in_eight_to_twelve_seconds(string model)
    {
        using var f = new DrivingFixture();
        f.AddFinishLine();
        int cars = 1;
        if (model.StartsWith("Mega ", StringComparison.Ordinal))
        {
            var type = Enum.Parse<Sources.AI.MegaVehicleType>(model[5..]);
            f.Location.MegaVehicles.Add(new Sources.Game.MegaVehicleLocationInfo { MegaVehicleUniqId = "m", VehicleType = type });
            f.Location.MapData.MegaVehiclesParts.Add(new Sources.Game.Saves.MegaVehiclePartsToken { MegaVehicleUniqId = "m", IsCollected = true });
            cars = 0;
        }
        else f.Location.VehicleType = Enum.Parse<Sources.AI.VehicleType>(model);
        var stats = new TrafficStats();
        using var watch = stats.Watch(f.Bus, f.World);
        using var manager = f.StartVehiclesManager(cars);
        for (int i = 0; i < 50 * 50; i++)
        {
            f.World.Step(DrivingFixture.Step);
            stats.Sample(f.Location.ActiveVehicles, f.World.Time.Time);
        }
        output.WriteLine(stats.Summary());
        Assert.Single(f.Location.ActiveVehicles);
        Assert.True(stats.LapTimes.Count >= 3, stats.Summary());
        Assert.InRange(stats.MeanLapSeconds, 8.0, 12.0);
        Assert.Equal(0, stats.StuckSpells);
    }
}
