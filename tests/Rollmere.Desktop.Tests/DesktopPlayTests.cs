/*
 * Drives the pause gallery page with xdotool and judges the run by its stderr lines, its
 * screenshots and preferences.json. Launch starts the game, lets an optional callback press keys
 * once the window is up, then waits for the run to finish its frames. Launches within a test share
 * one data folder, which is how the window state saved by the first reaches the next. Preferences
 * and screenshots are read after the process has exited.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rollmere.Desktop.Tests;

/// <summary>F11, Esc and the remembered window, with real X key presses on the pause gallery page.</summary>
[Collection(Collections.PointerAndKeys)]
public sealed class DesktopPlayTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const string Xdotool = "/usr/bin/xdotool";
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-play-").FullName;

    public DesktopPlayTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns what xdotool printed, trimmed. A call still running after 30 s is killed, so a
    /// search for a window that never appears ends too, and the caller then finds an empty result.
    /// </summary>
    private string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30000)) p.Kill();
        return output.Result.Trim();
    }

    /// <summary>
    /// Press, hold and release go in one xdotool call, which keeps the hold near 80 ms. The half
    /// second afterwards gives the game time to act before the next key.
    /// </summary>
    private void Key(string key)
    {
        Xdo("keydown", key, "sleep", "0.08", "keyup", key);
        Thread.Sleep(500);
    }

    /// <summary>
    /// Without a callback this just waits for the frame count to run out. With one, the callback
    /// runs while the game is counting frames, so its sleeps must fit into the "--frames" value
    /// passed in.
    /// </summary>
    private GameProcess.Result Launch(string[] args, Action<string>? drive = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        psi.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var a in args.Concat(new[] { "--gallery", "pause", "--data-dir", _dir })) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            if (drive is not null)
            {
                // The sync option makes the search wait for a visible match. It prints one window
                // id per line, and the first is used.
                string window = Xdo("search", "--sync", "--onlyvisible", "--name", "Rollmere").Split('\n')[0];
                Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
                Thread.Sleep(800);
                // Puts the pointer inside the window before any key is sent; where focus follows
                // the pointer, the keys would otherwise go elsewhere.
                Xdo("mousemove", "--window", window, "20", "20");
                drive(window);
            }
            Assert.True(game.WaitForExit(90000), "the game did not finish its frames");
        }
        finally
        {
            // A failed assertion in the callback also comes through here, so no game outlives its
            // test and its folder can be deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        return new GameProcess.Result(game.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Parses the file anew on each call, so two calls can be compared to see whether a launch in
    /// between changed it.
    /// </summary>
    private JsonObject Prefs() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "preferences.json")))!;

    [WindowFact(drivesPointer: true)]
    public void F11_goes_full_screen_Esc_pauses_and_the_next_launch_opens_as_the_window_was_left()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        var first = Launch(new[] { "--frames", "300" }, _ =>
        {
            Key("F11");
            Key("Escape");
        });
        Assert.True(first.exitCode == 0, first.stderr);
        Assert.Contains("pause gallery: paused, time scale 0", first.stderr);
        var prefs = Prefs();
        Assert.True(prefs["window.fullScreen"]!.GetValue<bool>());
        // These are the sizes of the window, not of the full screen, although the game quit in
        // full screen; the larger screenshot below depends on that.
        int w = prefs["window.width"]!.GetValue<int>(), h = prefs["window.height"]!.GetValue<int>();

        // Full screen again, over the whole monitor, larger than the window it remembers.
        string shot = Path.Combine(_dir, "full.png");
        // No size is given, so the remembered full screen state decides how this launch opens.
        var second = Launch(new[] { "--frames", "20", "--screenshot", shot });
        Assert.True(second.exitCode == 0, second.stderr);
        var img = PngReader.Read(shot);
        Assert.True(img.width > w && img.height > h, $"a {img.width}x{img.height} picture, the window was {w}x{h}");

        // An explicit size wins for that launch and is not remembered.
        string sized = Path.Combine(_dir, "sized.png");
        var third = Launch(new[] { "--frames", "20", "--size", "480x720", "--screenshot", sized });
        Assert.True(third.exitCode == 0, third.stderr);
        var small = PngReader.Read(sized);
        Assert.Equal((480, 720), (small.width, small.height));
        // The whole text is compared, so the sized launch may not alter the full screen flag or
        // any other preference either.
        Assert.Equal(prefs.ToJsonString(), Prefs().ToJsonString());
    }

    [WindowFact(drivesPointer: true)]
    public void Esc_in_the_garage_asks_and_Esc_on_the_question_keeps_the_game()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        var r = Launch(new[] { "--frames", "360", "--size", "480x720" }, window =>
        {
            // This first Esc pauses. The click that follows lands on design point (240 / 0.75, 375
            // / 0.75) = (320, 500) and leaves for the garage.
            Key("Escape");
            // The 640x960 design at 0.75: the Garage button is centred at (240, 375).
            Xdo("mousemove", "--window", window, "240", "375", "sleep", "0.2", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
            Thread.Sleep(500);
            // In the garage the first Esc raises the question whether to quit, and the second
            // dismisses it.
            Key("Escape");
            Key("Escape");
        });
        Assert.True(r.exitCode == 0, r.stderr);
        // The order is checked as well as the content: one line at the start, one for the first
        // Esc, two for the click and one for each later Esc.
        var lines = r.stderr.Split('\n').Where(l => l.StartsWith("pause gallery:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "pause gallery: running, time scale 1",
            "pause gallery: paused, time scale 0",
            "pause gallery: to the garage",
            "pause gallery: garage, time scale 1",
            "pause gallery: asking to quit, time scale 1",
            "pause gallery: garage, time scale 1",
        }, lines);
        // All 360 frames were drawn, so neither Esc in the garage ended the game early.
        Assert.Contains("drew 360 frames", r.stderr);
    }
}
