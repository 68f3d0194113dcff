using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// SIGTERM (a logout, a shutdown, kill), SIGHUP (the terminal closed) and SIGINT (Ctrl+C) end the game as a quit
/// does: the behaviours hear it, the store is saved and the exit code is 0.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                q._registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        return q;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The handler runs on another thread: only ask for the quit; the main loop ends and saves.
        context.Cancel = true;
        if (Application.quitRequested) return;
        Log.Info($"Rollmere got {context.Signal}; quitting");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
