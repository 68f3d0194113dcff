using System.Collections;

namespace Pellmark;

/// <summary>
/// A zombie: its kind, hit points, death and the burst of its body. A minimal version (no
/// clinging, no big-zombie push) that the zombie work replaces; the operations keep their names.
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

    public bool setDeadFx = true;
    public bool wasKilled;
    public BoolReference dead = new();
    public BoolReference connected = new();
    public FloatReference hp = new();
    public FloatReference bigHP = FloatReference.Constant(60f);
    public FloatReference strongZombieHP = FloatReference.Constant(30f);
    public FloatReference friendZombieHP = FloatReference.Constant(10f);
    public FloatReference crawlingZombieHP = FloatReference.Constant(10f);
    public FloatReference simpleZombieHP = FloatReference.Constant(10f);
    public FloatReference force = FloatReference.Constant(400f);
    public FloatReference bigDamage = FloatReference.Constant(8f);
    public FloatReference strongDamage = FloatReference.Constant(0.1f);
    public FloatReference friendDamage = FloatReference.Constant(0.02f);
    public FloatReference crawlingDamage = FloatReference.Constant(0.06f);
    public ZombieType zombieType;
    public float timeStart = -10f;

    protected override void Awake()
    {
        dead = new BoolReference(new BoolVariable());
        connected = new BoolReference(new BoolVariable());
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
        if (zombieType != ZombieType.Big || hp.Variable is null) hp = new FloatReference(new FloatVariable());
        hp.Value = start;
    }

    public bool isDead() => dead.Value;

    public bool isConnected() => connected.Value;

    /// <summary>Marks the zombie as clinging or free: a clinging one goes limp and dynamic, a free one falls apart.</summary>
    public void SetConnected(bool c)
    {
        var boulder = GameController.instance?.boulder.GetComponent<Boulder>();
        connected.Value = c;
        if (c)
        {
            ReleaseStaticChildren(gameObject);
            // A torso that may not turn, pinned twice to the machine through its hinged limbs, would lock the machine's spin.
            foreach (var part in GetComponentsInChildren<Rigidbody2D>()) part.freezeRotation = false;
            // Limp limbs swing clear of the machine; held at their limits they would wedge against it.
            foreach (var hinge in GetComponentsInChildren<HingeJoint2D>()) hinge.useLimits = false;
            boulder?.AddZombie(this);
            foreach (var spring in GetComponentsInChildren<HingeSpring>())
            {
                // The head no longer collides once its zombie clings.
                if (spring.gameObject.name == "z_head" && spring.GetComponent<Collider2D>() is { } head) head.isTrigger = true;
                Destroy(spring);
            }
        }
        else
        {
            boulder?.RemoveZombie(this);
            ReleaseStaticChildren(gameObject);
            foreach (var joint in GetComponentsInChildren<Joint2D>()) Destroy(joint);
            foreach (var spring in GetComponentsInChildren<HingeSpring>()) Destroy(spring);
        }
    }

    public static void ReleaseStaticChildren(GameObject o)
    {
        foreach (var body in o.GetComponentsInChildren<Rigidbody2D>(true)) body.bodyType = RigidbodyType2D.Dynamic;
    }

    /// <summary>The big zombie's shove: at most one every 2 seconds, back and up against the machine's travel.</summary>
    public void PushBoulder(Vector2 point)
    {
        if (Time.timeSinceLevelLoad <= timeStart + 2f) return;
        timeStart = Time.timeSinceLevelLoad;
        var machine = GameController.instance?.boulder;
        if (machine is null) return;
        machine.GetComponent<Boulder>()?.GetDamage(bigDamage.Value);
        var body = machine.GetComponent<Rigidbody2D>();
        body?.AddForceAtPosition(new Vector2(-1f, 1f) * force.Value * body.mass * 0.075f, point);
    }

    protected override void FixedUpdate()
    {
        if (!connected.Value) return;
        var gc = GameController.instance;
        if (gc is null) return;
        // The clinging step: let go when dragged too far, else wear down and bite the machine.
        if (PlaneDistance(gc.boulder.transform.position, transform.position) >= gc.zombieDisconnectByDistance.Value)
        {
            SetConnected(false);
            return;
        }
        GetDamage(gc.zombieConnectedDamage.Value);
        float bite = zombieType switch
        {
            ZombieType.Friend => friendDamage.Value,
            ZombieType.Crawling => crawlingDamage.Value,
            ZombieType.Strong => strongDamage.Value,
            _ => gc.zombieDamage.Value,
        };
        gc.boulder.GetComponent<Boulder>()?.GetDamage(bite);
    }

    private static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    public void GetDamage(float damage)
    {
        try
        {
            if (hp.Value <= 0) return;
            hp.Value -= damage;
            if (hp.Value <= 0 && !dead.Value)
            {
                wasKilled = true;
                Haptics.Selection();
                StartCoroutine(DestroyZombie());
            }
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            // A hit never breaks its caller; the rest of the hit is skipped.
        }
    }

    private IEnumerator DestroyZombie()
    {
        var sprites = GetComponentsInChildren<SpriteRenderer>();
        var col = GetComponent<Collider2D>() ?? GetComponentInChildren<Collider2D>();
        if (col is not null) KillZombie(col, transform.position);
        else SetDead();
        yield return new WaitForSeconds(3f);
        for (int step = 0; step < 20; step++)
        {
            foreach (var s in sprites)
                if (Exists(s)) s.color = s.color.WithAlpha(MathF.Max(0f, s.color.a - 1f / 20f));
            yield return new WaitForSeconds(0.1f);
        }
        if (GetComponent<ZombieFriend>() is null) Destroy(gameObject);
    }

    public void SetDead()
    {
        dead.Value = true;
        if (connected.Value) SetConnected(false);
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
        // The body falls apart: every part loose and dynamic.
        foreach (var joint in GetComponentsInChildren<Joint2D>()) Destroy(joint);
        foreach (var body in GetComponentsInChildren<Rigidbody2D>())
        {
            body.bodyType = RigidbodyType2D.Dynamic;
            body.freezeRotation = false;
        }
    }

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
        var dir = body.position - new Vector2(pos.X, pos.Y);
        if (dir.LengthSquared() < 1e-12f) return;
        body.AddForce(Vector2.Normalize(dir) * (GameController.instance?.killZombieForce.Value ?? 0f), ForceMode2D.Impulse);
    }

    public static void ExplodeChildren(GameObject o, Vector3 center)
    {
        Burst(o, center);
        for (int i = 0; i < o.transform.childCount; i++)
        {
            var c = o.transform.GetChild(i).gameObject;
            Burst(c, center);
            ExplodeChildren(c, center);
        }
    }

    private static void Burst(GameObject o, Vector3 center)
    {
        var body = o.GetComponent<Rigidbody2D>();
        if (body is null) return;
        var col = o.GetComponent<Collider2D>();
        if (col is not null) col.isTrigger = false;
        var owner = FindParentZombie(o);
        if (owner is null || owner.zombieType != ZombieType.Block) o.layer = LayerMask.NameToLayer("ZombieConnected");
        var dir = body.position - new Vector2(center.X, center.Y);
        if (dir.LengthSquared() < 1e-12f) return;
        body.AddForce(Vector2.Normalize(dir) * (GameController.instance?.zombieExplodeChildrenForce.Value ?? 0f), ForceMode2D.Impulse);
    }

    public void Explode(Vector3 pos) => ExplodeChildren(gameObject, pos);

    public static Zombie? FindParentZombie(GameObject? o)
    {
        for (var t = o?.transform; t is not null; t = t.parent)
        {
            var z = t.gameObject.GetComponent<Zombie>();
            if (z is not null) return z;
        }
        return null;
    }
}

/// <summary>A body part that never starts clinging.</summary>
public sealed class DoNotConnect : Component
{
}

/// <summary>A friendly zombie's marker until its blast arrives.</summary>
public sealed class ZombieFriend : Behaviour
{
    public bool wasZombieFriendExplosion;
}
