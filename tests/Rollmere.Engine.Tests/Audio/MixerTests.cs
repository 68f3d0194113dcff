/*
 * Renders the mixer offline and measures the samples, so no audio device takes part. A test starts
 * effects with PlayOneShot or a looping track on a numbered channel, then calls Render, and levels
 * are compared as RMS or decibels. A Mixer keeps its state from one Render to the next, so
 * successive calls hear successive stretches of one mix. The limiter delays its output by its
 * look-ahead, which the tests of length and of exact samples allow for.
 */
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Audio;

/// <summary>The mixer over made-up clips: what comes out of each side, how music gives way to loud effects, and the limiter.</summary>
public class MixerTests
{
    private const int Rate = Mixer.SampleRate;

    public MixerTests() => AppRuntime.Reset();

    /// <summary>
    /// The amplitude is the peak, so the RMS of a long tone is about 0.707 of it. The samples are
    /// made at the synth's rate, while rendered audio is counted at the mixer's.
    /// </summary>
    private static AudioClip Tone(float seconds, float amplitude, float hz = 440f, string name = "tone")
    {
        var x = new float[(int)(seconds * Synth.SampleRate)];
        for (int i = 0; i < x.Length; i++) x[i] = amplitude * MathF.Sin(MathF.Tau * hz * i / Synth.SampleRate);
        return new AudioClip(name, x);
    }

    /// <summary>Renders <paramref name="seconds"/> of the mix as (left, right) per frame.</summary>
    private static (float[] left, float[] right) Render(Mixer m, float seconds)
    {
        int frames = (int)(seconds * Rate);
        var left = new float[frames];
        var right = new float[frames];
        // The mixer is fed in blocks of 480 frames, with a shorter last one if needed. Samples
        // alternate left and right, so frame f is at f * 2 and f * 2 + 1.
        var block = new float[480 * 2];
        for (int at = 0; at < frames; at += 480)
        {
            int n = Math.Min(480, frames - at);
            m.Render(block, n);
            for (int f = 0; f < n; f++)
            {
                left[at + f] = block[f * 2];
                right[at + f] = block[f * 2 + 1];
            }
        }
        return (left, right);
    }

