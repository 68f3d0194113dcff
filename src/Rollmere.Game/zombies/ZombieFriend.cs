using System.Collections;

namespace Pellmark;

/// <summary>
/// The friendly zombie's bomb, beside its <see cref="Zombie"/>: when the machine bumps into it or it
/// is killed, it blows up once, hides, throws the zombies around it away, pushes the machine if it is
/// close, and half a second later hurts every zombie that was in range and removes itself.
/// </summary>
public sealed class ZombieFriend : Behaviour
{
    /// <summary>Seconds between the blast's push and its damage.</summary>
    public const float DamageDelay = 0.5f;

    /// <summary>True once the blast has started; it happens at most once.</summary>
    public bool wasZombieFriendExplosion;

    /// <summary>The blast effect's template path.</summary>
    public string explosion = "FX/FriendBlast";

    /// <summary>Damage to every zombie in range.</summary>
    public FloatReference damage = FloatReference.Constant(40f);

    /// <summary>Range of the blast in world units, measured in the plane.</summary>
    public FloatReference radius = FloatReference.Constant(4.5f);

    /// <summary>Push on zombies in range, per unit of distance and of the zombie's mass.</summary>
    public FloatReference force = FloatReference.Constant(6f);

    /// <summary>The zombies found in range when the blast started.</summary>
    public List<Zombie> killZombies = new();

    /// <summary>True once the machine has touched it.</summary>
    public bool wasAction;

    private readonly List<Rigidbody2D> _bodies = new();

    protected override void Start()
    {
        killZombies = new List<Zombie>();
        wasZombieFriendExplosion = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.collider.gameObject.CompareTag("Player") || wasAction) return;
        wasAction = true;
        if (!wasZombieFriendExplosion) StartCoroutine(Action(false));
    }

    /// <summary>
    /// The blast. Everything up to the push runs when the routine starts. <paramref name="isFarWeapon"/>
    /// (the laser or the stun gun set it off) picks the weaker push on the machine.
    /// </summary>
    public IEnumerator Action(bool isFarWeapon)
    {
        wasZombieFriendExplosion = true;
        DisableSprites(gameObject);
        killZombies.Clear();
        var gc = GameController.instance;
        var here = transform.position;
        var center = new Vector2(here.X, here.Y);
        if (gc is not null)
        {
            float reach = radius.Value;
            var all = gc.zombies;
            for (int i = 0; i < all.Length; i++)
            {
                var z = all[i];
                if (!Exists(z)) continue;
                var p = z.transform.position;
                if (Vector2.Distance(new Vector2(p.X, p.Y), center) < reach) killZombies.Add(z);
            }
        }
        OnExplode(here);
        float strength = force.Value;
        for (int i = 0; i < killZombies.Count; i++)
        {
            var z = killZombies[i];
            if (!Exists(z)) continue;
            var rootBody = z.GetComponent<Rigidbody2D>();
            var d = z.transform.position - here;
            var f = new Vector2(d.X, d.Y) * strength * (rootBody?.mass ?? 0f);
            z.gameObject.GetComponentsInChildren(_bodies);
            // Each pass pushes one body and then all of them again: N + 1 pushes below the root,
            // N + 2 on the root. The repeats are part of the blast's strength.
            for (int b = 0; b < _bodies.Count; b++)
            {
                Shove(_bodies[b], f);
                for (int j = 0; j < _bodies.Count; j++) Shove(_bodies[j], f);
            }
            if (rootBody is not null) rootBody.AddForce(f);
        }
        var machine = gc?.boulder;
        if (machine is not null && Exists(machine))
        {
            var m = machine.transform.position;
            var toMachine = new Vector2(m.X, m.Y) - center;
            var mBody = machine.GetComponent<Rigidbody2D>();
            if (toMachine.Length() < radius.Value && mBody is not null && toMachine.Length() > 0f)
            {
                float push = isFarWeapon ? gc!.zombieFarExplosionForce.Value : gc!.zombieExplosionForce.Value;
                mBody.AddForce(Vector2.Normalize(toMachine) * push * mBody.mass);
            }
        }
        yield return new WaitForSeconds(DamageDelay);
        float hurt = damage.Value;
        for (int i = 0; i < killZombies.Count; i++)
            if (Exists(killZombies[i])) killZombies[i].GetDamage(hurt);
        Destroy(gameObject);
    }

    private static void Shove(Rigidbody2D body, Vector2 f)
    {
        body.bodyType = RigidbodyType2D.Dynamic;
        body.AddForce(f);
    }

    /// <summary>The blast effect at <paramref name="pos"/>, turned at random, and a camera shake.</summary>
    public void OnExplode(Vector3 pos)
    {
        Templates.TryInstantiate(explosion, pos, Random.Range(0f, 360f));
        ImpactSounds.Blast(pos);
        var machine = GameController.instance?.boulder;
        if (machine is not null && Exists(machine)) machine.GetComponent<Boulder>()?.Shake();
    }

    /// <summary>Hides every sprite of a hierarchy.</summary>
    public void DisableSprites(GameObject rootObj)
    {
        var own = rootObj.GetComponent<SpriteRenderer>();
        if (own is not null) own.enabled = false;
        foreach (var s in rootObj.GetComponentsInChildren<SpriteRenderer>())
        {
            s.enabled = false;
            if (s.gameObject != rootObj) DisableSprites(s.gameObject);
        }
    }
}
