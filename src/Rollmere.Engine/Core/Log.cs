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

    /// <summary>
    /// <paramref name="text"/> fit for one log line: control characters escaped, at most <paramref name="max"/> characters.
    /// Readers quote what they were given (a key, a field) in their messages, and a broken file can hold anything.
    /// </summary>
    public static string OneLine(string text, int max = 200)
    {
        var s = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (s.Length >= max)
            {
                s.Append("...");
                break;
            }
            if (c == '\n') s.Append("\\n");
            else if (c == '\r') s.Append("\\r");
            else if (c == '\t') s.Append("\\t");
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) s.Append(c).Append(text[++i]);
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD') s.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else s.Append(c);
        }
        return s.ToString();
    }

    /// <summary>Why a reader refused a text, in one short line: where JSON broke, without the broken bytes it quotes.</summary>
    public static string Reason(Exception e) => e switch
    {
        System.Text.Json.JsonException j when j.LineNumber is long line =>
            $"not valid JSON at line {(line + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}, byte {((j.BytePositionInLine ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        System.Text.Json.JsonException => "not valid JSON",
        // What System.Text.Json throws for a \u escape that is half a UTF-16 pair, or bytes that are not UTF-8.
        InvalidOperationException => "text that is not valid Unicode",
        _ => OneLine(e.Message),
    };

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
