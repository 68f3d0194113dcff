/*
 * Turns a root object into a zombie of the given kind. LookOf picks size, colours and fallback hit
 * points; a Block then becomes a single crate and is finished early, while the other kinds get a
 * torso on the root and child parts made by Part and tied to it by Hinge. The Zombie component
 * follows, with hit points that Hp takes from the tuning data or from the look. Ragdoll positions,
 * colliders and hinge anchors are multiplied by the same scale and must be changed together.
 */
namespace Pellmark;

/// <summary>
/// One ragdoll builder for every zombie kind: a torso that stays upright while alive, a head
/// named "z_head", two arms and two legs on sprung hinges. Each kind changes size and colours.
/// </summary>
public static class ZombieBuilder
{
    private readonly record struct Look(float scale, Color skin, Color shirt, Color pants, float hp);

    private static Look LookOf(Zombie.ZombieType kind) => kind switch
    {
        Zombie.ZombieType.Big => new Look(1.6f, Color.FromRgb(0x8CC063), Color.FromRgb(0xD1495B), Color.FromRgb(0x3D405B), 60f),
        Zombie.ZombieType.Strong => new Look(1.15f, Color.FromRgb(0x7FB069), Color.FromRgb(0x33415C), Color.FromRgb(0x22223B), 30f),
        Zombie.ZombieType.Soft => new Look(0.95f, Color.FromRgb(0xF4A6B8), Color.FromRgb(0xFFD166), Color.FromRgb(0x6D597A), 10f),
        Zombie.ZombieType.Friend => new Look(1f, Color.FromRgb(0x9BD56B), Color.FromRgb(0x3FA9F5), Color.FromRgb(0x2A3D66), 10f),
        Zombie.ZombieType.Crawling => new Look(0.9f, Color.FromRgb(0xA7C957), Color.FromRgb(0x8D6A9F), Color.FromRgb(0x4B4F73), 10f),
        Zombie.ZombieType.Circle => new Look(1f, Color.FromRgb(0xB5E48C), Color.FromRgb(0xFF8C42), Color.FromRgb(0x4B4F73), 10f),
        _ => new Look(1f, Palette.ZombieSkin, Palette.ZombieShirt, Palette.ZombiePants, 10f),
    };

