/*
 * Measures the synthesised clips directly from their samples, with no audio device or game scene.
 * Items waits for the bank and then fetches its list, and the tests look sounds up in it by name.
 * Peak, mean and edge checks run once per name in TableNames, while the group tests compare
 * variants and music tracks using the Rms and Correlation helpers at the bottom. One further test
 * exercises the length check on the songs that GameMusic builds.
 */
namespace Rollmere.Game.Tests.Audio;

/// <summary>The synthesised sounds themselves: every name there, each clean at its ends, under -1 dBFS, with no offset.</summary>
public sealed class SoundBankTests
{
    /// <summary>
    /// A sound added to the bank must be added here too: the sorted lists are compared whole, so a
    /// missing, extra or doubled name fails. This table also feeds the per-sound theories.
    /// </summary>
    private static readonly string[] TableNames =
    {
        "menu_music", "game_music1", "game_music2", "victory", "explosion_hex", "weapon_install",
        "smash1", "smash2", "smash3", "smash4", "smash5", "lazer1", "lazer2",
        // The blows, by weight.
        "impact_light", "impact_solid", "impact_heavy", "impact_blast",
    };

    /// <summary>
    /// These names are judged as loops, by their seam and a minimum length, instead of as one-shots
    /// with silent ends.
    /// </summary>
    private static readonly string[] Music = { "menu_music", "game_music1", "game_music2" };

    private static List<SoundManager.AudioItem> Items()
    {
        SoundBank.WaitAll();
        return SoundBank.Items();
    }

    public static TheoryData<string> Names => new(TableNames);

