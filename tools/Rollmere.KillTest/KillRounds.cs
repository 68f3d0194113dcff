using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rollmere.Engine;

namespace Rollmere.KillTest;

/// <summary>
/// Starts the real game on one data folder again and again and kills it (SIGKILL) after a random time; after each kill
/// it checks every file the game keeps there, and whether the session number the next start will use was kept.
/// </summary>
public static class KillRounds
{
    public sealed record Options
    {
        public required string gameDll { get; init; }
        public required string dataDir { get; init; }
        public int rounds { get; init; } = 30;
        public int seed { get; init; } = 1;

        /// <summary>An X display for window rounds; null plays every round headless.</summary>
        public string? display { get; init; }

        /// <summary>The longest wait, after the game said it was starting, before the kill.</summary>
        public double maxDelaySeconds { get; init; } = 5;

        public TextWriter? progress { get; init; }
    }

    /// <param name="killAfter">Seconds from the game's first frame of play to the kill (0 when killed before it).</param>
    /// <param name="sessionKept">The session number this run took reached the disk before the kill.</param>
    /// <param name="endedOnItsOwn">Set when the game died before the kill (what it said last); its files are checked all the same.</param>
    public sealed record Round(int index, bool windowed, double killAfter, int sessionBefore, int sessionAfter, bool sessionKept, IReadOnlyList<string> problems, string? endedOnItsOwn);

    public sealed record Summary(IReadOnlyList<Round> rounds)
    {
        public int kills => rounds.Count;
        public int withProblems => rounds.Count(r => r.problems.Count > 0);
        public int sessionsLost => rounds.Count(r => !r.sessionKept);
        public int endedOnTheirOwn => rounds.Count(r => r.endedOnItsOwn is not null);

        /// <summary>The latest kill (seconds after start) after which the session number was lost; 0 when none was. Runs that died on their own do not count.</summary>
        public double latestLoss => rounds.Where(r => !r.sessionKept && r.endedOnItsOwn is null).Select(r => r.killAfter).DefaultIfEmpty(0).Max();

        /// <summary>Losses later than the store's save interval plus a second for the first frames: these are faults.</summary>
        public IEnumerable<Round> lateLosses => rounds.Where(r => !r.sessionKept && r.endedOnItsOwn is null && r.killAfter > LossAllowance);

        public string Describe()
        {
            var w = new StringWriter(CultureInfo.InvariantCulture);
            int windowed = rounds.Count(r => r.windowed);
            w.WriteLine($"{kills} kills ({windowed} windowed, {kills - windowed} headless), kill times 0 to {rounds.Select(r => r.killAfter).DefaultIfEmpty(0).Max():F1} s after start");
            w.WriteLine($"rounds with an unreadable or damaged file: {withProblems}");
            int lostToKills = rounds.Count(r => !r.sessionKept && r.endedOnItsOwn is null);
            w.WriteLine($"session number lost to a kill (the next start reuses it): {lostToKills}, the latest {latestLoss:F2} s after start; later than {LossAllowance:F1} s: {lateLosses.Count()}");
            w.WriteLine($"runs that died on their own before the kill: {endedOnTheirOwn}");
            foreach (var r in rounds.Where(r => r.problems.Count > 0))
                foreach (var p in r.problems) w.WriteLine($"  round {r.index}: {p}");
            foreach (var r in rounds.Where(r => r.endedOnItsOwn is not null)) w.WriteLine($"  round {r.index}: {r.endedOnItsOwn}");
            return w.ToString();
        }
    }

    /// <summary>How late after play began a kill may still lose the session number: one save interval and a second for the first frames.</summary>
    public static double LossAllowance => SettingsStore.AutoSaveInterval + 1.0;

    public static Summary Run(Options o)
    {
        Directory.CreateDirectory(o.dataDir);
        var rng = new System.Random(o.seed);
        var rounds = new List<Round>();
        for (int i = 0; i < o.rounds; i++)
        {
            bool windowed = o.display is not null && i % 3 == 2;
            double delay = rng.NextDouble() * o.maxDelaySeconds;
            int before = ReadSession(o.dataDir, out _);
            // Every other round waits for play to begin, so saves during play are hit even when start-up is slow.
            double killedAfter = KillOnce(o, windowed, delay, afterPlay: i % 2 == 1, out var ended);
            var problems = CheckFiles(o.dataDir);

            int after = ReadSession(o.dataDir, out var sessionProblem);
            if (sessionProblem is not null) problems.Add(sessionProblem);
            var round = new Round(i, windowed, killedAfter, before, after, after > before, problems, ended);
            rounds.Add(round);
            o.progress?.WriteLine($"round {i}: {(windowed ? "window" : "headless")}, killed {killedAfter:F2} s after start, session {before} -> {after}{(problems.Count > 0 ? ", problems: " + string.Join("; ", problems) : "")}{(ended is null ? "" : ", " + ended)}");
        }
        return new Summary(rounds);
    }

