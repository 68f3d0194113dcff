namespace Pellmark;

/// <summary>
/// Spikes on a mount: every blow on a zombie hurts it by the speed of the impact, a killing blow
/// smashes and leaves a mark on the ground; striking the hill throws up the level's ground effect.
/// Only the start of a contact counts.
/// </summary>
public sealed class Spikes : Behaviour
{
    /// <summary>The current step's damage is the damage per unit of impact speed.</summary>
    public WeaponVariable weapon = null!;

    private static readonly string[] Marks = { "FX/GroundImpact1", "FX/GroundImpact2", "FX/GroundImpact3" };

    // The level's ground effect path, made once per level rather than at every strike.
    private string _hillFx = "";
    private int _hillFxLevel = -1;

    // The ground's mask, found once per level rather than searched for over the scene at every kill.
    private GameObject? _mask;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.collider.gameObject;
        var contacts = collision.contacts;
        var gc = GameController.instance;
        if (other.tag == "Hill" && gc is not null && contacts.Length > 0)
        {
            if (_hillFxLevel != gc.levelIndex)
            {
                _hillFx = "FX/" + gc.levels[gc.levelIndex].particleFxName;
                _hillFxLevel = gc.levelIndex;
            }
            Templates.Instantiate(_hillFx, new Vector3(contacts[0].point, 0));
        }

        if (!other.tag.Contains("Zombie", StringComparison.Ordinal)) return;
        var zombie = Zombie.FindParentZombie(other);
        if (zombie is null || zombie.isDead()) return;

        float damage = collision.relativeVelocity.Length() * weapon.Current.damage;
        if (WeaponContext.Hit(zombie, damage, WeaponContext.Spikes, other)) WeaponContext.Acted(WeaponContext.Spikes);
        if (!zombie.isDead()) return;

        using (SoundPlace.At(zombie.transform.position)) SoundManager.PlaySound(SoundManager.SmashSoundName(), true);
        if (zombie.zombieType == Zombie.ZombieType.Block || contacts.Length == 0) return;
        if (!Exists(_mask)) _mask = GameObject.Find("GroundMask");
        var mask = _mask;
        if (mask is null) return;
        var at = contacts[0].point;
        Templates.Instantiate(Marks[Random.Range(0, Marks.Length)], new Vector3(at.X, at.Y - 0.4f, 0), 0f, mask.transform);
        mask.GetComponent<SpriteMask>()?.RefreshMaskedSprites();
    }
}
