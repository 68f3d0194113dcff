namespace Rollmere.Engine;

/// <summary>
/// Ready-made synthesised sounds of the kinds an arcade game needs, each a few lines over
/// <see cref="SynthBuffer"/>: explosions, impacts, zaps, clicks and a fanfare. Variants differ in make-up,
/// not just pitch, so a set of five impacts does not sound like one. Every sound is mastered: no offset,
/// peaks under -1 dBFS, a clean start and end.
/// </summary>
public static class SynthPresets
{
    /// <summary>A deep boom: a falling sub thump under rumbling noise that darkens as it dies away.</summary>
    public static AudioClip Explosion(string name, uint seed = 1, float seconds = 1.8f)
    {
        var b = new SynthBuffer(seconds, noiseSeed: seed);
        b.Tone(0, 0.9f, 95f, Waveform.Sine, 1.0f, new Envelope(0.004f, 0.35f, 0.25f, 0.45f), freqEnd: 28f);
        b.Tone(0, 0.25f, 180f, Waveform.Triangle, 0.35f, new Envelope(0.003f, 0.12f, 0f, 0.1f), freqEnd: 60f);
        b.Noise(0, seconds, 0.9f, new Envelope(0.004f, 0.25f, 0.35f, seconds * 0.7f), lowPassHz: 1800f, lowPassEndHz: 110f);
        b.Noise(0, 0.18f, 0.35f, new Envelope(0.003f, 0.08f, 0.1f, 0.08f), lowPassHz: 5000f, highPassHz: 500f);
        b.Noise(0.09f, 0.5f, 0.25f, new Envelope(0.01f, 0.1f, 0.3f, 0.3f), lowPassHz: 700f);
        return b.LowPass(3200f).Master(name, fadeOut: 0.25f);
    }

    /// <summary>A short wet hit; each of <paramref name="variant"/> 0..4 is made differently (splat, crunch, punch, squish, bonk).</summary>
    public static AudioClip Smash(string name, int variant = 0)
    {
        var b = new SynthBuffer(0.4f, noiseSeed: (uint)(7919 * (variant + 1)));
        switch (((variant % 5) + 5) % 5)
        {
            case 0: // splat: a dull thump under noise that closes quickly
                b.Tone(0, 0.2f, 140f, Waveform.Sine, 0.8f, new Envelope(0.003f, 0.1f, 0f, 0.08f), freqEnd: 55f);
                b.Noise(0, 0.3f, 0.9f, new Envelope(0.003f, 0.06f, 0.25f, 0.18f), lowPassHz: 2600f, lowPassEndHz: 280f);
                break;
            case 1: // crunch: three quick cracks over a low knock
                b.Tone(0, 0.16f, 115f, Waveform.Sine, 0.7f, new Envelope(0.003f, 0.08f, 0f, 0.06f), freqEnd: 50f);
                foreach (var (t, g) in new[] { (0f, 0.8f), (0.028f, 0.55f), (0.052f, 0.45f) })
                    b.Noise(t, 0.07f, g, new Envelope(0.002f, 0.03f, 0.1f, 0.03f), lowPassHz: 5200f, highPassHz: 1100f);
                break;
            case 2: // punch: a fat square thump and a short burst
                b.Tone(0, 0.17f, 220f, Waveform.Square, 0.35f, new Envelope(0.003f, 0.08f, 0.05f, 0.07f), freqEnd: 70f, duty: 0.4f);
                b.Tone(0, 0.2f, 90f, Waveform.Sine, 0.6f, new Envelope(0.003f, 0.1f, 0f, 0.08f), freqEnd: 45f);
                b.Noise(0, 0.09f, 0.5f, new Envelope(0.002f, 0.04f, 0.1f, 0.04f), lowPassHz: 3200f);
                break;
            case 3: // squish: noise that opens up, a sinking tone, a soft thud
                b.Noise(0, 0.26f, 0.75f, new Envelope(0.004f, 0.08f, 0.3f, 0.14f), lowPassHz: 500f, lowPassEndHz: 2600f);
                b.Tone(0, 0.22f, 300f, Waveform.Triangle, 0.35f, new Envelope(0.004f, 0.1f, 0.1f, 0.1f), freqEnd: 120f, vibratoRate: 28f, vibratoDepth: 0.05f);
                b.Tone(0, 0.14f, 80f, Waveform.Sine, 0.5f, new Envelope(0.003f, 0.07f, 0f, 0.06f), freqEnd: 45f);
                break;
            default: // bonk: a hollow knock with a little body
                b.Tone(0, 0.2f, 420f, Waveform.Triangle, 0.5f, new Envelope(0.002f, 0.09f, 0.05f, 0.09f), freqEnd: 180f);
                b.Tone(0, 0.22f, 95f, Waveform.Sine, 0.55f, new Envelope(0.003f, 0.1f, 0f, 0.1f), freqEnd: 45f);
                b.Noise(0, 0.05f, 0.35f, new Envelope(0.002f, 0.02f, 0.1f, 0.02f), lowPassHz: 4000f, highPassHz: 900f);
                break;
        }
        return b.LowPass(7000f).Master(name, fadeOut: 0.04f);
    }

