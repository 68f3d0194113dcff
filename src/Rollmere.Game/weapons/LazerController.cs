namespace Pellmark;

/// <summary>
/// The one controller of every laser beam on the machine: bursts of <see cref="workTime"/> seconds
/// on, the current step's duration off, and every beam hit on a zombie deals the step's damage
/// (a lethal one with the electric kill effect); a beam that hits a rocket sets it off.
/// </summary>
public sealed class LazerController : Behaviour
{
    /// <summary>The controller created last.</summary>
    public static LazerController? Instance;

    static LazerController() => AppRuntime.RegisterReset(static () => Instance = null);

    /// <summary>Seconds the beams stay on in each burst.</summary>
    public float workTime = 1f;

    /// <summary>Seconds spent in the current phase.</summary>
    public float time;

    /// <summary>True during the on phase.</summary>
    public bool working;

    /// <summary>Every laser beam object of every mount, each with its beam.</summary>
    public List<GameObject> lasers = new();

    /// <summary>Current step: damage per hit, duration = seconds of the off phase.</summary>
    public WeaponVariable weapon = null!;

    private static readonly string[] KillSounds = { "lazer1", "lazer2" };
    private Action<RaycastHit2D>? _onHit;

    protected override void Awake()
    {
        Instance = this;
        _onHit = LaserHit;
    }

    protected override void Start()
    {
        working = true;
        time = 0f;
    }

    protected override void OnEnable() => Walk(subscribe: true);

    protected override void OnDisable() => Walk(subscribe: false);

    private void Walk(bool subscribe)
    {
        for (int i = 0; i < lasers.Count; i++)
        {
            var laser = lasers[i];
            if (!Exists(laser)) continue;
            // Shown for a moment only to reach its beam.
            bool was = laser.activeSelf;
            laser.SetActive(true);
            var beam = laser.GetComponent<LineBeam>();
            if (beam is not null)
            {
                if (subscribe) beam.Subscribe(_onHit!);
                else beam.Unsubscribe(_onHit!);
            }
            laser.SetActive(was);
        }
    }

    protected override void FixedUpdate()
    {
        time += Time.fixedDeltaTime;
        if (working)
        {
            if (time > workTime)
            {
                time = 0f;
                working = false;
            }
            Switch(true);
        }
        else
        {
            if (time > weapon.Current.duration)
            {
                time = 0f;
                working = true;
            }
            Switch(false);
        }
    }

    // The phase that just ended still shows for this step; the new one shows from the next.
    private void Switch(bool on)
    {
        for (int i = 0; i < lasers.Count; i++)
        {
            var laser = lasers[i];
            if (!Exists(laser) || !laser.activeSelf) continue;
            laser.GetComponent<LineBeam>()?.SetOn(on);
        }
    }

    public void LaserHit(RaycastHit2D hit)
    {
        var gc = GameController.instance;
        if (!working || gc is null || gc.gameState != GameController.State.GameRunning) return;
        var collider = hit.collider;
        if (collider is null) return;
        var other = collider.gameObject;
        if (other.tag.Contains("Zombie", StringComparison.Ordinal))
        {
            var zombie = Zombie.FindParentZombie(other);
            if (zombie is null) return;
            WeaponContext.Acted(WeaponContext.Laser);
            try
            {
                float damage = weapon.Current.damage;
                var at = zombie.transform.position;
                if (zombie.hp.Value > damage)
                {
                    Templates.Instantiate("FX/ParticlesDamageElectric", at);
                    WeaponContext.Hit(zombie, damage, WeaponContext.Laser, other);
                    return;
                }
                if (!zombie.wasKilled)
                {
                    Templates.Instantiate(zombie.zombieType == Zombie.ZombieType.Big ? "FX/ParticlesKillBoss" : "FX/ParticlesKillElectric", at);
                    using (SoundPlace.At(at)) SoundManager.PlayRandomSound(KillSounds);
                }
                if (zombie.zombieType == Zombie.ZombieType.Friend)
                {
                    var friend = zombie.GetComponent<ZombieFriend>();
                    if (friend is not null && !friend.wasZombieFriendExplosion) StartCoroutine(friend.Action(true));
                }
                zombie.setDeadFx = false;
                WeaponContext.Hit(zombie, damage, WeaponContext.Laser, other);
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                // A hit that cannot be dealt simply ends; the beam goes on.
            }
            return;
        }
        if (other.tag == "Rocket")
        {
            var rocket = other.GetComponent<Rocket>();
            if (rocket is not null) rocket.state = Rocket.State.End;
        }
    }
}
