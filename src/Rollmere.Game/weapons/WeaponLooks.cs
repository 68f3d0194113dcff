namespace Pellmark;

// The small animations that make each weapon read at a glance while it acts. They only watch the
// weapons (and draw no random numbers from the game's source, so a seeded run plays the same with
// or without a window).

/// <summary>The laser turret's lens: bright while its beam is on, dim while it rests.</summary>
public sealed class LaserLook : Behaviour
{
    public LineBeam? beam;
    public SpriteRenderer? lens;
    public SpriteRenderer? glow;

    private static readonly Color Rest = Palette.SpikeRest;
    private static readonly Color Hot = Palette.SpikeHot;

    protected override void Update()
    {
        bool on = beam is not null && beam.isOn;
        if (lens is not null) lens.color = on ? Hot : Rest;
        if (glow is null) return;
        glow.enabled = on;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.time * 40f);
        glow.transform.localScale = new Vector3(0.32f + 0.08f * pulse, 0.32f + 0.08f * pulse, 1f);
    }
}

/// <summary>The bouncer's pad jumps out with each kick and settles back.</summary>
public sealed class SpringLook : Behaviour
{
    public Bouncer? bouncer;
    public Transform? pad;
    public Transform? coil;
    public float restY = 0.3f;

    private float _kick;

    protected override void OnEnable()
    {
        if (bouncer is not null) bouncer.kicked += Kick;
    }

    protected override void OnDisable()
    {
        if (bouncer is not null) bouncer.kicked -= Kick;
    }

    private void Kick() => _kick = 1f;

    protected override void Update()
    {
        _kick = MathF.Max(0f, _kick - Time.deltaTime * 4f);
        // Out fast, back with a small wobble.
        float out_ = _kick * _kick * 0.34f + MathF.Sin(_kick * 18f) * _kick * 0.04f;
        if (pad is not null) pad.localPosition = new Vector3(0, restY + out_, 0);
        if (coil is not null) coil.localScale = new Vector3(1f - out_ * 0.6f, 1f + out_ / 0.28f, 1f);
    }
}

/// <summary>The grenade launcher's tube kicks back and flashes with each throw.</summary>
public sealed class MortarLook : Behaviour
{
    public Grenade? launcher;
    public Transform? tube;
    public GameObject? flash;
    public float restY = 0.26f;

    private float _recoil;

    protected override void OnEnable()
    {
        if (launcher is not null) launcher.thrown += Fire;
    }

    protected override void OnDisable()
    {
        if (launcher is not null) launcher.thrown -= Fire;
    }

    private void Fire() => _recoil = 1f;

    protected override void Update()
    {
        _recoil = MathF.Max(0f, _recoil - Time.deltaTime * 5f);
        if (tube is not null) tube.localPosition = new Vector3(0, restY - 0.1f * _recoil, 0);
        if (flash is not null) GameController.EnableGameObj(flash, _recoil > 0.6f);
    }
}

/// <summary>The stun coil's ball hums, and blazes while the zap is on.</summary>
public sealed class CoilLook : Behaviour
{
    public GameObject? zap;
    public SpriteRenderer? glow;

    protected override void Update()
    {
        if (glow is null) return;
        bool zapping = zap is not null && zap.activeSelf;
        float hum = 0.5f + 0.5f * MathF.Sin(Time.time * 6f);
        float size = zapping ? 0.7f + 0.15f * MathF.Sin(Time.time * 55f) : 0.3f + 0.06f * hum;
        glow.transform.localScale = new Vector3(size, size, 1f);
        glow.color = zapping ? Color.white : Color.white.WithAlpha(0.5f + 0.3f * hum);
    }
}

/// <summary>Crackling arcs out of the stun coil while its zap effect is on, reaching about as far as it zaps.</summary>
public sealed class ZapArcs : DrawnBehaviour
{
    public StunGun? gun;
    public int arcs = 5;
    public float maxReach = 2.6f;

    private static readonly Color Core = Palette.BeamCore;
    private static readonly Color Halo = Palette.BeamHalo.WithAlpha(0.55f);

    private readonly List<Vector2> _targets = new();

    public override void Submit(DrawList list)
    {
        var from = transform.position.ToVector2();
        float reach = MathF.Min(maxReach, gun?.weapon?.Current.radius ?? 1.5f);
        // New arcs twenty times a second.
        int frame = (int)(Time.time * 20f);
        Targets();
        if (_targets.Count > 0)
        {
            // Each arc ends on a zombie the zap reaches.
            for (int a = 0; a < _targets.Count; a++) Arc(list, from, _targets[a], frame, a);
        }
        else
        {
            // Nothing in reach: a short crackle into the air.
            var outward = transform.up.ToVector2();
            float baseAngle = MathF.Atan2(outward.Y, outward.X);
            for (int a = 0; a < arcs; a++)
            {
                float ang = baseAngle + (Hash(frame, a, 0) - 0.5f) * 2.4f;
                float len = reach * (0.25f + 0.3f * Hash(frame, a, 1));
                Arc(list, from, from + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * len, frame, a);
            }
        }
        list.Circle(from, 0.22f, Halo, sortingLayer, sortingOrder);
    }

