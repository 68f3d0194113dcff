using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using Rollmere.Engine;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Rollmere.Bench;

/// <summary>
/// A quick Stopwatch run of the step benchmark's scene (nothing swept, as the game has it) at given solver
/// settings: our layer against raw Aether, each replaying the same 5 s from a fresh, settled build, in
/// alternating rounds so that a busy machine slows both alike. Prints the median cost per step of each.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Rollmere.Bench -- cost VEL/POS [N|Nawake ...]</c>, e.g.
/// <c>cost 20/10 50 200 800 300awake</c> (N zombies of six bodies each; "awake" ones never sleep).
/// </remarks>
internal static class StepCostBench
{
    private const int Rounds = 3;
    private const int SettleSteps = 50;
    private const int Steps = PhysicsStepBenchmark.Steps;
    private const float Torque = -1500f;

    public static void Run(string[] args)
    {
        var settings = new List<RagdollGapBench.Settings>();
        var cases = new List<(int n, bool awake)>();
        foreach (var a in args)
        {
            if (RagdollGapBench.Settings.TryParse(a, out var s)) settings.Add(s);
            else if (a.EndsWith("awake", StringComparison.Ordinal) && int.TryParse(a[..^5], out int na)) cases.Add((na, true));
            else if (int.TryParse(a, out int n)) cases.Add((n, false));
        }
        if (cases.Count == 0) cases.AddRange(new[] { (50, false), (200, false), (800, false), (300, true) });
        if (settings.Count == 0) settings.Add(new(Physics2D.velocityIterations, Physics2D.positionIterations, Physics2D.subSteps));
        Console.WriteLine($"| settings | zombies | bodies | raw Aether per step | our layer per step | ratio | layer allocated per step |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (n, awake) in cases)
            foreach (var set in settings)
            {
                var raw = new List<double>();
                var layer = new List<double>();
                long allocated = 0;
                for (int r = 0; r < Rounds; r++)
                {
                    raw.Add(TimeRaw(n, awake, set));
                    layer.Add(TimeLayer(n, awake, set, out allocated));
                }
                double rm = Median(raw), lm = Median(layer);
                Console.WriteLine($"| {set} | {n}{(awake ? " awake" : "")} | {6 * n + 1} | {rm:0.0} µs | {lm:0.0} µs | {lm / rm:0.00} | {allocated} B |");
            }
    }

    private static double TimeLayer(int n, bool awake, RagdollGapBench.Settings settings, out long allocatedPerStep)
    {
        AppRuntime.Reset();
        settings.Apply();
        var hex = PhysicsBenchScene.BuildWithLayer(n, machineContinuous: false, neverSleep: awake);
        for (int i = 0; i < SettleSteps; i++) LayerStep(hex);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) LayerStep(hex);
        sw.Stop();
        allocatedPerStep = (GC.GetAllocatedBytesForCurrentThread() - before) / Steps;
        return sw.Elapsed.TotalMicroseconds / Steps;
    }

    private static double TimeRaw(int n, bool awake, RagdollGapBench.Settings settings)
    {
        AppRuntime.Reset();
        settings.Apply();
        var (world, hex) = PhysicsBenchScene.BuildRaw(n, SweepSetting.None, neverSleep: awake);
        for (int i = 0; i < SettleSteps; i++) RawStep(world, hex);
        GC.Collect();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) RawStep(world, hex);
        sw.Stop();
        return sw.Elapsed.TotalMicroseconds / Steps;
    }

    private static void LayerStep(Rigidbody2D hex)
    {
        if (hex.angularVelocity > -1000f) hex.AddTorque(Torque);
        PhysicsWorld.Step(Time.FixedStep);
    }

    private static void RawStep(AWorld world, Body hex)
    {
        if (hex.AngularVelocity * Mathf.Rad2Deg > -1000f) hex.ApplyTorque(Torque);
        PhysicsBenchScene.RawStep(world);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
