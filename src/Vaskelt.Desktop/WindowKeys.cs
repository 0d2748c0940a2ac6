using Raylib_cs;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Desktop;

/// <summary>The window's own keys, apart from the game's: F11 toggles fullscreen, F12 saves a screenshot.</summary>
internal sealed class WindowKeys(IInput input)
{
    /// <summary>Toggles fullscreen on F11; call once a frame after the input has updated.</summary>
    public void Update()
    {
        if (input.WasKeyPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Where the player's F12 screenshot of this frame goes, or null when none was asked for.</summary>
    public string? ScreenshotRequested() => input.WasKeyPressed(Key.F12) ? PlayerScreenshotPath() : null;

    /// <summary>A new file in the data folder's screenshots folder, named by the local time.</summary>
    private static string? PlayerScreenshotPath()
    {
        var folder = Path.Combine(DataPaths.PersistentDataPath, "screenshots");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not make the screenshot folder \"{folder}\": {e.Message}");
            return null;
        }
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(folder, "Vaskelt_" + stamp + ".png");
    }
}
