/*
 * Assembles the object tagged "Player" and the pictures of its weapons. Build makes the physics
 * body first, then its decoration, then the inactive particle children, and adds the behaviours
 * last because Boulder and Pusher are handed those children. Hexagon supplies one outline for both
 * the collider and the sprite. MountDisplay works later, in its Start, where it reads the weapon
 * slots from GameController and places one picture per filled slot at a distance based on Radius.
 */
namespace Pellmark;

/// <summary>The machine of the runs: a hexagon body tagged "Player" with its hub, drive, fuel trail and damage smoke.</summary>
internal static class MachineBuilder
{
    public const float Radius = 1.5f;

    /// <summary>
    /// Corners run counterclockwise from 30 degrees in steps of 60, so with radius 1.5 the first is
    /// about (1.30, 0.75) and the second is (0, 1.5). The middles of the edges therefore lie at 0,
    /// 60, 120 degrees and so on, about 0.87 of the radius from the centre.
    /// </summary>
    public static Vector2[] Hexagon(float radius)
    {
        var p = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (30f + 60f * i) * Mathf.Deg2Rad;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    public static GameObject Build(FloatVariable hpVariable)
    {
        var machine = new GameObject("Boulder") { tag = "Player" };
        int layer = LayerMask.NameToLayer("Player");
        // A negative number means no layer has that name; the object then keeps its default layer.
        if (layer >= 0) machine.layer = layer;
        var outline = Hexagon(Radius);
        machine.AddComponent<Rigidbody2D>(b =>
        {
            b.angularDrag = 0.4f;
            b.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        });
        machine.AddComponent<PolygonCollider2D>(p =>
        {
            p.points = outline;
            p.density = 3f;
            p.sharedMaterial = new PhysicsMaterial2D("Machine", friction: 0.9f);
        });
        machine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(outline, Palette.Machine, 0.14f, Palette.Ink);
            r.sortingOrder = 10;
        });
        Child(machine, "Plate", Vector2.Zero, Sprite.Polygon(Hexagon(Radius * 0.66f), Palette.MachineDark, 0f), 11);
        for (int i = 0; i < 6; i++)
        {
            // Bolts sit at the edge angles, 30 degrees off the corners, and 1.2 units out, which
            // is inside the edge middles at about 1.30.
            float a = (60f * i) * Mathf.Deg2Rad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius * 0.8f;
            Child(machine, "Bolt " + i, at, Sprite.Circle(0.18f, Palette.Steel, 0.05f, Palette.Ink), 12);
        }
        Child(machine, "Hub", Vector2.Zero, Sprite.Circle(0.8f, Palette.Hub, 0.1f, Palette.Ink), 12);
        Child(machine, "Hub Cap", Vector2.Zero, Sprite.Circle(0.3f, Palette.Paper, 0.06f, Palette.Ink), 13);

        var trail = new GameObject("Fuel Trail", machine.transform);
        trail.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.duration = 1f;
            p.rateOverTime = 40f;
            // At 40 a second and at most 0.6 seconds of life about 24 particles exist at once, so
            // this cap is not reached; raise it if rate or lifetime grow past it.
            p.maxParticles = 80;
            p.speedMin = 0.5f;
            p.speedMax = 1.5f;
            p.sizeMin = 0.2f;
            p.sizeMax = 0.4f;
            p.lifetimeMin = 0.3f;
            p.lifetimeMax = 0.6f;
            p.gravity = new Vector2(0, 1.5f);
            p.startColor = Palette.Fuel.WithAlpha(0.9f);
            p.endColor = Palette.Gold.WithAlpha(0f);
            p.sortingOrder = 9;
        });
        trail.SetActive(false);

        var smoke = Smoke(machine, "Smoke", Color.FromRgb(0x6B6F80).WithAlpha(0.7f), Color.FromRgb(0xB8BCC8).WithAlpha(0f));
        var fire = Smoke(machine, "Fire", Palette.Fuel, Palette.Red.WithAlpha(0f));

        machine.AddComponent<Boulder>(b =>
        {
            b.hp = new FloatReference(hpVariable);
            b.smokeFX = smoke;
            b.fireFX = fire;
        });
        machine.AddComponent<Pusher>(p => p.fuelTrace = trail);
        machine.AddComponent<MountDisplay>();
        return machine;
    }

    private static GameObject Smoke(GameObject machine, string name, Color from, Color to)
    {
        var go = new GameObject(name, machine.transform);
        go.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 18f;
            p.maxParticles = 60;
            p.speedMin = 0.5f;
            p.speedMax = 1.2f;
            p.spread = 40f;
            p.sizeMin = 0.3f;
            p.sizeMax = 0.6f;
            p.endSize = 1f;
            p.lifetimeMin = 0.6f;
            p.lifetimeMax = 1.1f;
            p.gravity = new Vector2(0, 2f);
            p.startColor = from;
            p.endColor = to;
            p.sortingOrder = 14;
        });
        go.SetActive(false);
        return go;
    }

    private static void Child(GameObject parent, string name, Vector2 at, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
    }
}

/// <summary>
/// Shows the fitted weapons on the machine's mounts as pictures (the working weapons replace it).
/// Mount i sits on the middle of hexagon edge i, counted like the garage's mounts.
/// </summary>
public sealed class MountDisplay : Behaviour
{
    /// <summary>
    /// Slots are read once when the component starts, so a slot changed afterwards doesn't alter
    /// these pictures. Without a GameController nothing is drawn, and a negative slot value counts
    /// as empty.
    /// </summary>
    protected override void Start()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        for (int i = 0; i < gc.weaponsItemsSlots.Count; i++)
        {
            int w = gc.weaponsItemsSlots[i];
            if (w < 0) continue;
            // The garage draws mount 0 at the top and goes clockwise; the world is y up.
            float a = (90f - 60f * i) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var go = new GameObject("Mount " + i, transform);
            // Slot 1 has the angle 30 degrees, which puts it at about (1.13, 0.65) in the
            // machine's own space. Being children, the pictures roll with the machine.
            go.transform.localPosition = new Vector3(dir * MachineBuilder.Radius * 0.87f, 0);
            // WeaponSprite's spike points along +y, so 90 is taken off to turn that axis outwards:
            // slot 1 gets -60 degrees.
            go.transform.localRotation = (90f - 60f * i) - 90f;
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = WeaponSprite(w);
                // One below the hull's 10, so the hull covers the inner end of each picture.
                r.sortingOrder = 9;
            });
        }
    }

    private static Sprite WeaponSprite(int w)
    {
        var c = Palette.Weapons[Math.Clamp(w, 0, 5)];
        return w == 0
            ? Sprite.Polygon(new Vector2[] { new(-0.45f, 0f), new(0f, 0.75f), new(0.45f, 0f) }, c, 0.08f, Palette.Ink)
            : Sprite.RoundedRect(new Vector2(0.7f, 0.5f), 0.12f, c, 0.08f, Palette.Ink);
    }
}
