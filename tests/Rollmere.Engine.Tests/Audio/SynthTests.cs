/*
 * Renders short sounds into a SynthBuffer and measures the samples by peak, mean, RMS and zero
 * crossings. The first class covers the parts a sound is made of: note names, tones, envelopes and
 * noise. The second covers what shapes the result: centring, soft edges, loops that wrap round,
 * sequences and loudness. The buffer's methods change it in place and can be chained. Many tests
 * use the flat envelope (0, 0, 1, 0), so that the volume given to the note sets the level
 * measured.
 */
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Each semitone multiplies the frequency by 2^(1/12), counted from A4 = 440 Hz. C4 lies nine
    /// semitones lower: 440 * 2^(-9/12) = 261.63.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#3", 185.00f)]
    [InlineData("Bb2", 116.54f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz)
        => Assert.Equal(hz, Synth.NoteFrequency(note), 1);

    /// <summary>
    /// The rows are an empty name, a letter that is no note, a missing octave and an octave that is
    /// not a number. The message must quote the name, so that a typo in a song can be found.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused_with_the_name(string note)
        => Assert.Contains($"'{note}'", Assert.Throws<ArgumentException>(() => Synth.NoteFrequency(note)).Message);

    [Fact]
    public void A_tone_has_its_frequency_and_stays_silent_outside_its_span()
    {
        var clip = new SynthBuffer(1f).Tone(0.25f, 0.5f, 100f, Waveform.Square, 0.5f, new Envelope(0, 0, 1, 0)).ToClip("t");
        int rate = clip.frequency;
        // The tone fills 0.25 s to 0.75 s, so the first quarter must be exactly zero. The check
        // after its end skips one more sample to allow for rounding.
        Assert.All(clip.samples.Take(rate / 4), s => Assert.Equal(0f, s));
        Assert.All(clip.samples.Skip(rate * 3 / 4 + 1), s => Assert.Equal(0f, s));
        // A 100 Hz square wave crosses zero 100 times in its half second (its smoothed edges may pass
        // through exactly zero, which counts with the upper half).
        int crossings = 0;
        for (int i = rate / 4 + 1; i < rate * 3 / 4; i++)
            if (clip.samples[i] >= 0 != clip.samples[i - 1] >= 0) crossings++;
        // 50 periods with two crossings each make 100, and the range leaves room for those at the
        // tone's two ends.
        Assert.InRange(crossings, 98, 101);
    }

    /// <summary>
    /// The envelope has attack 0.1, decay 0.1, sustain 0.6 and release 0.2 on a note of length 1.
    /// The release lies inside the note, from 0.8 to 1.0, so at 0.9 it is halfway down from 0.6, at
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.6f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.9f, 0.3f)]
    [InlineData(1.0f, 0f)]
    public void Envelope_rises_decays_holds_and_releases(float t, float expected)
        => Assert.Equal(expected, new Envelope(0.1f, 0.1f, 0.6f, 0.2f).At(t, 1f), 3);

    [Fact]
    public void Noise_is_the_same_on_every_run_and_normalize_reaches_the_peak()
    {
        // Two buffers built the same way must match sample for sample, so the noise may not depend
        // on what was rendered before it.
        var a = new SynthBuffer(0.1f).Noise(0, 0.1f, 1f, new Envelope(0, 0, 1, 0)).Normalize(0.5f).ToClip("a");
        var b = new SynthBuffer(0.1f).Noise(0, 0.1f, 1f, new Envelope(0, 0, 1, 0)).Normalize(0.5f).ToClip("b");
        Assert.Equal(a.samples, b.samples);
        Assert.Equal(0.5f, a.samples.Max(MathF.Abs), 4);
    }
}

