namespace Rollmere.Engine;

/// <summary>How a song's melody sounds.</summary>
public enum LeadVoice
{
    /// <summary>A soft, breathy triangle with an octave of sine above: calm.</summary>
    Flute,
    /// <summary>A narrow pulse, bright and bouncy.</summary>
    Pulse,
    /// <summary>Two detuned saws, full and driving.</summary>
    Saws,
}

/// <summary>How a song's chords are played.</summary>
public enum ChordVoice
{
    /// <summary>Soft sustained chords.</summary>
    Pad,
    /// <summary>The chord's notes one after another in sixteenths.</summary>
    Arpeggio,
    /// <summary>Short chords on the off-beats.</summary>
    Stabs,
}

/// <summary>
/// A looping song written as text: a chord per bar, a melody in eighth-note steps, a bass line in chord
/// degrees and drum patterns of sixteenths. <see cref="Render"/> plays it into a seamless loop (notes that
/// ring past the end carry on at the start), with melody, bass, chords and drums mixed at even levels.
/// </summary>
public sealed class Song
{
    public string name = "";
    public float bpm = 120f;

    /// <summary>One chord symbol per bar: a root ("C", "F#", "Bb") and "m" for minor, "7" for a seventh.</summary>
    public string[] chords = Array.Empty<string>();

    /// <summary>Eight steps a bar, <see cref="SynthBuffer.Sequence"/> tokens ("E5:2 G5 -").</summary>
    public string melody = "";
    public LeadVoice lead = LeadVoice.Pulse;

    /// <summary>Eight steps a bar, repeated each bar: "R" the chord's root, "3", "5", "8" (octave), "-" rest; ":N" holds.</summary>
    public string bass = "R:2 R:2 5:2 R:2";
    public int bassOctave = 2;

    public ChordVoice chordVoice = ChordVoice.Pad;
    public int chordOctave = 4;

    /// <summary>Sixteen steps a bar (<see cref="SynthBuffer.Drums"/> letters), used in turn bar by bar.</summary>
    public string[] beats = Array.Empty<string>();

    /// <summary>Replaces the beat on the last bar of every <see cref="fillEvery"/> bars.</summary>
    public string? fill;
    public int fillEvery = 8;

    /// <summary>Part levels before the whole is brought to <see cref="loudness"/>.</summary>
    public float leadGain = 0.22f, bassGain = 0.3f, chordGain = 0.08f, drumGain = 0.4f;

    /// <summary>RMS level of the finished loop, its peaks kept at or under <see cref="peak"/>.</summary>
    public float loudness = 0.17f, peak = 0.8f;

    public float beat => 60f / bpm;
    public float bar => beat * 4f;
    public float seconds => bar * chords.Length;

    public AudioClip Render()
    {
        Check();
        float len = seconds, step8 = beat / 2f, step16 = beat / 4f;
        uint seed = (uint)name.Length * 2654435761u + 17u;

        // The four parts are made side by side; each writes only its own buffer.
        var parts = new SynthBuffer[4];
        Parallel.Invoke(
            () => parts[0] = Lead(len, step8),
            () => parts[1] = Bars(len, step8, step16, seed, part: 0),
            () => parts[2] = Bars(len, step8, step16, seed, part: 1),
            () => parts[3] = Bars(len, step8, step16, seed, part: 2));
        var mix = new SynthBuffer(len, loop: true);
        foreach (var p in parts) mix.Mix(p);
        mix.RemoveDc().Loudness(loudness, peak);
        return mix.ToClip(name);
    }

    /// <summary>Refuses a song whose lines do not fill its bars exactly: a short line leaves a gap, a long one runs over the loop's start.</summary>
    public void Check()
    {
        if (chords.Length == 0) throw new InvalidOperationException($"The song '{name}' has no bars");
        int melodySteps = Steps(melody), bassSteps = Steps(bass);
        if (melodySteps != chords.Length * 8)
            throw new InvalidOperationException($"The song '{name}' has {chords.Length} bars, so its melody needs {chords.Length * 8} steps; it has {melodySteps}");
        if (bassSteps != 8) throw new InvalidOperationException($"The song '{name}' needs a bass line of 8 steps; it has {bassSteps}");
        foreach (var p in beats.Append(fill ?? new string('.', 16)))
            if (p.Length != 16) throw new InvalidOperationException($"The song '{name}' needs drum patterns of 16 steps; \"{p}\" has {p.Length}");
    }

