namespace Pellmark;

/// <summary>
/// The machine of the runs: a flat-topped hexagon tagged "Player" with six mounts on the middles of
/// its edges (mount 0 on top, then clockwise, as in the garage), a marked sector so its spin reads
/// at a glance, the fuel trail, the low-health smoke and fire, and the floating hit points.
/// </summary>
internal static class MachineBuilder
{
    /// <summary>Centre to corner, in world units.</summary>
    public const float Radius = 1f;

    /// <summary>Height of the floating hit points' canvas, in canvas units (0.01 world units each).</summary>
    private const float LabelCanvasHeight = 330f;

    /// <summary>
    /// Mass per unit of area (about 130 in all): heavy enough to plough through a crowd, and to stay
    /// down. The drive's torque is the same whatever the machine weighs, so a light one that catches
    /// a zombie under its edge levers itself up on it (3 here flew it a body-height up for over half
    /// of a level 1 run); at this weight the torque barely lifts it. Much heavier and it cannot climb
    /// over a crowd at all.
    /// </summary>
    public const float Density = 50f;

    /// <summary>
    /// Spin inertia about the centre, a tenth of a plain hexagon's of this mass (about 54): the mass
    /// sits in the hub, so the spin holds little to throw the machine up with, and the rim weighs
    /// little against the light zombie parts pinned to it, which the solver holds better.
    /// </summary>
    public const float Inertia = 5f;

    /// <summary>The machine's corners: flat top and bottom, corners at 0°, 60°, … counter-clockwise.</summary>
    public static Vector2[] Hexagon(float radius)
    {
        var p = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = 60f * i * Mathf.Deg2Rad;
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return p;
    }

    /// <summary>Direction (degrees, counter-clockwise from +x) from the centre to the middle of mount <paramref name="i"/>'s edge.</summary>
    public static float MountAngle(int i) => 90f - 60f * i;

    /// <summary>Where mount <paramref name="i"/> sits in the machine's frame: on the middle of its edge.</summary>
    public static Vector2 MountPosition(int i)
    {
        float a = MountAngle(i) * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius * MathF.Cos(30f * Mathf.Deg2Rad);
    }

    public static GameObject Build(FloatVariable hpVariable)
    {
        var machine = new GameObject("Boulder") { tag = "Player" };
        int layer = LayerMask.NameToLayer("Player");
        if (layer >= 0) machine.layer = layer;
        var outline = Hexagon(Radius);
        AddBody(machine);

        Paint(machine, outline);
        for (int i = 0; i < 6; i++) BuildMount(machine, i);

        var trail = FuelTrail(machine);
        var smoke = Smoke(machine);
        var fire = Fire(machine);

        machine.AddComponent<Boulder>(b =>
        {
            b.hp = new FloatReference(hpVariable);
            b.smokeFX = smoke;
            b.fireFX = fire;
        });
        machine.AddComponent<Pusher>(p => p.fuelTrace = trail);
        WeaponBuilder.FitMounts(machine);
        BuildHealthLabel(hpVariable, machine);
        return machine;
    }

    /// <summary>The machine's physics: its body and its hexagon collider.</summary>
    public static Rigidbody2D AddBody(GameObject machine)
    {
        // Discrete on purpose: a swept body drifts off the pins of the zombies clinging to it. The
        // ground is solid and deep, so the machine cannot pass through it at the speed limit.
        var body = machine.AddComponent<Rigidbody2D>(b => b.angularDrag = 0.2f);
        machine.AddComponent<PolygonCollider2D>(p =>
        {
            p.points = Hexagon(Radius);
            p.density = Density;
            p.sharedMaterial = new PhysicsMaterial2D("Machine", friction: 0.9f);
        });
        body.inertia = Inertia;
        return body;
    }

