namespace Tessel.Analytics;

/// <summary>The events the module raises by itself.</summary>
public enum EAutomaticEvents
{
    FIRST_LAUNCH = 0,
    SESSION_START = 1,
    SESSION_COMPLETED = 2,
}
