namespace Tessel.Analytics;

/// <summary>How a host without the game's analytics reporter (a tool, the module's own tests) starts analytics at launch.</summary>
public static class AnalyticsBootstrap
{
    /// <summary>
    /// Call once after the first scene is loaded (headless or windowed). Starts the module as the game's start-up
    /// would, with no custom user id; a second call does nothing. The host calls Application.NotifyQuit() on exit,
    /// which closes the session and sends (or keeps in the outbox) what waits.
    /// </summary>
    public static void StartForHost()
    {
        if (!AnalyticsModule.IsInitialized()) AnalyticsModule.Initialize("");
    }
}
