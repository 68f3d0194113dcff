/*
 * Gives the physics tests their common base: it resets the runtime for each test, gathers logged
 * warnings and errors, builds simple bodies and steps the game loop, and it has a behaviour that
 * records contact callbacks. A test class derives from PhysicsTest, builds a scene with the static
 * helpers, adds a ContactRecorder to a body it wants to listen to, calls Step, and then asserts on
 * positions, recorded events or the log lists. The log sink is added in the constructor and
 * removed in Dispose, so the two must stay paired.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

/// <summary>Records every contact and trigger message its object receives, in order.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// The enter lists grow together, one entry per OnCollisionEnter2D, so one index describes the
    /// same contact in each of them. They do not line up with events, which also holds stays, exits
    /// and triggers.
    /// </summary>
    public readonly List<Vector2> enterPoints = new();
    public readonly List<Vector2> enterNormals = new();
    public readonly List<Vector2> enterRelativeVelocities = new();
    public readonly List<Collider2D> enterOwn = new();
    public readonly List<Collider2D> enterOther = new();
    public readonly List<GameObject> enterOtherObjects = new();
    public Action<Collision2D>? onEnter;
    public Action<Collision2D>? onStay;
    public Action<Collider2D>? onTriggerEnter;

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        events.Add("Enter");
        // Only the first contact is kept. A collision without contacts would throw here, after
        // "Enter" has already been added.
        enterPoints.Add(c.contacts[0].point);
        enterNormals.Add(c.contacts[0].normal);
        enterRelativeVelocities.Add(c.relativeVelocity);
        // The collision's otherCollider is the one on this object and its collider is the one it
        // met, hence the crossed names.
        enterOwn.Add(c.otherCollider);
        enterOther.Add(c.collider);
        enterOtherObjects.Add(c.gameObject);
        // Runs after the lists are filled, so a handler can already read the entry for this
        // contact.
        onEnter?.Invoke(c);
    }

    protected internal override void OnCollisionStay2D(Collision2D c)
    {
        events.Add("Stay");
        onStay?.Invoke(c);
    }

    protected internal override void OnCollisionExit2D(Collision2D c) => events.Add("Exit");

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        events.Add("TriggerEnter");
        onTriggerEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay2D(Collider2D other) => events.Add("TriggerStay");

    protected internal override void OnTriggerExit2D(Collider2D other) => events.Add("TriggerExit");

    /// <summary>The events with repeated Stays collapsed, e.g. "Enter Stay Exit".</summary>
    public string Sequence()
    {
        var parts = new List<string>();
        // Only repeats of an event ending in "Stay" are dropped, which covers TriggerStay too.
        // Enter, Stay, Stay, Exit gives "Enter Stay Exit", while two Enters in a row both remain
        // visible.
        foreach (var e in events)
            if (parts.Count == 0 || parts[^1] != e || !e.EndsWith("Stay", StringComparison.Ordinal)) parts.Add(e);
        return string.Join(" ", parts);
    }
}

/// <summary>A fresh app with a flat ground and helpers to make bodies and step the real world.</summary>
public abstract class PhysicsTest : IDisposable
{
    protected readonly List<string> errors = new();
    protected readonly List<string> warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must hand back the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    protected PhysicsTest()
    {
        // Comes before the sink is added, so anything logged by the reset itself stays out of the
        // lists.
        AppRuntime.Reset();
        _sink = (level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
            if (level == LogLevel.Warning) warnings.Add(text);
        };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        GC.SuppressFinalize(this);
    }

    /// <summary>One frame of exactly one physics step.</summary>
    protected static void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) GameLoop.Frame(Time.FixedStep);
    }

    /// <summary>A static edge from x = -50 to 50 at height <paramref name="y"/>.</summary>
    protected static EdgeCollider2D Ground(float y = 0f, string name = "Ground")
    {
        var go = new GameObject(name) { tag = "Hill" };
        go.transform.position = new Vector3(0, y, 0);
        // The points are local to the object; the height comes from its transform alone.
        return go.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-50, 0), new Vector2(50, 0) });
    }

    /// <summary>
    /// The size is the full width and height: a box of size 2 by 2 at x = 5 has its faces at x = 4
    /// and x = 6.
    /// </summary>
    protected static Rigidbody2D Box(Vector2 at, Vector2 size, RigidbodyType2D type = RigidbodyType2D.Dynamic, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = size);
        return go.AddComponent<Rigidbody2D>(r => r.bodyType = type);
    }

    protected static Rigidbody2D Ball(Vector2 at, float radius, string name = "Ball")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>(c => c.radius = radius);
        return go.AddComponent<Rigidbody2D>();
    }

    /// <summary>
    /// Corners run counter-clockwise in steps of 60 degrees from (radius, 0); with radius 1 the
    /// second is about (0.5, 0.866).
    /// </summary>
    protected static Vector2[] Hexagon(float radius)
    {
        var pts = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    protected static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
