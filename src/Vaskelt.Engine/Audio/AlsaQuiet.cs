using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vaskelt.Engine.Audio;

/// <summary>
/// On Linux, ALSA prints a screen of configuration errors to the terminal when a machine has no sound card,
/// before the audio layer reports it cleanly. Its error hook is replaced by one that stays quiet, so the
/// game says it once, in its own log.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private const string Library = "libasound.so.2";

    [LibraryImport(Library)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A refusal only leaves the library's own messages on; there is nothing else to do about it.
        try { _ = snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
