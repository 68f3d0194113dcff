/*
 * Plays a session without a window and returns its exit code. Each pass takes a HostFrame from the
 * replay or makes one, hands it to HostStep, then steps the engine and the audio and compares any
 * replay checkpoint. BuildFirstScene must come first, since it installs the recorder or the replay
 * that the loop then uses. EndSession turns the way the loop ended into the exit code.
 */
using System.Diagnostics;

namespace Rollmere.Desktop;

/// <summary>The headless loop: fixed 1/60 s frames (or a replay's), no window, until a quit, a limit or the replay's end.</summary>
internal sealed partial class Host
{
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
        // Also stands when a replay runs out of frames; EndSession tells the two apart by
        // player.frame against frameCount.
        var endedBy = RunEnd.Quit;
        bool diverged = false;
        var none = default(WindowMemory.Plan);
        QuitSignals.LoopStarted();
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
                    endedBy = RunEnd.FrameLimit;
                    break;
                }
                // Counts finished runs by the report's lines, so without a report this limit never
                // ends the loop.
                if (_options.runs is { } runs && GameBoot.report is { } report && report.linesWritten >= runs)
                {
                    endedBy = RunEnd.RunLimit;
                    break;
                }
                f = HostFrame.Headless(1f / 60f, Camera.screenWidth, Camera.screenHeight, DeviceInfo.dpi);
            }
            HostStep(ref f, live: false, none);
            CrashReport.BeforeFrame(frames + 1);
            long start = Stopwatch.GetTimestamp();
            // A frame that did not run still counts and is recorded, but the engine stands still
            // and the audio advances by 0.
            if (f.ran) GameLoop.Frame(f.dt);
            _recorder?.EndFrame();
            AudioHost.Update(f.ran ? f.dt : 0f);
            if (_options.timing)
            {
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                FrameTiming.Record(ms, ms, FrameTiming.TakePhysicsMs(), 0);
            }
            frames++;
            // Comes after the increment: the baseline is taken once 300 frames are done, so a
            // 1200-frame run reports 900 frames, 0.25 minutes.
            gc?.Frame(frames);
            if (CheckpointMissed())
            {
                diverged = true;
                break;
            }
        }
        QuitSignals.LoopEnded();
        if (gc is not null) Log.Info(gc.Describe(frames));
        // Hashes the final state before NotifyQuit lets quit handlers run.
        int code = EndSession(endedBy, frames, diverged);
        if (_options.uiDump is not null) WriteUiDump(_options.uiDump);
        Application.NotifyQuit();
        AudioHost.Stop();
        Log.Info($"Rollmere ran {frames} headless frames");
        PrintTiming(drawn: false);
        return code;
    }

    private const int HeadlessBenchFrames = 1200;
}
