namespace Pellmark;

/// <summary>
/// The periodic cycle shared by the grenade launcher, the rocket launcher and the timed blast:
/// idle until a shot is scheduled <c>duration</c> seconds ahead, then fire on the next physics
/// step and go back to idle. So two shots are at least the duration plus one step apart, and an
/// upgrade's new duration counts from the next scheduling.
/// </summary>
public abstract class FiringCycle : Behaviour
{
    /// <summary>A shot is scheduled.</summary>
    public bool flag;

    /// <summary>True in the cycle's Start state, false in Idle.</summary>
    protected bool starting;

    /// <summary>The step whose duration spaces the shots, read at each scheduling.</summary>
    protected abstract WeaponVariable cycleWeapon { get; }

    /// <summary>What this weapon does in the Start state.</summary>
    protected abstract void Fire();

    /// <summary>The timed blast goes back to Idle before it fires; the launchers after.</summary>
    protected virtual bool idleBeforeFire => false;

    protected override void Start() => starting = false;

    protected override void FixedUpdate()
    {
        if (!starting)
        {
            if (flag) return;
            flag = true;
            Invoke(nameof(DoStart), cycleWeapon.Current.duration);
            return;
        }
        if (idleBeforeFire)
        {
            starting = false;
            Fire();
        }
        else
        {
            Fire();
            starting = false;
        }
    }

    /// <summary>The scheduled operation: the shot is due at the next physics step.</summary>
    public void DoStart()
    {
        flag = false;
        starting = true;
    }
}
