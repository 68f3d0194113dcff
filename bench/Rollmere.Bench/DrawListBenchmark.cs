/*
 * Measures how long the camera takes to collect one unchanging scene into a draw list. Setup
 * populates the scene and advances it once. No frame runs between measurements, so each call sees
 * the state the warm-up left and refills the same list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// The engine's share of the heaviest gallery frame: building the sorted draw list of 2,000 outlined
/// sprites, about 200 particles and 60 texts. The raylib side is timed by the host (--timing).
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmark
{
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        // Comes before any object is created; the fixed seed repeats the random layout from run to
        // run.
        AppRuntime.Reset(seed: 1);
        new GameObject("cam").AddComponent<Camera>(c => c.orthographicSize = 8);
        var shapes = new[]
        {
            Sprite.Rect(new Vector2(0.5f, 0.32f), Color.white, 0.05f),
            Sprite.RoundedRect(new Vector2(0.45f, 0.45f), 0.1f, Color.white, 0.05f),
            Sprite.Circle(0.4f, Color.white, 0.05f),
        };
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s");
            go.transform.position = new Vector3(Rollmere.Engine.Random.Range(-5f, 5f), Rollmere.Engine.Random.Range(-8f, 8f), 0);
            go.transform.rotation = Rollmere.Engine.Random.Range(0f, 360f);
            go.AddComponent<SpriteRenderer>(r =>
            {
                // Of every ten sprites, seven are rectangles, two rounded and one a circle: i = 17
                // gives 7, so rounded.
                r.sprite = shapes[i % 10 < 7 ? 0 : i % 10 < 9 ? 1 : 2];
                r.sortingOrder = i % 5;
                r.color = new Color(0.9f, 0.4f, 0.3f);
            });
        }
        for (int i = 0; i < 4; i++)
            new GameObject("fx").AddComponent<ParticleEmitter>(p =>
            {
                p.loop = true;
                p.rateOverTime = 50;
                // Four emitters at 50 a second, each particle living 1 s, level off near 200
                // alive.
                p.lifetimeMin = p.lifetimeMax = 1f;
            });
        for (int i = 0; i < 30; i++)
            new GameObject("t").AddComponent<WorldText>(t =>
            {
                t.text = $"Zombie {i}: 100 HP";
                t.shadowColor = Color.black;
            });
        // Particles only appear as frames pass, so the scene must run before measuring.
        GameLoop.Frames(90);
    }

    [Benchmark]
    public int BuildDrawList()
    {
        Camera.BuildDrawList(_list);
        return _list.items.Count;
    }
}
