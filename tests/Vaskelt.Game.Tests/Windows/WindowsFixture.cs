/*
 * Builds the world that the window tests run in and gives them hand-driven time, input, ads and
 * sound. The constructor installs input and audio in the world, loads an empty scene, builds the
 * audio and UI managers on one object, binds them with the ads and signal bus, composes the
 * container and runs one frame. Tests then act on the public fields and move time with Step or
 * Run.
 */
using Content.Windows;
using Sources.Game;
using Sources.Integrations;
using Vaskelt.Engine.Audio;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Time;
using Vaskelt.Game.Content.Audio;
using Vaskelt.Game.Tests.Balance;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Windows;

/// <summary>Rewarded videos that the test makes ready, or loads later by hand.</summary>
public sealed class FakeAds : IAdsController
{
    public bool IsRewardedVideoAvailable { get; set; }
    public Action? OnRewardedVideoLoaded { get; set; }
    public List<string> Requests { get; } = [];

    /// <summary>
    /// A null delegate has no handlers and gives 0, so tests can check that subscribers detach.
    /// </summary>
    public int HandlerCount => OnRewardedVideoLoaded?.GetInvocationList().Length ?? 0;

    public void Load()
    {
        // Set before the callback so that handlers already see a video as available.
        IsRewardedVideoAvailable = true;
        OnRewardedVideoLoaded?.Invoke();
    }

    public void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished)
    {
        Requests.Add(videoId);
        // Answers before returning, so the caller's callback runs inside its own request.
        // Availability is not used up: later requests are rewarded too.
        onVideoFinished(IsRewardedVideoAvailable ? AdState.RewardReceived : AdState.AdNotAvailable);
    }
}

/// <summary>
/// A scene with the window manager, silent audio that records what played, scripted input and a wall
/// clock that moves with the frames, so real-time waits can be driven exactly.
/// </summary>
public sealed class WindowsFixture : IDisposable
{
    private static AudioClip Clip(string name) => new(name, new float[10], 100);

    /// <summary>
    /// WindowSounds counts by the clip name "window", so that name must stay in step with it.
    /// </summary>
    private static readonly GameSoundSet Clips = new(
        [Clip("boost")], [Clip("window")], Clip("upgrade"), Clip("blip"), Clip("counter"), Clip("race"), Clip("challenge"));

    public readonly ManualWallClock Clock = new();
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly SilentAudioBackend Audio = new();
    public readonly FakeAds Ads = new();
    public readonly Scene Scene;
    public readonly Container Container;
    public readonly UiManager Ui;
    public readonly LogCapture Log = new();

    public WindowsFixture(IEnumerable<WindowTemplate>? templates = null)
    {
        World = new World(Clock) { RethrowComponentExceptions = true };
        World.SetService<IInput>(Input);
        AudioSetup.Install(World, Audio);
        Scene = World.LoadEmptyScene();
        var services = Scene.CreateObject("Services");
        var audio = AudioManagerFactory.Build(services, Clips);
        Ui = UiManagerFactory.Build(services, templates);
        Container = new Container(Scene);
        Container.BindInstance(audio);
        Container.BindInstance(Ui);
        Container.BindInstance<IAdsController>(Ads);
        // The investment button reports a missed offer on the bus.
        var bus = new Vaskelt.Engine.Signals.SignalBus();
        Sources.Core.GameSignals.DeclareAll(bus);
        Container.BindInstance(bus);
        // Everything to be injected must be bound before this call.
        Container.Compose();
        Step();
    }

    /// <summary>How often the window sound played.</summary>
    public int WindowSounds => Audio.Played.Count(p => p.ClipName == "window");

    public IReadOnlyList<string> Errors => Log.Errors;

    public void Step(float dt = 0.1f)
    {
        // The clock and input move first, so components updated in this frame see the new time and
        // key state.
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Input.Update();
        World.Step(dt);
    }

    public void Run(float seconds, float dt = 0.1f)
    {
        // Rounding stops a quotient just below a whole number from losing a frame: 1.1 s at 0.1 s
        // gives 11 frames. A span under half a frame runs none.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void Dispose() => Log.Dispose();
}
