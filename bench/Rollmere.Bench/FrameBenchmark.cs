using BenchmarkDotNet.Attributes;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>One engine frame (a physics step included) with 1,000 behaviours that update every frame and step.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private sealed class Worker : Behaviour
    {
        public float acc;

        protected override void Update() => acc += Time.deltaTime;

        protected override void FixedUpdate() => acc -= Time.fixedDeltaTime * 0.5f;
    }

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        AppRuntime.Reset(seed: 1);
        var parent = new GameObject("root");
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("w" + i, i % 10 == 0 ? null : parent.transform);
            go.AddComponent<Worker>();
        }
        // Warm up: Start has run and every list has reached its size.
        GameLoop.Frames(10, Time.FixedStep);
    }

    /// <summary>Frames of exactly one fixed step each, as at 50 frames per second.</summary>
    [Benchmark]
    public void Frame() => GameLoop.Frame(Time.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => AppRuntime.Reset();
}
