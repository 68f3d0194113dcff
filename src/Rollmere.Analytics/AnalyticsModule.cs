using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Rollmere.Engine;
using Tessel.Analytics.Services;
using EngineLog = Rollmere.Engine.Log;

namespace Tessel.Analytics;

/// <summary>
/// The analytics module: started once by the game, it lives on its own scene object across scene loads, keeps the
/// install's user record, counts sessions from pause and resume, and sends every event with the user record as
/// user properties. Until the install's attribution data has arrived, events wait in a persistent queue and are
/// sent later, oldest first, one per frame. Main thread only.
/// </summary>
public sealed class AnalyticsModule : Behaviour
{
    public const string STRING_NULL_VALUE = "__ANALYTICS_MODULE_NULL_VALUE";
    public const string ModuleObjectName = "__AnalyticsModule__";
    public const string CallbacksObjectName = "AppsFlyerTrackerCallbacks";

    /// <summary>Event type of the events a game sends itself.</summary>
    public const int GameEventType = -1;

    private static AnalyticsModule? m_instance;

    // Created with the type, so a game can register hooks before Initialize.
    public static readonly AutomaticEventAction<IEventTrackingBlocker> EventBlockerEvaluators = new();
    public static readonly AutomaticEventAction<IExtraEventDataPopulator> EventExtraEventDataPopulator = new();
    public static readonly AutomaticEventUniqueAction<ICustomUserDataPopulator> EventCustomUserDataPopulator = new();

    /// <summary>One raised event, kept in memory until the end of the frame.</summary>
    public sealed class TrackEventData
    {
        public int eventType;
        public string eventName = "";
        public Dictionary<string, object?> eventData = new();
        public Dictionary<string, object?> customUserData = new(10);
        public DateTime eventTriggerTime;

        /// <summary>Given once when the event is raised; every send of it, also a resend after a kill, carries it, so the service can drop copies.</summary>
        public string insertId = "";
    }

    private AnalyticsAPISettings m_settings = new();
    private Amplitude m_amplitude = null!;
    private AppsflyerCallbacks? m_appsFlyerCallbacks;
    private UserData m_userData = null!;
    private TrackEventCacheDataQueue m_eventsToTrack = new();
    private bool m_isTrackingPendingEvents;
    private DateTime m_sessionStartDateTime;
    private int m_timeSpentInGameOnSessionStart;
    private bool m_hasOpenSession;
    private readonly Dictionary<string, object?> m_sessionEventData = new(1);
    private readonly Dictionary<string, object?> tempDictionary = new();
    private readonly Dictionary<string, object?> m_startSessionEventData = new();
    private readonly List<TrackEventData> eventQueue = new(5);

    static AnalyticsModule()
    {
        AppRuntime.RegisterReset(static () =>
        {
            m_instance = null;
            EventBlockerEvaluators.Clear();
            EventExtraEventDataPopulator.Clear();
            EventCustomUserDataPopulator.Clear();
        });
    }

    // ---- static front door ----

    public static void Initialize(string? customUserId)
    {
        if (IsInitialized())
        {
            EngineLog.Error("Analytics Module was already initialized!");
            return;
        }
        var go = new GameObject(ModuleObjectName);
        m_instance = go.AddComponent<AnalyticsModule>();
        m_instance.StartUp(customUserId ?? "");
    }

    public static bool IsInitialized() => m_instance is not null;

    /// <summary>The running module (tests and diagnostics).</summary>
    internal static AnalyticsModule? instance => m_instance;

    /// <summary>Raises a game event; the name is sent in upper case. Returns at once.</summary>
    public static void TrackEvent(string eventName, Dictionary<string, object?>? eventData, AUserData? customUserData)
    {
        if (m_instance is null)
        {
            EngineLog.Warning("Analytics is not initialized: event " + eventName + " is dropped.");
            return;
        }
        m_instance.EnqueueEventTrack((eventName ?? "").ToUpperInvariant(), GameEventType, eventData, Clock.UtcNow, customUserData);
    }

    /// <summary>
    /// Writes the user record and the pending queue back to the store and flushes it: for a game that has just emptied
    /// the store, so a crash before the next event cannot turn the install into a new user.
    /// </summary>
    public static void SaveRecords()
    {
        if (m_instance is null) return;
        m_instance.m_userData.Save();
        m_instance.m_eventsToTrack.Save();
    }

    /// <summary>How many events wait in memory for the attribution or for older ones (0 before start-up).</summary>
    public static int PendingEventCount => m_instance?.m_eventsToTrack.Count ?? 0;

