using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>Runs the real game executable (built next to the tests) and collects what it prints.</summary>
internal static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Rollmere.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        var result = RunOnce(list, env, timeoutSeconds);
        // On a loaded software-GL display, raylib's window set-up now and then dies with SIGSEGV before the
        // game's first frame (not the game's code: it has not run yet). Such a start is tried again, twice at most.
        for (int retry = 0; retry < 2 && result.exitCode == 139 && !list.Contains("--headless") && !result.stderr.Contains("Window open", StringComparison.Ordinal); retry++)
            result = RunOnce(list, env, timeoutSeconds);
        return result;
    }

    private static Result RunOnce(List<string> args, IDictionary<string, string?>? env, int timeoutSeconds)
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
/// An X display of the test class's own: a private Xvfb started the first time a test asks, stopped with the class
/// (a window that loses the focus pauses the game, so two windows never share a display). Without Xvfb the one in
/// DISPLAY serves, if it answers. <see cref="Reason"/> says why there is none.
/// </summary>
public class DisplayFixture : IDisposable
{
    // Whether a display can be had at all, found once for the skip reasons.
    private static readonly Lazy<string?> Probe = new(() =>
    {
        using var probe = new DisplayFixture();
        return probe.Reason;
    });

    private readonly Lazy<(string? display, string? reason)> _own;
    private Process? _xvfb;

    private readonly string _screen;

    public DisplayFixture()
        : this("1280x1200x24")
    {
    }

    /// <summary>A display of another size (WIDTHxHEIGHTxDEPTH).</summary>
    protected DisplayFixture(string screen)
    {
        _screen = screen;
        _own = new(Open);
    }

    public string? Display => _own.Value.display;

    public string? Reason => _own.Value.reason;

    /// <summary>Null when a display can be had; the reason otherwise.</summary>
    public static string? WhyNoDisplay() => Probe.Value;

    private (string?, string?) Open()
    {
        if (!OperatingSystem.IsLinux()) return (null, "the window tests run on Linux under X");
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && DisplayCheck.CanOpenDisplay()) return (existing, null);
            return (null, "no display can be had: DISPLAY does not answer and Xvfb is not installed (apt-get install xvfb)");
        }
        try
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", _screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi);
            var line = _xvfb?.StandardOutput.ReadLineAsync();
            if (line is null || !line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
            {
                Stop();
                return (null, "Xvfb is installed but did not start a display");
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return (":" + line.Result.Trim(), null);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, $"Xvfb could not be started: {e.Message}");
        }
    }

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    private void Stop()
    {
        var x = Interlocked.Exchange(ref _xvfb, null);
        if (x is null) return;
        try
        {
            if (!x.HasExited)
            {
                x.Kill();
                x.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        x.Dispose();
    }
}

/// <summary>A display wide enough for a full-HD window beside nothing else.</summary>
public sealed class WideDisplayFixture : DisplayFixture
{
    public WideDisplayFixture()
        : base("2000x1300x24")
    {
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
