using System.Collections;

namespace Pellmark;

/// <summary>
/// A zombie, on the root of its ragdoll: its kind and hit points, taking damage and dying, the burst
/// of its body, the big zombie's push, and clinging to the machine and to other zombies. Body parts
/// are tagged "Zombie" and sit below the root; the head is the direct child "z_head".
/// Every zombie dies through <see cref="GetDamage"/>; a lethal hit returns with the zombie dead.
/// </summary>
public sealed class Zombie : Behaviour
{
    public enum ZombieType
    {
        Simple = 0,
        Big = 1,
        Circle = 2,
        Soft = 3,
        Strong = 4,
        Crawling = 5,
        Friend = 6,
        Block = 7,
    }

    /// <summary>Seconds after death before the body starts to fade.</summary>
    public const float FadeDelay = 3f;

    /// <summary>The fade's steps and the wait after each; the alpha drops by 1/steps per step.</summary>
    public const int FadeSteps = 20;

    public const float FadeStepSeconds = 0.1f;

    /// <summary>Seconds between two pushes of the same big zombie.</summary>
    public const float BigPushInterval = 2f;

    /// <summary>How far (horizontally) the machine must pass a circle zombie before it rolls.</summary>
    public const float CircleReleaseDistance = 3f;

    /// <summary>True: death spawns the kill effect; false: death hides the sprites (a weapon plays its own effect).</summary>
    public bool setDeadFx = true;

    /// <summary>Set by the hit that killed it, so a weapon plays its kill effect once.</summary>
    public bool wasKilled;

    public BoolReference dead = new();
    public BoolReference connected = new();

    /// <summary>Current hit points; private for every kind but the big one, whose bar reads a shared variable.</summary>
    public FloatReference hp = new();

    public FloatReference bigHP = FloatReference.Constant(120f);

    /// <summary>Strength of the big zombie's push, per unit of the machine's mass.</summary>
    public FloatReference force = FloatReference.Constant(400f);

    public FloatReference bigDamage = FloatReference.Constant(8f);

    /// <summary>Damage per physics step to the machine while a zombie of that kind clings.</summary>
    public FloatReference strongDamage = FloatReference.Constant(0.1f);

    public FloatReference friendDamage = FloatReference.Constant(0.02f);
    public FloatReference crawlingDamage = FloatReference.Constant(0.06f);

    public FloatReference strongZombieHP = FloatReference.Constant(30f);
    public FloatReference friendZombieHP = FloatReference.Constant(6f);
    public FloatReference crawlingZombieHP = FloatReference.Constant(8f);
    public FloatReference simpleZombieHP = FloatReference.Constant(10f);

    /// <summary>The boss health bar: 0 unhurt, 1 dead.</summary>
    public Slider? bigBossSlider;

    public ZombieType zombieType;

    /// <summary>Level time of the last big-zombie push.</summary>
    public float timeStart;

    /// <summary>The sprites to fade, collected when the destroy routine begins.</summary>
    public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();

    private Rigidbody2D? _body;

    protected override void Awake()
    {
        dead = new BoolReference(new BoolVariable());
        connected = new BoolReference(new BoolVariable());
        _body = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        dead.Value = false;
        float start = zombieType switch
        {
            ZombieType.Friend => friendZombieHP.Value,
            ZombieType.Strong => strongZombieHP.Value,
            ZombieType.Big => bigHP.Value,
            ZombieType.Crawling => crawlingZombieHP.Value,
            _ => simpleZombieHP.Value,
        };
        // A big zombie keeps its authored variable (its bar reads it); one authored without a
        // variable gets a private one rather than failing on the first write.
        if (zombieType != ZombieType.Big || hp.Variable is null || hp.UseConstant) hp = new FloatReference(new FloatVariable());
        hp.Value = start;
        SetEatAnimation(false);
        if (zombieType == ZombieType.Circle && _body is not null) _body.bodyType = RigidbodyType2D.Static;
    }

    protected override void FixedUpdate()
    {
        var gc = GameController.instance;
        if (gc is null || !Exists(gc.boulder)) return;
        // A circle zombie waits for the machine to roll past, then rolls after it.
        if (zombieType == ZombieType.Circle && _body is not null && gc.boulder.transform.position.X > transform.position.X + CircleReleaseDistance)
            _body.bodyType = RigidbodyType2D.Dynamic;
        if (connected.Value) ClingingStep(gc);
    }

