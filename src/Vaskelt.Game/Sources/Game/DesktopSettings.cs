using System.Globalization;
using Sources.Utils;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Sources.Game;

/// <summary>
/// What a desktop player sets beyond the phone's switches: the sound and music volumes, how numbers are
/// written, the interface size, the window mode and the frame cap. Each is kept in the preference store,
/// applied at start and at once on every change; a stored value that makes no sense gets one warning
/// line and its default.
/// </summary>
public sealed class DesktopSettings : Component
{
    public const string SOUNDS_VOLUME_KEY = "VASKELT_SOUNDS_VOLUME";
    public const string MUSIC_VOLUME_KEY = "VASKELT_MUSIC_VOLUME";
    public const string NOTATION_KEY = "VASKELT_NUMBER_NOTATION";
    public const string INTERFACE_SCALE_KEY = "VASKELT_INTERFACE_SCALE";
    public const string WINDOW_MODE_KEY = "VASKELT_WINDOW_MODE";
    public const string FRAME_CAP_KEY = "VASKELT_FRAME_CAP";

    public const int MinScalePercent = 80;
    public const int MaxScalePercent = 150;
    public const int ScaleStepPercent = 10;
    public const int DefaultFrameCap = 60;

    /// <summary>The frame caps offered, in the order the button steps through them; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 0];

    public const string LettersValue = "letters";
    public const string ScientificValue = "scientific";
    public const string WindowValue = "window";
    public const string FullscreenValue = "fullscreen";

    private AudioManager _audio = null!;
    private IDisplayControl _display = null!;

    public float SoundsVolume { get; private set; } = 1f;
    public float MusicVolume { get; private set; } = 1f;
    public NumberNotation Notation { get; private set; }
    public int InterfaceScalePercent { get; private set; } = 100;
    public bool Fullscreen => _display.Fullscreen;
    public int FrameCap { get; private set; } = DefaultFrameCap;

    public void Construct(AudioManager audio, IDisplayControl display)
    {
        _audio = audio;
        _display = display;
    }

    // Applied as soon as the scene is composed, so the first drawn frame already has the player's size and notation.
    protected override void OnCreated() => ApplyStored();

    /// <summary>Reads every stored setting and applies it; safe to call again.</summary>
    public void ApplyStored()
    {
        if (_audio == null) return;
        SoundsVolume = ReadVolume(SOUNDS_VOLUME_KEY);
        MusicVolume = ReadVolume(MUSIC_VOLUME_KEY);
        Notation = ReadChoice(NOTATION_KEY, LettersValue, ScientificValue) == ScientificValue ? NumberNotation.Scientific : NumberNotation.Letters;
        InterfaceScalePercent = ReadScale();
        FrameCap = ReadFrameCap();
        bool fullscreen = ReadChoice(WINDOW_MODE_KEY, WindowValue, FullscreenValue) == FullscreenValue;

        _audio.SoundsVolume = SoundsVolume;
        _audio.MusicVolume = MusicVolume;
        NumericsExtensions.Notation = Notation;
        RenderRegistry.Of(World).InterfaceScale = InterfaceScalePercent / 100f;
        _display.FrameCap = FrameCap;
        // A window started with --fullscreen stays so; a stored fullscreen also fills the screen.
        if (fullscreen && !_display.Fullscreen) _display.Fullscreen = true;
        _knownFullscreen = _display.Fullscreen;
    }

    // The mode last applied or stored: F11 flips the window behind the settings' back, and the flip is kept.
    private bool _knownFullscreen;

    protected override void OnFrame()
    {
        if (_display == null || _display.Fullscreen == _knownFullscreen) return;
        _knownFullscreen = _display.Fullscreen;
        Preferences.SetString(WINDOW_MODE_KEY, _knownFullscreen ? FullscreenValue : WindowValue);
    }

    /// <summary>Sets the effects' volume at once; <paramref name="store"/> keeps it (the end of a drag, not every step).</summary>
    public void SetSoundsVolume(float volume, bool store = true)
    {
        SoundsVolume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        _audio.SoundsVolume = SoundsVolume;
        if (store) Preferences.SetFloat(SOUNDS_VOLUME_KEY, SoundsVolume);
    }

