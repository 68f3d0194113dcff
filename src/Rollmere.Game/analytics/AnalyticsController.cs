using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Pellmark;

/// <summary>
/// The game's analytics reporter: starts the analytics module, then turns each game event into one module event
/// with its properties and the global parameters. Created before the game controller, which reports the launch
/// from its own creation, and kept across scene loads; a copy made by a reload removes itself.
/// The player's choice to send nothing lives in the desktop preferences, which the tutorial's erasure of the
/// store does not touch.
/// </summary>
public sealed class AnalyticsController : Behaviour, IGameAnalytics, IEventTrackingBlocker, IExtraEventDataPopulator, ICustomUserDataPopulator
{
    /// <summary>Preferences key of the player's analytics choice; absent means on, anything but true or false off.</summary>
    public const string TrackingEnabledKey = "analytics.enabled";

    /// <summary>
    /// Preferences key: true once the player has said whether usage data may be sent (the question, or the switch).
    /// Until then, with a service key set, events wait in the outbox and nothing leaves the machine.
    /// </summary>
    public const string ConsentAnsweredKey = "analytics.consentAnswered";

    public static AnalyticsController? Instance;

    static AnalyticsController() => AppRuntime.RegisterReset(static () =>
    {
        Instance = null;
        trackingChanged = null;
    });

    /// <summary>Set by the shop before it raises its event.</summary>
    public string part { get; set; } = "";

    /// <summary>Upgrade level (index + 1) of the weapon last upgraded; set by the shop.</summary>
    public int level { get; set; }

    public int attempts;

    /// <summary>Coins paid by the last purchase or upgrade (also when Debug deducted nothing).</summary>
    public int softSpent { get; set; }

    /// <summary>Reused for every event; the module copies it.</summary>
    public readonly Dictionary<string, object?> eventData = new();

    public AnalyticsGlobalParams customUserData = new();

