using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vaskelt.Desktop;

/// <summary>
/// Raylib's InitWindow cannot fail cleanly: when its window or GL context does not come up it goes on and
/// calls GL functions that were never loaded. So before it runs we open the display ourselves and create an
/// OpenGL 3.3 core context there, trying again for a few seconds while that fails, and report a plain error
/// when it never works.
/// </summary>
/// <remarks>
/// The probe's connection stays open until the window is up. An X server resets when its last client leaves,
/// and a connection made during the reset is refused: closing the probe right before InitWindow made the
/// window's own connection fail now and then, and often on a busy machine.
/// </remarks>
internal static unsafe class DisplayCheck
{
    /// <summary>How long to keep trying while the display or its GL context cannot be had yet.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(6);

    /// <summary>One try: null reason when it worked; a final failure stops the retries at once.</summary>
    internal readonly record struct Attempt(IDisposable? Hold, string? Reason, bool Final = false)
    {
        public static Attempt Ok(IDisposable? hold) => new(hold, null);
        public static Attempt Retry(string reason) => new(null, reason);
        public static Attempt GiveUp(string reason) => new(null, reason, true);
    }

    /// <summary>
    /// Null when a window can be opened, otherwise why not. On success <paramref name="hold"/> keeps the display
    /// connection open: dispose it once the window is up.
    /// </summary>
    public static string? WhyNoWindow(out IDisposable? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return "no display is available (DISPLAY is not set)";
        if (string.IsNullOrEmpty(display))
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
            NativeLibrary.Free(gl);
            return null;
        }
        return Probe(display, Patience, out hold);
    }

    /// <summary>Opens <paramref name="display"/> and makes a GL 3.3 core context on it, retrying for up to <paramref name="patience"/>.</summary>
    public static string? Probe(string display, TimeSpan patience, out IDisposable? hold)
    {
        hold = null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is missing";
        // libGL stays loaded: the window loads the same library right after, and Mesa does not like being
        // unloaded once it has made a context.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
        GlxApi api;
        try { api = new GlxApi(x11, gl); }
        catch (EntryPointNotFoundException e) { return $"the OpenGL library has no GLX ({e.Message})"; }
        // The window library turns on Xlib's thread support, which must come before any other Xlib call.
        api.InitThreads();
        var clock = Stopwatch.StartNew();
        return Retry(() => TryOnce(api, display), patience, () => clock.Elapsed, Thread.Sleep, out hold);
    }

    /// <summary>Calls <paramref name="attempt"/> until it works, fails for good, or <paramref name="patience"/> has gone by.</summary>
    internal static string? Retry(Func<Attempt> attempt, TimeSpan patience, Func<TimeSpan> elapsed, Action<TimeSpan> sleep, out IDisposable? hold)
    {
        var wait = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            var a = attempt();
            if (a.Reason == null) { hold = a.Hold; return null; }
            if (a.Final || elapsed() + wait > patience) { hold = null; return a.Reason; }
            sleep(wait);
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromMilliseconds(800).Ticks));
        }
    }

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5;
    private const int GlxWindowBit = 1, GlxRgbaBit = 1;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;

    private static int _xErrors;

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // Xlib's own handler would end the process; count the error and let the caller see the failure.
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    private static Attempt TryOnce(GlxApi x, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        IntPtr dpy;
        try { dpy = x.OpenDisplay(name); }
        finally { Marshal.FreeCoTaskMem(name); }
        if (dpy == IntPtr.Zero) return Attempt.Retry($"the display \"{display}\" cannot be opened");

        bool keep = false;
        var oldHandler = x.SetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        try
        {
            int errorBase, eventBase, major, minor;
            if (x.QueryExtension(dpy, &errorBase, &eventBase) == 0) return Attempt.GiveUp($"the display \"{display}\" has no OpenGL support (GLX)");
            if (x.QueryVersion(dpy, &major, &minor) == 0 || major * 10 + minor < 13)
                return Attempt.GiveUp($"the display \"{display}\" offers GLX {major}.{minor}; 1.3 is needed");
            int screen = x.DefaultScreen(dpy);
            var extensions = Marshal.PtrToStringUTF8(x.QueryExtensionsString(dpy, screen)) ?? "";
            if (!extensions.Contains("GLX_ARB_create_context_profile"))
                return Attempt.GiveUp($"the display \"{display}\" cannot make OpenGL core contexts (no GLX_ARB_create_context_profile)");

            int* attributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
            int count = 0;
            var configs = x.ChooseFbConfig(dpy, screen, attributes, &count);
            if (configs == IntPtr.Zero || count == 0)
            {
                if (configs != IntPtr.Zero) x.Free(configs);
                return Attempt.Retry($"the display \"{display}\" has no double-buffered RGBA OpenGL visual");
            }

            var createContext = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)x.GetProcAddress("glXCreateContextAttribsARB");
            if (createContext == null) { x.Free(configs); return Attempt.GiveUp("the OpenGL library cannot make core contexts"); }
            int* contextAttributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
            Interlocked.Exchange(ref _xErrors, 0);
            var context = createContext(dpy, *(IntPtr*)configs, IntPtr.Zero, 1, contextAttributes);
            x.Sync(dpy, 0);
            x.Free(configs);
            if (context == IntPtr.Zero || Volatile.Read(ref _xErrors) > 0)
            {
                if (context != IntPtr.Zero) x.DestroyContext(dpy, context);
                return Attempt.Retry($"no OpenGL 3.3 context can be created on the display \"{display}\"");
            }
            x.DestroyContext(dpy, context);
            x.Sync(dpy, 0);
            keep = true;
            return Attempt.Ok(new Connection(x, dpy));
        }
        finally
        {
            x.SetErrorHandler(oldHandler);
            if (!keep) x.CloseDisplay(dpy);
        }
    }

    private sealed class Connection(GlxApi x, IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            x.CloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    /// <summary>The few Xlib and GLX entry points the probe needs, looked up once.</summary>
    private sealed class GlxApi(IntPtr x11, IntPtr gl)
    {
        private readonly delegate* unmanaged<int> _initThreads = (delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads");
        private readonly delegate* unmanaged<IntPtr, IntPtr> _open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        private readonly delegate* unmanaged<IntPtr, int> _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        private readonly delegate* unmanaged<IntPtr, int> _defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        private readonly delegate* unmanaged<IntPtr, int, int> _sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        private readonly delegate* unmanaged<IntPtr, int> _free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
        private readonly delegate* unmanaged<IntPtr, IntPtr> _setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        private readonly delegate* unmanaged<IntPtr, int*, int*, int> _queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
        private readonly delegate* unmanaged<IntPtr, int*, int*, int> _queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
        private readonly delegate* unmanaged<IntPtr, int, IntPtr> _queryExtensionsString = (delegate* unmanaged<IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXQueryExtensionsString");
        private readonly delegate* unmanaged<IntPtr, int, int*, int*, IntPtr> _chooseFbConfig = (delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
        private readonly delegate* unmanaged<IntPtr, IntPtr, void> _destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
        private readonly delegate* unmanaged<IntPtr, IntPtr> _getProcAddress = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(gl, "glXGetProcAddressARB");

        public void InitThreads() => _initThreads();
        public IntPtr OpenDisplay(IntPtr name) => _open(name);
        public void CloseDisplay(IntPtr dpy) => _close(dpy);
        public int DefaultScreen(IntPtr dpy) => _defaultScreen(dpy);
        public void Sync(IntPtr dpy, int discard) => _sync(dpy, discard);
        public void Free(IntPtr data) => _free(data);
        public IntPtr SetErrorHandler(IntPtr handler) => _setErrorHandler(handler);
        public int QueryExtension(IntPtr dpy, int* errorBase, int* eventBase) => _queryExtension(dpy, errorBase, eventBase);
        public int QueryVersion(IntPtr dpy, int* major, int* minor) => _queryVersion(dpy, major, minor);
        public IntPtr QueryExtensionsString(IntPtr dpy, int screen) => _queryExtensionsString(dpy, screen);
        public IntPtr ChooseFbConfig(IntPtr dpy, int screen, int* attributes, int* count) => _chooseFbConfig(dpy, screen, attributes, count);
        public void DestroyContext(IntPtr dpy, IntPtr context) => _destroyContext(dpy, context);

        public IntPtr GetProcAddress(string name)
        {
            var p = Marshal.StringToCoTaskMemUTF8(name);
            try { return _getProcAddress(p); }
            finally { Marshal.FreeCoTaskMem(p); }
        }
    }
}
