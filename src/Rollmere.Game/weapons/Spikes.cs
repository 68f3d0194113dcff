namespace Pellmark;

/// <summary>
/// Spikes on a mount: a zombie they strike takes the contact's speed times the current step's
/// damage. A minimal version (no sounds, no ground marks) that the weapon work replaces.
/// </summary>
public sealed class Spikes : Behaviour
{
    public WeaponVariable weapon = null!;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var touched = collision.collider.gameObject;
        if (!touched.tag.Contains("Zombie", StringComparison.Ordinal)) return;
        var z = Zombie.FindParentZombie(touched);
        if (z is null || z.isDead()) return;
        z.GetDamage(collision.relativeVelocity.Length() * weapon.upgrades[weapon.currUpgradeIndex].damage);
    }
}
