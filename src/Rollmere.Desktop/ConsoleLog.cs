using System.Diagnostics;

namespace Rollmere.Desktop;

/// <summary>
/// Where the log's lines go: all of them to log.txt; on a player's terminal only the start line and the game's own
/// warnings and errors (the analytics side's lines and the other info stay in the file). A console that is not a
/// terminal (a script's pipe, a test, CI) and --verbose get every line, as the file does.
/// </summary>
internal sealed class ConsoleLog
{
    private readonly LogFile _file;
    private readonly bool _quiet;
    private string? _announcement;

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
        if (!_quiet || ShowsOnTerminal(level, text)) Console.Error.WriteLine(line);
        _file.WriteLine(line);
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
