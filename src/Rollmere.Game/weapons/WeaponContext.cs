namespace Pellmark;

/// <summary>
/// Which weapon is hurting a zombie, told to whoever listens (the run report). Weapons hurt
/// through <see cref="Hit"/> rather than calling <c>GetDamage</c> bare, and tell each of their
/// acts (a kick, a throw, a push) through <see cref="Acted"/>. Nothing in play depends on it.
/// </summary>
public static class WeaponContext
{
    public const string Spikes = "spikes";
    public const string Laser = "laser";
    public const string Bouncer = "bouncer";
    public const string Grenade = "grenade";
    public const string Stun = "stun";
    public const string Blower = "blower";
    public const string Rocket = "rocket";
    public const string Blast = "blast";

    /// <summary>The weapon whose hit is being dealt right now, or null.</summary>
    public static string? current { get; private set; }

    /// <summary>A weapon's hit killed a zombie (it was alive before the hit and is dead after it).</summary>
    public static event Action<Zombie, string>? killed;

    /// <summary>A weapon's hit took hit points off a zombie, with the part it struck when the weapon knows it (the hit feedback listens).</summary>
    public static event Action<Zombie, GameObject?>? struck;

    /// <summary>A weapon acted once, by its report key.</summary>
    public static event Action<string>? acted;

    static WeaponContext() => AppRuntime.RegisterReset(static () =>
    {
        current = null;
        killed = null;
        struck = null;
        acted = null;
    });

    /// <summary>
    /// <c>GetDamage(damage)</c> on the zombie on behalf of <paramref name="weapon"/>; true when it
    /// took hit points off.
    /// </summary>
    public static bool Hit(Zombie zombie, float damage, string weapon) => Hit(zombie, damage, weapon, null);

    /// <summary>As <see cref="Hit(Zombie, float, string)"/>, naming the body part the weapon struck.</summary>
    public static bool Hit(Zombie zombie, float damage, string weapon, GameObject? part)
    {
        bool wasDead = zombie.isDead();
        float before = zombie.hp.Value;
        var outer = current;
        current = weapon;
        try
        {
            zombie.GetDamage(damage);
        }
        finally
        {
            current = outer;
        }
        bool took = zombie.hp.Value < before;
        if (took) struck?.Invoke(zombie, part);
        bool kill = !wasDead && zombie.isDead();
        if (kill) killed?.Invoke(zombie, weapon);
        ImpactSounds.Struck(zombie, before - zombie.hp.Value, before, kill);
        return took;
    }

    public static void Acted(string weapon) => acted?.Invoke(weapon);
}
