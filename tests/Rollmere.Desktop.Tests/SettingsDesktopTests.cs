using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rollmere.Desktop.Tests;

/// <summary>The settings screen and the quick retry in the real window, with real X key presses.</summary>
[Collection(Collections.PointerAndKeys)]
public sealed class SettingsDesktopTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const string Xdotool = "/usr/bin/xdotool";
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-settings-").FullName;

    public SettingsDesktopTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30000)) p.Kill();
        return output.Result.Trim();
    }

    private void Key(string key)
    {
        // Held a while: a loaded machine draws slowly, and a press and release inside one frame is lost.
        Run(Xdotool, "keydown", key, "sleep", "0.15", "keyup", key);
        Thread.Sleep(300);
    }

    /// <summary>When the run on show started, as the game stored it (whole seconds).</summary>
    private long RunStart()
    {
        var store = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")))!;
        return store["ints"]?["LEVEL_START_TIME"]?.GetValue<long>() ?? 0;
    }

    [WindowFact(drivesPointer: true)]
    public void The_keyboard_alone_changes_the_settings_and_R_restarts_the_run()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        using var game = new RunningGame(new[] { "--data-dir", _dir, "--level", "1", "--fit", "spikes", "--size", "480x720" }, env);
        string window = Run(Xdotool, "search", "--sync", "--onlyvisible", "--name", "Rollmere").Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
        Thread.Sleep(1500);
        Run(Xdotool, "mousemove", "--window", window, "5", "5");

        // S opens the settings; Down to the music, Left twice; Tab on to the drive key, Enter, W; Esc closes.
        Key("s");
        Key("Down");
        Key("Left");
        Key("Left");
        // Nine rows on, past the ghost and quality switches, to the drive key.
        for (int i = 0; i < 9; i++) Key("Tab");
        Key("Return");
        Key("F11");
        Key("w");
        Key("Escape");
        var prefs = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "preferences.json")))!;
        Assert.Equal(0.8, prefs["settings.musicVolume"]!.GetValue<double>(), 3);
        Assert.Equal("W", prefs["keys.drive"]!.GetValue<string>());
        // F11 was offered to the drive key and refused: the window stayed as it was.
        Assert.False(prefs["window.fullScreen"]?.GetValue<bool>() ?? false);

        // GO (the 640x960 design at 0.75), a run, W drives it down the hill, R starts it again.
        Run(Xdotool, "mousemove", "--window", window, "240", "680", "sleep", "0.2", "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.3");
        Run(Xdotool, "mousemove", "--window", window, "5", "5");
        Thread.Sleep(1500);
        long first = RunStart();
        Assert.True(first > 0, "GO started no run");
        Run(Xdotool, "keydown", "w", "sleep", "2.2", "keyup", "w");
        Key("r");
        Thread.Sleep(1000);
        // The level started again, a couple of seconds after the first start.
        Assert.InRange(RunStart() - first, 2, 30);

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit());
    }
}