    /// <summary>Lets go when dragged too far; otherwise wears itself down and bites the machine, once a step each.</summary>
    private void ClingingStep(GameController gc)
    {
        var m = gc.boulder.transform.position;
        var p = transform.position;
        if (Vector2.Distance(new Vector2(m.X, m.Y), new Vector2(p.X, p.Y)) >= gc.zombieDisconnectByDistance.Value)
        {
            SetConnected(false);
            return;
        }
        GetDamage(gc.zombieConnectedDamage.Value);
        // The machine is bitten even in the step the zombie dies in.
        gc.boulder.GetComponent<Boulder>()?.GetDamage(BiteDamage(gc));
    }

    /// <summary>What this zombie's kind takes from the machine every physics step while it clings.</summary>
    public float BiteDamage(GameController gc) => zombieType switch
    {
        ZombieType.Friend => friendDamage.Value,
        ZombieType.Crawling => crawlingDamage.Value,
        ZombieType.Strong => strongDamage.Value,
        _ => gc.zombieDamage.Value,
    };

    public bool isDead() => dead.Value;

    public bool isConnected() => connected.Value;

    /// <summary>
    /// Takes damage. When the hit points run out the destroy routine starts, and its first part runs
    /// inside this call: the zombie is dead, counted and burst when it returns. A switched-off (culled)
    /// zombie takes none: it is far from the machine and out of play, and could not die while off.
    /// Never throws.
    /// </summary>
    public void GetDamage(float damage)
    {
        try
        {
            // A blast that began near it, or a list gathered before it was culled, must not leave it
            // at no hit points and alive, beyond the reach of every later hit.
            if (!gameObject.activeInHierarchy || IsDestroyed) return;
            if (hp.Value <= 0) return;
            hp.Value -= damage;
            if (bigBossSlider is not null) bigBossSlider.value = (bigHP.Value - hp.Value) / bigHP.Value;
            if (hp.Value <= 0 && !dead.Value)
            {
                wasKilled = true;
                Haptics.Selection();
                ImpactSounds.Killed(this);
                StartCoroutine(DestroyZombie());
            }
        }
#pragma warning disable CA1031 // A hit never breaks its caller: whatever fails, the rest of the hit is skipped.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Kills and bursts the zombie, waits, fades its sprites in 20 steps and removes it.</summary>
    public IEnumerator DestroyZombie()
    {
        var friend = GetComponent<ZombieFriend>();
        if (friend is not null && !friend.wasZombieFriendExplosion) StartCoroutine(friend.Action(false));
        sprites = GetComponentsInChildren<SpriteRenderer>();
        var col = GetComponent<Collider2D>();
        if (col is not null)
        {
            KillZombie(col, transform.position);
        }
        else
        {
            // A root without a collider still dies rather than staying alive at no hit points.
            SetDead();
            Explode(transform.position);
        }
        yield return new WaitForSeconds(FadeDelay);
        for (int step = 0; step < FadeSteps; step++)
        {
            for (int i = 0; i < sprites.Length; i++)
            {
                var s = sprites[i];
                if (Exists(s)) s.color = s.color.WithAlpha(MathF.Max(0f, s.color.a - 1f / FadeSteps));
            }
            yield return new WaitForSeconds(FadeStepSeconds);
        }
        // A friendly zombie's own blast removes it.
        if (GetComponent<ZombieFriend>() is null) Destroy(gameObject);
    }

    /// <summary>Marks the zombie dead, counts the kill, shows the death and lets the body fall apart.</summary>
    public void SetDead()
    {
        dead.Value = true;
        SetConnected(false);
        var gc = GameController.instance;
        if (gc is not null) gc.killedZombies++;
        if (setDeadFx)
        {
            string? fx = zombieType switch
            {
                ZombieType.Big => "FX/ParticlesKillBoss",
                ZombieType.Block => null,
                _ => "FX/ParticlesKill",
            };
            if (fx is not null) Templates.TryInstantiate(fx, transform.position);
        }
        else
        {
            DisableSprites(gameObject);
        }
        if (zombieType == ZombieType.Block)
        {
            var pieces = GetComponent<BlockParts>();
            if (pieces is not null)
                foreach (var piece in pieces.blockParts)
                    if (Exists(piece)) piece.SetActive(true);
            var face = GetComponent<SpriteRenderer>();
            if (face is not null) face.enabled = false;
            var shell = GetComponent<PolygonCollider2D>();
            if (shell is not null) shell.enabled = false;
            return;
        }
        ReleaseStaticChildren(gameObject);
        DestroyJointsChildren(gameObject);
        // Loose parts are thrown hard; swept, they cannot fall through the hill's thin edges.
        foreach (var body in GetComponentsInChildren<Rigidbody2D>()) body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
    }

    /// <summary>
    /// Kills the zombie that owns the collider's part (if it still lives) and bursts it from
    /// <paramref name="pos"/>, then pushes that part away from <paramref name="pos"/> with the
    /// controller's kill force. A part exactly at <paramref name="pos"/> gets no push.
    /// </summary>
    public static void KillZombie(Collider2D collider, Vector3 pos)
    {
        var z = FindParentZombie(collider.gameObject);
        if (z is null) return;
        if (!z.isDead())
        {
            z.SetDead();
            z.Explode(pos);
        }
        var body = collider.gameObject.GetComponent<Rigidbody2D>();
        if (body is null) return;
        Push(body, pos, GameController.instance?.killZombieForce.Value ?? 0f);
    }

    /// <summary>
    /// Pushes every body in the hierarchy of <paramref name="o"/> away from <paramref name="center"/>.
    /// Each body below <paramref name="o"/> is pushed twice (by its parent's pass and its own), <paramref name="o"/> once.
    /// </summary>
    public static void ExplodeChildren(GameObject o, Vector3 center)
    {
        Burst(o, center);
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).gameObject;
            Burst(c, center);
            ExplodeChildren(c, center);
        }
    }

    /// <summary>One part's share of a burst: solid again, moved to "ZombieConnected" (a block's keep their layer), pushed away.</summary>
    private static void Burst(GameObject o, Vector3 center)
    {
        var body = o.GetComponent<Rigidbody2D>();
        if (body is null) return;
        var col = o.GetComponent<Collider2D>();
        if (col is not null) col.isTrigger = false;
        var owner = FindParentZombie(o);
        if (owner is null || owner.zombieType != ZombieType.Block)
        {
            int layer = LayerMask.NameToLayer("ZombieConnected");
            if (layer >= 0) o.layer = layer;
        }
        Push(body, center, GameController.instance?.zombieExplodeChildrenForce.Value ?? 0f);
    }

    /// <summary>An impulse of <paramref name="strength"/> along the direction from <paramref name="from"/> to the body; none at zero length.</summary>
    private static void Push(Rigidbody2D body, Vector3 from, float strength)
    {
        var dir = body.position - new Vector2(from.X, from.Y);
        float len = dir.Length();
        if (!(len > 0f)) return;
        body.AddForce(dir / len * strength, ForceMode2D.Impulse);
    }

    public void Explode(Vector3 pos) => ExplodeChildren(gameObject, pos);

    /// <summary>The zombie owning <paramref name="o"/>: the first one on the way up through its parents, or null.</summary>
    public static Zombie? FindParentZombie(GameObject? o)
    {
        for (var t = o?.transform; t is not null; t = t.parent)
        {
            var z = t.gameObject.GetComponent<Zombie>();
            if (z is not null) return z;
        }
        return null;
    }

    /// <summary>The big zombie's shove at a contact point: back and up against the machine's travel, at most every 2 seconds.</summary>
    public void PushBoulder(Vector2 point)
    {
        float now = Time.timeSinceLevelLoad;
        if (!(now > timeStart + BigPushInterval)) return;
        timeStart = now;
        var machine = GameController.instance?.boulder;
        if (machine is null) return;
        machine.GetComponent<Boulder>()?.GetDamage(bigDamage.Value);
        var body = machine.GetComponent<Rigidbody2D>();
        body?.AddForceAtPosition(new Vector2(-1f, 1f) * force.Value * body.mass * 0.075f, point);
    }

    /// <summary>Hides every sprite of a hierarchy and its health bar.</summary>
    public void DisableSprites(GameObject rootObj)
    {
        var own = rootObj.GetComponent<SpriteRenderer>();
        if (own is not null) own.enabled = false;
        var bar = rootObj.GetComponentInChildren<Slider>();
        if (bar is not null) bar.gameObject.SetActive(false);
        foreach (var s in rootObj.GetComponentsInChildren<SpriteRenderer>())
        {
            s.enabled = false;
            if (s.gameObject != rootObj) DisableSprites(s.gameObject);
        }
    }

    // ---- clinging ----

    /// <summary>
    /// Marks the zombie clinging or free. Clinging: every body dynamic, listed on the machine, biting,
    /// limbs limp and the head a trigger. Free: idle, off the list, every joint gone, so it falls apart.
    /// The joint that holds a grabbing part is added by the caller afterwards.
    /// </summary>
    public void SetConnected(bool c)
    {
        var gc = GameController.instance;
        var boulder = gc is not null && Exists(gc.boulder) ? gc.boulder.GetComponent<Boulder>() : null;
        connected.Value = c;
        if (c)
        {
            ReleaseStaticChildren(gameObject);
            boulder?.AddZombie(this);
            SetEatAnimation(true);
            ConnectJointsChildren(gameObject);
        }
        else
        {
            SetEatAnimation(false);
            boulder?.RemoveZombie(this);
            ReleaseStaticChildren(gameObject);
            // The hinges stay as they clung (no limits back, no loops closed) until the joints go at the end of the
            // frame: given back while the pins still hold, for the steps between, they would yank limbs wound hundreds
            // of radians past their limits against the pins and blow the tangle apart.
            DestroyJointsChildren(gameObject);
        }
    }

    /// <summary>A part of this clinging zombie was just pinned (by the machine or by another zombie): its hinges make way.</summary>
    internal void PartPinned()
    {
        if (!connected.Value) return;
        FreeHingeLimits();
        var gc = GameController.instance;
        var boulder = gc is not null && Exists(gc.boulder) ? gc.boulder.GetComponent<Boulder>() : null;
        OpenLoops(boulder?.connectedZombies ?? new List<Zombie> { this });
    }

    /// <summary>
    /// A clinging zombie is pinned to the machine (or to another zombie) wherever its parts touched, and the machine
    /// spins. A hinge whose two parts are both pinned closes a loop through the machine: had it kept its angle limits,
    /// a limb pinned past them (a violent hit does that) would fight the pins turn after turn until the solver blows
    /// up. Such hinges turn freely while the zombie clings; limbs that only dangle keep their limits, and the pins
    /// stay as they are.
    /// </summary>
    private void FreeHingeLimits()
    {
        foreach (var hinge in GetComponentsInChildren<HingeJoint2D>(true))
        {
            if (!hinge.useLimits || !Pinned(hinge.gameObject) || hinge.connectedBody is not { } other || !Pinned(other.gameObject)) continue;
            hinge.useLimits = false;
        }
    }

    /// <summary>
    /// The clinging zombies' joints must never close a loop: two parts held to the machine and still joined to each
    /// other (a hinge, straight or through the torso, or a part pinned to the machine and to a zombie that clings there
    /// too) are held twice, and once the two holds disagree (they always do a little, and a hit stretches a hinge by a
    /// lot) the solver's answers there grow step after step: the tangle spins at Aether's limit and at last comes out
    /// of a step with no finite pose. So every pin the machine made stays; a pin one zombie made on another, then a
    /// hinge, stays in the solver only while it joins bodies the joints before it have not joined; the rest leave the
    /// solver while their zombies cling. Chains of zombies, each held by the one before, stay whole.
    /// </summary>
    private static void OpenLoops(List<Zombie> clinging) => Loops.Open(clinging);

    private static readonly LoopOpener Loops = new();

    /// <summary>
    /// The union-find behind <see cref="OpenLoops"/>, its buffers kept: it runs at every pin a clinging crowd makes, in
    /// the physics step's contact messages. They are emptied after each use so no old scene stays referenced.
    /// </summary>
    private sealed class LoopOpener
    {
        private readonly Dictionary<Rigidbody2D, int> _node = new();
        private readonly List<int> _up = new();
        private readonly List<DistanceJoint2D> _machinePins = new();
        private readonly List<DistanceJoint2D> _zombiePins = new();
        private readonly List<HingeJoint2D> _hinges = new();
        private readonly List<DistanceJoint2D> _pinsOfOne = new();
        private readonly List<HingeJoint2D> _hingesOfOne = new();

        public void Open(List<Zombie> clinging)
        {
            try
            {
                Collect(clinging);
                foreach (var pin in _machinePins) Join(pin);
                foreach (var pin in _zombiePins)
                    if (!Join(pin)) pin.enabled = false;
                foreach (var hinge in _hinges)
                    if (!Join(hinge)) hinge.enabled = false;
            }
            finally
            {
                _node.Clear();
                _up.Clear();
                _machinePins.Clear();
                _zombiePins.Clear();
                _hinges.Clear();
                _pinsOfOne.Clear();
                _hingesOfOne.Clear();
            }
        }

        private void Collect(List<Zombie> clinging)
        {
            // Node 0 is the world (a joint with no connected body).
            _up.Add(0);
            foreach (var z in clinging)
            {
                if (!Exists(z) || !z.connected.Value) continue;
                z.gameObject.GetComponentsInChildren(_pinsOfOne, true);
                foreach (var p in _pinsOfOne)
                    if (Exists(p) && p.enabled) (ZombiePin(p) ? _zombiePins : _machinePins).Add(p);
                z.gameObject.GetComponentsInChildren(_hingesOfOne, true);
                foreach (var h in _hingesOfOne)
                    if (Exists(h) && h.enabled) _hinges.Add(h);
            }
        }

        private int Node(Rigidbody2D? rb)
        {
            if (rb is null) return 0;
            if (!_node.TryGetValue(rb, out int k))
            {
                _node[rb] = k = _up.Count;
                _up.Add(k);
            }
            return k;
        }

        private int Root(int i)
        {
            while (_up[i] != i) i = _up[i] = _up[_up[i]];
            return i;
        }

        // Joins the two ends; false when they were joined already.
        private bool Join(Joint2D j)
        {
            int a = Root(Node(j.attachedRigidbody)), b = Root(Node(j.connectedBody));
            if (a == b) return false;
            _up[a] = b;
            return true;
        }
    }

    /// <summary>A pin one zombie made on another (the machine's pins hold a part to the machine).</summary>
    private static bool ZombiePin(DistanceJoint2D pin) => pin.connectedBody is { } to && to.GetComponentInParent<Zombie>() is not null;

    private static bool Pinned(GameObject part) => part.GetComponent<DistanceJoint2D>() is { } pin && Exists(pin);

    /// <summary>"Bite" or "Idle" on the head's animation; nothing without a head or its animation.</summary>
    public void SetEatAnimation(bool enable)
    {
        var head = transform.Find("z_head");
        var anim = head?.gameObject.GetComponent<Animator>();
        anim?.Play(enable ? "Bite" : "Idle");
    }

    /// <summary>Limbs of the hierarchy go limp (their springs removed, motors off); a sprung head becomes a trigger.</summary>
    public void ConnectJointsChildren(GameObject o)
    {
        var spring = o.GetComponent<HingeSpring>();
        if (spring is not null && spring.hinge is not null)
        {
            if (o.name == "z_head")
            {
                var head = o.GetComponent<PolygonCollider2D>();
                if (head is not null) head.isTrigger = true;
            }
            Destroy(spring);
        }
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++) ConnectJointsChildren(t.GetChild(i).gameObject);
    }

    /// <summary>Removes every joint and hinge spring in the hierarchy: the body falls apart into its parts.</summary>
    public void DestroyJointsChildren(GameObject o)
    {
        foreach (var joint in o.GetComponentsInChildren<Joint2D>(true)) Destroy(joint);
        foreach (var spring in o.GetComponentsInChildren<HingeSpring>(true)) Destroy(spring);
    }

    /// <summary>Every body in the hierarchy becomes dynamic and free to turn.</summary>
    public static void ReleaseStaticChildren(GameObject o)
    {
        foreach (var body in o.GetComponentsInChildren<Rigidbody2D>(true))
        {
            body.bodyType = RigidbodyType2D.Dynamic;
            // Standing zombies keep their torso upright; a released one hangs and tumbles.
            body.freezeRotation = false;
        }
    }

    /// <summary>
    /// A free zombie that touches a clinging one (or is touched by it) grabs on: the other party is
    /// marked clinging and its touching part is pinned to this root at the contact point.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.collider.gameObject;
        if (!other.tag.Contains("Zombie", StringComparison.Ordinal)) return;
        var p = FindParentZombie(other);
        if (p is null || p.isDead()) return;
        if (p.connected.Value == connected.Value) return;
        // Nobody clings to a big zombie or a block: neither as the touched party nor as the one holding on.
        if (p.zombieType is ZombieType.Big or ZombieType.Block || zombieType is ZombieType.Big or ZombieType.Block) return;
        if (other.GetComponent<DoNotConnect>() is not null) return;
        if (collision.contactCount == 0 || _body is null) return;
        p.SetConnected(true);
        var part = collision.rigidbody is not null ? collision.rigidbody.gameObject : other;
        Pin(part, _body, collision.contacts[0].point);
    }

    /// <summary>
    /// Joins a zombie part to a body at a world point: the anchors are that point in both frames, so the
    /// zero-length joint pins them together (and the two stop colliding).
    /// </summary>
    public static DistanceJoint2D Pin(GameObject part, Rigidbody2D to, Vector2 worldPoint)
    {
        var at = new Vector3(worldPoint, 0);
        var pin = part.AddComponent<DistanceJoint2D>(j =>
        {
            j.connectedBody = to;
            j.anchor = part.transform.InverseTransformPoint(at).ToVector2();
            j.connectedAnchor = to.transform.InverseTransformPoint(at).ToVector2();
            j.autoConfigureConnectedAnchor = true;
        });
        var zombie = part.GetComponentInParent<Zombie>();
        zombie?.PartPinned();
        return pin;
    }
}
