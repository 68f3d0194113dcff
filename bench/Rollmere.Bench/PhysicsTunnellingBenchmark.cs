using BenchmarkDotNet.Attributes;
using Rollmere.Engine;
using NVec2 = System.Numerics.Vector2;
using NVec3 = System.Numerics.Vector3;

namespace Rollmere.Bench;

public enum VolleyShape
{
    /// <summary>A grenade shell: circle of radius 0.08.</summary>
    Shell,

    /// <summary>A zombie arm: box 0.15 by 0.5.</summary>
    Arm,

    /// <summary>A zombie torso: box 0.5 by 0.8.</summary>
    Torso,
}

public enum VolleyMode
{
    Discrete,
    DiscreteSweptAgainstStatic,
    Continuous,
}

/// <summary>
/// Not a timing: fires volleys of 200 loose bodies into the benchmark hill at 10 to 100 units per second
/// and prints how many end up under it, for each continuous-collision setting. Run with
/// <c>--filter '*Tunnelling*'</c>; the counts are in the log lines starting with "// tunnelling".
/// </summary>
[DryJob]
public class PhysicsTunnellingBenchmark
{
    [Params(VolleyShape.Shell, VolleyShape.Arm, VolleyShape.Torso)]
    public VolleyShape Shape;

    [Params(VolleyMode.Discrete, VolleyMode.DiscreteSweptAgainstStatic, VolleyMode.Continuous)]
    public VolleyMode Mode;

    private static readonly float[] Speeds = { 10f, 20f, 40f, 60f, 100f };
    private readonly List<string> _lines = new();

    [Benchmark]
    public void Volleys()
    {
        _lines.Clear();
        foreach (var speed in Speeds) _lines.Add($"{speed,5} u/s: {Fire(speed),3} of 200 under the hill");
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (var line in _lines) Console.WriteLine($"// tunnelling {Shape} {Mode} {line}");
    }

    private int Fire(float speed)
    {
        AppRuntime.Reset();
        Physics2D.sweepAllAgainstStatic = Mode == VolleyMode.DiscreteSweptAgainstStatic;
        var hill = new GameObject("Hill");
        hill.AddComponent<EdgeCollider2D>(e => e.points = PhysicsBenchScene.HillPoints());
        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 200; i++)
        {
            float x = 50 + i * 7;
            var go = new GameObject(Shape.ToString());
            go.transform.position = new NVec3(x, PhysicsBenchScene.HillY(x) + 2f, 0);
            go.transform.rotation = i * 37f;
            if (Shape == VolleyShape.Shell) go.AddComponent<CircleCollider2D>(c => c.radius = 0.08f);
            else go.AddComponent<BoxCollider2D>(c => c.size = Shape == VolleyShape.Arm ? new NVec2(0.15f, 0.5f) : new NVec2(0.5f, 0.8f));
            var rb = go.AddComponent<Rigidbody2D>(r =>
            {
                if (Mode == VolleyMode.Continuous) r.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
            });
            float a = (-30f - (i % 7) * 20f) * Mathf.Deg2Rad;
            rb.velocity = new NVec2(MathF.Cos(a), MathF.Sin(a)) * speed;
            bodies.Add(rb);
        }
        for (int s = 0; s < 100; s++) PhysicsWorld.Step(Time.FixedStep);
        int under = 0;
        foreach (var rb in bodies)
            if (rb.position.Y < Chord(rb.position.X) - 0.02f) under++;
        return under;
    }

    /// <summary>The hill as built: straight segments between its points.</summary>
    private static float Chord(float x)
    {
        float x0 = MathF.Floor(x);
        float t = x - x0;
        return PhysicsBenchScene.HillY(x0) * (1 - t) + PhysicsBenchScene.HillY(x0 + 1) * t;
    }
}
