using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Rollmere.Desktop;

/// <summary>
/// The garbage collections of a headless run (<c>--gc-report</c>), counted from the first scene's fifth second
/// on, so the start-up's loading is left out: what steady play costs per minute of game time.
/// </summary>
internal sealed class GcReport
{
    /// <summary>Frames (1/60 s each) left out at the start.</summary>
    public const int SkipFrames = 300;

    private int _gen0, _gen1, _gen2;
    private long _allocated;
    private readonly Stopwatch _wall = new();
    private double _cpu0;

    public void Frame(int frame)
    {
        if (frame != SkipFrames) return;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _allocated = GC.GetTotalAllocatedBytes();
        _wall.Start();
        _cpu0 = ThreadCpuSeconds();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The game thread's own CPU time (Linux), so a busy machine's waits for a core do not count; NaN elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            return ClockGetTime(3, out var t) == 0 ? t.seconds + t.nanoseconds / 1e9 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    public string Describe(int frames)
    {
        if (frames <= SkipFrames) return $"gc: the run was too short to report ({frames} frames, the first {SkipFrames} are left out)";
        double minutes = (frames - SkipFrames) / 60.0 / 60.0;
        int g0 = GC.CollectionCount(0) - _gen0, g1 = GC.CollectionCount(1) - _gen1, g2 = GC.CollectionCount(2) - _gen2;
        double mb = (GC.GetTotalAllocatedBytes() - _allocated) / 1048576.0;
        double cpu = ThreadCpuSeconds() - _cpu0;
        string onCpu = double.IsNaN(cpu) ? "" : string.Format(CultureInfo.InvariantCulture, ", {0:0.0}x on the game thread's CPU clock", minutes * 60 / Math.Max(1e-9, cpu));
        return string.Format(CultureInfo.InvariantCulture,
            "gc: {0:0.0} min of play in {1:0.0} s ({2:0.0}x real time{9}): gen0 {3} gen1 {4} gen2 {5} ({6:0.0} gen0 per minute of play), {7:0.0} MB allocated ({8:0} KB per second of play)",
            minutes, _wall.Elapsed.TotalSeconds, minutes * 60 / Math.Max(1e-9, _wall.Elapsed.TotalSeconds), g0, g1, g2, g0 / minutes, mb, mb * 1024 / (minutes * 60), onCpu);
    }
}
