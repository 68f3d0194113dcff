using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// The real garage window driven with xdotool, at the places the UI dump names: buy the laser, drag
/// it onto a mount, move it, tap it off, fit it again and start a run; the store after each step.
/// </summary>
[Collection(Collections.PointerAndKeys)]
public sealed class GarageDriveTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const string Xdotool = "/usr/bin/xdotool";
    private readonly DisplayFixture _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-garage-").FullName;

    public GarageDriveTests(DisplayFixture display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Xdo(params string[] args) => XDo.Run(_display.Display, args, 30000);

    private string Window()
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--name", "Rollmere" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30000)) p.Kill();
        return output.Result.Trim().Split('\n')[0];
    }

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

    private JsonObject Ints() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")))!["ints"]!;

    private int[] Fitting()
    {
        var ints = Ints();
        return Enumerable.Range(0, 6).Select(i => ints["WEAPON_INDEX_" + i]?.GetValue<int>() ?? -1).ToArray();
    }

    private void Click(string w, (int x, int y) at)
    {
        Xdo("mousemove", "--window", w, at.x.ToString(), at.y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.08", "mouseup", "1");
        Thread.Sleep(500);
    }

    private void Drag(string w, (int x, int y) from, (int x, int y) to)
    {
        Xdo("mousemove", "--window", w, from.x.ToString(), from.y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.1");
        for (int i = 1; i <= 10; i++)
            Xdo("mousemove", "--window", w, (from.x + (to.x - from.x) * i / 10).ToString(), (from.y + (to.y - from.y) * i / 10).ToString(), "sleep", "0.04");
        Xdo("sleep", "0.15", "mouseup", "1");
        Thread.Sleep(500);
    }

    /// <summary>
    /// SIGSEGV inside the native window and GL set-up, before the game has drawn anything: on a heavily
    /// loaded machine one window start in a few dozen dies so. Such a start is tried once more; the
    /// garage has done nothing by then.
    /// </summary>
    private const int DiedInWindowSetUp = 139;

    private Task<string> _stderr = Task.FromResult("");

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _display.Display;
        psi.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var a in args.Concat(new[] { "--data-dir", _dir, "--size", "640x960" })) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        _stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>What the last game printed, minus the sound library's chatter, for a failure message.</summary>
    private string Said(Process p)
    {
        p.WaitForExit(5000);
        var lines = _stderr.Wait(5000) ? _stderr.Result.Split('\n') : Array.Empty<string>();
        return $"exit {(p.HasExited ? p.ExitCode : -1)}: " + string.Join(" | ", lines.Where(l => !l.Contains("ALSA", StringComparison.Ordinal)).Take(8));
    }

    [WindowFact(drivesPointer: true)]
    public void Buying_the_laser_then_dragging_moving_tapping_and_fitting_it_again_is_stored_at_each_step_and_the_run_carries_it()
    {
        Assert.True(_display.Display is not null, _display.Reason);
        string garageDump = Path.Combine(_dir, "garage.json");
        for (int attempt = 1; ; attempt++)
        {
            using var first = Start("--level", "3", "--coins", "1500", "--fit", "spikes", "--frames", "20", "--ui-dump", garageDump);
            bool done = first.WaitForExit(90000);
            if (done && first.ExitCode == DiedInWindowSetUp && attempt == 1) continue;
            Assert.True(done && first.ExitCode == 0, "the garage did not open: " + Said(first));
            break;
        }
        var at = Centres(garageDump);
        int coins = Ints()["PLAYER_COINS"]!.GetValue<int>();

        string runDump = Path.Combine(_dir, "run.json");
        var game = Start("--frames", "900", "--ui-dump", runDump);
        if (game.WaitForExit(2000) && game.ExitCode == DiedInWindowSetUp)
        {
            game.Dispose();
            game = Start("--frames", "900", "--ui-dump", runDump);
        }
        try
        {
            string w = Window();
            Assert.False(string.IsNullOrEmpty(w), "the game window did not appear");
            Thread.Sleep(1500);

            Click(w, at["Buy laser"]);
            Assert.Equal(1, Ints()["WEAPON_WAS_BOUGHT_1"]?.GetValue<int>());
            int price = coins - Ints()["PLAYER_COINS"]!.GetValue<int>();
            Assert.True(price > 0, "the laser cost nothing");

            Drag(w, at["Card laser"], at["Slot 1"]);
            Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Fitting());

            // The machine is full (two mounts): a move still goes.
            Drag(w, at["Slot 1"], at["Slot 2"]);
            Assert.Equal(new[] { 0, -1, 1, -1, -1, -1 }, Fitting());

            Click(w, at["Slot 2"]);
            Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Fitting());

            Drag(w, at["Card laser"], at["Slot 3"]);
            Assert.Equal(new[] { 0, -1, -1, 1, -1, -1 }, Fitting());

            Click(w, at["Go"]);
            Assert.True(game.WaitForExit(90000) && game.ExitCode == 0, "the game did not finish its frames: " + Said(game));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.Dispose();
        }
        // The run opened with that fitting: its HUD was up at the end, and the store still holds the laser.
        var run = Centres(runDump);
        Assert.Contains("Pause", run.Keys);
        Assert.DoesNotContain("Slot 0", run.Keys);
        Assert.Equal(new[] { 0, -1, -1, 1, -1, -1 }, Fitting());
    }
}
