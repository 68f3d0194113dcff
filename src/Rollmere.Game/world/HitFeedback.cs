namespace Pellmark;

/// <summary>
/// What answers a blow on screen: a struck zombie flashes and throws a few bits of its colour, the
/// machine flashes when it is hurt, and a kill or a blast near the machine gives the view a short
/// kick of its own (scaled by the player's shake setting). Looks only: it draws from a random stream
/// of its own, seeded from the run's seed, so the simulation's draws are the same with it on or off.
/// </summary>
public sealed class HitFeedback : DrawnBehaviour
{
    /// <summary>Off: no flash, bits or kick (the run plays exactly the same).</summary>
    public static bool on = true;

    public static HitFeedback? instance { get; private set; }

    /// <summary>Seconds a flash lasts.</summary>
    public const float FlashTime = 0.12f;

    /// <summary>A blast within this many units of the machine kicks the view.</summary>
    public const float BlastReach = 9f;

    private const int MaxBits = 160;

    private struct Bit
    {
        public Vector2 at, velocity;
        public float age, life, size;
        public Color color;
    }

    /// <summary>Flashes, bursts of bits and kicks shown so far in this scene.</summary>
    public int shownCount { get; private set; }

    private readonly Bit[] _bits = new Bit[MaxBits];
    private int _count;
    private readonly List<(SpriteRenderer r, Color was, float until)> _flashes = new();
    private readonly List<SpriteRenderer> _scratch = new();
    private float _kick, _kickTime, _kickSign = 1f;
    private Camera? _camera;
    private float _nextMachineFlash;
    private ulong _state;

    static HitFeedback() => AppRuntime.RegisterReset(static () =>
    {
        instance = null;
        on = true;
    });

    protected override void Awake()
    {
        instance = this;
        sortingOrder = 33;
        // Its own stream: a fixed twist of the run's seed, never the simulation's generator.
        _state = unchecked((ulong)Random.seed * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL);
        WeaponContext.struck += OnStruck;
        WeaponContext.killed += OnKilled;
    }

    protected override void OnDestroy()
    {
        WeaponContext.struck -= OnStruck;
        WeaponContext.killed -= OnKilled;
        if (instance == this) instance = null;
    }

