using System.Diagnostics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;
using Rollmere.Engine;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Rollmere.Bench;

/// <summary>
/// A quick run of the step benchmark's scene (nothing swept, as the game has it) at given solver settings:
/// our layer against raw Aether on the same world, both built fresh and settled, then stepped in turn, one
/// step of each at a time, so a busy shared machine disturbs both alike. Times are the stepping thread's own
/// CPU time where the system gives it (Linux): time spent waiting for a core does not count. Each round
/// replays the same 5 s; it prints the median round and the ratio of the sums.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Rollmere.Bench -- cost [VEL/POS[xSUB] ...] [N|Nawake|Ncrowd ...]</c>, e.g.
/// <c>cost 8/3 20/10x2 50 200 800 300awake 400crowd</c> (N zombies of six bodies each; "awake" ones never sleep; a
/// "crowd" stands shoulder to shoulder ahead of the machine, never sleeps, and every part hears its contacts).
/// </remarks>
internal static class StepCostBench
{
    private const int Rounds = 3;
    private const int SettleSteps = 50;
    private const int Steps = PhysicsStepBenchmark.Steps;

    public static void Run(string[] args)
    {
        var settings = new List<RagdollGapBench.Settings>();
        var cases = new List<(int n, Kind kind)>();
        foreach (var a in args)
        {
            if (RagdollGapBench.Settings.TryParse(a, out var s)) settings.Add(s);
            else if (a.EndsWith("awake", StringComparison.Ordinal) && int.TryParse(a[..^5], out int na)) cases.Add((na, Kind.Awake));
            else if (a.EndsWith("crowd", StringComparison.Ordinal) && int.TryParse(a[..^5], out int nc)) cases.Add((nc, Kind.Crowd));
            else if (int.TryParse(a, out int n)) cases.Add((n, Kind.Spread));
        }
        if (cases.Count == 0) cases.AddRange(new[] { (50, Kind.Spread), (200, Kind.Spread), (800, Kind.Spread), (300, Kind.Awake), (100, Kind.Crowd), (400, Kind.Crowd), (800, Kind.Crowd) });
        if (settings.Count == 0) settings.Add(new(Physics2D.velocityIterations, Physics2D.positionIterations, Physics2D.subSteps));
        Console.WriteLine($"// times: {ThreadTime.Kind}, median of {Rounds} rounds after one to warm up");
        Console.WriteLine("| settings | zombies | bodies | raw Aether per step | our layer per step | ratio | layer allocated per step |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (n, kind) in cases)
        {
            foreach (var set in settings)
            {
                var raw = new List<double>();
                var layer = new List<double>();
                long allocated = 0;
                // The first round warms the code up (tiered compilation) and is not counted.
                for (int r = -1; r < Rounds; r++)
                {
                    Paired(n, kind, set, out double rawUs, out double layerUs, out allocated);
                    if (r < 0) continue;
                    raw.Add(rawUs);
                    layer.Add(layerUs);
                }
                double rm = Median(raw), lm = Median(layer);
                Console.WriteLine($"| {set} | {n}{(kind == Kind.Awake ? " awake" : kind == Kind.Crowd ? " crowd" : "")} | {6 * n + 1} | {rm:0} µs | {lm:0} µs | {lm / rm:0.00} | {allocated} B |");
            }
        }
    }

    /// <summary>One round: both worlds built and settled, then stepped alternately; per-step means.</summary>
    /// <summary>Zombies spread along the hill (mostly asleep), spread and never sleeping, or a crowd in touch, awake and heard.</summary>
    internal enum Kind
    {
        Spread,
        Awake,
        Crowd,
    }

    private static void Paired(int n, Kind kind, RagdollGapBench.Settings settings, out double rawUs, out double layerUs, out long allocatedPerStep)
    {
        AppRuntime.Reset();
        settings.Apply();
        bool awake = kind != Kind.Spread, crowd = kind == Kind.Crowd;
        var hex = PhysicsBenchScene.BuildWithLayer(n, machineContinuous: false, neverSleep: awake, crowd: crowd);
        var (world, rawHex) = PhysicsBenchScene.BuildRaw(n, SweepSetting.None, neverSleep: awake, crowd: crowd);
        for (int i = 0; i < SettleSteps; i++)
        {
            PhysicsBenchScene.DrivenLayerStep(hex);
            PhysicsBenchScene.DrivenRawStep(world, rawHex);
        }
        GC.Collect();
        double tRaw = 0, tLayer = 0;
        long allocated = 0;
        for (int i = 0; i < Steps; i++)
        {
            double t0 = ThreadTime.Microseconds();
            PhysicsBenchScene.DrivenRawStep(world, rawHex);
            double t1 = ThreadTime.Microseconds();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            PhysicsBenchScene.DrivenLayerStep(hex);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            tLayer += ThreadTime.Microseconds() - t1;
            tRaw += t1 - t0;
        }
        rawUs = tRaw / Steps;
        layerUs = tLayer / Steps;
        allocatedPerStep = allocated / Steps;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}

/// <summary>CPU time of the calling thread (CLOCK_THREAD_CPUTIME_ID on Linux), else wall time.</summary>
internal static class ThreadTime
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public static string Kind => Available ? "thread CPU time" : "wall time";

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ClockThreadCpuTime, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double Microseconds()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.seconds * 1e6 + t.nanoseconds / 1e3;
        return Stopwatch.GetTimestamp() * 1e6 / Stopwatch.Frequency;
    }
}
