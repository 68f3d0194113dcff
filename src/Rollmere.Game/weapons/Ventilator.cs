namespace Pellmark;

/// <summary>
/// A blower on a mount: every duration seconds it frees each zombie within reach (big ones
/// excepted) and pushes it outward, the harder the farther it is. It never hurts.
/// </summary>
public sealed class Ventilator : Behaviour
{
    /// <summary>Current step: radius = reach, force = push per unit of distance and of mass, duration = seconds between pushes.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>Declared by the design; nothing uses it.</summary>
    public Zombie? zombie;

    /// <summary>Raised after each pass with the number of zombies pushed, so the fan's look can gust.</summary>
    public event Action<int>? blew;

    protected override void Start() => CheckZombies();

    public void CheckZombies()
    {
        var gc = GameController.instance!;
        var list = gc.zombies;
        var here = transform.position.ToVector2();
        int pushed = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var z = list[i];
            if (!Exists(z) || z.zombieType == Zombie.ZombieType.Big) continue;
            var step = weapon.Current;
            var offset = z.transform.position.ToVector2() - here;
            if (offset.Length() > step.radius) continue;
            Free(z);
            var body = z.GetComponent<Rigidbody2D>();
            if (body is null) continue;
            // Not normalised: twice as far, twice the push.
            body.AddForce(offset * step.force * body.mass, ForceMode2D.Force);
            pushed++;
            WeaponContext.Acted(WeaponContext.Blower);
        }
        blew?.Invoke(pushed);
        Invoke(nameof(CheckZombies), weapon.Current.duration);
    }

    // Parts pinned in place would not move with the push.
    private static void Free(Zombie z)
    {
        var bodies = z.GetComponentsInChildren<Rigidbody2D>();
        for (int b = 0; b < bodies.Length; b++)
        {
            var body = bodies[b];
            if (body.bodyType == RigidbodyType2D.Static) body.bodyType = RigidbodyType2D.Dynamic;
            var first = body.gameObject.GetComponentInChildren<Rigidbody2D>();
            if (first is not null && first.bodyType == RigidbodyType2D.Static) first.bodyType = RigidbodyType2D.Dynamic;
        }
    }
}
