using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using R3;
using Sources.Balance;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;

namespace Sources.Game.Saves;

/// <summary>
/// The player's progress for the whole process: money, experience, level, boxes, the location records and the
/// challenge and offline times, kept in "saves/game.save" under the data folder, plus a few one-time flags in
/// the preference store. The save file loads on first touch. Main thread only, except the save writer.
/// <para>
/// Saving: <see cref="Save"/> serialises the state on the main thread (so the file always holds one consistent
/// moment) and a background thread writes it atomically. A request made while a write runs is retried on the
/// next frame. The retry and the 15-second autosave (in game time) need the frame loop: the game calls
/// <see cref="AttachTo"/> once at start-up.
/// </para>
/// </summary>
public static class PortfolioManager
{
    public const string SaveFolderName = "saves";
    public const string SaveFileName = "game.save";
    public const float AutosaveIntervalSeconds = 15f;

    /// <summary>Experience need stops growing at this level.</summary>
    public const int ExperienceCapLevel = 15;

    private const string IsGameRatedKey = "vaskelt_is_game_rated";
    private const string LastRateUsLevelKey = "vaskelt_last_rate_us_level";
    private const string LastRateKey = "vaskelt_last_rate";
    private const string CarEverBoostedKey = "vaskelt_car_ever_boosted";
    private const string CarEverRescuedKey = "vaskelt_car_ever_rescued";
    private const string CarEverDestroyedByTapKey = "vaskelt_car_ever_destroyed_by_tap";
    private const string TutorInvestmentGotKey = "vaskelt_investment_got";
    private const string FirstInvestmentGotKey = "vaskelt_first_investment_got";
    private const string ChallengesUnlockedKey = "challenges_unlocked";
    private const string LocatorUnlockedKey = "Locator_unlocked";
    private const string BoxEverUnlockedKey = "vaskelt_box_ever_unlocked";
    private const string AchievementEverGotKey = "vaskelt_achievement_ever_got";

    private static readonly object Gate = new();
    private static PortfolioState? _state;

    private static PortfolioState S
    {
        get
        {
            var state = Volatile.Read(ref _state);
            if (state != null) return state;
            lock (Gate)
            {
                if (_state == null)
                {
                    var created = new PortfolioState(new PortfolioOptions());
                    _state = created;
                    Load();
                }
                return _state;
            }
        }
    }

    // ---- State -------------------------------------------------------------------------------------------

    public static ReactiveProperty<BigInteger> Money => S.Money;

    /// <summary>Experience towards the next level, never above <see cref="CurrentLevelMaxExperience"/>.</summary>
    public static ReactiveProperty<int> Experience => S.Experience;

    /// <summary>Player level, at least 1.</summary>
    public static ReactiveProperty<int> Level => S.Level;

    /// <summary>Unopened mega-vehicle part boxes.</summary>
    public static ReactiveProperty<int> CarBoxes => S.CarBoxes;

    /// <summary>One record per location the player has had, in insertion order.</summary>
    public static List<MapToken> Maps => S.Maps;

    public static long OfflineModeStartTime { get => S.OfflineModeStartTime; set => S.OfflineModeStartTime = value; }

    /// <summary>Copy of the offline start taken when offline mode ends; memory only, never saved.</summary>
    public static long OfflineDuringRewardVideo { get => S.OfflineDuringRewardVideo; set => S.OfflineDuringRewardVideo = value; }

    public static long ChallengeAvailabilityEndTime { get => S.ChallengeAvailabilityEndTime; set => S.ChallengeAvailabilityEndTime = value; }
    public static long ChallengeActiveEndTime { get => S.ChallengeActiveEndTime; set => S.ChallengeActiveEndTime = value; }
    public static long ChallengeCooldownEndTime { get => S.ChallengeCooldownEndTime; set => S.ChallengeCooldownEndTime = value; }

    /// <summary>The challenge type last offered: 0 on a fresh install, -1 after a reset.</summary>
    public static int LastPlayedChallenge { get => S.LastPlayedChallenge; set => S.LastPlayedChallenge = value; }

