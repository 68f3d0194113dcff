using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D.Dynamics;
using Rollmere.Engine;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Rollmere.Bench;

/// <summary>
/// A crowd in a fight, all awake: N zombies shoulder to shoulder ahead of the machine, which ploughs into them,
/// every part hearing its contacts through our layer; the same world built and stepped straight in Aether for
/// the ratio. With the memory diagnoser: what a step of the layer allocates beyond Aether's own.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CrowdConfig))]
public class CrowdStepBenchmark
{
    private sealed class CrowdConfig : ManualConfig
    {
        public CrowdConfig()
        {
            AddJob(Job.ShortRun.WithId("Replay").WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(5).WithWarmupCount(1));
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(BenchmarkDotNet.Columns.RatioStyle.Value);
        }
    }

    [Params(100, 400)]
    public int N;

    /// <summary>Steps per measured run (2 s of game time).</summary>
    public const int Steps = 100;

    private const int SettleSteps = 50;

    private Rigidbody2D _hex = null!;
    private AWorld _raw = null!;
    private Body _rawHex = null!;

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupLayer()
    {
        AppRuntime.Reset();
        _hex = PhysicsBenchScene.BuildWithLayer(N, machineContinuous: false, neverSleep: true, crowd: true);
        for (int i = 0; i < SettleSteps; i++) LayerStep();
        GC.Collect();
    }

    [IterationSetup(Target = nameof(RawAether))]
    public void SetupRaw()
    {
        AppRuntime.Reset();
        (_raw, _rawHex) = PhysicsBenchScene.BuildRaw(N, SweepSetting.None, neverSleep: true, crowd: true);
        for (int i = 0; i < SettleSteps; i++) RawStep();
        GC.Collect();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawAether()
    {
        for (int i = 0; i < Steps; i++) RawStep();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void OurLayer()
    {
        for (int i = 0; i < Steps; i++) LayerStep();
    }

    private void RawStep() => PhysicsBenchScene.DrivenRawStep(_raw, _rawHex);

    private void LayerStep() => PhysicsBenchScene.DrivenLayerStep(_hex);
}