    /// <summary>
    /// The hit points floating over the machine, upright whatever its spin: a world canvas under the
    /// machine (so it goes when the machine goes) that puts itself back upright every frame.
    /// </summary>
    public static GameObject BuildHealthLabel(FloatVariable hpVariable, GameObject machine)
    {
        // The label's object sits where the hit points belong (just over the centre); its canvas is
        // tall and the number is drawn at its top, so it floats clear above the machine and its weapons.
        var canvas = Canvas.CreateWorldSpace("Machine Hit Points", machine.transform, Vector2.Zero, new Vector2(160, LabelCanvasHeight), 0.01f, sortingOrder: 20);
        var go = canvas.gameObject;
        // The value lives in a hidden label; two faces copy it, a dark one offset under a white one.
        var value = go.AddComponent<Text>(t =>
        {
            t.text = "100";
            t.fontSize = 40;
            t.color = Color.clear;
            t.raycastTarget = false;
        });
        var shadow = Face(go, "Shadow", new Vector2(0, 4), Palette.Ink, value);
        var face = Face(go, "Face", Vector2.Zero, Color.white, value);
        go.AddComponent<FloatingLabel>(f => f.faces = new[] { face, shadow });
        go.AddComponent<HealthPoints>(h =>
        {
            h.playerHP = new FloatReference(hpVariable);
            h.isUI = false;
        });
        return go;
    }

    private static Text Face(GameObject canvas, string name, Vector2 shift, Color color, Text source)
    {
        var rt = RectTransform.Create(name, canvas.transform, new Vector2(0, 0), new Vector2(1, 0), shift + new Vector2(0, 30), new Vector2(0, 60));
        var face = rt.gameObject.AddComponent<Text>(t =>
        {
            t.fontSize = 40;
            t.color = color;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
        rt.gameObject.AddComponent<MirrorText>(m =>
        {
            m.source = source;
            m.target = face;
        });
        return face;
    }

    /// <summary>The machine's painted body: its hexagon, plate, marker, rivets and hub (the ghost wears it too).</summary>
    internal static void Paint(GameObject machine, Vector2[] outline)
    {
        machine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(outline, Palette.Machine, 0.09f, Palette.Ink);
            r.sortingOrder = 10;
        });
        var plate = Hexagon(Radius * 0.7f);
        Child(machine, "Plate", Vector2.Zero, 0f, Sprite.Polygon(plate, Palette.MachineDark, 0f), 11);
        // One bright sector of the plate, from the hub to the edge of mount 0: the spin reads from it.
        var sector = new[] { Vector2.Zero, plate[1], plate[2] };
        Child(machine, "Marker", Vector2.Zero, 0f, Sprite.Polygon(sector, Palette.Paper, 0.04f, Palette.Ink), 12);
        // Rivets on the corners.
        for (int i = 0; i < 6; i++)
            Child(machine, "Rivet " + i, outline[i] * 0.84f, 0f, Sprite.Circle(0.13f, Palette.Steel, 0.03f, Palette.Ink), 12);
        Child(machine, "Hub", Vector2.Zero, 0f, Sprite.Circle(0.5f, Palette.Hub, 0.06f, Palette.Ink), 13);
        Child(machine, "Hub Slot", Vector2.Zero, 0f, Sprite.RoundedRect(new Vector2(0.34f, 0.08f), 0.04f, Palette.Ink), 14);
    }

    /// <summary>
    /// A mount: a steel bracket on the middle of an edge, turned so its local up points out of the
    /// machine. The weapon for the mount goes on this object.
    /// </summary>
    private static void BuildMount(GameObject machine, int i)
    {
        var mount = new GameObject("Mount " + i, machine.transform);
        mount.transform.localPosition = new Vector3(MountPosition(i), 0);
        mount.transform.localRotation = MountAngle(i) - 90f;
        Child(mount, "Bracket", new Vector2(0, -0.02f), 0f, Sprite.RoundedRect(new Vector2(0.5f, 0.16f), 0.05f, Palette.Steel, 0.04f, Palette.Ink), 15);
        Child(mount, "Bolt", new Vector2(0, -0.02f), 0f, Sprite.Circle(0.08f, Palette.Ink), 16);
    }

    /// <summary>The mount objects, by number.</summary>
    public static Transform Mount(GameObject machine, int i) => machine.transform.Find("Mount " + i)!;

