using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>xdotool on the tests' display: pointer and key events as a player's hands would send them.</summary>
internal static class XDo
{
    private const string Xdotool = "/usr/bin/xdotool";

    /// <summary>Runs one xdotool command line and waits for it (at most <paramref name="timeoutMs"/>).</summary>
    public static void Run(string? display, string[] args, int timeoutMs = 15000)
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(timeoutMs)) p.Kill();
    }

    /// <summary>The game's visible window, or null when none shows within 30 s.</summary>
    public static string? FindWindow(string? display)
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--name", "Rollmere" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30))) return null;
        p.Kill();
        return line.Result?.Trim();
    }
}
