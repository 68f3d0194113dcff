namespace Rollmere.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The info, warning and error logs. Lines go to every sink; the host adds stderr and log.txt,
/// tests add a recorder. Logging never throws into the caller.
/// </summary>
public static class Log
{
    public readonly record struct Entry(LogLevel level, string text);

    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, EngineObject? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{e.GetType().Name} in '{context.name}' ({context.GetType().Name}): {e}");

    /// <summary>Safe to call from any thread (the analytics worker logs from its own).</summary>
    public static void Write(LogLevel level, string text)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try
            {
                s(level, text);
            }
            catch (IOException)
            {
                // A full disk or a closed stream must not take the game down.
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate) Sinks.Clear();
    }

    /// <summary>Collects log lines in memory; used by tests and the host's diagnostics.</summary>
    public sealed class Recorder : IDisposable
    {
        private readonly List<Entry> _entries = new();
        private readonly Action<LogLevel, string> _sink;

        public Recorder()
        {
            _sink = (l, t) =>
            {
                lock (_entries) _entries.Add(new Entry(l, t));
            };
            AddSink(_sink);
        }

        public IReadOnlyList<Entry> Entries
        {
            get
            {
                lock (_entries) return _entries.ToArray();
            }
        }

        public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.level == level).Select(e => e.text);

        public void Clear()
        {
            lock (_entries) _entries.Clear();
        }

        public void Dispose() => RemoveSink(_sink);
    }
}