    /// <summary>
    /// A copy of the name and properties of waiting event <paramref name="index"/>, oldest first, for diagnostics. The
    /// stored copy of the queue may still list events already sent: taking one out does not rewrite it.
    /// </summary>
    public static TrackEventCacheData GetPendingEvent(int index)
    {
        var e = (m_instance ?? throw new InvalidOperationException("Analytics is not initialized")).m_eventsToTrack.Peek(index);
        return new TrackEventCacheData { eventName = e.eventName, eventDataKeys = new(e.eventDataKeys), eventDataValues = new(e.eventDataValues) };
    }

    public static void SetTrackingEnabled(bool enabled) => m_instance?.m_amplitude.setOptOut(!enabled);

    public static void ForceUpdateAppsFlyerConversionData(string conversionData) => m_instance?.UpdateAppsFlyerConversionData(conversionData);

    public static void RetryConversionData()
    {
        Log("RetryConversionData :: Has Conversion Data? " + Bool(m_instance?.m_userData.HasConversionData() ?? false));
        AppsFlyer.trackAppLaunch();
    }

    /// <summary>Writes the user record's text form to the info log.</summary>
    public static void PrintData()
    {
        if (m_instance is not null) EngineLog.Info(m_instance.m_userData.ToString());
    }

    /// <summary>"tab" for a screen diagonal over 7 inches, else "phone".</summary>
    public static string GetDeviceType()
    {
        float w = DeviceInfo.screenWidth / DeviceInfo.dpi;
        float h = DeviceInfo.screenHeight / DeviceInfo.dpi;
        float diagonal = MathF.Sqrt(w * w + h * h);
        return diagonal > 7.0f ? "tab" : "phone";
    }

    public static string GetAutomaticEventName(EAutomaticEvents type) => type switch
    {
        EAutomaticEvents.FIRST_LAUNCH => "LAUNCH_FIRST_TIME",
        EAutomaticEvents.SESSION_START => "LAUNCH_SESSION_STARTED",
        EAutomaticEvents.SESSION_COMPLETED => "LAUNCH_SESSION_COMPLETED",
        _ => "",
    };

    [Conditional("LOG_ANALYTICS_ENABLED")]
    public static void Log(string text) => EngineLog.Info("[" + Time.frameCount.ToString(CultureInfo.InvariantCulture) + "][Analytics] " + text);

    [Conditional("LOG_ANALYTICS_WARNING")]
    public static void LogWarning(string text) => EngineLog.Warning("[" + Time.frameCount.ToString(CultureInfo.InvariantCulture) + "][Analytics] " + text);

    /// <summary>For build tooling that switches module logging: the two switch names and this source file, when it is on disk.</summary>
    public static string? GetFilePath(out string enabledString, out string disabledString) => GetFilePathOf(out enabledString, out disabledString);

    private static string? GetFilePathOf(out string enabledString, out string disabledString, [CallerFilePath] string source = "")
    {
        enabledString = "LOG_ANALYTICS_ENABLED";
        disabledString = "LOG_ANALYTICS_DISABLED";
        try
        {
            return source.Length > 0 && File.Exists(source) ? source : null;
        }
        catch (Exception e)
        {
            EngineLog.Error("Exception while resolving plugin files location :: " + e);
            return null;
        }
    }

    private static string Bool(bool b) => b ? "True" : "False";

    /// <summary>A fresh event identity: 32 lower-case hex digits.</summary>
    internal static string NewInsertId() => Guid.NewGuid().ToString("N");

    // ---- start-up ----

    private void StartUp(string customUserId)
    {
        DontDestroyOnLoad(gameObject);
        SetLateUpdate(false);
        m_settings = AnalyticsAPISettings.LoadRegistered();

        bool isNewUser = UserData.Load(out m_userData);
        m_userData.mutableUserData ??= new MutableUserData();
        m_userData.mutableUserData.appVersion = Application.version;
        m_userData.mutableUserData.deviceType = GetDeviceType();

        // Before the Amplitude client's own quit handler, so what is raised at quit is handed over before it flushes.
        Application.quitting += OnQuitting;
        m_amplitude = Amplitude.getInstance();
        m_amplitude.logging = m_settings.enableAmplitudeLogs;
        m_amplitude.setServerUrl(m_settings.AmplitudeEndpoint);
        m_amplitude.init(m_settings.AmplitudeApiKey);
        if (!string.IsNullOrEmpty(customUserId)) m_amplitude.setUserId(customUserId);

        m_eventsToTrack = TrackEventCacheDataQueue.Load();

        Log("has Conversion Data? " + Bool(m_userData.HasConversionData()));
        Log("Is new user? " + Bool(isNewUser));
        Log("Pending events? " + m_eventsToTrack.Count.ToString(CultureInfo.InvariantCulture));

        if (!m_userData.HasConversionData()) StartAppsFlyer();
        if (isNewUser) TrackAutomaticEvent(EAutomaticEvents.FIRST_LAUNCH, null);
        StartSession();
    }

