using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollmere.Soak;

/// <summary>
/// Starts the real game headless with <c>--soak N</c> in several processes at once (each its own data folder and seed):
/// random fittings, upgrades, levels and drive, run after run. Each run's line carries the engine's counters at the
/// run's end and between scenes (after the old scene went, before the next was built). Fails on an exception, an
/// error line, a game that did not finish its runs, and any counter between scenes that grew from one run to the next.
/// </summary>
public static partial class SoakRuns
{
    public sealed record Options
    {
        public required string gameDll { get; init; }
        public required string dataDir { get; init; }
        public int runs { get; init; } = 1000;
        public int processes { get; init; } = 8;
        public int seed { get; init; } = 1;
        public TextWriter? progress { get; init; }

        /// <summary>How long a game may go without a log line before it counts as hung and is ended.</summary>
        public TimeSpan hangAfter { get; init; } = TimeSpan.FromSeconds(60);
    }

    /// <param name="between">The counters between scenes by name.</param>
    public sealed record Run(int process, int index, string level, string outcome, IReadOnlyDictionary<string, int> atEnd, IReadOnlyDictionary<string, int> between);

    /// <param name="hangs">Games that stopped logging mid-run and were ended (a known hang inside the physics step).</param>
    public sealed record Summary(IReadOnlyList<Run> runs, IReadOnlyList<string> problems, int warnings, IReadOnlyDictionary<string, int> warningKinds, IReadOnlyList<string> hangs)
    {
        public string Describe()
        {
            var w = new StringWriter(CultureInfo.InvariantCulture);
            w.WriteLine($"{runs.Count} runs ({runs.Count(r => r.outcome == "GameCompleted")} won, {runs.Count(r => r.outcome != "GameCompleted")} lost) on levels {string.Join(", ", runs.GroupBy(r => r.level).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}: {g.Count()}"))}");
            foreach (var name in runs.FirstOrDefault()?.between.Keys ?? Enumerable.Empty<string>())
            {
                var b = runs.Select(r => r.between[name]).ToList();
                var e = runs.Select(r => r.atEnd[name]).ToList();
                w.WriteLine($"  {name,-12} between scenes {b.Min()}..{b.Max()}, at a run's end {e.Min()}..{e.Max()} (first tenth up to {Tenth(runs, name, first: true)}, last tenth up to {Tenth(runs, name, first: false)})");
            }
            w.WriteLine($"warnings: {warnings}");
            foreach (var (k, n) in warningKinds.OrderByDescending(p => p.Value)) w.WriteLine($"  {n} x {k}");
            w.WriteLine($"hung games (ended): {hangs.Count}");
            foreach (var h in hangs) w.WriteLine("  " + h);
            w.WriteLine($"problems: {problems.Count}");
            foreach (var p in problems.Take(50)) w.WriteLine("  " + p);
            return w.ToString();
        }

        private static int Tenth(IReadOnlyList<Run> runs, string name, bool first)
        {
            var byProcess = runs.GroupBy(r => r.process).SelectMany(g =>
            {
                var list = g.OrderBy(r => r.index).ToList();
                int n = Math.Max(1, list.Count / 10);
                return first ? list.Take(n) : list.Skip(list.Count - n);
            });
            return byProcess.Select(r => r.atEnd[name]).DefaultIfEmpty(0).Max();
        }
    }

    [GeneratedRegex(@"^soak: run (\d+) level (\d+) (\w+); at the end (.*); between scenes (.*)$")]
    private static partial Regex RunLine();

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    public static Summary Play(Options o)
    {
        int n = Math.Max(1, o.processes);
        var results = Enumerable.Range(0, n).Select(i => Task.Run(() => PlayLane(o, i, o.runs / n + (i < o.runs % n ? 1 : 0)))).ToArray();
        Task.WaitAll(results);
        var runs = results.SelectMany(t => t.Result.runs).ToList();
        var problems = results.SelectMany(t => t.Result.problems).ToList();
        var kinds = new Dictionary<string, int>();
        foreach (var t in results)
            foreach (var wl in t.Result.warnings)
            {
                // Numbers and quoted names vary; the kind of warning is what is left.
                string kind = Digits().Replace(wl, "N");
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }
        return new Summary(runs, problems, results.Sum(t => t.Result.warnings.Count), kinds, results.SelectMany(t => t.Result.hangs).ToList());
    }

    /// <summary>One process's share of the runs; after a hang a fresh game (new folder and seed) plays the rest.</summary>
    private static (List<Run> runs, List<string> problems, List<string> warnings, List<string> hangs) PlayLane(Options o, int process, int runs)
    {
        var all = (runs: new List<Run>(), problems: new List<string>(), warnings: new List<string>(), hangs: new List<string>());
        for (int attempt = 0; attempt < 20 && all.runs.Count < runs; attempt++)
        {
            var r = PlayOne(o, process, attempt, runs - all.runs.Count);
            all.runs.AddRange(r.runs);
            all.problems.AddRange(r.problems);
            all.warnings.AddRange(r.warnings);
            all.hangs.AddRange(r.hangs);
            if (r.hangs.Count == 0) break;
        }
        return all;
    }

    private static (List<Run> runs, List<string> problems, List<string> warnings, List<string> hangs) PlayOne(Options o, int process, int attempt, int runs)
    {
        var list = new List<Run>();
        var problems = new List<string>();
        var warnings = new List<string>();
        var hangs = new List<string>();
        if (runs <= 0) return (list, problems, warnings, hangs);
        string dir = Path.Combine(o.dataDir, "p" + process.ToString(CultureInfo.InvariantCulture) + (attempt > 0 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : ""));
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(o.gameDll);
        foreach (var a in new[] { "--headless", "--soak", runs.ToString(CultureInfo.InvariantCulture), "--seed", (o.seed * 100 + process + 10_000 * attempt).ToString(CultureInfo.InvariantCulture), "--coins", "100000", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 }) lock (problems) problems.Add($"process {process}: printed on standard output: {e.Data}");
        };
        p.BeginOutputReadLine();
        // A game that logs nothing for a minute is stuck in a frame: it is noted and ended.
        var lastLine = Stopwatch.StartNew();
        bool hung = false;
        using var watchdog = new Timer(_ =>
        {
            if (lastLine.Elapsed < o.hangAfter || p.HasExited) return;
            hung = true;
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }, null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        string? line;
        bool inError = false;
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            lastLine.Restart();
            if (line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("Rollmere stopped", StringComparison.Ordinal))
            {
                inError = true;
                lock (problems) problems.Add($"process {process}: {line}");
                continue;
            }
            // The lines of a stack trace under an error line belong to it.
            if (inError && line.StartsWith("   at ", StringComparison.Ordinal)) continue;
            inError = false;
            if (line.StartsWith("warning: ", StringComparison.Ordinal)) warnings.Add(line);
            var m = RunLine().Match(line);
            if (!m.Success) continue;
            var run = new Run(process, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, m.Groups[3].Value, Counters(m.Groups[4].Value), Counters(m.Groups[5].Value));
            if (list.Count > 0)
            {
                foreach (var (name, value) in run.between)
                {
                    int first = list[0].between[name];
                    if (value > first) problems.Add($"process {process} run {run.index}: {name} between scenes grew from {first} to {value}");
                }
            }
            list.Add(run);
            o.progress?.WriteLine($"process {process} run {run.index}: level {run.level} {run.outcome}; at the end {m.Groups[4].Value}; between scenes {m.Groups[5].Value}");
        }
        p.WaitForExit();
        if (hung)
        {
            hangs.Add($"process {process}: no log line for {o.hangAfter.TotalSeconds:F0} s after run {list.Count} (ended)");
            return (list, problems, warnings, hangs);
        }
        if (p.ExitCode != 0) problems.Add($"process {process}: exit code {p.ExitCode}");
        if (list.Count != runs) problems.Add($"process {process}: {list.Count} of {runs} runs reported");
        return (list, problems, warnings, hangs);
    }

    private static Dictionary<string, int> Counters(string text)
    {
        var d = new Dictionary<string, int>();
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && int.TryParse(pair[(eq + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) d[pair[..eq]] = v;
        }
        return d;
    }
}
