using System.Text.RegularExpressions;
using Pellmark;

namespace Rollmere.Desktop.Tests;

/// <summary>The timing lines, the crowd bench run headless, and the governor that picks the drawing quality.</summary>
public sealed class TimingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-timing-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The second row is unsorted on purpose: the mean is 10 / 4 = 2.5, and with four values both
    /// the 95th and the 99th percentile fall on the largest.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, "timing frame: mean 5.0 p95 5.0 p99 5.0 max 5.0 ms")]
    [InlineData(new double[] { 4, 1, 3, 2 }, "timing frame: mean 2.5 p95 4.0 p99 4.0 max 4.0 ms")]
    public void A_measure_prints_as_one_line_of_mean_and_percentiles(double[] values, string line)
        => Assert.Equal(line, FrameTiming.Line("frame", values.ToList()));

    [Fact]
    public void The_late_maximum_leaves_out_only_the_first_second_and_names_the_worst_frames()
    {
        FrameTiming.Clear();
        try
        {
            // (frame ms, ended at s): a start-up frame, warm-up frames past the first second, a hitch, a frame
            // that began inside the first second, plain frames.
            var frames = new (double ms, double at)[] { (300, 0.6), (60, 1.2), (8, 1.3), (8, 1.31), (70, 5.0), (40, 1.02), (12, 6.0), (55, 7.5) };
            foreach (var (ms, at) in frames) FrameTiming.Record(ms, ms / 2, ms / 4, ms / 2, at);
            var lines = FrameTiming.LateLines(drawn: true).ToArray();
            Assert.Equal(new[]
            {
                "timing after 1 s: max 70.0 ms, 3 of 6 frames over 50 ms",
                "timing hitch: 70.0 ms at 5.00 s (engine 35.0, physics 17.5, drawing 35.0)",
                "timing hitch: 60.0 ms at 1.20 s (engine 30.0, physics 15.0, drawing 30.0)",
                "timing hitch: 55.0 ms at 7.50 s (engine 27.5, physics 13.8, drawing 27.5)",
            }, lines);
            // The late frames count whatever the warm-up leaves out of the whole-run lines.
            Assert.Equal("timing: too few frames to measure", FrameTiming.Lines(drawn: true).First());
            Assert.Equal("timing after 1 s: max 70.0 ms, 3 of 6 frames over 50 ms", FrameTiming.LateLines(drawn: false).First());
            Assert.DoesNotContain("drawing", FrameTiming.LateLines(drawn: false).ElementAt(1));
        }
        finally
        {
            FrameTiming.Clear();
        }
    }

    [Theory]
    [InlineData(0.016f, false, 0.016f)]
    [InlineData(0.9f, false, 0.25f)]
    // A scene's build (or the first frame) is not caught up as play.
    [InlineData(0.9f, true, 1f / 60)]
    [InlineData(0.004f, true, 1f / 60)]
    public void A_window_frame_plays_the_time_since_the_last_but_never_a_scene_build(float measured, bool fresh, float played)
        => Assert.Equal(played, Host.FrameLength(measured, fresh, 60));

    /// <summary>
    /// The rank is n * p rounded up: 10 * 0.99 = 9.9 gives the 10th value, with no interpolation
    /// between neighbours.
    /// </summary>
    [Theory]
    [InlineData(100, 0.95, 95)]
    [InlineData(100, 0.99, 99)]
    [InlineData(1000, 0.99, 990)]
    [InlineData(10, 0.99, 10)]
    public void Percentiles_are_by_nearest_rank(int n, double p, double expected)
        => Assert.Equal(expected, FrameTiming.Percentile(Enumerable.Range(1, n).Select(i => (double)i).ToArray(), p));

    [Fact]
    public void The_headless_crowd_bench_prints_its_timing_lines_and_leaves_the_players_data_alone()
    {
        string xdg = Path.Combine(_dir, "xdg");
        // Enough frames to run past the process's first second even with the physics compiled optimised at once.
        var r = GameProcess.Run(new[] { "--headless", "--bench-crowd", "20", "--timing", "--frames", "900", "--seed", "4" },
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = _dir });
        Assert.True(r.exitCode == 0, r.stderr);
        var lines = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var bench = Assert.Single(lines, l => l.StartsWith("timing bench:", StringComparison.Ordinal));
        Assert.Matches(@"^timing bench: 20 zombies, level 12, six weapons at their top step, \d+ frames measured, \d+ near the machine at the end$", bench);
        // The crowd was gathered: frames were measured, and most of it stands round the machine.
        var m = Regex.Match(bench, @"(\d+) frames measured, (\d+) near");
        Assert.InRange(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 100, 900);
        Assert.InRange(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 10, 20);
        foreach (var name in new[] { "frame", "engine", "physics" })
            Assert.Single(lines, l => Regex.IsMatch(l, $@"^timing {name}: mean \d+\.\d p95 \d+\.\d p99 \d+\.\d max \d+\.\d ms$"));
        Assert.Contains("timing drawing: none (headless)", lines);
        Assert.Single(lines, l => Regex.IsMatch(l, @"^timing after 1 s: max \d+\.\d ms, \d+ of \d+ frames over 50 ms$"));
        Assert.False(Directory.Exists(Path.Combine(xdg, "rollmere")), "the bench wrote into the player's data folder");
        Assert.DoesNotContain("   at ", r.stderr);
    }

    /// <summary>
    /// A number is refused as a quality name, as is a missing value. Each error must begin with the
    /// option at fault.
    /// </summary>
    [Theory]
    [InlineData("--bench-crowd", "many")]
    [InlineData("--bench-crowd", "5000")]
    [InlineData("--quality", "ultra")]
    [InlineData("--quality", "1")]
    [InlineData("--quality")]
    public void Bad_bench_and_quality_options_are_refused(params string[] args)
    {
        var (options, error) = HostOptions.Parse(args);
        Assert.Null(options);
        Assert.StartsWith(args[0], error);
    }

    /// <summary>
    /// Without a count the crowd is 300, even as the last argument; quality names ignore case; an
    /// option not given stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench-crowd" }, 300, null)]
    [InlineData(new[] { "--bench-crowd", "40", "--headless" }, 40, null)]
    [InlineData(new[] { "--quality", "LOW" }, null, DrawQuality.Low)]
    [InlineData(new[] { "--quality", "auto", "--bench-crowd" }, 300, DrawQuality.Auto)]
    public void Bench_and_quality_options_parse(string[] args, int? crowd, DrawQuality? quality)
    {
        var (options, error) = HostOptions.Parse(args);
        Assert.True(options is not null, error);
        Assert.Equal(crowd, options.benchCrowd);
        Assert.Equal(quality, options.quality);
    }

    // Frames that take what the scene costs at the governor's current quality.
    private static void Feed(QualityGovernor g, DrawQuality setting, Func<bool, double> ms, double seconds, bool calm = true)
    {
        // The cost is asked for anew on every frame with the present g.low, so it changes as soon
        // as the governor switches. Six seconds make 360 frames, and the interval passed stays
        // 1/60 s whatever the cost.
        for (int i = 0; i < seconds * 60; i++) g.Observe(setting, ms(g.low), 1.0 / 60, calm);
    }

    [Fact]
    public void Auto_drops_smoothing_when_frames_run_over_and_takes_it_back_once_there_is_room()
    {
        var g = new QualityGovernor();
        Feed(g, DrawQuality.Auto, _ => 12, 6);
        Assert.False(g.low);
        // A frame over the budget now and then (under one in a hundred) keeps the quality.
        int frame = 0;
        // Over 600 frames this gives three slow ones, at 200, 400 and 600: half a percent.
        Feed(g, DrawQuality.Auto, _ => ++frame % 200 == 0 ? 30 : 12, 10);
        Assert.False(g.low);

        // A heavy scene: 24 ms with smoothing, 6 without.
        Feed(g, DrawQuality.Auto, low => low ? 6 : 24, 10, calm: false);
        Assert.True(g.low);
        // The governor also publishes its choice in this static setting, which must follow g.low
        // both ways.
        Assert.True(GameSettings.drawingLow);
        // The true ratio is 24 / 6 = 4, so the learned one may lie a little under it but not over.
        Assert.InRange(g.smoothingRatio, 3.5, 4.0);
        // 6 ms looks like ample room, yet going back would cost 24 ms, so low must hold for the
        // whole 30 s without flapping.
        Feed(g, DrawQuality.Auto, low => low ? 6 : 24, 30, calm: false);
        Assert.True(g.low);

        // A lighter one (2 and 12 ms): back to High, even mid-run after a long steady stretch, and it stays.
        Feed(g, DrawQuality.Auto, low => low ? 2 : 12, 30, calm: false);
        Assert.False(g.low);
        Assert.False(GameSettings.drawingLow);
    }

    [Fact]
    public void A_raise_waits_for_a_calm_moment_and_a_quick_relapse_waits_longer()
    {
        var g = new QualityGovernor();
        Feed(g, DrawQuality.Auto, low => low ? 5 : 20, 6, calm: false);
        Assert.True(g.low);
        // Room now (3 ms, about 12 with smoothing), but the run is on.
        Feed(g, DrawQuality.Auto, low => low ? 3 : 12, 10, calm: false);
        Assert.True(g.low);
        // One calm second is enough here, because the ten seconds before it already showed steady
        // room.
        Feed(g, DrawQuality.Auto, low => low ? 3 : 12, 1, calm: true);
        Assert.False(g.low);

        // Straight back over: low again, and this time the raise waits ten seconds rather than five.
        Feed(g, DrawQuality.Auto, low => low ? 5 : 20, 6, calm: false);
        Assert.True(g.low);
        // Seven seconds would satisfy the usual five-second wait but not the longer one. The four
        // that follow bring the total to 11, past ten.
        Feed(g, DrawQuality.Auto, low => low ? 3 : 12, 7, calm: true);
        Assert.True(g.low);
        Feed(g, DrawQuality.Auto, low => low ? 3 : 12, 4, calm: true);
        Assert.False(g.low);
    }

    [Theory]
    [InlineData(DrawQuality.High, false)]
    [InlineData(DrawQuality.Low, true)]
    public void High_and_low_hold_whatever_the_frames_take(DrawQuality setting, bool low)
    {
        // 40 ms would push Auto down and 1 ms would let it rise again, so both directions are
        // tried against a fixed setting.
        var g = new QualityGovernor();
        Feed(g, setting, _ => 40, 5);
        Assert.Equal(low, g.low);
        Feed(g, setting, _ => 1, 30);
        Assert.Equal(low, g.low);
    }
}
