using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>Runs the real game executable (built next to the tests) and collects what it prints.</summary>
internal static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Rollmere.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// An X display for the window tests: the one in DISPLAY if it answers, else a private Xvfb.
/// <see cref="Reason"/> says why there is none.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public string? Display { get; }

    public string? Reason { get; }

    /// <summary>Null when a display exists or Xvfb can make one.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return "the window tests run on Linux under X";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && DisplayCheck.CanOpenDisplay()) return null;
        return XvfbPath is null ? "no display can be had: DISPLAY does not answer and Xvfb is not installed (apt-get install xvfb)" : null;
    }

    private static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux())
        {
            Reason = "the window tests run on Linux under X";
            return;
        }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && DisplayCheck.CanOpenDisplay())
        {
            Display = existing;
            return;
        }
        var xvfb = XvfbPath;
        if (xvfb is null)
        {
            Reason = "no display and no Xvfb installed (apt-get install xvfb)";
            return;
        }
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1200x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi);
        var line = _xvfb?.StandardOutput.ReadLineAsync();
        if (line is null || !line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Reason = "Xvfb did not start";
            Dispose();
            return;
        }
        Display = ":" + line.Result.Trim();
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

/// <summary>A test that needs an X display: skipped, with the reason, where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="drivesPointer">The test moves the pointer with xdotool, so it needs that too.</param>
    public WindowFactAttribute(bool drivesPointer = false)
    {
        var reason = DisplayFixture.WhyNoDisplay();
        if (reason is null && drivesPointer && !File.Exists("/usr/bin/xdotool"))
            reason = "xdotool is not installed (apt-get install xdotool)";
        if (reason is not null) Skip = reason;
    }
}