    public static string? LocationForChallengeName { get => S.LocationForChallengeName; set => S.LocationForChallengeName = value; }

    /// <summary>The rating prompt is not shown before this time.</summary>
    public static long RateUsAvailTime { get => S.RateUsAvailTime; set => S.RateUsAvailTime = value; }

    /// <summary>The location shown last; the game starts there.</summary>
    public static string? LastOpenedLocation { get => S.LastOpenedLocation; set => S.LastOpenedLocation = value; }

    /// <summary>Full path of the save file.</summary>
    public static string SaveFilePath => Path.Combine(S.SaveDirectory, SaveFileName);

    /// <summary>True while the save thread writes.</summary>
    public static bool IsSaving => S.SaveThread is { IsAlive: true };

    // ---- Experience and boxes ----------------------------------------------------------------------------

    /// <summary>Experience needed for the next level: grows by the step per level and stops growing at level 15.</summary>
    public static int CurrentLevelMaxExperience
    {
        get
        {
            var balance = S.Options.Balance();
            int level = Math.Min(Level.Value, ExperienceCapLevel);
            return balance.ExperienceBias + balance.ExperienceStep * level;
        }
    }

    public static void AddExperience(int experience)
    {
        int max = CurrentLevelMaxExperience;
        int value = Experience.Value + experience;
        Experience.Value = value > max ? max : value;
    }

    /// <summary>Spends a full bar on one level and saves. The level's reward is paid by the caller.</summary>
    public static void LevelUp()
    {
        int max = CurrentLevelMaxExperience;
        if (Experience.Value < max)
        {
            Log.Error("Not enough experience to level up!");
            return;
        }
        Experience.Value -= max;
        Level.Value += 1;
        Save();
    }

    public static void GetCarBoxes(int amount)
    {
        CarBoxes.Value += amount;
        Save();
    }

    // ---- Location records --------------------------------------------------------------------------------

    public static MapToken? GetMapData(string mapName)
    {
        var maps = Maps;
        for (int i = 0; i < maps.Count; i++)
            if (string.Equals(maps[i].MapName, mapName, StringComparison.Ordinal)) return maps[i];
        return null;
    }

    /// <summary>Replaces the location's record (if any) and puts it at the end of the list. No save.</summary>
    public static void UpdateMapData(MapToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        var maps = Maps;
        for (int i = 0; i < maps.Count; i++)
        {
            if (string.Equals(maps[i].MapName, token.MapName, StringComparison.Ordinal))
            {
                maps.RemoveAt(i);
                break;
            }
        }
        maps.Add(token);
    }

    /// <summary>The parts record of a mega-vehicle of a location whose record exists.</summary>
    public static MegaVehiclePartsToken? GetMegaVehiclePartsToken(string mapName, string vehicleUniqId) =>
        FindParts(RequireMap(mapName).MegaVehiclesParts, vehicleUniqId);

