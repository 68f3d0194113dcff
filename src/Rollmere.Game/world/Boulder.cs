using System.Globalization;

namespace Pellmark;

/// <summary>
/// The machine's body: its hit points and death, the zombies clinging to it, the camera shake,
/// the low-health smoke and fire, the speed limit, the ground trail, the pickups, and the pinning
/// of zombies that touch it.
/// </summary>
public sealed class Boulder : Behaviour
{
    public const float BaseHp = 100f;
    public const float SmokeThreshold = 40f;
    public const float FireThreshold = 20f;
    public const float PopUpWindow = 0.5f;
    public const float PopUpMinimum = 1f;
    public const float HardLandingSpeed = 8f;

    /// <summary>Hit points; authored on the shared variable the health displays read.</summary>
    public FloatReference hp = new(new FloatVariable());

    /// <summary>True once the machine has been destroyed in this scene.</summary>
    public BoolReference dead = new(new BoolVariable());

    /// <summary>Seconds since the last camera shake.</summary>
    public FloatReference shakeCooldown = new(new FloatVariable());

    /// <summary>The zombies clinging now, each once.</summary>
    public List<Zombie> connectedZombies = new();

    public GameObject? smokeFX;
    public GameObject? fireFX;
    public Rigidbody2D rigid2d = null!;

    /// <summary>Seconds of running game since the damage pop-up was last reset.</summary>
    public float timeDamage;

    /// <summary>Damage taken since the damage pop-up was last reset.</summary>
    public float damageAccum;

    private string? _groundFx;
    private int _groundFxLevel = -1;

    protected override void Start()
    {
        shakeCooldown.Value = 0f;
        InitHP();
        dead.Value = false;
        connectedZombies = new List<Zombie>();
        rigid2d = GetComponent<Rigidbody2D>()!;
    }

    /// <summary>Base hit points plus the health of the weapon in each mount, found among the garage's active cards.</summary>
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
                if (w is null || w.index != want) continue;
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
        HitFeedback.MachineHurt(gameObject);
        if (timeDamage >= PopUpWindow)
        {
            if (damageAccum >= PopUpMinimum)
            {
                gc.damageAnimator?.SetTrigger("damage_trigger");
                if (gc.damageNumberText is not null) gc.damageNumberText.text = PopUpText(damageAccum);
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

    /// <summary>"-12" for 12.7: the sum cut toward zero.</summary>
    public static string PopUpText(float sum) => "-" + ((int)sum).ToString(CultureInfo.InvariantCulture);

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

    /// <summary>Plays the rig's shake; one already playing simply goes on.</summary>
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
        if (hp.Value > SmokeThreshold)
        {
            GameController.EnableGameObj(smokeFX, false);
            GameController.EnableGameObj(fireFX, false);
        }
        else
        {
            GameController.EnableGameObj(smokeFX, true);
            GameController.EnableGameObj(fireFX, hp.Value <= FireThreshold);
        }
    }

    protected override void FixedUpdate()
    {
        shakeCooldown.Value += Time.fixedDeltaTime;
        var gc = GameController.instance;
        if (gc is null || rigid2d is null) return;
        var v = rigid2d.velocity;
        var clamped = Clamp(v, gc.maxVelocity.Value);
        // Each component on its own: along a diagonal the speed may reach √2 times the bound.
        if (clamped != v) rigid2d.velocity = clamped;
    }

    public static Vector2 Clamp(Vector2 v, float max) => new(Math.Clamp(v.X, -max, max), Math.Clamp(v.Y, -max, max));

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        ImpactSounds.Collide(collision);
        OnContact(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision) => OnContact(collision);

    private void OnContact(Collision2D collision)
    {
        var touched = collision.collider.gameObject;
        if (touched.CompareTag("Hill"))
        {
            if (collision.contactCount > 0) OnGround(collision.contacts[0].point);
            return;
        }
        if (!touched.tag.Contains("Zombie", StringComparison.Ordinal)) return;
        var z = Zombie.FindParentZombie(touched);
        if (z is null || z.isDead()) return;
        if (z.zombieType == Zombie.ZombieType.Big)
        {
            if (collision.contactCount > 0) z.PushBoulder(collision.contacts[0].point);
            return;
        }
        if (z.zombieType == Zombie.ZombieType.Block || touched.GetComponent<DoNotConnect>() is not null) return;
        if (collision.contactCount == 0) return;
        z.SetConnected(true);
        var part = collision.rigidbody is not null ? collision.rigidbody.gameObject : touched;
        Pin(part, collision.contacts[0].point);
    }

    /// <summary>Every step of ground contact: a hard landing shakes the camera, and the level's ground effect marks the trail.</summary>
    internal void OnGround(Vector2 point)
    {
        if (rigid2d is not null && rigid2d.velocity.Length() > HardLandingSpeed) Shake();
        var gc = GameController.instance;
        if (gc is null) return;
        // The path is made once per level, not at every step of contact.
        if (_groundFxLevel != gc.levelIndex || _groundFx is null)
        {
            _groundFxLevel = gc.levelIndex;
            _groundFx = "FX/" + gc.levels[gc.levelIndex].particleFxName;
        }
        Templates.TryInstantiate(_groundFx, new Vector3(point, 0));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.gameObject;
        if (touched.CompareTag("Collectable"))
        {
            Templates.TryInstantiate("FX/ParticlesCollectable", touched.transform.position);
            Destroy(touched);
            return;
        }
        if (touched.tag != "Zombie") return;
        var z = Zombie.FindParentZombie(touched);
        if (z is null || z.isDead()) return;
        // A big zombie does not push through a trigger.
        if (z.zombieType is Zombie.ZombieType.Big or Zombie.ZombieType.Block || touched.GetComponent<DoNotConnect>() is not null) return;
        z.SetConnected(true);
        var part = other.attachedRigidbody is not null ? other.attachedRigidbody.gameObject : touched;
        Pin(part, z.transform.position.ToVector2());
    }

    /// <summary>
    /// Joins a zombie part to the machine at a world point: anchors at the same point in both frames,
    /// so the joint keeps them together (a zero-length joint is a pin) and the two stop colliding.
    /// </summary>
    private void Pin(GameObject part, Vector2 worldPoint)
    {
        var body = rigid2d ?? GetComponent<Rigidbody2D>()!;
        // Every touch makes its pin, but a part already pinned here keeps only its first one in the solver: the touch
        // of a part with two shapes, or one reported again before the first pin stops the two colliding, would weld the
        // part twice over, and the weld fights its hinges.
        bool held = false;
        foreach (var pin in part.GetComponents<DistanceJoint2D>())
            held |= pin.connectedBody == body && pin.enabled && Exists(pin);
        part.AddComponent<DistanceJoint2D>(j =>
        {
            j.enabled = !held;
            j.connectedBody = body;
            j.anchor = part.transform.InverseTransformPoint(new Vector3(worldPoint, 0)).ToVector2();
            j.connectedAnchor = transform.InverseTransformPoint(new Vector3(worldPoint, 0)).ToVector2();
            j.autoConfigureConnectedAnchor = true;
        });
        part.GetComponentInParent<Zombie>()?.PartPinned();
    }
}
