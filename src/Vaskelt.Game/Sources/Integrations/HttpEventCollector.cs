using System.Diagnostics;
using System.Net;
using System.Text;
using Vaskelt.Engine.Logging;

namespace Sources.Integrations;

/// <summary>
/// Sends events to an HTTP collector in batches (a POST of JSON lines, one event per line), on its own
/// thread. A failed batch is retried with exponential back-off; a batch the collector rejects outright
/// (a 4xx other than 408 and 429) or that fails every attempt is dropped with an error.
/// </summary>
public sealed class HttpEventCollector : IDisposable
{
    public const string ContentType = "application/x-ndjson";

    private readonly Uri _endpoint;
    private readonly AnalyticsSettings _settings;
    private readonly HttpClient _client;
    private readonly Queue<AnalyticsEvent> _backlog = new();
    private readonly object _gate = new();
    private readonly Thread _sender;
    private readonly CancellationTokenSource _stop = new();
    private bool _closing;
    // A time-out, not a time of day: measured on the monotonic timer.
    private long _shutdownDeadline = long.MaxValue;
    private long _delivered;
    private long _dropped;
    private int _attempts;

    public HttpEventCollector(Uri endpoint, AnalyticsSettings settings, HttpMessageHandler? handler = null)
    {
        _endpoint = endpoint;
        _settings = settings;
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = TimeSpan.FromSeconds(Math.Max(0.1, settings.CollectorRequestTimeoutSeconds));
        _sender = new Thread(Run) { IsBackground = true, Name = "analytics collector" };
        _sender.Start();
    }

    /// <summary>The endpoint of the settings, or null (with the reason logged) when it is empty or not an HTTP(S) address.</summary>
    public static Uri? ParseEndpoint(string? endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint)) return null;
        if (Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Log.Error($"Analytics collector address \"{endpoint}\" is not an http or https address; events stay local.");
        return null;
    }

    /// <summary>Delay before retry number <paramref name="retry"/> (1 = the first retry): base × 2^(retry-1), capped.</summary>
    public static TimeSpan RetryDelay(int retry, double baseSeconds, double maxSeconds)
    {
        double seconds = baseSeconds * Math.Pow(2, Math.Clamp(retry - 1, 0, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, maxSeconds));
    }

    internal long DeliveredCount => Interlocked.Read(ref _delivered);
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>HTTP requests made so far, successful or not.</summary>
    public int AttemptCount => Volatile.Read(ref _attempts);

    /// <summary>Takes an event for a later batch; never blocks on the network.</summary>
    public void Add(AnalyticsEvent e)
    {
        lock (_gate)
        {
            if (_closing) { Interlocked.Increment(ref _dropped); return; }
            if (_backlog.Count >= Math.Max(1, _settings.CollectorBacklogCapacity))
            {
                _backlog.Dequeue();
                if (Interlocked.Increment(ref _dropped) == 1)
                    Log.Error("Analytics collector backlog is full; the oldest events are being dropped.");
            }
            _backlog.Enqueue(e);
            if (_backlog.Count >= _settings.CollectorBatchSize) Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        var batch = new List<AnalyticsEvent>();
        var flushAfter = TimeSpan.FromSeconds(Math.Max(0.01, _settings.CollectorFlushSeconds));
        while (true)
        {
            lock (_gate)
            {
                if (!_closing && _backlog.Count < _settings.CollectorBatchSize)
                    Monitor.Wait(_gate, flushAfter);
                if (_backlog.Count == 0)
                {
                    if (_closing) return;
                    continue;
                }
                if (_closing && Stopwatch.GetTimestamp() >= _shutdownDeadline)
                {
                    Interlocked.Add(ref _dropped, _backlog.Count);
                    Log.Error($"Analytics collector: {_backlog.Count} events not delivered before quitting.");
                    _backlog.Clear();
                    return;
                }
                int take = Math.Min(_backlog.Count, Math.Max(1, _settings.CollectorBatchSize));
                batch.Clear();
                for (int i = 0; i < take; i++) batch.Add(_backlog.Dequeue());
            }
            SendWithRetries(batch);
        }
    }

    private void SendWithRetries(List<AnalyticsEvent> batch)
    {
        var body = new StringBuilder();
        foreach (var e in batch) body.Append(AnalyticsEventFormat.ToJsonLine(e)).Append('\n');
        var text = body.ToString();
        int maxAttempts = Math.Max(1, _settings.CollectorMaxAttempts);
        string lastProblem = "";
        for (int attempt = 1; attempt <= maxAttempts; attempt++)
        {
            if (attempt > 1)
            {
                // Once closing, the back-off wait ends early and the last tries run until the shutdown allowance is spent.
                if (!IsClosing) _stop.Token.WaitHandle.WaitOne(RetryDelay(attempt - 1, _settings.CollectorRetryBaseSeconds, _settings.CollectorRetryMaxSeconds));
                if (IsClosing && Stopwatch.GetTimestamp() >= _shutdownDeadline) break;
            }
            var result = TrySend(text, out lastProblem);
            if (result == SendResult.Delivered)
            {
                Interlocked.Add(ref _delivered, batch.Count);
                return;
            }
            if (result == SendResult.Rejected) break;
        }
        Interlocked.Add(ref _dropped, batch.Count);
        Log.Error($"Analytics collector: {batch.Count} events dropped ({lastProblem}).");
    }

    private bool IsClosing { get { lock (_gate) return _closing; } }

    private enum SendResult { Delivered, Retry, Rejected }

    private SendResult TrySend(string body, out string problem)
    {
        Interlocked.Increment(ref _attempts);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
            {
                Content = new StringContent(body, new UTF8Encoding(false), ContentType),
            };
            using var response = _client.Send(request);
            problem = $"HTTP {(int)response.StatusCode}";
            if (response.IsSuccessStatusCode) return SendResult.Delivered;
            int code = (int)response.StatusCode;
            bool retryable = code >= 500 || response.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests;
            return retryable ? SendResult.Retry : SendResult.Rejected;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            problem = e.Message;
            return SendResult.Retry;
        }
    }

    /// <summary>
    /// Sends what is left, retrying within the shutdown allowance, then stops. Called after the event log
    /// has handed over its last events.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closing) return;
            _closing = true;
            _shutdownDeadline = Stopwatch.GetTimestamp() + (long)(Math.Max(0, _settings.CollectorShutdownSeconds) * Stopwatch.Frequency);
            Monitor.PulseAll(_gate);
        }
        _stop.Cancel();
        var allowance = TimeSpan.FromSeconds(Math.Max(0, _settings.CollectorShutdownSeconds) + _settings.CollectorRequestTimeoutSeconds + 1);
        if (!_sender.Join(allowance)) Log.Error("Analytics collector did not finish in time.");
        _client.Dispose();
        _stop.Dispose();
    }
}
