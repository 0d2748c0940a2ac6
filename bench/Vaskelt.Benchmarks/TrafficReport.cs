using System.Globalization;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Spawning;

namespace Vaskelt.Benchmarks;

/// <summary>
/// Runs the real game headless in a throwaway data folder and, location by location, watches the cars
/// for the given simulated seconds: finishes, lap times and stuck cars (slower than 3 for over 5 s).
/// Arguments: seconds, cars, optionally one location's name (or "all"), and "contacts" to also tally the
/// contacts that reach the vehicles and where the wrecks happen; "stars=N" claims N stars of each location,
/// "speed=X" holds the speed factor at X (2 is the Speed booster's); "megas" puts one of every mega-vehicle
/// model on each location and adds the cars each model's weapon destroyed per minute.
/// </summary>
public static class TrafficReport
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 300f;
        int cars = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        string? only = args.Length > 3 && args[3] != "all" ? args[3] : null;
        bool contacts = args.Contains("contacts");
        bool megas = args.Contains("megas");
        // "stars=N": the location's claimed stars, whose speed bonuses raise the speed factor (1.05 to 1.5).
        int stars = args.Where(a => a.StartsWith("stars=", StringComparison.Ordinal)).Select(a => int.Parse(a[6..], CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Last();
        // "speed=X": holds the speed factor at X, e.g. 2 for the Speed booster at a location without stars.
        float? speed = args.Where(a => a.StartsWith("speed=", StringComparison.Ordinal)).Select(a => (float?)float.Parse(a[6..], CultureInfo.InvariantCulture)).LastOrDefault();
        DataPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "vaskelt-traffic-" + Guid.NewGuid().ToString("N"));
        var world = new World();
        Vaskelt.Engine.Audio.AudioSetup.Install(world, new Vaskelt.Engine.Audio.SilentAudioBackend());
        if (megas) _ = new Content.Dev.MegaVehicleShowcase(world);
        var app = GameEntry.Start(world, new GameLaunchOptions { Headless = true });
        try
        {
            for (int i = 0; i < 1200; i++)
            {
                world.Step(1f / 60f);
                if (world.Scenes.GetSceneByName(GameEntry.MainSceneName) != null && world.Scenes.GetSceneByName(GameEntry.LoadingSceneName) == null) break;
            }
            var main = world.Scenes.GetSceneByName(GameEntry.MainSceneName) ?? throw new InvalidOperationException("No main scene.");
            var container = main.FindComponent<GameInstaller>()!.Container!;
            var locations = container.Resolve<LocationsManager>();
            var state = container.Resolve<ActualGameState>();
            var upgrades = container.Resolve<UpgradesManager>();
            var bus = container.Resolve<SignalBus>();
            foreach (var name in locations.Locations.Select(l => l.LocationName).ToList())
            {
                if (only != null && name != only) continue;
                locations.LoadLocation(name);
                // The location's own cars level, so that whatever republishes the levels keeps it.
                locations.CurrentLocation!.MapData.CarsLevel = cars;
                locations.CurrentLocation!.MapData.AchievementsCollected = stars;
                upgrades.UpdateValues();
                state.OnSpeedLevelChanged();
                if (speed is float forced) state.ActualVehicleSpeedCoefficient.Value = forced;
                var location = locations.CurrentLocation!;
                var stats = new TrafficStats();
                var tally = new ContactTally();
                var alive = new Dictionary<BaseVehicle, bool>(ReferenceEqualityComparer.Instance);
                var killsBefore = new Dictionary<BaseWeapon, int>(ReferenceEqualityComparer.Instance);
                var megaSeconds = new Dictionary<MegaVehicle, float>(ReferenceEqualityComparer.Instance);
                int destroyed = 0;
                Action<Sources.Signals.VehicleDestroyedRewardSignal> onDestroyed = _ => destroyed++;
                bus.Subscribe(onDestroyed);
                using (stats.Watch(bus, world))
                {
                    int frames = (int)(seconds * 60f);
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++)
                    {
                        if (speed is float again && state.ActualVehicleSpeedCoefficient.Value != again) state.ActualVehicleSpeedCoefficient.Value = again;
                        world.Step(1f / 60f);
                        stats.Sample(location.ActiveVehicles, world.Time.Time);
                        if (contacts) Probe(location.ActiveVehicles, tally, alive);
                        if (megas) TimeMegas(location.ActiveMegaVehicles, megaSeconds, killsBefore);
                    }
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-12} speed factor {1:0.00}, cars {2}: {3} ({4:0.0} s wall)",
                        name, speed ?? state.ActualVehicleSpeedCoefficient.Value, location.ActiveVehicles.Count, stats.Summary(), clock.Elapsed.TotalSeconds));
                    if (contacts) Console.WriteLine(tally.Summary());
                    if (megas) PrintKills(seconds, destroyed, megaSeconds, killsBefore);
                    foreach (var place in stats.StuckPlaces) Console.WriteLine("  stuck: " + place);
                }
                bus.TryUnsubscribe(onDestroyed);
            }
        }
        finally
        {
            world.Quit();
            GameEntry.Shutdown(app);
        }
        return 0;
    }

    /// <summary>Counts each mega-vehicle's seconds on the track, noting its weapons' kills when it first shows.</summary>
    private static void TimeMegas(IReadOnlyList<MegaVehicle> megas, Dictionary<MegaVehicle, float> seconds, Dictionary<BaseWeapon, int> before)
    {
        foreach (var mega in megas)
        {
            if (!seconds.ContainsKey(mega))
            {
                seconds[mega] = 0f;
                foreach (var weapon in mega._weaponAi._weapons) before[weapon] = weapon.Kills;
            }
            seconds[mega] += 1f / 60f;
        }
    }

    private static void PrintKills(float seconds, int destroyed, Dictionary<MegaVehicle, float> megaSeconds, Dictionary<BaseWeapon, int> before)
    {
        var parts = new List<string>();
        foreach (var (mega, onTrack) in megaSeconds.OrderBy(p => p.Key.MegaVehicleType.ToString(), StringComparer.Ordinal))
        {
            int kills = 0;
            foreach (var weapon in mega._weaponAi._weapons) kills += weapon.Kills - before.GetValueOrDefault(weapon);
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", mega.MegaVehicleType, kills / MathF.Max(onTrack / 60f, 1e-3f)));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    destroyed {0:0.0}/min in all; per model, per minute on the track: {1}",
            destroyed / (seconds / 60f), string.Join(", ", parts)));
    }

    /// <summary>Puts a contact probe on every vehicle not yet watched and notes each death where it happens.</summary>
    private static void Probe(IReadOnlyList<BaseVehicle> vehicles, ContactTally tally, Dictionary<BaseVehicle, bool> alive)
    {
        foreach (var v in vehicles)
        {
            var probe = v.SceneObject.GetComponent<ContactProbe>();
            if (probe == null)
            {
                probe = v.SceneObject.AddComponent<ContactProbe>();
                probe.Vehicle = v;
            }
            probe.Tally = tally;
            bool was = alive.GetValueOrDefault(v);
            if (v.IsAlive && !was) probe.DamagingThisLife = 0;
            else if (!v.IsAlive && was) tally.OnWreck(probe, v);
            alive[v] = v.IsAlive;
        }
    }
}
