using System.Diagnostics;

namespace Rollmere.Desktop.Tests;

/// <summary>The real game started in the background, for tests that signal it, race it or kill it.</summary>
internal sealed class RunningGame : IDisposable
{
    private const string Env = "/usr/bin/env";

    private readonly Process _process;
    private readonly List<string> _stderr = new();
    private readonly Task _stdout;

    public RunningGame(IEnumerable<string> args, IDictionary<string, string?>? env = null, string? gameDll = null, string? workingDirectory = null)
    {
        // A test run started in the background (a CI step, "dotnet test &") hands its children SIGINT ignored, as a
        // shell does for background jobs; the game keeps that, so the signal tests would depend on how the run began.
        bool viaEnv = OperatingSystem.IsLinux() && File.Exists(Env);
        var psi = new ProcessStartInfo(viaEnv ? Env : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        if (viaEnv)
        {
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(gameDll ?? GameProcess.ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) _stderr.Add(e.Data);
        };
        _process.BeginErrorReadLine();
        _stdout = _process.StandardOutput.ReadToEndAsync();
    }

    public int Id => _process.Id;

    public string Stderr
    {
        get
        {
            lock (_stderr) return string.Join("\n", _stderr);
        }
    }

    /// <summary>Waits until a line on stderr contains <paramref name="text"/>.</summary>
    public void WaitForLine(string text, int timeoutSeconds = 60)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (Stderr.Contains(text, StringComparison.Ordinal)) return;
            if (_process.HasExited)
            {
                // HasExited can turn true before the last stderr lines are delivered. The wait
                // without a timeout also drains them, hence the second look before failing.
                _process.WaitForExit();
                if (Stderr.Contains(text, StringComparison.Ordinal)) return;
                throw new InvalidOperationException($"the game ended (exit {_process.ExitCode}) before saying \"{text}\":\n{Stderr}");
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the game did not say \"{text}\" within {timeoutSeconds} s:\n{Stderr}");
    }

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        kill.WaitForExit();
    }

    public int WaitForExit(int timeoutSeconds = 60)
    {
        if (!_process.WaitForExit(timeoutSeconds * 1000)) throw new TimeoutException($"the game did not end within {timeoutSeconds} s:\n{Stderr}");
        // The timed wait above does not guarantee that the stderr callbacks are done; this one
        // does, so Stderr is complete on return.
        _process.WaitForExit();
        _stdout.Wait();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