    private void Arc(DrawList list, Vector2 from, Vector2 to, int frame, int a)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        var side = new Vector2(-dir.Y, dir.X);
        var prev = from;
        const int joints = 6;
        for (int j = 1; j <= joints; j++)
        {
            float t = j / (float)joints;
            float jitter = j == joints ? 0f : (Hash(frame, a, j + 2) - 0.5f) * MathF.Min(0.6f, len * 0.25f);
            var p = from + d * t + side * jitter;
            list.Line(prev, p, 0.16f, Halo, sortingLayer, sortingOrder);
            list.Line(prev, p, 0.05f, Core, sortingLayer, sortingOrder + 1);
            prev = p;
        }
        list.Circle(to, 0.14f, Core, sortingLayer, sortingOrder + 1);
    }

    // The zombies the zap pass reaches, by its own rule (read only: the gun does the zapping).
    private void Targets()
    {
        _targets.Clear();
        var gc = GameController.instance;
        if (gun is null || gun.weapon is null || gc?.zombies is null || gc.boulder is null) return;
        var g = gun.transform.position.ToVector2();
        var out_ = g - gc.boulder.transform.position.ToVector2();
        if (out_.LengthSquared() < 1e-8f) return;
        var c = g + Vector2.Normalize(out_);
        float radius = gun.weapon.Current.radius;
        foreach (var z in gc.zombies)
        {
            if (!Exists(z) || !z.gameObject.activeInHierarchy) continue;
            var p = z.transform.position.ToVector2();
            float d = Vector2.Distance(p, c);
            if (d <= radius || (z.zombieType == Zombie.ZombieType.Big && d <= 7f * radius)) _targets.Add(p);
            if (_targets.Count == 4) break;
        }
    }

    private static float Hash(int frame, int arc, int k)
    {
        uint h = (uint)(frame * 73856093) ^ (uint)(arc * 19349663) ^ (uint)(k * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }
}

/// <summary>The blower's blades turn all the time and race with each gust, which blows a puff outward.</summary>
public sealed class FanLook : Behaviour
{
    public Ventilator? fan;
    public Transform? blades;
    public ParticleEmitter? gust;

    private float _boost;

    protected override void OnEnable()
    {
        if (fan is not null) fan.blew += Blew;
    }

    protected override void OnDisable()
    {
        if (fan is not null) fan.blew -= Blew;
    }

    private void Blew(int pushed)
    {
        _boost = 1f;
        gust?.Emit(pushed > 0 ? 14 : 6);
    }

    protected override void Update()
    {
        _boost = MathF.Max(0f, _boost - Time.deltaTime * 1.5f);
        if (blades is not null) blades.localRotation -= (300f + 1500f * _boost) * Time.deltaTime;
    }
}

/// <summary>A rocket's flame burns once it has taken off.</summary>
public sealed class RocketLook : Behaviour
{
    public Rocket? rocket;
    public GameObject? flame;

    protected override void Update()
    {
        if (rocket is null || flame is null) return;
        GameController.EnableGameObj(flame, rocket.state is Rocket.State.Start or Rocket.State.Fly);
    }
}

/// <summary>The timed blast's lamp blinks, and the charge swells at each blast.</summary>
public sealed class ChargeLook : Behaviour
{
    public Supercharge? charge;
    public SpriteRenderer? lamp;
    public Transform? barrel;

    /// <summary>A ring of radius 1, scaled to the blast's current reach.</summary>
    public Transform? reach;

    private float _swell;

    protected override void OnEnable()
    {
        if (charge is not null) charge.blasted += Blast;
    }

    protected override void OnDisable()
    {
        if (charge is not null) charge.blasted -= Blast;
    }

    private void Blast() => _swell = 1f;

    protected override void Update()
    {
        _swell = MathF.Max(0f, _swell - Time.deltaTime * 3f);
        if (lamp is not null) lamp.color = MathF.Sin(Time.time * 12f) > 0f ? Color.white : Palette.LampOff;
        float s = 1f + 0.25f * _swell;
        if (barrel is not null) barrel.localScale = new Vector3(s, s, 1f);
        if (reach is not null && charge?.weapon is { } w) reach.localScale = new Vector3(w.Current.radius, w.Current.radius, 1f);
    }
}

/// <summary>A flash that grows and fades, then takes its whole effect away; as bright as the player's screen-shake setting allows.</summary>
public sealed class BlastFlash : Behaviour
{
    public float size = 2f;
    public float flashTime = 0.3f;

    /// <summary>The whole effect, taken away at the end of its lifetime.</summary>
    public GameObject? root;

    /// <summary>Seconds until the whole effect goes, its particles included.</summary>
    public float lifetime = 1.2f;

    private SpriteRenderer? _sprite;
    private float _age;