    public void SetMusicVolume(float volume, bool store = true)
    {
        MusicVolume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        _audio.MusicVolume = MusicVolume;
        if (store) Preferences.SetFloat(MUSIC_VOLUME_KEY, MusicVolume);
    }

    public void SetNotation(NumberNotation notation)
    {
        Notation = notation;
        NumericsExtensions.Notation = notation;
        Preferences.SetString(NOTATION_KEY, notation == NumberNotation.Scientific ? ScientificValue : LettersValue);
        Log.Info($"Number notation: {notation}");
    }

    /// <summary>Sets the interface size, clamped to 80–150 %.</summary>
    public void SetInterfaceScale(int percent)
    {
        InterfaceScalePercent = Math.Clamp(percent, MinScalePercent, MaxScalePercent);
        RenderRegistry.Of(World).InterfaceScale = InterfaceScalePercent / 100f;
        Preferences.SetInt(INTERFACE_SCALE_KEY, InterfaceScalePercent);
    }

    public void SetFullscreen(bool fullscreen)
    {
        _display.Fullscreen = fullscreen;
        _knownFullscreen = fullscreen;
        Preferences.SetString(WINDOW_MODE_KEY, fullscreen ? FullscreenValue : WindowValue);
    }

    /// <summary>Sets the frame cap; anything but 30, 60 or 0 (none) is refused.</summary>
    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) throw new ArgumentOutOfRangeException(nameof(cap), cap, "The frame cap is 30, 60 or 0 (none).");
        FrameCap = cap;
        _display.FrameCap = cap;
        Preferences.SetInt(FRAME_CAP_KEY, cap);
    }

    /// <summary>The frame cap after <paramref name="cap"/> in the button's cycle.</summary>
    public static int NextFrameCap(int cap) => FrameCaps[(Math.Max(0, Array.IndexOf(FrameCaps, cap)) + 1) % FrameCaps.Length];

    // ---- reading the store: one line for a value that makes no sense, then its default ----

    internal static float ReadVolume(string key)
    {
        if (!Preferences.HasKey(key)) return 1f;
        float v = Preferences.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        Warn(key, "a volume from 0 to 1", "1");
        return 1f;
    }

    internal static int ReadScale()
    {
        if (!Preferences.HasKey(INTERFACE_SCALE_KEY)) return 100;
        int v = Preferences.GetInt(INTERFACE_SCALE_KEY, int.MinValue);
        if (v >= MinScalePercent && v <= MaxScalePercent) return v;
        Warn(INTERFACE_SCALE_KEY, $"a whole percentage from {MinScalePercent} to {MaxScalePercent}", "100");
        return 100;
    }

    internal static int ReadFrameCap()
    {
        if (!Preferences.HasKey(FRAME_CAP_KEY)) return DefaultFrameCap;
        int v = Preferences.GetInt(FRAME_CAP_KEY, int.MinValue);
        if (Array.IndexOf(FrameCaps, v) >= 0) return v;
        Warn(FRAME_CAP_KEY, "30, 60 or 0 (no cap)", DefaultFrameCap.ToString(CultureInfo.InvariantCulture));
        return DefaultFrameCap;
    }

    /// <summary>One of two words; the first is the default.</summary>
    internal static string ReadChoice(string key, string first, string second)
    {
        if (!Preferences.HasKey(key)) return first;
        var v = Preferences.GetString(key, "\0");
        if (string.Equals(v, first, StringComparison.OrdinalIgnoreCase)) return first;
        if (string.Equals(v, second, StringComparison.OrdinalIgnoreCase)) return second;
        Warn(key, $"\"{first}\" or \"{second}\"", $"\"{first}\"");
        return first;
    }

    private static void Warn(string key, string expected, string used) =>
        Log.Warning($"{Preferences.FileName}: \"{key}\" is {Preferences.RawText(key)}, not {expected}; {used} is used.");
}
