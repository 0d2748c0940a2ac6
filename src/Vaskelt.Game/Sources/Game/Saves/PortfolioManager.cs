using System.Numerics;
using R3;
using Sources.Balance;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.Time;
using Vaskelt.Engine.Logging;

namespace Sources.Game.Saves;

/// <summary>
/// The player's progress for the whole process: money, experience, level, boxes, the location records and the
/// challenge and offline times, kept in "saves/game.save" under the data folder, plus a few one-time flags in
/// the preference store. The save file loads on first touch. Main thread only, except the save writer.
/// <para>
/// This class holds the rules the game calls (experience, levels, location records) and hands the rest on:
/// the values to <see cref="PortfolioState"/>, the file to <see cref="PortfolioSaveFile"/> and the flags to
/// <see cref="PlayerFlags"/>.
/// </para>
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

    /// <summary>Seconds of failed saves after which the player is told.</summary>
    public const double SaveFailureNoticeSeconds = 60;

    /// <summary>A failed save is tried again after this many seconds, not only at the next autosave.</summary>
    public const float FailedSaveRetrySeconds = 5f;

    private static readonly object Gate = new();
    private static PortfolioSaveFile? _file;

    private static PortfolioSaveFile SaveFile
    {
        get
        {
            var file = Volatile.Read(ref _file);
            if (file != null) return file;
            lock (Gate)
            {
                if (_file == null)
                {
                    var created = new PortfolioSaveFile(new PortfolioState(), new PortfolioOptions());
                    _file = created;
                    created.Load(restoreBackups: true);
                }
                return _file;
            }
        }
    }

    private static PortfolioState S => SaveFile.State;

    /// <summary>Whether <paramref name="file"/> is still the one this process plays on.</summary>
    internal static bool IsCurrent(PortfolioSaveFile file) => ReferenceEquals(file, Volatile.Read(ref _file));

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
    public static string SaveFilePath => Path.Combine(SaveFile.SaveDirectory, SaveFileName);

    /// <summary>True while the save thread writes.</summary>
    public static bool IsSaving => SaveFile.IsSaving;

    /// <summary>The save folder while saves have failed for a minute or more; null once a save succeeds.</summary>
    public static string? SaveFailureFolder
    {
        get
        {
            var file = SaveFile;
            return file.FailingSince is { } since && (file.Options.Clock.UtcNow - since).TotalSeconds >= SaveFailureNoticeSeconds
                ? file.SaveDirectory
                : null;
        }
    }

    /// <summary>What the last load had to do beyond reading the main file: a backup restored or a new game.</summary>
    public static SaveLoadNotice? LoadNotice => SaveFile.LoadNotice;

    /// <summary>The notice, once: the window that shows it takes it.</summary>
    public static SaveLoadNotice? TakeLoadNotice()
    {
        var file = SaveFile;
        var notice = file.LoadNotice;
        file.LoadNotice = null;
        return notice;
    }

    // ---- Experience and boxes ----------------------------------------------------------------------------

    /// <summary>Experience needed for the next level: grows by the step per level and stops growing at level 15.</summary>
    public static int CurrentLevelMaxExperience
    {
        get
        {
            var balance = SaveFile.Options.Balance();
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
    public static void Load() => (Volatile.Read(ref _file) ?? SaveFile).Load(restoreBackups: true);

    /// <summary>
    /// Forgets the progress in memory and reads the save file again, as a new process would: a game that
    /// was closed inside a run (the balance simulator) opens again on what it wrote. The last write lands first.
    /// </summary>
    public static void Reopen()
    {
        lock (Gate)
        {
            _file?.Retire();
            Preferences.Reload();
            var file = new PortfolioSaveFile(new PortfolioState(), new PortfolioOptions());
            _file = file;
            file.Load(restoreBackups: true);
        }
    }

    /// <summary>
    /// Requests a save. The text is taken now; a background thread writes it. While a write runs, the request
    /// waits for the next frame (several waiting requests are served by one write of the latest state).
    /// </summary>
    public static void Save() => SaveFile.Save();

    /// <summary>The save file's text for the current state.</summary>
    internal static string Serialize() => SaveFile.Serialize();

    /// <summary>
    /// Waits for a running write, then writes the current state and waits for that too (quitting, where no
    /// next frame comes to retry). False when the time ran out.
    /// </summary>
    public static bool SaveAndWait(TimeSpan timeout)
    {
        try
        {
            return SaveFile.SaveAndWait(timeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Quitting goes on: a save that cannot be made must not keep the game from closing.
            Log.Error($"Game could not be saved on quit: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Waits until no save thread runs; false when the time ran out.</summary>
    public static bool WaitForSave(TimeSpan timeout) => SaveFile.WaitForSave(timeout);

    /// <summary>Deletes the save file and starts a new game in this process. The rating time stays.</summary>
    public static void ClearGameSave()
    {
        SaveFile.Clear();
        Log.Info("Saves cleared.");
    }

    // ---- Export and import -------------------------------------------------------------------------------

    /// <summary>Writes the progress as loaded (a damaged save restored or mended first) to <paramref name="file"/>.</summary>
    public static void ExportSave(string file) => SaveFile.Export(file);

    /// <summary>
    /// Replaces the save with <paramref name="file"/> once it reads as a save; the replaced one goes to the
    /// backups first. The state in memory is not touched: the import is for a game that starts afterwards.
    /// Returns null on success, else why nothing was replaced.
    /// </summary>
    public static string? ImportSave(string file) =>
        PortfolioSaveFile.Import(file, Volatile.Read(ref _file)?.Options ?? new PortfolioOptions());

    // ---- Frame loop --------------------------------------------------------------------------------------

    /// <summary>
    /// Hooks the autosave (every 15 seconds of game time, so it stands still at time scale 0) and the
    /// next-frame retry of saves into <paramref name="world"/>'s frame loop. Call once at start-up; attaching
    /// to another world moves the hook. Disposing the result removes it.
    /// </summary>
    public static IDisposable AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return SaveFile.AttachTo(world);
    }

    // ---- Preference flags --------------------------------------------------------------------------------

    /// <summary>The player gave a rating of 4 or 5.</summary>
    public static bool IsPlayerRatedGame { get => PlayerFlags.Get(PlayerFlags.IsGameRated); set => PlayerFlags.Set(PlayerFlags.IsGameRated, value); }

    /// <summary>Level at which the rating prompt last appeared.</summary>
    public static int LastRateUsLevel { get => PlayerFlags.GetNumber(PlayerFlags.LastRateUsLevel); set => PlayerFlags.SetNumber(PlayerFlags.LastRateUsLevel, value); }

    /// <summary>Last low rating given (1 to 3).</summary>
    public static int LastRate { get => PlayerFlags.GetNumber(PlayerFlags.LastRate); set => PlayerFlags.SetNumber(PlayerFlags.LastRate, value); }

    public static bool CarEverBoosted { get => PlayerFlags.Get(PlayerFlags.CarEverBoosted); set => PlayerFlags.Set(PlayerFlags.CarEverBoosted, value); }
    public static bool CarEverRescued { get => PlayerFlags.Get(PlayerFlags.CarEverRescued); set => PlayerFlags.Set(PlayerFlags.CarEverRescued, value); }
    public static bool CarEverDestroyedByTap { get => PlayerFlags.Get(PlayerFlags.CarEverDestroyedByTap); set => PlayerFlags.Set(PlayerFlags.CarEverDestroyedByTap, value); }
    public static bool TutorInvestmentGot { get => PlayerFlags.Get(PlayerFlags.TutorInvestmentGot); set => PlayerFlags.Set(PlayerFlags.TutorInvestmentGot, value); }
    public static bool FirstInvestmentGot { get => PlayerFlags.Get(PlayerFlags.FirstInvestmentGot); set => PlayerFlags.Set(PlayerFlags.FirstInvestmentGot, value); }
    public static bool IsChallengesUnlocked { get => PlayerFlags.Get(PlayerFlags.ChallengesUnlocked); set => PlayerFlags.Set(PlayerFlags.ChallengesUnlocked, value); }

    /// <summary>The radio-tower explanation was shown.</summary>
    public static bool IsLocatorInfoShown { get => PlayerFlags.Get(PlayerFlags.LocatorUnlocked); set => PlayerFlags.Set(PlayerFlags.LocatorUnlocked, value); }

    public static bool BoxTutorPassed { get => PlayerFlags.Get(PlayerFlags.BoxEverUnlocked); set => PlayerFlags.Set(PlayerFlags.BoxEverUnlocked, value); }
    public static bool AchievementTutorPassed { get => PlayerFlags.Get(PlayerFlags.AchievementEverGot); set => PlayerFlags.Set(PlayerFlags.AchievementEverGot, value); }
    public static bool TutorialSeen { get => PlayerFlags.Get(PlayerFlags.TutorialSeen); set => PlayerFlags.Set(PlayerFlags.TutorialSeen, value); }

    /// <summary>Whether the first use of a booster (by type name, e.g. "Speed") was reported.</summary>
    public static bool IsBoosterAnalyzed(string type) => PlayerFlags.Get(type);

    public static void SetBoosterAnalyzed(string type) => PlayerFlags.Set(type, true);

    /// <summary>Forgets the tutorial and rating flags. First investment, boosters, debug, audio and language stay.</summary>
    public static void ClearPrefs() => PlayerFlags.ClearTutorialAndRating();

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
            _file?.Retire();
            DataPaths.PersistentDataPath = dataDir;
            Preferences.Reload();
            var fixedBalance = balance ?? new GameBalance();
            var file = new PortfolioSaveFile(new PortfolioState(), new PortfolioOptions
            {
                DataDirectory = dataDir,
                Balance = () => fixedBalance,
                Clock = clock ?? new SystemWallClock(),
                BeforeWrite = beforeWrite,
                WrapStream = wrapStream,
                LimitsOverride = () => limits ?? TestLimits,
            });
            _file = file;
            Load();
        }
    }

    /// <summary>Tests name their own locations: any name goes.</summary>
    private static readonly SaveLimits TestLimits = new();
}
