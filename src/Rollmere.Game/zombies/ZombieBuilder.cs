namespace Pellmark;

/// <summary>
/// The zombie templates ("Zombies/" + kind) and their effects. One ragdoll builder makes every kind:
/// the root is the torso's body, origin at the feet, with a head "z_head" (its "Idle" and "Bite"
/// animations move the face, never the body), two arms reaching toward the oncoming machine and two
/// legs, all on limited hinges held by hinge springs. Each kind is a <see cref="Look"/> over it plus
/// what it adds (a wheel, a charge, a bar). Tuning comes from the loaded game data when there is some.
/// </summary>
public static class ZombieBuilder
{
    /// <summary>Sorting orders: zombies draw behind the machine (10 and up), the front limbs over the torso.</summary>
    private const int BackOrder = 4, TorsoOrder = 6, HeadOrder = 7, FaceOrder = 8, FrontOrder = 9;

    private const float Outline = 0.065f;

    /// <summary>What a kind changes on the shared ragdoll; each kind's values come from zombies.json, the defaults are the plain zombie's.</summary>
    public sealed record Look
    {
        [Field("size relative to a plain zombie (about 2 units tall)", Min = 0.1f, Max = 10f)]
        public float scale { get; init; } = 1f;

        [Field("head, arms and jaw colour")]
        public Color skin { get; init; } = Palette.ZombieSkin;

        [Field("torso colour")]
        public Color shirt { get; init; } = Palette.ZombieShirt;

        [Field("legs colour")]
        public Color pants { get; init; } = Palette.ZombiePants;

        [Field("whites of the eyes")]
        public Color eye { get; init; } = Color.white;

        [Field("pupils")]
        public Color pupil { get; init; } = Palette.Red;

        /// <summary>Mass per unit of area, relative to a plain zombie's.</summary>
        [Field("mass per unit of area, relative to a plain zombie's", Min = 0.05f, Max = 20f)]
        public float heft { get; init; } = 1f;

        /// <summary>Hinge spring strength and stiffness (a proportional spring: deg/s per degree).</summary>
        [Field("hinge spring strength; the torque grows with the cube of the scale and with the heft", Min = 0f, Max = 1000f)]
        public float springPower { get; init; } = 20f;

        [Field("hinge spring stiffness: degrees a second of turn per degree off the rest pose", Min = 0f, Max = 100f)]
        public float springCoeff { get; init; } = 5f;

        /// <summary>Scales every hinge's swing.</summary>
        [Field("scales every hinge's limits (neck 25, arms 40, legs 20 degrees each way)", Min = 0f, Max = 5f)]
        public float swing { get; init; } = 1f;

        [Field("stands on two legs")]
        public bool legs { get; init; } = true;

        /// <summary>Lies on its belly, head first toward the machine.</summary>
        [Field("lies on its belly, head first toward the machine")]
        public bool crawling { get; init; }

        /// <summary>The torso is a ball.</summary>
        [Field("the torso is a ball that rolls")]
        public bool round { get; init; }

        [Field("angry brows")]
        public bool brows { get; init; }

        [Field("a smile instead of the open mouth")]
        public bool smile { get; init; }

        /// <summary>The head's shape, one per kind where it can be, so kinds differ without colour.</summary>
        [Field("the head's shape")]
        public ZombieArt.HeadShape head { get; init; } = ZombieArt.HeadShape.Round;

        /// <summary>How much thicker than a plain zombie's every outline is.</summary>
        [Field("how much thicker than a plain zombie's every outline is", Min = 0.1f, Max = 5f)]
        public float outlineScale { get; init; } = 1f;

        /// <summary>A paper-and-ink second rim round the head.</summary>
        [Field("a paper-and-ink second rim round the head")]
        public bool doubleRim { get; init; }

        /// <summary>A dashed ring round the head.</summary>
        [Field("a dashed ring round the head")]
        public bool dashedHead { get; init; }

        /// <summary>A dashed ring round the (round) torso.</summary>
        [Field("a dashed ring round the (round) torso")]
        public bool dashedTorso { get; init; }

