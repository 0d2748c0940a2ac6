namespace Sources.Integrations;

/// <summary>Where analytics events go (assets/config/analytics.json).</summary>
public sealed class AnalyticsSettings
{
    public const string FileName = "analytics.json";

    /// <summary>Folder under the data folder that holds one JSON-lines file per UTC day.</summary>
    public string LogFolder = "analytics";

    /// <summary>Events waiting for the writer; when full, further events are dropped and counted rather than stalling a frame.</summary>
    public int QueueCapacity = 4096;

    /// <summary>HTTP(S) address that receives batches of events as JSON lines; empty keeps events local.</summary>
    public string CollectorEndpoint = "";

    public int CollectorBatchSize = 50;

    /// <summary>A partial batch is sent after this long without filling up.</summary>
    public float CollectorFlushSeconds = 5f;

    /// <summary>Attempts per batch before it is dropped (first try included).</summary>
    public int CollectorMaxAttempts = 6;

    public float CollectorRetryBaseSeconds = 1f;
    public float CollectorRetryMaxSeconds = 60f;
    public float CollectorRequestTimeoutSeconds = 10f;

    /// <summary>Events held for the collector while it cannot deliver; the oldest are dropped beyond this.</summary>
    public int CollectorBacklogCapacity = 10000;

    /// <summary>On quit, how long the collector may keep trying to deliver what is left.</summary>
    public float CollectorShutdownSeconds = 3f;
}
