/*
 * Build sets up the whole scene in one call: the camera, then the hill, whose start point places
 * the machine, then the crates and the texts hung on the camera. HillHeight is the shared source
 * of ground height for collider, mesh, machine and crates, so a change to it moves them together.
 * From then on two behaviours run the scene: RollWhileHeld turns the machine's body in
 * FixedUpdate, and FollowMachine moves the camera after it in LateUpdate.
 */
namespace Pellmark;

/// <summary>
/// A stand-in scene until the game's own is built: the machine on a bumpy hill with a few crates,
/// driven by the pointer (or Space) and followed by the camera. It runs on the real engine:
/// physics bodies, sprites, a ground mesh, world texts.
/// </summary>
public static class PlaceholderScene
{
    private static readonly Color Sky = Palette.PlainSky;
    private static readonly Color Grass = Palette.PlainGrass;
    private static readonly Color Soil = Palette.PlainSoil;
    private static readonly Color Ink = Palette.BadgeInk;

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 9f;
            c.backgroundColor = Sky;
        });

        var hill = BuildHill(out var start);

        var machine = new GameObject("Machine") { tag = "Player" };
        // The outline reaches 1.6 below its centre, so at 2.5 up the lowest corner starts 0.9
        // above the surface and the machine drops onto the hill.
        machine.transform.position = new Vector3(start.X, start.Y + 2.5f, 0);
        // Collider and sprite share this outline, so what is drawn matches what collides.
        var outline = Hexagon(1.6f);
        machine.AddComponent<Rigidbody2D>(b => b.angularDrag = 0.3f);
        machine.AddComponent<PolygonCollider2D>(p => p.points = outline);
        machine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(outline, Palette.PlainMachine, 0.14f, Ink);
            r.sortingOrder = 10;
        });
        var hub = new GameObject("Hub", machine.transform);
        hub.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(0.9f, Palette.Hub, 0.12f, Ink);
            r.sortingOrder = 11;
        });
        // Added after the Rigidbody2D, which its Awake looks up.
        machine.AddComponent<RollWhileHeld>();

        for (int i = 0; i < 14; i++)
        {
            // Crates stand at x = 14, 23 and so on to 131, well inside the hill's end at 400.
            float x = start.X + 14f + i * 9f;
            float y = HillHeight(x) + 1.2f;
            var crate = new GameObject("Crate " + (i + 1));
            crate.transform.position = new Vector3(x, y, 0);
            crate.AddComponent<Rigidbody2D>();
            crate.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1.1f, 1.1f));
            crate.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.RoundedRect(new Vector2(1.1f, 1.1f), 0.15f, Color.FromRgb(i % 2 == 0 ? 0x06D6A0u : 0x118AB2u), 0.1f, Ink);
                r.sortingOrder = 5;
            });
        }

        cam.AddComponent<FollowMachine>(f => f.target = machine.transform);
        var hint = new GameObject("Hint", cam.transform);
        // Local z 10 cancels the camera's z of -10, putting the text on the plane z = 0 with the
        // rest of the scene.
        hint.transform.localPosition = new Vector3(0, 7.4f, 10);
        hint.AddComponent<WorldText>(t =>
        {
            t.text = "Hold the mouse button or Space to roll";
            t.fontSize = 0.55f;
            t.color = Ink;
            t.sortingOrder = 50;
        });
        var title = new GameObject("Title", cam.transform);
        title.transform.localPosition = new Vector3(0, 8.3f, 10);
        title.AddComponent<WorldText>(t =>
        {
            t.text = "ROLLMERE";
            t.fontSize = 0.9f;
            t.color = Color.white;
            t.shadowColor = Ink;
            t.sortingOrder = 50;
        });
        _ = hill;
    }

    private static Vector2[] Hexagon(float radius)
    {
        var p = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            // Corners fall at 30, 90, 150 degrees and so on, so one points straight up and one
            // straight down.
            float a = (30f + 60f * i) * Mathf.Deg2Rad;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>Down the hill, with two sizes of bumps.</summary>
    private static float HillHeight(float x) => -0.22f * x + 1.2f * MathF.Sin(x * 0.21f) + 0.5f * MathF.Sin(x * 0.63f + 1f);

    private static GameObject BuildHill(out Vector2 start)
    {
        const float from = -20f, to = 400f, step = 1f;
        // The extra one counts both ends: 420 steps give 421 columns.
        int n = (int)((to - from) / step) + 1;
        var top = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float x = from + i * step;
            top[i] = new Vector2(x, HillHeight(x));
        }
        start = new Vector2(0, HillHeight(0));

        var hill = new GameObject("Hill") { tag = "Hill" };
        hill.AddComponent<EdgeCollider2D>(e => e.points = top);

        // The ground is a strip of quads from the surface down: a grass band over the soil.
        const int perColumn = 4;
        // The depth -0.7 appears twice so that grass and soil each own their vertices there; a
        // shared row would blend the two colours.
        var depths = new[] { 0f, -0.7f, -0.7f, -40f };
        var shades = new[] { Grass, Grass, Soil, (Soil * 0.7f) with { a = 1f } };
        var vertices = new Vector3[n * perColumn];
        var colors = new Color[n * perColumn];
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < perColumn; k++)
            {
                vertices[i * perColumn + k] = new Vector3(top[i].X, top[i].Y + depths[k], 0);
                colors[i * perColumn + k] = shades[k];
            }
            // The first column has no left neighbour to join, but its vertices are already stored.
            if (i == 0) continue;
            // First vertex of the left and right columns. For i = 1 they are 0 and 4, giving grass
            // triangles (0,4,1) and (1,4,5) and soil triangles (2,6,3) and (3,6,7).
            int a = (i - 1) * perColumn, b = i * perColumn;
            // Two bands: grass (rows 0-1) and soil (rows 2-3).
            tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1, a + 2, b + 2, a + 3, a + 3, b + 2, b + 3 });
        }
        var mesh = new Mesh { vertices = vertices, colors = colors, triangles = tris.ToArray() };
        hill.AddComponent<MeshFilter>(f => f.mesh = mesh);
        hill.AddComponent<MeshRenderer>(r => r.sortingOrder = 0);
        return hill;
    }
}

/// <summary>Spins the machine forward while the pointer (or Space) is held.</summary>
public sealed class RollWhileHeld : Behaviour
{
    public float torque = 600f;
    /// <summary>
    /// A limit on pushing, not on speed: the slope can still spin the machine faster.
    /// </summary>
    public float maxSpin = 540f;

    private Rigidbody2D? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        if (_body is null || !Input.GetMouseButton(0)) return;
        // Clockwise is forward, down the hill to the right.
        if (_body.angularVelocity > -maxSpin) _body.AddTorque(-torque * _body.mass);
    }
}

/// <summary>Keeps the machine a little left of centre so the hill ahead is in view.</summary>
public sealed class FollowMachine : Behaviour
{
    public Transform? target;
    /// <summary>
    /// The camera aims 5 right of and 2 below the machine.
    /// </summary>
    public Vector2 lead = new(5f, -2f);

    protected override void LateUpdate()
    {
        if (!EngineObject.Exists(target)) return;
        var want = target!.position.ToVector2() + lead;
        var now = transform.position.ToVector2();
        // Exponential easing closes the same share of the gap per second at any frame rate: about
        // 10% in a frame of 1/60 s, about 63% after 1/6 s.
        var p = Vector2.Lerp(now, want, 1f - MathF.Exp(-6f * Time.deltaTime));
        // Keeping Z holds the camera at its distance, which the texts' local z relies on.
        transform.position = new Vector3(p, transform.position.Z);
    }
}