        /// <summary>A row of spikes along the back.</summary>
        [Field("a row of spikes along the back")]
        public bool ridge { get; init; }
    }

    /// <summary>The ragdoll kinds' looks, from zombies.json (the block is built apart, from crates).</summary>
    public sealed record Kinds
    {
        [Field("the plain zombie", Required = true)]
        public Look Simple { get; init; } = new();

        [Field("the big zombie (the boss)", Required = true)]
        public Look Big { get; init; } = new();

        [Field("the round zombie", Required = true)]
        public Look Circle { get; init; } = new();

        [Field("the soft zombie", Required = true)]
        public Look Soft { get; init; } = new();

        [Field("the strong zombie", Required = true)]
        public Look Strong { get; init; } = new();

        [Field("the crawling zombie", Required = true)]
        public Look Crawling { get; init; } = new();

        [Field("the friendly zombie", Required = true)]
        public Look Friend { get; init; } = new();
    }

    public static Look Simple => GameData.ZombieLooks.Simple;

    public static Look Soft => GameData.ZombieLooks.Soft;

    public static Look Circle => GameData.ZombieLooks.Circle;

    public static Look Strong => GameData.ZombieLooks.Strong;

    public static Look Crawling => GameData.ZombieLooks.Crawling;

    public static Look Friend => GameData.ZombieLooks.Friend;

    public static Look Big => GameData.ZombieLooks.Big;

    /// <summary>Registers every zombie kind's template and the zombies' effects.</summary>
    public static void RegisterAll()
    {
        foreach (var kind in Enum.GetValues<Zombie.ZombieType>())
        {
            var k = kind;
            Templates.Register(nameof(ZombieBuilder), "Zombies/" + k, root => Build(root, k));
        }
        Templates.Register(nameof(ZombieBuilder), "FX/ParticlesKill", root => KillBurst(root, "kill", boss: false), pooled: true);
        Templates.Register(nameof(ZombieBuilder), "FX/ParticlesKillBoss", root => KillBurst(root, "killBoss", boss: true), pooled: true);
        Templates.Register(nameof(ZombieBuilder), FriendBlastPath, BuildFriendBlast, pooled: true);
    }

    public const string FriendBlastPath = "FX/FriendBlast";

    /// <summary>Builds a zombie of <paramref name="kind"/> under <paramref name="root"/>.</summary>
    public static void Build(GameObject root, Zombie.ZombieType kind)
    {
        switch (kind)
        {
            case Zombie.ZombieType.Block:
                BuildBlock(root);
                return;
            case Zombie.ZombieType.Soft:
                Ragdoll(root, kind, Soft);
                return;
            case Zombie.ZombieType.Circle:
                Ragdoll(root, kind, Circle);
                return;
            case Zombie.ZombieType.Strong:
                Ragdoll(root, kind, Strong);
                return;
            case Zombie.ZombieType.Crawling:
                var torso = Ragdoll(root, kind, Crawling);
                AddCrawlerWheel(root, torso, Crawling.scale);
                return;
            case Zombie.ZombieType.Friend:
                Ragdoll(root, kind, Friend);
                AddCharge(root);
                root.AddComponent<ZombieFriend>(f =>
                {
                    f.explosion = FriendBlastPath;
                    f.damage = Tune("friendBlastDamage", 40f);
                    f.radius = Tune("friendBlastRadius", 4.5f);
                    f.force = Tune("friendBlastForce", 6f);
                });
                return;
            case Zombie.ZombieType.Big:
                Ragdoll(root, kind, Big);
                AddBossBar(root, Big.scale);
                return;
            default:
                Ragdoll(root, kind, Simple);
                return;
        }
    }

