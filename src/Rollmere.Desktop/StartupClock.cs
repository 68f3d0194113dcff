/*
 * Builds one log line of start-up steps, timed from the operating system's process start so that
 * runtime loading counts too. Each Mark charges its step with the time since the previous one:
 * marks at 300 and 450 ms log 300 and 150. Summary adds the total when called.
 */
using System.Diagnostics;

namespace Rollmere.Desktop;

/// <summary>Where start-up time goes: from the process's start to each step, for the log.</summary>
internal sealed class StartupClock
{
    private readonly DateTime _launch;
    private readonly System.Text.StringBuilder _steps = new();
    private double _last;

    public StartupClock()
    {
        using var self = Process.GetCurrentProcess();
        _launch = self.StartTime.ToUniversalTime();
        Mark("runtime and data");
    }

    public double sinceLaunchMs => (DateTime.UtcNow - _launch).TotalMilliseconds;

    public void Mark(string step)
    {
        double now = sinceLaunchMs;
        _steps.Append(_steps.Length == 0 ? "" : ", ").Append(step).Append(' ').Append(((int)(now - _last)).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        _last = now;
    }

    public string Summary() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"start-up: first frame {sinceLaunchMs / 1000:F2} s after launch ({_steps})");
}