    protected override void Awake() => _sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        _age += Time.deltaTime;
        float t = Math.Clamp(_age / flashTime, 0f, 1f);
        float s = size * (0.3f + 0.7f * MathF.Sqrt(t));
        transform.localScale = new Vector3(s, s, 1f);
        // The player's screen-shake setting tones the white flash down too.
        if (_sprite is not null) _sprite.color = Color.white.WithAlpha((1f - t) * GameSettings.shakeScale);
        if (_age >= lifetime) Destroy(root ?? gameObject);
    }
}

/// <summary>Holds a mark for a while, fades it out and removes it.</summary>
public sealed class MarkFade : Behaviour
{
    public float hold = 6f;
    public float fade = 2f;

    private SpriteRenderer? _sprite;
    private float _age;
    private float _alpha = 1f;

    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite is not null) _alpha = _sprite.color.a;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age < hold) return;
        float t = (_age - hold) / fade;
        if (_sprite is not null) _sprite.color = _sprite.color.WithAlpha(_alpha * MathF.Max(0f, 1f - t));
        if (t >= 1f) Destroy(gameObject);
    }
}

/// <summary>
/// Where the laser's beam ends on something, sparks fly from the spot; a beam that ends in the air
/// just fades at its tip, so a hit and a miss read apart.
/// </summary>
public sealed class BeamSparks : DrawnBehaviour
{
    public LineBeam? beam;

    private static readonly Color Spark = Palette.BeamSpark;
    private static readonly Color Hot = Palette.LaserGlow.WithAlpha(0.6f);

    public override void Submit(DrawList list)
    {
        if (beam is null || !beam.isOn) return;
        var end = beam.endPoint;
        if (beam.lastHit.collider is null)
        {
            list.Circle(end, 0.12f, Hot.WithAlpha(0.25f), sortingLayer, sortingOrder);
            return;
        }
        var back = (transform.position.ToVector2() - end);
        float a0 = MathF.Atan2(back.Y, back.X);
        int frame = (int)(Time.time * 30f);
        list.Circle(end, 0.3f, Hot, sortingLayer, sortingOrder);
        for (int i = 0; i < 6; i++)
        {
            float a = a0 + (Look.Hash(frame, i, 0) - 0.5f) * 2.6f;
            float len = 0.25f + 0.45f * Look.Hash(frame, i, 1);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            list.Line(end + dir * 0.08f, end + dir * len, 0.05f, Spark, sortingLayer, sortingOrder);
        }
    }
}

/// <summary>A short fading trail behind a thrown grenade shell.</summary>
public sealed class ShellTrail : DrawnBehaviour
{
    private const int Length = 10;
    private readonly Vector2[] _at = new Vector2[Length];
    private int _count;

    protected override void OnEnable() => _count = 0;

    protected override void Update()
    {
        for (int i = Math.Min(_count, Length - 1); i > 0; i--) _at[i] = _at[i - 1];
        _at[0] = transform.position.ToVector2();
        if (_count < Length) _count++;
    }

    public override void Submit(DrawList list)
    {
        for (int i = 1; i < _count; i++)
        {
            float k = 1f - i / (float)Length;
            list.Line(_at[i - 1], _at[i], 0.22f * k, Palette.Paper.WithAlpha(0.55f * k), sortingLayer, sortingOrder);
        }
    }
}

/// <summary>The blower's gust: streaks fanning out over its reach for a moment after each push, brighter when it moved zombies.</summary>
public sealed class GustLook : DrawnBehaviour
{
    public Ventilator? fan;

    private float _age = 1f;
    private bool _pushed;

    protected override void OnEnable()
    {
        if (fan is not null) fan.blew += Blew;
    }

    protected override void OnDisable()
    {
        if (fan is not null) fan.blew -= Blew;
    }

    private void Blew(int pushed)
    {
        _age = 0f;
        _pushed = pushed > 0;
    }

    protected override void Update() => _age += Time.deltaTime;

    public override void Submit(DrawList list)
    {
        const float life = 0.45f;
        if (_age >= life) return;
        float t = _age / life;
        float reach = MathF.Min(3.5f, fan?.weapon?.Current.radius ?? 2f);
        var from = transform.position.ToVector2();
        var up = transform.up.ToVector2();
        float a0 = MathF.Atan2(up.Y, up.X);
        var colour = Color.white.WithAlpha((_pushed ? 0.8f : 0.4f) * (1f - t));
        for (int i = -2; i <= 2; i++)
        {
            float a = a0 + i * 0.25f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float head = reach * MathF.Sqrt(t);
            float tail = MathF.Max(0f, head - reach * 0.35f);
            list.Line(from + dir * tail, from + dir * head, 0.07f, colour, sortingLayer, sortingOrder);
        }
    }
}

/// <summary>Shared bits of the looks: a steady hash for flicker that needs no random draws.</summary>
internal static class Look
{
    public static float Hash(int frame, int arc, int k)
    {
        uint h = (uint)(frame * 73856093) ^ (uint)(arc * 19349663) ^ (uint)(k * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }
}
