using System.Diagnostics;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// The crowd benchmark's scene headless, in this process (<see cref="CrowdBench"/>, the game's
/// <c>--bench-crowd</c>): the last level, six weapons at their top step firing, N zombies kept round the
/// machine, clinging and fighting, culling on. Whole game frames of 1/60 s from the moment the crowd is
/// first full; prints mean, p95, p99 and max per frame and the physics steps' share.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Rollmere.Bench -- fight [N ...]</c></remarks>
internal static class CrowdFightBench
{
    private const int Frames = 600;
    private const int MaxGather = 600;

    public static void Run(string[] args)
    {
        var counts = new List<int>();
        foreach (var a in args)
            if (int.TryParse(a, out int n)) counts.Add(n);
        if (counts.Count == 0) counts.AddRange(new[] { 20, 40, 80, 150, 300 });
        Console.WriteLine("| zombies | frame mean | p95 | p99 | max | physics mean | near the machine |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int n in counts) Console.WriteLine(Time(n));
    }

    private static string Time(int n)
    {
        string dir = Directory.CreateTempSubdirectory("rollmere-fight-").FullName;
        try
        {
            BenchApp.Open(7, dir);
            CrowdBench.Begin(n);
            RollmereScene.Register();
            SceneManager.LoadScene(RollmereScene.Name);
            long stepStart = 0, stepTicks = 0;
            GameLoop.physicsStepHook = begin =>
            {
                if (begin) stepStart = Stopwatch.GetTimestamp();
                else stepTicks += Stopwatch.GetTimestamp() - stepStart;
            };
            for (int i = 0; i < MaxGather && !CrowdBench.full; i++) GameLoop.Frame(1f / 60f);
            var times = new double[Frames];
            stepTicks = 0;
            for (int i = 0; i < Frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                GameLoop.Frame(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            double physics = stepTicks * 1000.0 / Stopwatch.Frequency / Frames;
            Array.Sort(times);
            double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * Frames) - 1, 0, Frames - 1)];
            return FormattableString.Invariant($"| {n} | {times.Average():F1} ms | {P(0.95):F1} | {P(0.99):F1} | {times[^1]:F1} | {physics:F1} ms | {CrowdBench.alive} |");
        }
        finally
        {
            Application.NotifyQuit();
            GameLoop.physicsStepHook = null;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A file still held: the temporary folder is left for the system to clear.
            }
        }
    }
}
