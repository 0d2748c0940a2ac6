/*
 * Drives a lone car round the test track and guards its lap time and its freedom from long stops.
 * The test steps the world and calls Sample after every step, so LapWatch compares each car with
 * its state one step earlier and times events on the world's clock. Laps and stuck spells are read
 * only after the run.
 */
using Sources.AI;
using Xunit.Abstractions;

namespace Vaskelt.Game.Tests.AI;

public class LapTuningTests(ITestOutputHelper output)
{
    /// <summary>Watches cars: lap times from main-loop wraps, and spells below 3 m/s longer than 5 s.</summary>
    private sealed class LapWatch(DrivingFixture f, IReadOnlyList<Car> cars)
    {
        /// <summary>
        /// These arrays run parallel to cars by index and are sized once, so the list must not grow
        /// or change its order while it is watched.
        /// </summary>
        private readonly int[] _lastNode = cars.Select(c => c.AI.CurrentNode).ToArray();
        private readonly double[] _lapStart = new double[cars.Count];
        private readonly bool[] _lapStarted = new bool[cars.Count];
        private readonly double[] _slowSince = Enumerable.Repeat(-1.0, cars.Count).ToArray();
        private readonly bool[] _stuckCounted = new bool[cars.Count];
        public readonly List<double> Laps = [];
        public int StuckSpells;
        public readonly HashSet<int> StuckCars = [];

        public void Sample()
        {
            double now = f.World.Time.Time;
            for (int i = 0; i < cars.Count; i++)
            {
                var ai = cars[i].AI;
                int node = ai.CurrentNode;
                // A lap ends at the step where the node turns 0 from another value. The first such
                // crossing only starts the clock, so no partial lap is recorded: crossings at 4 s
                // and 14 s give one lap of 10 s.
                if (!ai.IsOnStartingPath && node == 0 && _lastNode[i] != 0)
                {
                    if (_lapStarted[i]) Laps.Add(now - _lapStart[i]);
                    _lapStart[i] = now;
                    _lapStarted[i] = true;
                }
                _lastNode[i] = node;

                if (ai.Velocity < 3f)
                {
                    // -1 means the car is not slow. The counted flag holds until the speed is back
                    // at 3 m/s, so a standstill of 20 s is one spell and not one per step.
                    if (_slowSince[i] < 0) _slowSince[i] = now;
                    else if (now - _slowSince[i] > 5 && !_stuckCounted[i])
                    {
                        StuckSpells++;
                        StuckCars.Add(i);
                        _stuckCounted[i] = true;
                    }
                }
                else
                {
                    _slowSince[i] = -1;
                    _stuckCounted[i] = false;
                }
            }
        }
    }

    [Fact]
    public void A_lone_car_at_speed_factor_one_laps_the_test_track_in_about_eleven_seconds()
    {
        using var f = new DrivingFixture();
        var car = f.SpawnCar(f.SpawnData());
        var watch = new LapWatch(f, [car]);
        for (int i = 0; i < 60 * 50; i++)
        {
            f.World.Step(DrivingFixture.Step);
            watch.Sample();
        }
        output.WriteLine($"laps: {string.Join(", ", watch.Laps.Select(l => l.ToString("0.00")))}");
        Assert.True(watch.Laps.Count >= 4, $"{watch.Laps.Count} laps");
        Assert.InRange(watch.Laps.Average(), 9.0, 12.0);
        Assert.Equal(0, watch.StuckSpells);
    }
}