public class SynthShapingTests
{
    /// <summary>
    /// Averages the samples from the first index up to, but not including, the second, which must
    /// be larger. The sum is a double so that rounding over many samples stays far below the
    /// tolerances used here.
    /// </summary>
    private static float Mean(float[] x, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += x[i];
        return (float)(s / (to - from));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.1f)]
    public void A_pulse_of_any_width_is_centred_on_zero(float duty)
    {
        var x = new SynthBuffer(1f).Tone(0, 1f, 110f, Waveform.Square, 0.5f, new Envelope(0, 0, 1, 0), duty: duty).data;
        Assert.InRange(Mean(x, 0, x.Length), -0.002f, 0.002f);
        // A pulse centred on zero is lopsided: at duty 0.1 it is high for a tenth of the period
        // and low for nine tenths, so the low part is only a ninth as deep as the high part is
        // tall. That is why the lower bound is so much nearer to zero.
        Assert.True(x.Max() > 0.3f && x.Min() < -0.05f);
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void A_note_with_an_instant_envelope_still_rises_from_zero_and_falls_back_to_it(Waveform wave)
    {
        var b = new SynthBuffer(0.3f);
        b.Tone(0.1f, 0.1f, 220f, wave, 0.8f, new Envelope(0, 0, 1, 0));
        var x = b.data;
        int start = (int)MathF.Round(0.1f * b.sampleRate), end = start + (int)(0.1f * b.sampleRate);
        // The envelope has no attack or release of its own, so near-zero first and last samples
        // show that Tone itself softens the edges, which would otherwise click. The peak check
        // rules out a note that is simply quiet.
        Assert.True(MathF.Abs(x[start]) < 0.02f, $"the first sample is {x[start]}");
        Assert.True(MathF.Abs(x[end - 1]) < 0.02f, $"the last sample is {x[end - 1]}");
        Assert.True(x.Skip(start).Take(end - start).Max(MathF.Abs) > 0.3f);
    }

    [Fact]
    public void A_loop_carries_a_note_that_rings_past_its_end_over_to_its_start()
    {
        // The note starts at 0.9 s and lasts 0.3 s, so 0.2 s of it do not fit in the buffer. A
        // one-shot cuts them off, while a loop adds them at its start, where the first tenth of a
        // second is checked.
        var once = new SynthBuffer(1f).Tone(0.9f, 0.3f, 440f, Waveform.Sine, 0.5f, new Envelope(0, 0, 1, 0.05f)).data;
        var loop = new SynthBuffer(1f, loop: true).Tone(0.9f, 0.3f, 440f, Waveform.Sine, 0.5f, new Envelope(0, 0, 1, 0.05f)).data;
        int rate = Synth.SampleRate;
        Assert.All(once.Take(rate / 10), s => Assert.Equal(0f, s));
        Assert.True(loop.Take(rate / 10).Max(MathF.Abs) > 0.4f);
        // The tone goes on across the seam with no jump.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) < 0.1f);
    }

    [Fact]
    public void A_loop_filters_and_echoes_round_its_seam()
    {
        // The note ends at 0.95 s, before the seam, so sound found at 0.1 s has to come from the
        // echo: 0.8 + 0.3 = 1.1 s, wrapped round.
        var b = new SynthBuffer(1f, loop: true).Tone(0.8f, 0.15f, 300f, Waveform.Saw, 0.5f, Envelope.Pluck);
        b.Echo(0.3f, 0.5f).LowPass(2000f);
        var x = b.data;
        int rate = b.sampleRate;
        // The echo of a note at 0.8 s comes back at 0.1 s of the next time round.
        Assert.True(x.Skip(rate / 10).Take(rate / 10).Max(MathF.Abs) > 0.05f);
        // In a loop the last sample is followed by the first, so a filter that started afresh at
        // index 0 could leave a step here.
        Assert.True(MathF.Abs(x[0] - x[^1]) < 0.05f);
    }

    [Fact]
    public void Removing_the_offset_of_a_loop_leaves_its_mean_at_zero_and_mastering_a_one_shot_leaves_it_clean()
    {
        var loop = new SynthBuffer(0.5f, loop: true).Tone(0, 0.5f, 100f, Waveform.Sine, 0.3f, new Envelope(0, 0, 1, 0));
        // The sine completes 50 whole periods and has a mean of zero, so the added 0.1 is the only
        // offset to remove.
        for (int i = 0; i < loop.data.Length; i++) loop.data[i] += 0.1f;
        loop.RemoveDc();
        Assert.InRange(Mean(loop.data, 0, loop.data.Length), -1e-4f, 1e-4f);

        var shot = new SynthBuffer(0.5f);
        shot.Tone(0, 0.5f, 100f, Waveform.Square, 1f, new Envelope(0, 0, 1, 0), duty: 0.2f);
        for (int i = 0; i < shot.data.Length; i++) shot.data[i] += 0.2f;
        // The narrow pulse and the added 0.2 give Master an offset to deal with. The result must
        // peak at 0.8 and begin and end at zero, and its mean is only checked from 0.1 s on.
        var clip = shot.Master("shot", peak: 0.8f);
        Assert.Equal(0.8f, clip.samples.Max(MathF.Abs), 3);
        Assert.Equal(0f, clip.samples[0]);
        Assert.Equal(0f, clip.samples[^1], 4);
        Assert.InRange(Mean(clip.samples, clip.frequency / 10, clip.samples.Length), -0.02f, 0.02f);
    }

    [Fact]
    public void A_line_holds_notes_plays_chords_and_skips_bar_lines()
    {
        var rate = Synth.SampleRate;
        // With steps of 0.25 s the held C4 fills 0 to 0.5 s, the rest 0.5 to 0.75 s and the chord
        // 0.75 to 1 s. The bar line takes no time, which gives the four steps counted below. The
        // measured stretches start at 0.3, 0.55 and 0.8 s, well inside each part.
        var x = new SynthBuffer(1f).Sequence(0, 0.25f, "C4:2 | - C4+E4+G4", Waveform.Sine, 0.3f, new Envelope(0, 0, 1, 0)).data;
        // Held over the first half second, silent in the rest, the chord (three notes) louder than the one.
        Assert.True(x.Skip(rate * 3 / 10).Take(rate / 10).Max(MathF.Abs) > 0.25f);
        Assert.True(x.Skip(rate * 55 / 100).Take(rate / 10).Max(MathF.Abs) < 1e-6f);
        Assert.True(x.Skip(rate * 8 / 10).Take(rate / 10).Max(MathF.Abs) > 0.5f);
        Assert.Equal(4, Song.Steps("C4:2 | - C4+E4+G4"));
        Assert.Contains("'C4:x'", Assert.Throws<ArgumentException>(() => new SynthBuffer(1f).Sequence(0, 0.25f, "C4:x")).Message);
    }

    [Fact]
    public void Loudness_brings_quiet_and_loud_sounds_to_one_level_but_never_over_the_peak()
    {
        // A sine's RMS is its amplitude divided by the square root of 2, so these start near 0.035
        // and 0.64. At an RMS of 0.2 the amplitude is about 0.28, far below the peak limit, so
        // both can reach the target.
        var quiet = new SynthBuffer(0.5f).Tone(0, 0.5f, 200f, Waveform.Sine, 0.05f, new Envelope(0, 0, 1, 0)).Loudness(0.2f, 0.9f).data;
        var loud = new SynthBuffer(0.5f).Tone(0, 0.5f, 200f, Waveform.Sine, 0.9f, new Envelope(0, 0, 1, 0)).Loudness(0.2f, 0.9f).data;
        float Rms(float[] x) => MathF.Sqrt(x.Average(v => v * v));
        Assert.Equal(0.2f, Rms(quiet), 2);
        Assert.Equal(0.2f, Rms(loud), 2);
        // Only 0.01 s of the half second sounds. Over the whole buffer the RMS is about 0.05, and
        // raising that to 0.2 would push the peak to about 2, so the limit of 0.9 has to win over
        // the target.
        var spiky = new SynthBuffer(0.5f).Tone(0, 0.01f, 200f, Waveform.Sine, 0.5f, new Envelope(0, 0, 1, 0)).Loudness(0.2f, 0.9f).data;
        Assert.True(spiky.Max(MathF.Abs) <= 0.9001f);
    }
}