    private float Next()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) * (1f / 16777216f);
        }
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    private void OnStruck(Zombie zombie, GameObject? part)
    {
        if (!on || !Exists(zombie)) return;
        // The struck part when the weapon knows it, else the whole zombie (a blast, a zap).
        var target = part is not null && Exists(part) && part.GetComponent<SpriteRenderer>() is not null ? part : zombie.gameObject;
        var sprite = target.GetComponent<SpriteRenderer>() ?? target.GetComponentInChildren<SpriteRenderer>();
        var colour = sprite?.color ?? Palette.ZombieSkin;
        int at = sprite is null ? -1 : FlashOf(sprite);
        if (at >= 0) colour = _flashes[at].was;
        if (target == part) FlashOne(sprite!, Color.white, 0.7f);
        else Flash(target, Color.white, 0.65f);
        Bits(target.transform.position.ToVector2(), colour.WithAlpha(1f), 5, 0.08f, 0.16f);
    }

    private void OnKilled(Zombie zombie, string weapon)
    {
        if (!on || !Exists(zombie)) return;
        Bits(zombie.transform.position.ToVector2(), Palette.ZombieSkinDark, 8, 0.1f, 0.2f);
        Kick(0.6f);
    }

    /// <summary>The machine took a blow.</summary>
    public static void MachineHurt(GameObject machine)
    {
        if (!on || instance is not { } f) return;
        // Clinging zombies bite every step: the flash pulses rather than staying lit.
        if (Time.time < f._nextMachineFlash) return;
        f._nextMachineFlash = Time.time + 0.3f;
        f.Flash(machine, Palette.Red, 0.55f);
    }

    /// <summary>A blast went off at <paramref name="at"/>: near the machine, the view kicks.</summary>
    public static void Blast(Vector2 at)
    {
        if (!on || instance is not { } f) return;
        var machine = GameController.instance?.boulder;
        if (machine is null || !machine.activeInHierarchy) return;
        float d = Vector2.Distance(machine.transform.position.ToVector2(), at);
        if (d < BlastReach) f.Kick(1.4f * (1f - d / BlastReach) + 0.4f);
    }

    private void Flash(GameObject target, Color tint, float amount)
    {
        shownCount++;
        _scratch.Clear();
        target.GetComponentsInChildren(_scratch);
        float until = Time.time + FlashTime;
        foreach (var r in _scratch)
        {
            int i = FlashOf(r);
            if (i >= 0)
            {
                _flashes[i] = (r, _flashes[i].was, until);
                continue;
            }
            _flashes.Add((r, r.color, until));
            r.color = Color.Lerp(r.color, tint.WithAlpha(r.color.a), amount);
        }
    }

    private int FlashOf(SpriteRenderer r)
    {
        for (int i = 0; i < _flashes.Count; i++)
            if (_flashes[i].r == r) return i;
        return -1;
    }

    private void FlashOne(SpriteRenderer r, Color tint, float amount)
    {
        shownCount++;
        float until = Time.time + FlashTime;
        int i = FlashOf(r);
        if (i >= 0)
        {
            _flashes[i] = (r, _flashes[i].was, until);
            return;
        }
        _flashes.Add((r, r.color, until));
        r.color = Color.Lerp(r.color, tint.WithAlpha(r.color.a), amount);
    }

    private void Bits(Vector2 at, Color color, int count, float sizeMin, float sizeMax)
    {
        for (int i = 0; i < count && _count < MaxBits; i++)
        {
            float a = Range(0f, MathF.Tau);
            float s = Range(2.5f, 6f);
            _bits[_count++] = new Bit
            {
                at = at,
                velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s + new Vector2(0, 2f),
                life = Range(0.25f, 0.45f),
                size = Range(sizeMin, sizeMax),
                color = color,
            };
        }
    }

    private void Kick(float degrees)
    {
        float k = degrees * GameSettings.shakeScale;
        if (k <= 0f) return;
        shownCount++;
        _kickSign = Next() < 0.5f ? -1f : 1f;
        _kick = MathF.Max(_kick, k);
        _kickTime = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = _flashes.Count - 1; i >= 0; i--)
        {
            var (r, was, until) = _flashes[i];
            if (Time.time < until && Exists(r)) continue;
            if (Exists(r)) r.color = was.WithAlpha(r.color.a);
            _flashes.RemoveAt(i);
        }
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _bits[i];
            b.age += dt;
            if (b.age >= b.life)
            {
                _bits[i--] = _bits[--_count];
                continue;
            }
            b.velocity += new Vector2(0, -14f) * dt;
            b.at += b.velocity * dt;
        }
    }

    // The kick turns the view a little and settles back in a quarter of a second.
    protected override void LateUpdate()
    {
        _camera ??= Camera.main;
        if (_camera is null || !Exists(_camera)) return;
        if (_kick <= 0f)
        {
            if (_camera.transform.localRotation != 0f) _camera.transform.localRotation = 0f;
            return;
        }
        _kickTime += Time.deltaTime;
        float t = _kickTime / 0.25f;
        if (t >= 1f)
        {
            _kick = 0f;
            _camera.transform.localRotation = 0f;
            return;
        }
        _camera.transform.localRotation = _kickSign * _kick * MathF.Sin(t * MathF.PI * 3f) * (1f - t);
    }

    public override void Submit(DrawList list)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _bits[i];
            float k = 1f - b.age / b.life;
            list.Circle(b.at, b.size * (0.4f + 0.6f * k), b.color.WithAlpha(k), sortingLayer, sortingOrder);
        }
    }
}

/// <summary>Tells the hit feedback where a blast went off, each time its effect is spawned.</summary>
public sealed class BlastKick : Behaviour
{
    protected override void OnEnable() => HitFeedback.Blast(transform.position.ToVector2());
}