    /// <summary>A holder that rides with the machine without turning, so what it emits rises upright.</summary>
    private static GameObject Upright(GameObject machine, string name, Vector2 offset)
    {
        var go = new GameObject(name, machine.transform);
        go.transform.localPosition = new Vector3(offset, 0);
        go.AddComponent<DontRotate>(d => d.offset = new Vector3(offset, 0));
        return go;
    }

    private static GameObject FuelTrail(GameObject machine)
    {
        // Exhaust left behind in the world as the machine drives on: hot at first, then a fading puff.
        var trail = Upright(machine, "Fuel Trail", new Vector2(-0.2f, 0.1f));
        trail.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.duration = 1f;
            p.rateOverTime = 45f;
            p.maxParticles = 90;
            p.radius = 0.35f;
            p.speedMin = 0.3f;
            p.speedMax = 1.2f;
            p.spread = 140f;
            p.sizeMin = 0.22f;
            p.sizeMax = 0.42f;
            p.endSize = 0.7f;
            p.lifetimeMin = 0.35f;
            p.lifetimeMax = 0.7f;
            p.gravity = new Vector2(-2.5f, 1.8f);
            p.drag = 1.5f;
            p.startColor = Palette.Gold.WithAlpha(0.95f);
            p.endColor = Palette.Fuel.WithAlpha(0f);
            p.sortingOrder = 9;
        });
        trail.SetActive(false);
        return trail;
    }

    private static GameObject Smoke(GameObject machine)
    {
        var smoke = Upright(machine, "Smoke", Vector2.Zero);
        smoke.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 30f;
            p.maxParticles = 110;
            p.radius = 0.45f;
            p.speedMin = 1f;
            p.speedMax = 2f;
            p.spread = 50f;
            p.sizeMin = 0.45f;
            p.sizeMax = 0.75f;
            p.endSize = 1.8f;
            p.lifetimeMin = 0.9f;
            p.lifetimeMax = 1.6f;
            p.gravity = new Vector2(-0.8f, 1.5f);
            p.drag = 0.6f;
            p.startColor = Palette.Exhaust.WithAlpha(0.85f);
            p.endColor = Palette.ExhaustFade.WithAlpha(0f);
            p.sortingOrder = 17;
        });
        smoke.SetActive(false);
        return smoke;
    }

    private static GameObject Fire(GameObject machine)
    {
        // Tongues of flame licking up from the body, a hot core inside them, both rising straight up.
        var fire = Upright(machine, "Fire", new Vector2(0, 0.2f));
        fire.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 60f;
            p.maxParticles = 120;
            p.radius = 0.6f;
            p.speedMin = 1.6f;
            p.speedMax = 3.2f;
            p.spread = 30f;
            p.sizeMin = 0.45f;
            p.sizeMax = 0.8f;
            p.endSize = 0.15f;
            p.lifetimeMin = 0.35f;
            p.lifetimeMax = 0.7f;
            p.gravity = new Vector2(0, 4f);
            p.startColor = Palette.Flame.WithAlpha(0.95f);
            p.endColor = Palette.Red.WithAlpha(0f);
            p.sortingOrder = 18;
        });
        var core = new GameObject("Flames", fire.transform);
        core.AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 50f;
            p.maxParticles = 90;
            p.radius = 0.4f;
            p.speedMin = 1.2f;
            p.speedMax = 2.4f;
            p.spread = 25f;
            p.sizeMin = 0.3f;
            p.sizeMax = 0.5f;
            p.endSize = 0.05f;
            p.lifetimeMin = 0.25f;
            p.lifetimeMax = 0.5f;
            p.gravity = new Vector2(0, 3f);
            p.startColor = Palette.Spark;
            p.endColor = Palette.Gold.WithAlpha(0f);
            p.sortingOrder = 19;
        });
        fire.SetActive(false);
        return fire;
    }

    private static void Child(GameObject parent, string name, Vector2 at, float rotation, Sprite sprite, int order)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localRotation = rotation;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = order;
        });
    }
}
