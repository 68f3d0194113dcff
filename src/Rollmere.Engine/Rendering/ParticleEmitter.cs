using System.Numerics;

namespace Rollmere.Engine;

public enum ParticleShape
{
    Circle,
    Square,
}

/// <summary>A burst of particles at a time after the emitter starts.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// Flat particles for the effects: bursts and a continuous rate, each particle with a lifetime, a speed
/// along the emitter's up axis within <see cref="spread"/>, gravity, drag, and size and colour blended
/// from start to end over its life. Particles live in world space (they stay behind a moving emitter).
/// Advances with <see cref="Time.deltaTime"/> in Update. With <see cref="destroyWhenDone"/>, a
/// non-looping emitter destroys its object once its duration is over and its last particle is gone.
/// </summary>
public sealed class ParticleEmitter : DrawnBehaviour
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool destroyWhenDone;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public int maxParticles = 500;

    public float lifetimeMin = 0.5f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 3f;
    /// <summary>Cone width in degrees around the emitter's up axis; 360 throws in every direction.</summary>
    public float spread = 360f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float radius;
    public Vector2 gravity = new(0, -9.81f);
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public float sizeMin = 0.15f, sizeMax = 0.3f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSize = 0f;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>Degrees per second, drawn at random up to this either way (squares only).</summary>
    public float spin = 180f;
    public ParticleShape particleShape = ParticleShape.Circle;
    public SpriteMaskInteraction maskInteraction;

    private struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, size, angle, spin;
    }

    // A pooled copy keeps its buffer: Awake sizes it again and nothing is read past the count.
    [KeepOnReuse]
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _rateCarry;
    private int _nextBurst;
    private bool _playing;
    private readonly Vector2[] _quad = new Vector2[4];

    public int particleCount => _count;

    /// <summary>Still emitting, or particles still alive.</summary>
    public bool isPlaying => _playing || _count > 0;

    public bool isEmitting => _playing;

    protected override void Awake()
    {
        int size = Math.Max(1, maxParticles);
        if (_particles.Length != size) _particles = new Particle[size];
        if (playOnAwake) Play();
    }

    public void Play()
    {
        _playing = true;
        _time = 0;
        _rateCarry = 0;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, maxParticles);
        // From where the emitter is drawn (on a moving body that is up to a step behind its physics pose).
        Interpolation.DrawnPose(transform, out var at, out float turn);
        var origin = at.ToVector2();
        float baseAngle = turn + 90f;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float a = (baseAngle + (Random.value - 0.5f) * spread) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            ref var p = ref _particles[_count++];
            p.position = origin + (radius > 0 ? Random.insideUnitCircle * radius : Vector2.Zero);
            p.velocity = dir * Random.Range(speedMin, speedMax);
            p.age = 0;
            p.life = MathF.Max(0.01f, Random.Range(lifetimeMin, lifetimeMax));
            p.size = Random.Range(sizeMin, sizeMax);
            p.angle = Random.Range(0f, 360f);
            p.spin = Random.Range(-spin, spin);
        }
    }

    private void FireBursts()
    {
        while (_nextBurst < bursts.Length && bursts[_nextBurst].time <= _time)
        {
            Emit(bursts[_nextBurst].count);
            _nextBurst++;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Simulate(dt);
        if (_playing)
        {
            // Bursts due at the start fire on the first update, once the spawner has placed the object.
            FireBursts();
            _time += dt;
            if (rateOverTime > 0)
            {
                _rateCarry += rateOverTime * dt;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                Emit(n);
            }
            FireBursts();
            if (_time >= duration)
            {
                if (loop)
                {
                    _time -= duration;
                    _nextBurst = 0;
                    FireBursts();
                }
                else _playing = false;
            }
        }
        if (!_playing && _count == 0 && destroyWhenDone && !loop) Destroy(gameObject);
    }

    private void Simulate(float dt)
    {
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.angle += p.spin * dt;
        }
    }

    public override void Submit(DrawList list)
    {
        if (_count == 0) return;
        int mask = maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? SpriteMask.IdFor(this, list) : 0;
        if (mask < 0) return;
        int before = list.items.Count;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.age / p.life;
            float size = p.size * Mathf.LerpUnclamped(1f, endSize, t);
            var c = Color.Lerp(startColor, endColor, t);
            if (size <= 0f || c.a <= 0f) continue;
            if (particleShape == ParticleShape.Circle) list.Circle(p.position, size * 0.5f, c, sortingLayer, sortingOrder);
            else
            {
                float a = p.angle * Mathf.Deg2Rad, h = size * 0.5f;
                var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * h;
                var ay = new Vector2(-ax.Y, ax.X);
                _quad[0] = p.position - ax - ay;
                _quad[1] = p.position + ax - ay;
                _quad[2] = p.position + ax + ay;
                _quad[3] = p.position - ax + ay;
                list.FillConvex(_quad, c, sortingLayer, sortingOrder);
            }
        }
        RenderUtil.SetMask(list, before, mask);
    }
}
