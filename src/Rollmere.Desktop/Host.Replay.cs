namespace Rollmere.Desktop;

/// <summary>The host's recordings and replays: starting them, ending them, and a replay's verdict.</summary>
internal sealed partial class Host
{
    // The session's recording (always on, beside the log, or to --record), or the replay being played.
    private ReplayRecorder? _recorder;
    private ReplayPlayer? _player;
    private long _reportStart;
    private string? _replayDir;
    private bool _keepReplayDir;
    // The host takes the full-screen wish and reports the window's state (a window, or the replay of one).
    private bool _windowedPlay;

    /// <summary>Loads the replay and sets the options, seed and folder of its recording; false after its one line.</summary>
    private bool PrepareReplay()
    {
        try
        {
            _player = ReplayPlayer.Load(_options.replay!);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"Rollmere cannot replay: {e.Message}");
            return false;
        }
        var header = _player.header;
        var (recorded, error) = HostOptions.Parse(header.args);
        if (recorded is null || recorded.replay is not null || recorded.record is not null)
        {
            Console.Error.WriteLine($"Rollmere cannot replay: {_options.replay} is a damaged replay: its options cannot be used ({error ?? "a replay within a replay"})");
            _player = null;
            return false;
        }
        var dir = ReplaySession.PrepareFolder(header, _options.dataDir, out var problem);
        if (dir is null)
        {
            Console.Error.WriteLine($"Rollmere cannot replay: {problem}");
            _player = null;
            return false;
        }
        _replayDir = dir;
        _keepReplayDir = _options.dataDir is not null;
        string? report = null;
        if (header.report) report = _options.report ?? Path.Combine(dir, "run-report.jsonl");
        else if (_options.report is not null) Console.Error.WriteLine("Rollmere: the recording made no run report, so the replay makes none; --report is left unused");
        _options = recorded with
        {
            replay = _options.replay,
            headless = _options.headless,
            dataDir = dir,
            report = report,
            screenshot = _options.screenshot,
            uiDump = _options.uiDump,
            audioOut = _options.audioOut,
            timing = _options.timing,
            gcReport = _options.gcReport,
            frames = null,
            runs = null,
            width = header.screenWidth,
            height = header.screenHeight,
        };
        // A replay never sends the session's analytics again, whatever the environment says.
        Environment.SetEnvironmentVariable(Tessel.Analytics.AnalyticsAPISettings.EndpointVariable, null);
        Environment.SetEnvironmentVariable(Tessel.Analytics.AnalyticsAPISettings.ApiKeyVariable, null);
        return true;
    }

    private void RemoveReplayFolder()
    {
        if (_replayDir is null) return;
        if (_keepReplayDir)
        {
            Console.Error.WriteLine($"Rollmere: the replay's log and saves are in {_replayDir}");
            return;
        }
        try
        {
            Directory.Delete(_replayDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is the system's to clear.
        }
    }

    /// <summary>
    /// Starts recording (to --record, else session.replay beside the log) or hands the engine to the replay, right
    /// before the first scene is built. False when --record cannot be written (said in one line).
    /// </summary>
    private bool StartReplay()
    {
        if (_player is not null)
        {
            Log.Info($"Replaying {_options.replay}: {_player.frameCount} frames recorded with Rollmere {_player.header.game}, seed {_player.header.seed}");
            if (_player.header.game != Application.version) Log.Warning($"The replay was recorded with Rollmere {_player.header.game}, this is {Application.version}; it may play differently");
            else if (_player.header.data != ReplaySession.DataFingerprint(_options.levelsDir)) Log.Warning("The replay was recorded with other game data; it may play differently");
            _reportStart = ReplaySession.ReportLength(_options.report);
            _player.Install();
            return true;
        }
        string path = _options.record ?? ReplaySession.RotateSessionFile(AppPaths.dataDir);
        try
        {
            _reportStart = ReplaySession.ReportLength(_options.report);
            _recorder = ReplayRecorder.Create(path, ReplaySession.Header(_options, _seed));
            _recorder.Install();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_options.record is not null)
            {
                Console.Error.WriteLine($"Rollmere cannot record to {path}: {e.Message}");
                return false;
            }
            // The always-on recording is for crashes only; the game goes on without it.
            Log.Warning($"The session replay {path} could not be made ({e.Message}); this session is not recorded");
        }
        return true;
    }

    /// <summary>The crash's ending written into the recording (its path for the crash line), or the replay's verdict on it.</summary>
    private string? ReplayAfterCrash(Exception e)
    {
        ulong hash = SafeHash();
        if (_recorder is { } rec)
        {
            _recorder = null;
            // The frame that crashed is written as far as it got; a crash while the first scene was built is frame 0.
            int frame = rec.frames + (rec.inFrame ? 1 : 0);
            rec.Finish(new ReplayEnding
            {
                hash = hash,
                endedBy = "crash",
                reportLines = ReplaySession.ReportLines(_options.report, _reportStart),
                crashFrame = frame,
                crashType = e.GetType().Name,
                crashMessage = Log.OneLine(e.Message, 300),
            });
            return rec.ok ? $"a replay of the session is in {rec.path}" : null;
        }
        if (_player is { } player)
        {
            _keepReplayDir = true;
            var end = player.ending;
            bool same = end is { crashed: true } && end.crashFrame == player.frame && end.crashType == e.GetType().Name;
            string verdict = same
                ? $"the replay's crash is the recorded one (frame {player.frame}, state hash {StateHash.Format(hash)}{(hash == end!.hash ? " as recorded" : ", recorded " + StateHash.Format(end.hash))})"
                : $"the replay crashed in frame {player.frame}, which the recording did not";
            Log.Info("replay: " + verdict);
            return verdict;
        }
        return null;
    }

    private static ulong SafeHash()
    {
        try
        {
            return StateHash.Compute();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A world broken mid-step still gets its crash written down.
            return 0;
        }
    }

    /// <summary>
    /// The end of a session that did not crash: the recording gets its ending, a replay its verdict (0 when it ended
    /// as recorded, 3 when it went another way). Both log the final state hash.
    /// </summary>
    private int EndSession(RunEnd endedBy, int frames, bool diverged)
    {
        ulong hash = StateHash.Compute();
        Log.Info($"final state hash: {StateHash.Format(hash)}");
        if (_recorder is { } rec)
        {
            _recorder = null;
            rec.Finish(new ReplayEnding { hash = hash, endedBy = endedBy.Word(), reportLines = ReplaySession.ReportLines(_options.report, _reportStart) });
            if (rec.ok) Log.Info($"Replay of the session written to {rec.path} ({rec.frames} frames, {rec.bytesWritten} bytes)");
            return 0;
        }
        if (_player is not { } player) return 0;
        player.Finish();
        player.Uninstall();
        if (player.clockMismatchFrame > 0) Log.Warning($"replay: from frame {player.clockMismatchFrame} the game read the clock other than as recorded");
        if (diverged) return Diverged(null);
        var end = player.ending;
        if (endedBy == RunEnd.WindowClosed) Log.Info($"replay: stopped by the player at frame {player.frame} of {player.frameCount}");
        else if (player.frame < player.frameCount) return Diverged($"the game quit at frame {player.frame}, the recording went on to frame {player.frameCount}");
        else if (end is null) Log.Info($"replay: the recording was cut short (it has no ending); played its {frames} whole frames, nothing to compare the state with");
        else if (end.crashed) return Diverged($"the recording crashed in frame {end.crashFrame} ({end.crashType}: {end.crashMessage}); the replay played on");
        else if (end.hash != hash) return Diverged($"final state hash {StateHash.Format(hash)}, recorded {StateHash.Format(end.hash)}");
        else
        {
            var lines = ReplaySession.ReportLines(_options.report, _reportStart);
            if (_player.header.report && !lines.SequenceEqual(end.reportLines))
            {
                int k = 0;
                while (k < lines.Length && k < end.reportLines.Length && lines[k] == end.reportLines[k]) k++;
                return Diverged($"run report line {k + 1} differs ({lines.Length} lines, {end.reportLines.Length} recorded)");
            }
            Log.Info($"replay: matches the recording: {player.frame} frames, final state hash {StateHash.Format(hash)}{(_player.header.report ? $", {lines.Length} run report lines" : "")}");
        }
        return 0;
    }

    private int Diverged(string? why)
    {
        _keepReplayDir = true;
        if (why is not null) Log.Error("replay diverged: " + why);
        return ReplayDivergedExitCode;
    }

    /// <summary>The exit code of a replay that did not end as its recording did.</summary>
    public const int ReplayDivergedExitCode = 3;

    // Checked after every frame that has a checkpoint: the first frame a replay goes another way is said, and it stops.
    private bool CheckpointMissed()
    {
        if (_player?.checkpoint is not { } expected) return false;
        ulong now = StateHash.Compute();
        if (now == expected) return false;
        Log.Error($"replay diverged: at frame {_player.frame} the state hash is {StateHash.Format(now)}, recorded {StateHash.Format(expected)}");
        return true;
    }
}
