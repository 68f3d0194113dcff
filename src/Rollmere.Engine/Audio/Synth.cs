namespace Rollmere.Engine;

public enum Waveform
{
    Sine,
    /// <summary>A pulse of width <c>duty</c>, band-limited and centred on zero whatever its width.</summary>
    Square,
    /// <summary>A band-limited rising saw.</summary>
    Saw,
    Triangle,
    /// <summary>White noise (the frequency is ignored).</summary>
    Noise,
}

/// <summary>Attack, decay, sustain level and release, in seconds (sustain 0..1); the note is held for its length minus the release.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    public static Envelope Pluck => new(0.002f, 0.15f, 0.0f, 0.05f);
    public static Envelope Hit => new(0.001f, 0.08f, 0.3f, 0.2f);
    public static Envelope Pad => new(0.08f, 0.2f, 0.7f, 0.25f);
    public static Envelope Organ => new(0.005f, 0.05f, 0.8f, 0.05f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0;
        float releaseStart = MathF.Max(0, length - release);
        float level;
        if (t < attack) level = attack <= 0 ? 1 : t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * ((t - attack) / MathF.Max(decay, 1e-6f));
        else level = sustain;
        if (t >= releaseStart && release > 0)
        {
            float atRelease = releaseStart < attack ? releaseStart / MathF.Max(attack, 1e-6f)
                : releaseStart < attack + decay ? 1 - (1 - sustain) * ((releaseStart - attack) / MathF.Max(decay, 1e-6f)) : sustain;
            level = atRelease * (1 - (t - releaseStart) / release);
        }
        return MathF.Max(0, level);
    }
}

/// <summary>
/// A mono sample buffer that sounds are written into: tones (band-limited oscillators, pitch glide, vibrato,
/// envelope), noise, filters, echo, note sequences and drum patterns. Every effect and music track of the
/// game is made this way. Draws of noise use their own seeded generator, so a sound is the same on every run.
/// <para>
/// A <see cref="loop"/> buffer repeats seamlessly: notes that run past its end carry on at its start and the
/// filters and echoes wrap round, so the last sample leads into the first as any two neighbours do.
/// </para>
/// <para>Every tone and noise burst rises from and falls to zero over at least <see cref="edgeRamp"/>, so none starts or stops with a step (a click).</para>
/// </summary>
public sealed class SynthBuffer
{
    public readonly float[] data;
    public readonly int sampleRate;
    public readonly bool loop;

    /// <summary>Shortest rise and fall of any tone or noise burst, in seconds.</summary>
    public float edgeRamp = 0.002f;

    private uint _noise;

    public SynthBuffer(float seconds, int sampleRate = Synth.SampleRate, uint noiseSeed = 0x9E3779B9u, bool loop = false)
    {
        this.sampleRate = sampleRate;
        this.loop = loop;
        data = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        _noise = noiseSeed == 0 ? 1u : noiseSeed;
    }

    public float seconds => data.Length / (float)sampleRate;

    /// <summary>
    /// Adds a tone at <paramref name="at"/> seconds: frequency glides (exponentially) from <paramref name="freq"/>
    /// to <paramref name="freqEnd"/> (same if not given); <paramref name="vibratoDepth"/> is a fraction of the frequency.
    /// </summary>
    public SynthBuffer Tone(float at, float length, float freq, Waveform wave = Waveform.Sine, float gain = 0.5f, Envelope? envelope = null,
        float freqEnd = 0f, float duty = 0.5f, float vibratoRate = 0f, float vibratoDepth = 0f)
    {
        var env = envelope ?? Envelope.Organ;
        int start = (int)MathF.Round(at * sampleRate);
        int n = (int)(length * sampleRate);
        if (n <= 0 || freq <= 0) return this;
        if (freqEnd <= 0) freqEnd = freq;
        if (wave == Waveform.Noise) return Noise(at, length, gain, env);
        // The glide as a per-sample ratio: the same curve as freq * (end/freq)^(i/(n-1)), without a power per sample.
        double ratio = n > 1 && freqEnd != freq ? Math.Pow(freqEnd / (double)freq, 1.0 / (n - 1)) : 1.0;
        double f = freq, phase = 0;
        float ramp = Ramp(n);
        float pulseMean = wave == Waveform.Square ? 2f * duty - 1f : 0f;
        // Vibrato and envelope change slowly: work them out once a block and step the gain linearly
        // between (the envelope is piecewise linear, so this is exact but at its corners).
        const int block = 16;
        float vib = 1f, g0 = 0f, gStep = 0f;
        for (int i = 0; i < n; i++, f *= ratio)
        {
            if (i % block == 0)
            {
                float t = i / (float)sampleRate;
                if (vibratoDepth > 0) vib = 1 + vibratoDepth * MathF.Sin(MathF.Tau * vibratoRate * t);
                g0 = env.At(t, length);
                gStep = (env.At(MathF.Min(t + block / (float)sampleRate, length * 0.99999f), length) - g0) / block;
            }
            else g0 += gStep;
            int k = Index(start + i);
            if (k < 0)
            {
                if (start + i >= data.Length) break;
                continue;
            }
            double dt = f * vib / sampleRate;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
            float s = Osc(wave, (float)phase, (float)dt, duty) - pulseMean;
            float g = gain * MathF.Max(0f, g0);
            if (i < ramp || n - i < ramp) g *= Edge(i, n, ramp);
            data[k] += s * g;
        }
        return this;
    }