    private void StartAppsFlyer()
    {
        var go = new GameObject(CallbacksObjectName);
        m_appsFlyerCallbacks = go.AddComponent<AppsflyerCallbacks>();
        m_appsFlyerCallbacks.Initialize(this);
        go.transform.SetParent(transform, false);

        AppsFlyer.conversionDataDelay = m_settings.attributionDelaySeconds;
        AppsFlyer.conversionDataOverride = m_settings.attributionConversionData;
        AppsFlyer.conversionDataError = m_settings.attributionError;
        AppsFlyer.setIsDebug(m_settings.enableAppsFlyerLogs);
        AppsFlyer.setAppsFlyerKey(m_settings.AppsflyerApiKey);
        AppsFlyer.setAppID(Application.identifier);
        AppsFlyer.init(m_settings.AppsflyerApiKey, CallbacksObjectName);
    }

    /// <summary>The late update runs only while there is work.</summary>
    private void SetLateUpdate(bool on) => enabled = on;

    internal bool isLateUpdateOn => enabled;

    internal bool hasOpenSession => m_hasOpenSession;

    internal UserData userData => m_userData;

    internal TrackEventCacheDataQueue pendingQueue => m_eventsToTrack;

    internal AppsflyerCallbacks? appsFlyerCallbacks => m_appsFlyerCallbacks;

    // ---- automatic events and sessions ----

    private void TrackAutomaticEvent(EAutomaticEvents type, Dictionary<string, object?>? eventData)
    {
        for (int i = 0; i < EventBlockerEvaluators.Count; i++)
            if (EventBlockerEvaluators[i].EvaluateEventBlockage(type)) return;

        AUserData? custom = EventCustomUserDataPopulator.uniqueAction?.GetCustomUserData(type);

        tempDictionary.Clear();
        for (int i = 0; i < EventExtraEventDataPopulator.Count; i++)
            EventExtraEventDataPopulator[i].PopulateExtraEventData(type, tempDictionary);
        if (tempDictionary.Count > 0)
        {
            eventData ??= new Dictionary<string, object?>(tempDictionary.Count);
            foreach (var (key, value) in tempDictionary) eventData[key] = value;
            tempDictionary.Clear();
        }
        EnqueueEventTrack(GetAutomaticEventName(type), (int)type, eventData, Clock.UtcNow, custom);
    }

    private void StartSession()
    {
        if (m_hasOpenSession)
        {
            EngineLog.Warning("Trying to start a session with another session open");
            return;
        }
        var mutable = m_userData.mutableUserData ??= new MutableUserData();
        m_hasOpenSession = true;
        m_sessionStartDateTime = Clock.UtcNow;
        m_timeSpentInGameOnSessionStart = mutable.timeSpentInGame;
        // Counters stop at their largest value: one more would turn negative and make the record invalid at the next start.
        if (mutable.session < int.MaxValue) mutable.session++;
        var last = UserData.FromBinaryUtc(m_userData.lastSessionDateTime);
        if ((last.DayOfYear != m_sessionStartDateTime.DayOfYear || last.Year != m_sessionStartDateTime.Year) && mutable.activeDaysAfterInstall < int.MaxValue)
            if (mutable.activeDaysAfterInstall < int.MaxValue) mutable.activeDaysAfterInstall++;
        m_userData.lastSessionDateTime = UserData.ToBinaryUtc(m_sessionStartDateTime);

        m_startSessionEventData.Clear();
        TrackAutomaticEvent(EAutomaticEvents.SESSION_START, m_startSessionEventData);
        TrackAllPendingEvents();
    }

    private void EndSession()
    {
        if (!m_hasOpenSession)
        {
            EngineLog.Warning("Trying to end a session with no session open");
            return;
        }
        m_sessionEventData.Clear();
        m_sessionEventData["session_time"] = (int)(Clock.UtcNow - m_sessionStartDateTime).TotalSeconds;
        TrackAutomaticEvent(EAutomaticEvents.SESSION_COMPLETED, m_sessionEventData);
        m_eventsToTrack.Save();
        m_hasOpenSession = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log("OnApplicationPause: " + Bool(paused));
        if (paused && m_hasOpenSession) EndSession();
        else if (!paused && !m_hasOpenSession) StartSession();
    }

    protected override void OnApplicationQuit()
    {
        Log("OnApplicationQuit");
        if (m_hasOpenSession) EndSession();
    }

    /// <summary>
    /// After every behaviour heard the quit: no frame follows, so the events raised at quit (the session end, the
    /// game's own quit report) are processed now instead of being lost with the process. The store is flushed
    /// last, as nothing else writes it to disk at quit and the user record's last time in game would be lost.
    /// </summary>
    private void OnQuitting()
    {
        if (IsDestroyed) return;
        if (eventQueue.Count > 0) ProcessEventQueue();
        SettingsStore.Save();
    }