    /// <summary>How many steps a line of tokens lasts ("G5:3" counts 3, "|" none).</summary>
    public static int Steps(string line)
    {
        int steps = 0;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            int colon = token.IndexOf(':');
            steps += colon < 0 ? 1 : int.TryParse(token.AsSpan(colon + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        }
        return steps;
    }

    private SynthBuffer Lead(float len, float step8)
    {
        var lead = new SynthBuffer(len, loop: true);
        switch (this.lead)
        {
            case LeadVoice.Flute:
                lead.Sequence(0, step8, melody, Waveform.Triangle, leadGain, new Envelope(0.03f, 0.15f, 0.7f, 0.12f), legato: 0.95f, vibratoRate: 5f, vibratoDepth: 0.006f);
                lead.Sequence(0, step8, melody, Waveform.Sine, leadGain * 0.25f, new Envelope(0.04f, 0.2f, 0.5f, 0.12f), legato: 0.95f, transpose: 12);
                lead.LowPass(4500f).Echo(beat * 0.75f, 0.3f);
                break;
            case LeadVoice.Pulse:
                lead.Sequence(0, step8, melody, Waveform.Square, leadGain, new Envelope(0.006f, 0.12f, 0.55f, 0.06f), legato: 0.9f, duty: 0.25f, vibratoRate: 5.5f, vibratoDepth: 0.004f);
                lead.LowPass(3800f).Echo(beat * 0.75f, 0.22f);
                break;
            default:
                lead.Sequence(0, step8, melody, Waveform.Saw, leadGain, new Envelope(0.008f, 0.1f, 0.6f, 0.07f), legato: 0.9f, detune: 9f, vibratoRate: 5f, vibratoDepth: 0.004f);
                lead.LowPass(3000f).LowPass(6000f).Echo(beat * 0.5f, 0.2f);
                break;
        }

        return lead;
    }

    /// <summary>One of the parts played bar by bar: 0 the bass, 1 the chords, 2 the drums.</summary>
    private SynthBuffer Bars(float len, float step8, float step16, uint seed, int part)
    {
        var b = new SynthBuffer(len, noiseSeed: seed, loop: true);
        for (int i = 0; i < chords.Length; i++)
        {
            float t = i * bar;
            var (root, tones) = Chord(chords[i]);
            if (part == 0) PlayBass(b, t, step8, root, tones);
            else if (part == 1) PlayChord(b, t, step16, root, tones);
            else
            {
                bool isFill = fill is not null && (i + 1) % Math.Max(1, fillEvery) == 0;
                string pattern = isFill ? fill! : beats.Length > 0 ? beats[i % beats.Length] : "";
                b.Drums(t, step16, pattern, drumGain);
            }
        }
        if (part == 0) b.LowPass(1400f);
        if (part == 1) b.LowPass(chordVoice == ChordVoice.Pad ? 1800f : 3200f);
        return b;
    }

    private void PlayBass(SynthBuffer b, float at, float step, float root, int[] tones)
    {
        float t = at;
        float baseHz = root * MathF.Pow(2f, bassOctave - 4);
        var env = new Envelope(0.005f, 0.12f, 0.55f, 0.04f);
        foreach (var raw in bass.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var token = raw;
            int steps = 1;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                steps = int.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
                token = token[..colon];
            }
            if (token != "-")
            {
                int semis = token switch
                {
                    "R" => 0,
                    "3" => tones[1],
                    "5" => tones[2],
                    "8" => 12,
                    "b7" => 10,
                    _ => throw new InvalidOperationException($"The song '{name}' has an unknown bass degree '{raw}'"),
                };
                float f = baseHz * MathF.Pow(2f, semis / 12f);
                float len = step * steps * 0.92f;
                b.Tone(t, len, f, Waveform.Triangle, bassGain, env);
                b.Tone(t, len, f, Waveform.Saw, bassGain * 0.25f, env);
            }
            t += step * steps;
        }
    }

    private void PlayChord(SynthBuffer b, float at, float step16, float root, int[] tones)
    {
        // Keep every chord in one register: roots from F#4 up are voiced an octave down.
        float baseHz = root * MathF.Pow(2f, chordOctave - 4) * (root > 369f ? 0.5f : 1f);
        switch (chordVoice)
        {
            case ChordVoice.Pad:
                foreach (int s in tones)
                {
                    float f = baseHz * MathF.Pow(2f, s / 12f);
                    var env = new Envelope(0.25f, 0.4f, 0.75f, 0.5f);
                    b.Tone(at, bar + 0.3f, f, Waveform.Saw, chordGain * 0.5f, env, vibratoRate: 0.3f, vibratoDepth: 0.002f);
                    b.Tone(at, bar + 0.3f, f * 1.004f, Waveform.Saw, chordGain * 0.5f, env, vibratoRate: 0.23f, vibratoDepth: 0.002f);
                }
                break;
            case ChordVoice.Arpeggio:
                {
                    // Up through the chord and its octave and back down: 1 3 5 8 5 3 ...
                    int[] order = { 0, 1, 2, 3, 2, 1 };
                    var env = new Envelope(0.004f, 0.09f, 0.2f, 0.04f);
                    for (int k = 0; k < 16; k++)
                    {
                        int idx = order[k % order.Length];
                        int s = idx < tones.Length ? tones[idx] : 12;
                        float f = baseHz * MathF.Pow(2f, s / 12f);
                        b.Tone(at + k * step16, step16 * 0.9f, f, Waveform.Square, chordGain, env, duty: 0.5f);
                    }
                    break;
                }
            default:
                {
                    var env = new Envelope(0.005f, 0.08f, 0.3f, 0.05f);
                    for (int k = 0; k < 4; k++)
                        foreach (int s in tones)
                            b.Tone(at + (k * 4 + 2) * step16, step16 * 1.6f, baseHz * MathF.Pow(2f, s / 12f), Waveform.Square, chordGain * 0.6f, env, duty: 0.35f);
                    break;
                }
        }
    }

    /// <summary>The root's frequency in octave 4 and the chord's semitones above it.</summary>
    private (float root, int[] tones) Chord(string symbol)
    {
        int n = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        if (symbol.Length == 0) throw new InvalidOperationException($"The song '{name}' has an empty chord");
        float root = Synth.NoteFrequency(symbol[..n] + "4");
        int[] tones = symbol[n..] switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            _ => throw new InvalidOperationException($"The song '{name}' has an unknown chord '{symbol}'"),
        };
        return (root, tones);
    }
}
