using System.Diagnostics;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// The desktop host: opens the window (or runs headless), feeds input, runs the engine's frames,
/// draws the draw list, reports focus changes and quits cleanly.
/// </summary>
internal sealed partial class Host
{
    private HostOptions _options;
    private readonly DrawList _drawList = new();
    private LogFile? _logFile;
    private FolderLock? _folderLock;
    private Action<LogLevel, string>? _logSink;
    private ConsoleLog? _console;
    private bool _homeMissing;

    private int _seed;

    private bool _paused;

    public Host(HostOptions options) => _options = options;

    public int Run()
    {
        if (_options.gallery is not null && !GalleryPages.Find())
        {
            Console.Error.WriteLine($"Rollmere: the gallery is not part of this build; run it with {GalleryPages.Command}");
            return 2;
        }
        if (_options.gallery == "list")
        {
            foreach (var n in GalleryPages.names!()) Console.WriteLine(n);
            return 0;
        }
        if (_options.balance) return BalanceRunner.Run(_options);
        if (!_options.headless && DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"Rollmere needs a desktop session (X11 or XWayland) to open its window: {noDisplay}. Start it from the desktop (--headless, a testing option, runs without a window)");
            return 2;
        }

        if (_options.replay is not null && !PrepareReplay()) return 2;
        _seed = _player?.header.seed ?? _options.seed ?? Environment.TickCount;
        _windowedPlay = _player?.header.windowed ?? !_options.headless;
        AppRuntime.Reset(_seed);
        if (_options.dataDir is not null) AppPaths.dataDir = _options.dataDir;
        else if (_options.benchCrowd is not null)
        {
            // A bench stores its own progress; the player's saves stay as they are.
            AppPaths.dataDir = Path.Combine(Path.GetTempPath(), "rollmere-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _benchData = true;
        }
        if (_options.timing)
        {
            GameLoop.physicsStepHook = FrameTiming.OnPhysicsStep;
            if (_options.benchCrowd is not null) FrameTiming.keep = static () => Pellmark.CrowdBench.full;
        }
        if (!OpenDataFolder()) return 1;
        // The handlers are in before the start line: whoever waits for that line may signal the game from then on.
        using var signals = QuitSignals.Listen();
        _console!.Announce($"{Application.productName} {Application.version} starting ({(_options.headless ? "headless" : "window")}), data in {AppPaths.dataDir}");
        if (_homeMissing) Log.Warning($"HOME ({Environment.GetEnvironmentVariable("HOME")}) is not a folder that exists; saves go to {AppPaths.dataDir}");
        SettingsStore.Open(AppPaths.dataDir);
        Preferences.Open(AppPaths.dataDir);
        try
        {
            return _options.headless ? RunHeadless() : RunWindow();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The last net: one line for the player, the details only in the log file, the store saved.
            QuitSignals.LoopEnded();
            CrashReport.Report(e, _logFile, () => ReplayAfterCrash(e));
            return CrashReport.ExitCode;
        }
        finally
        {
            _recorder?.Dispose();
            _player?.Uninstall();
            // Late writers (the analytics worker) must not reach the closed file.
            if (_logSink is not null) Log.RemoveSink(_logSink);
            _logFile?.Dispose();
            _folderLock?.Dispose();
            if (_benchData) RemoveBenchData();
            RemoveReplayFolder();
        }
    }