    /// <summary>
    /// Adds noise, optionally coloured: a low-pass at <paramref name="lowPassHz"/> (0: bright white noise) that
    /// sweeps to <paramref name="lowPassEndHz"/> when given, and a high-pass at <paramref name="highPassHz"/>.
    /// </summary>
    public SynthBuffer Noise(float at, float length, float gain = 0.5f, Envelope? envelope = null, float lowPassHz = 0f,
        float highPassHz = 0f, float lowPassEndHz = 0f)
    {
        var env = envelope ?? Envelope.Hit;
        int start = (int)MathF.Round(at * sampleRate);
        int n = (int)(length * sampleRate);
        if (n <= 0) return this;
        if (lowPassEndHz <= 0) lowPassEndHz = lowPassHz;
        double sweep = lowPassHz > 0 && n > 1 && lowPassEndHz != lowPassHz ? Math.Pow(lowPassEndHz / (double)lowPassHz, 1.0 / (n - 1)) : 1.0;
        double lp = lowPassHz;
        float lpA = lowPassHz > 0 ? OnePole(lowPassHz) : 1f;
        float hpA = highPassHz > 0 ? OnePole(highPassHz) : 0f;
        float ramp = Ramp(n);
        float y = 0, low = 0;
        for (int i = 0; i < n; i++, lp *= sweep)
        {
            int k = Index(start + i);
            if (k < 0)
            {
                if (start + i >= data.Length) break;
                continue;
            }
            float x = NextNoise();
            if (sweep != 1.0 && (i & 31) == 0) lpA = OnePole((float)lp);
            y += lpA * (x - y);
            float v = y;
            if (highPassHz > 0)
            {
                low += hpA * (v - low);
                v -= low;
            }
            float g = gain * env.At(i / (float)sampleRate, length);
            if (i < ramp || n - i < ramp) g *= Edge(i, n, ramp);
            data[k] += v * g;
        }
        return this;
    }

    /// <summary>
    /// Plays a line of notes, one token per <paramref name="step"/> seconds: a note name ("C4", "F#3", "Bb5"),
    /// a chord of names joined by '+' ("C4+E4+G4"), or "-" for a rest; ":N" after a token holds it N steps
    /// ("G5:3"); "|" marks a bar line and takes no time. Each note sounds for <paramref name="noteLength"/> seconds when given, else for its steps
    /// times <paramref name="legato"/>. <paramref name="detune"/> adds a second voice that many cents sharp.
    /// </summary>
    public SynthBuffer Sequence(float at, float step, string notes, Waveform wave = Waveform.Square, float gain = 0.2f, Envelope? envelope = null,
        float noteLength = 0f, float duty = 0.5f, float legato = 1f, float detune = 0f, float vibratoRate = 0f, float vibratoDepth = 0f, int transpose = 0)
    {
        float t = at;
        foreach (var raw in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue; // a bar line, for the reader
            var token = raw;
            int steps = 1;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                if (!int.TryParse(token.AsSpan(colon + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out steps) || steps < 1)
                    throw new ArgumentException($"'{raw}' holds a note for a whole number of steps (like G5:3)", nameof(notes));
                token = token[..colon];
            }
            if (token != "-")
            {
                float len = noteLength > 0 ? noteLength : step * steps * legato;
                foreach (var name in token.Split('+'))
                {
                    float f = Synth.NoteFrequency(name) * MathF.Pow(2f, transpose / 12f);
                    var env = envelope ?? Envelope.Pluck;
                    if (detune != 0)
                    {
                        Tone(t, len, f, wave, gain * 0.6f, env, duty: duty, vibratoRate: vibratoRate, vibratoDepth: vibratoDepth);
                        Tone(t, len, f * MathF.Pow(2f, detune / 1200f), wave, gain * 0.6f, env, duty: duty, vibratoRate: vibratoRate * 1.1f, vibratoDepth: vibratoDepth);
                    }
                    else Tone(t, len, f, wave, gain, env, duty: duty, vibratoRate: vibratoRate, vibratoDepth: vibratoDepth);
                }
            }
            t += step * steps;
        }
        return this;
    }

