using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sources.Balance;
using Sources.Game;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Sources.Game.Saves;

/// <summary>
/// The portfolio on disk: reads "saves/game.save" into the state (setting a damaged file aside and restoring
/// a backup), writes the state on a background thread, keeps the rolling backups, clears, exports and imports.
/// It also keeps the writer's own record: the running thread, the retry asked for while it ran, and since when
/// saves fail.
/// </summary>
internal sealed class PortfolioSaveFile(PortfolioState state, PortfolioOptions options)
{
    private const string SaveFileName = PortfolioManager.SaveFileName;

    public readonly PortfolioState State = state;
    public readonly PortfolioOptions Options = options;

    private readonly Stopwatch _stopwatch = new();
    private PortfolioAutosave? _autosave;

    /// <summary>What the last load had to do beyond reading the main file.</summary>
    public SaveLoadNotice? LoadNotice;

    /// <summary>The main file on disk holds a save that loaded or was written: worth keeping as a backup.</summary>
    private volatile bool _mainIsGood;

    // Ticks (UTC) of the first failure since the last good save; 0 while saves succeed.
    private long _failingSince;
    private readonly object _logGate = new();
    private string? _lastLoggedFailure;
    private DateTime _lastLoggedAt;

    public bool RetryPending;
    public long RetryRequestedFrame;

    public string SaveDirectory => Options.SaveDirectory;

    public bool IsSaving => _writing;

    public bool IsFailing => Interlocked.Read(ref _failingSince) != 0;

    public DateTime? FailingSince => Interlocked.Read(ref _failingSince) is var t and not 0 ? new DateTime(t, DateTimeKind.Utc) : null;

    private void SaveFailed() => Interlocked.CompareExchange(ref _failingSince, Options.Clock.UtcNow.Ticks, 0);

    private void SaveSucceeded() => Interlocked.Exchange(ref _failingSince, 0);

    private bool ShouldLogFailure(string message)
    {
        lock (_logGate)
        {
            var now = Options.Clock.UtcNow;
            if (message == _lastLoggedFailure && (now - _lastLoggedAt).TotalSeconds < PortfolioManager.SaveFailureNoticeSeconds) return false;
            _lastLoggedFailure = message;
            _lastLoggedAt = now;
            return true;
        }
    }

    private void RequestRetry()
    {
        if (RetryPending) return;
        RetryPending = true;
        // Without a frame loop yet, the first frame after attaching serves it.
        RetryRequestedFrame = _autosave?.World.Time.FrameCount ?? long.MinValue;
    }

    // ---- Frame loop --------------------------------------------------------------------------------------

    public IDisposable AttachTo(World world)
    {
        _autosave?.Detach();
        var system = new PortfolioAutosave(this, world);
        _autosave = system;
        world.AddSystem(system);
        return system;
    }

    public void Forget(PortfolioAutosave autosave)
    {
        if (ReferenceEquals(_autosave, autosave)) _autosave = null;
    }

