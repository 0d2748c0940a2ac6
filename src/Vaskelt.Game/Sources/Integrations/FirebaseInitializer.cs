using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Integrations;

/// <summary>Starts the analytics back end for the loading screen.</summary>
public static class FirebaseInitializer
{
    /// <summary>
    /// Opens the analytics event log off the main thread and reports on the main thread, at the start of a
    /// later frame: true when events can be recorded, false (with the reason logged) otherwise. The callback
    /// always comes, exactly once.
    /// </summary>
    public static void Initialize(World world, AnalyticsService analytics, Action<bool> onComplete)
    {
        Task.Run(() =>
        {
            AnalyticsStartStatus status;
            string? problem;
            try { status = analytics.Start(out problem); }
            catch (Exception e) { status = AnalyticsStartStatus.FolderNotWritable; problem = e.Message; }
            world.Post(() => Finish(analytics, status, problem, onComplete));
        });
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
