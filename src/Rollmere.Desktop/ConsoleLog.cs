using System.Diagnostics;

namespace Rollmere.Desktop;

/// <summary>
/// Where the log's lines go: all of them to log.txt; on a player's terminal only the start line and the game's own
/// warnings and errors (the analytics side's lines and the other info stay in the file). A console that is not a
/// terminal (a script's pipe, a test, CI) and --verbose get every line, as the file does. The file is written first
/// and whatever stderr does: a stderr that cannot be written (a full disk, a closed pipe) is said once in the file
/// and then left alone.
/// </summary>
internal sealed class ConsoleLog
{
    private readonly LogFile _file;
    private readonly bool _quiet;
    private string? _announcement;
    private int _stderrBroken;

    public ConsoleLog(LogFile file, bool verbose)
    {
        _file = file;
        _quiet = !verbose && !Console.IsErrorRedirected;
    }

    /// <summary>An info line the console always shows (the start line).</summary>
    public void Announce(string text)
    {
        _announcement = text;
        Log.Info(text);
        _announcement = null;
    }

    public void Write(LogLevel level, string text)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + text,
            LogLevel.Error => "error: " + text,
            _ => text,
        };
        _file.WriteLine(line);
        if (Volatile.Read(ref _stderrBroken) != 0 || (_quiet && !ShowsOnTerminal(level, text))) return;
        if (TryWriteError(line, out var why) || Interlocked.Exchange(ref _stderrBroken, 1) != 0) return;
        _file.WriteLine($"warning: standard error cannot be written ({why}); the log goes on in this file only");
    }

    /// <summary>A line on stderr; false (with the reason) when stderr cannot take it, which never stops the game.</summary>
    public static bool TryWriteError(string line, out string? why)
    {
        try
        {
            Console.Error.WriteLine(line);
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            why = Log.OneLine(e.Message, 120);
            return false;
        }
    }

    private bool ShowsOnTerminal(LogLevel level, string text)
    {
        if (ReferenceEquals(text, _announcement)) return true;
        return level != LogLevel.Info && !FromAnalytics();
    }

    /// <summary>
    /// The analytics module and the game's analytics side (its controller, parameters, toggle and consent question)
    /// log through the same Log as the game; what calls it tells them apart. Only warnings and errors ask, and they are few.
    /// </summary>
    internal static bool FromAnalytics()
    {
        foreach (var frame in new StackTrace(2, false).GetFrames())
        {
            var type = frame.GetMethod()?.DeclaringType;
            // Lambdas and async methods live in types nested in the one that wrote them.
            while (type?.DeclaringType is not null) type = type.DeclaringType;
            if (type is null) continue;
            if (type.Assembly.GetName().Name == "Rollmere.Analytics") return true;
            if (type.Namespace == "Pellmark" && (type.Name.StartsWith("Analytics", StringComparison.Ordinal) || type.Name == "ConsentQuestion")) return true;
        }
        return false;
    }
}
