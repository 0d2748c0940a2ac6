using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>Starts the analytics back end for the loading screen.</summary>
public static class FirebaseInitializer
{
    /// <summary>
    /// Opens the analytics event log and reports on the main thread at the start of the next frame: true when
    /// events can be recorded, false (with the reason logged) otherwise. The callback always comes, exactly once.
    /// </summary>
    /// <remarks>
    /// Opening the log is a folder check and one file open, so it runs right here: on a worker thread the
    /// answer came a frame or several later depending on how busy the machine was, and the main scene's
    /// load, which waits for it, started on a different frame from one run to the next.
    /// </remarks>
    public static void Initialize(World world, AnalyticsService analytics, Action<bool> onComplete)
    {
        AnalyticsStartStatus status;
        string? problem;
        try { status = analytics.Start(out problem); }
        catch (Exception e) { status = AnalyticsStartStatus.FolderNotWritable; problem = e.Message; }
        world.Post(() => Finish(analytics, status, problem, onComplete));
    }

    private static void Finish(AnalyticsService analytics, AnalyticsStartStatus status, string? problem, Action<bool> onComplete)
    {
        if (status == AnalyticsStartStatus.Available)
        {
            onComplete(true);
            Log.Info($"Analytics initialized; events are written to {analytics.LogFolder}.");
        }
        else
        {
            Log.Error($"Analytics could not start: {status}{(problem == null ? "" : $" ({problem})")}.");
            onComplete(false);
        }
    }
}
