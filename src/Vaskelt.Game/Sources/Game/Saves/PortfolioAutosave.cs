using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Sources.Game.Saves;

/// <summary>
/// The save file's hook in the frame loop: the next-frame retry of a save asked for while a write ran, the
/// autosave every 15 seconds of game time (so it stands still at time scale 0), and the retry of failed saves.
/// </summary>
internal sealed class PortfolioAutosave(PortfolioSaveFile file, World world) : IFrameSystem, IDisposable
{
    private float _sinceAutosave;
    private float _sinceFailure;
    public bool Detached { get; private set; }
    public World World => world;

    public int Order => -900;

    public void OnFrame(World w)
    {
        if (Detached || !PortfolioManager.IsCurrent(file)) return;
        // Frame systems run outside the engine's component guard: a failing save must never end the game.
        try
        {
            if (file.RetryPending && w.Time.FrameCount > file.RetryRequestedFrame)
            {
                file.RetryPending = false;
                file.Save();
            }
            _sinceAutosave += w.Time.DeltaTime;
            if (_sinceAutosave >= PortfolioManager.AutosaveIntervalSeconds)
            {
                _sinceAutosave -= PortfolioManager.AutosaveIntervalSeconds;
                _sinceFailure = 0f;
                file.Save();
            }
            else if (file.IsFailing && !file.IsSaving)
            {
                // Real time, so a failed save is tried again even while the game stands paused.
                _sinceFailure += w.Time.UnscaledDeltaTime;
                if (_sinceFailure >= PortfolioManager.FailedSaveRetrySeconds)
                {
                    _sinceFailure = 0f;
                    file.Save();
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Game could not be saved: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Detach()
    {
        if (Detached) return;
        Detached = true;
        world.RemoveSystem(this);
        file.Forget(this);
    }

    public void Dispose() => Detach();
}