    /// <summary>
    /// The shared ragdoll: torso on the root, head, arms and legs as children with their own bodies.
    /// Returns the torso's body.
    /// </summary>
    public static Rigidbody2D Ragdoll(GameObject root, Zombie.ZombieType kind, Look look)
    {
        float s = look.scale;
        // Every outline of this kind, as thick as its kind says.
        float line = Outline * s * look.outlineScale;
        int layer = LayerMask.NameToLayer("Zombies");
        root.name = "Zombie " + kind;
        root.tag = "Zombie";
        if (layer >= 0) root.layer = layer;
        float density = look.heft;
        var feet = new PhysicsMaterial2D("Zombie", friction: 0.8f);

        // The root's origin sits on the ground; the torso is lifted over the legs.
        float legLength = look.legs ? 0.62f * s : 0f;
        var torsoSize = look.crawling ? new Vector2(1.0f, 0.46f) * s
            : look.round ? new Vector2(1.05f, 1.05f) * s
            : new Vector2(0.62f, 0.8f) * s;
        var torsoAt = new Vector2(0, legLength + torsoSize.Y * 0.5f);
        var torso = root.AddComponent<Rigidbody2D>(b =>
        {
            b.mass = (look.round ? 1.3f : 1f) * density * s * s;
            // A standing zombie keeps upright; one that clings or dies is let loose.
            b.freezeRotation = !look.round;
            b.angularDrag = 0.5f;
        });
        if (look.round)
        {
            root.AddComponent<CircleCollider2D>(c =>
            {
                c.radius = torsoSize.X * 0.5f;
                c.offset = torsoAt;
                c.sharedMaterial = feet;
            });
        }
        else
        {
            root.AddComponent<BoxCollider2D>(c =>
            {
                c.size = torsoSize;
                c.offset = torsoAt;
                c.sharedMaterial = look.crawling ? new PhysicsMaterial2D("Belly", friction: 0.15f) : feet;
            });
        }
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = ZombieArt.At(look.round ? ZombieArt.Ball(torsoSize.X, look.shirt, line) : ZombieArt.Shirt(torsoSize, look.shirt, line), torsoAt);
            r.sortingOrder = TorsoOrder;
        });
        if (look.dashedTorso) Picture(root, "Dashed Rim", torsoAt, ZombieArt.DashedRing(torsoSize.X * 1.3f, 12), TorsoOrder);
        if (look.ridge) Picture(root, "Ridge", new Vector2(torsoAt.X + 0.05f * s, torsoAt.Y + torsoSize.Y * 0.42f), Sprite.Polygon(ZombieArt.Ridge(torsoSize.X * 0.7f, 0.24f * s, 4), Palette.Paper, line, Palette.Ink), TorsoOrder - 1);

        // Head: toward the machine (−x) on a crawler, on top otherwise.
        float headSize = 0.66f * s;
        var headAt = look.crawling ? new Vector2(-torsoSize.X * 0.5f - headSize * 0.32f, torsoAt.Y + 0.06f * s)
            : new Vector2(-0.04f * s, torsoAt.Y + torsoSize.Y * 0.5f + headSize * 0.42f);
        var head = Part(root, "z_head", headAt, ZombieArt.Head(look.head, headSize, look.skin, line), HeadOrder, layer);
        if (look.doubleRim) Picture(head, "Double Rim", Vector2.Zero, ZombieArt.DoubleRim(ZombieArt.HeadOutline(look.head, headSize), 1.4f, line * 0.8f), HeadOrder - 1);
        if (look.dashedHead) Picture(head, "Dashed Rim", Vector2.Zero, ZombieArt.DashedRing(headSize * 1.6f, 10), HeadOrder - 1);
        head.AddComponent<Rigidbody2D>(b =>
        {
            b.mass = 0.3f * density * s * s;
            b.angularDrag = 0.5f;
        });
        head.AddComponent<PolygonCollider2D>(p => p.points = ZombieArt.Octagon(headSize * 0.48f));
        var neck = look.crawling ? new Vector2(headSize * 0.3f, -0.04f * s) : new Vector2(0.02f * s, -headSize * 0.4f);
        Hinge(head, torso, neck, -25f * look.swing, 25f * look.swing, look);
        Face(head, headSize, look);

        // Arms reach forward; the back one is drawn behind the torso.
        var armSize = new Vector2(0.62f, 0.17f) * s;
        for (int side = 0; side < 2; side++)
        {
            bool front = side == 1;
            Vector2 shoulder = look.crawling
                ? new Vector2(-torsoSize.X * 0.25f, torsoAt.Y - torsoSize.Y * 0.15f + (front ? -0.04f : 0.06f) * s)
                : new Vector2((front ? -0.06f : 0.06f) * s, torsoAt.Y + torsoSize.Y * (look.round ? 0.1f : 0.28f));
            var armAt = shoulder + new Vector2(-armSize.X * 0.42f, look.crawling ? -0.12f * s : -0.03f * s);
            var arm = Part(root, front ? "z_arm_front" : "z_arm_back", armAt, ZombieArt.Limb(armSize, look.skin, line), front ? FrontOrder : BackOrder, layer);
            arm.AddComponent<Rigidbody2D>(b => b.mass = 0.12f * density * s * s);
            arm.AddComponent<BoxCollider2D>(c => c.size = armSize);
            Hinge(arm, torso, new Vector2(armSize.X * 0.42f, 0), -40f * look.swing, 40f * look.swing, look);
        }

        if (look.legs)
        {
            var legSize = new Vector2(0.22f * s, legLength);
            for (int side = 0; side < 2; side++)
            {
                bool front = side == 1;
                var legAt = new Vector2((front ? -0.13f : 0.13f) * s, legLength * 0.5f);
                var leg = Part(root, front ? "z_leg_front" : "z_leg_back", legAt, ZombieArt.Leg(legSize, look.pants, line), front ? TorsoOrder - 1 : BackOrder, layer);
                leg.AddComponent<Rigidbody2D>(b => b.mass = 0.2f * density * s * s);
                leg.AddComponent<BoxCollider2D>(c =>
                {
                    c.size = legSize;
                    c.sharedMaterial = feet;
                });
                Hinge(leg, torso, new Vector2(0, legLength * 0.42f), -20f * look.swing, 20f * look.swing, look);
            }
        }

        // Its own parts pass through each other (the hinges keep its shape): a third fewer contacts in a crowd.
        short own = Physics2D.NewOwnPartsGroup();
        foreach (var c in root.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.collisionGroup = own;

        root.AddComponent<Zombie>(z =>
        {
            z.zombieType = kind;
            z.simpleZombieHP = Tune("simpleZombieHP", 10f);
            z.bigHP = Tune("bigHP", 120f);
            z.strongZombieHP = Tune("strongZombieHP", 30f);
            z.friendZombieHP = Tune("friendZombieHP", 6f);
            z.crawlingZombieHP = Tune("crawlingZombieHP", 8f);
            z.force = Tune("bigForce", 400f);
            z.bigDamage = Tune("bigDamage", 8f);
            z.strongDamage = Tune("strongDamage", 0.1f);
            z.friendDamage = Tune("friendDamage", 0.02f);
            z.crawlingDamage = Tune("crawlingDamage", 0.06f);
            // The boss's hit points live on a variable of its own that its bar reads.
            if (kind == Zombie.ZombieType.Big) z.hp = new FloatReference(new FloatVariable());
        });
        return torso;
    }

    /// <summary>A tuning value of the loaded game data, or the given constant without data.</summary>
    private static FloatReference Tune(string name, float fallback)
    {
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

    /// <summary>A picture without a body, riding on its parent.</summary>
    private static GameObject Picture(GameObject parent, string name, Vector2 at, Sprite sprite, int order, float rotation = 0f)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localRotation = rotation;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
        return go;
    }

    private static void Hinge(GameObject part, Rigidbody2D torso, Vector2 anchor, float min, float max, Look look)
    {
        var hinge = part.AddComponent<HingeJoint2D>(h =>
        {
            h.connectedBody = torso;
            h.anchor = anchor;
            h.useLimits = true;
            h.limits = new JointAngleLimits2D(min, max);
        });
        // The spring's torque grows with the limb's weight and reach (about the cube of the size).
        float power = look.springPower * look.scale * look.scale * look.scale * look.heft;
        part.AddComponent<HingeSpring>(sp =>
        {
            sp.hinge = hinge;
            sp.maxPower = power;
            sp.motorSpeedCoeff = look.springCoeff;
        });
    }

    /// <summary>The face on the head, facing the machine: eyes, mouth and jaw, animated by "Idle" and "Bite".</summary>
    private static void Face(GameObject head, float size, Look look)
    {
        float o = Outline * look.scale * 0.7f;
        var face = new GameObject("Face", head.transform);
        var eyes = new GameObject("Eyes", face.transform);
        eyes.transform.localPosition = new Vector3(-0.12f * size, 0.1f * size, 0);
        Picture(eyes, "Eye Back", new Vector2(0.3f * size, 0.02f * size), Sprite.Circle(0.26f * size, look.eye, o, Palette.Ink), FaceOrder);
        Picture(eyes, "Pupil Back", new Vector2(0.26f * size, 0.01f * size), Sprite.Circle(0.1f * size, look.pupil), FaceOrder + 1);
        Picture(eyes, "Eye Front", new Vector2(-0.02f * size, 0f), Sprite.Circle(0.32f * size, look.eye, o, Palette.Ink), FaceOrder);
        Picture(eyes, "Pupil Front", new Vector2(-0.07f * size, -0.01f * size), Sprite.Circle(0.13f * size, look.pupil), FaceOrder + 1);
        if (look.brows)
        {
            Picture(eyes, "Brow", new Vector2(0.12f * size, 0.2f * size), Sprite.RoundedRect(new Vector2(0.5f, 0.08f) * size, 0.03f * size, Palette.Ink), FaceOrder + 2, -14f);
        }
        var mouth = look.smile
            ? Picture(face, "Mouth", new Vector2(-0.1f * size, -0.2f * size), Sprite.Polygon(ZombieArt.Smile(0.36f * size), Palette.Ink), FaceOrder)
            : Picture(face, "Mouth", new Vector2(-0.12f * size, -0.2f * size), Sprite.RoundedRect(new Vector2(0.36f, 0.13f) * size, 0.05f * size, Palette.Ink), FaceOrder);
        Picture(mouth, "Teeth", new Vector2(0, 0.035f * size), Sprite.Rect(new Vector2(0.26f, 0.05f) * size, Color.white), FaceOrder + 1);
        Picture(face, "Jaw", new Vector2(-0.1f * size, -0.3f * size), Sprite.RoundedRect(new Vector2(0.42f, 0.12f) * size, 0.05f * size, look.skin, o, Palette.Ink), FaceOrder + 2);

        float drop = 0.12f * size;
        head.AddComponent<Animator>(a =>
        {
            // Idle: a slow chew and a blink.
            a.AddState("Idle", 2.4f, loop: true)
                .PositionOffset("Face/Jaw", (0f, Vector2.Zero), (0.6f, new Vector2(0, -drop * 0.35f)), (1.2f, Vector2.Zero), (2.4f, Vector2.Zero))
                .Scale("Face/Eyes", (0f, Vector2.One), (2.1f, Vector2.One), (2.2f, new Vector2(1f, 0.15f)), (2.3f, Vector2.One), (2.4f, Vector2.One));
            // Bite: the jaw snaps wide and shut, the eyes narrow.
            a.AddState("Bite", 0.28f, loop: true)
                .PositionOffset("Face/Jaw", (0f, Vector2.Zero), (0.12f, new Vector2(0, -drop)), (0.2f, Vector2.Zero), (0.28f, Vector2.Zero))
                .PositionOffset("Face", (0f, Vector2.Zero), (0.12f, new Vector2(-0.03f * size, 0)), (0.28f, Vector2.Zero))
                .Scale("Face/Eyes", (0f, new Vector2(1.1f, 0.7f)), (0.28f, new Vector2(1.1f, 0.7f)));
            a.defaultState = "Idle";
        });
    }

    // ---- what some kinds add ----

    /// <summary>The crawler's wheel, under its belly on a free hinge (no spring: it rolls).</summary>
    private static void AddCrawlerWheel(GameObject root, Rigidbody2D torso, float s)
    {
        float r = 0.2f * s;
        var wheel = new GameObject("Crawler Wheel", root.transform) { tag = "Zombie" };
        int layer = LayerMask.NameToLayer("Zombies");
        if (layer >= 0) wheel.layer = layer;
        wheel.transform.localPosition = new Vector3(0.12f * s, r, 0);
        wheel.AddComponent<SpriteRenderer>(sr =>
        {
            sr.sprite = ZombieArt.Wheel(r * 2f, Outline * s);
            sr.sortingOrder = TorsoOrder - 1;
        });
        wheel.AddComponent<Rigidbody2D>(b =>
        {
            b.mass = 0.25f * s * s;
            b.angularDrag = 0.2f;
        });
        wheel.AddComponent<CircleCollider2D>(c =>
        {
            c.radius = r;
            c.sharedMaterial = new PhysicsMaterial2D("Wheel", friction: 0.9f);
        });
        wheel.AddComponent<HingeJoint2D>(h => h.connectedBody = torso);
        // The wheel is a driver, not a limb to pin.
        wheel.AddComponent<DoNotConnect>();
        wheel.AddComponent<ZombieCrawlerWheel>(w =>
        {
            w.speed = Tune("crawlerSpeed", 3f);
            w.radius = Tune("crawlerRadius", 14f);
        });
    }

    /// <summary>The friend's charge: sticks of dynamite strapped to its back, the fuse's spark blinking.</summary>
    private static void AddCharge(GameObject root)
    {
        var charge = Picture(root, "Charge", new Vector2(0.34f, 1.06f), ZombieArt.Dynamite(new Vector2(0.38f, 0.56f), Outline), BackOrder - 1, -8f);
        var spark = Picture(charge, "Spark", new Vector2(0.06f, 0.42f), Sprite.Polygon(ZombieArt.Star(0.2f, 0.09f, 6), Palette.Gold, 0.03f, Palette.Fuel), BackOrder - 1);
        spark.AddComponent<Animator>(a =>
        {
            a.AddState("Fizz", 0.4f, loop: true)
                .Scale("", (0f, Vector2.One), (0.2f, new Vector2(1.5f, 1.5f)), (0.4f, Vector2.One))
                .RotationOffset("", (0f, 0f), (0.4f, 90f));
            a.defaultState = "Fizz";
        });
    }

    /// <summary>The boss's health bar over its head, on a world-space canvas: red health drained by dark damage.</summary>
    private static void AddBossBar(GameObject root, float s)
    {
        var canvas = Canvas.CreateWorldSpace("Boss Bar", root.transform, new Vector2(0, 2.05f * s + 0.2f), new Vector2(240, 34), 0.011f, sortingOrder: 20);
        canvas.gameObject.AddComponent<CanvasGroup>();
        var bar = UiKit.Bar("Boss Health", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 34), Palette.Ink, Palette.Red);
        var skull = UiKit.At("Skull", bar.transform, new Vector2(0f, 0.5f), new Vector2(-6, 0), new Vector2(46, 46));
        UiKit.Picture(skull, Sprite.Circle(1f, Palette.Paper, 0.12f, Palette.Ink));
        root.AddComponent<BossBarFollow>(f => f.bar = canvas);
        var z = root.GetComponent<Zombie>()!;
        z.bigBossSlider = bar;
    }

    /// <summary>A block: a stack of crates that, when it dies, shows its separate crates instead.</summary>
    private static void BuildBlock(GameObject root)
    {
        int layer = LayerMask.NameToLayer("Zombies");
        root.name = "Zombie Block";
        root.tag = "Zombie";
        if (layer >= 0) root.layer = layer;
        const float crate = 0.75f;
        var size = new Vector2(crate * 2f, crate * 2f);
        var at = new Vector2(0, crate);
        root.AddComponent<Rigidbody2D>(b => b.mass = 4f);
        root.AddComponent<PolygonCollider2D>(p => p.points = new Vector2[] { at + new Vector2(-crate, -crate), at + new Vector2(crate, -crate), at + new Vector2(crate, crate), at + new Vector2(-crate, crate) });
        // The root's own sprite (hidden on death) is the whole stack.
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = ZombieArt.At(ZombieArt.CrateStack(size.X), at);
            r.sortingOrder = TorsoOrder;
        });
        var pieces = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var offset = new Vector2((i % 2 - 0.5f) * crate, (i / 2 + 0.5f) * crate);
            var piece = new GameObject("Crate " + i, root.transform) { tag = "Zombie" };
            if (layer >= 0) piece.layer = layer;
            piece.transform.localPosition = new Vector3(offset, 0);
            piece.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = ZombieArt.Crate(crate * 0.96f);
                r.sortingOrder = TorsoOrder;
            });
            piece.AddComponent<Rigidbody2D>(b =>
            {
                b.mass = 0.8f;
                b.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
            });
            piece.AddComponent<BoxCollider2D>(c => c.size = new Vector2(crate * 0.94f, crate * 0.94f));
            piece.SetActive(false);
            pieces[i] = piece;
        }
        root.AddComponent<BlockParts>(b => b.blockParts = pieces);
        root.AddComponent<Zombie>(z =>
        {
            z.zombieType = Zombie.ZombieType.Block;
            z.simpleZombieHP = Tune("simpleZombieHP", 10f);
        });
    }

    // ---- effects ----

    /// <summary>A kill's burst: green gore, white sparks and a puff ring; the boss's is bigger and redder.</summary>
    private static void KillBurst(GameObject root, string bursts, bool boss)
    {
        var gore = new GameObject("Gore", root.transform);
        Effects.Burst(gore, bursts + "Gore");
        var sparks = new GameObject("Sparks", root.transform);
        Effects.Burst(sparks, bursts + "Sparks");
        var puff = new GameObject("Puff", root.transform);
        Effects.Burst(puff, bursts + "Puff");
        if (boss)
        {
            var blood = new GameObject("Boss Red", root.transform);
            Effects.Burst(blood, bursts + "Blood");
        }
        root.AddComponent<DestroyAfter>(d => d.seconds = 1.6f);
    }

    /// <summary>The friend's blast: a flash disc and a ring that swell and fade, fire and smoke bursts.</summary>
    private static void BuildFriendBlast(GameObject root)
    {
        var flash = Picture(root, "Flash", Vector2.Zero, Sprite.Polygon(ZombieArt.Star(2.2f, 1.3f, 10), Palette.Gold, 0.12f, Palette.Fuel), 32);
        flash.AddComponent<Animator>(a =>
        {
            a.AddState("Blast", 0.45f)
                .Scale("", (0f, new Vector2(0.3f, 0.3f)), (0.12f, new Vector2(1.3f, 1.3f)), (0.45f, new Vector2(1.6f, 1.6f)))
                .Alpha("", (0f, 1f), (0.2f, 1f), (0.45f, 0f));
            a.defaultState = "Blast";
        });
        var fire = new GameObject("Fire", root.transform);
        Effects.Burst(fire, "friendBlastFire");
        var smoke = new GameObject("Smoke", root.transform);
        Effects.Burst(smoke, "friendBlastSmoke");
        root.AddComponent<DestroyAfter>(d => d.seconds = 1.5f);
    }
}

/// <summary>Removes its object a set time after it starts (effects whose parts do not all remove themselves).</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;

    protected override void Start() => Destroy(gameObject, seconds);
}

/// <summary>
/// Keeps the boss bar level over the boss whatever the body does, and lets it fade out once the boss
/// is dead, together with the body.
/// </summary>
public sealed class BossBarFollow : Behaviour
{
    public Canvas? bar;
    private Zombie? _zombie;
    private Vector3 _offset;
    private float _deadFor;

    protected override void Start()
    {
        _zombie = GetComponent<Zombie>();
        if (bar is not null) _offset = bar.transform.localPosition;
    }

    protected override void LateUpdate()
    {
        if (bar is null || !Exists(bar)) return;
        var t = bar.transform;
        t.position = transform.position + _offset;
        t.rotation = 0f;
        if (_zombie is null || !_zombie.isDead()) return;
        _deadFor += Time.deltaTime;
        var group = bar.GetComponent<CanvasGroup>();
        if (group is not null) group.alpha = Math.Clamp(1.5f - _deadFor, 0f, 1f);
    }
}
