/*
 * Runs the game as a child process on its analytics gallery page and clicks its buttons with
 * xdotool on the fixture's display. The held events must stay off the disk until the ORGANIC
 * button delivers the attribution, so the test looks for the event file once before that click and
 * reads it after the process has ended. The run ends by itself after 480 frames, which means the
 * clicks have to fit within them.
 */
using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>The analytics gallery page driven with real X pointer events, on its own data folder.</summary>
[Collection(Collections.PointerAndKeys)]
public sealed class AnalyticsGalleryTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-analytics-page-").FullName;

    public AnalyticsGalleryTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Xdo(params string[] args) => XDo.Run(_display.Display, args);

    private string? FindWindow() => XDo.FindWindow(_display.Display);

    /// <summary>
    /// Takes window pixels, not design units: (393, 94) at scale 0.75 is design point (524, 125).
    /// The pauses keep move, press and release apart in time, so the game can see them as separate
    /// steps.
    /// </summary>
    private void Click(string window, int x, int y)
    {
        Xdo("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(120);
        Xdo("mousedown", "1");
        Thread.Sleep(80);
        Xdo("mouseup", "1");
        Thread.Sleep(300);
    }

    [WindowFact(drivesPointer: true)]
    public void Level_events_wait_for_the_attribution_a_button_delivers_and_stay_in_the_page_s_own_folder()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in new[] { GameProcess.ExecutablePath, "--gallery", "analytics", "--size", "480x720", "--frames", "480", "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full pipe would block it before its last
        // frame.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        string events = Path.Combine(_dir, "gallery-analytics", "analytics", "events.jsonl");
        try
        {
            var window = FindWindow();
            Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
            Thread.Sleep(800);
            // The 640x960 design fills the 480x720 window at 0.75: START, LOSS, then ORGANIC.
            Click(window!, 86, 94);
            Click(window!, 393, 94);
            Thread.Sleep(500);
            Assert.False(File.Exists(events), "events were recorded before the attribution came");
            Click(window!, 125, 154);
            Assert.True(game.WaitForExit(60000), "the game did not finish its frames");
        }
        finally
        {
            // Reached with the game still running when an assertion above failed; it must be gone
            // before Dispose deletes its folder.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, stderr.Result);
        string log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.Contains("analytics gallery: raised GAME_LEVEL_STARTED", log);
        Assert.Contains("analytics gallery: delivered organic attribution", log);

        // Two clicks raised level events, yet five lines are expected: the launch events come
        // before them and the session end closes the list, which is there only once the game has
        // quit.
        var lines = File.ReadAllLines(events);
        var names = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event_type").GetString()).ToArray();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "GAME_LEVEL_STARTED", "GAME_LEVEL_COMPLETED", "LAUNCH_SESSION_COMPLETED" }, names);
        Assert.All(lines, l => Assert.Contains("\"af_status\":\"Organic\"", l, StringComparison.Ordinal));
        // The player's own records are not touched.
        Assert.False(Directory.Exists(Path.Combine(_dir, "analytics")));
    }
}
