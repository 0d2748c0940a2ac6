using System.Globalization;
using Sources.Signals;
using Vaskelt.Engine.Scenes;

namespace Vaskelt.Game.Spawning;

/// <summary>
/// Watches a location's traffic: finishes and lap times per vehicle life, and spells in which a living
/// vehicle stays slower than <see cref="StuckSpeed"/> for more than <see cref="StuckSeconds"/>.
/// Feed it the finish-line and destroyed signals and call <see cref="Sample"/> once per frame.
/// </summary>
public sealed class TrafficStats
{
    public const float StuckSpeed = 3f;
    public const float StuckSeconds = 5f;

    private sealed class Life
    {
        public double LastFinish = -1;
        public double SlowSince = -1;
        public bool StuckCounted;
        public int Finishes;
        public bool EverStuck;
    }

    private readonly Dictionary<BaseVehicle, Life> _lives = new(ReferenceEqualityComparer.Instance);
    private readonly List<Life> _ended = [];

    public List<double> LapTimes { get; } = [];

    /// <summary>Where each stuck spell began: time, vehicle, node and place, and whether it lay on its roof.</summary>
    public List<string> StuckPlaces { get; } = [];
    public int Finishes { get; private set; }
    public int StuckSpells { get; private set; }
    public int Wrecks { get; private set; }

    /// <summary>Vehicle lives seen so far (a wreck and the car spawned after it are two lives).</summary>
    public int Lives => _lives.Count + _ended.Count;

    public int StuckVehicles
    {
        get
        {
            int n = 0;
            foreach (var life in _lives.Values) if (life.EverStuck) n++;
            foreach (var life in _ended) if (life.EverStuck) n++;
            return n;
        }
    }

    /// <summary>Fewest finishes of any life that lasted the whole watch (alive at its end).</summary>
    public int FewestFinishesOfLivingVehicles
    {
        get
        {
            int min = int.MaxValue;
            foreach (var (vehicle, life) in _lives)
                if (vehicle.IsAlive) min = Math.Min(min, life.Finishes);
            return min == int.MaxValue ? 0 : min;
        }
    }

    public double MeanLapSeconds => LapTimes.Count == 0 ? double.NaN : LapTimes.Average();

    private Life Of(BaseVehicle vehicle)
    {
        if (!_lives.TryGetValue(vehicle, out var life)) _lives[vehicle] = life = new Life();
        return life;
    }

    public void OnFinish(BaseVehicle vehicle, double now)
    {
        var life = Of(vehicle);
        if (life.LastFinish >= 0) LapTimes.Add(now - life.LastFinish);
        life.LastFinish = now;
        life.Finishes++;
        Finishes++;
    }

    public void OnDestroyed(BaseVehicle vehicle)
    {
        Wrecks++;
        if (_lives.Remove(vehicle, out var life)) _ended.Add(life);
    }

    /// <summary>Looks at every living vehicle of the list once.</summary>
    public void Sample(IReadOnlyList<BaseVehicle> vehicles, double now)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            var vehicle = vehicles[i];
            if (!vehicle.IsAlive || vehicle.IsSuspended) continue;
            var life = Of(vehicle);
            if (vehicle.AI.Velocity < StuckSpeed)
            {
                if (life.SlowSince < 0) life.SlowSince = now;
                else if (now - life.SlowSince > StuckSeconds && !life.StuckCounted)
                {
                    StuckSpells++;
                    var at = vehicle.Transform.Position;
                    StuckPlaces.Add(string.Format(CultureInfo.InvariantCulture, "t {0:0.0} s {1} node {2}{3} at ({4:0.0}, {5:0.0}, {6:0.0}){7}",
                        now, vehicle.SceneObject.Name, vehicle.AI.CurrentNode, vehicle.AI.IsOnStartingPath ? " of the pit lane" : "",
                        at.X, at.Y, at.Z, vehicle.Transform.Up.Y < 0f ? ", on its roof" : ""));
                    life.StuckCounted = true;
                    life.EverStuck = true;
                }
            }
            else
            {
                life.SlowSince = -1;
                life.StuckCounted = false;
            }
        }
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "lives {0}, finishes {1}, laps {2}, mean lap {3:0.00} s (min {4:0.00}, max {5:0.00}), fewest finishes of a living car {6}, stuck cars {7} ({8} spells), wrecks {9}",
        Lives, Finishes, LapTimes.Count, MeanLapSeconds, LapTimes.Count > 0 ? LapTimes.Min() : double.NaN,
        LapTimes.Count > 0 ? LapTimes.Max() : double.NaN, FewestFinishesOfLivingVehicles, StuckVehicles, StuckSpells, Wrecks);

    /// <summary>Subscribes a stats object to a bus; dispose the result to stop.</summary>
    public IDisposable Watch(Vaskelt.Engine.Signals.SignalBus bus, World world)
    {
        Action<FinishLineCrossedSignal> onFinish = s => OnFinish(s.Vehicle, world.Time.Time);
        Action<VehicleDestroyedSignal> onDestroyed = s => OnDestroyed(s.Vehicle);
        bus.Subscribe(onFinish);
        bus.Subscribe(onDestroyed);
        return R3.Disposable.Create(() =>
        {
            bus.TryUnsubscribe(onFinish);
            bus.TryUnsubscribe(onDestroyed);
        });
    }
}
