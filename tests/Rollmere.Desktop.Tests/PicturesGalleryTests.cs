using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// The pictures gallery page as the real renderer draws it: engine sprites on UI images, and a health
/// bar on a world-space canvas sorted among the sprites. In a 480x720 window the 640x960 design is
/// drawn at 0.75 and the world camera shows 45 pixels a unit around the origin.
/// </summary>
[Collection(Collections.PointerAndKeys)]
public sealed class PicturesGalleryTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-pictures-").FullName;

    public PicturesGalleryTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Hex(uint rgba) => rgba.ToString("X8");

    [WindowFact]
    public void Sprites_show_on_images_and_a_world_canvas_bar_draws_between_the_sprites()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "pictures.png");
        var r = GameProcess.Run(
            new[] { "--gallery", "pictures", "--size", "480x720", "--frames", "60", "--screenshot", shot, "--data-dir", _dir },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(r.exitCode == 0, r.stderr);
        var img = PngReader.Read(shot);

        var cases = new (string what, int x, int y, uint rgba)[]
        {
            // The bouncer card's picture is a teal circle sprite; an image without it would be white.
            ("the sprite on the bouncer card", 296, 118, 0x2EC4B6FF),
            // Its picture box is wider than the circle: kept in proportion, its edge shows the card.
            ("the card beside the kept-aspect circle", 258, 118, 0xFDF6E3FF),
            // The same circle stretched over the box puts its outline there.
            ("the stretched circle's outline", 371, 118, 0x2B2D42FF),
            // The boss's health bar fill, on a world canvas 1.7 units above the boss at (-2.5, -4.4).
            ("the boss bar's fill", 117, 445, 0xE84A5FFF),
            // The bush (sorting order 20) covers the right end of the bar (10).
            ("the bush in front of the bar", 175, 445, 0xFFD23FFF),
        };
        foreach (var (what, x, y, rgba) in cases)
            Assert.True(img.Pixel(x, y) == rgba, $"{what} at ({x}, {y}) is {Hex(img.Pixel(x, y))}, expected {Hex(rgba)}");
    }

    private void Xdo(params string[] args) => XDo.Run(_display.Display, args);

    private string? FindWindow() => XDo.FindWindow(_display.Display);

    [WindowFact(drivesPointer: true)]
    public void A_click_on_the_sound_button_swaps_its_picture()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string shot = Path.Combine(_dir, "sound.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in new[] { GameProcess.ExecutablePath, "--gallery", "pictures", "--size", "480x720", "--frames", "300", "--screenshot", shot, "--data-dir", _dir })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var window = FindWindow();
            Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
            Thread.Sleep(800);
            Xdo("mousemove", "--window", window!, "444", "30");
            Thread.Sleep(150);
            Xdo("mousedown", "1");
            Thread.Sleep(100);
            Xdo("mouseup", "1");
            Thread.Sleep(150);
            // Off the button, so the screenshot shows the picture untinted by the hover look.
            Xdo("mousemove", "--window", window!, "240", "690");
            Assert.True(game.WaitForExit(60000), "the game did not finish its frames");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, stderr.Result);
        Assert.Contains("pictures gallery: sound off", File.ReadAllText(Path.Combine(_dir, "log.txt")));
        // The off picture's ground is grey where the on picture's is green.
        var px = PngReader.Read(shot).Pixel(427, 40);
        Assert.True(px == 0x8D99AEFF, $"the sound button shows {Hex(px)}");
    }
}
