namespace Rollmere.Engine;

public enum Waveform
{
    Sine,
    Square,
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
/// A mono sample buffer that sounds are written into: tones (oscillator, pitch glide, vibrato, envelope),
/// noise, filters, echo, and note sequences. Every effect and music track of the game is made this way.
/// Draws of noise use their own seeded generator, so a sound is the same on every run.
/// </summary>
public sealed class SynthBuffer
{
    public readonly float[] data;
    public readonly int sampleRate;
    private uint _noise;

    public SynthBuffer(float seconds, int sampleRate = Synth.SampleRate, uint noiseSeed = 0x9E3779B9u)
    {
        this.sampleRate = sampleRate;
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
        int start = (int)(at * sampleRate);
        int n = (int)(length * sampleRate);
        if (freqEnd <= 0) freqEnd = freq;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            if (k < 0) continue;
            if (k >= data.Length) break;
            float t = i / (float)sampleRate;
            float f = freq * MathF.Pow(freqEnd / freq, n <= 1 ? 0 : i / (float)(n - 1));
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * MathF.Sin(MathF.Tau * vibratoRate * t);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            data[k] += Osc(wave, (float)phase, duty) * gain * env.At(t, length);
        }
        return this;
    }

    /// <summary>Adds noise, optionally smoothed by a low-pass at <paramref name="lowPassHz"/> (0: bright white noise).</summary>
    public SynthBuffer Noise(float at, float length, float gain = 0.5f, Envelope? envelope = null, float lowPassHz = 0f)
    {
        var env = envelope ?? Envelope.Hit;
        int start = (int)(at * sampleRate);
        int n = (int)(length * sampleRate);
        float a = lowPassHz > 0 ? OnePole(lowPassHz) : 1f;
        float y = 0;
        for (int i = 0; i < n; i++)
        {
            int k = start + i;
            if (k < 0) continue;
            if (k >= data.Length) break;
            y += a * (NextNoise() - y);
            data[k] += y * gain * env.At(i / (float)sampleRate, length);
        }
        return this;
    }

    /// <summary>Plays a line of notes: names like "C4", "F#3", "Bb5", or "-" for a rest, one per <paramref name="step"/> seconds.</summary>
    public SynthBuffer Sequence(float at, float step, string notes, Waveform wave = Waveform.Square, float gain = 0.2f, Envelope? envelope = null, float noteLength = 0f, float duty = 0.5f)
    {
        float t = at;
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token != "-")
            {
                float len = noteLength > 0 ? noteLength : step;
                Tone(t, len, Synth.NoteFrequency(token), wave, gain, envelope ?? Envelope.Pluck, duty: duty);
            }
            t += step;
        }
        return this;
    }

    /// <summary>A drum pattern: 'k' kick, 's' snare, 'h' hi-hat, '.' nothing, one character per <paramref name="step"/>.</summary>
    public SynthBuffer Drums(float at, float step, string pattern, float gain = 0.5f)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            float t = at + i * step;
            switch (pattern[i])
            {
                case 'k':
                    Tone(t, 0.18f, 120f, Waveform.Sine, gain, new Envelope(0.001f, 0.12f, 0f, 0.05f), freqEnd: 45f);
                    break;
                case 's':
                    Noise(t, 0.14f, gain * 0.6f, new Envelope(0.001f, 0.08f, 0.1f, 0.05f), lowPassHz: 5000f);
                    Tone(t, 0.08f, 220f, Waveform.Triangle, gain * 0.3f, Envelope.Pluck);
                    break;
                case 'h':
                    Noise(t, 0.04f, gain * 0.25f, new Envelope(0.001f, 0.03f, 0f, 0.01f));
                    break;
            }
        }
        return this;
    }

    public SynthBuffer LowPass(float hz)
    {
        float a = OnePole(hz), y = 0;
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
        for (int i = d; i < data.Length; i++) data[i] += data[i - d] * feedback;
        return this;
    }

    /// <summary>Soft-clips and scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = 0;
        for (int i = 0; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        if (max <= 1e-9f) return this;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
        return this;
    }

    /// <summary>Short fades at both ends so a loop or a cut never clicks.</summary>
    public SynthBuffer Fade(float seconds = 0.005f)
    {
        int n = Math.Min(data.Length / 2, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            data[i] *= g;
            data[data.Length - 1 - i] *= g;
        }
        return this;
    }

    public AudioClip ToClip(string name)
    {
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, sampleRate);
    }

    private float OnePole(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / sampleRate);

    private float NextNoise()
    {
        // xorshift32: cheap, repeatable.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777215f) - 1f;
    }

    private static float Osc(Waveform w, float phase, float duty) => w switch
    {
        Waveform.Sine => MathF.Sin(MathF.Tau * phase),
        Waveform.Square => phase < duty ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => 0f,
    };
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
