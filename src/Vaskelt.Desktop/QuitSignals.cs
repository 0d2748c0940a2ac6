using System.Runtime.InteropServices;
using Vaskelt.Engine.Logging;

namespace Vaskelt.Desktop;

/// <summary>
/// Termination requests from outside (a logout, a shutdown, Ctrl+C) end the frame loop instead of the process,
/// so the game quits as it does from its window: progress saved, offline start stored, analytics flushed.
/// A second request while quitting ends the process at once.
/// </summary>
public static class QuitSignals
{
    private static volatile bool _requested;

    public static bool Requested => _requested;

    public static IDisposable Install()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // SIGHUP has no Windows counterpart; the others do.
            }
        }
        return new Registrations(registrations);
    }

    private static void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;
        _requested = true;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting.");
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