    /// <summary>The first parts record with that identifier, searching the locations in order.</summary>
    public static MegaVehiclePartsToken? GetMegaVehiclePartsToken(string vehicleUniqId)
    {
        var maps = Maps;
        for (int i = 0; i < maps.Count; i++)
        {
            var found = FindParts(maps[i].MegaVehiclesParts, vehicleUniqId);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Adds the parts record to the location, or copies its progress into the stored one, whose order becomes
    /// <paramref name="forceChangeOrder"/> (or the given record's order when that is -1). No save.
    /// </summary>
    public static void UpdateMegaVehiclePartsData(string mapName, MegaVehiclePartsToken partsToken, int forceChangeOrder)
    {
        ArgumentNullException.ThrowIfNull(partsToken);
        var parts = RequireMap(mapName).MegaVehiclesParts;
        var stored = FindParts(parts, partsToken.MegaVehicleUniqId);
        if (stored == null)
        {
            parts.Add(partsToken);
            return;
        }
        stored.CollectedParts = partsToken.CollectedParts;
        stored.IsUnlocked = partsToken.IsUnlocked;
        stored.IsCollected = partsToken.IsCollected;
        stored.Order = forceChangeOrder == -1 ? partsToken.Order : forceChangeOrder;
    }

    private static MapToken RequireMap(string mapName) =>
        GetMapData(mapName) ?? throw new InvalidOperationException($"No saved record for location \"{mapName}\".");

    private static MegaVehiclePartsToken? FindParts(List<MegaVehiclePartsToken> parts, string vehicleUniqId)
    {
        for (int i = 0; i < parts.Count; i++)
            if (string.Equals(parts[i].MegaVehicleUniqId, vehicleUniqId, StringComparison.Ordinal)) return parts[i];
        return null;
    }

    // ---- Load, save, clear -------------------------------------------------------------------------------

    /// <summary>Reads the save file into the state; a missing, empty or damaged file starts a new game.</summary>
    public static void Load()
    {
        var state = _state ?? S;
        var path = Path.Combine(state.SaveDirectory, SaveFileName);
        var balance = state.Options.Balance();

        GameSaveToken? token = null;
        BigInteger money = 0;
        string? problem = null;
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path, Encoding.UTF8);
                if (!string.IsNullOrWhiteSpace(text))
                {
                    token = JsonSerializer.Deserialize(text, SaveJson.Context.GameSaveToken)
                        ?? throw new JsonException("The save holds no object.");
                    money = ParseMoney(token.Money, balance);
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            token = null;
            problem = e.Message;
        }

        if (problem != null) SetAside(state, path, problem);

        if (token == null)
        {
            state.Maps = [];
            state.Money.Value = balance.StartMoney;
            state.Level.Value = 1;
            return;
        }

        state.Money.Value = money;
        state.Level.Value = token.Level < 2 ? 1 : token.Level;
        state.CarBoxes.Value = token.CarBoxes;
        state.Experience.Value = token.Experience;
        state.OfflineModeStartTime = token.OfflineModeStartTime;
        state.ChallengeAvailabilityEndTime = token.ChallengeAvailabilityEndTime;
        state.ChallengeActiveEndTime = token.ChallengeActiveEndTime;
        state.ChallengeCooldownEndTime = token.ChallengeCooldownEndTime;
        state.LastPlayedChallenge = token.LastPlayedChallenge;
        state.LocationForChallengeName = token.LocationForChallengeName;
        state.LastOpenedLocation = token.LastOpenedLocation;
        state.RateUsAvailTime = token.RateUsAvailTime;
        state.Maps = NormaliseMaps(token.Maps);
        Log.Info("Game save has been loaded.");
    }

    private static BigInteger ParseMoney(string? text, GameBalance balance)
    {
        if (string.IsNullOrEmpty(text)) return balance.StartMoney;
        if (!BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var money))
            throw new FormatException($"Money \"{text}\" is not a whole number.");
        return money;
    }

    // Lists a file leaves out or writes as null read as empty, so callers never meet a null list.
    private static List<MapToken> NormaliseMaps(List<MapToken>? maps)
    {
        maps ??= [];
        maps.RemoveAll(static m => m == null);
        foreach (var map in maps)
        {
            map.MapName ??= "";
            map.Vehicles ??= [];
            map.MegaVehicles ??= [];
            map.MegaVehiclesParts ??= [];
            map.Vehicles.RemoveAll(static v => v == null);
            map.MegaVehicles.RemoveAll(static v => v == null);
            map.MegaVehiclesParts.RemoveAll(static p => p == null);
        }
        return maps;
    }

    // A damaged save is moved aside, never overwritten, so the progress in it can still be recovered by hand.
    private static void SetAside(PortfolioState state, string path, string problem)
    {
        var stamp = state.Options.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var directory = Path.GetDirectoryName(path)!;
        var copy = Path.Combine(directory, $"game.damaged-{stamp}.save");
        for (int n = 2; File.Exists(copy); n++) copy = Path.Combine(directory, $"game.damaged-{stamp}-{n}.save");
        try
        {
            File.Move(path, copy);
            Log.Error($"Game save could not be read ({problem}). It was kept as {Path.GetFileName(copy)} and a new game starts.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save could not be read ({problem}) nor set aside ({e.Message}). A new game starts.");
        }
    }

