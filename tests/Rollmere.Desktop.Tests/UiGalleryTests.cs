/*
 * Starts the real game on its UI gallery page on the fixture's display and works it with xdotool,
 * then judges the result from what the game leaves behind. The test waits for the window, plays
 * two pointer gestures and lets the game end by itself after its 900 frames. Only then does it
 * read the log and the screenshot, both written under the temporary folder that Dispose deletes.
 */
using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>Drives the UI gallery page with real X pointer events, as a player's mouse would.</summary>
[Collection(Collections.PointerAndKeys)]
public sealed class UiGalleryTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-ui-").FullName;

    public UiGalleryTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Xdo(params string[] args) => XDo.Run(_display.Display, args);

    private string? FindWindow() => XDo.FindWindow(_display.Display);

    /// <summary>Presses at one point, glides through the others and releases at the last.</summary>
    private void Gesture(string window, params (int x, int y)[] path)
    {
        Xdo("mousemove", "--window", window, path[0].x.ToString(), path[0].y.ToString());
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i < path.Length; i++)
        {
            // Each leg is cut into six moves in whole pixels, and s = 6 gives the leg's exact end,
            // so rounding never builds up. From (74, 560) to (90, 420) the first move goes to (76,
            // 537).
            var (ax, ay) = path[i - 1];
            var (bx, by) = path[i];
            for (int s = 1; s <= 6; s++)
            {
                Xdo("mousemove", "--window", window, (ax + (bx - ax) * s / 6).ToString(), (ay + (by - ay) * s / 6).ToString());
                Thread.Sleep(40);
            }
        }
        Thread.Sleep(150);
        Xdo("mouseup", "1");
        Thread.Sleep(300);
    }

    [WindowFact(drivesPointer: true)]
    public void A_card_dragged_up_lands_on_a_slot_and_a_sideways_drag_scrolls_the_list()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "ui.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in new[] { GameProcess.ExecutablePath, "--gallery", "ui", "--size", "480x720", "--frames", "900", "--screenshot", shot, "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Reading begins before the wait, so the game can't block on a full error pipe, and the
        // text is ready for the exit code message.
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = FindWindow();
            Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
            Thread.Sleep(800);
            // The 640x960 design fills a 480x720 window at 0.75: the first card sits near (74, 607),
            // slot 1 near (90, 397).
            Gesture(window!, (74, 607), (74, 560), (90, 420), (90, 397));
            // This drag goes 180 pixels left and only 5 down, so it must be taken as a scroll,
            // where the first one set off straight up.
            Gesture(window!, (300, 607), (120, 612));
            Assert.True(game.WaitForExit(60000), "the game did not finish its frames");
        }
        finally
        {
            // A failed assertion above leaves the game running, and it must be gone before Dispose
            // deletes its data folder.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        string log = File.ReadAllText(Path.Combine(_dir, "log.txt"));
        Assert.True(game.ExitCode == 0, stderr.Result);
        Assert.Contains("ui gallery: card 'Spikes' dropped on slot 1", log);
        Assert.Contains("ui gallery: card list scrolled to", log);

        var img = PngReader.Read(shot);
        // Both pixels lie at the same height, one on slot 1 and one at x 240 where nothing was
        // dropped, so a difference shows the card was drawn and not just logged.
        uint filled = img.Pixel(90, 397), empty = img.Pixel(240, 397);
        Assert.NotEqual(empty, filled);
    }
}
