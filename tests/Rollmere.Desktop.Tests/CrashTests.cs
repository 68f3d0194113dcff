namespace Rollmere.Desktop.Tests;

/// <summary>
/// An exception that escapes a frame (ROLLMERE_TEST_CRASH_AT_FRAME throws one from inside frame N): the stack is in
/// log.txt and nowhere on the console, the store holds what was written just before, the exit code says it failed,
/// and a window run shows the message screen with the log's path before it closes.
/// </summary>
public sealed class CrashTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-crash-").FullName;

    public CrashTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, "log.txt");

    private void AssertReported(GameProcess.Result r, int frame)
    {
        Assert.True(r.exitCode == 70, $"exit {r.exitCode}: {r.stderr}");
        var line = Assert.Single(r.stderr.Split('\n'), l => l.StartsWith("Rollmere stopped", StringComparison.Ordinal));
        Assert.Contains(LogPath, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", r.stderr, StringComparison.Ordinal);

        string log = File.ReadAllText(LogPath);
        Assert.Contains($"stopped on an unexpected error in frame {frame}: System.InvalidOperationException", log, StringComparison.Ordinal);
        Assert.Contains("   at Rollmere.Engine.GameLoop.Frame", log, StringComparison.Ordinal);

        // Written to the store right before the throw, so only the save after the error put it on disk.
        Assert.True(Rollmere.Engine.SettingsStore.TryReadFile(Path.Combine(_dir, Rollmere.Engine.SettingsStore.FileName), out var saved, out string? error), error);
        Assert.Equal(frame, Convert.ToInt32(saved["CRASH_TEST_FRAME"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_headless_run_that_throws_in_a_frame_logs_the_stack_saves_and_exits_non_zero()
    {
        var r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--seed", "2", "--data-dir", _dir },
            new Dictionary<string, string?> { ["ROLLMERE_TEST_CRASH_AT_FRAME"] = "40" });
        AssertReported(r, 40);
        Assert.DoesNotContain("ran 200 headless frames", r.stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_window_run_that_throws_shows_the_message_screen_then_exits_non_zero()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "crash.png");
        var r = GameProcess.Run(new[] { "--frames", "600", "--size", "480x720", "--screenshot", shot, "--data-dir", _dir },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["ROLLMERE_TEST_CRASH_AT_FRAME"] = "30" });
        AssertReported(r, 30);

        // The message screen: mostly its plain backdrop, with light text on it and the path in yellow.
        var img = PngReader.Read(shot);
        Assert.Equal((480, 720), (img.width, img.height));
        int backdrop = 0, yellow = 0, samples = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
            {
                uint p = img.Pixel(x, y);
                samples++;
                if (p >> 8 == 0x2B2D42) backdrop++;
                if (p >> 8 == 0xFFD166) yellow++;
            }
        Assert.True(backdrop > samples * 8 / 10, $"{backdrop} of {samples} pixels are the backdrop");
        Assert.True(yellow > 20, "the log's path is not drawn");
    }
}