    public static void Build(GameObject root, Zombie.ZombieType kind)
    {
        // Block has no entry of its own, so it gets the default look, of which it uses only the 10
        // hit points.
        var look = LookOf(kind);
        float s = look.scale;
        int layer = LayerMask.NameToLayer("Zombies");
        root.name = "Zombie " + kind;
        root.tag = "Zombie";
        if (layer >= 0) root.layer = layer;

        if (kind == Zombie.ZombieType.Block)
        {
            var size = new Vector2(1.4f, 1.4f);
            root.AddComponent<Rigidbody2D>(b => b.mass = 3f);
            // The corners are half of the 1.4 size given to the sprite; change both together.
            root.AddComponent<PolygonCollider2D>(p => p.points = new Vector2[] { new(-0.7f, -0.7f), new(0.7f, -0.7f), new(0.7f, 0.7f), new(-0.7f, 0.7f) });
            root.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.RoundedRect(size, 0.12f, Color.FromRgb(0xB07D48), 0.1f, Palette.Ink);
                r.sortingOrder = 6;
            });
            root.AddComponent<Zombie>(z =>
            {
                z.zombieType = kind;
                // A crate's hit points are fixed here and don't come from the tuning data.
                z.simpleZombieHP = FloatReference.Constant(look.hp);
            });
            return;
        }

        bool crawler = kind == Zombie.ZombieType.Crawling;
        var torsoSize = crawler ? new Vector2(1.1f, 0.5f) * s : new Vector2(0.62f, 0.9f) * s;
        var torso = root.AddComponent<Rigidbody2D>(b =>
        {
            // The torso's mass grows with the square of the scale, as its area does: Big, at 1.6,
            // weighs about 3.07, against 1.2 at scale 1. Head and limbs grow only linearly.
            b.mass = 1.2f * s * s;
            b.freezeRotation = true;
        });
        if (kind == Zombie.ZombieType.Circle)
            root.AddComponent<CircleCollider2D>(c => c.radius = 0.45f * s);
        else
            root.AddComponent<BoxCollider2D>(c => c.size = torsoSize);
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = kind == Zombie.ZombieType.Circle
                ? Sprite.Circle(0.9f * s, look.shirt, 0.07f, Palette.Ink)
                : Sprite.RoundedRect(torsoSize, 0.12f * s, look.shirt, 0.07f, Palette.Ink);
            r.sortingOrder = 6;
        });

        var headAt = crawler ? new Vector2(0.75f * s, 0.1f * s) : new Vector2(0.04f * s, 0.72f * s);
        var head = Part(root, "z_head", headAt, Sprite.Circle(0.58f * s, look.skin, 0.07f, Palette.Ink), 7, layer);
        head.AddComponent<Rigidbody2D>(b => b.mass = 0.3f * s);
        head.AddComponent<CircleCollider2D>(c => c.radius = 0.28f * s);
        Face(head, s, look);
        // The anchor is in the head's own space. At scale 1 a standing head sits at y 0.72 and
        // turns about 0.72 - 0.26 = 0.46, just above the torso's top at 0.45.
        Hinge(head, torso, crawler ? new Vector2(-0.25f * s, 0) : new Vector2(0, -0.26f * s), -30f, 30f);
        head.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 1.6f, loop: true).RotationOffset("", (0f, -4f), (0.8f, 4f), (1.6f, -4f));
            a.AddState("Bite", 0.3f, loop: true).RotationOffset("", (0f, 0f), (0.15f, 12f), (0.3f, 0f));
            a.defaultState = "Idle";
        });

        // Arms reach forward, towards the machine coming down the hill.
        for (int side = 0; side < 2; side++)
        {
            float x = crawler ? 0.45f * s : -0.1f * s + side * 0.2f * s;
            float y = crawler ? -0.05f * s : 0.28f * s;
            // An arm's centre lies 0.3 left of x and its hinge 0.28 right of that centre. For the
            // standing back arm at scale 1 the centre is at -0.4 and the shoulder at -0.12, so the
            // arm reaches towards negative x. Orders 5 and 8 put one arm behind the torso, at 6,
            // and one in front.
            var arm = Part(root, side == 0 ? "z_arm_back" : "z_arm_front", new Vector2(x - 0.3f * s, y), Sprite.RoundedRect(new Vector2(0.62f, 0.18f) * s, 0.09f * s, look.skin, 0.06f, Palette.Ink), side == 0 ? 5 : 8, layer);
            arm.AddComponent<Rigidbody2D>(b => b.mass = 0.15f * s);
            arm.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.62f, 0.18f) * s);
            Hinge(arm, torso, new Vector2(0.28f * s, 0), -60f, 60f);
        }
        // A crawler has no legs but still needs the Zombie component, so it jumps to the shared
        // ending.
        if (crawler) goto done;
        for (int side = 0; side < 2; side++)
        {
            float x = (side == 0 ? -0.14f : 0.14f) * s;
            // The hip is at -0.78 + 0.3 = -0.48 at scale 1, just under the torso's lower edge at
            // -0.45.
            var leg = Part(root, side == 0 ? "z_leg_back" : "z_leg_front", new Vector2(x, -0.78f * s), Sprite.RoundedRect(new Vector2(0.22f, 0.7f) * s, 0.1f * s, look.pants, 0.06f, Palette.Ink), side == 0 ? 5 : 6, layer);
            leg.AddComponent<Rigidbody2D>(b => b.mass = 0.25f * s);
            leg.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.22f, 0.7f) * s);
            Hinge(leg, torso, new Vector2(0, 0.3f * s), -25f, 25f);
        }
    done:
        root.AddComponent<Zombie>(z =>
        {
            z.zombieType = kind;
            // All five fields are filled whatever the kind. Without tuning data they hold this
            // look's value, 30 for Strong.
            z.simpleZombieHP = Hp("simpleZombieHP", look.hp);
            z.bigHP = Hp("bigHP", look.hp);
            z.strongZombieHP = Hp("strongZombieHP", look.hp);
            z.crawlingZombieHP = Hp("crawlingZombieHP", look.hp);
            z.friendZombieHP = Hp("friendZombieHP", look.hp);
        });
        if (kind == Zombie.ZombieType.Friend) root.AddComponent<ZombieFriend>();
    }

    /// <summary>The tuning data's hit points when the data is loaded and has them, else the look's own.</summary>
    private static FloatReference Hp(string name, float fallback)
    {
        // IsLoaded is asked first because reading Current would load the data. The name is
        // searched for before TuningReference is called, since that throws for a name it doesn't
        // know.
        if (GameData.IsLoaded)
            foreach (var n in GameData.Current.TuningNames)
                if (n == name) return GameData.Current.TuningReference(name);
        return FloatReference.Constant(fallback);
    }

    private static GameObject Part(GameObject root, string name, Vector2 at, Sprite sprite, int order, int layer)
    {
        var go = new GameObject(name, root.transform) { tag = "Zombie" };
        if (layer >= 0) go.layer = layer;
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
        return go;
    }

    private static void Face(GameObject head, float s, Look look)
    {
        var eye = new GameObject("Eye", head.transform);
        eye.transform.localPosition = new Vector3(0.1f * s, 0.06f * s, 0);
        eye.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(0.17f * s, Color.white, 0.04f, Palette.Ink);
            r.sortingOrder = 8;
        });
        var pupil = new GameObject("Pupil", eye.transform);
        pupil.transform.localPosition = new Vector3(0.03f * s, 0, 0);
        pupil.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(0.07f * s, Palette.Red);
            r.sortingOrder = 9;
        });
        var mouth = new GameObject("Mouth", head.transform);
        mouth.transform.localPosition = new Vector3(0.12f * s, -0.13f * s, 0);
        mouth.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(0.2f, 0.07f) * s, 0.03f * s, Palette.Ink);
            r.sortingOrder = 8;
        });
        _ = look;
    }

    /// <summary>
    /// The anchor is given in the part's own space, already scaled by the caller, and the limits
    /// are in degrees. Each caller adds the part's Rigidbody2D first, so the joint has a body to
    /// hold.
    /// </summary>
    private static void Hinge(GameObject part, Rigidbody2D torso, Vector2 anchor, float min, float max)
    {
        part.AddComponent<HingeJoint2D>(h =>
        {
            h.connectedBody = torso;
            h.anchor = anchor;
            h.useLimits = true;
            h.limits = new JointAngleLimits2D(min, max);
        });
        part.AddComponent<HingeSpring>();
    }
}
