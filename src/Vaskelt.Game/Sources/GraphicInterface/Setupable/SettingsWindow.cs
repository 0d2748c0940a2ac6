using Sources.GraphicInterface.Setups;

namespace Sources.GraphicInterface.Setupable;

/// <summary>
/// The settings window: sounds, music and vibration. Its layout comes with the settings and language windows; until its template is registered the window manager
/// reports the missing window and the game goes on.
/// </summary>
public sealed class SettingsWindow : AbstractUiElement
{
    public SettingsWindowSetup? Setup { get; private set; }

    public override void Init(AbstractUiSetup? setup) => Setup = setup as SettingsWindowSetup;
}
