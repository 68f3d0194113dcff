namespace Rollmere.Engine;

/// <summary>The light "selection" pulse. The desktop has no motor: pulses are counted and the host may flash a cue.</summary>
public static class Haptics
{
    public static int selectionCount { get; private set; }

    /// <summary>Game time of the last pulse, for the host's cue.</summary>
    public static float lastPulseTime { get; private set; } = float.NegativeInfinity;

    public static void Selection()
    {
        selectionCount++;
        lastPulseTime = Time.time;
    }

    internal static void Reset()
    {
        selectionCount = 0;
        lastPulseTime = float.NegativeInfinity;
    }
}
