/*
 * Runs the game in child processes to record sessions, then plays the recordings back and judges
 * them by exit code, stderr lines and the final state hash. Recordings come either from an
 * explicit --record file or from the session.replay that the game leaves in its data folder, which
 * is what the Record helper relies on. The exit codes expected of a replay are 0 for a match, 2
 * for a file that cannot be played, 3 for a divergence and 70 for a crash. Every test works under
 * one temporary folder, deleted by Dispose.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// Recordings played back by the real game: a run of every level replays to the same final state hash and run report,
/// a crash leaves a replay that crashes again in the same frame, and a file that is not a good replay, or one that
/// ends elsewhere, is said in one line with its own exit code.
/// </summary>
public sealed partial class ReplayTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-replay-test-").FullName;

    public ReplayTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex("final state hash: ([0-9A-F]{16})")]
    private static partial Regex HashLine();

    /// <summary>
    /// Takes the 16 hex digits from the run's stderr and fails unless exactly one hash line is
    /// there, so a run that printed none cannot pass as equal to another.
    /// </summary>
    private static string Hash(GameProcess.Result r)
    {
        var m = HashLine().Matches(r.stderr);
        Assert.True(m.Count == 1, $"{m.Count} hash lines (exit {r.exitCode}):\n{r.stderr}");
        return m[0].Groups[1].Value;
    }

    /// <summary>
    /// Counts the entries of the level index beside the test assembly, so a new level joins the
    /// test by itself. Comments are skipped because JsonDocument rejects them by default.
    /// </summary>
    private static int LevelCount()
    {
        var index = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "levels", "index.json"));
        using var doc = JsonDocument.Parse(index, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetProperty("levels").GetArrayLength();
    }

    /// <summary>
    /// Each level (and the tutorial, which a fresh store starts with) is played by autoplay, recorded, and replayed in
    /// another process. The first level is played to the end of its run, so its report line is compared too; the
    /// others are cut at <see cref="Cap"/> frames (12 s of play, 9 of them driving) and compared where they stood.
    /// </summary>
    [Fact]
    public void A_recorded_run_of_every_level_replays_to_the_same_state_and_run_report()
    {
        // Level 0 stands for the tutorial and the rest count from 1, hence the extra one: 20
        // levels would give 0 to 20.
        var levels = Enumerable.Range(0, LevelCount() + 1).ToArray();
        var failures = new List<string>();
        bool reported = false;
        // Each level runs its games one after the other, so this also bounds the game processes: 4
        // processors give 2 at a time, 12 give 6, and 32 are held to 8.
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, level =>
        {
            string d = Path.Combine(_dir, "level" + level);
            Directory.CreateDirectory(d);
            string file = Path.Combine(d, "run.replay"), report = Path.Combine(d, "recorded.jsonl"), again = Path.Combine(d, "replayed.jsonl");
            // At 60 frames a second the whole-run cap is 130 s, ten more than the 120 s autoplay
            // limit, which leaves room for the garage.
            int cap = level == 1 ? WholeRunCap : Cap;
            // Each level has its own seed (level 3 gets 43) and its own data folder, so games
            // running side by side share no store.
            var args = new List<string> { "--headless", "--autoplay", "--seed", (40 + level).ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", cap.ToString(System.Globalization.CultureInfo.InvariantCulture), "--runs", "1", "--report", report, "--record", file, "--data-dir", Path.Combine(d, "data") };
            // Level 0 gets no --level option; the fresh data folder is what brings up the
            // tutorial.
            if (level > 0) args.AddRange(new[] { "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            var recorded = GameProcess.Run(args, timeoutSeconds: 300);
            // No seed or level is passed: the replay takes them from the recording, and the parser
            // refuses them beside --replay.
            var replayed = GameProcess.Run(new[] { "--replay", file, "--headless", "--report", again }, timeoutSeconds: 300);
            string? fault = null;
            // The first fault found is kept, so the order matters. Exit codes come before Hash,
            // which asserts on its own and would hide the stderr tail. The GameRunning check stops
            // two sessions that never began a run from counting as a match. Reports must both
            // exist with equal text or both be absent, as a level cut at its cap may write none.
            if (recorded.exitCode != 0) fault = $"recording exit {recorded.exitCode}: {Tail(recorded.stderr)}";
            else if (!recorded.stderr.Contains("now GameRunning", StringComparison.Ordinal)) fault = "the recorded run never began";
            else if (replayed.exitCode != 0) fault = $"replay exit {replayed.exitCode}: {Tail(replayed.stderr)}";
            else if (Hash(recorded) != Hash(replayed)) fault = $"hash {Hash(replayed)}, recorded {Hash(recorded)}";
            else if (!replayed.stderr.Contains("replay: matches the recording", StringComparison.Ordinal)) fault = "the replay did not say it matched: " + Tail(replayed.stderr);
            else if (File.Exists(report) != File.Exists(again) || (File.Exists(report) && File.ReadAllText(report) != File.ReadAllText(again))) fault = "the run reports differ";
            Traces.AssertNone(recorded.stderr + replayed.stderr);
            // The loop body runs on several threads and List is not made for concurrent adds.
            // Collecting the faults lets one failure message name each level that went wrong.
            lock (failures)
            {
                if (fault is not null) failures.Add($"level {level}: {fault}");
                // Two absent reports compare as equal above, so level 1 must be seen to have
                // written one.
                if (level == 1) reported = File.Exists(report);
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(reported, $"the run of level 1 did not end within {WholeRunCap} frames, so no report line was compared");
    }

    private const int Cap = 720;

    // Level 1's run ends by autoplay's limit at the latest (three times its 40 s), after the garage's pause.
    private const int WholeRunCap = 7800;

    /// <summary>
    /// Joins the last four stderr lines into one, keeping each level's fault to a single line.
    /// </summary>
    private static string Tail(string stderr) => string.Join(" | ", Traces.Lines(stderr).TakeLast(4));

    /// <summary>
    /// Plays a headless session with a fixed seed and no --record; callers read the session.replay
    /// it leaves in the folder called name. Using the same name again starts a second session in
    /// the same data folder.
    /// </summary>
    private GameProcess.Result Record(string name, int frames, IDictionary<string, string?>? env = null)
    {
        string d = Path.Combine(_dir, name);
        return GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "9", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", d }, env);
    }

    [Fact]
    public void A_crash_leaves_the_session_replay_beside_the_log_and_it_crashes_again_in_the_same_frame()
    {
        // The fault is set through the environment, and frame 300 lies well inside the 1000 frames
        // asked for.
        var crash = new Dictionary<string, string?> { [CrashReport.CrashAtFrameVariable] = "300" };
        var r = Record("crashed", 1000, crash);
        Assert.Equal(70, r.exitCode);
        string replay = Path.Combine(_dir, "crashed", "session.replay");
        var line = Assert.Single(Traces.Lines(r.stderr), l => l.StartsWith("Rollmere stopped", StringComparison.Ordinal));
        Assert.EndsWith("a replay of the session is in " + replay, line, StringComparison.Ordinal);

        // The same variable goes to the replay, because the recording does not bring the fault
        // with it, as the last run below shows.
        var again = GameProcess.Run(new[] { "--replay", replay, "--headless" }, crash);
        Assert.Equal(70, again.exitCode);
        Traces.AssertNone(again.stderr);
        Assert.Contains("the replay's crash is the recorded one (frame 300, state hash ", again.stderr, StringComparison.Ordinal);
        Assert.Contains(" as recorded)", again.stderr, StringComparison.Ordinal);

        // Without the fault the replay plays past it, and says it went another way.
        var past = GameProcess.Run(new[] { "--replay", replay, "--headless" }, new Dictionary<string, string?> { [CrashReport.CrashAtFrameVariable] = null });
        Assert.Equal(3, past.exitCode);
        Assert.Contains("replay diverged: the recording crashed in frame 300", past.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_session_keeps_the_last_one_as_the_previous_replay()
    {
        Assert.Equal(0, Record("twice", 30).exitCode);
        // Read before the second session starts, since that one puts its own recording under this
        // name.
        var first = File.ReadAllBytes(Path.Combine(_dir, "twice", "session.replay"));
        Assert.Equal(0, Record("twice", 40).exitCode);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_dir, "twice", "session.prev.replay")));
        // The two sessions differ in length, so the 40 frames reported prove that session.replay
        // holds the second.
        var second = GameProcess.Run(new[] { "--replay", Path.Combine(_dir, "twice", "session.replay"), "--headless" });
        Assert.True(second.exitCode == 0, second.stderr);
        Assert.Contains("replay: matches the recording: 40 frames", second.stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives a label, a change to a good recording, the exit code and the start of the
    /// expected line, where {0} becomes the replay's path. Writing 9 at byte 8 is what makes the
    /// game speak of format 9.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int, string> Spoiled => new()
    {
        { "not a replay", _ => Encoding.UTF8.GetBytes("hello"), 2, "Rollmere cannot replay: {0} is not a Rollmere replay" },
        { "another format", f => With(f, 8, 9), 2, "Rollmere cannot replay: {0} is a replay of format 9; this Rollmere plays format 3 only" },
        { "cut inside its header", f => f[..20], 2, "Rollmere cannot replay: {0} is a damaged replay: its header is cut short" },
        { "a recorded hash that is not this run's", f => OtherHash(f), 3, "error: replay diverged: final state hash " },
    };

    /// <summary>
    /// Changes a copy, leaving the caller's array as it was.
    /// </summary>
    private static byte[] With(byte[] file, int at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    // The ending's hash with its first digit changed: a good file of a session that ended elsewhere.
    private static byte[] OtherHash(byte[] file)
    {
        // The searched text is 8 bytes long, so adding 8 lands on the first hash digit. The last
        // match is taken because the ending's hash is the one wanted. A 0 becomes 1 and anything
        // else becomes 0, so the digit always changes: A3 would turn into 03.
        int at = file.AsSpan().LastIndexOf("\"hash\":\""u8) + 8;
        return With(file, at, file[at] == (byte)'0' ? (byte)'1' : (byte)'0');
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_replay_that_is_broken_or_ends_elsewhere_is_said_in_one_line(string what, Func<byte[], byte[]> spoil, int exitCode, string expected)
    {
        var r = Record("good", 90);
        Assert.True(r.exitCode == 0, r.stderr);
        string path = Path.Combine(_dir, "spoiled.replay");
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(Path.Combine(_dir, "good", "session.replay"))));
        var played = GameProcess.Run(new[] { "--replay", path, "--headless" });
        Assert.True(played.exitCode == exitCode, $"{what}: exit {played.exitCode}\n{played.stderr}");
        Traces.AssertNone(played.stderr);
        // Only one line may start this way, though other lines may stand beside it.
        Assert.Single(Traces.Lines(played.stderr), l => l.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, path), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing", "no such replay file")]
    [InlineData("folder", "is a folder, not a replay")]
    [InlineData("fifo", "could not be read")]
    public void A_replay_path_that_is_no_file_is_refused_in_one_line_without_waiting(string kind, string expected)
    {
        string path = Path.Combine(_dir, "odd.replay");
        if (kind == "folder") Directory.CreateDirectory(path);
        // Opening a pipe for reading normally blocks until a writer comes, and none does here; the
        // 60 s limit below ends a game that waits.
        if (kind == "fifo") Fifo.Make(path);
        var r = GameProcess.Run(new[] { "--replay", path, "--headless" }, timeoutSeconds: 60);
        Assert.Equal(2, r.exitCode);
        Traces.AssertNone(r.stderr);
        // Stricter than the spoiled files' check: the refusal must be the only line on stderr.
        var line = Assert.Single(Traces.Lines(r.stderr));
        Assert.StartsWith($"Rollmere cannot replay: {path}", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--level", "3")]
    [InlineData("--seed", "4")]
    [InlineData("--record", "x.replay")]
    public void A_replay_refuses_options_that_would_make_it_another_session(string option, string value)
    {
        var (options, error) = HostOptions.Parse(new[] { "--replay", "a.replay", option, value });
        Assert.Null(options);
        Assert.Equal($"--replay plays the options of its recording; {option} cannot go with it", error);
    }

    /// <summary>A window's frames vary in length; the recording keeps each one, so a headless replay ends in the same state.</summary>
    [WindowFact]
    public void A_window_run_replays_headless_to_the_same_state()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string file = Path.Combine(_dir, "window.replay");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        var r = GameProcess.Run(new[] { "--autoplay", "--seed", "12", "--frames", "420", "--size", "480x720", "--record", file, "--data-dir", Path.Combine(_dir, "window") }, env);
        Assert.True(r.exitCode == 0, r.stderr);
        // Only the recording is handed over, so window size and frame lengths have to come from
        // it.
        var again = GameProcess.Run(new[] { "--replay", file, "--headless" });
        Assert.True(again.exitCode == 0, again.stderr);
        Assert.Equal(Hash(r), Hash(again));
        Assert.Contains("replay: matches the recording: 420 frames", again.stderr, StringComparison.Ordinal);
    }
}
