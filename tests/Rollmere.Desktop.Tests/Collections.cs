namespace Rollmere.Desktop.Tests;

/// <summary>The collections whose tests must not run beside each other (the rest run side by side, a class each).</summary>
internal static class Collections
{
    /// <summary>Tests that run the host or its stores inside the test process: they share its statics.</summary>
    public const string InProcess = "in the test process";

    /// <summary>Tests that press keys and move the pointer with xdotool.</summary>
    public const string PointerAndKeys = "xdotool";
}
