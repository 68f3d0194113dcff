using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// What drawing between physics steps costs: a 144 Hz frame (mostly no step) and its draw list over
/// 300 six-part ragdolls (1,800 bodies, a sprite on each), awake and falling, interpolated or not.
/// </summary>
[MemoryDiagnoser]
public class InterpolationBenchmark
{
    private readonly DrawList _list = new();

    [Params(RigidbodyInterpolation2D.Interpolate, RigidbodyInterpolation2D.None)]
    public RigidbodyInterpolation2D Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        AppRuntime.Reset(seed: 1);
        new GameObject("cam").AddComponent<Camera>(c => c.orthographicSize = 30);
        var sprite = Sprite.Rect(new Vector2(0.3f, 0.3f), Color.white, 0.03f);
        for (int z = 0; z < 300; z++)
        {
            var root = new GameObject("zombie");
            root.transform.position = new Vector3(z % 30 * 2f - 30, z / 30 * 3f, 0);
            Rigidbody2D? torso = null;
            for (int part = 0; part < 6; part++)
            {
                var go = new GameObject("part", part == 0 ? root.transform : torso!.transform);
                go.transform.localPosition = part == 0 ? Vector3.Zero : new Vector3(part % 2 == 0 ? 0.3f : -0.3f, part < 3 ? 0.5f : -0.5f, 0);
                go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.3f, 0.3f));
                var rb = go.AddComponent<Rigidbody2D>(r =>
                {
                    r.interpolation = Mode;
                    r.gravityScale = 0.2f;
                    r.sleepMode = RigidbodySleepMode2D.NeverSleep;
                });
                rb.angularVelocity = 30f * part;
                torso ??= rb;
                var paint = new GameObject("paint", go.transform);
                paint.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
            }
        }
        GameLoop.drawHook = () => Camera.BuildDrawList(_list);
        GameLoop.Frames(30, 1f / 144f);
    }

    [Benchmark]
    public void FrameAt144Hz() => GameLoop.Frame(1f / 144f);

    /// <summary>The draw list alone, with the bodies between steps: the poses put in and taken back out.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        Camera.BuildDrawList(_list);
        return _list.items.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => AppRuntime.Reset();
}
