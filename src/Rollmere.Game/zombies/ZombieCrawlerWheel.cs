namespace Pellmark;

/// <summary>
/// The crawling zombie's wheel, on a child with its own body: while the machine is near it drives the
/// zombie back toward the machine and up the slope, harder the slower it goes, and it removes itself
/// once the zombie clings.
/// </summary>
public sealed class ZombieCrawlerWheel : Behaviour
{
    /// <summary>The bounds of the push's gain: a wheel at rest pushes with 10 times <see cref="speed"/>.</summary>
    public const float MinGain = 0.1f;

    public const float MaxGain = 10f;

    /// <summary>Target crawl strength.</summary>
    public FloatReference speed = FloatReference.Constant(3f);

    /// <summary>Horizontal distance to the machine within which the wheel drives.</summary>
    public FloatReference radius = FloatReference.Constant(14f);

    public Rigidbody2D? rb2;
    public Zombie? zombie;

    protected override void Awake()
    {
        rb2 = GetComponent<Rigidbody2D>();
        zombie = Zombie.FindParentZombie(gameObject);
    }

    protected override void Update()
    {
        if (zombie is not null && zombie.connected.Value)
        {
            Destroy(gameObject);
            return;
        }
        var machine = GameController.instance?.boulder;
        if (machine is null || rb2 is null) return;
        if (MathF.Abs(machine.transform.position.X - transform.position.X) >= radius.Value) return;
        rb2.AddForce(new Vector2(-1f, 1f) * speed.Value * Gain(speed.Value, rb2.velocity.Length()));
    }

    /// <summary>speed / v within 0.1..10; a wheel at rest gets the most.</summary>
    public static float Gain(float speed, float v) => v > 0f ? Math.Clamp(speed / v, MinGain, MaxGain) : MaxGain;
}
