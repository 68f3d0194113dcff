/*
 * Starts the built game as a separate process through GameProcess.Run and judges it from outside,
 * by its exit code, its stderr and the files it leaves. xUnit creates the class anew for each
 * test, so every test has a fresh temporary folder, while the display fixture is shared by them
 * all. Exit code 0 marks a finished run and 2 a refused start, whether for broken levels, bad
 * options or a missing display. The screenshot test alone draws in a real window.
 */
namespace Rollmere.Desktop.Tests;

public sealed class HostTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-host-").FullName;

    public HostTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Runs after a failed test too, so the game's log is gone by then; that is why the exit code
    /// checks carry stderr as their message.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_headless_run_plays_its_frames_and_exits_cleanly_with_a_log_in_the_data_folder()
    {
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "3", "--data-dir", _dir });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("ran 120 headless frames", r.stderr);
        Assert.Contains("ran 120 headless frames", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }

    [Fact]
    public void A_broken_level_folder_stops_start_up_with_its_one_line_and_no_trace()
    {
        string levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "index.json"), "{ \"levels\": [\"broken.json\"] }");
        // The index is valid and the level it lists lacks its closing brace, so the start has to
        // fail on the level file itself.
        File.WriteAllText(Path.Combine(levels, "broken.json"), "{ \"name\": \"Broken\" ");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "10", "--data-dir", _dir, "--levels", levels });
        Assert.Equal(2, r.exitCode);
        Assert.Contains(r.stderr.Split('\n'), l => l.Contains("broken.json: ", StringComparison.Ordinal));
        // Three spaces and "at" begin each frame of a .NET stack trace, so this catches an
        // exception printed in full.
        Assert.DoesNotContain("   at ", r.stderr);
    }

    [Fact]
    public void Autoplay_reports_each_ended_run()
    {
        string report = Path.Combine(_dir, "runs.jsonl");
        // The report gets its lines from ended runs, so 6000 frames with seed 5 must be long
        // enough for at least one run to end.
        var r = GameProcess.Run(new[] { "--headless", "--autoplay", "--frames", "6000", "--seed", "5", "--data-dir", _dir, "--report", report });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.True(File.Exists(report), r.stderr);
        var lines = File.ReadAllLines(report);
        Assert.NotEmpty(lines);
        using (var first = System.Text.Json.JsonDocument.Parse(lines[0]))
        {
            Assert.Equal(1, first.RootElement.GetProperty("level").GetInt32());
            Assert.Equal(5, first.RootElement.GetProperty("seed").GetInt32());
        }
    }

    [Fact]
    public void The_ui_dump_of_the_garage_names_its_controls_in_window_pixels()
    {
        string dump = Path.Combine(_dir, "ui.json");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "30", "--size", "720x1080", "--level", "2", "--coins", "300", "--data-dir", _dir, "--ui-dump", dump });
        Assert.True(r.exitCode == 0, r.stderr);
        using var ui = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        var controls = ui.RootElement.GetProperty("controls").EnumerateArray().ToList();
        var names = controls.Select(c => c.GetProperty("name").GetString()).ToList();
        // These are the controls' names, not their labels: the one named "Go" shows the text
        // "GO!".
        foreach (var want in new[] { "Go", "Upgrade machine", "ButtonSound", "Slot 0", "Slot 5", "Card spikes", "Card blower" })
            Assert.Contains(want, names);
        var go = controls.Single(c => c.GetProperty("name").GetString() == "Go");
        Assert.Equal("GO!", go.GetProperty("text").GetString());
        Assert.True(go.GetProperty("visible").GetBoolean());
        Assert.True(go.GetProperty("interactable").GetBoolean());
        var rect = go.GetProperty("rect");
        double x = rect.GetProperty("x").GetDouble(), y = rect.GetProperty("y").GetDouble();
        Assert.InRange(x, 0, 720);
        // 540 is half of the 1080 px height, so y plus height must fall in the second half: 900 +
        // 120 = 1020 passes, 300 + 120 = 420 fails.
        Assert.InRange(y + rect.GetProperty("height").GetDouble(), 540, 1080);
    }

    /// <summary>
    /// The rows cover an unknown name, a missing value, values out of range and an option name
    /// standing where a value belongs.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "10x10")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fit", "spikes,saw")]
    [InlineData("--fit", "spikes,spikes,spikes,spikes,spikes,spikes,spikes")]
    [InlineData("--coins", "-5")]
    [InlineData("--report")]
    [InlineData("--levels")]
    [InlineData("--ui-dump")]
    public void Bad_options_print_the_usage_and_exit_2(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("Usage: Rollmere", r.stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_2()
    {
        // Both variables are nulled, so the result does not depend on the desktop session the
        // tests are started from.
        var r = GameProcess.Run(new[] { "--frames", "5", "--data-dir", _dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.exitCode);
        // The whole of stderr is compared, so one extra line fails the test as surely as a changed
        // word.
        Assert.Equal("Rollmere needs a desktop session (X11 or XWayland) to open its window: DISPLAY is not set. Start it from the desktop (--headless, a testing option, runs without a window)", r.stderr.Trim());
    }

    [WindowFact]
    public void A_window_run_writes_a_screenshot_of_the_scene()
    {
        // A missing display fails the test here with the fixture's reason.
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "shot.png");
        var r = GameProcess.Run(
            new[] { "--frames", "60", "--size", "480x720", "--screenshot", shot, "--data-dir", _dir },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(r.exitCode == 0, r.stderr);
        var img = PngReader.Read(shot);
        Assert.Equal((480, 720), (img.width, img.height));
        var colours = new HashSet<uint>();
        // Every eighth pixel each way gives 60 x 90 = 5400 samples of a 480x720 picture, enough to
        // tell a drawn scene from a blank one.
        for (int y = 0; y < img.height; y += 8)
            for (int x = 0; x < img.width; x += 8)
                colours.Add(img.Pixel(x, y));
        Assert.True(colours.Count >= 3, $"the screenshot shows only {colours.Count} colour(s)");
    }
}