    private static float Rms(float[] x, int from, int to)
    {
        // The range takes in from and leaves out to. An empty one gives 0 and not NaN, as the
        // divisor is held at 1 or more.
        double sum = 0;
        for (int i = from; i < to; i++) sum += x[i] * (double)x[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>
    /// This is the amplitude scale, where half the level is about -6 dB.
    /// </summary>
    private static float Db(float ratio) => 20f * MathF.Log10(ratio);

    [Theory]
    // pan, left level and right level against the same tone in the middle (equal power: -3 dB each side there)
    [InlineData(-1f, 1.414f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.541f, 1.307f)]
    [InlineData(1f, 0f, 1.414f)]
    public void An_effect_is_panned_with_equal_power_and_the_middle_is_even(float pan, float leftShare, float rightShare)
    {
        var clip = Tone(0.5f, 0.2f);
        var middle = new Mixer();
        middle.PlayOneShot(clip, 1f, 1f, 0f);
        var (ml, _) = Render(middle, 0.3f);
        var m = new Mixer();
        m.PlayOneShot(clip, 1f, 1f, pan);
        var (l, r) = Render(m, 0.3f);
        float reference = Rms(ml, 0, ml.Length);
        // Equal power means the squares of the two shares add up to 2 at every pan. At 0.5 the
        // angle is 67.5 degrees, so left is 1.414 * cos = 0.541 and right is 1.414 * sin = 1.307.
        Assert.Equal(leftShare, Rms(l, 0, l.Length) / reference, 2);
        Assert.Equal(rightShare, Rms(r, 0, r.Length) / reference, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    [InlineData(1.25f)]
    [InlineData(2f)]
    public void A_clip_made_at_its_own_rate_lasts_its_length_over_the_pitch(float pitch)
    {
        var clip = Tone(0.5f, 0.3f);
        var m = new Mixer();
        m.PlayOneShot(clip, 1f, pitch, 0f);
        var (l, _) = Render(m, 1.2f);
        // The end of the clip is the last sample above a tiny threshold. The 1.2 s rendered
        // outlast the slowest case, 0.5 / 0.75 = 0.67 s, and by then the finished voice must have
        // left the mixer.
        int last = Array.FindLastIndex(l, x => MathF.Abs(x) > 1e-4f);
        float heard = (last + 1f + Limiter.Lookahead - 1) / Rate;
        Assert.InRange(heard - 0.5f / pitch, -0.01f, 0.01f + (Limiter.Lookahead - 1f) / Rate * 2f);
        Assert.Equal(0, m.voiceCount);
    }

    [Fact]
    public void The_music_drops_by_four_to_eight_decibels_under_a_loud_effect_and_is_back_within_half_a_second()
    {
        var m = new Mixer();
        // The music alone on the right; the effect hard left, so the right side is the music's level.
        m.Play(1, Tone(1f, 0.2f, 220f, "music"), loop: true, volume: 1f, pitch: 1f);
        var (_, before) = Render(m, 0.5f);
        float full = Rms(before, Rate / 4, before.Length);
        m.PlayOneShot(Tone(0.6f, 0.85f, 330f, "boom"), 1f, 1f, -1f);
        var (_, during) = Render(m, 0.6f);
        // The window from 0.2 to 0.55 s skips the moment the music is still dropping and closes
        // before the 0.6 s effect ends.
        float ducked = Rms(during, Rate / 5, (int)(0.55f * Rate));
        Assert.InRange(Db(ducked / full), -8f, -4f);
        var (_, after) = Render(m, 0.6f);
        // The effect ended with the previous render, so measuring from 0.5 s on demands that the
        // music is back by then.
        float back = Rms(after, Rate / 2, (int)(0.6f * Rate));
        Assert.InRange(Db(back / full), -0.3f, 0.3f);
        Assert.Equal(0f, m.duckDb);
    }

    [Fact]
    public void A_quiet_effect_leaves_the_music_alone_and_the_channel_volume_stays_what_was_asked()
    {
        var m = new Mixer();
        m.Play(1, Tone(1f, 0.2f, 220f, "music"), loop: true, volume: 0.5f, pitch: 1f);
        Render(m, 0.3f);
        // The peak is 0.3 against 0.85 for the effect that ducks the music, and the check falls
        // while this 0.5 s tone still sounds.
        m.PlayOneShot(Tone(0.5f, 0.3f, 330f, "tap"), 1f, 1f, -1f);
        Render(m, 0.2f);
        Assert.Equal(0f, m.duckDb);
        Assert.True(m.IsPlaying(1));
    }

    [Fact]
    public void A_stopped_track_fades_out_and_a_crowd_of_one_sound_is_heard_as_a_few()
    {
        var m = new Mixer();
        m.Play(1, Tone(1f, 0.2f), loop: true, volume: 1f, pitch: 1f);
        Render(m, 0.2f);
        m.Stop(1);
        // The channel counts as stopped at once, although its fade is still to be rendered.
        Assert.False(m.IsPlaying(1));
        var (l, _) = Render(m, 0.3f);
        // No step: the first samples after the stop are still sounding, the end is silent.
        Assert.True(Rms(l, 0, 240) > 0.05f);
        Assert.True(Rms(l, l.Length / 2, l.Length) < 1e-5f);

        var hit = Tone(0.5f, 0.1f, 500f, "hit");
        for (int i = 0; i < 12; i++) m.PlayOneShot(hit, 1f, 1f, 0f);
        // Only 0.05 s of a 0.5 s clip is rendered, so no hit has ended and the count comes from
        // the limit per clip.
        Render(m, 0.05f);
        Assert.Equal(Mixer.MaxVoicesPerClip, m.voiceCount);
    }

    [Fact]
    public void The_limiter_holds_loud_peaks_at_its_ceiling_and_leaves_a_quiet_mix_alone()
    {
        var quiet = new float[9600];
        for (int i = 0; i < quiet.Length; i++) quiet[i] = 0.5f * MathF.Sin(i * 0.05f);
        var kept = (float[])quiet.Clone();
        // Process works in place, so the untouched array stays as the reference. The delay of
        // Lookahead - 1 frames is doubled because each frame holds two samples.
        new Limiter().Process(kept);
        // The same samples, as late as the look-ahead.
        int late = (Limiter.Lookahead - 1) * 2;
        for (int i = late; i < kept.Length; i++) Assert.Equal(quiet[i - late], kept[i], 6);

        var limiter = new Limiter();
        var loud = new float[9600];
        for (int i = 0; i < loud.Length; i++) loud[i] = 1.6f * MathF.Sin(i * 0.05f);
        limiter.Process(loud);
        Assert.True(loud.Max(MathF.Abs) <= Limiter.Ceiling + 1e-4f, $"the mix peaked at {loud.Max(MathF.Abs)}");
        // The lower bound makes sure the peaks are held near the ceiling and not simply crushed.
        Assert.True(loud.Max(MathF.Abs) > 0.8f);

        // After the loud part the gain comes back up: a quiet mix two seconds later is untouched again.
        limiter.Process(new float[2 * 96000]);
        var after = (float[])quiet.Clone();
        limiter.Process(after);
        // Index 1000 must not be less than the delay, so this holds for a look-ahead of up to 501
        // frames.
        Assert.Equal(quiet[1000 - late], after[1000], 3);
    }

    [Fact]
    public void Every_block_goes_to_the_tap_as_rendered()
    {
        var m = new Mixer();
        var seen = new List<float>();
        // The count is in samples, 512 for this block, while the mixer's frames counter goes up by
        // 256. The values are copied into the list during the call.
        m.tap = (block, count) => seen.AddRange(block.Take(count));
        m.PlayOneShot(Tone(0.1f, 0.4f), 1f, 1f, 0.3f);
        var block = new float[256 * 2];
        m.Render(block, 256);
        Assert.Equal(block, seen);
        Assert.Equal(256, m.frames);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(400f, 0f)]
    public void A_pitch_or_pan_out_of_all_reason_still_mixes_to_plain_numbers(float pitch, float pan)
    {
        var m = new Mixer();
        // A loop of three samples at a pitch that steps over it many times a frame.
        m.Play(1, new AudioClip("tiny", new[] { 0.1f, -0.1f, 0.05f }), loop: true, volume: 1f, pitch: pitch);
        m.PlayOneShot(Tone(0.2f, 0.5f), 1f, pitch, pan);
        var (l, r) = Render(m, 0.25f);
        Assert.All(l.Concat(r), x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= Limiter.Ceiling + 1e-4f));
        // Silence would also pass the check for finite numbers, so the left side must carry sound
        // as well.
        Assert.True(Rms(l, 0, l.Length) > 0.01f);
    }
}
