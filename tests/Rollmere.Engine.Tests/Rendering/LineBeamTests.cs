/*
 * Tests a beam that reports the body it strikes at a limited rate and draws itself as a line. The
 * constructor resets the engine before each test; Beam and Body then build the scene, and the
 * subscribed OnHit logs each collider with the game time. Tests switch the beam on, run frames and
 * read that log, so the number of frames run, set against the trigger interval, decides how many
 * hits to expect.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

public class LineBeamTests
{
    private readonly List<(Collider2D collider, float time)> _hits = new();

    public LineBeamTests() => AppRuntime.Reset();

    private void OnHit(RaycastHit2D hit) => _hits.Add((hit.collider!, Time.time));

    /// <summary>
    /// Gravity is off so that a dynamic body stays in the beam's path while frames run.
    /// </summary>
    private static Rigidbody2D Body(string name, Vector2 at, RigidbodyType2D type = RigidbodyType2D.Dynamic)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 1));
        return go.AddComponent<Rigidbody2D>(r =>
        {
            r.bodyType = type;
            r.gravityScale = 0;
        });
    }

    private LineBeam Beam(Transform? parent = null, float interval = 0.2f)
    {
        var go = new GameObject("Laser");
        if (parent is not null) go.transform.SetParent(parent, false);
        var beam = go.AddComponent<LineBeam>(b =>
        {
            b.length = 10;
            b.triggerInterval = interval;
        });
        beam.Subscribe(OnHit);
        return beam;
    }

    [Fact]
    public void Hits_a_real_body_at_most_once_per_interval_and_only_while_on()
    {
        var zombie = Body("Zombie", new Vector2(5, 0));
        var beam = Beam();
        GameLoop.Frames(30); // off: nothing
        Assert.Empty(_hits);

        beam.TurnOn();
        float on = Time.time;
        GameLoop.Frames(60); // one second at 60 frames a second
        Assert.All(_hits, h => Assert.Same(zombie.GetComponent<BoxCollider2D>(), h.collider));
        // A hit at once and one per 0.2 s give about six in a second; five is allowed because hits
        // can only fall on frames or steps, which stretches the gaps.
        Assert.InRange(_hits.Count, 5, 6);
        for (int i = 1; i < _hits.Count; i++) Assert.True(_hits[i].time - _hits[i - 1].time >= 0.2f - 1e-4f);
        Assert.True(_hits[0].time - on < 0.02f); // the first hit comes at once
        Assert.Equal(4.5f, beam.endPoint.X, 2); // drawn to the near face

        beam.TurnOff();
        int n = _hits.Count;
        GameLoop.Frames(30);
        Assert.Equal(n, _hits.Count);
    }

    /// <summary>
    /// Three frames last 0.05 s, less than the 0.2 s interval, so turning onto the body gives
    /// exactly one hit. Its near face is 4.5 away, so a length of 4 falls short and 30 more frames
    /// add nothing.
    /// </summary>
    [Fact]
    public void Beam_follows_its_object_and_stops_at_its_length()
    {
        Body("Zombie", new Vector2(0, 5), RigidbodyType2D.Static);
        var beam = Beam();
        beam.TurnOn();
        GameLoop.Frames(3);
        Assert.Empty(_hits);
        Assert.Equal(new Vector2(10, 0), beam.endPoint);
        beam.transform.rotation = 90; // now along +y
        GameLoop.Frames(3);
        Assert.Single(_hits);
        Assert.Equal(4.5f, beam.endPoint.Y, 2);
        beam.length = 4;
        GameLoop.Frames(30);
        Assert.Single(_hits);
    }

    /// <summary>
    /// The beam starts at x = -1.5, inside its own circle of radius 2, and crosses its own box
    /// before reaching the other body's face at 5.5.
    /// </summary>
    [Fact]
    public void Beam_passes_through_its_own_body_and_an_unsubscribed_handler_is_not_called()
    {
        var machine = Body("Machine", Vector2.Zero, RigidbodyType2D.Kinematic);
        machine.gameObject.AddComponent<CircleCollider2D>(c => c.radius = 2f);
        var other = Body("Zombie", new Vector2(6, 0));
        var beam = Beam(machine.transform);
        beam.transform.localPosition = new Vector3(-1.5f, 0, 0);
        beam.TurnOn();
        GameLoop.Frames(2);
        Assert.Same(other.GetComponent<BoxCollider2D>(), Assert.Single(_hits).collider);
        beam.Unsubscribe(OnHit);
        GameLoop.Frames(60);
        Assert.Single(_hits);
    }

    [Fact]
    public void Draws_only_while_on()
    {
        new GameObject("cam").AddComponent<Camera>();
        var beam = Beam();
        var list = new DrawList();
        GameLoop.Frame(1f / 60f);
        Camera.BuildDrawList(list);
        Assert.DoesNotContain(list.items, i => i.kind == DrawKind.Line);
        beam.TurnOn();
        GameLoop.Frame(1f / 60f);
        Camera.BuildDrawList(list);
        Assert.Contains(list.items, i => i.kind == DrawKind.Line && i.b == new Vector2(10, 0));
    }
}
