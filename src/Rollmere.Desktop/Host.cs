using System.Diagnostics;
using System.Numerics;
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

    private int _seed;

    private bool _paused;

    public Host(HostOptions options) => _options = options;

    public int Run()
    {
        if (_options.gallery == "list")
        {
            foreach (var n in Gallery.Names) Console.WriteLine(n);
            return 0;
        }
        if (_options.balance) return BalanceRunner.Run(_options);
        if (!_options.headless && !DisplayCheck.CanOpenDisplay())
        {
            Console.Error.WriteLine("Rollmere needs a display; run with --headless to play without a window");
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
        Log.Info($"Rollmere {Application.version} starting ({(_options.headless ? "headless" : "window")}), data in {AppPaths.dataDir}");

        using var signals = QuitSignals.Listen();
        try
        {
            return _options.headless ? RunHeadless() : RunWindow();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The last net: one line for the player, the details only in the log file, the store saved.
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
                if (DesktopInput.Pressed(Pellmark.GameAction.FullScreen) || (wish is { } w && w != IsFullScreen())) ToggleFullScreen(window);
                else if (Raylib.IsWindowResized()) NoteWindow(window);
                f.fullScreen = IsFullScreen();
            }
            Pellmark.GameSettings.isFullScreen = f.fullScreen;
        }
        if (!_options.headless) DesktopInput.FollowFocus();
        if (f.back && !(Application.backHandler?.Invoke() ?? false)) Application.Quit();
        if (live)
        {
            UpdateScreenSize();
            f.screenWidth = Camera.screenWidth;
            f.screenHeight = Camera.screenHeight;
            f.dpi = DeviceInfo.dpi;
            _recorder?.BeginFrame(f);
            FeedInput();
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
        foreach (var line in FrameTiming.Lines(drawn))
        {
            Console.WriteLine(line);
            _logFile?.WriteLine(line);
        }
    }

    private bool OpenDataFolder()
    {
        bool homeMissing = HomeIsMissing();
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
        var file = _logFile;
        _logSink = (level, text) =>
        {
            string line = level switch
            {
                LogLevel.Warning => "warning: " + text,
                LogLevel.Error => "error: " + text,
                _ => text,
            };
            Console.Error.WriteLine(line);
            file.WriteLine(line);
        };
        Log.AddSink(_logSink);
        if (homeMissing) Log.Warning($"HOME ({Environment.GetEnvironmentVariable("HOME")}) is not a folder that exists; saves go to {AppPaths.dataDir}");
        SettingsStore.Open(AppPaths.dataDir);
        Preferences.Open(AppPaths.dataDir);
        return true;
    }

    private bool BuildFirstScene()
    {
        if (_options.gallery is not null)
        {
            if (Gallery.TryBuild(_options.gallery)) return true;
            Console.Error.WriteLine($"Rollmere: no gallery page '{_options.gallery}'; pages: {string.Join(", ", Gallery.Names)}");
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

    private int RunHeadless()
    {
        Camera.screenWidth = DeviceInfo.screenWidth = _options.width ?? 640;
        Camera.screenHeight = DeviceInfo.screenHeight = _options.height ?? 960;
        if (_player is not null) DeviceInfo.dpi = _player.header.dpi;
        if (!AudioHost.Start(_options.audioOut, headless: true)) return 1;
        if (!BuildFirstScene())
        {
            AudioHost.Stop();
            return 2;
        }
        if (_options.screenshot is not null) Log.Warning("--screenshot needs a window; a headless run takes none");
        // Ctrl+C, SIGTERM and SIGHUP end a run like a quit, so the game saves (QuitSignals).
        int frames = 0;
        var gc = _options.gcReport ? new GcReport() : null;
        // A headless bench stops by itself.
        int? limit = _options.frames ?? (_options.benchCrowd is not null ? HeadlessBenchFrames : null);
        string endedBy = "quit";
        bool diverged = false;
        var none = default(WindowMemory.Plan);
        while (!Application.quitRequested)
        {
            HostFrame f;
            if (_player is not null)
            {
                if (!_player.Next(out f)) break;
            }
            else
            {
                if (limit is not null && frames >= limit)
                {
                    endedBy = "frames";
                    break;
                }
                if (_options.runs is { } runs && GameBoot.report is { } report && report.linesWritten >= runs)
                {
                    endedBy = "runs";
                    break;
                }
                f = HostFrame.Headless(1f / 60f, Camera.screenWidth, Camera.screenHeight, DeviceInfo.dpi);
            }
            HostStep(ref f, live: false, none);
            CrashReport.BeforeFrame(frames + 1);
            long start = Stopwatch.GetTimestamp();
            if (f.ran) GameLoop.Frame(f.dt);
            _recorder?.EndFrame();
            AudioHost.Update(f.ran ? f.dt : 0f);
            if (_options.timing)
            {
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                FrameTiming.Record(ms, ms, FrameTiming.TakePhysicsMs(), 0);
            }
            frames++;
            gc?.Frame(frames);
            if (CheckpointMissed())
            {
                diverged = true;
                break;
            }
        }
        if (gc is not null) Log.Info(gc.Describe(frames));
        int code = EndSession(endedBy, frames, diverged);
        if (_options.uiDump is not null) WriteUiDump(_options.uiDump);
        Application.NotifyQuit();
        AudioHost.Stop();
        Log.Info($"Rollmere ran {frames} headless frames");
        PrintTiming(drawn: false);
        return code;
    }

    private const int HeadlessBenchFrames = 1200;

    private int RunWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling in the window itself: smooth edges come from MsaaTarget, which can be switched off.
        // Its GL calls come from the Linux GL library; elsewhere the window keeps raylib's fixed smoothing.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!MsaaTarget.Supported) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var window = WindowMemory.Choose(_options);
        var (width, height) = FitToScreen(window.width, window.height);
        var startup = new StartupClock();
        Raylib.InitWindow(width, height, Application.productName);
        startup.Mark("window");
        Log.Info($"Window open, {width}x{height}");
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowMemory.MinWidth, WindowMemory.MinHeight);
        OpenAsPlanned(window);
        // The loop paces itself (Pace), so it knows how long each frame worked apart from the wait.
        Raylib.SetTargetFPS(0);

        var renderer = new DrawListRenderer();
        var msaa = new MsaaTarget();
        var governor = new QualityGovernor();
        governor.Begin(_options.quality ?? Pellmark.GameSettings.quality);
        renderer.Load();
        startup.Mark("font");
        if (!AudioHost.Start(_options.audioOut))
        {
            msaa.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        startup.Mark("audio");
        DesktopInput.LoadMappings(AppPaths.dataDir);
        UpdateScreenSize();
        if (_player is { } replay)
        {
            // The game starts on the recorded screen, whatever size the window could be given here.
            Camera.screenWidth = DeviceInfo.screenWidth = replay.header.screenWidth;
            Camera.screenHeight = DeviceInfo.screenHeight = replay.header.screenHeight;
            DeviceInfo.dpi = replay.header.dpi;
        }
        bool built = BuildFirstScene();
        startup.Mark("scene");
        if (!built)
        {
            AudioHost.Stop();
            renderer.Dispose();
            Raylib.CloseWindow();
            return 2;
        }
        GameLoop.drawHook = () => Camera.BuildDrawList(_drawList);

        int frames = 0;
        bool crashed = false, diverged = false;
        int code = 0;
        string endedBy = "window";
        (int w, int h) asked = (Camera.screenWidth, Camera.screenHeight);
        float played = 0f;
        int nextShot = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.quitRequested)
            {
                long loopStart = Stopwatch.GetTimestamp();
                HostFrame f;
                if (_player is not null)
                {
                    if (!_player.Next(out f))
                    {
                        endedBy = "end";
                        break;
                    }
                    // The window takes the recorded size, so the picture is the one the player saw.
                    if ((f.screenWidth, f.screenHeight) != asked)
                    {
                        asked = (f.screenWidth, f.screenHeight);
                        var (sw, sh) = DisplayCheck.ScreenSize();
                        var fitted = WindowSize.Fit(asked.w, asked.h, sw, sh);
                        if (fitted != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(fitted.width, fitted.height);
                    }
                    HostStep(ref f, live: false, window);
                }
                else
                {
                    bool minimised = Raylib.IsWindowMinimized();
                    float length = MathF.Min(Raylib.GetFrameTime(), 0.25f);
                    if (frames == 0) length = 1f / Application.targetFrameRate;
                    f = new HostFrame
                    {
                        dt = length,
                        // A minimised game stands still, as a phone app in the background does.
                        ran = !minimised,
                        minimised = minimised,
                        // A bench measures the fight, not the pause overlay another window's focus would bring up.
                        paused = minimised || (!Raylib.IsWindowFocused() && _options.benchCrowd is null),
                        fullScreen = IsFullScreen(),
                        back = BackPressed(),
                        screenWidth = Camera.screenWidth,
                        screenHeight = Camera.screenHeight,
                        dpi = DeviceInfo.dpi,
                    };
                    HostStep(ref f, live: true, window);
                }
                long frameStart = Stopwatch.GetTimestamp();
                CrashReport.BeforeFrame(frames + 1);
                if (f.ran) GameLoop.Frame(f.dt);
                _recorder?.EndFrame();
                double engineMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                double physicsMs = _options.timing ? FrameTiming.TakePhysicsMs() : 0;
                AudioHost.Update(f.dt);
                if (CheckpointMissed())
                {
                    diverged = true;
                    endedBy = "end";
                    break;
                }

                long drawStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                bool smooth = !governor.low && msaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(_drawList);
                if (smooth) msaa.End();
                frames++;
                // The time the game itself has run, as the timed screenshots count it.
                if (f.ran) played += f.dt;
                bool last = _player is not null ? _player.frame >= _player.frameCount : _options.frames is not null && frames >= _options.frames;
                if (_options.screenshotAt is { } at && nextShot < at.Length && played >= at[nextShot])
                {
                    if (_options.screenshot is not null) Screenshot(ShotPath(_options.screenshot, at, nextShot));
                    last |= ++nextShot == at.Length;
                }
                else if (last && _options.screenshot is not null) Screenshot(_options.screenshot);
                if (last && _options.uiDump is not null) WriteUiDump(_options.uiDump);
                Raylib.EndDrawing();
                if (frames == 1)
                {
                    startup.Mark("first frame");
                    Log.Info(startup.Summary());
                    if (_options.timing) Console.WriteLine("timing " + startup.Summary());
                }
                double drawingMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
                double workMs = Stopwatch.GetElapsedTime(loopStart).TotalMilliseconds;
                if (_options.timing) FrameTiming.Record(workMs, engineMs, physicsMs, drawingMs);
                var quality = _options.quality ?? Pellmark.GameSettings.quality;
                if (!msaa.available) quality = Pellmark.DrawQuality.Low;
                governor.Observe(quality, workMs, f.dt, calm: Pellmark.GameController.instance?.gameState != Pellmark.GameController.State.GameRunning);
                if (last)
                {
                    endedBy = _player is not null ? "end" : "frames";
                    break;
                }
                // A timing run lifts the cap, so its frame times are the work and not the wait.
                if (!_options.timing) Pace(loopStart, Application.targetFrameRate);
            }
            if (Application.quitRequested && endedBy == "window") endedBy = "quit";
            // A window closed by the player: the dump shows the screen as it was left.
            bool endedEarly = endedBy != "frames" && endedBy != "end";
            if (endedEarly && _options.uiDump is not null) WriteUiDump(_options.uiDump);
            Log.Info($"Rollmere drew {frames} frames in {clock.Elapsed.TotalSeconds:F1} s");
            PrintTiming(drawn: true);
            if (_options.timing)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timing quality: {governor.highFrames} frames high, {governor.lowFrames} low"));
            code = EndSession(endedBy, frames, diverged);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player sees what happened and where the log is, rather than a window that vanishes.
            crashed = true;
            // A frame that failed mid-draw may have left the smoothing framebuffer bound: the crash screen goes to the window.
            msaa.Release();
            CrashReport.Report(e, _logFile, () => ReplayAfterCrash(e));
            CrashReport.ShowScreen(Path.Combine(AppPaths.dataDir, LogFile.FileName), _options.screenshot);
        }
        finally
        {
            // Whatever ended the loop, the game hears the quit, saves, and the window closes cleanly (after an error
            // no game code runs: the store was saved as it stood).
            NoteWindow(window);
            if (!crashed) Application.NotifyQuit();
            AudioHost.Stop();
            // GPU resources go before the window: the GL context dies with it.
            msaa.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return crashed ? CrashReport.ExitCode : code;
    }

    /// <summary>Where start-up time goes: from the process's start to each step, for the log.</summary>
    private sealed class StartupClock
    {
        private readonly DateTime _launch;
        private readonly System.Text.StringBuilder _steps = new();
        private double _last;

        public StartupClock()
        {
            using var self = Process.GetCurrentProcess();
            _launch = self.StartTime.ToUniversalTime();
            Mark("runtime and data");
        }

        public double sinceLaunchMs => (DateTime.UtcNow - _launch).TotalMilliseconds;

        public void Mark(string step)
        {
            double now = sinceLaunchMs;
            _steps.Append(_steps.Length == 0 ? "" : ", ").Append(step).Append(' ').Append(((int)(now - _last)).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
            _last = now;
        }

        public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: first frame {sinceLaunchMs / 1000:F2} s after launch ({_steps})");
    }

    /// <summary>Waits out the rest of the frame's share of a second: a sleep, then a short spin for the last millisecond.</summary>
    private static void Pace(long start, int fps)
    {
        if (fps <= 0) return;
        double budget = 1000.0 / fps;
        while (true)
        {
            double left = budget - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (left <= 0) return;
            if (left > 1.5) Thread.Sleep((int)(left - 1.0));
            else Thread.Yield();
        }
    }

    // A window far larger than the screen makes X or the GL driver fail; an asked size is kept on the screen.
    private (int, int) FitToScreen(int width, int height)
    {
        var (sw, sh) = DisplayCheck.ScreenSize();
        var fitted = WindowSize.Fit(width, height, sw, sh);
        if (_options.width is not null && fitted != (width, height))
            Log.Warning($"--size {width}x{height} is larger than the screen ({sw}x{sh}); the window is {fitted.width}x{fitted.height}");
        return fitted;
    }

    // Saves went under the current directory when HOME named a folder that is not there; now they go to the
    // usual place under it (made here), and the player is told where.
    private bool HomeIsMissing()
    {
        if (_options.dataDir is not null || OperatingSystem.IsWindows()) return false;
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && !Directory.Exists(home) && AppPaths.dataDir.StartsWith(home, StringComparison.Ordinal);
    }

    private static void FitPortrait()
    {
        int m = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(m), mw = Raylib.GetMonitorWidth(m);
        if (mh <= 0 || mw <= 0) return;
        int h = (int)(mh * 0.85f);
        int w = h * 2 / 3;
        if (w > mw * 0.95f)
        {
            w = (int)(mw * 0.95f);
            h = w * 3 / 2;
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>The remembered size (shrunk to a smaller monitor), centred, or the fitted default; then full screen if it was.</summary>
    private static void OpenAsPlanned(in WindowMemory.Plan plan)
    {
        if (plan.fit)
        {
            FitPortrait();
        }
        else if (plan.remember)
        {
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            var (w, h) = WindowMemory.FitToMonitor(plan.width, plan.height, mw, mh);
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
        }
        if (plan.fullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// F11: a borderless window over the whole monitor rather than a video-mode change, so the
    /// desktop keeps its resolution and switching away is instant. The choice is saved at once.
    /// </summary>
    private static void ToggleFullScreen(in WindowMemory.Plan plan)
    {
        // The windowed size is noted before it gives way to the monitor's.
        NoteWindow(plan);
        Raylib.ToggleBorderlessWindowed();
        NoteWindow(plan);
        Preferences.Save();
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static void NoteWindow(in WindowMemory.Plan plan)
    {
        if (Raylib.IsWindowMinimized()) return;
        WindowMemory.Remember(plan, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen());
    }

    /// <summary>Esc, or a gamepad's Start: the game's back key.</summary>
    private static bool BackPressed()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return true;
        for (int pad = 0; pad < MaxGamepads; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) return true;
        return false;
    }

    private const int MaxGamepads = 4;

    /// <summary>Any pad's A (the bottom face button) or right trigger drives; a trigger counts from half-way down.</summary>
    private static bool GamepadDrives()
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)) return true;
            // The trigger axis runs from -1 (released) to 1 (pressed home).
            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f) return true;
        }
        return false;
    }

    private static void UpdateScreenSize()
    {
        Camera.screenWidth = DeviceInfo.screenWidth = Raylib.GetScreenWidth();
        Camera.screenHeight = DeviceInfo.screenHeight = Raylib.GetScreenHeight();
        var scale = Raylib.GetWindowScaleDPI();
        DeviceInfo.dpi = 96f * MathF.Max(1f, scale.X);
    }

    private void FeedInput()
    {
        var mouse = Raylib.GetMousePosition();
        Input.SetPointerPosition(new Vector2(mouse.X, mouse.Y));
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool space = DesktopInput.Held(Pellmark.GameAction.Drive);
        // The right button, the drive key (Space) and a gamepad drive the machine like a finger on the screen.
        Input.SetButton(0, left || right || space || GamepadDrives() || Pellmark.Autoplay.holding);
        Input.SetButton(1, right);
        Input.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        int touches = Raylib.GetTouchPointCount();
        _touches.Clear();
        for (int i = 0; i < touches; i++)
        {
            var tp = Raylib.GetTouchPosition(i);
            _touches.Add(new Touch(Raylib.GetTouchPointId(i), new Vector2(tp.X, tp.Y), TouchPhase.Moved));
        }
        Input.SetTouches(_touches);
        DesktopInput.Feed();
        foreach (var (key, rl) in KeyMap) Input.SetKey(key, Raylib.IsKeyDown(rl));
    }

    // Reused every frame: feeding input allocates nothing.
    private readonly List<Touch> _touches = new();

    private static readonly (KeyCode, KeyboardKey)[] KeyMap =
    {
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2),
        (KeyCode.F3, KeyboardKey.F3), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
        (KeyCode.M, KeyboardKey.M), (KeyCode.R, KeyboardKey.R), (KeyCode.P, KeyboardKey.P),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.B, KeyboardKey.B), (KeyCode.U, KeyboardKey.U), (KeyCode.G, KeyboardKey.G),
    };

    private static void WriteUiDump(string path)
    {
        try
        {
            Pellmark.UiDump.Write(path);
            Log.Info($"UI dump written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the UI dump {path}: {e.Message}");
        }
    }

    /// <summary>The file for the <paramref name="k"/>th timed screenshot: the name as given for one, FILE-SECONDS.png for several.</summary>
    internal static string ShotPath(string path, float[] times, int k)
    {
        if (times.Length == 1) return path;
        string stem = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
        return stem + "-" + times[k].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + Path.GetExtension(path);
    }

    private static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) Log.Error($"Could not write the screenshot {path}");
            else Log.Info($"Screenshot written to {path}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
