namespace Sources.GraphicInterface.Setups;

/// <summary>The three switches the settings window changes.</summary>
public sealed class SettingsWindowSetup : AbstractUiSetup
{
    public Action<bool>? OnSoundsSwitched;
    public Action<bool>? OnMusicSwitched;
    public Action<bool>? OnVibrationSwitched;

    /// <summary>A development build shows the cheats button at once, without the hidden gesture.</summary>
    public bool CheatsUnlocked;
}
