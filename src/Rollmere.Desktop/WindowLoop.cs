using System.Diagnostics;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// The window loop: opens the window where it was left, runs the frames (live, or a replay's at its recorded
/// size), draws them, takes the screenshots, paces to the frame rate, and closes cleanly whatever ends it.
/// </summary>
internal sealed partial class Host
{
    /// <summary>What the window draws with; GPU resources, so they go before the window does.</summary>
    private sealed class Drawing : IDisposable
    {
        public readonly DrawListRenderer renderer = new();
        public readonly MsaaTarget msaa = new();
        public readonly QualityGovernor governor = new();

        public void Dispose()
        {
            msaa.Dispose();
            renderer.Dispose();
        }
    }

    /// <summary>The count of a window session so far.</summary>
    private sealed class WindowRun
    {
        public int frames;
        public bool diverged;
        // The screen size the replay last asked for.
        public (int w, int h) asked;
        // The time the game itself has run, as the timed screenshots count it.
        public float played;
        public int nextShot;
        // The scene loads seen so far: the frame after one that built a scene is not given the build's time.
        public int loads;
        public bool loaded;
    }

    private int RunWindow()
    {
        var window = OpenWindow(out var startup);
        var drawing = new Drawing();
        drawing.governor.Begin(_options.quality ?? Pellmark.GameSettings.quality);
        drawing.renderer.Load();
        startup.Mark("font");
        if (!AudioHost.Start(_options.audioOut))
        {
            drawing.renderer.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        startup.Mark("audio");
        DesktopInput.LoadMappings(AppPaths.dataDir);
        WindowPlacement.UpdateScreenSize();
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
            drawing.renderer.Dispose();
            Raylib.CloseWindow();
            return 2;
        }
        GameLoop.drawHook = BuildDrawList;
        GameLoop.holdPictureOnLoad = true;
        Pellmark.ScreenWalk.resize = (w, h) => Raylib.SetWindowSize(w, h);

        var run = new WindowRun { asked = (Camera.screenWidth, Camera.screenHeight), loads = SceneManager.loadCount };
        bool crashed = false;
        int code = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            var endedBy = RunFrames(run, window, drawing, startup);
            // A window closed by the player: the dump shows the screen as it was left.
            bool endedEarly = endedBy is not (RunEnd.FrameLimit or RunEnd.ReplayEnd);
            if (endedEarly && _options.uiDump is not null) WriteUiDump(_options.uiDump);
            Log.Info($"Rollmere drew {run.frames} frames in {clock.Elapsed.TotalSeconds:F1} s");
            PrintTiming(drawn: true);
            if (_options.timing)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timing quality: {drawing.governor.highFrames} frames high, {drawing.governor.lowFrames} low"));
            code = EndSession(endedBy, run.frames, run.diverged);
            if (_options.screenWalk is not null) code = EndScreenWalk(code);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player sees what happened and where the log is, rather than a window that vanishes.
            QuitSignals.LoopEnded();
            crashed = true;
            // A frame that failed mid-draw may have left the smoothing framebuffer bound: the crash screen goes to the window.
            drawing.msaa.Release();
            CrashReport.Report(e, _logFile, () => ReplayAfterCrash(e));
            CrashReport.ShowScreen(Path.Combine(AppPaths.dataDir, LogFile.FileName), _options.screenshot);
        }
        finally
        {
            // Whatever ended the loop, the game hears the quit, saves, and the window closes cleanly (after an error
            // no game code runs: the store was saved as it stood).
            WindowPlacement.NoteWindow(window);
            if (!crashed) Application.NotifyQuit();
            AudioHost.Stop();
            // GPU resources go before the window: the GL context dies with it.
            drawing.Dispose();
            Raylib.CloseWindow();
            // The check's connection lives as long as the window: closed any earlier, it would be the close that
            // makes the next client's connection fail (an input tool's, another window's).
            DisplayCheck.Release();
        }
        return crashed ? CrashReport.ExitCode : code;
    }

    private WindowMemory.Plan OpenWindow(out StartupClock startup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling in the window itself: smooth edges come from MsaaTarget, which can be switched off.
        // Its GL calls come from the Linux GL library; elsewhere the window keeps raylib's fixed smoothing.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!MsaaTarget.Supported) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var window = WindowMemory.Choose(_options);
        var (width, height) = WindowPlacement.FitToScreen(window.width, window.height, sizeAsked: _options.width is not null);
        startup = new StartupClock();
        Raylib.InitWindow(width, height, Application.productName);
        startup.Mark("window");
        Log.Info($"Window open, {width}x{height}");
        WindowIcon.Apply();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowMemory.MinWidth, WindowMemory.MinHeight);
        WindowPlacement.OpenAsPlanned(window);
        // The loop paces itself (Pace), so it knows how long each frame worked apart from the wait.
        Raylib.SetTargetFPS(0);
        return window;
    }

    private RunEnd RunFrames(WindowRun run, in WindowMemory.Plan window, Drawing drawing, StartupClock startup)
    {
        var endedBy = RunEnd.WindowClosed;
        QuitSignals.LoopStarted();
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            long loopStart = Stopwatch.GetTimestamp();
            HostFrame f;
            if (_player is not null)
            {
                if (!_player.Next(out f))
                {
                    endedBy = RunEnd.ReplayEnd;
                    break;
                }
                if ((f.screenWidth, f.screenHeight) != run.asked)
                {
                    run.asked = (f.screenWidth, f.screenHeight);
                    WindowPlacement.FollowRecordedSize(run.asked.w, run.asked.h);
                }
                HostStep(ref f, live: false, window);
            }
            else
            {
                f = LiveFrame(run.frames, run.loaded);
                HostStep(ref f, live: true, window);
            }
            long frameStart = Stopwatch.GetTimestamp();
            CrashReport.BeforeFrame(run.frames + 1);
            if (f.ran) GameLoop.Frame(f.dt);
            Pellmark.ScreenWalk.Tick();
            _recorder?.EndFrame();
            run.loaded = SceneManager.loadCount != run.loads;
            run.loads = SceneManager.loadCount;
            double engineMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            double physicsMs = _options.timing ? FrameTiming.TakePhysicsMs() : 0;
            AudioHost.Update(f.dt);
            if (CheckpointMissed())
            {
                run.diverged = true;
                endedBy = RunEnd.ReplayEnd;
                break;
            }

            long drawStart = Stopwatch.GetTimestamp();
            bool last = DrawFrame(run, f, drawing);
            if (run.frames == 1)
            {
                startup.Mark("first frame");
                Log.Info(startup.Summary());
                if (_options.timing) Console.WriteLine("timing " + startup.Summary());
            }
            double drawingMs = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
            double workMs = Stopwatch.GetElapsedTime(loopStart).TotalMilliseconds;
            if (_options.timing) FrameTiming.Record(workMs, engineMs, physicsMs, drawingMs);
            var quality = _options.quality ?? Pellmark.GameSettings.quality;
            if (!drawing.msaa.available) quality = Pellmark.DrawQuality.Low;
            drawing.governor.Observe(quality, workMs, f.dt, calm: Pellmark.GameController.instance?.gameState != Pellmark.GameController.State.GameRunning);
            if (last || Pellmark.ScreenWalk.done)
            {
                endedBy = _player is not null ? RunEnd.ReplayEnd : RunEnd.FrameLimit;
                break;
            }
            // A timing run lifts the cap, so its frame times are the work and not the wait.
            if (!_options.timing) Pace(loopStart, Application.targetFrameRate);
        }
        QuitSignals.LoopEnded();
        if (Application.quitRequested && endedBy == RunEnd.WindowClosed) endedBy = RunEnd.Quit;
        return endedBy;
    }

    /// <summary>The facts of a live frame, read from the window.</summary>
    private HostFrame LiveFrame(int framesSoFar, bool afterLoad)
    {
        bool minimised = Raylib.IsWindowMinimized();
        float length = FrameLength(Raylib.GetFrameTime(), framesSoFar == 0 || afterLoad, Application.targetFrameRate);
        return new HostFrame
        {
            dt = length,
            // A minimised game stands still, as a phone app in the background does.
            ran = !minimised,
            minimised = minimised,
            // A bench measures the fight, not the pause overlay another window's focus would bring up.
            paused = minimised || (!Raylib.IsWindowFocused() && _options.benchCrowd is null),
            fullScreen = WindowPlacement.IsFullScreen(),
            back = DesktopInput.BackPressed(),
            screenWidth = Camera.screenWidth,
            screenHeight = Camera.screenHeight,
            dpi = DeviceInfo.dpi,
        };
    }

    /// <summary>
    /// The play time a live frame is given: the time since the last one, at most a quarter of a second. The first
    /// frame, and the one after a frame that built a scene, play one frame's length: the time the build took is not
    /// play, and catching it up would run the new level's first, dearest physics steps five at a time, a hitch the
    /// player would see at every run's start.
    /// </summary>
    internal static float FrameLength(float measured, bool fresh, int fps)
        => fresh ? 1f / fps : MathF.Min(measured, 0.25f);

    private void BuildDrawList() => Camera.BuildDrawList(_drawList);

    /// <summary>Draws the frame and takes the screenshots it is due; true when it is the session's last.</summary>
    private bool DrawFrame(WindowRun run, in HostFrame f, Drawing drawing)
    {
        run.frames++;
        if (f.ran) run.played += f.dt;
        bool last = _player is not null ? _player.frame >= _player.frameCount : _options.frames is not null && run.frames >= _options.frames;
        var at = _options.screenshotAt;
        bool shotDue = at is not null && run.nextShot < at.Length && run.played >= at[run.nextShot];
        if (GameLoop.pictureHeld)
        {
            // The frame built a scene: the last picture stays up and the next frame draws the new one, unless this
            // frame's picture is wanted (a screenshot, the session's end), which then needs its draw list after all.
            if (!last && !shotDue && run.frames > 1)
            {
                Raylib.PollInputEvents();
                return false;
            }
            BuildDrawList();
        }
        Raylib.BeginDrawing();
        bool smooth = !drawing.governor.low && drawing.msaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        drawing.renderer.Draw(_drawList);
        if (smooth) drawing.msaa.End();
        if (shotDue && at is not null)
        {
            if (_options.screenshot is not null) Screenshot(ShotPath(_options.screenshot, at, run.nextShot));
            last |= ++run.nextShot == at.Length;
        }
        else if (last && _options.screenshot is not null) Screenshot(_options.screenshot);
        if (Pellmark.ScreenWalk.TakeShot() is { } walkShot) Screenshot(walkShot);
        if (last && _options.uiDump is not null) WriteUiDump(_options.uiDump);
        Raylib.EndDrawing();
        return last;
    }

    /// <summary>The walk's verdict on the console; a fault (or a walk cut short) fails the run.</summary>
    private int EndScreenWalk(int code)
    {
        if (!Pellmark.ScreenWalk.done)
        {
            Console.Error.WriteLine("screen walk: ended before it had seen every screen");
            return code == 0 ? 1 : code;
        }
        Console.WriteLine($"screen walk: {Pellmark.ScreenWalk.checks} screens checked, {Pellmark.ScreenWalk.faults} faults; report in {_options.screenWalk}");
        return Pellmark.ScreenWalk.faults > 0 && code == 0 ? 1 : code;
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
}
