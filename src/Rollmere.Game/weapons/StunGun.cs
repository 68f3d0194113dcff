using System.Collections;

namespace Pellmark;

/// <summary>
/// A stun coil on a mount: every duration seconds it zaps each zombie within reach of the point
/// one unit outside the gun (seven times as far for big zombies). A lethal zap shows the electric
/// kill effect; a friendly zombie is only set off, never hurt.
/// </summary>
public sealed class StunGun : Behaviour
{
    /// <summary>The zap effect: on at every pass, off half a second later.</summary>
    public GameObject? effectsTemplate;

    /// <summary>Current step: damage per zap, radius = reach, duration = seconds between zaps.</summary>
    public WeaponVariable weapon = null!;

    /// <summary>Declared by the design; nothing uses it.</summary>
    public Zombie[] zombies = Array.Empty<Zombie>();

    /// <summary>How far a big zombie may be, in reaches.</summary>
    public const float BigReach = 7f;

    protected override void Start() => CheckZombies();

    public void CheckZombies()
    {
        var gc = GameController.instance!;
        GameController.EnableGameObj(effectsTemplate, true);
        var list = gc.zombies;
        var gun = transform.position.ToVector2();
        var fromCentre = gun - gc.boulder.transform.position.ToVector2();
        var centre = gun + (fromCentre.LengthSquared() > 1e-12f ? Vector2.Normalize(fromCentre) : Vector2.Zero);
        for (int i = 0; i < list.Length; i++)
        {
            var zombie = list[i];
            if (!Exists(zombie)) continue;
            var step = weapon.Current;
            float d = Vector2.Distance(zombie.transform.position.ToVector2(), centre);
            bool inReach = d <= step.radius || (zombie.zombieType == Zombie.ZombieType.Big && d <= BigReach * step.radius);
            if (!inReach) continue;
            // A hidden gun stops repeating for good (until the scene loads again).
            if (!gameObject.activeInHierarchy) return;
            try
            {
                Zap(zombie, step.damage);
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                return;
            }
        }
        Invoke(nameof(CheckZombies), weapon.Current.duration);
        Invoke(nameof(DisableEffects), 0.5f);
    }

    private void Zap(Zombie zombie, float damage)
    {
        WeaponContext.Acted(WeaponContext.Stun);
        var at = zombie.transform.position;
        if (zombie.hp.Value > damage)
        {
            Templates.Instantiate("FX/ParticlesDamageElectric", at);
            WeaponContext.Hit(zombie, damage, WeaponContext.Stun);
            return;
        }
        Templates.Instantiate(zombie.zombieType == Zombie.ZombieType.Big ? "FX/ParticlesKillBoss" : "FX/ParticlesKillElectric", at);
        if (!zombie.wasKilled)
            using (SoundPlace.At(at)) SoundManager.PlaySound(SoundManager.SmashSoundName(), true);
        if (zombie.zombieType == Zombie.ZombieType.Friend)
        {
            var friend = zombie.GetComponent<ZombieFriend>();
            if (friend is not null && !friend.wasZombieFriendExplosion) StartCoroutine(friend.Action(true));
            return;
        }
        zombie.setDeadFx = false;
        WeaponContext.Hit(zombie, damage, WeaponContext.Stun);
    }

    public void DisableEffects() => GameController.EnableGameObj(effectsTemplate, false);

    /// <summary>
    /// A spark that rides on a zombie for a quarter of a second. Nothing starts it today; it is
    /// kept for effects that want it.
    /// </summary>
    public IEnumerator PlayEffects(Zombie zombie)
    {
        var copy = Templates.Instantiate("FX/ParticlesDamageElectric", transform.position, Random.Range(0f, 360f));
        copy.transform.SetParent(zombie.transform, false);
        copy.transform.localPosition = Vector3.Zero;
        yield return new WaitForSeconds(0.25f);
        Destroy(copy);
    }
}
