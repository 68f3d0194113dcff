namespace Rollmere.Desktop;

/// <summary>How a session's loop ended.</summary>
internal enum RunEnd
{
    /// <summary>The player closed the window.</summary>
    WindowClosed,
    /// <summary>The game quit (its own quit, a signal, the back key at the top).</summary>
    Quit,
    /// <summary>--frames was reached.</summary>
    FrameLimit,
    /// <summary>--runs runs were reported.</summary>
    RunLimit,
    /// <summary>A replay played its last frame, or went another way than its recording.</summary>
    ReplayEnd,
}

internal static class RunEndWords
{
    /// <summary>The word a recording keeps for the ending (its stored form: these never change).</summary>
    public static string Word(this RunEnd end) => end switch
    {
        RunEnd.WindowClosed => "window",
        RunEnd.Quit => "quit",
        RunEnd.FrameLimit => "frames",
        RunEnd.RunLimit => "runs",
        RunEnd.ReplayEnd => "end",
        _ => throw new ArgumentOutOfRangeException(nameof(end)),
    };
}
