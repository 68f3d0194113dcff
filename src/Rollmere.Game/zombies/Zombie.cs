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
    public ZombieType zombieType;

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
        connected.Value = false;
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

/// <summary>A friendly zombie's marker until its blast arrives.</summary>
public sealed class ZombieFriend : Behaviour
{
    public bool wasZombieFriendExplosion;
}
