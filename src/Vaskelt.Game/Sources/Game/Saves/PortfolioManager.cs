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

    /// <summary>Seconds of failed saves after which the player is told.</summary>
    public const double SaveFailureNoticeSeconds = 60;

    /// <summary>A failed save is tried again after this many seconds, not only at the next autosave.</summary>
    public const float FailedSaveRetrySeconds = 5f;

    /// <summary>The save folder while saves have failed for a minute or more; null once a save succeeds.</summary>
    public static string? SaveFailureFolder
    {
        get
        {
            var state = S;
            return state.FailingSince is { } since && (state.Options.Clock.UtcNow - since).TotalSeconds >= SaveFailureNoticeSeconds
                ? state.SaveDirectory
                : null;
        }
    }

    /// <summary>What the last load had to do beyond reading the main file: a backup restored or a new game.</summary>
    public static SaveLoadNotice? LoadNotice => S.LoadNotice;

    /// <summary>The notice, once: the window that shows it takes it.</summary>
    public static SaveLoadNotice? TakeLoadNotice()
    {
        var state = S;
        var notice = state.LoadNotice;
        state.LoadNotice = null;
        return notice;
    }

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

    /// <summary>
    /// Reads the save file into the state. A file that is not a save, or whose load or first save fails, is
    /// set aside and the newest backup that loads takes its place; a missing file does the same, and only when
    /// no backup loads does a new game start. <see cref="LoadNotice"/> says which happened.
    /// </summary>
    public static void Load() => Load(restoreBackups: true);

    private static void Load(bool restoreBackups)
    {
        var state = _state ?? S;
        var directory = state.SaveDirectory;
        var path = Path.Combine(directory, SaveFileName);
        var balance = state.Options.Balance();
        state.LoadNotice = null;
        state.MainIsGood = false;
        RemoveLeftovers(directory);

        var outcome = TryLoad(state, path, out var problem);
        if (outcome == LoadOutcome.Loaded)
        {
            state.MainIsGood = true;
            Log.Info("Game save has been loaded.");
            return;
        }
        bool mainFree = outcome != LoadOutcome.Damaged || SetAside(state, path, problem!);

        var backups = restoreBackups ? SaveBackups.List(directory) : [];
        foreach (var backup in backups)
        {
            if (TryLoad(state, backup.Path, out var backupProblem) != LoadOutcome.Loaded)
            {
                Log.Warning($"Backup {Path.GetFileName(backup.Path)} could not be loaded either ({backupProblem}).");
                continue;
            }
            try
            {
                // A damaged file that could not be moved is not overwritten: the next save decides.
                if (mainFree)
                {
                    AtomicFile.WriteAllText(path, File.ReadAllText(backup.Path, Encoding.UTF8));
                    // Its own save time, so the next save does not keep it a second time under a new name.
                    File.SetLastWriteTime(path, backup.SavedAt);
                    state.MainIsGood = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The state is loaded; the next save writes the main file.
                Log.Error($"The restored backup could not be copied to {SaveFileName}: {e.Message}");
            }
            state.LoadNotice = new SaveLoadNotice(SaveLoadNoticeKind.Restored, backup.SavedAt);
            Log.Warning($"Game save restored from the backup {Path.GetFileName(backup.Path)} of {backup.SavedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
            return;
        }

        StartNewGame(state, balance);
        if (outcome == LoadOutcome.Damaged || backups.Count > 0)
        {
            state.LoadNotice = new SaveLoadNotice(SaveLoadNoticeKind.NewGame, null);
            Log.Error("No save or backup could be loaded. A new game starts.");
        }
    }

    private enum LoadOutcome { Missing, Loaded, Damaged }

    private static void StartNewGame(PortfolioState state, GameBalance balance)
    {
        state.Maps = [];
        state.Money.Value = balance.StartMoney;
        state.Level.Value = 1;
    }

    /// <summary>Loads one file into the state. On failure the state is a new game and the problem is given.</summary>
    private static LoadOutcome TryLoad(PortfolioState state, string path, out string? problem)
    {
        problem = null;
        var balance = state.Options.Balance();
        try
        {
            if (Directory.Exists(path)) throw new SaveFormatException("a folder stands where the file should be");
            if (!File.Exists(path)) return LoadOutcome.Missing;
            var limits = state.Options.Limits();
            if (new FileInfo(path).Length > limits.MaxFileBytes)
                throw new SaveFormatException($"the file is bigger than {limits.MaxFileBytes / (1024 * 1024)} MB");
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (string.IsNullOrWhiteSpace(text)) return LoadOutcome.Missing;
            var result = SaveReader.Read(text, limits, balance.StartMoney, level => ExperienceNeed(balance, level));
            LogWarnings(Path.GetFileName(path), result.Warnings);
            Apply(state, result);
            // A state that cannot be written back would fail every save from now on: better found here.
            _ = Serialize(state);
            return LoadOutcome.Loaded;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e is SaveFormatException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            StartNewGame(state, balance);
            return LoadOutcome.Damaged;
        }
    }

    private static void LogWarnings(string file, List<string> warnings)
    {
        const int shown = 20;
        for (int i = 0; i < warnings.Count && i < shown; i++) Log.Warning($"Game save {file}: {warnings[i]}.");
        if (warnings.Count > shown) Log.Warning($"Game save {file}: {warnings.Count - shown} more values were mended.");
    }

    private static void Apply(PortfolioState state, SaveReader.Result result)
    {
        var token = result.Token;
        state.Money.Value = result.Money;
        state.Level.Value = token.Level;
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
        state.Maps = token.Maps;
    }

    private static int ExperienceNeed(GameBalance balance, int level) =>
        (int)Math.Clamp(balance.ExperienceBias + (long)balance.ExperienceStep * Math.Min(level, ExperienceCapLevel), 0, int.MaxValue);

    private static void RemoveLeftovers(string directory)
    {
        try
        {
            int removed = AtomicFile.RemoveLeftovers(directory, SaveFileName)
                + AtomicFile.RemoveLeftovers(Path.Combine(directory, SaveBackups.FolderName), "*");
            if (removed > 0) Log.Info($"Removed {removed} unfinished save files left by an interrupted write.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Unfinished save files could not be removed: {e.Message}");
        }
    }

    // A damaged save is moved aside, never overwritten, so the progress in it can still be recovered by hand.
    private static bool SetAside(PortfolioState state, string path, string problem)
    {
        var stamp = state.Options.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var directory = Path.GetDirectoryName(path)!;
        var copy = Path.Combine(directory, $"game.damaged-{stamp}.save");
        for (int n = 2; File.Exists(copy) || Directory.Exists(copy); n++) copy = Path.Combine(directory, $"game.damaged-{stamp}-{n}.save");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, copy); else File.Move(path, copy);
            Log.Error($"Game save could not be read ({problem}). It was kept as {Path.GetFileName(copy)}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save could not be read ({problem}) nor set aside ({e.Message}).");
            return false;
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
        string text;
        try
        {
            text = SerializeMending(state);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            state.SaveFailed();
            Log.Error($"Game could not be saved: {e.GetType().Name}: {e.Message}");
            return;
        }
        var thread = new Thread(() => DoSave(state, directory, text))
        {
            // A foreground thread: quitting the process lets a started write finish.
            IsBackground = false,
            Name = "game save",
        };
        state.SaveThread = thread;
        thread.Start();
        Log.Info("Game is saving...");
    }

    private static void DoSave(PortfolioState state, string directory, string text)
    {
        var options = state.Options;
        try
        {
            options.BeforeWrite?.Invoke();
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, SaveFileName);
            if (state.MainIsGood) SaveBackups.Keep(directory, path);
            var bytes = Encoding.UTF8.GetBytes(text);
            AtomicFile.Write(path, stream =>
            {
                var target = options.WrapStream?.Invoke(stream) ?? stream;
                target.Write(bytes);
                target.Flush();
            });
            state.MainIsGood = true;
            state.Stopwatch.Stop();
            if (state.IsFailing) Log.Info("Saving works again.");
            state.SaveSucceeded();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Game saved. Time taken: {0} milliseconds.", state.Stopwatch.ElapsedMilliseconds));
        }
        catch (Exception e)
        {
            // Disk full, no permission, a failed rename: play goes on and the save is tried again shortly.
            state.SaveFailed();
            // The retries repeat the same failure every few seconds: once a minute says it.
            if (state.ShouldLogFailure(e.Message)) Log.Error($"Game could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// The save text; when the state holds what cannot be written (a vehicle placed at infinity by a fault in
    /// play), the location records are mended as a loaded file would be, and the text is taken again.
    /// </summary>
    private static string SerializeMending(PortfolioState state)
    {
        try
        {
            return Serialize(state);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The game state could not be written as it is ({e.Message}); its location records are mended.");
            var balance = state.Options.Balance();
            var text = Serialize(state, skipInvalidFloats: true);
            var result = SaveReader.Read(text, state.Options.Limits(), balance.StartMoney, level => ExperienceNeed(balance, level));
            LogWarnings("state", result.Warnings);
            state.Maps.Clear();
            state.Maps.AddRange(result.Token.Maps);
            return Serialize(state);
        }
    }

    /// <summary>The save file's text for the current state.</summary>
    internal static string Serialize() => Serialize(S);

    private static string Serialize(PortfolioState state, bool skipInvalidFloats = false)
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
        return JsonSerializer.Serialize(token, skipInvalidFloats ? SaveJson.Lenient.GameSaveToken : SaveJson.Context.GameSaveToken);
    }

    /// <summary>
    /// Waits for a running write, then writes the current state and waits for that too (quitting, where no
    /// next frame comes to retry). False when the time ran out.
    /// </summary>
    public static bool SaveAndWait(TimeSpan timeout)
    {
        try
        {
            var deadline = Stopwatch.StartNew();
            if (!WaitForSave(timeout)) return false;
            S.CancelRetry();
            Save();
            var left = timeout - deadline.Elapsed;
            return WaitForSave(left > TimeSpan.Zero ? left : TimeSpan.Zero) && !S.IsFailing;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Quitting goes on: a save that cannot be made must not keep the game from closing.
            Log.Error($"Game could not be saved on quit: {e.GetType().Name}: {e.Message}");
            return false;
        }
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
            if (File.Exists(path))
            {
                if (state.MainIsGood) SaveBackups.Keep(state.SaveDirectory, path);
                File.Delete(path);
            }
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
        Load(restoreBackups: false);
        Log.Info("Saves cleared.");
    }

    // ---- Export and import -------------------------------------------------------------------------------

    /// <summary>Writes the progress as loaded (a damaged save restored or mended first) to <paramref name="file"/>.</summary>
    public static void ExportSave(string file)
    {
        var state = S;
        var text = SerializeMending(state);
        AtomicFile.WriteAllText(Path.GetFullPath(file), text);
        Log.Info($"Game save exported to \"{file}\".");
    }

    /// <summary>
    /// Replaces the save with <paramref name="file"/> once it reads as a save; the replaced one goes to the
    /// backups first. The state in memory is not touched: the import is for a game that starts afterwards.
    /// Returns null on success, else why nothing was replaced.
    /// </summary>
    public static string? ImportSave(string file)
    {
        var options = _state?.Options ?? new PortfolioOptions();
        var directory = Path.Combine(options.DataDirectory ?? DataPaths.PersistentDataPath, SaveFolderName);
        string text;
        try
        {
            if (Directory.Exists(file)) return $"\"{file}\" is a folder, not a save file.";
            if (!File.Exists(file)) return $"\"{file}\" does not exist.";
            var limits = options.Limits();
            if (new FileInfo(file).Length > limits.MaxFileBytes) return $"\"{file}\" is too big to be a save.";
            text = File.ReadAllText(file, Encoding.UTF8);
            if (string.IsNullOrWhiteSpace(text)) return $"\"{file}\" is empty.";
            var balance = options.Balance();
            var result = SaveReader.Read(text, limits, balance.StartMoney, level => ExperienceNeed(balance, level));
            LogWarnings(Path.GetFileName(file), result.Warnings);
        }
        catch (SaveFormatException e)
        {
            return $"\"{file}\" is not a save: {e.Message}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"\"{file}\" cannot be read: {e.Message}";
        }

        var path = Path.Combine(directory, SaveFileName);
        try
        {
            Directory.CreateDirectory(directory);
            if (File.Exists(path)) SaveBackups.Keep(directory, path);
            if (File.Exists(path) && !SaveBackups.List(directory).Any(b => File.ReadAllBytes(b.Path).AsSpan().SequenceEqual(File.ReadAllBytes(path))))
                return $"the current save could not be kept as a backup, so it was not replaced.";
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the save in \"{directory}\" cannot be replaced: {e.Message}";
        }
        Log.Info($"Game save imported from \"{file}\"; the replaced save is in {SaveFolderName}/{SaveBackups.FolderName}.");
        return null;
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
        private float _sinceFailure;
        public bool Detached { get; private set; }
        public World World => world;

        public int Order => -900;

        public void OnFrame(World w)
        {
            if (Detached || !ReferenceEquals(state, _state)) return;
            // Frame systems run outside the engine's component guard: a failing save must never end the game.
            try
            {
                if (state.RetryPending && w.Time.FrameCount > state.RetryRequestedFrame)
                {
                    state.RetryPending = false;
                    Save();
                }
                _sinceAutosave += w.Time.DeltaTime;
                if (_sinceAutosave >= AutosaveIntervalSeconds)
                {
                    _sinceAutosave -= AutosaveIntervalSeconds;
                    _sinceFailure = 0f;
                    Save();
                }
                else if (state.IsFailing && !IsSaving)
                {
                    // Real time, so a failed save is tried again even while the game stands paused.
                    _sinceFailure += w.Time.UnscaledDeltaTime;
                    if (_sinceFailure >= FailedSaveRetrySeconds)
                    {
                        _sinceFailure = 0f;
                        Save();
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Game could not be saved: {e.GetType().Name}: {e.Message}");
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
        Action? beforeWrite = null, Func<Stream, Stream>? wrapStream = null, SaveLimits? limits = null)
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
                LimitsOverride = () => limits ?? TestLimits,
            });
            Load();
        }
    }

    /// <summary>Tests name their own locations: any name goes.</summary>
    private static readonly SaveLimits TestLimits = new();

    private sealed class PortfolioOptions
    {
        /// <summary>Null: the engine's persistent data folder.</summary>
        public string? DataDirectory;
        public Func<GameBalance> Balance = static () => GameBalanceConfig.Main;
        public IWallClock Clock = new SystemWallClock();

        private SaveLimits? _gameLimits;

        /// <summary>Null: the shipped game's limits, read once.</summary>
        public Func<SaveLimits>? LimitsOverride;

        public SaveLimits Limits() => LimitsOverride?.Invoke() ?? (_gameLimits ??= SaveLimits.ForGame(Balance()));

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
        public SaveLoadNotice? LoadNotice;

        /// <summary>The main file on disk holds a save that loaded or was written: worth keeping as a backup.</summary>
        public volatile bool MainIsGood;

        // Ticks (UTC) of the first failure since the last good save; 0 while saves succeed.
        private long _failingSince;

        public bool IsFailing => Interlocked.Read(ref _failingSince) != 0;

        public DateTime? FailingSince => Interlocked.Read(ref _failingSince) is var t and not 0 ? new DateTime(t, DateTimeKind.Utc) : null;

        public void SaveFailed() => Interlocked.CompareExchange(ref _failingSince, Options.Clock.UtcNow.Ticks, 0);

        public void SaveSucceeded() => Interlocked.Exchange(ref _failingSince, 0);

        private string? _lastLoggedFailure;
        private DateTime _lastLoggedAt;

        public bool ShouldLogFailure(string message)
        {
            lock (this)
            {
                var now = Options.Clock.UtcNow;
                if (message == _lastLoggedFailure && (now - _lastLoggedAt).TotalSeconds < SaveFailureNoticeSeconds) return false;
                _lastLoggedFailure = message;
                _lastLoggedAt = now;
                return true;
            }
        }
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

        // Writes NaN and infinity as text, so the reader can drop the records that hold them.
        public static readonly SaveJsonContext Lenient = new(new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        });
    }
}
