namespace Pellmark;

/// <summary>
/// What the game tells its analytics reporter. Every call is a notification: callers use no
/// result and carry on, so a missing reporter (the null one) changes nothing in the game.
/// </summary>
public interface IGameAnalytics
{
    /// <summary>Coins paid by the last purchase or upgrade, set before its event is raised.</summary>
    int softSpent { get; set; }

    /// <summary>Part name of the weapon last bought or upgraded.</summary>
    string part { get; set; }

    /// <summary>Upgrade level (index + 1) of the weapon last upgraded.</summary>
    int level { get; set; }

    void TrackLaunchFirstTime();

    void TrackLaunchSessionStarted(int number_day, int time_since_last);

    void TrackLaunchSessionCompleted(int session_time, int number_day);

    void TrackGameLevelCompleted(string result, int duration, string loss_reason, int level, int health, int health_left,
        int spike, int laser, int bouncer, int grenade, int blower, int stun, bool changed_hex);

    void TrackGameLevelUnlocked(int level, int attempts);

    void TrackCurrencySoftGained(int val);

    void TrackCurrencySoftSpent(string reason);

    void TrackHexPartUnlocked(string part);

    void TrackHexPartUpgraded(string part, int level);

    void TrackHexBodyUpgraded(int level);
}

/// <summary>A reporter that reports nothing; the default until the game's reporter registers itself.</summary>
public sealed class NullGameAnalytics : IGameAnalytics
{
    public int softSpent { get; set; }
    public string part { get; set; } = "";
    public int level { get; set; }

    public void TrackLaunchFirstTime() { }

    public void TrackLaunchSessionStarted(int number_day, int time_since_last) { }

    public void TrackLaunchSessionCompleted(int session_time, int number_day) { }

    public void TrackGameLevelCompleted(string result, int duration, string loss_reason, int level, int health, int health_left,
        int spike, int laser, int bouncer, int grenade, int blower, int stun, bool changed_hex)
    { }

    public void TrackGameLevelUnlocked(int level, int attempts) { }

    public void TrackCurrencySoftGained(int val) { }

    public void TrackCurrencySoftSpent(string reason) { }

    public void TrackHexPartUnlocked(string part) { }

    public void TrackHexPartUpgraded(string part, int level) { }

    public void TrackHexBodyUpgraded(int level) { }
}

/// <summary>The live analytics reporter, reached by the game controller and the shop.</summary>
public static class GameAnalytics
{
    public static IGameAnalytics reporter = new NullGameAnalytics();

    static GameAnalytics() => AppRuntime.RegisterReset(static () => reporter = new NullGameAnalytics());

    /// <summary>Installs a reporter; null puts the silent one back.</summary>
    public static void Use(IGameAnalytics? r) => reporter = r ?? new NullGameAnalytics();
}
