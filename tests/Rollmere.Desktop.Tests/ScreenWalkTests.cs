using System.Text.Json;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// One windowed game walks every screen at every window size and text size, its text measured by the
/// window's own font, and no label may spill its box, lie on another or leave the window.
/// </summary>
public sealed class ScreenWalkTests : IClassFixture<WideDisplayFixture>, IDisposable
{
    private static readonly string[] Screens = { "consent", "garage", "garage-owned", "reward", "settings", "quit", "run", "pause", "result-lost", "result-won",
        "editor-levels", "editor-delete", "editor-canvas", "editor-object", "editor-leave", "editor-name", "try-out" };
    private readonly WideDisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-walk-").FullName;

    public ScreenWalkTests(WideDisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Drawn without smoothing: the walk measures text, and the window tests beside it keep their share of the machine.
    [WindowFact]
    public void Every_screen_at_every_window_and_text_size_keeps_each_label_in_its_box_and_off_the_others()
    {
        string report = Path.Combine(_dir, "walk.json");
        var r = GameProcess.Run(new[] { "--data-dir", Path.Combine(_dir, "data"), "--level", "2", "--fit", "spikes", "--coins", "400", "--size", "612x918", "--quality", "low", "--screen-walk", report },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display }, timeoutSeconds: 300);
        Assert.True(File.Exists(report), r.stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var faults = new List<string>();
        var seen = new Dictionary<string, int>();
        foreach (var s in doc.RootElement.GetProperty("screens").EnumerateArray())
        {
            string name = s.GetProperty("screen").GetString()!;
            seen[name] = seen.GetValueOrDefault(name) + 1;
            Assert.NotEmpty(s.GetProperty("texts").EnumerateArray());
            foreach (var f in s.GetProperty("faults").EnumerateArray())
                faults.Add($"{name} {s.GetProperty("width")}x{s.GetProperty("height")} at {s.GetProperty("textSize")}: {f.GetString()}");
        }
        Assert.Empty(faults);
        // Five window sizes, three text sizes, each screen.
        Assert.Equal(Screens.OrderBy(x => x), seen.Keys.OrderBy(x => x));
        Assert.All(seen.Values, n => Assert.Equal(15, n));
        Assert.Equal(0, r.exitCode);
        Assert.Contains("0 faults", r.stdout);
    }
}
