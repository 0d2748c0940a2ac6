using Sources.Game;
using Sources.GraphicInterface;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Tutorial;

/// <summary>
/// A player who does what the hand shows and nothing else: every few frames it taps the screen where the
/// fingertip is, through the game's input. Windows the game opens by itself it closes with the Escape key.
/// </summary>
public sealed class TutorialBot
{
    public const int FramesBetweenTaps = 12;

    private readonly HeadlessGame _game;
    private readonly ScriptedInput _input;
    private int _frame;

    public TutorialBot(HeadlessGame game, ScriptedInput input)
    {
        _game = game;
        _input = input;
    }

    public bool CloseWindows { get; set; } = true;
    public int Taps { get; private set; }

    /// <summary>The targets it tapped: a control's name, or "vehicle".</summary>
    public List<string> Tapped { get; } = [];

    public TutorialController Tutorial => _game.Resolve<TutorialController>();

    /// <summary>Plays <paramref name="seconds"/> of game, or until <paramref name="until"/> holds; false if it never did.</summary>
    public bool Play(float seconds, Func<bool>? until = null)
    {
        int frames = (int)MathF.Round(seconds / HeadlessGame.Frame);
        var ui = _game.Resolve<UiManager>();
        for (int i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true) return true;
            if (++_frame % FramesBetweenTaps == 0)
            {
                var finger = Tutorial.Finger;
                var window = TopWindow(ui);
                // A window over what the hand shows is closed first, as a player would.
                if (CloseWindows && window != null && !IsInside(finger?.Target, window)) _input.TapKey(Key.Escape);
                else if (finger is { IsShown: true })
                {
                    _input.Click(finger.ScreenPoint);
                    Taps++;
                    Tapped.Add(finger.Target?.SceneObject.Name ?? (finger.IsFollowingWorldPoint ? "vehicle" : "?"));
                }
            }
            _game.Portfolio.Clock.Advance(TimeSpan.FromSeconds(HeadlessGame.Frame));
            _input.Update();
            _game.World.Step(HeadlessGame.Frame);
        }
        return until?.Invoke() ?? true;
    }

    private static AbstractUiElement? TopWindow(UiManager ui)
    {
        var stack = ui.WindowsStack;
        for (int i = stack.Count - 1; i >= 0; i--)
            if (stack[i] is not (InvestmentButton or AbstractVisualEffect) && !stack[i].IsHidden) return stack[i];
        return null;
    }

    private static bool IsInside(Vaskelt.Engine.UI.RectTransform? target, AbstractUiElement window)
    {
        for (var o = target?.SceneObject; o != null; o = o.Parent)
            if (o == window.SceneObject) return true;
        return false;
    }
}
