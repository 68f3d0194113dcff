using System.Diagnostics;
using System.Globalization;

namespace Rollmere.Desktop;

/// <summary>
/// A timing run's frame costs (--timing), four measures a frame: the whole frame (wall time from one
/// frame's start to the next's, the frame cap lifted, so between swaps), the engine (the game loop's
/// frame: updates, physics, the draw list), physics (the physics steps within it) and drawing (the
/// renderer's CPU-side submit plus the buffer swap, which under a software rasteriser includes the
/// rasterising). Nothing waits for the GPU. Summarised at the end; warm-up frames are left out.
/// </summary>
internal static class FrameTiming
{
    private const int WarmUp = 10;
    private static readonly List<double> Frame = new(), Engine = new(), Physics = new(), Drawing = new();
    private static int _frames;
    private static long _stepStart, _physicsTicks;

    /// <summary>While false (the crowd bench still gathering its crowd), frames are not kept.</summary>
    public static Func<bool>? keep;

    /// <summary>Sums the physics steps of the frame being measured (hooked around the game loop's steps).</summary>
    public static void OnPhysicsStep(bool begin)
    {
        if (begin) _stepStart = Stopwatch.GetTimestamp();
        else _physicsTicks += Stopwatch.GetTimestamp() - _stepStart;
    }

    /// <summary>The physics time gathered since the last call, in milliseconds.</summary>
    public static double TakePhysicsMs()
    {
        double ms = _physicsTicks * 1000.0 / Stopwatch.Frequency;
        _physicsTicks = 0;
        return ms;
    }

    public static int count => Frame.Count;

    /// <summary>The last frame's drawing cost (the stress page shows it).</summary>
    public static double lastDrawMs { get; private set; }

    public static void Record(double frameMs, double engineMs, double physicsMs, double drawingMs)
    {
        lastDrawMs = drawingMs;
        if (++_frames <= WarmUp || !(keep?.Invoke() ?? true)) return;
        Frame.Add(frameMs);
        Engine.Add(engineMs);
        Physics.Add(physicsMs);
        Drawing.Add(drawingMs);
    }

    /// <summary>One line per measure, as <c>timing frame: mean 8.1 p95 11.0 p99 13.2 max 20.4 ms</c>; drawing left out when nothing drew.</summary>
    public static IEnumerable<string> Lines(bool drawn)
    {
        if (Frame.Count == 0)
        {
            yield return "timing: too few frames to measure";
            yield break;
        }
        yield return Line("frame", Frame);
        yield return Line("engine", Engine);
        yield return Line("physics", Physics);
        yield return drawn ? Line("drawing", Drawing) : "timing drawing: none (headless)";
    }

    internal static string Line(string name, List<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        double mean = 0;
        foreach (var x in v) mean += x;
        mean /= v.Length;
        return string.Create(CultureInfo.InvariantCulture,
            $"timing {name}: mean {mean:F1} p95 {Percentile(v, 0.95):F1} p99 {Percentile(v, 0.99):F1} max {v[^1]:F1} ms");
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
