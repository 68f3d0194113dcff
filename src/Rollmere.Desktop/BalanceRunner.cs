using System.Diagnostics;
using System.Globalization;

namespace Rollmere.Desktop;

/// <summary>
/// The balance tool's runner: plays every level with three setups over several seeds, each run a
/// headless copy of this executable in a folder of its own, as many at once as there are cores.
/// Setups: "plausible" (what a player who won the earlier levels owns), "starter" (two spikes, no
/// upgrades, the first run's fitting) and "coast" (the plausible fitting, never touching the drive).
/// </summary>
internal static class BalanceRunner
{
    /// <summary>Wall-clock seconds a child may take: the longest run plays in well under a minute here, even with every core busy.</summary>
    private const int HangSeconds = 120;

    internal sealed record Job(int level, string setup, int seed, string fit, string steps, int machine, int coins, int frames);

    /// <summary>
    /// Every run to play, longest level first (so the long ones never run alone at the end), the
    /// one coast run of each level last: plausible on every seed, starter on every seed from
    /// level 2, coast on the first.
    /// </summary>
    internal static List<Job> Jobs(Pellmark.GameData data, int seeds)
    {
        var owned = Pellmark.Balance.Plausible(data);
        var jobs = new List<Job>();
        for (int l = 1; l <= data.Levels.Count; l++)
        {
            var own = owned[l - 1];
            // A bot gives up at three times the expected length; a few seconds more for the garage and the result.
            int frames = (int)((Pellmark.Autoplay.RunLimit(data.Levels[l - 1].expectedSeconds) + 20f) * 60f);
            for (int s = 1; s <= seeds; s++)
            {
                jobs.Add(new Job(l, "plausible", s, own.FitText, own.StepsText, own.machineStep, own.coins, frames));
                if (l > 1) jobs.Add(new Job(l, "starter", s, "spikes,spikes", "0", 0, 0, frames));
                // The machine left alone goes nowhere on every seed alike; one seed shows it.
                if (s == 1) jobs.Add(new Job(l, "coast", s, own.FitText, own.StepsText, own.machineStep, own.coins, frames));
            }
        }
        return jobs.OrderByDescending(j => j.setup == "coast" ? 0 : data.Levels[j.level - 1].expectedSeconds).ThenBy(j => j.level).ToList();
    }

    public static int Run(HostOptions options)
    {
        Pellmark.GameData data;
        try
        {
            data = Pellmark.GameData.Load(options.levelsDir);
        }
        catch (Exception e) when (e is Pellmark.GameDataException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        int seeds = options.seeds ?? 3;
        var jobs = Jobs(data, seeds);
        string work = Path.Combine(Path.GetTempPath(), "rollmere-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        string exe = Environment.ProcessPath ?? "Rollmere";
        var results = new List<(string setup, string steps, string line)>();
        var gate = new object();
        var clock = Stopwatch.StartNew();
        int next = -1;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next)) Play(jobs[i]);
        }
        void Play(Job job)
        {
            string dir = Path.Combine(work, $"{job.level}-{job.setup}-{job.seed}");
            string report = Path.Combine(dir, "run.jsonl");
            var args = new List<string>
            {
                "--headless", "--autoplay", "--level", job.level.ToString(CultureInfo.InvariantCulture), "--fit", job.fit,
                "--upgrades", job.steps, "--machine", job.machine.ToString(CultureInfo.InvariantCulture), "--coins", job.coins.ToString(CultureInfo.InvariantCulture),
                "--seed", job.seed.ToString(CultureInfo.InvariantCulture), "--report", report, "--data-dir", Path.Combine(dir, "data"),
                "--runs", "1", "--frames", job.frames.ToString(CultureInfo.InvariantCulture),
            };
            if (job.setup == "coast") args.Add("--coast");
            if (options.levelsDir is not null) args.AddRange(new[] { "--levels", options.levelsDir });
            bool hung = false;
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // A child plays one run and quits: compiling each method once, fully, costs less than the tiers' recompiles.
            if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") is null) psi.Environment["DOTNET_TieredCompilation"] = "0";
            foreach (var a in args) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi))
            {
                if (p is null) return;
                // Drained so a chatty child never blocks on a full pipe.
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                // A run frozen inside one frame never reaches its frame limit: end it, and say so.
                if (!p.WaitForExit(HangSeconds * 1000))
                {
                    hung = true;
                    try { p.Kill(true); }
                    catch (InvalidOperationException) { }
                    p.WaitForExit();
                }
            }
            string? line = !hung && File.Exists(report) ? File.ReadLines(report).FirstOrDefault() : null;
            lock (gate)
            {
                if (line is null)
                {
                    Console.Error.WriteLine(hung
                        ? $"balance: level {job.level} {job.setup} seed {job.seed} hung: no run after {HangSeconds} s, ended (log in {dir})"
                        : $"balance: level {job.level} {job.setup} seed {job.seed} ended without a run (log in {dir})");
                    return;
                }
                results.Add((job.setup, job.steps, line));
                if (options.report is not null) File.AppendAllText(options.report, line + "\n");
            }
        }
        // One thread per core, each taking the next job from the list as it frees up.
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(Environment.ProcessorCount, jobs.Count))).Select(_ => new Thread(Work) { IsBackground = true }).ToList();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        var rows = Pellmark.Balance.Summarise(results);
        Console.Write(Pellmark.Balance.ToText(rows));
        Console.WriteLine($"{results.Count} runs of {jobs.Count} in {clock.Elapsed.TotalSeconds:F0} s");
        if (options.balanceOut is not null)
        {
            try
            {
                string? d = Path.GetDirectoryName(options.balanceOut);
                if (!string.IsNullOrEmpty(d)) Directory.CreateDirectory(d);
                File.WriteAllText(options.balanceOut, Pellmark.Balance.ToJson(rows, seeds) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not write the balance table to {options.balanceOut}: {e.Message}");
                return 1;
            }
        }
        // The folders of runs that failed stay for their logs.
        if (results.Count < jobs.Count) return 1;
        try { Directory.Delete(work, true); }
        catch (IOException) { }
        return 0;
    }
}
