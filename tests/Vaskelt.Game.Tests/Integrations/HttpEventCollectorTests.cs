/*
 * Runs the analytics service against a scripted HTTP server on the loopback interface to check
 * batching, retries and the time allowed on quit. Tracked events go through the service to its
 * collector, and the tests compare the server's record of requests with the collector's delivered
 * and dropped counts. Sending happens in the background, so tests wait on a condition or dispose
 * the service before they compare. The last two tests call the delay and address helpers directly.
 */
using Sources.Integrations;

namespace Vaskelt.Game.Tests.Integrations;

public class HttpEventCollectorTests
{
    /// <summary>
    /// Retry waits are tiny to keep the tests quick: doubling from 0.02 s, the three waits between
    /// four attempts are 0.02, 0.04 and 0.08 s.
    /// </summary>
    private static AnalyticsSettings Settings(string endpoint, int batch = 3) => new()
    {
        CollectorEndpoint = endpoint,
        CollectorBatchSize = batch,
        CollectorFlushSeconds = 30, // batches fill up or are sent on quit in these tests
        CollectorRetryBaseSeconds = 0.02f,
        CollectorRetryMaxSeconds = 0.1f,
        CollectorMaxAttempts = 4,
        CollectorRequestTimeoutSeconds = 5,
        CollectorShutdownSeconds = 3,
    };

    private static List<int> Levels(IEnumerable<System.Text.Json.JsonElement> events) =>
        events.Select(e => e.GetProperty("params").GetProperty("Level").GetProperty("value").GetInt32()).ToList();

    [Fact]
    public void Sends_full_batches_at_once_and_the_rest_on_quit()
    {
        using var server = new LoopbackCollector();
        var f = new AnalyticsFixture(Settings(server.Endpoint));
        try
        {
            for (int i = 1; i <= 7; i++) f.Service.TrackLevelUp(1000 + i);
            Assert.True(server.WaitFor(s => s.RequestCount >= 2));
            // Seven events make two batches of three. The seventh waits for the 30-second flush,
            // so no third request is due before Dispose.
            Assert.Equal(2, server.RequestCount);
            f.Service.Dispose();

            Assert.Equal([3, 3, 1], server.Requests.Select(r => r.Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length));
            Assert.All(server.Requests, r => Assert.StartsWith(HttpEventCollector.ContentType, r.ContentType));
            Assert.Equal(Enumerable.Range(1001, 7), Levels(server.Accepted()));
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Partial_batch_is_sent_after_the_flush_interval()
    {
        using var server = new LoopbackCollector();
        var settings = Settings(server.Endpoint, batch: 50);
        // One event cannot fill a batch of 50, so only this short interval can cause the request.
        settings.CollectorFlushSeconds = 0.05f;
        using var f = new AnalyticsFixture(settings);
        f.Service.TrackLevelUp(1001);
        Assert.True(server.WaitFor(s => s.Accepted().Count == 1));
    }

    [Theory]
    // server answers, requests expected, events delivered
    [InlineData(new[] { 503, 500 }, 3, true)]
    [InlineData(new[] { 429, 408, 502 }, 4, true)]
    [InlineData(new[] { 500, 500, 500, 500 }, 4, false)]
    [InlineData(new[] { 400 }, 1, false)]
    public void Failed_batches_are_retried_with_back_off_until_delivered_or_given_up(int[] answers, int requests, bool delivered)
    {
        // Once the script is used up the server answers 200. With 503 and 500 the third request
        // therefore succeeds, four 500s use up all four attempts, and a 400 is given up without a
        // retry.
        using var server = new LoopbackCollector(answers);
        var f = new AnalyticsFixture(Settings(server.Endpoint));
        try
        {
            for (int i = 1; i <= 3; i++) f.Service.TrackLevelUp(1000 + i);
            var collector = f.Service.Collector!;
            // Adding both counts ends the wait whether the batch of three is delivered or dropped.
            Assert.True(server.WaitFor(_ => collector.DeliveredCount + collector.DroppedCount == 3));
            Assert.Equal(requests, server.RequestCount);
            // Every attempt carries the same batch.
            Assert.Single(server.Requests.Select(r => r.Body).Distinct());
            Assert.Equal(delivered ? 3 : 0, collector.DeliveredCount);
            Assert.Equal(delivered ? [1001, 1002, 1003] : [], Levels(server.Accepted()));
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Unreachable_collector_does_not_hold_up_quitting_beyond_its_allowance()
    {
        using var server = new LoopbackCollector();
        var endpoint = server.Endpoint;
        server.Dispose(); // nothing listens there any more
        var settings = Settings(endpoint);
        settings.CollectorShutdownSeconds = 0.5f;
        // With this many attempts the retries would far outlast half a second, so it is the
        // shutdown allowance that ends them.
        settings.CollectorMaxAttempts = 1000;
        var f = new AnalyticsFixture(settings);
        try
        {
            f.Service.TrackLevelUp(1001);
            var collector = f.Service.Collector!;
            f.Service.Dispose();
            Assert.Equal(1, collector.DroppedCount);
            // The local log has it all the same.
            Assert.Single(f.ReadToday());
        }
        finally { f.Dispose(); }
    }

    /// <summary>
    /// With a base of 1 s and a cap of 60 s the delay is 2^(retry - 1): retry 6 gives 32, and retry
    /// 7 would give 64 but is cut to 60. Retry 40 checks that a huge power still ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    [InlineData(6, 32.0)]
    [InlineData(7, 60.0)]
    [InlineData(40, 60.0)]
    public void Retry_delay_doubles_up_to_the_cap(int retry, double seconds) =>
        Assert.Equal(seconds, HttpEventCollector.RetryDelay(retry, 1, 60).TotalSeconds, 6);

    /// <summary>
    /// The file address is a well-formed URI, so parsing alone is not enough: the scheme must be
    /// http or https, or the result is null.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("file:///tmp/events", false)]
    [InlineData("not an address", false)]
    [InlineData("https://collector.example/v1/events", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    public void Only_http_addresses_enable_the_collector(string endpoint, bool enabled) =>
        Assert.Equal(enabled, HttpEventCollector.ParseEndpoint(endpoint) != null);
}
