namespace Rollmere.Desktop;

/// <summary>
/// Per-frame costs of a timing run (--timing): the engine's frame (update and draw-list build) and the
/// renderer's draw with the GPU finished. Summarised at the end; the first frames (warm-up) are left out.
/// </summary>
internal static class FrameTiming
{
    private const int WarmUp = 10;
    private static readonly List<double> Engine = new();
    private static readonly List<double> Draw = new();
    private static int _frames;

    public static double lastEngineMs { get; private set; }
    public static double lastDrawMs { get; private set; }

    public static void Record(double engineMs, double drawMs)
    {
        lastEngineMs = engineMs;
        lastDrawMs = drawMs;
        if (++_frames <= WarmUp) return;
        Engine.Add(engineMs);
        Draw.Add(drawMs);
    }

    public static string Summary()
    {
        if (Engine.Count == 0) return "frame timing: too few frames to measure";
        var total = new double[Engine.Count];
        for (int i = 0; i < total.Length; i++) total[i] = Engine[i] + Draw[i];
        return $"frame timing over {Engine.Count} frames (ms, mean / p95 / max): engine {Stats(Engine.ToArray())}, draw {Stats(Draw.ToArray())}, total {Stats(total)}";
    }

    private static string Stats(double[] v)
    {
        Array.Sort(v);
        double mean = 0;
        foreach (var x in v) mean += x;
        mean /= v.Length;
        double p95 = v[Math.Min(v.Length - 1, (int)(v.Length * 0.95))];
        return FormattableString.Invariant($"{mean:F2} / {p95:F2} / {v[^1]:F2}");
    }
}