    /// <summary>
    /// Requests a save. The text is taken now; a background thread writes it. While a write runs, the request
    /// waits for the next frame (several waiting requests are served by one write of the latest state).
    /// </summary>
    public static void Save()
    {
        var state = S;
        if (state.SaveThread is { IsAlive: true })
        {
            state.RequestRetry();
            return;
        }

        var directory = state.SaveDirectory;
        state.Stopwatch.Restart();
        var text = Serialize(state);
        var options = state.Options;
        var stopwatch = state.Stopwatch;
        var thread = new Thread(() => DoSave(directory, text, options, stopwatch))
        {
            // A foreground thread: quitting the process lets a started write finish.
            IsBackground = false,
            Name = "game save",
        };
        state.SaveThread = thread;
        thread.Start();
        Log.Info("Game is saving...");
    }

    private static void DoSave(string directory, string text, PortfolioOptions options, Stopwatch stopwatch)
    {
        try
        {
            options.BeforeWrite?.Invoke();
            Directory.CreateDirectory(directory);
            var bytes = Encoding.UTF8.GetBytes(text);
            AtomicFile.Write(Path.Combine(directory, SaveFileName), stream =>
            {
                var target = options.WrapStream?.Invoke(stream) ?? stream;
                target.Write(bytes);
                target.Flush();
            });
            stopwatch.Stop();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Game saved. Time taken: {0} milliseconds.", stopwatch.ElapsedMilliseconds));
        }
        catch (Exception e)
        {
            // Disk full, no permission, a failed rename: play goes on and the next request tries again.
            Log.Error($"Game could not be saved: {e.Message}");
        }
    }

    /// <summary>The save file's text for the current state.</summary>
    internal static string Serialize() => Serialize(S);

    private static string Serialize(PortfolioState state)
    {
        var token = new GameSaveToken
        {
            Money = state.Money.Value.ToString(CultureInfo.InvariantCulture),
            Experience = state.Experience.Value,
            Level = state.Level.Value,
            CarBoxes = state.CarBoxes.Value,
            Maps = state.Maps,
            OfflineModeStartTime = state.OfflineModeStartTime,
            ChallengeAvailabilityEndTime = state.ChallengeAvailabilityEndTime,
            ChallengeActiveEndTime = state.ChallengeActiveEndTime,
            ChallengeCooldownEndTime = state.ChallengeCooldownEndTime,
            LocationForChallengeName = state.LocationForChallengeName ?? "",
            LastPlayedChallenge = state.LastPlayedChallenge,
            RateUsAvailTime = state.RateUsAvailTime,
            LastOpenedLocation = state.LastOpenedLocation ?? "",
        };
        return JsonSerializer.Serialize(token, SaveJson.Context.GameSaveToken);
    }