    /// <summary>Lets a running write land and unhooks the frame loop: this file is being replaced.</summary>
    public void Retire()
    {
        WaitForSave(Timeout.InfiniteTimeSpan);
        lock (_writerGate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_writerGate);
        }
        _autosave?.Detach();
    }

    // ---- Load --------------------------------------------------------------------------------------------

    public void Load(bool restoreBackups)
    {
        // The check after loading fills the buffer a running write reads.
        WaitForSave(Timeout.InfiniteTimeSpan);
        var directory = SaveDirectory;
        var path = Path.Combine(directory, SaveFileName);
        var balance = Options.Balance();
        LoadNotice = null;
        _mainIsGood = false;
        RemoveLeftovers(directory);

        var outcome = TryLoad(path, out var problem);
        if (outcome == LoadOutcome.Loaded)
        {
            _mainIsGood = true;
            Log.Info("Game save has been loaded.");
            return;
        }
        bool mainFree = outcome != LoadOutcome.Damaged || SetAside(path, problem!);

        var backups = restoreBackups ? SaveBackups.List(directory) : [];
        foreach (var backup in backups)
        {
            if (TryLoad(backup.Path, out var backupProblem) != LoadOutcome.Loaded)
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
                    _mainIsGood = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The state is loaded; the next save writes the main file.
                Log.Error($"The restored backup could not be copied to {SaveFileName}: {e.Message}");
            }
            LoadNotice = new SaveLoadNotice(SaveLoadNoticeKind.Restored, backup.SavedAt);
            Log.Warning($"Game save restored from the backup {Path.GetFileName(backup.Path)} of {backup.SavedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
            return;
        }

        State.StartNewGame(balance.StartMoney);
        if (outcome == LoadOutcome.Damaged || backups.Count > 0)
        {
            LoadNotice = new SaveLoadNotice(SaveLoadNoticeKind.NewGame, null);
            Log.Error("No save or backup could be loaded. A new game starts.");
        }
    }

    private enum LoadOutcome { Missing, Loaded, Damaged }

    /// <summary>Loads one file into the state. On failure the state is a new game and the problem is given.</summary>
    private LoadOutcome TryLoad(string path, out string? problem)
    {
        problem = null;
        var balance = Options.Balance();
        try
        {
            if (Directory.Exists(path)) throw new SaveFormatException("a folder stands where the file should be");
            if (!File.Exists(path)) return LoadOutcome.Missing;
            var limits = Options.Limits();
            if (new FileInfo(path).Length > limits.MaxFileBytes)
                throw new SaveFormatException($"the file is bigger than {limits.MaxFileBytes / (1024 * 1024)} MB");
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (string.IsNullOrWhiteSpace(text)) return LoadOutcome.Missing;
            var result = SaveReader.Read(text, limits, balance.StartMoney, level => ExperienceNeed(balance, level));
            LogWarnings(Path.GetFileName(path), result.Warnings);
            State.Apply(result);
            // A state that cannot be written back would fail every save from now on: better found here.
            SerializeToBuffer();
            return LoadOutcome.Loaded;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e is SaveFormatException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            State.StartNewGame(balance.StartMoney);
            return LoadOutcome.Damaged;
        }
    }

    private static void LogWarnings(string file, List<string> warnings)
    {
        const int shown = 20;
        for (int i = 0; i < warnings.Count && i < shown; i++) Log.Warning($"Game save {file}: {warnings[i]}.");
        if (warnings.Count > shown) Log.Warning($"Game save {file}: {warnings.Count - shown} more values were mended.");
    }

    private static int ExperienceNeed(GameBalance balance, int level) =>
        (int)Math.Clamp(balance.ExperienceBias + (long)balance.ExperienceStep * Math.Min(level, PortfolioManager.ExperienceCapLevel), 0, int.MaxValue);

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
    private bool SetAside(string path, string problem)
    {
        var stamp = Options.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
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

    // ---- Save --------------------------------------------------------------------------------------------

    // The save is written every 15 seconds for as long as the game runs: its text goes into one kept buffer,
    // and one writer thread lives for the file, so a save makes no garbage on either side.
    private readonly ArrayBufferWriter<byte> _text = new(16 * 1024);
    private Utf8JsonWriter? _json;
    private char[] _moneyDigits = new char[64];
    private readonly object _writerGate = new();
    private Thread? _writer;
    private bool _writePending;
    private volatile bool _writing;
    private bool _stopWriter;
    private string? _writeDirectory;
    private string? _writePath;
    private Action<Stream>? _writeContent;
    private SaveBackupKeeper? _keeper;
    private string? _keeperDirectory;
    private string? _temporaryPath;
    // Where files go by descriptor: the paths encoded once and one stream for every write.
    private byte[]? _pathBytes;
    private byte[]? _directoryBytes;
    private byte[]? _temporaryBytes;
    private readonly DescriptorStream _stream = new();
    private string? _directory;

    // The data folder is chosen once at start (tests give each file its own): no new path each save.
    private string CachedSaveDirectory() => _directory ??= SaveDirectory;

    public void Save()
    {
        if (_writing)
        {
            RequestRetry();
            return;
        }

        var directory = CachedSaveDirectory();
        _stopwatch.Restart();
        try
        {
            SerializeMending();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SaveFailed();
            Log.Error($"Game could not be saved: {e.GetType().Name}: {e.Message}");
            return;
        }
        lock (_writerGate)
        {
            if (!ReferenceEquals(directory, _writeDirectory))
            {
                _writeDirectory = directory;
                _writePath = Path.Combine(directory, SaveFileName);
            }
            _writing = true;
            _writePending = true;
            if (_writer == null)
            {
                _writer = new Thread(WriterLoop) { Name = "game save" };
                _writer.Start();
            }
            // In the foreground while it writes, so quitting lets a started write finish; idle, it keeps no
            // process alive.
            _writer.IsBackground = false;
            Monitor.PulseAll(_writerGate);
        }
        Log.Info("Game is saving...");
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (_writerGate)
            {
                while (!_writePending && !_stopWriter) Monitor.Wait(_writerGate);
                if (!_writePending) return;
                _writePending = false;
            }
            Write(_writeDirectory!, _writePath!);
            lock (_writerGate)
            {
                Thread.CurrentThread.IsBackground = true;
                _writing = false;
                Monitor.PulseAll(_writerGate);
            }
        }
    }

    private void Write(string directory, string path)
    {
        try
        {
            Options.BeforeWrite?.Invoke();
            if (_keeper == null || !ReferenceEquals(_keeperDirectory, directory))
            {
                _keeper = new SaveBackupKeeper(directory);
                _keeperDirectory = directory;
                _temporaryPath = AtomicFile.TemporaryPath(directory, SaveFileName);
                if (DescriptorFiles.Supported)
                {
                    _pathBytes = DescriptorFiles.Encode(path);
                    _directoryBytes = DescriptorFiles.Encode(directory);
                    _temporaryBytes = DescriptorFiles.Encode(_temporaryPath);
                }
            }
            if (_mainIsGood) _keeper.Keep(path);
            _writeContent ??= WriteText;
            if (_pathBytes != null) DescriptorFiles.Replace(_pathBytes, directory, _directoryBytes, _temporaryBytes, _stream, _writeContent);
            else AtomicFile.Write(path, directory, _temporaryPath!, _writeContent);
            _mainIsGood = true;
            _stopwatch.Stop();
            if (IsFailing) Log.Info("Saving works again.");
            SaveSucceeded();
            Log.Info(SavedLine(_stopwatch.ElapsedMilliseconds));
        }
        catch (Exception e)
        {
            // Disk full, no permission, a failed rename: play goes on and the save is tried again shortly.
            SaveFailed();
            // The retries repeat the same failure every few seconds: once a minute says it.
            if (ShouldLogFailure(e.Message)) Log.Error($"Game could not be saved: {e.Message}");
        }
    }

    // A save takes a few milliseconds, again and again: each count's line is made once.
    private readonly string?[] _savedLines = new string?[256];

    private string SavedLine(long milliseconds)
    {
        if ((ulong)milliseconds >= (ulong)_savedLines.Length) return Saved(milliseconds);
        return _savedLines[milliseconds] ??= Saved(milliseconds);

        static string Saved(long ms) => string.Create(CultureInfo.InvariantCulture, $"Game saved. Time taken: {ms} milliseconds.");
    }

    private void WriteText(Stream stream)
    {
        var target = Options.WrapStream?.Invoke(stream) ?? stream;
        target.Write(_text.WrittenSpan);
        target.Flush();
    }

    /// <summary>
    /// Puts the save text into the kept buffer; when the state holds what cannot be written (a vehicle placed
    /// at infinity by a fault in play), the location records are mended as a loaded file would be, and the
    /// text is taken again.
    /// </summary>
    private void SerializeMending()
    {
        try
        {
            SerializeToBuffer();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The game state could not be written as it is ({e.Message}); its location records are mended.");
            var balance = Options.Balance();
            var text = Serialize(skipInvalidFloats: true);
            var result = SaveReader.Read(text, Options.Limits(), balance.StartMoney, level => ExperienceNeed(balance, level));
            LogWarnings("state", result.Warnings);
            State.Maps.Clear();
            State.Maps.AddRange(result.Token.Maps);
            SerializeToBuffer();
        }
    }

    /// <summary>
    /// The same text as <see cref="Serialize"/>, written straight as UTF-8 into the kept buffer: the record
    /// object and the money's digits as a string are never made.
    /// </summary>
    private void SerializeToBuffer()
    {
        _text.ResetWrittenCount();
        if (_json == null) _json = new Utf8JsonWriter(_text, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else _json.Reset(_text);
        var w = _json;
        var s = State;
        w.WriteStartObject();
        w.WriteString("Money"u8, MoneyDigits(s.Money.Value));
        w.WriteNumber("Experience"u8, s.Experience.Value);
        w.WriteNumber("Level"u8, s.Level.Value);
        w.WriteNumber("CarBoxes"u8, s.CarBoxes.Value);
        w.WritePropertyName("Maps"u8);
        WriteMaps(w, s.Maps);
        w.WriteNumber("OfflineModeStartTime"u8, s.OfflineModeStartTime);
        w.WriteNumber("ChallengeAvailabilityEndTime"u8, s.ChallengeAvailabilityEndTime);
        w.WriteNumber("ChallengeActiveEndTime"u8, s.ChallengeActiveEndTime);
        w.WriteNumber("ChallengeCooldownEndTime"u8, s.ChallengeCooldownEndTime);
        w.WriteString("LocationForChallengeName"u8, s.LocationForChallengeName ?? "");
        w.WriteNumber("LastPlayedChallenge"u8, s.LastPlayedChallenge);
        w.WriteNumber("RateUsAvailTime"u8, s.RateUsAvailTime);
        w.WriteString("LastOpenedLocation"u8, s.LastOpenedLocation ?? "");
        w.WriteEndObject();
        w.Flush();
    }

    // Written by hand: the serialiser's walk of the lists made a few hundred bytes of garbage a save. The
    // keys and their order are the serialiser's, which a test holds them to.
    private static void WriteMaps(Utf8JsonWriter w, List<MapToken>? maps)
    {
        if (maps == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        for (int i = 0; i < maps.Count; i++)
        {
            var map = maps[i];
            if (map == null) { w.WriteNullValue(); continue; }
            w.WriteStartObject();
            w.WriteString("MapName"u8, map.MapName);
            w.WriteNumber("LocationLevel"u8, map.LocationLevel);
            w.WriteNumber("CarsLevel"u8, map.CarsLevel);
            w.WriteNumber("MaxStars"u8, map.MaxStars);
            w.WriteNumber("AchievementsCollected"u8, map.AchievementsCollected);
            w.WriteBoolean("IsEverOpenedByPlayer"u8, map.IsEverOpenedByPlayer);
            w.WritePropertyName("Vehicles"u8);
            WriteVehicles(w, map.Vehicles, asMega: false);
            w.WritePropertyName("MegaVehicles"u8);
            WriteVehicles(w, map.MegaVehicles, asMega: true);
            w.WritePropertyName("MegaVehiclesParts"u8);
            if (map.MegaVehiclesParts == null) w.WriteNullValue();
            else
            {
                w.WriteStartArray();
                for (int p = 0; p < map.MegaVehiclesParts.Count; p++)
                {
                    var parts = map.MegaVehiclesParts[p];
                    if (parts == null) { w.WriteNullValue(); continue; }
                    w.WriteStartObject();
                    w.WriteString("MegaVehicleUniqId"u8, parts.MegaVehicleUniqId);
                    w.WriteNumber("CollectedParts"u8, parts.CollectedParts);
                    w.WriteNumber("Order"u8, parts.Order);
                    w.WriteBoolean("IsUnlocked"u8, parts.IsUnlocked);
                    w.WriteBoolean("IsCollected"u8, parts.IsCollected);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    // A vehicle in a list of plain vehicles is written as one, whatever its class, as the serialiser does.
    private static void WriteVehicles<T>(Utf8JsonWriter w, List<T>? vehicles, bool asMega) where T : VehicleToken
    {
        if (vehicles == null) { w.WriteNullValue(); return; }
        w.WriteStartArray();
        for (int v = 0; v < vehicles.Count; v++) WriteVehicle(w, vehicles[v], asMega ? vehicles[v] as MegaVehicleToken : null);
        w.WriteEndArray();
    }

    private static void WriteVehicle(Utf8JsonWriter w, VehicleToken? vehicle, MegaVehicleToken? mega)
    {
        if (vehicle == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("NextWaypointIndex"u8, vehicle.NextWaypointIndex);
        w.WriteBoolean("IsOnStartingPath"u8, vehicle.IsOnStartingPath);
        // Not a number or infinity throws here, which sends the save to the mending path.
        w.WriteNumber("PositionX"u8, vehicle.PositionX);
        w.WriteNumber("PositionY"u8, vehicle.PositionY);
        w.WriteNumber("PositionZ"u8, vehicle.PositionZ);
        w.WriteNumber("RotationY"u8, vehicle.RotationY);
        if (mega != null) w.WriteString("VehicleUniqId"u8, mega.VehicleUniqId);
        w.WriteEndObject();
    }

    private ReadOnlySpan<char> MoneyDigits(BigInteger money)
    {
        int written;
        while (!money.TryFormat(_moneyDigits, out written, default, CultureInfo.InvariantCulture))
            _moneyDigits = new char[_moneyDigits.Length * 2];
        return _moneyDigits.AsSpan(0, written);
    }

    /// <summary>The bytes the last save put in its buffer (tests compare them with <see cref="Serialize"/>).</summary>
    internal ReadOnlySpan<byte> SerializeForWrite()
    {
        SerializeMending();
        return _text.WrittenSpan;
    }

    public string Serialize(bool skipInvalidFloats = false) =>
        JsonSerializer.Serialize(State.ToToken(), skipInvalidFloats ? SaveJson.Lenient.GameSaveToken : SaveJson.Context.GameSaveToken);

    public bool SaveAndWait(TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        if (!WaitForSave(timeout)) return false;
        RetryPending = false;
        Save();
        var left = timeout - deadline.Elapsed;
        return WaitForSave(left > TimeSpan.Zero ? left : TimeSpan.Zero) && !IsFailing;
    }

    public bool WaitForSave(TimeSpan timeout)
    {
        long start = Stopwatch.GetTimestamp();
        lock (_writerGate)
        {
            while (_writing)
            {
                var left = timeout == Timeout.InfiniteTimeSpan ? Timeout.InfiniteTimeSpan : timeout - Stopwatch.GetElapsedTime(start);
                if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero) return false;
                Monitor.Wait(_writerGate, left);
            }
        }
        return true;
    }

    // ---- Clear, export, import ---------------------------------------------------------------------------

    public void Clear()
    {
        // A write still running holds the old game; it must land before the file is deleted, not after.
        WaitForSave(Timeout.InfiniteTimeSpan);
        var path = Path.Combine(SaveDirectory, SaveFileName);
        try
        {
            if (File.Exists(path))
            {
                if (_mainIsGood) SaveBackups.Keep(SaveDirectory, path);
                _keeper?.Forget();
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game save could not be deleted: {e.Message}");
        }
        State.Clear(Options.Balance().StartMoney);
        Load(restoreBackups: false);
    }

    public void Export(string file)
    {
        // A write running reads the kept buffer: wait for it before filling that buffer again.
        WaitForSave(Timeout.InfiniteTimeSpan);
        SerializeMending();
        AtomicFile.Write(Path.GetFullPath(file), stream => stream.Write(_text.WrittenSpan));
        Log.Info($"Game save exported to \"{file}\".");
    }

    /// <summary>Replaces the save in the folder the options name; null on success, else why nothing was replaced.</summary>
    public static string? Import(string file, PortfolioOptions options)
    {
        var directory = options.SaveDirectory;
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
        Log.Info($"Game save imported from \"{file}\"; the replaced save is in {PortfolioManager.SaveFolderName}/{SaveBackups.FolderName}.");
        return null;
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
