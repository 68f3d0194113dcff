namespace Pellmark;

/// <summary>
/// Blows you can hear: the machine ramming a zombie or landing hard, a weapon striking, a blast. The blow's
/// strength (0..1) picks the sound (a light thud, a solid knock, a heavy crunch, a blast) and scales its volume;
/// each is panned by where it happened on screen. The small pitch spread comes from a random stream of its
/// own, seeded from the run's seed, so the simulation's draws are untouched. A crowd of blows in one moment is
/// heard as a few: each sound waits its <see cref="Gap"/> before it plays again.
/// </summary>
public static class ImpactSounds
{
    /// <summary>The sounds, weakest first; the blow's strength chooses among them.</summary>
    public static readonly string[] Names = { "impact_light", "impact_solid", "impact_heavy", "impact_blast" };

    /// <summary>Strengths from which each sound after the first is chosen.</summary>
    private static readonly float[] From = { 0.3f, 0.62f, 0.9f };

    /// <summary>Seconds of game time before each sound plays again: the heavier, the rarer.</summary>
    public static readonly float[] Gap = { 0.07f, 0.09f, 0.14f, 0.3f };

    /// <summary>Collision speeds (m/s) from which a contact is heard, and at which it is as hard as it gets.</summary>
    public const float SoftSpeed = 3f, HardSpeed = 18f;

    /// <summary>A blow's volume runs from this share of its sound's volume (weakest) to all of it (strongest).</summary>
    public const float QuietShare = 0.1f;

    private static RandomStream? _draws;
    private static readonly float[] Last = { float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity };

    static ImpactSounds() => AppRuntime.RegisterReset(static () =>
    {
        _draws = null;
        Array.Fill(Last, float.NegativeInfinity);
    });

    /// <summary>The sound a blow of <paramref name="strength"/> makes (0..1).</summary>
    public static int Variant(float strength)
    {
        int k = 0;
        while (k < From.Length && strength >= From[k]) k++;
        return k;
    }

    /// <summary>The share of the sound's volume a blow of <paramref name="strength"/> plays at.</summary>
    public static float Loudness(float strength) => QuietShare + (1f - QuietShare) * Math.Clamp(strength, 0f, 1f);

    /// <summary>
    /// A contact of the machine, by how fast the two met head-on (rolling along the hill is no blow): heard from
    /// <see cref="SoftSpeed"/>, as hard as it gets at <see cref="HardSpeed"/>.
    /// </summary>
    public static void Collide(Collision2D collision)
    {
        if (collision.contactCount == 0) return;
        var contact = collision.contacts[0];
        float speed = MathF.Abs(Vector2.Dot(collision.relativeVelocity, contact.normal));
        if (!(speed > SoftSpeed)) return;
        // A contact tops out at a heavy crunch; only a blast booms.
        float strength = MathF.Min(From[^1] - 0.01f, (speed - SoftSpeed) / (HardSpeed - SoftSpeed));
        Play(strength, new Vector3(contact.point, 0));
    }

    /// <summary>A weapon took <paramref name="damage"/> off a zombie that had <paramref name="hpBefore"/> and lives on (a kill is <see cref="Killed"/>).</summary>
    public static void Struck(Zombie zombie, float damage, float hpBefore, bool killed)
    {
        if (!(damage > 0f) || killed) return;
        float share = hpBefore > 0f ? MathF.Min(1f, damage / hpBefore) : 1f;
        Play(0.15f + 0.45f * share, zombie.transform.position);
    }

    /// <summary>A zombie's hit points ran out, whatever did it: a crunch, heavier for the big and the tough kinds.</summary>
    public static void Killed(Zombie zombie)
    {
        bool heavy = zombie.zombieType is Zombie.ZombieType.Big or Zombie.ZombieType.Strong or Zombie.ZombieType.Block;
        Play(heavy ? 0.85f : 0.66f, zombie.transform.position);
    }

    /// <summary>A blast at <paramref name="where"/>; <paramref name="strength"/> 1 is the biggest.</summary>
    public static void Blast(Vector3 where, float strength = 1f) => Play(MathF.Max(From[^1], strength), where);

    /// <summary>Plays the blow's sound at its place; nothing while sound is off or that sound played a moment ago.</summary>
    public static void Play(float strength, Vector3 where)
    {
        var sm = SoundManager.Instance;
        if (!SoundManager.isEnabled || !EngineObject.Exists(sm) || sm!.audioSourceSound is not { } source) return;
        strength = Math.Clamp(strength, 0f, 1f);
        int k = Variant(strength);
        float now = Time.time;
        if (now - Last[k] < Gap[k]) return;
        var item = sm.FindAudioItem(Names[k]);
        if (item?.audioClip is null) return;
        Last[k] = now;
        _draws ??= new RandomStream(Random.seed ^ 0x5EED1A7);
        // The effects source's pitch is the one the laser's kill sound takes up: it is left as it was.
        float pitch = source.pitch;
        source.pitch = _draws.Range(0.92f, 1.08f);
        source.volume = item.volume * GameSettings.effectsGain;
        using (SoundPlace.At(where)) source.PlayOneShot(item.audioClip, Loudness(strength) * SoundPlace.Presence(where));
        source.pitch = pitch;
    }
}
