namespace Pellmark;

/// <summary>
/// A rocket launcher the level places: every duration seconds, in every state of the game, it
/// puts a fresh rocket on its pad. A rocket still waiting on the pad is not stacked on.
/// </summary>
public sealed class RocketWeapon : FiringCycle
{
    public enum State
    {
        Idle = 0,
        Start = 1,
    }

    /// <summary>Current step: duration = seconds between launches.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>The rocket launched.</summary>
    public string rocketTemplate = "Weapons/Rocket";

    public State state
    {
        get => starting ? State.Start : State.Idle;
        set => starting = value == State.Start;
    }

    protected override WeaponVariable cycleWeapon => weapon;

    private Rocket? _waiting;

    /// <summary>The rocket launched last, while it still waits on the pad.</summary>
    public Rocket? waiting => Exists(_waiting) && _waiting!.state == Rocket.State.Idle ? _waiting : null;

    protected override void Fire()
    {
        // Launches go on in the garage too; without this a long stay would stack dozens of
        // rockets on the pad, all waiting for the machine.
        if (waiting is not null) return;
        var made = Templates.Instantiate(rocketTemplate, transform.position, 0f, transform.parent);
        made.SetActive(true);
        _waiting = made.GetComponent<Rocket>();
    }
}
