using System.Globalization;
using Content.Dev;
using Sources.Core;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;

namespace Vaskelt.Benchmarks;

/// <summary>
/// How often a player who only taps and upgrades wins each challenge kind on each location. The real game
/// runs headless with a simulated wall clock. Every run of every cell (location, cars level, kind) is a new
/// game: the location gets its cars, then plays the zombie challenge without a mega-vehicle (as the first
/// challenges come) or another kind with the location's first mega-vehicle collected (as they only come then),
/// closing the end window without a video. Arguments: trials (default 6), cars levels (default 3 and 10),
/// optionally "only=NAME" for one location, "kinds=Race,Bomb" for some kinds, "counts" to put the goals out of
/// reach and print how many achievements each run reached in its time. Run n of every cell seeds the game's
/// chance, the bot's tapping and a lead-in of up to 30 s of play with n, so the report repeats itself, in any
/// process, and a cell gives the same figures alone as within the whole report.
/// </summary>
public static class ChallengeReport
{
    private const float Frame = 1f / 60f;
    private const float LeadInSeconds = 30f;
    private static readonly ChallengeType[] Kinds = [ChallengeType.Zombie, ChallengeType.Race, ChallengeType.Bomb, ChallengeType.Towers];

    public static int Run(string[] args)
    {
        int trials = args.Length > 1 && int.TryParse(args[1], out int t) ? t : 6;
        var levels = args.Skip(2).Where(a => int.TryParse(a, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        if (levels.Count == 0) levels = [3, 10];
        // "counts": goals out of reach, to see how many achievements a run reaches in its time.
        bool counts = args.Contains("counts");
        // "kinds=Race,Bomb": only those kinds.
        var kinds = args.Where(a => a.StartsWith("kinds=", StringComparison.Ordinal))
            .SelectMany(a => a[6..].Split(',')).Select(Enum.Parse<ChallengeType>).ToList();
        if (kinds.Count == 0) kinds = [.. Kinds];
        string? only = args.Where(a => a.StartsWith("only=", StringComparison.Ordinal)).Select(a => a[5..]).LastOrDefault();

        Console.WriteLine($"Wins of a tap-and-upgrade player out of {trials} runs (time s / goal at the start)");
        var names = LocationNames();
        var table = new List<string>();
        foreach (int cars in levels)
            foreach (var name in names)
            {
                if (only != null && name != only) continue;
                var cells = new List<string>();
                foreach (var kind in Kinds)
                    if (kinds.Contains(kind)) cells.Add(Cell(name, cars, kind, trials, counts));
                table.Add($"| {name} | {cars} | {string.Join(" | ", cells)} |");
            }
        Console.WriteLine();
        Console.WriteLine($"| Location | Cars level | {string.Join(" | ", Kinds.Where(kinds.Contains))} |");
        Console.WriteLine("|---|---|" + string.Concat(Kinds.Where(kinds.Contains).Select(_ => "---|")));
        foreach (var row in table) Console.WriteLine(row);
        return 0;
    }

    /// <summary>A composed game in a data folder of its own, run up to its main scene; disposed with the folder.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "vaskelt-challenges-" + Guid.NewGuid().ToString("N"));
        private readonly ManualWallClock _clock = new();
        private readonly GameApp _app;
        public readonly World World;
        public readonly Vaskelt.Engine.Injection.Container Container;

        public Game()
        {
            PortfolioManager.ResetForTests(_dir, clock: _clock);
            World = new World(_clock);
            Vaskelt.Engine.Audio.AudioSetup.Install(World, new Vaskelt.Engine.Audio.SilentAudioBackend());
            _app = GameEntry.Start(World, new GameLaunchOptions { Headless = true });
            for (int i = 0; i < 1200; i++)
            {
                Step();
                if (World.Scenes.GetSceneByName(GameEntry.MainSceneName) != null && World.Scenes.GetSceneByName(GameEntry.LoadingSceneName) == null) break;
            }
            var main = World.Scenes.GetSceneByName(GameEntry.MainSceneName) ?? throw new InvalidOperationException("No main scene.");
            Container = main.FindComponent<GameInstaller>()!.Container!;
        }

        public void Step()
        {
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            World.Step(Frame);
        }

        public void Play(float seconds)
        {
            for (int i = 0; i < (int)(seconds / Frame); i++) Step();
        }

        public void Dispose()
        {
            World.Quit();
            GameEntry.Shutdown(_app);
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static List<string> LocationNames()
    {
        using var game = new Game();
        return game.Container.Resolve<LocationsManager>().Locations.Select(l => l.LocationName).ToList();
    }

    /// <summary>
    /// One location, cars level and kind. Every run is a new game seeded with the run's number, so that nothing
    /// another cell or an earlier run did (its goals, its wrecks, the damage left on the cars, its upgrades)
    /// reaches it: a cell gives the same figures alone and in the full report, and run n the same in any process.
    /// </summary>
    private static string Cell(string name, int cars, ChallengeType kind, int trials, bool counts)
    {
        int wins = 0, bought = 0, onTrack = 0, megas = 0;
        var reached = new List<int>();
        string shape = "", scale = "";
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int trial = 0; trial < trials; trial++)
        {
            var run = PlayRun(name, cars, kind, trial, counts);
            if (run.Won) wins++;
            bought += run.Bought;
            reached.Add(run.Reached);
            shape = run.Shape;
            onTrack = run.Cars;
            megas = run.Megas;
            scale = run.Scale;
        }
        string inOrder = string.Join(",", reached);
        reached.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-12} cars {1,2} {2,-7} won {3}/{4}  time/goal {5} (scale {11}), reached {10} (run by run), upgrades bought {6}, cars on the track {7}, megas {8} ({9:0.0} s wall)",
            name, cars, kind, wins, trials, shape, bought, onTrack, megas, wall.Elapsed.TotalSeconds, inOrder,
            scale));
        return counts ? $"{string.Join(",", reached)} ({shape.Split('/')[0]} s)" : $"{wins}/{trials} ({shape})";
    }

    private readonly record struct RunResult(bool Won, int Reached, int Bought, string Shape, int Cars, int Megas, string Scale);

    /// <summary>Run <paramref name="trial"/> of a cell, from a new game whose chance follows from the run's number alone.</summary>
    private static RunResult PlayRun(string name, int cars, ChallengeType kind, int trial, bool counts)
    {
        using var game = new Game();
        // The run's chance follows from its number alone, whatever the start drew.
        int seed = GameEntry.HeadlessSeed + 1 + trial;
        Vaskelt.Engine.Mathematics.GameRandom.Seed(seed);
        Sources.Utils.CollectionUtils.SeedShuffle(seed);
        var container = game.Container;
        var locations = container.Resolve<LocationsManager>();
        var upgrades = container.Resolve<UpgradesManager>();
        var state = container.Resolve<ActualGameState>();
        var scheduler = container.Resolve<ChallengesController>();
        var ui = container.Resolve<UiManager>();
        var bot = new TapUpgradeBot(game.World, locations, upgrades) { Enabled = false };
        // Collecting in play asks for a spawn; a full track asks for none by itself.
        void spawn() => container.Resolve<GameController>().VehiclesManager?.TrySpawnVehicle();
        PortfolioManager.IsChallengesUnlocked = true;
        if (counts) Unreachable(scheduler);

        locations.LoadLocation(name);
        var location = locations.CurrentLocation!;
        SetCars(location, cars, upgrades, state);
        game.Play(40f); // the cars roll out of the spawn point one by one
        // The first challenges are zombie ones, before any mega-vehicle; the other kinds come only after one.
        if (kind != ChallengeType.Zombie) CollectFirstMegaVehicle(location, game.Play, spawn);

        // Runs differ as players do: each its own tapping, and up to 30 s of play before it starts
        // (tapping only, so that the challenge starts at the cell's cars level).
        bot.Seed(trial);
        bot.Enabled = true;
        bot.Buys = false;
        game.Play((float)(new Random(1000 + trial).NextDouble() * LeadInSeconds));
        // The bot spends what it earns during the run.
        bot.Buys = true;
        PortfolioManager.Money.Value = 0;
        scheduler.ForceSelectChallenge(kind);
        var challenge = scheduler.CurrentChallenge!;
        int time = challenge.CalculateChallengeTime();
        string shape = $"{time}/{challenge.CalculateChallengeGoal()}";
        scheduler.StartChallenge();
        ChallengeEndWindow? end = null;
        for (int f = 0; f < (int)((time + 10f) / Frame); f++)
        {
            game.Step();
            end = ui.GetWindow<ChallengeEndWindow>();
            if (end is { IsHidden: false }) break;
            end = null;
        }
        bot.Enabled = false;
        bool won = end?.Setup is { IsChallengeSuccessful: true };
        int carsOnTrack = location.ActiveVehicles.Count(v => v is Vehicle);
        return new RunResult(won, challenge.goalCounter, bot.Upgrades, shape, carsOnTrack, location.ActiveMegaVehicles.Count,
            location.ChallengeGoalScales[kind].At(cars).ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>The location's cars level and a location level that goes with it, published to the game.</summary>
    private static void SetCars(Location location, int cars, UpgradesManager upgrades, ActualGameState state)
    {
        var rows = Sources.Balance.RaceLevelsBalanceConfig.Instance?.Items;
        location.MapData.CarsLevel = cars;
        if (rows != null && cars >= 2 && cars - 2 < rows.Count) location.MapData.LocationLevel = rows[cars - 2].LocationLevel;
        upgrades.UpdateValues();
        state.OnSpeedLevelChanged();
    }

    private static void Unreachable(ChallengesController scheduler)
    {
        foreach (var kind in scheduler.Challenges)
            switch (kind)
            {
                case ZombieChallenge z: z._zombiePerCarCount = 100000; break;
                case RaceChallenge r: r._baseCars = 100000; break;
                case BoomChallenge b: b._baseCars = 100000; break;
                case HardTargetChallenge h: h._baseCars = 100000; break;
            }
    }

    /// <summary>The first mega-vehicle of the location's catalogue counts as collected; waits until it drives.</summary>
    private static void CollectFirstMegaVehicle(Location location, Action<float> play, Action spawn)
    {
        var entry = location.MegaVehicles.FirstOrDefault(m => !string.IsNullOrEmpty(m.MegaVehicleUniqId));
        if (entry == null) return;
        var parts = location.MapData.MegaVehiclesParts.Find(p => p.MegaVehicleUniqId == entry.MegaVehicleUniqId);
        if (parts == null) location.MapData.MegaVehiclesParts.Add(parts = new MegaVehiclePartsToken { MegaVehicleUniqId = entry.MegaVehicleUniqId });
        parts.IsCollected = true;
        for (int i = 0; i < 60 && location.ActiveMegaVehicles.Count == 0; i++)
        {
            spawn();
            play(0.5f);
        }
        if (!location.MapData.MegaVehicles.Exists(m => m.VehicleUniqId == entry.MegaVehicleUniqId))
            location.MapData.MegaVehicles.Add(new MegaVehicleToken { VehicleUniqId = entry.MegaVehicleUniqId });
        play(10f); // out on the lap
    }
}
