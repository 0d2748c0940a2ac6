/*
 * Tests refreshing a balance table from a sheet address: download, cache file, parsing and the
 * reported result. LoopbackSheetServer plays the remote sheet, and each test points a table's
 * settings at it or at an address that must fail. The cache folder, network check and main-thread
 * poster are static on SheetParserContainer, so tests that change them must put them back.
 * RefreshAsyncWith passes a table instance, which lets a test inspect its items afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sources.Balance;
using Sources.Sheets;

namespace Vaskelt.Game.Tests.Balance;

/// <summary>A tiny HTTP server on loopback that answers every request with one status and body, then stops.</summary>
internal sealed class LoopbackSheetServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Ends the serving loop after 30 seconds even if a test hangs and never disposes the server.
    /// </summary>
    private readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));

    public LoopbackSheetServer(HttpStatusCode status, string body)
    {
        // HttpListener needs a definite port in its prefix, so a probe on port 0 lets the system
        // pick a free one and is stopped to release it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/export";
        // The prefix is the root, so it also covers the /export path in Address.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Cancelling the token or closing the listener ends this wait with an exception,
                // which is the normal way out of the loop.
                try { context = await _listener.GetContextAsync().WaitAsync(_stop.Token); }
                catch (Exception) { return; }
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = (int)status;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
    }

    public string Address { get; }

    public void Dispose()
    {
        // Cancelled before the listener closes, so the loop sees the stop and does not wait for
        // another request.
        _stop.Cancel();
        _listener.Close();
    }
}

/// <summary>
/// Sharing a collection with BalanceDocTests keeps xUnit from running the two at the same time,
/// which matters because these tests change static state.
/// </summary>
[Collection(BalanceCollection.Name)]
public sealed class BalanceRefreshTests : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "vaskelt-sheets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own empty cache folder.
    /// </summary>
    public BalanceRefreshTests()
    {
        Directory.CreateDirectory(_cache);
        SheetParserContainer.CacheDirectory = _cache;
    }

    /// <summary>
    /// Restores the static cache folder and network check so later tests do not inherit them. It
    /// deletes the folder by the saved path, which still works when a test has changed
    /// CacheDirectory.
    /// </summary>
    public void Dispose()
    {
        SheetParserContainer.CacheDirectory = null;
        SheetParserContainer.IsNetworkAvailable = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;
        Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// Settings for a single table; the development address is used only when useDev is set.
    /// </summary>
    private static BalanceSheetSettings Settings(string table, string url, string devUrl = "", bool useDev = false) => new()
    {
        UseDev = useDev,
        Tables = { [table] = new BalanceSheetSettings.SheetAddresses { Url = url, DevUrl = devUrl } },
    };

    [Fact]
    public async Task A_successful_refresh_writes_the_cache_and_parses_it()
    {
        const string sheet = "BoosterType\tName\tDescription\tDurationMinutes\nCars\tN\tD\t7.5\n";
        using var server = new LoopbackSheetServer(HttpStatusCode.OK, sheet);
        using var log = new LogCapture();
        var table = new BoostersBalanceConfig();

        // The main address cannot resolve, so success shows that the development address was
        // chosen.
        var result = await table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), "https://unused.invalid/", server.Address, useDev: true));

        Assert.True(result.Success, result.Message);
        Assert.Equal(sheet, File.ReadAllText(Path.Combine(_cache, "BoostersBalanceConfig.tsv")));
        Assert.Equal(7.5f, table.GetById("Cars")!.DurationMinutes);
        Assert.Contains("downloaded config: BoostersBalanceConfig", log.Messages);
        // The flag is down again once the refresh has finished, even after a successful download.
        Assert.False(table.Downloaded);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public async Task A_refreshed_sheet_the_game_would_refuse_is_reported_as_a_failure()
    {
        // The server answers 200 and the text is well formed; only the negative duration makes it
        // unusable, so success must depend on parsing too.
        using var server = new LoopbackSheetServer(HttpStatusCode.OK, "BoosterType\tName\tDescription\tDurationMinutes\nCars\tN\tD\t-7\n");
        using var log = new LogCapture();
        var table = new BoostersBalanceConfig();

        var result = await table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), server.Address));

        Assert.False(result.Success);
        Assert.Contains("but the game cannot use it: BoostersBalanceConfig.tsv line 2, DurationMinutes: \"-7\" is outside", result.Message);
    }

    [Fact]
    public async Task An_http_error_leaves_the_old_cache_and_reports_failure()
    {
        var cacheFile = Path.Combine(_cache, "BoostersBalanceConfig.tsv");
        File.WriteAllText(cacheFile, "old");
        using var server = new LoopbackSheetServer(HttpStatusCode.NotFound, "gone");
        using var log = new LogCapture();
        var table = new BoostersBalanceConfig();

        var result = await table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), server.Address));

        Assert.False(result.Success);
        // The error body must not replace the cached file, and the old cache is not parsed in its
        // place either, so the table stays empty.
        Assert.Equal("old", File.ReadAllText(cacheFile));
        Assert.Empty(table.Items);
        Assert.Contains(log.Errors, e => e.Contains("404"));
    }

    /// <summary>
    /// Plain http is refused for an outside host, although the other tests use it on the loopback
    /// address. A refusal comes back as a failed result that names the table, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://example.com/sheet.tsv")]
    [InlineData("ftp://example.com/sheet.tsv")]
    [InlineData("not an address")]
    public async Task Refresh_refuses_a_missing_or_unsafe_address(string url)
    {
        var result = await BalanceTableRefresher.RefreshAsync(nameof(BoostersBalanceConfig), Settings(nameof(BoostersBalanceConfig), url));
        Assert.False(result.Success);
        Assert.Contains(nameof(BoostersBalanceConfig), result.Message);
    }

    [Fact]
    public async Task Refresh_refuses_an_unknown_table_and_a_table_without_settings()
    {
        // A name that is no table, then a known table missing from the settings; both give a
        // failed result and do not throw.
        Assert.False((await BalanceTableRefresher.RefreshAsync("NoSuchTable", new BalanceSheetSettings())).Success);
        Assert.False((await BalanceTableRefresher.RefreshAsync(nameof(GameBalanceConfig), new BalanceSheetSettings())).Success);
        // The shipped settings name every table with no address yet.
        Assert.False((await BalanceTableRefresher.RefreshAsync(nameof(GameBalanceConfig))).Success);
    }

    [Fact]
    public async Task Without_a_network_the_refresh_logs_no_internet_and_parses_nothing()
    {
        SheetParserContainer.IsNetworkAvailable = () => false;
        // A readable cache file is in place, so the empty table at the end shows that a failed
        // refresh does not fall back on it.
        File.WriteAllText(Path.Combine(_cache, "BoostersBalanceConfig.tsv"), "BoosterType\tDurationMinutes\nCars\t3\n");
        using var log = new LogCapture();
        var table = new BoostersBalanceConfig();

        var result = await table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), "https://sheets.invalid/export"));

        Assert.False(result.Success);
        Assert.Contains("No internet!", log.Errors);
        Assert.Empty(table.Items);
    }

    [Fact]
    public async Task A_download_that_fails_in_an_unforeseen_way_still_reports_its_failure()
    {
        using var server = new LoopbackSheetServer(HttpStatusCode.OK, "BoosterType\tDurationMinutes\nCars\t3\n");
        // A cache path no file system takes: the download throws where no failure is foreseen.
        SheetParserContainer.CacheDirectory = _cache + "\0bad";
        using var log = new LogCapture();
        var table = new BoostersBalanceConfig();

        // The time limit turns a refresh that never completes into a test failure instead of a
        // hang.
        var result = await table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), server.Address)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(result.Success);
        // The busy flag must be cleared on this path as well, not just after an ordinary download.
        Assert.False(table.IsDownloading);
        Assert.Contains(log.Errors, e => e.Contains("failed"));
        Assert.Empty(table.Items);
    }

    [Fact]
    public async Task The_finish_of_a_refresh_runs_where_the_game_posts_it()
    {
        using var server = new LoopbackSheetServer(HttpStatusCode.OK, "BoosterType\tName\tDescription\tDurationMinutes\nCars\tN\tD\t3\n");
        var posted = new List<Action>();
        // Stores the finishing action instead of running it, which lets the test choose the
        // moment. The lock is needed because the action may be posted from another thread while
        // the test polls the list.
        SheetParserContainer.MainThreadPoster = a => { lock (posted) posted.Add(a); };
        try
        {
            var table = new BoostersBalanceConfig();
            var refresh = table.RefreshAsyncWith(Settings(nameof(BoostersBalanceConfig), server.Address));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                lock (posted) if (posted.Count > 0) break;
                // Bounds the polling, so a download that posts nothing fails after 20 seconds.
                Assert.True(DateTime.UtcNow < deadline, "the download never finished");
                await Task.Delay(10);
            }
            Assert.Empty(table.Items); // nothing parsed before the main thread runs it
            Assert.False(refresh.IsCompleted);
            // Running the posted action does the parsing and completes the task; until then the
            // refresh stays pending.
            lock (posted) posted[0]();
            Assert.True((await refresh).Success);
            Assert.Equal(3f, table.GetById("Cars")!.DurationMinutes);
        }
        finally
        {
            // Reset here because Dispose does not touch the poster, and a leftover one would keep
            // later refreshes from finishing.
            SheetParserContainer.MainThreadPoster = null;
        }
    }
}

internal static class RefreshTestExtensions
{
    /// <summary>
    /// Takes the instance rather than a table name, so the caller can check the very object that
    /// was refreshed.
    /// </summary>
    public static Task<BalanceRefreshResult> RefreshAsyncWith(this SheetParserContainer table, BalanceSheetSettings settings) =>
        BalanceTableRefresher.RefreshAsync(table, settings);
}
