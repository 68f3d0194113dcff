using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

/// <summary>Physics steps at 50 Hz under 60 and 144 Hz frames: what is drawn must still move evenly.</summary>
public class SmoothMotionTests
{
    private readonly DrawList _list = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SmoothMotionTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
        AppRuntime.Reset();
        GameLoop.drawHook = () => Camera.BuildDrawList(_list);
    }

    private static Camera MakeCamera()
    {
        var go = new GameObject("Cam");
        return go.AddComponent<Camera>(c => c.orthographicSize = 5);
    }

    /// <summary>A sprite of a colour nothing else uses, so its item can be found in the list.</summary>
    private static GameObject Marker(string name, Color color, Transform? parent = null, Vector2 at = default)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(new Vector2(0.5f, 0.5f), color));
        return go;
    }

    private static Rigidbody2D FreeBody(Vector2 at, Vector2 velocity)
    {
        var go = new GameObject("Body");
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = Vector2.One);
        var rb = go.AddComponent<Rigidbody2D>(r =>
        {
            r.gravityScale = 0;
            r.angularDrag = 0;
            r.sleepMode = RigidbodySleepMode2D.NeverSleep;
        });
        rb.velocity = velocity;
        return rb;
    }

    private static Rigidbody2D RollingBall(Vector2 at, float speed)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-100, 0), new Vector2(100, 0) });
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(at.X, 0.5f, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        var rb = go.AddComponent<Rigidbody2D>(r =>
        {
            r.angularDrag = 0;
            r.sleepMode = RigidbodySleepMode2D.NeverSleep;
        });
        rb.velocity = new Vector2(speed, 0);
        rb.angularVelocity = -speed / 0.5f * Mathf.Rad2Deg;
        return rb;
    }

    /// <summary>Centre of the item of <paramref name="color"/> in the first world pass, in window pixels (y down).</summary>
    private Vector2 OnScreen(Color color)
    {
        var pass = _list.passes[0];
        Assert.True(pass.world);
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = _list.items[i];
            if (it.kind != DrawKind.Triangles || it.vertexCount == 0 || _list.colors[it.vertexStart] != color) continue;
            var sum = Vector2.Zero;
            for (int v = 0; v < it.vertexCount; v++) sum += _list.points[it.vertexStart + v];
            return ToScreen(pass, sum / it.vertexCount);
        }
        throw new Xunit.Sdk.XunitException($"no item of colour {color} drawn");
    }

    private static Vector2 ToScreen(in DrawPass pass, Vector2 world)
    {
        float k = pass.vh / (2f * pass.halfHeight);
        var local = (world - pass.center).Rotate(-pass.rotation);
        return new Vector2(pass.vx + pass.vw / 2 + local.X * k, pass.vy + pass.vh / 2 - local.Y * k);
    }

    /// <summary>How far the marker moves on screen each frame, over <paramref name="frames"/> frames after a short settling.</summary>
    private List<float> Steps(Color color, float hz, int frames)
    {
        float dt = 1f / hz;
        GameLoop.Frames(5, dt);
        var last = OnScreen(color);
        var steps = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Frame(dt);
            var now = OnScreen(color);
            steps.Add(Vector2.Distance(now, last));
            last = now;
        }
        return steps;
    }

    /// <summary>(largest − smallest) per-frame move over the mean one.</summary>
    private static float Spread(List<float> steps)
    {
        float min = float.MaxValue, max = 0, sum = 0;
        foreach (var s in steps)
        {
            min = MathF.Min(min, s);
            max = MathF.Max(max, s);
            sum += s;
        }
        return (max - min) / (sum / steps.Count);
    }

    [Theory]
    [InlineData(60f, false)]
    [InlineData(144f, false)]
    [InlineData(60f, true)]
    [InlineData(144f, true)]
    public void A_body_at_constant_speed_moves_evenly_on_screen(float hz, bool rolling)
    {
        MakeCamera();
        var red = new Color(1f, 0.1f, 0.1f);
        var rb = rolling ? RollingBall(new Vector2(-4, 0), 3f) : FreeBody(new Vector2(-4, 0), new Vector2(3f, 1f));
        // Drawn by a child, as the machine's parts are (at the ball's centre, which moves in a straight line).
        Marker("Paint", red, rb.transform, rolling ? Vector2.Zero : new Vector2(0.2f, 0.1f));

        var steps = Steps(red, hz, frames: (int)hz);
        float spread = Spread(steps);
        _out.WriteLine($"{hz} Hz, {(rolling ? "rolling" : "free")}: spread {spread:P2}");
        Assert.True(spread < 0.1f, $"per-frame moves at {hz} Hz spread {spread:P1}: {string.Join(" ", steps.Select(s => s.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
    }
}
