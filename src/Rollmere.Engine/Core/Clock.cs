namespace Rollmere.Engine;

/// <summary>The wall clock for everything that records real time (sessions, install dates). Tests replace it.</summary>
public static class Clock
{
#pragma warning disable RS0030 // the one place that reads the real clock
    private static readonly Func<DateTime> SystemClock = static () => DateTime.UtcNow;
#pragma warning restore RS0030

    private static Func<DateTime> _source = SystemClock;

    public static DateTime UtcNow => _source();

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long SecondsEpoch => (long)(UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public static long MillisecondsEpoch => (long)(UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Replaces the clock; null puts the real one back.</summary>
    public static void Set(Func<DateTime>? source) => _source = source ?? SystemClock;

    /// <summary>A clock that stands still at <paramref name="utc"/> until moved with <see cref="Advance"/>.</summary>
    public static void Freeze(DateTime utc)
    {
        _frozen = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _source = static () => _frozen;
    }

    public static void Advance(TimeSpan by) => _frozen += by;

    private static DateTime _frozen;

    /// <summary>The real clock, whatever source is installed (a recording reads through it).</summary>
    internal static DateTime system => SystemClock();

    internal static void Reset() => _source = SystemClock;
}