    private static double KillOnce(Options o, bool windowed, double delay, bool afterPlay, out string? ended)
    {
        ended = null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(o.gameDll);
        foreach (var a in windowed ? new[] { "--size", "400x600" } : new[] { "--headless" }) psi.ArgumentList.Add(a);
        // Past the tutorial: while it is active every start erases the store, session counter included.
        foreach (var a in new[] { "--autoplay", "--level", "1", "--data-dir", o.dataDir }) psi.ArgumentList.Add(a);
        if (windowed) psi.Environment["DISPLAY"] = o.display;
        using var p = Process.Start(psi)!;
        var started = new TaskCompletionSource<DateTime>(TaskCreationOptions.RunContinuationsAsynchronously);
        // On a loaded machine start-up can take seconds; the allowance counts from the first frame of play.
        DateTime? playing = null;
        var playBegan = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.Contains(" starting (", StringComparison.Ordinal)) started.TrySetResult(DateTime.UtcNow);
            lock (tail)
            {
                if (playing is null && e.Data.Contains("autoplay: ", StringComparison.Ordinal))
                {
                    playing = DateTime.UtcNow;
                    playBegan.TrySetResult();
                }
                tail.Enqueue(e.Data);
                if (tail.Count > 12) tail.Dequeue();
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not start within 60 s");
        }
        if (afterPlay) playBegan.Task.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(TimeSpan.FromSeconds(delay));
        var killedAt = DateTime.UtcNow;
        bool exitedEarly = p.HasExited;
        p.Kill(entireProcessTree: true);
        DateTime? begun;
        lock (tail) begun = playing;
        // Killed before play began counts as right at the start.
        double after = begun is DateTime b && b < killedAt ? (killedAt - b).TotalSeconds : 0;
        p.WaitForExit();
        if (exitedEarly)
        {
            lock (tail) ended = $"the game ended on its own (exit {p.ExitCode}) before the kill; its last lines:\n    " + string.Join("\n    ", tail);
        }
        return after;
    }

    /// <summary>The session number in the stored analytics user record, 0 when there is none yet.</summary>
    private static int ReadSession(string dir, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dir, SettingsStore.FileName);
        if (!File.Exists(path)) return 0;
        if (!SettingsStore.TryReadFile(path, out var values, out _)) return 0;
        if (!values.TryGetValue("Analytics_User_Data", out var record)) return 0;
        try
        {
            using var doc = JsonDocument.Parse((string)record);
            return doc.RootElement.GetProperty("mutableUserData").GetProperty("session").GetInt32();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = $"the stored user record cannot be read: {e.Message}";
            return 0;
        }
    }

    /// <summary>Every file the game keeps must be one its readers accept; what the kill left half-written is a fault.</summary>
    public static List<string> CheckFiles(string dir)
    {
        var problems = new List<string>();
        string settings = Path.Combine(dir, SettingsStore.FileName);
        if (File.Exists(settings) && !SettingsStore.TryReadFile(settings, out _, out var error)) problems.Add($"settings.json: {error}");
        foreach (var aside in Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*")) problems.Add($"a refused settings file was set aside: {Path.GetFileName(aside)}");

        string id = Path.Combine(dir, DeviceInfo.IdFileName);
        if (File.Exists(id))
        {
            var text = File.ReadAllText(id).Trim();
            if (text.Length != 32 || !text.All(Uri.IsHexDigit)) problems.Add($"device-id holds \"{text}\"");
        }

        string analytics = Path.Combine(dir, "analytics");
        if (Directory.Exists(analytics))
        {
            foreach (var f in Directory.GetFiles(analytics))
            {
                string name = Path.GetFileName(f);
                if (name.Contains(".tmp", StringComparison.Ordinal)) continue;
                try
                {
                    if (name.EndsWith(".jsonl", StringComparison.Ordinal))
                    {
                        int line = 0;
                        foreach (var l in File.ReadLines(f))
                        {
                            line++;
                            if (l.Length > 0) JsonDocument.Parse(l).Dispose();
                        }
                    }
                    else if (name.EndsWith(".json", StringComparison.Ordinal))
                    {
                        JsonDocument.Parse(File.ReadAllText(f)).Dispose();
                    }
                }
                catch (JsonException e)
                {
                    problems.Add($"analytics/{name}: {e.Message}");
                }
            }
        }
        return problems;
    }
}