    private void EnqueueEventTrack(string eventName, int eventType, Dictionary<string, object?>? eventData, DateTime time, AUserData? customUserData)
    {
        var record = new TrackEventData
        {
            eventName = eventName,
            eventType = eventType,
            eventTriggerTime = time,
            insertId = NewInsertId(),
        };
        if (eventData is not null && eventData.Count > 0)
            foreach (var (key, value) in eventData) record.eventData[key] = value;
        customUserData?.Populate(record.customUserData);
        eventQueue.Add(record);
        SetLateUpdate(true);
    }

    private void TrackAllPendingEvents()
    {
        bool valid = m_userData.HasConversionData();
        Log("TrackAllPendingEvents :: Count = " + m_eventsToTrack.Count.ToString(CultureInfo.InvariantCulture) + " :: has Conversion Data = " + Bool(valid));
        if (valid && m_eventsToTrack.Count > 0)
        {
            m_isTrackingPendingEvents = true;
            SetLateUpdate(true);
        }
    }

    // ---- the end-of-frame pipeline ----

    protected override void LateUpdate()
    {
        if (m_eventsToTrack.Count > 0 && m_userData.HasConversionData())
        {
            var pending = m_eventsToTrack.Dequeue();
            Log("Track Pending Event: " + pending.eventName + " :: Remaining: " + m_eventsToTrack.Count.ToString(CultureInfo.InvariantCulture));
            DoTrackEvent(pending.eventName, pending.GetUserDataDict(m_userData.rawConversionData), pending.GetEventData(), pending.insertId);
        }

        if (eventQueue.Count > 0) ProcessEventQueue();

        if (m_eventsToTrack.Count == 0)
        {
            m_isTrackingPendingEvents = false;
            if (eventQueue.Count == 0) SetLateUpdate(false);
        }
    }

    private void ProcessEventQueue()
    {
        SortBySessionOrder(eventQueue);
        for (int i = 0; i < eventQueue.Count; i++) InternalTrackEvent(eventQueue[i]);
        eventQueue.Clear();
    }

    /// <summary>Session starts first, session ends last, the rest in raising order (a stable insertion sort, no allocation).</summary>
    internal static void SortBySessionOrder(List<TrackEventData> events)
    {
        for (int i = 1; i < events.Count; i++)
        {
            var item = events[i];
            int rank = SessionRank(item.eventType);
            int j = i - 1;
            while (j >= 0 && SessionRank(events[j].eventType) > rank)
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = item;
        }
    }

    private static int SessionRank(int eventType) => eventType switch
    {
        (int)EAutomaticEvents.SESSION_START => 0,
        (int)EAutomaticEvents.SESSION_COMPLETED => 2,
        _ => 1,
    };

    private void InternalTrackEvent(TrackEventData record)
    {
        Log("InternalTrackEvent: " + record.eventName);
        var mutable = m_userData.mutableUserData ??= new MutableUserData();
        // An event raised before the current session opened (a pause and resume in one frame) adds nothing,
        // rather than a negative time that would make the stored record invalid.
        int inSession = (int)Math.Max(0, (record.eventTriggerTime - m_sessionStartDateTime).TotalSeconds);
        mutable.timeSpentInGame = (int)Math.Min(int.MaxValue, (long)m_timeSpentInGameOnSessionStart + inSession);
        m_userData.Save();

        bool valid = m_userData.HasConversionData();
        if (!valid || m_isTrackingPendingEvents)
        {
            m_eventsToTrack.Enqueue(new TrackEventCacheData(record.eventName, record.eventData, m_userData, record.customUserData, record.insertId));
            m_eventsToTrack.Save();
            if (!valid) RetryConversionData();
            return;
        }
        var userDataDict = m_userData.ToDict();
        foreach (var (key, value) in record.customUserData) userDataDict[key] = value;
        DoTrackEvent(record.eventName, userDataDict, record.eventData, record.insertId);
    }

    private void DoTrackEvent(string eventName, Dictionary<string, object?> userDataDict, Dictionary<string, object?> eventData, string insertId)
    {
        Log("DoTrackEvent: " + eventName);
        m_amplitude.clearUserProperties();
        m_amplitude.setUserProperties(userDataDict);
        m_amplitude.logEvent(eventName, eventData, insertId);
    }

    // ---- attribution ----

    internal void UpdateAppsFlyerConversionData(string conversionData)
    {
        bool valid = m_userData.HasConversionData();
        Log("UpdateAppsFlyerConversionData: " + conversionData + " :: Has Conversion Data? " + Bool(valid));
        if (valid) return;
        m_userData.SetAppsFlyerConversionData(conversionData);
        m_userData.Save();
        TrackAllPendingEvents();
    }

    internal void AppsFlyerConversionDataError(string error)
        => EngineLog.Error("AppsFlyerTrackerCallbacks:: got conversion data error = " + error);
}
