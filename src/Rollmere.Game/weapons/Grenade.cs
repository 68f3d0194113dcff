namespace Pellmark;

/// <summary>
/// A grenade launcher on a mount: every duration seconds during a run it throws a shell out from
/// the machine's centre through its muzzle, harder the faster the machine rolls.
/// </summary>
public sealed class Grenade : FiringCycle
{
    public enum State
    {
        Idle = 0,
        Start = 1,
    }

    /// <summary>The shell thrown: a body, a picture and a <see cref="GrenadeShell"/>.</summary>
    public string grenadeShellTemplate = "Weapons/GrenadeShell";

    /// <summary>Current step: force = launch strength, duration = seconds between throws.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>The launch strength's scale, fixed by the design.</summary>
    public const float ThrowScale = 75f;

    public State state
    {
        get => starting ? State.Start : State.Idle;
        set => starting = value == State.Start;
    }

    protected override WeaponVariable cycleWeapon => weapon;

    /// <summary>Raised after each throw, so the launcher's look can recoil.</summary>
    public event Action? thrown;

    protected override void Fire()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning) return;
        Throw(gc);
    }

    private void Throw(GameController gc)
    {
        var muzzle = transform.Find("machine_grenade")!;
        var m = muzzle.position;
        var shell = Templates.Instantiate(grenadeShellTemplate, m);
        shell.SetActive(true);
        var shellBody = shell.GetComponent<Rigidbody2D>()!;
        var machineBody = gc.boulder.GetComponent<Rigidbody2D>()!;
        var d = m.ToVector2() - machineBody.position;
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
        var step = weapon.Current;
        var push = d * shellBody.mass * step.force * ThrowScale;
        float s = Math.Clamp(machineBody.velocity.Length(), 1f, gc.limitGrenadeShellForce.Value);
        shellBody.AddForce(push * s, ForceMode2D.Force);
        WeaponContext.Acted(WeaponContext.Grenade);
        thrown?.Invoke();
    }
}
