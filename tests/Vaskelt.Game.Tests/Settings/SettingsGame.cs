using System.Numerics;
using Sources.Core;
using Sources.Game;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Setupable;
using Sources.Utils;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Storage;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Settings;

/// <summary>
/// The composed game with scripted input, opened on the settings window through the display's button.
/// Puts the process-wide language and notation back when done.
/// </summary>
public sealed class SettingsGame : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly HeadlessGame Game;
    private readonly string _language = Localization.CurrentLanguage;

    public SettingsGame(string? preferencesJson = null, bool devMode = false)
    {
        Game = new HeadlessGame(input: Input, devMode: devMode, beforeStart: p =>
        {
            if (preferencesJson != null)
            {
                Directory.CreateDirectory(p.DataDir);
                File.WriteAllText(Path.Combine(p.DataDir, Preferences.FileName), preferencesJson);
                Preferences.Reload();
            }
        });
        Game.Run(0.1f);
    }

    public UiManager Ui => Game.Resolve<UiManager>();
    public HUDController Hud => Game.Resolve<HUDController>();
    public DesktopSettings Desktop => Game.Resolve<DesktopSettings>();

    /// <summary>Presses the display's settings button and lets the window come up.</summary>
    public SettingsWindow OpenSettings()
    {
        Hud._settingsButton.Click();
        Step(2);
        return Ui.GetWindow<SettingsWindow>() ?? throw new InvalidOperationException("The settings window did not open.");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Update();
            Game.World.Step(HeadlessGame.Frame);
        }
    }

    /// <summary>A mouse drag over the dimmed backdrop, left of the panel: press in one frame, move and release in the next.</summary>
    public void Drag(Vector2 direction, float pixels = 200f)
    {
        var start = new Vector2(110, 360);
        Input.Press(start);
        Step();
        Input.MoveTo(start + new Vector2(direction.X, -direction.Y) * pixels).Release();
        Step();
    }

    public void Dispose()
    {
        NumericsExtensions.Notation = NumberNotation.Letters;
        Game.Dispose();
        Localization.CurrentLanguage = _language;
    }
}
