namespace Pellmark;

/// <summary>
/// A timed blast the level places: every duration seconds it hurts every zombie strictly within
/// its reach, shows its blast and shakes the machine, whether or not anything was in reach.
/// </summary>
public sealed class Supercharge : FiringCycle
{
    public enum State
    {
        Idle = 0,
        Start = 1,
    }

    /// <summary>The blast effect's template.</summary>
    public string explosion = "FX/ChargeBlast";

    /// <summary>Current step: radius = reach, damage = per zombie, duration = seconds between blasts.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>The zombies the current blast found in reach.</summary>
    public List<Zombie> killZombies = new();

    public State state
    {
        get => starting ? State.Start : State.Idle;
        set => starting = value == State.Start;
    }

    protected override WeaponVariable cycleWeapon => weapon;

    protected override bool idleBeforeFire => true;

    /// <summary>Raised at every blast, so the charge's look can flash.</summary>
    public event Action? blasted;

    protected override void Start()
    {
        base.Start();
        killZombies = new List<Zombie>();
    }

    protected override void Fire() => Action();

    public void Action()
    {
        killZombies.Clear();
        var list = GameController.instance?.zombies ?? Array.Empty<Zombie>();
        var here = transform.position.ToVector2();
        var step = weapon.Current;
        for (int i = 0; i < list.Length; i++)
        {
            var z = list[i];
            // Strictly inside: a zombie exactly at the reach is spared (the blower takes it). An asleep zombie
            // (far from the machine) is out of play: hurt to death it could not die, and would stay unkillable.
            if (Exists(z) && z.gameObject.activeInHierarchy && Vector2.Distance(z.transform.position.ToVector2(), here) < step.radius) killZombies.Add(z);
        }
        for (int i = 0; i < killZombies.Count; i++) WeaponContext.Hit(killZombies[i], step.damage, WeaponContext.Blast);
        OnExplode(transform.position);
    }

    public void OnExplode(Vector3 position)
    {
        Templates.Instantiate(explosion, position, Random.Range(0f, 360f));
        ImpactSounds.Blast(position);
        GameController.instance?.boulder.GetComponent<Boulder>()?.Shake();
        blasted?.Invoke();
    }
}