    /// <summary>
    /// A drum pattern, one character per <paramref name="step"/>: 'k' kick, 's' snare, 'r' rim, 'h' closed
    /// hi-hat, 'o' open hi-hat, 'c' crash, 't' low tom, 'm' mid tom, 'x' kick and snare together, capitals
    /// accented, '.' nothing.
    /// </summary>
    public SynthBuffer Drums(float at, float step, string pattern, float gain = 0.5f)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            float t = at + i * step;
            char c = pattern[i];
            float g = char.IsUpper(c) ? gain * 1.25f : gain;
            char kind = char.ToLowerInvariant(c);
            if (kind == 'x')
            {
                Drums(t, step, char.IsUpper(c) ? "K" : "k", gain);
                kind = 's';
            }
            switch (kind)
            {
                case 'k':
                    // A pure falling sine: a bright beater burst would read as a click on every beat.
                    Tone(t, 0.32f, 150f, Waveform.Sine, g, new Envelope(0.003f, 0.2f, 0f, 0.1f), freqEnd: 42f);
                    break;
                case 's':
                    Noise(t, 0.2f, g * 0.55f, new Envelope(0.002f, 0.09f, 0.15f, 0.1f), lowPassHz: 7000f, highPassHz: 900f);
                    Tone(t, 0.11f, 200f, Waveform.Triangle, g * 0.35f, new Envelope(0.002f, 0.06f, 0f, 0.04f), freqEnd: 160f);
                    break;
                case 'r':
                    Tone(t, 0.06f, 820f, Waveform.Sine, g * 0.3f, new Envelope(0.003f, 0.03f, 0f, 0.02f));
                    Noise(t, 0.05f, g * 0.16f, new Envelope(0.003f, 0.02f, 0.1f, 0.02f), lowPassHz: 3500f, highPassHz: 1200f);
                    break;
                case 'h':
                    Noise(t, 0.05f, g * 0.22f, new Envelope(0.002f, 0.03f, 0f, 0.015f), highPassHz: 7000f);
                    break;
                case 'o':
                    Noise(t, 0.22f, g * 0.18f, new Envelope(0.003f, 0.08f, 0.3f, 0.1f), highPassHz: 6000f);
                    break;
                case 'c':
                    Noise(t, 1.4f, g * 0.2f, new Envelope(0.004f, 0.3f, 0.25f, 1.0f), lowPassHz: 11000f, highPassHz: 4000f);
                    break;
                case 't':
                    Tone(t, 0.3f, 110f, Waveform.Sine, g * 0.7f, new Envelope(0.003f, 0.18f, 0f, 0.1f), freqEnd: 70f);
                    break;
                case 'm':
                    Tone(t, 0.26f, 165f, Waveform.Sine, g * 0.6f, new Envelope(0.003f, 0.15f, 0f, 0.1f), freqEnd: 105f);
                    break;
            }
        }
        return this;
    }

    /// <summary>Adds <paramref name="other"/> (same rate) at <paramref name="at"/> seconds, times <paramref name="gain"/>.</summary>
    public SynthBuffer Mix(SynthBuffer other, float gain = 1f, float at = 0f)
    {
        int start = (int)MathF.Round(at * sampleRate);
        for (int i = 0; i < other.data.Length; i++)
        {
            int k = Index(start + i);
            if (k < 0)
            {
                if (start + i >= data.Length) break;
                continue;
            }
            data[k] += other.data[i] * gain;
        }
        return this;
    }

    public SynthBuffer LowPass(float hz)
    {
        float a = OnePole(hz), y = 0;
        // A loop starts where its own end leaves the filter.
        if (loop)
            for (int i = 0; i < data.Length; i++) y += a * (data[i] - y);
        for (int i = 0; i < data.Length; i++)
        {
            y += a * (data[i] - y);
            data[i] = y;
        }
        return this;
    }

    public SynthBuffer HighPass(float hz)
    {
        float a = OnePole(hz), low = 0;
        if (loop)
            for (int i = 0; i < data.Length; i++) low += a * (data[i] - low);
        for (int i = 0; i < data.Length; i++)
        {
            low += a * (data[i] - low);
            data[i] -= low;
        }
        return this;
    }

    /// <summary>Feedback echo: each repeat <paramref name="delay"/> seconds later, <paramref name="feedback"/> as loud.</summary>
    public SynthBuffer Echo(float delay, float feedback)
    {
        int d = Math.Max(1, (int)(delay * sampleRate));
        if (!loop)
        {
            for (int i = d; i < data.Length; i++) data[i] += data[i - d] * feedback;
            return this;
        }
        // Round the loop twice, so the repeats of its end are heard at its start.
        var dry = (float[])data.Clone();
        int n = data.Length;
        d %= n;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) data[i] = dry[i] + data[i >= d ? i - d : i - d + n] * feedback;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = Peak();
        if (max <= 1e-9f) return this;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return this;
    }

    /// <summary>Scales to an RMS level of <paramref name="rms"/> (tracks sit at the same loudness), never past <paramref name="maxPeak"/>.</summary>
    public SynthBuffer Loudness(float rms, float maxPeak)
    {
        double sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i] * (double)data[i];
        float now = (float)Math.Sqrt(sum / data.Length), max = Peak();
        if (now <= 1e-9f) return this;
        float k = MathF.Min(rms / now, maxPeak / max);
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return this;
    }

    /// <summary>Takes away any constant offset: the exact mean of a loop, a 20 Hz high-pass for a one-shot (its silences stay at zero).</summary>
    public SynthBuffer RemoveDc()
    {
        if (!loop) return HighPass(20f);
        double sum = 0;
        for (int i = 0; i < data.Length; i++) sum += data[i];
        float mean = (float)(sum / data.Length);
        for (int i = 0; i < data.Length; i++) data[i] -= mean;
        return this;
    }

    /// <summary>Fades in over <paramref name="seconds"/> and out over <paramref name="outSeconds"/> (the same when not given).</summary>
    public SynthBuffer Fade(float seconds = 0.005f, float outSeconds = -1f)
    {
        if (outSeconds < 0) outSeconds = seconds;
        int a = Math.Min(data.Length / 2, (int)(seconds * sampleRate));
        int b = Math.Min(data.Length / 2, (int)(outSeconds * sampleRate));
        for (int i = 0; i < a; i++) data[i] *= i / (float)a;
        for (int i = 0; i < b; i++) data[data.Length - 1 - i] *= i / (float)b;
        return this;
    }

    /// <summary>
    /// Readies a finished sound for playing: no offset, the loudest sample at <paramref name="peak"/> (under
    /// -1 dBFS by default) and, unless it loops, a clean rise at the start and fall at the end.
    /// </summary>
    public AudioClip Master(string name, float peak = 0.85f, float fadeOut = 0.02f)
    {
        RemoveDc();
        Normalize(peak);
        if (!loop) Fade(0.002f, fadeOut);
        return ToClip(name);
    }

    public AudioClip ToClip(string name)
    {
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, sampleRate);
    }

    private float Peak()
    {
        float max = 0;
        for (int i = 0; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        return max;
    }

    /// <summary>The sample a write at <paramref name="k"/> lands on: wrapped in a loop, -1 outside a one-shot.</summary>
    private int Index(int k)
    {
        int n = data.Length;
        if ((uint)k < (uint)n) return k;
        if (!loop) return -1;
        k %= n;
        return k < 0 ? k + n : k;
    }

    private float Ramp(int n) => MathF.Max(1f, MathF.Min(edgeRamp * sampleRate, n * 0.5f));

    private static float Edge(int i, int n, float ramp) => MathF.Min(1f, MathF.Min((i + 1) / ramp, (n - i) / ramp));

    private float OnePole(float hz) => 1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);

    private float NextNoise()
    {
        // xorshift32: cheap, repeatable.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777215f) - 1f;
    }

    private static float Osc(Waveform w, float phase, float dt, float duty)
    {
        switch (w)
        {
            case Waveform.Sine:
                return MathF.Sin(MathF.Tau * phase);
            case Waveform.Square:
                {
                    // Band-limited edges (polyBLEP): the naive wave's steps alias into a harsh fizz.
                    float v = phase < duty ? 1f : -1f;
                    float down = phase - duty;
                    if (down < 0) down += 1f;
                    return v + Blep(phase, dt) - Blep(down, dt);
                }
            case Waveform.Saw:
                return 2f * phase - 1f - Blep(phase, dt);
            case Waveform.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            default:
                return 0f;
        }
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

/// <summary>Sound synthesis helpers: the sample rate, note names to frequencies.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>"A4" = 440 Hz; sharps '#', flats 'b'; octaves 0..9.</summary>
    public static float NoteFrequency(string note)
    {
        if (note.Length < 2) throw new ArgumentException($"'{note}' is not a note name (like C4, F#3 or Bb5)", nameof(note));
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new ArgumentException($"'{note}' is not a note name (like C4, F#3 or Bb5)", nameof(note)),
        };
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (i >= note.Length || !int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new ArgumentException($"'{note}' is not a note name (like C4, F#3 or Bb5)", nameof(note));
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }
}
