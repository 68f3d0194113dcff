using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// One kill burst's whole life: spawned, played for 1.7 s of 60 Hz frames, gone (its parts and timings as the
/// game's "FX/ParticlesKill"), built anew each time or taken from its template's pool.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EffectSpawnBenchmark
{
    [Params(false, true)]
    public bool Pooled { get; set; }

    private int _spawns;

    [GlobalSetup]
    public void Setup()
    {
        AppRuntime.Reset(seed: 1);
        Templates.Register("FX/Burst", root =>
        {
            var gore = new GameObject("Gore", root.transform);
            StandInTemplates.Burst(gore, 26, Color.green, Color.black, 2.5f, 7f, 0.14f, 0.34f, 0.9f);
            var sparks = new GameObject("Sparks", root.transform);
            StandInTemplates.Burst(sparks, 13, Color.white, Color.red, 4f, 10f, 0.08f, 0.16f, 0.45f, gravity: -3f);
            var puff = new GameObject("Puff", root.transform);
            StandInTemplates.Burst(puff, 10, Color.white, Color.white, 1f, 2f, 0.5f, 0.8f, 0.5f, gravity: 1f);
            root.AddComponent<DestroyAfter>(d => d.seconds = 1.6f);
        }, Pooled);
        Spawn();
    }

    [Benchmark]
    public void Spawn()
    {
        Templates.Instantiate("FX/Burst", new Vector3(_spawns++ % 50, 0, 0));
        GameLoop.Frames(102, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => AppRuntime.Reset();
}
