/*
 * Drives the level editor in a real window and judges it by the level file on disk and the lines
 * the game prints. A first short run only dumps the controls' rectangles, which Centres turns into
 * click points; a second run at the same window size is then worked with xdotool. Edits are
 * counted in the saved file, so each undo or redo is followed by ctrl+s before Zombies reads it.
 * Fixed pauses separate the steps, because xdotool does not wait for the game to react.
 */
using System.Text.Json.Nodes;
using Pellmark;

namespace Rollmere.Desktop.Tests;

/// <summary>The level editor in the real window, driven with xdotool: place a zombie, undo, redo, test play and back.</summary>
public sealed class EditorWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-editor-window-").FullName;

    public EditorWindowTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Xdo(params string[] args) => XDo.Run(_display.Display, args, 30000);

    /// <summary>
    /// Maps each control's name to the middle of its rectangle, cut to whole pixels: x 10 and width
    /// 45 give 32. If a name occurs twice, the last one wins.
    /// </summary>
    private static Dictionary<string, (int x, int y)> Centres(string dump)
    {
        var centres = new Dictionary<string, (int, int)>();
        foreach (var c in JsonNode.Parse(File.ReadAllText(dump))!["controls"]!.AsArray())
        {
            var r = c!["rect"]!;
            centres[c["name"]!.GetValue<string>()] = ((int)(r["x"]!.GetValue<double>() + r["width"]!.GetValue<double>() / 2), (int)(r["y"]!.GetValue<double>() + r["height"]!.GetValue<double>() / 2));
        }
        return centres;
    }

    private RunningGame Start(string level, params string[] more)
        => new(new[] { "--editor", level, "--data-dir", _dir, "--size", "1280x720" }.Concat(more), new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });

    private void Click(string w, (int x, int y) at)
    {
        Xdo("mousemove", "--window", w, at.x.ToString(), at.y.ToString(), "sleep", "0.15", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
        Thread.Sleep(400);
    }

    private void Keys(string w, params string[] keys)
    {
        // Held for a few frames, so the game's frame sees the press whatever the timing.
        foreach (var k in keys)
        {
            var parts = k.Split('+');
            var args = new List<string>();
            foreach (var p in parts) args.AddRange(new[] { "keydown", "--window", w, p, "sleep", "0.05" });
            args.AddRange(new[] { "sleep", "0.1" });
            // Released in reverse order: for ctrl+s the s goes up while ctrl is still held, so the
            // game never sees a bare s.
            foreach (var p in parts.Reverse()) args.AddRange(new[] { "keyup", "--window", w, p, "sleep", "0.05" });
            Xdo(args.ToArray());
            Thread.Sleep(350);
        }
    }

    /// <summary>
    /// 128 + 11, the number of SIGSEGV, which is how a process ended by that signal is reported.
    /// </summary>
    private const int DiedInWindowSetUp = 139;

    private int Zombies(string level) => EditorLevel.FromJson(File.ReadAllText(level)).objects.Count(o => o.kind == LevelObject.Zombie);

    [WindowFact(drivesPointer: true)]
    public void A_zombie_placed_with_the_mouse_is_undone_and_redone_and_a_test_play_comes_back_through_the_pause_overlay()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string level = Path.Combine(_dir, "hill.json");
        File.WriteAllText(level, EditorLevel.Template("Window Hill").ToJson());
        string dump = Path.Combine(_dir, "editor.json");
        // A start that dies inside the native window set-up (SIGSEGV, before any frame) is tried again.
        for (int attempt = 1; ; attempt++)
        {
            using var first = Start(level, "--frames", "20", "--ui-dump", dump);
            int exit = first.WaitForExit(90);
            // Leaving the loop body disposes this process before the next start. A third such
            // death falls through to the assert and fails the test.
            if (exit == DiedInWindowSetUp && attempt < 3) continue;
            Assert.True(exit == 0, first.Stderr);
            break;
        }
        var at = Centres(dump);
        Assert.Contains("Palette simple", at.Keys);

        var game = Start(level);
        try
        {
            game.WaitForLine("Level editor open on \"Window Hill\"");
        }
        catch (InvalidOperationException) when (game.Stderr.IndexOf("Window open", StringComparison.Ordinal) < 0)
        {
            // Only a start that never reported its window is repeated, and only once; a second
            // failure ends the test.
            game.Dispose();
            game = Start(level);
            game.WaitForLine("Level editor open on \"Window Hill\"");
        }
        // Ownership is taken only here, because a using variable could not be reassigned by the
        // retry above.
        using var running = game;
        string w = XDo.FindWindow(_display.Display) ?? "";
        Assert.False(string.IsNullOrEmpty(w), "the editor window did not appear");
        Thread.Sleep(1500);

        Click(w, at["Palette simple"]);
        Click(w, (640, 420));
        Keys(w, "ctrl+s");
        Assert.Equal(1, Zombies(level));
        Keys(w, "ctrl+z", "ctrl+s");
        Assert.Equal(0, Zombies(level));
        Keys(w, "ctrl+y", "ctrl+s");
        Assert.Equal(1, Zombies(level));

        Keys(w, "p");
        game.WaitForLine("Playing the own level \"Window Hill\"");
        Thread.Sleep(1500);
        // Esc pauses the run as everywhere; the overlay's second button (its panel centred, 0.75 px a unit
        // at this size) leads back to the editor.
        Keys(w, "Escape");
        Thread.Sleep(500);
        Click(w, (640, 375));
        // The same line was printed when the editor first opened, so only a second one proves the
        // way back. The loop below polls for it for about 150 x 100 ms = 15 s.
        int Opened() => game.Stderr.Split('\n').Count(l => l.Contains("Level editor open on \"Window Hill\"", StringComparison.Ordinal));
        for (int i = 0; i < 150 && Opened() < 2; i++) Thread.Sleep(100);
        Assert.True(Opened() == 2, "the pause overlay did not lead back to the editor:\n" + game.Stderr);
        Thread.Sleep(500);
        // The same history: one more undo takes the zombie away again.
        Keys(w, "ctrl+z", "ctrl+s");
        Assert.Equal(0, Zombies(level));
    }
}
