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
}
