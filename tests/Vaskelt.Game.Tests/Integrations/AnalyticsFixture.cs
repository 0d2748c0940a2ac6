using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Sources.Integrations;
using Vaskelt.Engine.Time;

namespace Vaskelt.Game.Tests.Integrations;

/// <summary>A throw-away data folder and an analytics service writing into it.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "vaskelt-analytics-" + Guid.NewGuid().ToString("N"));
    public ManualWallClock Clock { get; } = new(new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc));
    public AnalyticsService Service { get; }

    public AnalyticsFixture(AnalyticsSettings? settings = null, AdjustTokens? tokens = null, bool start = true)
    {
        Service = new AnalyticsService(settings ?? new AnalyticsSettings(), tokens ?? Tokens(), Clock, DataFolder);
        if (start) Assert.Equal(AnalyticsStartStatus.Available, Service.Start(out _));
    }

    /// <summary>Well-formed tokens derived from the field names, so a test can tell which field was sent.</summary>
    public static AdjustTokens Tokens()
    {
        var tokens = new AdjustTokens();
        int i = 0;
        foreach (var field in typeof(AdjustTokens).GetFields().Where(f => f.FieldType == typeof(string) && !f.IsStatic && !f.IsLiteral))
            field.SetValue(tokens, $"t{i++:00000}");
        return tokens;
    }

    public string DayFile(DateTime day) => Path.Combine(DataFolder, "analytics", day.ToString("yyyy-MM-dd") + ".jsonl");

    public List<JsonElement> ReadLines(DateTime day) =>
        File.Exists(DayFile(day))
            ? File.ReadAllLines(DayFile(day)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : [];

    public List<JsonElement> ReadToday() => ReadLines(Clock.UtcNow);

    public void Dispose()
    {
        Service.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An HTTP collector on the loopback interface that answers with a scripted list of status codes.</summary>
internal sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Queue<int> _script;
    private readonly object _gate = new();
    private readonly Task _loop;

    public LoopbackCollector(params int[] statusScript)
    {
        _script = new Queue<int>(statusScript);
        int port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}/events/";
        _listener.Prefixes.Add(Endpoint);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Endpoint { get; }

    /// <summary>Every request body received, in order, with the status it was answered with.</summary>
    public List<(string Body, int Status, string? ContentType)> Requests { get; } = [];

    /// <summary>Events (one JSON line each) in the bodies that were answered with success.</summary>
    public List<JsonElement> Accepted()
    {
        lock (_gate)
            return Requests.Where(r => r.Status is >= 200 and < 300)
                .SelectMany(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public int RequestCount { get { lock (_gate) return Requests.Count; } }

    public bool WaitFor(Func<LoopbackCollector, bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition(this)) return true;
            Thread.Sleep(10);
        }
        return condition(this);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            int status;
            lock (_gate)
            {
                status = _script.Count > 0 ? _script.Dequeue() : 200;
                Requests.Add((body, status, context.Request.ContentType));
            }
            context.Response.StatusCode = status;
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Close alone: after Stop, Close looks the port up again and binds it anew, which fails when another
        // test has taken the port in the meantime.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
