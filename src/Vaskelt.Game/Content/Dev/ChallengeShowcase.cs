using Sources.Game;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// Developer view: offers a challenge of the given kind in the current location a few seconds after the
/// start and starts it at once; with an ending, makes it end that way a few seconds into the run, so the
/// end windows can be looked at.
/// </summary>
public sealed class ChallengeShowcase : IFrameSystem
{
    private const float StartAfterSeconds = 3f;
    private const float EndAfterSeconds = 12f;

    private readonly ChallengeType _type;
    private readonly bool? _success;
    private float _elapsed;
    private bool _started;
    private bool _ended;

    /// <param name="success">true: won, false: timed out, null: left running</param>
    public ChallengeShowcase(World world, ChallengeType type, bool? success)
    {
        _type = type;
        _success = success;
        world.AddSystem(this);
    }

    public int Order => 100;

    public void OnFrame(World world)
    {
        var scheduler = world.Scenes.ActiveScene?.FindComponent<ChallengesController>();
        if (scheduler == null || world.Scenes.ActiveScene?.FindComponent<LocationsManager>()?.CurrentLocation == null) return;
        _elapsed += world.Time.UnscaledDeltaTime;
        if (!_started && _elapsed >= StartAfterSeconds)
        {
            _started = true;
            scheduler.ForceSelectChallenge(_type);
            scheduler.StartChallenge();
            Log.Info($"Showcase: a {_type} challenge starts.");
        }
        if (_started && !_ended && _success is { } won && _elapsed >= StartAfterSeconds + EndAfterSeconds
            && scheduler.CurrentChallengeState == ChallengesController.ChallengeState.Active)
        {
            _ended = true;
            if (won) scheduler.OpenChallengeEndWindow(true);
            else scheduler.AddExtraTimeToChallenge(0.5, false);
        }
    }
}