    /// <summary>
    /// What the host tells the game before each frame, the same whether it comes from the window or a replay: minimise
    /// and focus, the full-screen wish (windows only), the back key, the screen; then, from a window, the input.
    /// With <paramref name="live"/> the facts are read from the window (and the window follows the wishes) into <paramref name="f"/>.
    /// </summary>
    private void HostStep(ref HostFrame f, bool live, in WindowMemory.Plan window)
    {
        _recorder?.BeginFrame(f);
        Application.SetMinimised(f.minimised);
        if (f.paused != _paused)
        {
            _paused = f.paused;
            Log.Info(!_paused ? "Window active again" : f.minimised ? "Window minimised: the game stands still" : "Window lost the focus");
            Application.SetPaused(_paused);
        }
        if (_windowedPlay)
        {
            // The bound key (F11) or the settings screen's wish.
            var wish = Pellmark.GameSettings.TakeFullScreenRequest();
            if (live)
            {
                if (DesktopInput.Pressed(Pellmark.GameAction.FullScreen) || (wish is { } w && w != WindowPlacement.IsFullScreen())) WindowPlacement.ToggleFullScreen(window);
                else if (Raylib.IsWindowResized()) WindowPlacement.NoteWindow(window);
                f.fullScreen = WindowPlacement.IsFullScreen();
            }
            Pellmark.GameSettings.isFullScreen = f.fullScreen;
        }
        if (!_options.headless) DesktopInput.FollowFocus();
        if (f.back && !(Application.backHandler?.Invoke() ?? false)) Application.Quit();
        if (live)
        {
            WindowPlacement.UpdateScreenSize();
            f.screenWidth = Camera.screenWidth;
            f.screenHeight = Camera.screenHeight;
            f.dpi = DeviceInfo.dpi;
            _recorder?.BeginFrame(f);
            DesktopInput.FeedFrame();
        }
        else
        {
            Camera.screenWidth = DeviceInfo.screenWidth = f.screenWidth;
            Camera.screenHeight = DeviceInfo.screenHeight = f.screenHeight;
            DeviceInfo.dpi = f.dpi;
        }
    }

    private bool _benchData;

    private static void RemoveBenchData()
    {
        try
        {
            Directory.Delete(AppPaths.dataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Rollmere: the bench's data folder {AppPaths.dataDir} could not be removed: {e.Message}");
        }
    }

    private void PrintTiming(bool drawn)
    {
        if (!_options.timing) return;
        if (_options.benchCrowd is { } crowd)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timing bench: {Pellmark.CrowdBench.Describe(crowd)}, {FrameTiming.count} frames measured, {Pellmark.CrowdBench.alive} near the machine at the end"));
        foreach (var line in FrameTiming.Lines(drawn).Concat(FrameTiming.LateLines(drawn)))
        {
            Console.WriteLine(line);
            _logFile?.WriteLine(line);
        }
    }

    /// <summary>Takes the data folder and opens the log in it; false after its one line.</summary>
    private bool OpenDataFolder()
    {
        _homeMissing = HomeIsMissing();
        try
        {
            Directory.CreateDirectory(AppPaths.dataDir);
            // Two copies on one folder would overwrite each other's saves and log.
            if (!FolderLock.TryTake(AppPaths.dataDir, out _folderLock, out var holder))
            {
                Console.Error.WriteLine($"Rollmere is already running on the data folder {AppPaths.dataDir}{(holder is null ? "" : $" ({holder})")}; close that copy, or give this one another folder with --data-dir");
                return false;
            }
            _logFile = LogFile.Open(AppPaths.dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Rollmere cannot use the data folder {AppPaths.dataDir}: {e.Message}");
            return false;
        }
        _console = new ConsoleLog(_logFile, _options.verbose);
        _logSink = _console.Write;
        Log.AddSink(_logSink);
        return true;
    }

    private bool BuildFirstScene()
    {
        if (_options.gallery is not null)
        {
            if (GalleryPages.build!(_options.gallery)) return true;
            Console.Error.WriteLine($"Rollmere: no gallery page '{_options.gallery}'; pages: {string.Join(", ", GalleryPages.names!())}");
            return false;
        }
        try
        {
            if (!StartReplay()) return false;
            GameBoot.Start(_options, _seed);
            _recorder?.EndBoot();
        }
        catch (Pellmark.GameDataException e)
        {
            // The one line names the file, the place in it and what was expected.
            Console.Error.WriteLine(e.Message);
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Wrong or missing game data stops start-up whole, with the file and the place named.
            Console.Error.WriteLine($"Rollmere cannot start: {e.Message}");
            return false;
        }
        return true;
    }

    // Saves went under the current directory when HOME named a folder that is not there; now they go to the
    // usual place under it (made here), and the player is told where.
    private bool HomeIsMissing()
    {
        if (_options.dataDir is not null || OperatingSystem.IsWindows()) return false;
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && !Directory.Exists(home) && AppPaths.dataDir.StartsWith(home, StringComparison.Ordinal);
    }
}