    /// <summary>
    /// Waits for a running write, then writes the current state and waits for that too (quitting, where no
    /// next frame comes to retry). False when the time ran out.
    /// </summary>
    public static bool SaveAndWait(TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        if (!WaitForSave(timeout)) return false;
        S.CancelRetry();
        Save();
        var left = timeout - deadline.Elapsed;
        return WaitForSave(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>Waits until no save thread runs; false when the time ran out.</summary>
    public static bool WaitForSave(TimeSpan timeout)
    {
        var thread = S.SaveThread;
        return thread == null || thread.Join(timeout);
    }

    /// <summary>Deletes the save file and starts a new game in this process. The rating time stays.</summary>
    public static void ClearGameSave()
    {
        var state = S;
        // A write still running holds the old game; it must land before the file is deleted, not after.
        state.SaveThread?.Join();
        var path = Path.Combine(state.SaveDirectory, SaveFileName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save could not be deleted: {e.Message}");
        }
        state.Money.Value = state.Options.Balance().StartMoney;
        state.Level.Value = 1;
        state.CarBoxes.Value = 0;
        state.Experience.Value = 0;
        state.OfflineModeStartTime = 0;
        state.ChallengeAvailabilityEndTime = 0;
        state.ChallengeActiveEndTime = 0;
        state.ChallengeCooldownEndTime = 0;
        state.LocationForChallengeName = "";
        state.LastOpenedLocation = "";
        state.LastPlayedChallenge = -1;
        Load();
        Log.Info("Saves cleared.");
    }

    // ---- Frame loop --------------------------------------------------------------------------------------

    /// <summary>
    /// Hooks the autosave (every 15 seconds of game time, so it stands still at time scale 0) and the
    /// next-frame retry of saves into <paramref name="world"/>'s frame loop. Call once at start-up; attaching
    /// to another world moves the hook. Disposing the result removes it.
    /// </summary>
    public static IDisposable AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = S;
        state.Frames?.Detach();
        var system = new PortfolioFrameSystem(state, world);
        state.Frames = system;
        world.AddSystem(system);
        return system;
    }

    private sealed class PortfolioFrameSystem(PortfolioState state, World world) : IFrameSystem, IDisposable
    {
        private float _sinceAutosave;
        public bool Detached { get; private set; }
        public World World => world;

        public int Order => -900;

        public void OnFrame(World w)
        {
            if (Detached || !ReferenceEquals(state, _state)) return;
            if (state.RetryPending && w.Time.FrameCount > state.RetryRequestedFrame)
            {
                state.RetryPending = false;
                Save();
            }
            _sinceAutosave += w.Time.DeltaTime;
            if (_sinceAutosave >= AutosaveIntervalSeconds)
            {
                _sinceAutosave -= AutosaveIntervalSeconds;
                Save();
            }
        }

        public void Detach()
        {
            if (Detached) return;
            Detached = true;
            world.RemoveSystem(this);
            if (ReferenceEquals(state.Frames, this)) state.Frames = null;
        }

        public void Dispose() => Detach();
    }

    // ---- Preference flags --------------------------------------------------------------------------------

    /// <summary>The player gave a rating of 4 or 5.</summary>
    public static bool IsPlayerRatedGame { get => GetFlag(IsGameRatedKey); set => SetFlag(IsGameRatedKey, value); }

    /// <summary>Level at which the rating prompt last appeared.</summary>
    public static int LastRateUsLevel { get => Preferences.GetInt(LastRateUsLevelKey, 0); set => Preferences.SetInt(LastRateUsLevelKey, value); }

    /// <summary>Last low rating given (1 to 3).</summary>
    public static int LastRate { get => Preferences.GetInt(LastRateKey, 0); set => Preferences.SetInt(LastRateKey, value); }

    public static bool CarEverBoosted { get => GetFlag(CarEverBoostedKey); set => SetFlag(CarEverBoostedKey, value); }
    public static bool CarEverRescued { get => GetFlag(CarEverRescuedKey); set => SetFlag(CarEverRescuedKey, value); }
    public static bool CarEverDestroyedByTap { get => GetFlag(CarEverDestroyedByTapKey); set => SetFlag(CarEverDestroyedByTapKey, value); }
    public static bool TutorInvestmentGot { get => GetFlag(TutorInvestmentGotKey); set => SetFlag(TutorInvestmentGotKey, value); }
    public static bool FirstInvestmentGot { get => GetFlag(FirstInvestmentGotKey); set => SetFlag(FirstInvestmentGotKey, value); }
    public static bool IsChallengesUnlocked { get => GetFlag(ChallengesUnlockedKey); set => SetFlag(ChallengesUnlockedKey, value); }

    /// <summary>The radio-tower explanation was shown.</summary>
    public static bool IsLocatorInfoShown { get => GetFlag(LocatorUnlockedKey); set => SetFlag(LocatorUnlockedKey, value); }

    public static bool BoxTutorPassed { get => GetFlag(BoxEverUnlockedKey); set => SetFlag(BoxEverUnlockedKey, value); }
    public static bool AchievementTutorPassed { get => GetFlag(AchievementEverGotKey); set => SetFlag(AchievementEverGotKey, value); }

    /// <summary>Whether the first use of a booster (by type name, e.g. "Speed") was reported.</summary>
    public static bool IsBoosterAnalyzed(string type) => GetFlag(type);

    public static void SetBoosterAnalyzed(string type) => SetFlag(type, true);

    /// <summary>Forgets the tutorial and rating flags. First investment, boosters, debug, audio and language stay.</summary>
    public static void ClearPrefs()
    {
        IsPlayerRatedGame = false;
        Preferences.DeleteKey(LastRateUsLevelKey);
        Preferences.DeleteKey(LastRateKey);
        Preferences.DeleteKey(CarEverBoostedKey);
        Preferences.DeleteKey(CarEverDestroyedByTapKey);
        Preferences.DeleteKey(CarEverRescuedKey);
        Preferences.DeleteKey(ChallengesUnlockedKey);
        Preferences.DeleteKey(LocatorUnlockedKey);
        Preferences.DeleteKey(BoxEverUnlockedKey);
        Preferences.DeleteKey(AchievementEverGotKey);
        TutorInvestmentGot = false;
    }

    private static bool GetFlag(string key) => Preferences.GetInt(key, 0) > 0;
    private static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    // ---- Tests -------------------------------------------------------------------------------------------

    /// <summary>
    /// Drops all state and starts again as a fresh process would, with its files in <paramref name="dataDir"/>
    /// (the save folder and, through <see cref="DataPaths"/>, the preference store), then loads.
    /// </summary>
    internal static void ResetForTests(string dataDir, GameBalance? balance = null, IWallClock? clock = null,
        Action? beforeWrite = null, Func<Stream, Stream>? wrapStream = null)
    {
        lock (Gate)
        {
            var old = _state;
            if (old != null)
            {
                old.SaveThread?.Join();
                old.Frames?.Detach();
            }
            DataPaths.PersistentDataPath = dataDir;
            Preferences.Reload();
            var fixedBalance = balance ?? new GameBalance();
            _state = new PortfolioState(new PortfolioOptions
            {
                DataDirectory = dataDir,
                Balance = () => fixedBalance,
                Clock = clock ?? new SystemWallClock(),
                BeforeWrite = beforeWrite,
                WrapStream = wrapStream,
            });
            Load();
        }
    }

    private sealed class PortfolioOptions
    {
        /// <summary>Null: the engine's persistent data folder.</summary>
        public string? DataDirectory;
        public Func<GameBalance> Balance = static () => GameBalanceConfig.Main;
        public IWallClock Clock = new SystemWallClock();

        /// <summary>Runs on the save thread before the file is written.</summary>
        public Action? BeforeWrite;

        /// <summary>Wraps the temporary file's stream (to fail a write midway).</summary>
        public Func<Stream, Stream>? WrapStream;
    }

    private sealed class PortfolioState(PortfolioOptions options)
    {
        public readonly PortfolioOptions Options = options;
        public readonly ReactiveProperty<BigInteger> Money = new(BigInteger.Zero);
        public readonly ReactiveProperty<int> Experience = new(0);
        public readonly ReactiveProperty<int> Level = new(0);
        public readonly ReactiveProperty<int> CarBoxes = new(0);
        public readonly Stopwatch Stopwatch = new();
        public List<MapToken> Maps = [];
        public long OfflineModeStartTime;
        public long OfflineDuringRewardVideo;
        public long ChallengeAvailabilityEndTime;
        public long ChallengeActiveEndTime;
        public long ChallengeCooldownEndTime;
        public int LastPlayedChallenge;
        public string? LocationForChallengeName;
        public long RateUsAvailTime;
        public string? LastOpenedLocation;

        public Thread? SaveThread;
        public PortfolioFrameSystem? Frames;
        public bool RetryPending;
        public long RetryRequestedFrame;

        public string SaveDirectory => Path.Combine(Options.DataDirectory ?? DataPaths.PersistentDataPath, SaveFolderName);

        public void RequestRetry()
        {
            if (RetryPending) return;
            RetryPending = true;
            // Without a frame loop yet, the first frame after attaching serves it.
            RetryRequestedFrame = Frames?.World.Time.FrameCount ?? long.MinValue;
        }

        public void CancelRetry() => RetryPending = false;
    }

    private static class SaveJson
    {
        public static readonly SaveJsonContext Context = new(new JsonSerializerOptions
        {
            IncludeFields = true,
            // The file is ours alone, never embedded in a page: keep names in any language readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }
}