    [Fact]
    public void Every_name_the_game_plays_is_there_once_with_a_clip_and_a_volume()
    {
        var items = Items();
        Assert.Equal(TableNames.Order(), items.Select(i => i.name).Order());
        Assert.All(items, i =>
        {
            Assert.NotNull(i.audioClip);
            Assert.InRange(i.volume, 0.05f, 1f);
        });
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_peaks_under_minus_one_dbfs_and_sits_on_zero(string name)
    {
        var x = Items().Find(i => i.name == name)!.audioClip!.samples;
        float peak = x.Max(MathF.Abs);
        // The upper bound is -1 dBFS as an amplitude, 10^(-1/20) = 0.891. The lower one, about
        // -10.5 dBFS, catches a clip that came out nearly silent.
        Assert.InRange(peak, 0.3f, 0.891f);
        double mean = x.Average(v => (double)v);
        Assert.InRange(mean, -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_starts_and_ends_without_a_step(string name)
    {
        var clip = Items().Find(i => i.name == name)!.audioClip!;
        var x = clip.samples;
        if (Music.Contains(name))
        {
            // A loop's end leads into its start like any two neighbours.
            Assert.True(clip.length >= 30f, $"{name} loops after {clip.length:F1} s");
            // Looping plays the last sample and then the first, so their difference is the step
            // heard at the seam. It may be at most four times the track's average step between
            // neighbours.
            float seam = MathF.Abs(x[0] - x[^1]);
            Assert.True(seam <= TypicalStep(x) * 4, $"{name} jumps {seam:F4} at its seam");
            return;
        }
        Assert.True(clip.length <= 2.5f, $"{name} lasts {clip.length:F1} s");
        // Comparing to three decimals lets the end samples differ from zero by roughly 0.0005.
        Assert.Equal(0f, x[0], 3);
        Assert.Equal(0f, x[^1], 3);
        // It rises over a couple of milliseconds rather than jumping in.
        int ms = clip.frequency / 1000;
        // At 44100 Hz, for example, ms is 44, so the first 22 samples must stay below a quarter of
        // the clip's peak.
        Assert.True(x.Take(ms / 2).Max(MathF.Abs) < 0.25f * x.Max(MathF.Abs), $"{name} jumps in within half a millisecond");
    }

    [Fact]
    public void The_five_smash_hits_and_the_two_zaps_are_different_sounds_not_one_repeated()
    {
        var items = Items();
        float[] Of(string n) => items.Find(i => i.name == n)!.audioClip!.samples;
        var groups = new[] { new[] { "smash1", "smash2", "smash3", "smash4", "smash5" }, new[] { "lazer1", "lazer2" } };
        // Every pair within a group is compared once, ten for the smashes and one for the zaps.
        // The absolute value makes an inverted copy count as the same sound.
        foreach (var group in groups)
            for (int a = 0; a < group.Length; a++)
                for (int b = a + 1; b < group.Length; b++)
                    Assert.True(MathF.Abs(Correlation(Of(group[a]), Of(group[b]))) < 0.8f, $"{group[a]} and {group[b]} are nearly the same sound");
    }

    [Fact]
    public void The_variants_of_one_hit_play_within_two_decibels_of_each_other()
    {
        // One is picked at random per hit, so a quiet one among them sounds like a missed hit.
        var items = Items();
        var groups = new[] { new[] { "smash1", "smash2", "smash3", "smash4", "smash5" }, new[] { "lazer1", "lazer2" } };
        foreach (var group in groups)
        {
            // Loudness is the clip's RMS times its item's volume, so a quiet clip can be balanced
            // by a higher volume.
            var loud = group.Select(n => items.Find(i => i.name == n)!).Select(i => Rms(i.audioClip!.samples) * i.volume).ToArray();
            // Two decibels as an amplitude ratio is 10^(2/20), about 1.26.
            Assert.True(loud.Max() / loud.Min() < 1.26f, $"{string.Join(", ", group)} play at {string.Join(", ", loud.Select(l => l.ToString("F3")))}");
        }
    }

    [Fact]
    public void The_three_tracks_differ_and_each_is_as_loud_as_the_others()
    {
        var items = Items();
        var rms = Music.Select(n => Rms(items.Find(i => i.name == n)!.audioClip!.samples)).ToArray();
        // Here the clips' own levels are compared, without the item volumes; a ratio of 1.6 is
        // about 4 dB.
        Assert.True(rms.Max() / rms.Min() < 1.6f, $"track loudness spreads {string.Join(", ", rms.Select(r => r.ToString("F3")))}");
        Assert.Equal(3, Music.Select(n => items.Find(i => i.name == n)!.audioClip!.length).Distinct().Count());
    }

    [Fact]
    public void The_bank_hands_out_fresh_items_over_shared_clips()
    {
        var a = Items();
        var b = Items();
        // Separate items keep one caller's change to an item's fields out of another's list, but a
        // change to the samples would reach both.
        Assert.NotSame(a[0], b[0]);
        Assert.Same(a[0].audioClip, b[0].audioClip);
    }

    [Fact]
    public void A_song_whose_lines_do_not_fill_its_bars_is_refused_with_what_is_wrong()
    {
        var song = GameMusic.Game1();
        song.melody += " C5";
        var e = Assert.Throws<InvalidOperationException>(song.Check);
        Assert.Contains("game_music1", e.Message);
        Assert.Contains("129", e.Message);
        // The untouched songs must pass. Game1 is built again here, so this would also fail if the
        // extra note had stuck to a shared song.
        foreach (var s in new[] { GameMusic.Menu(), GameMusic.Game1(), GameMusic.Game2() }) s.Check();
    }

    /// <summary>
    /// Mean absolute difference between neighbouring samples; it needs at least two samples, since
    /// it divides by their count less one.
    /// </summary>
    private static float TypicalStep(float[] x)
    {
        double sum = 0;
        for (int i = 1; i < x.Length; i++) sum += MathF.Abs(x[i] - x[i - 1]);
        return (float)(sum / (x.Length - 1));
    }

    private static float Rms(float[] x) => MathF.Sqrt((float)x.Average(v => (double)v * v));

    /// <summary>
    /// Normalised dot product from -1 to 1, over the length of the shorter clip and without any
    /// time shift. The means are not subtracted, which is fair for clips that sit on zero. The
    /// small term under the root makes a silent clip give 0 instead of a division by zero.
    /// </summary>
    private static float Correlation(float[] a, float[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            ab += a[i] * (double)b[i];
            aa += a[i] * (double)a[i];
            bb += b[i] * (double)b[i];
        }
        return (float)(ab / Math.Sqrt(aa * bb + 1e-12));
    }
}
