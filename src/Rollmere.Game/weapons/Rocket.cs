namespace Pellmark;

/// <summary>
/// A homing rocket: it waits, fixed, until the machine is within its focus distance, climbs to a
/// climb point, then turns onto the machine and flies at it, exploding on its target, the hill or
/// a zombie, or (when it hunts the machine) once it has got too far away from it.
/// </summary>
public sealed class Rocket : Behaviour
{
    public enum State
    {
        Idle = 0,
        Start = 1,
        Fly = 2,
        End = 3,
    }

    /// <summary>The blast effect's template.</summary>
    public string explosion = "FX/RocketBlast";

    /// <summary>The current step's damage is dealt to a zombie hit by a zombie-hunting rocket.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>Damage to the machine from a machine-hunting rocket.</summary>
    public FloatReference damage = new();

    /// <summary>Units per second; replaced at start by a draw between this and twice this.</summary>
    public float speed = 5f;

    /// <summary>Degrees per second at full deflection.</summary>
    public float rotateSpeed = 200f;

    /// <summary>Activation distance; a missing one becomes a new variable holding 6.</summary>
    public FloatReference? focusDistance;

    /// <summary>The point flown at: the machine's placement.</summary>
    public Transform? target;

    public Vector2 startPos;
    public State state;

    /// <summary>The tags this rocket treats as its target; any tag found inside it counts.</summary>
    public string targetTag = "Player";

    /// <summary>The climb point.</summary>
    public Vector2 tempVector;

    public Rigidbody2D rb = null!;

    /// <summary>A contact closer than this to the start is ignored until the rocket flies at its target.</summary>
    public const float ArmingDistance = 1.1f;

    /// <summary>A machine-hunting rocket this many focus distances away in flight gives up and explodes.</summary>
    public const float EscapeFactor = 2f;

    protected override void Start()
    {
        target = GameController.instance?.boulder.transform;
        rb = GetComponent<Rigidbody2D>()!;
        rb.bodyType = RigidbodyType2D.Static;
        speed = Random.Range(speed, 2f * speed);
        state = State.Idle;
        startPos = transform.position.ToVector2();
    }

    protected override void FixedUpdate()
    {
        focusDistance ??= new FloatReference(new FloatVariable { Value = 6f });
        switch (state)
        {
            case State.Idle:
                Wait();
                break;
            case State.Start:
                Steer(tempVector);
                if (MathF.Abs(rb.position.Y - tempVector.Y) < 0.1f) state = State.Fly;
                break;
            case State.Fly:
                if (!Exists(target)) return;
                var at = target!.position.ToVector2();
                Steer(at);
                if (targetTag.Contains("Player", StringComparison.Ordinal) && Vector2.Distance(at, rb.position) >= EscapeFactor * focusDistance.Value)
                    state = State.End;
                break;
            default:
                Templates.Instantiate(explosion, transform.position, Random.Range(0f, 360f));
                ImpactSounds.Blast(transform.position);
                GameController.instance?.boulder.GetComponent<Boulder>()?.Shake();
                Destroy(gameObject);
                break;
        }
    }

    private void Wait()
    {
        if (!Exists(target)) return;
        var here = transform.position.ToVector2();
        var to = target!.position.ToVector2();
        if (!(Vector2.Distance(here, to) < focusDistance!.Value)) return;
        rb.bodyType = RigidbodyType2D.Dynamic;
        float t = Math.Clamp(speed * Time.fixedDeltaTime, 0f, 1f);
        float x = here.X + (to.X - here.X) * t;
        if (targetTag.Contains("Player", StringComparison.Ordinal)) tempVector = new Vector2(x, to.Y + 0.5f);
        else if (targetTag.Contains("Zombie", StringComparison.Ordinal)) tempVector = new Vector2(x, here.Y + 3f);
        state = State.Start;
    }

    private void Steer(Vector2 p)
    {
        var d = p - rb.position;
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
        var u = transform.up.ToVector2();
        rb.angularVelocity = rotateSpeed * (u.X * d.Y - u.Y * d.X);
        rb.velocity = u * speed;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => OnContact(collision);

    protected override void OnCollisionStay2D(Collision2D collision) => OnContact(collision);

    protected override void OnCollisionExit2D(Collision2D collision) => OnContact(collision);

    private void OnContact(Collision2D collision)
    {
        // Gone off already: a contact that stays until the blast must not hit a second time.
        if (state == State.End) return;
        if (state != State.Fly && Vector2.Distance(startPos, transform.position.ToVector2()) < ArmingDistance) return;
        var other = collision.collider.gameObject;
        var tag = other.tag;
        if (tag.Length > 0 && targetTag.Contains(tag, StringComparison.Ordinal))
        {
            if (targetTag.Contains("Player", StringComparison.Ordinal) || targetTag.Contains("Weapon", StringComparison.Ordinal) || targetTag.Contains("Spikes", StringComparison.Ordinal))
            {
                GameController.instance?.boulder.GetComponent<Boulder>()?.GetDamage(damage.Value);
            }
            else if (targetTag.Contains("Zombie", StringComparison.Ordinal))
            {
                var zombie = Zombie.FindParentZombie(other);
                if (zombie is not null) WeaponContext.Hit(zombie, weapon.Current.damage, WeaponContext.Rocket);
            }
            state = State.End;
            return;
        }
        if (tag.Contains("Hill", StringComparison.Ordinal))
        {
            state = State.End;
            return;
        }
        string layer = LayerMask.LayerToName(other.layer);
        if (layer is "ZombieConnected" or "Zombies") state = State.End;
    }
}
