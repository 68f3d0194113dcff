using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#3", 185.00f)]
    [InlineData("Bb2", 116.54f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz)
        => Assert.Equal(hz, Synth.NoteFrequency(note), 1);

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
        Assert.All(clip.samples.Take(rate / 4), s => Assert.Equal(0f, s));
        Assert.All(clip.samples.Skip(rate * 3 / 4 + 1), s => Assert.Equal(0f, s));
        // A 100 Hz square wave crosses zero 100 times in its half second.
        int crossings = 0;
        for (int i = rate / 4 + 1; i < rate * 3 / 4; i++)
            if (Math.Sign(clip.samples[i]) != Math.Sign(clip.samples[i - 1])) crossings++;
        Assert.InRange(crossings, 98, 101);
    }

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
        var a = new SynthBuffer(0.1f).Noise(0, 0.1f, 1f, new Envelope(0, 0, 1, 0)).Normalize(0.5f).ToClip("a");
        var b = new SynthBuffer(0.1f).Noise(0, 0.1f, 1f, new Envelope(0, 0, 1, 0)).Normalize(0.5f).ToClip("b");
        Assert.Equal(a.samples, b.samples);
        Assert.Equal(0.5f, a.samples.Max(MathF.Abs), 4);
    }
}