    /// <summary>
    /// A blow, by <paramref name="weight"/>: 0 a light thud, 1 a solid knock, 2 a heavy crunch, 3 a blast with a
    /// cracking front and a rumbling tail. Each is made to be heard over music: a low body for weight and a
    /// bright edge that cuts through.
    /// </summary>
    public static AudioClip Impact(string name, int weight)
    {
        switch (Math.Clamp(weight, 0, 3))
        {
            case 0:
                {
                    var b = new SynthBuffer(0.22f, noiseSeed: 6151);
                    b.Tone(0, 0.14f, 150f, Waveform.Sine, 0.8f, new Envelope(0.002f, 0.07f, 0f, 0.06f), freqEnd: 65f);
                    b.Noise(0, 0.08f, 0.45f, new Envelope(0.002f, 0.03f, 0.1f, 0.04f), lowPassHz: 2400f, lowPassEndHz: 500f);
                    b.Noise(0, 0.02f, 0.25f, new Envelope(0.001f, 0.01f, 0f, 0.008f), lowPassHz: 7000f, highPassHz: 2000f);
                    return b.LowPass(8000f).Master(name, fadeOut: 0.03f);
                }
            case 1:
                {
                    var b = new SynthBuffer(0.3f, noiseSeed: 12289);
                    b.Tone(0, 0.2f, 110f, Waveform.Sine, 0.9f, new Envelope(0.002f, 0.09f, 0.05f, 0.08f), freqEnd: 48f);
                    b.Tone(0, 0.12f, 320f, Waveform.Triangle, 0.4f, new Envelope(0.002f, 0.05f, 0f, 0.05f), freqEnd: 140f);
                    b.Noise(0, 0.12f, 0.6f, new Envelope(0.002f, 0.04f, 0.15f, 0.06f), lowPassHz: 3800f, lowPassEndHz: 700f);
                    b.Noise(0, 0.03f, 0.35f, new Envelope(0.001f, 0.012f, 0f, 0.012f), lowPassHz: 9000f, highPassHz: 2500f);
                    return b.LowPass(9000f).Master(name, fadeOut: 0.04f);
                }
            case 2:
                {
                    var b = new SynthBuffer(0.5f, noiseSeed: 24593);
                    b.Tone(0, 0.34f, 90f, Waveform.Sine, 1.0f, new Envelope(0.002f, 0.14f, 0.1f, 0.14f), freqEnd: 34f);
                    b.Tone(0, 0.16f, 210f, Waveform.Square, 0.3f, new Envelope(0.002f, 0.07f, 0f, 0.06f), freqEnd: 70f, duty: 0.4f);
                    foreach (var (t, g) in new[] { (0f, 0.7f), (0.022f, 0.5f), (0.047f, 0.4f), (0.08f, 0.25f) })
                        b.Noise(t, 0.05f, g, new Envelope(0.001f, 0.02f, 0.1f, 0.025f), lowPassHz: 7000f, highPassHz: 1400f);
                    b.Noise(0, 0.3f, 0.55f, new Envelope(0.003f, 0.08f, 0.2f, 0.18f), lowPassHz: 1600f, lowPassEndHz: 200f);
                    return b.LowPass(9000f).Master(name, fadeOut: 0.06f);
                }
            default:
                {
                    var b = new SynthBuffer(1.3f, noiseSeed: 49157);
                    b.Tone(0, 0.7f, 75f, Waveform.Sine, 1.0f, new Envelope(0.003f, 0.25f, 0.2f, 0.35f), freqEnd: 26f);
                    b.Tone(0, 0.18f, 240f, Waveform.Triangle, 0.35f, new Envelope(0.002f, 0.08f, 0f, 0.08f), freqEnd: 80f);
                    b.Noise(0, 0.06f, 0.7f, new Envelope(0.001f, 0.02f, 0.2f, 0.03f), lowPassHz: 9000f, highPassHz: 1200f);
                    b.Noise(0, 1.2f, 0.85f, new Envelope(0.003f, 0.15f, 0.3f, 0.8f), lowPassHz: 3200f, lowPassEndHz: 140f);
                    b.Noise(0.06f, 0.4f, 0.3f, new Envelope(0.01f, 0.1f, 0.3f, 0.2f), lowPassHz: 900f);
                    return b.LowPass(7000f).Echo(0.09f, 0.15f).Master(name, fadeOut: 0.2f);
                }
        }
    }

