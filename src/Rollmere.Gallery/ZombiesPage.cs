using System.Numerics;
using Pellmark;

namespace Rollmere.Desktop;

/// <summary>
/// Every zombie kind standing at game zoom, a chain of zombies clinging to a slowly turning machine,
/// and a kill's burst every few seconds (a plain zombie and, in turn, the friend's blast).
/// </summary>
internal static class ZombiesPage
{
    public static void Build()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        ZombieBuilder.RegisterAll();
        Effects.RegisterAll();
        // Game zoom: the run's camera shows 22 units top to bottom.
        GalleryKit.MainCamera(11f, Palette.Sky);
        GalleryKit.Label("zombies", new Vector2(0, 10.2f), 0.7f);

        // Two shelves of ground; the kinds stand along them.
        Shelf(new Vector2(0, -2.2f), 15f);
        Shelf(new Vector2(0, -10f), 15f);
        (Zombie.ZombieType kind, float x)[] upper =
        {
            (Zombie.ZombieType.Simple, -5.8f), (Zombie.ZombieType.Soft, -3.7f), (Zombie.ZombieType.Strong, -1.4f),
            (Zombie.ZombieType.Friend, 0.9f), (Zombie.ZombieType.Circle, 3f), (Zombie.ZombieType.Crawling, 5.5f),
        };
        foreach (var (kind, x) in upper) Stand(kind, new Vector2(x, -1.7f));
        Stand(Zombie.ZombieType.Big, new Vector2(-3.8f, -9.5f));
        Stand(Zombie.ZombieType.Block, new Vector2(5.2f, -9.5f));

        // The machine up top, held in the air and turning, with a chain hanging from it.
        var machine = new GameObject("Machine") { tag = "Player" };
        machine.transform.position = new Vector3(-2.5f, 5.2f, 0);
        var hex = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float ang = 60f * i * Mathf.Deg2Rad;
            hex[i] = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        var body = machine.AddComponent<Rigidbody2D>(r => r.bodyType = RigidbodyType2D.Kinematic);
        machine.AddComponent<PolygonCollider2D>(p => p.points = hex);
        machine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(hex, Palette.Machine, 0.14f, Palette.Ink);
            r.sortingOrder = 10;
        });
        GalleryKit.Sprite("Hub", Sprite.Circle(0.8f, Palette.Hub, 0.1f, Palette.Ink), Vector2.Zero, 12, machine.transform);
        machine.AddComponent<GallerySwing>(s =>
        {
            s.amplitude = new Vector2(0.6f, 0.3f);
            s.period = 3f;
        });
        var a = Stand(Zombie.ZombieType.Simple, new Vector2(-0.8f, 3.9f));
        var b = Stand(Zombie.ZombieType.Soft, new Vector2(0.9f, 3.1f));
        var c = Stand(Zombie.ZombieType.Strong, new Vector2(2.8f, 2.2f));
        machine.AddComponent<GalleryChain>(g =>
        {
            g.machine = body;
            g.links = new[] { a, b, c };
        });
        GalleryKit.Label("a chain clinging to the machine", new Vector2(2.5f, 7.8f), 0.42f);

        // The kill corner: a zombie is killed every 3 seconds and a fresh one takes its place.
        new GameObject("Killer").AddComponent<GalleryKiller>(k => k.at = new Vector2(1.3f, -9.5f));
        GalleryKit.Label("a kill's burst", new Vector2(1.3f, -12.8f + 2f), 0.42f);
    }

    private static void Shelf(Vector2 at, float width)
    {
        var go = new GameObject("Ground") { tag = "Hill" };
        go.transform.position = new Vector3(at.X, at.Y, 0);
        go.AddComponent<BoxCollider2D>(b => b.size = new Vector2(width, 1f));
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(width, 1f), 0.2f, Palette.Grass, 0.08f, Palette.Ink);
            r.sortingOrder = 2;
        });
    }

    private static Zombie Stand(Zombie.ZombieType kind, Vector2 at)
    {
        var go = Templates.Instantiate("Zombies/" + kind, new Vector3(at, 0));
        if (kind is not (Zombie.ZombieType.Big or Zombie.ZombieType.Block))
            GalleryKit.Label(kind.ToString(), at + new Vector2(0, -0.25f), 0.34f, Color.white).shadowColor = Palette.Ink;
        else
            GalleryKit.Label(kind.ToString(), at + new Vector2(0, -0.25f), 0.4f, Color.white).shadowColor = Palette.Ink;
        return go.GetComponent<Zombie>()!;
    }
}

/// <summary>Pins the first link to the machine and each next link to the one before, once they have started.</summary>
internal sealed class GalleryChain : Behaviour
{
    public Rigidbody2D machine = null!;
    public Zombie[] links = Array.Empty<Zombie>();
    private bool _done;

    protected override void FixedUpdate()
    {
        if (_done) return;
        _done = true;
        Rigidbody2D holder = machine;
        foreach (var z in links)
        {
            var arm = z.transform.Find("z_arm_front")!.gameObject;
            z.SetConnected(true);
            var hand = arm.transform.TransformPoint(new Vector3(-0.3f, 0, 0));
            Zombie.Pin(arm, holder, new Vector2(hand.X, hand.Y));
            holder = z.GetComponent<Rigidbody2D>()!;
        }
    }
}

/// <summary>Kills a zombie in the kill corner every 3 seconds and puts a new one there; every other one is the friend.</summary>
internal sealed class GalleryKiller : Behaviour
{
    public Vector2 at;
    private Zombie? _current;
    private float _t = 1.5f;
    private int _n;

    protected override void Update()
    {
        _t -= Time.deltaTime;
        if (_t > 0) return;
        _t = 3f;
        if (_current is not null && Exists(_current) && !_current.isDead())
        {
            _current.GetDamage(1000f);
            // The page has no game controller, whose tuning gives the burst its push: push here the same way.
            foreach (var b in _current.GetComponentsInChildren<Rigidbody2D>())
            {
                var d = b.position - at - new Vector2(0, 0.3f);
                if (d.Length() > 0) b.AddForce(Vector2.Normalize(d) * 2.5f * b.mass, ForceMode2D.Impulse);
            }
            return;
        }
        var kind = _n++ % 2 == 0 ? Zombie.ZombieType.Simple : Zombie.ZombieType.Friend;
        _current = Templates.Instantiate("Zombies/" + kind, new Vector3(at, 0)).GetComponent<Zombie>();
        _t = 1.2f;
    }
}
