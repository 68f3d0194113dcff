using System.Diagnostics;

namespace Tessel.Analytics.Services;

/// <summary>
/// The Amplitude worker's sense of time: a monotonic reading and a wait that a new event can cut short.
/// Tests replace it with a clock they move by hand, so retries of 30 s or 5 minutes take no real time.
/// </summary>
internal abstract class AmplitudeTime
{
    public static readonly AmplitudeTime System = new SystemTime();

    /// <summary>Time since some fixed origin.</summary>
    public abstract TimeSpan Now { get; }

    /// <summary>Returns once <see cref="Now"/> reaches <paramref name="until"/> or <paramref name="wake"/> is set (worker thread only).</summary>
    public abstract void WaitUntil(TimeSpan until, WaitHandle wake);

    private sealed class SystemTime : AmplitudeTime
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public override TimeSpan Now => _watch.Elapsed;

        public override void WaitUntil(TimeSpan until, WaitHandle wake)
        {
            if (until == TimeSpan.MaxValue)
            {
                wake.WaitOne();
                return;
            }
            var left = until - Now;
            if (left <= TimeSpan.Zero) return;
            wake.WaitOne(left > TimeSpan.FromDays(1) ? TimeSpan.FromDays(1) : left);
        }
    }
}
