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
            Effects.Burst(gore, new BurstDefinition { count = 26, from = Color.green, to = Color.black, speedMin = 2.5f, speedMax = 7f, sizeMin = 0.14f, sizeMax = 0.34f, life = 0.9f });
            var sparks = new GameObject("Sparks", root.transform);
            Effects.Burst(sparks, new BurstDefinition { count = 13, from = Color.white, to = Color.red, speedMin = 4f, speedMax = 10f, sizeMin = 0.08f, sizeMax = 0.16f, life = 0.45f, gravity = -3f });
            var puff = new GameObject("Puff", root.transform);
            Effects.Burst(puff, new BurstDefinition { count = 10, from = Color.white, to = Color.white, speedMin = 1f, speedMax = 2f, sizeMin = 0.5f, sizeMax = 0.8f, life = 0.5f, gravity = 1f });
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
