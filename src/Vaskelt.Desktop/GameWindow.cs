using Raylib_cs;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Desktop;

/// <summary>Opens the native window with its renderer, and closes it.</summary>
internal static class GameWindow
{
    /// <summary>The window's renderer, or null with the reason when no window can be had here.</summary>
    public static RaylibRenderBackend? Open(LaunchOptions options, out string? reason)
    {
        // The font's atlas and outlines take a few hundred milliseconds to make: start them while the window opens.
        RaylibRenderBackend.PrepareFont(Vaskelt.Engine.UI.Font.Default);
        Vaskelt.Engine.UI.UiShapes.PrepareAhead();
        reason = DisplayCheck.WhyNoWindow(out var display);
        if (reason != null) return null;
        using var displayHeld = display; // until the window has its own connection

        // Raylib reports a failed start as warnings; keep them quiet and say it once ourselves.
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("VASKELT_TRACE") == "1" ? TraceLogLevel.All : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        try
        {
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Vaskelt");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the graphics library could not be loaded ({e.Message})";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            reason = "the window or its OpenGL context could not be created";
            return null;
        }
        display?.Dispose();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        RaylibRenderBackend backend;
        try
        {
            backend = new RaylibRenderBackend();
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            reason = e.Message;
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's windows
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return backend;
    }

    public static void Close(RaylibRenderBackend backend)
    {
        backend.Dispose();
        Raylib.CloseWindow();
    }
}
