using System.Diagnostics;
using System.Globalization;

namespace Rollmere.Desktop;

/// <summary>
/// A timing run's frame costs (--timing), four measures a frame: the whole frame (wall time from one
/// frame's start to the next's, the frame cap lifted, so between swaps), the engine (the game loop's
/// frame: updates, physics, the draw list), physics (the physics steps within it) and drawing (the
/// renderer's CPU-side submit plus the buffer swap, which under a software rasteriser includes the
/// rasterising). Nothing waits for the GPU. Summarised at the end; warm-up frames are left out.
/// Apart from that, the frames after the process's first second (start-up and its JIT behind them) give the
/// late maximum and the worst frames, the hitches a player would see, each with its time and split.
/// </summary>
internal static class FrameTiming
{
    private const int WarmUp = 10;
    private static readonly List<double> Frame = new(), Engine = new(), Physics = new(), Drawing = new();
    private static int _frames;
    private static long _stepStart, _physicsTicks;

    /// <summary>A frame past the process's first second: when it ended (seconds since launch) and its split.</summary>
    internal readonly record struct Late(double at, double frameMs, double engineMs, double physicsMs, double drawingMs);

    // The worst late frames, worst first; and how many late frames there were, and how many went over the hitch line.
    private static readonly List<Late> Worst = new();
    private static int _lateFrames, _lateOver;
    private const int WorstKept = 5;
    public const double HitchMs = 50;

    // Seconds since the process started: its start time read once, then a monotonic clock.
    private static long _clockBase;
    private static double _clockBaseSeconds = -1;

    private static double SinceLaunch()
    {
        if (_clockBaseSeconds < 0)
        {
            using var self = Process.GetCurrentProcess();
            _clockBase = Stopwatch.GetTimestamp();
            _clockBaseSeconds = (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalSeconds;
        }
        return _clockBaseSeconds + Stopwatch.GetElapsedTime(_clockBase).TotalSeconds;
    }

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
        => Record(frameMs, engineMs, physicsMs, drawingMs, SinceLaunch());

    internal static void Record(double frameMs, double engineMs, double physicsMs, double drawingMs, double sinceLaunch)
    {
        lastDrawMs = drawingMs;
        // Whatever the warm-up and the bench's gathering leave out, a late frame counts for the late maximum.
        if (sinceLaunch - frameMs / 1000 >= 1) NoteLate(new Late(sinceLaunch, frameMs, engineMs, physicsMs, drawingMs));
        if (++_frames <= WarmUp || !(keep?.Invoke() ?? true)) return;
        Frame.Add(frameMs);
        Engine.Add(engineMs);
        Physics.Add(physicsMs);
        Drawing.Add(drawingMs);
    }

    private static void NoteLate(in Late f)
    {
        _lateFrames++;
        if (f.frameMs > HitchMs) _lateOver++;
        if (Worst.Count == WorstKept && f.frameMs <= Worst[^1].frameMs) return;
        int i = Worst.Count;
        while (i > 0 && Worst[i - 1].frameMs < f.frameMs) i--;
        Worst.Insert(i, f);
        if (Worst.Count > WorstKept) Worst.RemoveAt(WorstKept);
    }

    /// <summary>Forgets every frame (tests feed their own).</summary>
    internal static void Clear()
    {
        Frame.Clear();
        Engine.Clear();
        Physics.Clear();
        Drawing.Clear();
        Worst.Clear();
        _frames = _lateFrames = _lateOver = 0;
    }

    /// <summary>
    /// The frames after the first second: <c>timing after 1 s: max 12.3 ms, 0 of 2400 frames over 50 ms</c>, then one
    /// <c>timing hitch:</c> line for each of the worst frames over the hitch line, when it ended and its split.
    /// </summary>
    public static IEnumerable<string> LateLines(bool drawn)
    {
        if (_lateFrames == 0)
        {
            yield return "timing after 1 s: no frames";
            yield break;
        }
        yield return string.Create(CultureInfo.InvariantCulture,
            $"timing after 1 s: max {Worst[0].frameMs:F1} ms, {_lateOver} of {_lateFrames} frames over {HitchMs:F0} ms");
        foreach (var f in Worst)
        {
            if (f.frameMs <= HitchMs) break;
            yield return string.Create(CultureInfo.InvariantCulture,
                $"timing hitch: {f.frameMs:F1} ms at {f.at:F2} s (engine {f.engineMs:F1}, physics {f.physicsMs:F1}{(drawn ? $", drawing {f.drawingMs:F1}" : "")})");
        }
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