    /// <summary>Raised when the player's choice changes (the garage control follows it).</summary>
    public static event Action<bool>? trackingChanged;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Exists(Instance))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;

        bool enabled = IsTrackingEnabled();
        var client = Amplitude.getInstance();
        // Said before the client starts, so a player who opted out sends nothing, not even what an earlier run left.
        if (!enabled) client.setOptOut(true);
        // Nor does anything go before the player has said yes: events wait in the outbox for the answer.
        else if (!IsConsentAnswered()) client.holdUploads(true);
        // Nor does an event raised while analytics is off wait for the attribution, to leave once it is back on.
        AnalyticsModule.EventBlockerEvaluators.Add(new OptOutBlocker());
        if (!AnalyticsModule.IsInitialized()) AnalyticsModule.Initialize("");
        AnalyticsModule.SetTrackingEnabled(enabled);
        // Without a key nothing would leave anyway (events stay in the local record): there is nothing to ask.
        if (client.isHeld && !client.hasServiceKey) client.holdUploads(false);

        DontDestroyOnLoad(gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
        AnalyticsGlobalParams.Load(out customUserData);
        // A reporter installed beforehand (a test's recorder) keeps the game's calls.
        if (GameAnalytics.reporter is NullGameAnalytics) GameAnalytics.Use(this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Instance = null;
        if (GameAnalytics.reporter == this) GameAnalytics.Use(null);
    }

    /// <summary>
    /// The tutorial empties the whole store at every scene start, the analytics records with it. They live on in
    /// memory and go back at once, so a crash before the next event cannot make this install a new user.
    /// </summary>
    private void OnSceneLoaded(string sceneName)
    {
        // Built after the rest of the scene, so it is above every screen and its keys come first.
        ConsentQuestion.ShowIfWanted();
        if (SettingsStore.HasKey(UserData.USER_DATA_KEY)) return;
        customUserData.Save();
        AnalyticsModule.SaveRecords();
    }

    // ---- the player's choice ----

    /// <summary>
    /// Read strictly: a stored value that is not a boolean (a text, a number, null, a hand edit) is a no, never the
    /// default yes; only an absent choice means on (and until the player answers, nothing leaves anyway).
    /// </summary>
    public static bool IsTrackingEnabled() => !Preferences.HasKey(TrackingEnabledKey) || Preferences.GetBool(TrackingEnabledKey, false);

    public static bool IsConsentAnswered() => Preferences.GetBool(ConsentAnsweredKey, false);

    /// <summary>True while usage data waits for the player's answer: a service key is set and nobody has said yes or no.</summary>
    public static bool consentPending => Amplitude.getInstance().isHeld && !IsConsentAnswered() && IsTrackingEnabled();

    /// <summary>The question's answer: yes sends what waits and what follows; no is the opt-out, and what waits is deleted unsent.</summary>
    public static void AnswerConsent(bool send) => SetTrackingEnabled(send);

    /// <summary>Keeps the choice across launches and tells the module at once; a choice made here also answers the question.</summary>
    public static void SetTrackingEnabled(bool enabled)
    {
        Preferences.SetBool(TrackingEnabledKey, enabled);
        Preferences.SetBool(ConsentAnsweredKey, true);
        Preferences.Save();
        if (AnalyticsModule.IsInitialized()) AnalyticsModule.SetTrackingEnabled(enabled);
        // After an opt-out the outbox is gone; after a yes what waited goes out.
        Amplitude.getInstance().holdUploads(false);
        Log.Info(enabled ? "Analytics on" : "Analytics off: nothing is recorded or sent");
        trackingChanged?.Invoke(enabled);
    }

    /// <summary>The garage control.</summary>
    public void ToggleTracking() => SetTrackingEnabled(!IsTrackingEnabled());

    // ---- game events ----

    public void TrackLaunchFirstTime()
    {
        eventData.Clear();
        Send("LAUNCH_FIRST_TIME");
    }

    public void TrackLaunchSessionStarted(int number_day, int time_since_last)
    {
        eventData.Clear();
        eventData["number_day"] = number_day;
        eventData["time_since_last"] = time_since_last;
        Send("LAUNCH_SESSION_STARTED");
    }

    public void TrackLaunchSessionCompleted(int session_time, int number_day)
    {
        eventData.Clear();
        eventData["session_time"] = session_time;
        eventData["number_day"] = number_day;
        Send("LAUNCH_SESSION_COMPLETED");
    }

    public void TrackGameLevelCompleted(string result, int duration, string loss_reason, int level, int health, int health_left,
        int spike, int laser, int bouncer, int grenade, int blower, int stun, bool changed_hex)
    {
        eventData.Clear();
        eventData["result"] = result;
        eventData["duration"] = duration;
        eventData["loss_reason"] = loss_reason;
        eventData["level"] = level;
        eventData["health"] = health;
        eventData["health_left"] = health_left;
        eventData["spike"] = spike;
        eventData["laser"] = laser;
        eventData["bouncer"] = bouncer;
        eventData["grenade"] = grenade;
        eventData["blower"] = blower;
        eventData["stun"] = stun;
        eventData["changed_hex"] = changed_hex;
        Send("GAME_LEVEL_COMPLETED");
    }

    public void TrackGameLevelUnlocked(int level, int attempts)
    {
        eventData.Clear();
        eventData["level"] = level;
        eventData["attempts"] = attempts;
        Send("GAME_LEVEL_UNLOCKED");
    }

    public void TrackCurrencySoftGained(int val)
    {
        eventData.Clear();
        eventData["value"] = val;
        Send("CURRENCY_SOFT_GAINED");
    }

    public void TrackCurrencySoftSpent(string reason)
    {
        eventData.Clear();
        eventData["reason"] = reason;
        eventData["value"] = softSpent;
        Send("CURRENCY_SOFT_SPENT");
    }

    public void TrackHexPartUnlocked(string part)
    {
        eventData.Clear();
        eventData["part"] = part;
        Send("HEX_PART_UNLOCKED");
    }

    public void TrackHexPartUpgraded(string part, int level)
    {
        eventData.Clear();
        eventData["part"] = part;
        eventData["level"] = level;
        Send("HEX_PART_UPGRADED");
    }

    public void TrackHexBodyUpgraded(int level)
    {
        eventData.Clear();
        eventData["level"] = level;
        Send("HEX_BODY_UPGRADED");
    }

    private void Send(string eventName)
    {
        if (!IsTrackingEnabled()) return;
        customUserData.UpdateValues();
        AnalyticsModule.TrackEvent(eventName, eventData, customUserData);
    }

    // ---- module hooks (never registered: the automatic events go out plain) ----

    public bool EvaluateEventBlockage(EAutomaticEvents eventType) => false;

    public void PopulateExtraEventData(EAutomaticEvents eventType, Dictionary<string, object?> eventData)
    {
    }

    public AUserData? GetCustomUserData(EAutomaticEvents eventType)
    {
        customUserData.UpdateValues();
        return customUserData;
    }
}

/// <summary>Drops the module's own events while the player has analytics off.</summary>
internal sealed class OptOutBlocker : IEventTrackingBlocker
{
    public bool EvaluateEventBlockage(EAutomaticEvents eventType) => !AnalyticsController.IsTrackingEnabled();
}
