namespace Rollmere.Engine;

/// <summary>
/// Ready-made synthesised sounds of the kinds an arcade game needs, each a few lines over
/// <see cref="SynthBuffer"/>: explosions, impacts, zaps, clicks, a fanfare and music loops. Variants
/// differ by seed or pitch so a set of five impacts does not sound like one.
/// </summary>
public static class SynthPresets
{
    /// <summary>A low boom: a falling sine thump under filtered noise with a long tail.</summary>
    public static AudioClip Explosion(string name, uint seed = 1, float seconds = 1.2f)
    {
        var b = new SynthBuffer(seconds, noiseSeed: seed);
        b.Tone(0, 0.5f, 110f, Waveform.Sine, 0.9f, new Envelope(0.002f, 0.25f, 0.2f, 0.2f), freqEnd: 32f);
        b.Noise(0, seconds, 0.8f, new Envelope(0.002f, 0.15f, 0.35f, seconds * 0.7f), lowPassHz: 900f);
        b.Noise(0, 0.12f, 0.5f, new Envelope(0.001f, 0.05f, 0.2f, 0.05f), lowPassHz: 6000f);
        return b.LowPass(2500f).Normalize(0.85f).Fade().ToClip(name);
    }

    /// <summary>A short squelchy hit; <paramref name="variant"/> shifts its pitch and noise.</summary>
    public static AudioClip Smash(string name, int variant = 0)
    {
        var b = new SynthBuffer(0.35f, noiseSeed: (uint)(7919 * (variant + 1)));
        float f = 180f * MathF.Pow(1.12f, variant % 5);
        b.Tone(0, 0.2f, f, Waveform.Square, 0.35f, new Envelope(0.001f, 0.08f, 0.1f, 0.08f), freqEnd: f * 0.35f, duty: 0.3f);
        b.Noise(0, 0.3f, 0.7f, new Envelope(0.001f, 0.06f, 0.25f, 0.18f), lowPassHz: 1800f + 400f * (variant % 5));
        return b.LowPass(4000f).Normalize(0.8f).Fade(0.002f).ToClip(name);
    }

    /// <summary>An electric zap: a fast falling saw with vibrato over crackle.</summary>
    public static AudioClip Zap(string name, int variant = 0)
    {
        var b = new SynthBuffer(0.45f, noiseSeed: (uint)(104729 * (variant + 1)));
        float f = variant % 2 == 0 ? 1400f : 1100f;
        b.Tone(0, 0.4f, f, Waveform.Saw, 0.4f, new Envelope(0.002f, 0.1f, 0.4f, 0.2f), freqEnd: f * 0.18f, vibratoRate: 38f, vibratoDepth: 0.08f);
        b.Noise(0, 0.3f, 0.25f, new Envelope(0.001f, 0.05f, 0.3f, 0.15f));
        return b.HighPass(150f).Normalize(0.7f).Fade(0.002f).ToClip(name);
    }

    /// <summary>A mechanical click-clunk, as of a part locking into place.</summary>
    public static AudioClip Install(string name)
    {
        var b = new SynthBuffer(0.3f, noiseSeed: 31);
        b.Noise(0, 0.03f, 0.8f, new Envelope(0.0005f, 0.02f, 0f, 0.01f), lowPassHz: 7000f);
        b.Tone(0.035f, 0.16f, 320f, Waveform.Square, 0.4f, new Envelope(0.001f, 0.07f, 0.1f, 0.05f), freqEnd: 120f, duty: 0.25f);
        b.Tone(0.06f, 0.2f, 880f, Waveform.Sine, 0.25f, Envelope.Pluck);
        return b.Normalize(0.8f).Fade(0.002f).ToClip(name);
    }

    /// <summary>A rising major fanfare ending on a held chord.</summary>
    public static AudioClip Fanfare(string name)
    {
        var b = new SynthBuffer(1.8f);
        b.Sequence(0, 0.11f, "C5 E5 G5 C6", Waveform.Square, 0.22f, new Envelope(0.005f, 0.06f, 0.5f, 0.05f), duty: 0.25f);
        foreach (var n in new[] { "C5", "E5", "G5", "C6" })
            b.Tone(0.48f, 1.3f, Synth.NoteFrequency(n), Waveform.Triangle, 0.22f, new Envelope(0.01f, 0.3f, 0.5f, 0.6f), vibratoRate: 5f, vibratoDepth: 0.004f);
        b.Drums(0.44f, 0.12f, "k", 0.6f);
        return b.Echo(0.09f, 0.25f).Normalize(0.8f).Fade().ToClip(name);
    }

    /// <summary>
    /// A looping track: bass, chords and drums over <paramref name="bars"/> bars of four beats.
    /// <paramref name="style"/> 0 is calm (the menu), 1 and 2 are driving play tracks.
    /// </summary>
    public static AudioClip MusicLoop(string name, int style = 0, int bars = 4)
    {
        float bpm = style == 0 ? 96f : style == 1 ? 132f : 144f;
        float beat = 60f / bpm, bar = beat * 4;
        var b = new SynthBuffer(bar * bars);
        string[][] chords = style switch
        {
            0 => new[] { new[] { "C4", "E4", "G4" }, new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "G3", "B3", "D4" } },
            1 => new[] { new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "C4", "E4", "G4" }, new[] { "G3", "B3", "D4" } },
            _ => new[] { new[] { "D4", "F4", "A4" }, new[] { "Bb3", "D4", "F4" }, new[] { "C4", "E4", "G4" }, new[] { "A3", "C#4", "E4" } },
        };
        for (int i = 0; i < bars; i++)
        {
            var chord = chords[i % chords.Length];
            float t = i * bar;
            float root = Synth.NoteFrequency(chord[0]) / 2f;
            // Bass on every beat (every half beat when driving).
            int hits = style == 0 ? 4 : 8;
            for (int k = 0; k < hits; k++)
                b.Tone(t + k * bar / hits, bar / hits * 0.9f, root * (k % 4 == 3 ? 1.5f : 1f), Waveform.Triangle, 0.32f, Envelope.Pluck);
            foreach (var n in chord)
            {
                if (style == 0) b.Tone(t, bar, Synth.NoteFrequency(n), Waveform.Sine, 0.1f, Envelope.Pad, vibratoRate: 4f, vibratoDepth: 0.003f);
                else
                    for (int k = 0; k < 4; k++)
                        b.Tone(t + k * beat + beat * 0.5f, beat * 0.35f, Synth.NoteFrequency(n), Waveform.Square, 0.05f, Envelope.Pluck, duty: 0.3f);
            }
            // A little lead line on top.
            b.Sequence(t, beat / 2, style == 0 ? $"{chord[2]} - {chord[1]} - {chord[0]} - - -" : $"{chord[0]} {chord[1]} {chord[2]} {chord[1]} {chord[0]} - {chord[2]} -",
                style == 0 ? Waveform.Triangle : Waveform.Square, style == 0 ? 0.1f : 0.07f, duty: 0.5f);
            b.Drums(t, beat / 4, style == 0 ? "k...h...k...h..." : style == 1 ? "k.h.s.h.k.hks.h." : "khhhskhhkhhhskhs", style == 0 ? 0.35f : 0.5f);
        }
        // No fade: the loop must join end to start; the envelopes already end at rest.
        return b.LowPass(7000f).Normalize(0.7f).ToClip(name);
    }
}
