/*
 * Loads three on/off switches from the preferences when the component starts and passes the sound
 * and music ones to the audio manager; the vibration one is only held here for readers of its
 * property. GameController hands the three Set methods to the settings window as callbacks, and
 * each updates its property and stores the new value in the same call. Construct has to run before
 * OnStarted and the setters, which use the references it stores.
 */
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Sources.Game;

/// <summary>
/// The player's switches for sounds, music and vibration: kept in the preference store, applied to the
/// audio manager at start and on every change.
/// </summary>
public sealed class GameEffects : Component
{
    /// <summary>
    /// Renaming a key drops the player's stored choice: ReadSwitch finds nothing under the new name
    /// and returns true, so a switch turned off comes back on.
    /// </summary>
    public const string SOUNDS_KEY = "VASKELT_SOUNDS_ENABLED";
    public const string MUSIC_KEY = "VASKELT_MUSIC_ENABLED";
    public const string VIBRATION_KEY = "VASKELT_VIBRATION_ENABLED";

    /// <summary>
    /// Until OnStarted has read the preferences, these hold true even if the player's stored choice
    /// is off.
    /// </summary>
    public bool IsSoundsEnabled { get; private set; } = true;
    public bool IsMusicEnabled { get; private set; } = true;
    public bool IsVibrationEnabled { get; private set; } = true;

    private AudioManager _audio = null!;
    private LocationsManager _locations = null!;
    private ChallengesController _challenges = null!;

    public void Construct(AudioManager audio, LocationsManager locations, ChallengesController challenges)
    {
        _audio = audio;
        _locations = locations;
        _challenges = challenges;
    }

    protected override void OnStarted()
    {
        IsSoundsEnabled = ReadSwitch(SOUNDS_KEY);
        IsMusicEnabled = ReadSwitch(MUSIC_KEY);
        IsVibrationEnabled = ReadSwitch(VIBRATION_KEY);
        _audio.IsSoundsEnabled = IsSoundsEnabled;
        _audio.IsMusicEnabled = IsMusicEnabled;
        // With music off no track is requested here; SetMusicEnabled requests one when the player
        // turns it on.
        if (IsMusicEnabled)
        {
            if (_challenges.CurrentChallengeState == ChallengesController.ChallengeState.Active) _audio.PlayChallengeMusic();
            else PlayLocationMusic();
        }
        Log.Info($"Sounds are {IsSoundsEnabled}");
        Log.Info($"Music is {IsMusicEnabled}");
    }

    public void SetSoundEnabled(bool enabled)
    {
        IsSoundsEnabled = enabled;
        _audio.IsSoundsEnabled = enabled;
        WriteSwitch(SOUNDS_KEY, enabled);
        Log.Info("Sound switched " + OnOff(enabled));
    }

    public void SetMusicEnabled(bool enabled)
    {
        IsMusicEnabled = enabled;
        _audio.IsMusicEnabled = enabled;
        WriteSwitch(MUSIC_KEY, enabled);
        if (enabled) PlayLocationMusic();
        Log.Info("Music switched " + OnOff(enabled));
    }

    public void SetVibrationEnabled(bool enabled)
    {
        IsVibrationEnabled = enabled;
        WriteSwitch(VIBRATION_KEY, enabled);
        Log.Info("Vibration switched " + OnOff(enabled));
    }

    private void PlayLocationMusic()
    {
        var current = _locations.CurrentLocation;
        // With no current location, the track for index 0 is requested.
        _audio.PlayLocationMusic(current == null ? 0 : _locations.GetLocationIndex(current.LocationName));
    }

    // A missing key means on: a fresh install starts with everything on.
    private static bool ReadSwitch(string key) => !Preferences.HasKey(key) || Preferences.GetInt(key) == 1;

    /// <summary>
    /// Writes 1 or 0 because ReadSwitch takes only 1 as on, and saves on each change rather than at
    /// exit.
    /// </summary>
    private static void WriteSwitch(string key, bool enabled)
    {
        Preferences.SetInt(key, enabled ? 1 : 0);
        Preferences.Save();
    }

    private static string OnOff(bool enabled) => enabled ? "ON" : "OFF";
}
