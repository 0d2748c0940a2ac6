using System.Runtime.InteropServices;

namespace Vaskelt.Desktop;

/// <summary>
/// Raylib crashes inside InitWindow when it cannot get a display or an OpenGL library, so both are
/// checked first and a missing one is reported as a plain error.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return "no display is available (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
        NativeLibrary.Free(gl);
        if (!string.IsNullOrEmpty(display))
        {
            // The window goes through X11 (or XWayland); make sure the server answers.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is missing";
            try
            {
                var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
                var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
                var handle = open(IntPtr.Zero);
                if (handle == IntPtr.Zero) return $"the display \"{display}\" cannot be opened";
                close(handle);
            }
            finally { NativeLibrary.Free(x11); }
        }
        return null;
    }
}