    /// <summary>A laser zap: <paramref name="variant"/> 0 a falling buzzy sweep, 1 a quick bright "pew".</summary>
    public static AudioClip Zap(string name, int variant = 0)
    {
        var b = new SynthBuffer(0.4f, noiseSeed: (uint)(104729 * (variant + 1)));
        if (variant % 2 == 0)
        {
            b.Tone(0, 0.3f, 1600f, Waveform.Saw, 0.45f, new Envelope(0.003f, 0.08f, 0.45f, 0.15f), freqEnd: 220f, vibratoRate: 45f, vibratoDepth: 0.06f);
            b.Tone(0, 0.3f, 800f, Waveform.Square, 0.18f, new Envelope(0.003f, 0.08f, 0.4f, 0.15f), freqEnd: 110f, duty: 0.3f);
            b.Noise(0, 0.12f, 0.15f, new Envelope(0.002f, 0.05f, 0.2f, 0.05f), highPassHz: 3000f);
            b.HighPass(180f).LowPass(9000f).Echo(0.06f, 0.2f);
        }
        else
        {
            b.Tone(0, 0.2f, 2600f, Waveform.Square, 0.3f, new Envelope(0.002f, 0.05f, 0.35f, 0.1f), freqEnd: 650f, duty: 0.25f);
            b.Tone(0, 0.22f, 3300f, Waveform.Sine, 0.35f, new Envelope(0.002f, 0.06f, 0.3f, 0.12f), freqEnd: 850f, vibratoRate: 70f, vibratoDepth: 0.03f);
            b.HighPass(250f).LowPass(10000f).Echo(0.045f, 0.25f);
        }
        return b.Master(name, peak: 0.8f, fadeOut: 0.04f);
    }

    /// <summary>A mechanical click-clunk, as of a part locking into place, with a short metal ring.</summary>
    public static AudioClip Install(string name)
    {
        var b = new SynthBuffer(0.5f, noiseSeed: 31);
        // The click is a short bright tick with a little ring, not a bare burst of noise.
        b.Noise(0, 0.025f, 0.4f, new Envelope(0.002f, 0.012f, 0.1f, 0.01f), lowPassHz: 6000f, highPassHz: 1800f);
        b.Tone(0, 0.045f, 2600f, Waveform.Sine, 0.3f, new Envelope(0.002f, 0.025f, 0f, 0.018f));
        b.Tone(0.075f, 0.2f, 190f, Waveform.Triangle, 0.6f, new Envelope(0.003f, 0.09f, 0.05f, 0.08f), freqEnd: 85f);
        b.Tone(0.075f, 0.16f, 140f, Waveform.Square, 0.15f, new Envelope(0.003f, 0.07f, 0f, 0.06f), freqEnd: 70f, duty: 0.35f);
        b.Noise(0.075f, 0.12f, 0.45f, new Envelope(0.002f, 0.05f, 0.1f, 0.05f), lowPassHz: 1100f);
        b.Tone(0.075f, 0.35f, 1250f, Waveform.Sine, 0.08f, new Envelope(0.003f, 0.2f, 0f, 0.12f));
        b.Tone(0.075f, 0.3f, 1870f, Waveform.Sine, 0.05f, new Envelope(0.003f, 0.15f, 0f, 0.1f));
        return b.LowPass(9000f).Master(name, fadeOut: 0.05f);
    }

    /// <summary>A short brass fanfare: a rising call, then a held major chord over a drum hit and a cymbal.</summary>
    public static AudioClip Fanfare(string name)
    {
        const float step = 0.125f, hold = 0.75f;
        var brass = new SynthBuffer(2.0f);
        var env = new Envelope(0.012f, 0.08f, 0.75f, 0.06f);
        brass.Sequence(0, step, "G4 C5 E5 G5:2 E5", Waveform.Saw, 0.3f, env, legato: 0.85f, detune: 7f);
        brass.Sequence(hold, step, "C5+E5+G5+C6", Waveform.Saw, 0.22f, new Envelope(0.02f, 0.25f, 0.6f, 0.5f), noteLength: 1.15f, detune: 6f, vibratoRate: 5.5f, vibratoDepth: 0.005f);
        brass.LowPass(2600f).LowPass(5000f);
        var b = new SynthBuffer(2.0f, noiseSeed: 77);
        b.Mix(brass);
        b.Tone(hold, 1.0f, Synth.NoteFrequency("C3"), Waveform.Triangle, 0.35f, new Envelope(0.01f, 0.3f, 0.5f, 0.5f));
        b.Drums(0, step, "r.r.r.", 0.35f);
        b.Drums(hold, step, "K", 0.7f);
        b.Drums(hold, step, "c", 0.8f);
        return b.Echo(0.11f, 0.18f).Master(name, fadeOut: 0.3f);
    }
}
