using System.Globalization;
using Pellmark;

namespace Rollmere.Desktop;

/// <summary>
/// Chooses each frame whether to draw with smooth edges. High and Low are the player's word; Auto
/// drops the smoothing when the 99th percentile of the last three seconds' frame work passes the
/// 60 fps budget, and takes it back once the frames at Low, grown by what the smoothing was seen to
/// cost (the ratio of the frames just before and just after the drop), fit well inside the budget, at a calm moment (off the running level, or after a long steady
/// stretch), so the edges do not flicker between the two. A drop soon after a raise doubles the wait
/// before the next raise.
/// </summary>
internal sealed class QualityGovernor
{
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>Frames in the window judged (three seconds at 60 fps).</summary>
    public const int Window = 180;

    /// <summary>Room to take smoothing back: the expected frame must fit in this share of the budget.</summary>
    public const double RoomShare = 0.8;

    private const double BaseWaitSeconds = 5, MaxWaitSeconds = 120, SettleSeconds = 1;

    private readonly double[] _ring = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count, _next;
    private double _since, _wait = BaseWaitSeconds;
    private double _ema = double.NaN, _highEma = double.NaN, _ratio = double.NaN;
    private double _lastRaise = double.NegativeInfinity, _clock;

    /// <summary>Whether this frame draws the cheap way.</summary>
    public bool low { get; private set; }

    public int highFrames { get; private set; }
    public int lowFrames { get; private set; }

    /// <summary>How many times longer a frame takes with smoothing, as seen on both sides of the last drop; NaN until seen.</summary>
    public double smoothingRatio => _ratio;

    // A frame at Low this many times over is what High is expected to take, until a drop has shown it.
    private const double GuessedRatio = 2, MaxRatio = 4;

    /// <summary>The quality of the first frame: Low if the player chose it, else High.</summary>
    public void Begin(DrawQuality setting) => Set(setting == DrawQuality.Low, null);

    /// <summary>Notes one frame's work (everything but the wait for the next frame) and decides the next frame's quality.</summary>
    public void Observe(DrawQuality setting, double workMs, double dtSeconds, bool calm)
    {
        if (low) lowFrames++;
        else highFrames++;
        _clock += dtSeconds;
        _since += dtSeconds;
        if (setting != DrawQuality.Auto)
        {
            Set(setting == DrawQuality.Low, null);
            return;
        }
        // The first second after a switch (or the start) carries its hitch; it is not judged.
        if (_since < SettleSeconds) return;
        // The recent level of the frames (about the last ten), for the ratio across a switch.
        _ema = double.IsNaN(_ema) ? workMs : _ema + 0.1 * (workMs - _ema);
        _ring[_next] = workMs;
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        if (_count < Window || _next % 30 != 0) return;

        Array.Copy(_ring, _sorted, Window);
        Array.Sort(_sorted);
        double p99 = _sorted[(int)Math.Ceiling(0.99 * Window) - 1];
        if (!low)
        {
            if (p99 <= BudgetMs) return;
            _highEma = _ema;
            _ratio = double.NaN;
            // Dropped again soon after the last raise: wait longer before trying once more.
            _wait = _clock - _lastRaise < 2 * BaseWaitSeconds + SettleSeconds + 3 ? Math.Min(MaxWaitSeconds, _wait * 2) : BaseWaitSeconds;
            Set(true, string.Create(CultureInfo.InvariantCulture, $"p99 {p99:F1} ms over the last 3 s"));
            return;
        }
        if (double.IsNaN(_ratio) && !double.IsNaN(_highEma)) _ratio = Math.Clamp(_highEma / Math.Max(_ema, 0.1), 1, MaxRatio);
        if (_since < _wait) return;
        double ratio = double.IsNaN(_ratio) ? GuessedRatio : _ratio;
        bool room = p99 * ratio <= BudgetMs * RoomShare;
        if (room && (calm || _since >= 4 * _wait))
        {
            _lastRaise = _clock;
            Set(false, string.Create(CultureInfo.InvariantCulture, $"p99 {p99:F1} ms, about {p99 * ratio:F1} ms with smoothing"));
        }
    }

    private void Set(bool toLow, string? why)
    {
        if (toLow == low) return;
        low = toLow;
        _since = 0;
        _count = _next = 0;
        _ema = double.NaN;
        GameSettings.drawingLow = toLow;
        if (why is not null) Log.Info($"Drawing quality {(toLow ? "low" : "high")}: {why}");
    }
}
