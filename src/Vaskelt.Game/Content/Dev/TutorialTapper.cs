using Sources.Core;
using Sources.Game;
using Sources.GraphicInterface;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;

namespace Content.Dev;

/// <summary>
/// Developer demo: plays a new player who follows the tutorial's hand, so screenshots can show each lesson.
/// Once the hand has rested on its target for a while it clicks there, through the real input path. A hand
/// that points into a window is left there for the eye, so a window's button can be looked at.
/// </summary>
public sealed class TutorialTapper : IFrameSystem
{
    private readonly ScriptedInput _script;
    private readonly float _restSeconds;
    private object? _lastTarget;
    private float _rested;

    public TutorialTapper(World world, ScriptedInput script, float restSeconds = 2.5f)
    {
        _script = script;
        _restSeconds = restSeconds;
        world.AddSystem(this);
    }

    public int Order => -2000; // before anything reads this frame's input

    public int Taps { get; private set; }

    public void OnFrame(World world)
    {
        var scene = world.Scenes.ActiveScene;
        TutorialController? tutorial = null;
        if (scene?.FindComponent<GameInstaller>()?.Container is { } container && container.TryResolve<TutorialController>(out var found))
            tutorial = found;
        var finger = tutorial?.Finger;
        if (finger is not { IsShown: true })
        {
            _lastTarget = null;
            return;
        }
        object? target = (object?)finger.Target ?? tutorial!.FingeredCar;
        if (!ReferenceEquals(target, _lastTarget))
        {
            _lastTarget = target;
            _rested = 0f;
            return;
        }
        _rested += world.Time.UnscaledDeltaTime;
        if (_rested < _restSeconds) return;
        if (finger.Target?.SceneObject.GetComponentInParent<AbstractUiElement>() is { } window && window is not InvestmentButton) return;
        _rested = 0f;
        _script.Click(finger.ScreenPoint);
        Taps++;
    }
}
