using System.Collections;

namespace Pellmark;

/// <summary>
/// A thrown grenade shell: armed by its first contact with anything but the machine's body, it
/// blows up at the next physics step, hurting every zombie in reach one per frame and flinging all
/// but the big ones, then goes a second later.
/// </summary>
public sealed class GrenadeShell : Behaviour
{
    public enum State
    {
        Idle = 0,
        End = 1,
    }

    /// <summary>The launcher's data: radius = blast reach, damage = damage per zombie.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>The blast effect's template.</summary>
    public string explosion = "FX/GrenadeBlast";

    public State state;

    /// <summary>The blast has started; it happens once per shell.</summary>
    public bool wasExplosionFx;

    /// <summary>Mass each flung body is given, so the blast throws limbs far.</summary>
    public const float FlungMass = 0.01f;

    protected override void Start()
    {
        state = State.Idle;
        wasExplosionFx = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.collider.gameObject;
        if (other.tag == "Rocket" && other.GetComponent<Rocket>() is { } rocket) rocket.state = Rocket.State.End;
        if (other.tag != "Player") state = State.End;
    }

    protected override void FixedUpdate()
    {
        if (state != State.End || wasExplosionFx) return;
        wasExplosionFx = true;
        OnExplode();
    }

    public void OnExplode()
    {
        Templates.Instantiate(explosion, transform.position, Random.Range(0f, 360f));
        ImpactSounds.Blast(transform.position);
        GameController.instance?.boulder.GetComponent<Boulder>()?.Shake();
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is not null) sprite.enabled = false;
        StartCoroutine(ExplodeZombies());
    }

    public IEnumerator ExplodeZombies()
    {
        yield return new WaitForEndOfFrame();
        var gc = GameController.instance;
        var list = gc?.zombies ?? Array.Empty<Zombie>();
        for (int i = 0; i < list.Length; i++)
        {
            var entry = list[i];
            if (!Exists(entry)) continue;
            var zombie = Zombie.FindParentZombie(entry.gameObject);
            if (zombie is null || zombie.wasKilled) continue;
            var offset = zombie.transform.position.ToVector2() - transform.position.ToVector2();
            var push = (offset.LengthSquared() > 1e-12f ? Vector2.Normalize(offset) : Vector2.Zero) * gc!.explosionForce.Value;
            var step = weapon.Current;
            if (offset.Length() > step.radius) continue;
            if (zombie.zombieType != Zombie.ZombieType.Big) Fling(zombie, push);
            WeaponContext.Hit(zombie, step.damage, WeaponContext.Grenade);
            yield return new WaitForEndOfFrame();
        }
        yield return new WaitForSeconds(1f);
        Destroy(gameObject);
    }

    // Every body twice: once for itself and once as the first body found at or below it.
    private static void Fling(Zombie zombie, Vector2 push)
    {
        var bodies = zombie.GetComponentsInChildren<Rigidbody2D>();
        for (int b = 0; b < bodies.Length; b++)
        {
            var body = bodies[b];
            if (!Exists(body)) continue;
            Push(body, push);
            var first = body.gameObject.GetComponentInChildren<Rigidbody2D>();
            if (first is not null) Push(first, push);
        }
    }

    private static void Push(Rigidbody2D body, Vector2 push)
    {
        if (body.bodyType == RigidbodyType2D.Static) body.bodyType = RigidbodyType2D.Dynamic;
        body.mass = FlungMass;
        body.AddForce(push * body.mass, ForceMode2D.Force);
    }
}
