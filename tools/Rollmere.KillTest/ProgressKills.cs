using System.Diagnostics;
using System.Globalization;
using Rollmere.Engine;

namespace Rollmere.KillTest;

/// <summary>
/// Kills the real game (SIGKILL) at random moments while <c>--autoplay-random</c> plays runs, wins, buys, upgrades and
/// fits in the garage, on several data folders at once. The game logs the progress keys of every save it begins
/// ("autoplay: saving ..."); after each kill every file must be readable and the stored progress keys, taken together,
/// must be the state before the round or one the game began to save: coins only a value it wrote, no fitting half-stored.
/// </summary>
public static class ProgressKills
{
    private const string SavingPrefix = "autoplay: saving ";

    public sealed record Options
    {
        public required string gameDll { get; init; }
        public required string dataDir { get; init; }
        public int rounds { get; init; } = 30;
        public int lanes { get; init; } = 4;
        public int seed { get; init; } = 1;

        /// <summary>The longest wait after play began before the kill.</summary>
        public double maxDelaySeconds { get; init; } = 8;

        public TextWriter? progress { get; init; }
    }

    /// <param name="kept">"old" (the state before the round), "new" (one saved this round) or "bad".</param>
    public sealed record Round(int lane, int index, double killAfter, int saves, string kept, IReadOnlyList<string> problems, string? endedOnItsOwn);

    public sealed record Summary(IReadOnlyList<Round> rounds)
    {
        public int kills => rounds.Count;
        public int withProblems => rounds.Count(r => r.problems.Count > 0 || r.endedOnItsOwn is not null);

        public string Describe()
        {
            var w = new StringWriter(CultureInfo.InvariantCulture);
            w.WriteLine($"{kills} kills during random play, kill times 0 to {rounds.Select(r => r.killAfter).DefaultIfEmpty(0).Max():F1} s after play began, {rounds.Sum(r => r.saves)} distinct saves logged");
            w.WriteLine($"progress on disk after the kill: the state before the round {rounds.Count(r => r.kept == "old")}, a state saved in the round {rounds.Count(r => r.kept == "new")}, anything else {rounds.Count(r => r.kept == "bad")}");
            w.WriteLine($"rounds with an unreadable file, a state never saved or a game that ended on its own: {withProblems}");
            foreach (var r in rounds.Where(r => r.problems.Count > 0))
                foreach (var p in r.problems) w.WriteLine($"  lane {r.lane} round {r.index}: {p}");
            foreach (var r in rounds.Where(r => r.endedOnItsOwn is not null)) w.WriteLine($"  lane {r.lane} round {r.index}: {r.endedOnItsOwn}");
            return w.ToString();
        }
    }

    public static Summary Run(Options o)
    {
        var all = new List<Round>();
        var lanes = Enumerable.Range(0, Math.Max(1, o.lanes)).Select(lane => Task.Run(() =>
        {
            string dir = Path.Combine(o.dataDir, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var rng = new System.Random(o.seed * 1000 + lane);
            var mine = new List<Round>();
            for (int i = lane; i < o.rounds; i += Math.Max(1, o.lanes))
            {
                var r = KillOnce(o, lane, i, dir, rng);
                mine.Add(r);
                o.progress?.WriteLine($"lane {lane} round {i}: killed {r.killAfter:F2} s into play after {r.saves} saves, kept {r.kept}{(r.problems.Count > 0 ? ", problems: " + string.Join("; ", r.problems) : "")}{(r.endedOnItsOwn is null ? "" : ", " + r.endedOnItsOwn)}");
            }
            return mine;
        })).ToArray();
        Task.WaitAll(lanes);
        foreach (var t in lanes) all.AddRange(t.Result);
        return new Summary(all.OrderBy(r => r.index).ToList());
    }

    /// <summary>The progress keys as the file holds them, in the form the game logs; null when the file cannot be read.</summary>
    public static string? StoredProgress(string dir)
    {
        string path = Path.Combine(dir, SettingsStore.FileName);
        if (!File.Exists(path)) return Line(new Dictionary<string, object>());
        return SettingsStore.TryReadFile(path, out var values, out _) ? Line(values) : null;
    }

    private static string Line(Dictionary<string, object> values)
        => string.Join(' ', Pellmark.RandomPlay.ProgressKeys.Select(k => k + "=" + (values.TryGetValue(k, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : "-")));

    private static int Coins(string? line)
    {
        var part = line?.Split(' ').FirstOrDefault(p => p.StartsWith(Pellmark.GameController.PLAYER_COINS_KEY + "=", StringComparison.Ordinal));
        return part is not null && int.TryParse(part[(part.IndexOf('=') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
    }

    private static Round KillOnce(Options o, int lane, int index, string dir, System.Random rng)
    {
        string? before = StoredProgress(dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(o.gameDll);
        foreach (var a in new[] { "--headless", "--autoplay-random", "--seed", rng.Next().ToString(CultureInfo.InvariantCulture), "--data-dir", dir }) psi.ArgumentList.Add(a);
        // Coins for the garage to spend when they run low (the first start marks the tutorial done this way too).
        if (Coins(before) < 500) foreach (var a in new[] { "--coins", "20000" }) psi.ArgumentList.Add(a);
        var saved = new HashSet<string>();
        var tail = new Queue<string>();
        DateTime? playing = null;
        var playBegan = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                closed.TrySetResult();
                return;
            }
            lock (tail)
            {
                if (e.Data.StartsWith(SavingPrefix, StringComparison.Ordinal)) saved.Add(e.Data[SavingPrefix.Length..]);
                if (playing is null && e.Data.StartsWith("autoplay: level", StringComparison.Ordinal))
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
        if (!playBegan.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not begin to play within 60 s");
        }
        double delay;
        lock (rng) delay = rng.NextDouble() * o.maxDelaySeconds;
        Thread.Sleep(TimeSpan.FromSeconds(delay));
        bool exitedEarly = p.HasExited;
        var killedAt = DateTime.UtcNow;
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // Every line the game wrote before it died is in the pipe: read to its end.
        closed.Task.Wait(TimeSpan.FromSeconds(10));

        var problems = KillRounds.CheckFiles(dir);
        string? after = StoredProgress(dir);
        string kept;
        lock (tail)
        {
            if (after is null) kept = "bad";
            else if (after == before) kept = "old";
            else if (saved.Contains(after)) kept = "new";
            else
            {
                kept = "bad";
                problems.Add($"the stored progress was never saved by the game: {after} (before the round: {before})");
            }
        }
        string? ended = null;
        if (exitedEarly) lock (tail) ended = $"the game ended on its own (exit {p.ExitCode}) before the kill; its last lines:\n    " + string.Join("\n    ", tail);
        double killAfter;
        lock (tail) killAfter = playing is DateTime b ? (killedAt - b).TotalSeconds : 0;
        int saves;
        lock (tail) saves = saved.Count;
        return new Round(lane, index, killAfter, saves, kept, problems, ended);
    }
}
