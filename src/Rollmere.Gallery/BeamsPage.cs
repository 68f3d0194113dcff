/*
 * Build sets up a walled pit, drops nine bodies into it and mounts two turrets whose beams report
 * to one shared BeamHitCounter. Each LineBeam calls OnHit, which raises the count, lights the
 * body's HitFlash and pushes the body upwards. BeamSweep turns each turret and switches its beam
 * on and off. The limit on how often hits arrive is set by triggerInterval on the beam, not by the
 * counter.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Laser beams sweeping over falling bodies: each hit flashes the body and counts, at most once per interval.</summary>
internal static class BeamsPage
{
    public static void Build()
    {
        GalleryKit.MainCamera(background: Color.FromRgb(0x1F2A44));
        GalleryKit.Label("Beams hitting bodies", new Vector2(0, 7.2f), 0.6f, Color.white);

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -6.5f, 0);
        ground.AddComponent<BoxCollider2D>(b => b.size = new Vector2(12, 1));
        ground.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(new Vector2(12, 1), GalleryKit.Grass, 0.1f));
        foreach (var x in new[] { -5.6f, 5.6f })
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(x * 0.93f, -1f, 0);
            wall.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.4f, 10));
            wall.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(new Vector2(0.4f, 10), GalleryKit.Ink, 0.08f, Color.FromRgb(0x4A5578)));
        }

        var counter = GalleryKit.Label("", new Vector2(0, 6.3f), 0.32f, Color.white);
        var hits = new BeamHitCounter { label = counter };

        // Two emitters on a turret: one sweeps, one holds still; each toggles on and off in bursts.
        for (int i = 0; i < 2; i++)
        {
            var turret = GalleryKit.Sprite("Turret", Sprite.Circle(0.8f, GalleryKit.Cream, 0.1f), new Vector2(i == 0 ? -4.8f : 4.8f, 4.5f), order: 5);
            var beam = turret.gameObject.AddComponent<LineBeam>(b =>
            {
                b.length = 14f;
                b.triggerInterval = 0.25f;
                b.startOn = true;
                b.sortingOrder = 4;
                b.glowColor = i == 0 ? new Color(1f, 0.2f, 0.35f, 0.55f) : new Color(0.2f, 0.9f, 1f, 0.55f);
            });
            beam.Subscribe(hits.OnHit);
            // A for loop has one variable that all its closures share, so side keeps this turn's
            // value for the callback. The LineBeam callback above reads i directly, which relies
            // on AddComponent running it before the loop moves on.
            int side = i;
            turret.gameObject.AddComponent<BeamSweep>(s =>
            {
                s.beam = beam;
                s.sweep = 22;
                // Both beams point down and inwards: the left one swings between -82 and -38
                // degrees, the right one between 218 and 262.
                s.baseAngle = side == 0 ? -60 : 240;
                s.phase = side * 1.7f;
            });
        }

        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject("Zombie " + i);
            // Bodies start one unit apart from x = -4 to 4, wider than their 0.8 or 0.9 size, with
            // heights cycling through -2, -0.4 and 1.2.
            go.transform.position = new Vector3(-4f + i, -2f + (i % 3) * 1.6f, 0);
            bool round = i % 2 == 0;
            if (round) go.AddComponent<CircleCollider2D>(c => c.radius = 0.45f);
            else go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(0.8f, 0.8f));
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<SpriteRenderer>(r => r.sprite = round ? Sprite.Circle(0.9f, Color.white, 0.08f) : Sprite.RoundedRect(new Vector2(0.8f, 0.8f), 0.12f, Color.white, 0.08f));
            // Added after the SpriteRenderer because HitFlash looks it up once, in Awake, and does
            // no tinting if it finds none.
            go.AddComponent<HitFlash>();
        }
    }
}

/// <summary>Counts beam hits and flashes the body hit.</summary>
internal sealed class BeamHitCounter
{
    public WorldText? label;
    private int _count;

    public void OnHit(RaycastHit2D hit)
    {
        _count++;
        if (label is not null) label.text = $"hits: {_count} (at most one per beam every 0.25 s)";
        // The ground and walls have neither a HitFlash nor a Rigidbody2D, so a beam striking them
        // still counts but flashes and pushes nothing.
        hit.collider?.GetComponent<HitFlash>()?.Flash();
        hit.rigidbody?.AddForce(new Vector2(0, 1.2f), ForceMode2D.Impulse);
    }
}

/// <summary>Colours its sprite hot for a moment after a hit.</summary>
internal sealed class HitFlash : Behaviour
{
    private float _heat;
    private SpriteRenderer? _sr;

    protected override void Awake() => _sr = GetComponent<SpriteRenderer>();

    public void Flash() => _heat = 1f;

    protected override void Update()
    {
        // Heat drains at 2 per second, so a flash lasts half a second. Under steady hits every
        // 0.25 s it drops to about 0.5 before Flash sets it back to 1.
        _heat = MathF.Max(0, _heat - Time.deltaTime * 2f);
        if (_sr is not null) _sr.color = Color.Lerp(GalleryKit.Grass, GalleryKit.Yellow, _heat);
    }
}

/// <summary>Turns a beam to and fro and switches it in bursts.</summary>
internal sealed class BeamSweep : Behaviour
{
    public LineBeam? beam;
    public float sweep;
    public float baseAngle;
    public float phase;
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        transform.rotation = baseAngle + sweep * MathF.Sin(_t * 1.3f + phase);
        // Each 2.5 s cycle is 1.8 s on and 0.7 s off. Phase shifts only the swing, so sweeps whose
        // clocks agree switch their beams together.
        beam?.SetOn(_t % 2.5f < 1.8f);
    }
}
