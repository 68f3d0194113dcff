using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// SIGTERM (a logout, a shutdown, kill), SIGHUP (the terminal closed) and SIGINT (Ctrl+C) end the game as a quit
/// does: the behaviours hear it, the store is saved and the exit code is 0. A game that cannot get there (a main
/// thread stuck in a file that never answers) is not left running: a second signal, or <see cref="GraceSeconds"/>
/// after the first without the main loop reaching its quit, ends the process at once with one line, exit 128 plus
/// the signal's number. The store's last autosave stands. A signal before the main loop runs allows
/// <see cref="StartUpGraceSeconds"/>: a start on a loaded machine can take longer than a frame's quit.
/// </summary>
internal sealed partial class QuitSignals : IDisposable
{
    public const int GraceSeconds = 5;
    public const int StartUpGraceSeconds = 30;

    // How long the last line may take to get out before the process ends without it.
    private const int LastLineMs = 1000;

    private static readonly object Gate = new();
    private static int _heard;
    private static bool _loopRunning;
    private static bool _loopEnded;
    private static Timer? _deadline;

    private readonly List<PosixSignalRegistration> _registrations = new();

    public static QuitSignals Listen()
    {
        lock (Gate)
        {
            _heard = 0;
            _loopRunning = false;
            _loopEnded = false;
        }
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

    /// <summary>The main loop runs: a quit asked for from here on is heard within a frame.</summary>
    public static void LoopStarted()
    {
        lock (Gate) _loopRunning = true;
    }

    /// <summary>The main loop has reached its quit: from here on only a second signal ends the game early.</summary>
    public static void LoopEnded()
    {
        lock (Gate)
        {
            _loopEnded = true;
            _deadline?.Dispose();
            _deadline = null;
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // The handler runs on another thread: the first signal only asks for the quit; the main loop ends and saves.
        context.Cancel = true;
        var signal = context.Signal;
        lock (Gate)
        {
            if (++_heard > 1)
            {
                EndNow($"Rollmere got {signal} again; ending at once without the last save (the last autosave stands)", signal);
                return;
            }
            if (!_loopEnded)
            {
                int seconds = _loopRunning ? GraceSeconds : StartUpGraceSeconds;
                _deadline = new Timer(_ => OnDeadline(signal, seconds), null, seconds * 1000, Timeout.Infinite);
            }
        }
        Log.Info($"Rollmere got {signal}; quitting");
        Application.Quit();
    }

    private static void OnDeadline(PosixSignal signal, int seconds)
    {
        lock (Gate)
        {
            if (_loopEnded || _deadline is null) return;
        }
        EndNow($"Rollmere did not quit within {seconds} s of {signal}; ending at once without the last save (the last autosave stands)", signal);
    }

    private static void EndNow(string line, PosixSignal signal)
    {
        // The line goes out from a thread of its own: a stderr or log file that blocks must not keep the game alive.
        var say = new Thread(() => Log.Warning(line)) { IsBackground = true, Name = "last line" };
        say.Start();
        say.Join(LastLineMs);
        int code = 128 + Number(signal);
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        // No exit handlers, no waiting for the stuck main thread.
        ExitNow(code);
    }

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        LoopEnded();
    }
}
