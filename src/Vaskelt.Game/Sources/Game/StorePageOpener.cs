using System.ComponentModel;
using System.Diagnostics;
using Vaskelt.Engine.Logging;

namespace Sources.Game;

/// <summary>Opens an address outside the game (the store page), in the system's browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>Whether the system accepted the address.</summary>
    bool Open(Uri address);
}

/// <summary>The desktop's own handler for web addresses.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            // The address is the only argument: the system picks the program, no command line is built.
            using var process = Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Checks the store link from the settings before anything opens it.</summary>
public static class StorePageOpener
{
    /// <summary>The link as an absolute https address, or null when it is anything else.</summary>
    public static Uri? ParseStoreLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri;
    }

    /// <summary>Opens the link when it is a valid https address; logs and returns false otherwise.</summary>
    public static bool Open(string? link, IUrlOpener opener)
    {
        var uri = ParseStoreLink(link);
        if (uri == null)
        {
            Log.Error($"The store link \"{link}\" is not an https address; the store page is not opened.");
            return false;
        }
        return opener.Open(uri);
    }
}
