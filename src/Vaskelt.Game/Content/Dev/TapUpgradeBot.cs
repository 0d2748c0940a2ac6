using System.Numerics;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// A player who only taps and upgrades: a few taps a second on the current location's vehicles (a burning
/// one first, which wrecks it, then a stuck or overturned one, which rescues it, else one running without a
/// boost), and the location upgrade whenever the money covers it. No boosters, no videos, no windows.
/// Used to measure how often the challenges are won. Once seeded it plays like a person rather than a
/// metronome: its taps come unevenly, and now and then it taps whatever car is at hand instead of the best one.
/// </summary>
public sealed class TapUpgradeBot : IFrameSystem
{
    private readonly LocationsManager _locations;
    private readonly UpgradesManager _upgrades;
    private readonly float _tapInterval;
    private float _untilTap;
    private int _next;
    private Random? _random;
    private double _pace = 1.0;

    /// <summary>Share of the taps that go to any car on the track rather than the best choice, once seeded: each run draws its own.</summary>
    public const double StrayTapShareLow = 0.1, StrayTapShareHigh = 0.5;

    private double _strayShare;

    public TapUpgradeBot(World world, LocationsManager locations, UpgradesManager upgrades, float tapsPerSecond = 3f)
    {
        _locations = locations;
        _upgrades = upgrades;
        _tapInterval = 1f / tapsPerSecond;
        world.AddSystem(this);
    }

    public int Order => 50;

    /// <summary>Stops tapping and buying while false.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Taps only while false: the location stays at its level.</summary>
    public bool Buys { get; set; } = true;

    /// <summary>
    /// From now on the taps vary with <paramref name="seed"/>: a pace of 0.5 to 1.5 times the even one for the
    /// run, each gap between taps half to one and a half times that pace's, and one tap in ten to one in two
    /// (the run's own share) strays to any car. The same seed plays the same way again.
    /// </summary>
    public void Seed(int seed)
    {
        _random = new Random(seed);
        // Some players tap faster than others, some more carefully: this one's pace and aim for the whole run.
        _pace = 0.5 + _random.NextDouble();
        _strayShare = StrayTapShareLow + (StrayTapShareHigh - StrayTapShareLow) * _random.NextDouble();
        _untilTap = (float)(_random.NextDouble() * _tapInterval);
        _next = _random.Next(64);
    }

    public int Taps { get; private set; }
    public int Upgrades { get; private set; }

    public void OnFrame(World world)
    {
        if (!Enabled || _locations.CurrentLocation is not { } location) return;
        // A paused game (the failure window) takes no taps.
        if (world.Time.TimeScale <= 0f) return;
        _untilTap -= world.Time.DeltaTime;
        if (_untilTap <= 0f)
        {
            _untilTap += _random == null ? _tapInterval : (float)(_tapInterval / _pace * (0.5 + _random.NextDouble()));
            if (Pick(location) is { } vehicle)
            {
                vehicle.OnTap();
                Taps++;
            }
        }
        if (Buys && _upgrades.CurrentLocationUpgradePrice <= PortfolioManager.Money.Value)
        {
            _upgrades.UpgradeLocation();
            Upgrades++;
        }
    }

    private BaseVehicle? Pick(Location location)
    {
        var vehicles = location.ActiveVehicles;
        BaseVehicle? stuck = null, running = null;
        int n = vehicles.Count;
        if (_random != null && n > 0 && _random.NextDouble() < _strayShare)
        {
            var any = vehicles[_random.Next(n)];
            if (any.IsAlive && !any.IsOnStart && any.SceneObject.ActiveInHierarchy) return any;
        }
        for (int k = 0; k < n; k++)
        {
            // Round the field so the boosts spread over the cars.
            var v = vehicles[(_next + k) % n];
            if (!v.IsAlive || v.IsOnStart || !v.SceneObject.ActiveInHierarchy) continue;
            if (v is Vehicle && v.GetHpRatio() < 0.3f) return v;
            bool overturned = Vector3.Dot(v.Transform.Up, Vector3.UnitY) < 0.5f;
            if (stuck == null && (overturned || !v.AI.IsOnGround.Value || v.AI.Velocity < 3f)) stuck = v;
            else if (running == null && !v.AI.IsOnBoost) running = v;
        }
        _next = n > 0 ? (_next + 1) % n : 0;
        return stuck ?? running;
    }
}
