namespace Rollmere.Desktop.Tests;

public sealed class HostTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-host-").FullName;

    public HostTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_headless_run_plays_its_frames_and_exits_cleanly_with_a_log_in_the_data_folder()
    {
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--seed", "3", "--data-dir", _dir });
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("ran 120 headless frames", r.stderr);
        Assert.Contains("ran 120 headless frames", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--size", "10x10")]
    [InlineData("--data-dir", "--headless")]
    public void Bad_options_print_the_usage_and_exit_2(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("Usage: Rollmere", r.stderr);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line_and_exits_2()
    {
        var r = GameProcess.Run(new[] { "--frames", "5", "--data-dir", _dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.exitCode);
        Assert.Equal("Rollmere needs a display; run with --headless to play without a window", r.stderr.Trim());
    }

    [WindowFact]
    public void A_window_run_writes_a_screenshot_of_the_scene()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "shot.png");
        var r = GameProcess.Run(
            new[] { "--frames", "60", "--size", "480x720", "--screenshot", shot, "--data-dir", _dir },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(r.exitCode == 0, r.stderr);
        var img = PngReader.Read(shot);
        Assert.Equal((480, 720), (img.width, img.height));
        var colours = new HashSet<uint>();
        for (int y = 0; y < img.height; y += 8)
            for (int x = 0; x < img.width; x += 8)
                colours.Add(img.Pixel(x, y));
        Assert.True(colours.Count >= 3, $"the screenshot shows only {colours.Count} colour(s)");
    }
}
