using System.Net;
using System.Net.NetworkInformation;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Sources.Sheets;

/// <summary>
/// A table read from an exported sheet: the shipped copy in assets/balance on first use, or a
/// refreshed copy downloaded from the sheet's export address into the data folder.
/// </summary>
public abstract class SheetParserContainer : DownloadableObject
{
    public enum Type { TSV = 0, CSV = 1 }

    // The shipped tables are tab-separated exports.
    protected Type _type = Type.TSV;
    protected string _url = "";
    protected string _devUrl = "";
    protected Action<bool>? _downloadCallback;

    /// <summary>Result of the last refresh.</summary>
    public bool Downloaded { get; protected set; }

    /// <summary>
    /// Where a finished download hands its parsing and callback (the game's main thread). Without one,
    /// as in the authoring command that has no frame loop, they run where the download finished.
    /// </summary>
    public static Action<Action>? MainThreadPoster { get; set; }

    /// <summary>Replaceable so tests can play a machine without a network.</summary>
    internal static Func<bool> IsNetworkAvailable { get; set; } = NetworkInterface.GetIsNetworkAvailable;

    // The platform's standard certificate validation: a certificate that does not validate fails the download.
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The table object's name: its class name.</summary>
    public string Name => GetType().Name;

    /// <summary>The name under which the shipped copy is stored.</summary>
    public virtual string ResourcesFolder => Name;

    public string Extension => _type == Type.TSV ? ".tsv" : ".csv";

    public char GetSeparator() => _type == Type.TSV ? '\t' : ',';

    /// <summary>The cache file a refresh downloads into.</summary>
    public string FilePath => (CacheDirectory ?? DataPaths.PersistentDataPath) + "/" + Name + Extension;

    /// <summary>Where refreshed copies go instead of the data folder (tests).</summary>
    internal static string? CacheDirectory { get; set; }

    public string ShippedFilePath => Path.Combine(DataPaths.AssetsPath, "balance", ResourcesFolder + Extension);

    /// <summary>The file name that problems name.</summary>
    public string SourceName => ResourcesFolder + Extension;

    /// <summary>What the last parse found wrong, in the order found; each was also logged.</summary>
    public IReadOnlyList<TableProblem> Problems => _problems;

    /// <summary>Why the shipped copy could not be read at all; null when it was read.</summary>
    public string? LoadError { get; private set; }

    public bool HasFatalProblem => LoadError != null || _problems.Any(static p => p.Fatal);

    private readonly List<TableProblem> _problems = [];

    public abstract IReadOnlyList<ICustomStringParser> GetCustomParsers();

    public abstract void ParseSheet(IReadOnlyList<string> rows);

    /// <summary>Parses the text, then checks the records; every problem goes to the log with its file and line.</summary>
    public void ParseText(string text)
    {
        _problems.Clear();
        ParseSheet(SheetParser.SplitRows(text));
        CheckRecords();
        foreach (var problem in _problems)
        {
            if (problem.Fatal) Log.Error(problem.ToString());
            else Log.Warning(problem.ToString());
        }
    }

    /// <summary>The table's own value rules, run after every parse; they report through <see cref="Report"/>.</summary>
    protected virtual void CheckRecords() { }

    /// <summary>Notes a problem of the last parse.</summary>
    public void Report(int line, string column, string? value, string message, bool fatal) =>
        _problems.Add(new TableProblem(SourceName, line, column, value, message, fatal));

    /// <summary>Sets the export addresses a refresh downloads from (they are settings, not code).</summary>
    public void SetAddresses(string? url, string? devUrl)
    {
        _url = url ?? "";
        _devUrl = devUrl ?? "";
    }

    public override void StartDownloading(Action<bool> callback)
    {
        _downloadCallback = callback;
        IsDownloading = true;
        var address = useDev ? _devUrl : _url;
        Uri uri;
        try
        {
            uri = CheckAddress(address);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            OnDownloaded(null);
            return;
        }

        if (!uri.IsLoopback && !IsNetworkAvailable())
        {
            Log.Error("No internet!");
            OnDownloaded(null);
            return;
        }

        _ = DownloadAndReportAsync(uri);
    }

    // Every ending reaches OnDownloaded, a fault too: a refresh that dies unreported never calls back.
    private async Task DownloadAndReportAsync(Uri uri)
    {
        DownloadResult result;
        try
        {
            result = await DownloadAsync(uri, FilePath).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = new DownloadResult($"Download of {uri} failed: {e.Message}");
        }
        OnDownloaded(result);
    }

    /// <summary>
    /// Only https leaves the machine; plain http is allowed to this machine alone (a local mirror of the
    /// exports), since nothing on the way can change what it serves.
    /// </summary>
    public static Uri CheckAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            throw new ArgumentException("The sheet has no export address.");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new ArgumentException("The sheet's export address is not a valid address: " + address);
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return uri;
        throw new ArgumentException("The sheet's export address must use https: " + address);
    }

    public sealed record DownloadResult(string? Error);

    private static async Task<DownloadResult> DownloadAsync(Uri uri, string path)
    {
        var temp = path + ".download";
        try
        {
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new DownloadResult($"Download of {uri} failed: {(int)response.StatusCode} {response.ReasonPhrase}");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                await response.Content.CopyToAsync(file).ConfigureAwait(false);
            // The old cache stays until the whole export has arrived.
            File.Move(temp, path, overwrite: true);
            return new DownloadResult(null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException
                                       or UnauthorizedAccessException or WebException)
        {
            return new DownloadResult($"Download of {uri} failed: {e.Message}");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (IOException) { /* a leftover temporary file is harmless */ }
        }
    }

    protected void OnDownloaded(DownloadResult? result)
    {
        Log.Info("downloaded config: " + Name);
        Downloaded = result != null && result.Error == null;
        if (result?.Error != null) Log.Error(result.Error);

        void Finish()
        {
            if (Downloaded) ParseLocalFile();
            var callback = _downloadCallback;
            _downloadCallback = null;
            callback?.Invoke(Downloaded);
            Downloaded = false;
            IsDownloading = false;
        }

        if (MainThreadPoster is { } post) post(Finish);
        else Finish();
    }

    /// <summary>Parses the cache file when the last refresh succeeded.</summary>
    public void CheckDownload()
    {
        if (Downloaded) ParseLocalFile();
    }

    /// <summary>Parses the cache file, if there is one.</summary>
    public void ParseLocalFile()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return;
        }
        Log.Info(text);
        ParseText(text);
    }

    /// <summary>Marks the table as changed for authoring tools; the game itself keeps no such mark.</summary>
    public void SetFileDirty() { }

    /// <summary>Reads the shipped copy into <paramref name="table"/>; false when there is none.</summary>
    internal static bool TryLoadShipped(SheetParserContainer table)
    {
        var path = table.ShippedFilePath;
        string text;
        try
        {
            if (Directory.Exists(path)) return Fail("is a folder, not a table");
            if (!File.Exists(path)) return Fail("is missing");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Fail($"cannot be read ({e.Message})");
        }
        table.ParseText(text);
        return true;

        bool Fail(string why)
        {
            // The accessor logs that the table is missing; the start-up check tells the player why.
            table.LoadError = $"{table.SourceName} {why}";
            return false;
        }
    }
}
