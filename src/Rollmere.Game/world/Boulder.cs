namespace Pellmark;

/// <summary>
/// The machine's body: hit points and death, the camera shake, the speed limit, ground and pickup
/// contacts. A minimal version: zombies that touch it bite it every physics step and a hard hit
/// hurts the zombie, until the clinging and the weapons arrive.
/// </summary>
public sealed class Boulder : Behaviour
{
    public const float BaseHp = 100f;

    public FloatReference hp = new(new FloatVariable());
    public BoolReference dead = new(new BoolVariable());
    public FloatReference shakeCooldown = new(new FloatVariable());
    public List<Zombie> connectedZombies = new();
    public GameObject? smokeFX;
    public GameObject? fireFX;
    public Rigidbody2D rigid2d = null!;
    public float timeDamage;
    public float damageAccum;

    /// <summary>Damage a zombie takes per unit of impact speed when the machine runs into it.</summary>
    public float impactDamage = 4f;

    protected override void Start()
    {
        shakeCooldown.Value = 0f;
        InitHP();
        dead.Value = false;
        connectedZombies = new List<Zombie>();
        rigid2d = GetComponent<Rigidbody2D>()!;
    }

    public void InitHP()
    {
        hp.Value = BaseHp;
        var gc = GameController.instance;
        if (gc is null) return;
        var items = FindObjectsOfType<ItemWeapon>();
        for (int s = 0; s < gc.weaponsItemsSlots.Count; s++)
        {
            int want = gc.weaponsItemsSlots[s];
            for (int i = 0; i < items.Length; i++)
            {
                var w = items[i].weapon;
                if (w.index != want) continue;
                hp.Value += w.upgrades[w.currUpgradeIndex].health;
                break;
            }
        }
    }

    public void GetDamage(float damage)
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning) return;
        if (hp.Value <= 0) return;
        hp.Value -= damage;
        damageAccum += damage;
        if (timeDamage >= 0.5f)
        {
            if (damageAccum >= 1f)
            {
                gc.damageAnimator?.SetTrigger("damage_trigger");
                if (gc.damageNumberText is not null) gc.damageNumberText.text = "-" + ((int)damageAccum).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            timeDamage = 0f;
            damageAccum = 0f;
        }
        if (hp.Value <= 0)
        {
            Haptics.Selection();
            SetDead();
        }
    }

    public void SetDead()
    {
        dead.Value = true;
        hp.Value = 0f;
        Shake();
        GameController.instance?.playerDeadEvent.Raise();
    }

    public void AddZombie(Zombie z)
    {
        if (!connectedZombies.Contains(z)) connectedZombies.Add(z);
    }

    public void RemoveZombie(Zombie z) => connectedZombies.Remove(z);

    public void Shake()
    {
        var rig = GameObject.Find("Camera Parent");
        rig?.GetComponent<Animator>()?.Play("Shake");
        shakeCooldown.Value = 0f;
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning) return;
        timeDamage += Time.deltaTime;
        if (hp.Value > 40f)
        {
            GameController.EnableGameObj(smokeFX, false);
            GameController.EnableGameObj(fireFX, false);
        }
        else
        {
            GameController.EnableGameObj(smokeFX, true);
            GameController.EnableGameObj(fireFX, hp.Value <= 20f);
        }
    }

    protected override void FixedUpdate()
    {
        shakeCooldown.Value += Time.fixedDeltaTime;
        var gc = GameController.instance;
        if (gc is null || rigid2d is null || rigid2d.bodyType != RigidbodyType2D.Dynamic) return;
        float max = gc.maxVelocity.Value;
        var v = rigid2d.velocity;
        var clamped = new Vector2(Math.Clamp(v.X, -max, max), Math.Clamp(v.Y, -max, max));
        if (clamped != v) rigid2d.velocity = clamped;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => OnContact(collision, true);

    protected override void OnCollisionStay2D(Collision2D collision) => OnContact(collision, false);

    private void OnContact(Collision2D collision, bool first)
    {
        var other = collision.collider.gameObject;
        var gc = GameController.instance;
        if (other.CompareTag("Hill"))
        {
            if (rigid2d is not null && rigid2d.velocity.Length() > 8f) Shake();
            if (gc is not null && collision.contacts.Length > 0)
                Templates.TryInstantiate("FX/" + gc.levels[gc.levelIndex].particleFxName, new Vector3(collision.contacts[0].point, 0));
            return;
        }
        if (!other.tag.Contains("Zombie", StringComparison.Ordinal)) return;
        var z = Zombie.FindParentZombie(other);
        if (z is null || z.isDead()) return;
        if (first)
        {
            // Until the weapons come, the machine's own rim does the hurting.
            z.GetDamage(collision.relativeVelocity.Length() * impactDamage);
            if (z.isDead()) return;
        }
        if (z.zombieType != Zombie.ZombieType.Block && gc is not null) GetDamage(gc.zombieDamage.Value);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Collectable")) return;
        Templates.TryInstantiate("FX/ParticlesCollectable", other.transform.position);
        Destroy(other.gameObject);
    }
}
