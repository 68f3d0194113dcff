/*
 * Runs AnalyticsModule inside the simulated engine and checks how it holds, orders, stores and
 * sends events, and how it keeps the user record. A test usually calls Initialize, hands over
 * attribution with ForceUpdateAppsFlyerConversionData or leaves it out, and then runs GameLoop
 * frames, because raised events are handled at the end of a frame. With no key the client writes
 * events to the offline record, so OfflineEvents shows what was sent and StoredQueueNames what is
 * still held. Settings, stored texts and hooks must be in place before Initialize, which reads the
 * store and raises the first events.
 */
using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

public sealed class AnalyticsModuleTests : AnalyticsFixture
{
    /// <summary>
    /// An attribution answer with two values, both of which should turn up among the user
    /// properties of sent events.
    /// </summary>
    private const string Organic = "{\"af_status\":\"Organic\",\"media_source\":\"none\"}";

    /// <summary>
    /// Looked up at each use, because a restart brings a new module. It may be used only after
    /// Initialize.
    /// </summary>
    private static AnalyticsModule Module => AnalyticsModule.instance!;

    /// <summary>
    /// Blocks a single kind of automatic event. Left unset, blocked is 0, which is FIRST_LAUNCH, so
    /// a test should set it.
    /// </summary>
    private sealed class Blocker : IEventTrackingBlocker
    {
        public EAutomaticEvents blocked;

        public bool EvaluateEventBlockage(EAutomaticEvents eventType) => eventType == blocked;
    }

    /// <summary>
    /// Puts the number of the event's kind into the key, so a test can tell which kind the hook was
    /// asked about: extra_1 for a session start, extra_0 for a first launch.
    /// </summary>
    private sealed class Extra : IExtraEventDataPopulator
    {
        public void PopulateExtraEventData(EAutomaticEvents eventType, Dictionary<string, object?> eventData) => eventData["extra_" + (int)eventType] = 7;
    }

    /// <summary>
    /// Serves as both the populator and the data, and returns itself. A later change of level would
    /// therefore show in the event if the module read it late.
    /// </summary>
    private sealed class Progress : AUserData, ICustomUserDataPopulator
    {
        public int level = 3;

        public AUserData GetCustomUserData(EAutomaticEvents eventType) => this;

        public override void Populate(Dictionary<string, object?> dictionary) => dictionary["level"] = level;
    }

    [Fact]
    public void First_launch_holds_session_start_before_first_launch_and_retries_attribution_once_per_held_event()
    {
        AnalyticsModule.Initialize(null);

        Assert.Equal(new[]
        {
            "[0][Analytics] has Conversion Data? False",
            "[0][Analytics] Is new user? True",
            "[0][Analytics] Pending events? 0",
        }, Lines(LogLevel.Info).Where(l => l.StartsWith("[0][Analytics] ", StringComparison.Ordinal)).Take(3));
        Assert.NotNull(GameObject.Find(AnalyticsModule.CallbacksObjectName));
        Assert.Same(GameObject.Find(AnalyticsModule.ModuleObjectName)!.transform, GameObject.Find(AnalyticsModule.CallbacksObjectName)!.transform.parent);
        // Initialize may already have counted launches, so the test compares with this number and
        // not with zero.
        int launchesAtInit = AppsFlyer.trackAppLaunchCount;

        GameLoop.Frame(1f / 60f);

        // Both events were raised in Initialize, but they reach the stored queue only when the
        // frame runs.
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, StoredQueueNames());
        // One retry for each of the two held events.
        Assert.Equal(launchesAtInit + 2, AppsFlyer.trackAppLaunchCount);
        Assert.Empty(OfflineEvents());
        // Held events keep the late update running while they wait for attribution.
        Assert.True(Module.isLateUpdateOn);
        var stored = JsonUtility.FromJson<UserData>(StoredText(UserData.USER_DATA_KEY));
        Assert.Equal(1, stored.mutableUserData!.session);
        Assert.Equal("tab", stored.mutableUserData.deviceType);
    }

    [Fact]
    public void Attribution_arrival_drains_one_pending_event_per_frame_in_order_then_sends_directly()
    {
        // The fixture's default delay of 1000 seconds would keep the answer away, so the process
        // is started again with a short one. This has to happen before Initialize.
        StartProcess(new AnalyticsAPISettings { attributionDelaySeconds = 0.5f });
        AnalyticsModule.Initialize("");
        GameLoop.Frame(0.1f);
        Assert.Equal(2, Module.pendingQueue.Count);

        // The answer comes in a frame's update; the first held event leaves at the end of that frame.
        int frames = 0;
        // The exact frame of the answer is left open. Twenty frames of 0.1 seconds are four times
        // the delay of 0.5, and they end the loop if no answer comes.
        while (OfflineEvents().Count == 0 && frames < 20)
        {
            GameLoop.Frame(0.1f);
            frames++;
        }
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED" }, OfflineEventNames());
        GameLoop.Frame(0.1f);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, OfflineEventNames());
        // One more frame finds the queue empty and switches the late update off.
        GameLoop.Frame(0.1f);
        Assert.False(Module.isLateUpdateOn);

        var first = OfflineEvents()[0].GetProperty("user_properties");
        Assert.Equal("Organic", first.GetProperty("af_status").GetString());
        Assert.Equal(1, first.GetProperty("session").GetInt32());

        AnalyticsModule.TrackEvent("level_start", new Dictionary<string, object?> { ["level"] = 5 }, null);
        GameLoop.Frame(0.1f);
        var direct = OfflineEvents()[^1];
        Assert.Equal("LEVEL_START", direct.GetProperty("event_type").GetString());
        // Sent directly, a number stays a number.
        Assert.Equal(JsonValueKind.Number, direct.GetProperty("event_properties").GetProperty("level").ValueKind);
    }

    [Fact]
    public void Held_events_drain_in_order_across_a_restart_with_their_own_snapshot_and_values_as_text()
    {
        AnalyticsModule.Initialize("");
        GameLoop.Frame(1f / 60f);
        // These seconds must show up as time_spent_in_game in the snapshot of the next event.
        Clock.Advance(TimeSpan.FromSeconds(90));
        // One value of each awkward sort: a number, a bool, a null and an enum. The checks below
        // show what each becomes after being stored.
        AnalyticsModule.TrackEvent("level_start", new Dictionary<string, object?> { ["level"] = 5, ["won"] = true, ["none"] = null, ["kind"] = DayOfWeek.Friday }, null);
        GameLoop.Frame(1f / 60f);
        Application.NotifyQuit();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LEVEL_START", "LAUNCH_SESSION_COMPLETED" }, StoredQueueNames());

        Restart();
        // This run is on a phone; the held events keep the tablet of their own moment.
        (DeviceInfo.screenWidth, DeviceInfo.screenHeight, DeviceInfo.dpi) = (320, 480, 160f);
        // The log is kept through Restart, so the first run's lines are cleared before this run's
        // start is checked.
        log.Clear();
        AnalyticsModule.Initialize("");
        Assert.Contains("[0][Analytics] Is new user? False", Lines(LogLevel.Info));
        Assert.Contains("[0][Analytics] Pending events? 4", Lines(LogLevel.Info));
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        int launches = AppsFlyer.trackAppLaunchCount;

        var expected = new List<string>();
        // The four stored events and then this run's own session start. One leaves per frame, and
        // the new event has to queue behind the old ones although attribution is already there.
        foreach (var name in new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LEVEL_START", "LAUNCH_SESSION_COMPLETED", "LAUNCH_SESSION_STARTED" })
        {
            GameLoop.Frame(1f / 60f);
            expected.Add(name);
            Assert.Equal(expected, OfflineEventNames());
        }
        // The session start held behind the older events is not held for lack of attribution: no retry.
        Assert.Equal(launches, AppsFlyer.trackAppLaunchCount);

        var events = OfflineEvents();
        var level = events[2];
        var props = level.GetProperty("event_properties");
        // Held events are stored with their values as text, so 5 comes back as "5" and true as
        // "True". Only null stays null.
        Assert.Equal("5", props.GetProperty("level").GetString());
        Assert.Equal("True", props.GetProperty("won").GetString());
        Assert.Equal("Friday", props.GetProperty("kind").GetString());
        Assert.Equal(JsonValueKind.Null, props.GetProperty("none").ValueKind);
        // The snapshot of its own moment: first session, 90 s in game; the conversion part from this run's text.
        Assert.Equal(1, level.GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.Equal(90, level.GetProperty("user_properties").GetProperty("time_spent_in_game").GetInt32());
        Assert.Equal("none", level.GetProperty("user_properties").GetProperty("media_source").GetString());
        Assert.Equal("tab", level.GetProperty("user_properties").GetProperty("device_type").GetString());
        // The last event belongs to the second run, so it shows session 2 and the phone, in
        // contrast to the held events before it.
        Assert.Equal(2, events[4].GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.Equal("phone", events[4].GetProperty("user_properties").GetProperty("device_type").GetString());
        // Held with no properties, sent from the queue with none.
        Assert.Empty(events[1].GetProperty("event_properties").EnumerateObject());
    }

    [Fact]
    public void Events_drained_in_a_later_run_than_the_attribution_carry_no_conversion_properties()
    {
        AnalyticsModule.Initialize("");
        GameLoop.Frame(1f / 60f);
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        // No frame runs between the answer and the quit, so the held events are still in the queue
        // and pass to the next run.
        Application.NotifyQuit();

        Restart();
        log.Clear();
        AnalyticsModule.Initialize("");
        // The stored record already has attribution data, so no object is created to receive it
        // again.
        Assert.Null(GameObject.Find(AnalyticsModule.CallbacksObjectName));
        Assert.Null(Module.appsFlyerCallbacks);
        GameLoop.Frame(1f / 60f);

        var sent = OfflineEvents();
        Assert.Single(sent);
        Assert.False(sent[0].GetProperty("user_properties").TryGetProperty("af_status", out _));
        // Matched exactly as the module writes it, spelling included.
        Assert.Contains("Empty conversinoData", Lines(LogLevel.Warning));
        // The stored record keeps its attribution data; the raw text of the earlier run is gone.
        Assert.True(Module.userData.HasConversionData());
        Assert.Equal("", Module.userData.rawConversionData);
    }

    [Fact]
    public void A_second_attribution_delivery_is_ignored()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData("{\"af_status\":\"Organic\"}");
        // Sent as a message to the callbacks object, the way an answer arrives from outside the
        // module, where the first one was handed over directly.
        GameObject.Find(AnalyticsModule.CallbacksObjectName)!.SendMessage("didReceiveConversionData", "{\"af_status\":\"Non-organic\"}");

        var stored = JsonUtility.FromJson<UserData>(StoredText(UserData.USER_DATA_KEY));
        // The first answer stays in the stored record; the second is logged and has no other
        // effect.
        Assert.Equal(new[] { "Organic" }, stored.conversionData!.cachedConversionDataValues);
        Assert.Contains(Lines(LogLevel.Info), l => l.EndsWith("UpdateAppsFlyerConversionData: {\"af_status\":\"Non-organic\"} :: Has Conversion Data? True", StringComparison.Ordinal));
    }

    [Fact]
    public void An_attribution_error_is_logged_and_events_stay_held()
    {
        // With no delay the error comes within the first frames, so three frames are enough to see
        // it.
        StartProcess(new AnalyticsAPISettings { attributionDelaySeconds = 0f, attributionError = "no network" });
        AnalyticsModule.Initialize("");
        GameLoop.Frames(3);

        Assert.Contains("AppsFlyerTrackerCallbacks:: got conversion data error = no network", Lines(LogLevel.Error));
        Assert.Equal(2, Module.pendingQueue.Count);
        Assert.Empty(OfflineEvents());
    }

    /// <summary>
    /// Each row pairs a stored text with the starts of the error lines it must cause, in order. The
    /// first three cannot be read as a record and give one line. The others can be read but fail
    /// validation, which gives a line for the bad field and then a summary.
    /// </summary>
    public static TheoryData<string, string[]> BrokenUserRecords => new()
    {
        { "not json at all", new[] { "Old user, but serialization failed!" } },
        { "[1,2,3]", new[] { "Old user, but serialization failed!" } },
        { "{\"mutableUserData\":{\"session\":\"three\"}}", new[] { "Old user, but serialization failed!" } },
        { Record(deviceType: ""), new[] { "deviceType is invalid", "Old user, but data is not valid!\n" } },
        { Record(timeSpent: -1), new[] { "timeSpentInGame is invalid", "Old user, but data is not valid!\n" } },
        { "{\"lastSessionDateTime\":1,\"conversionData\":null}", new[] { "conversionData is null", "Old user, but data is not valid!\n" } },
    };

    /// <summary>
    /// Builds a record that passes validation with the default arguments; passing an empty device
    /// type or a negative time spoils just that one field.
    /// </summary>
    private static string Record(string deviceType = "phone", int timeSpent = 5)
        => "{\"lastSessionDateTime\":5249388960000000000,\"conversionData\":{\"cachedConversionDataKeys\":[],\"cachedConversionDataValues\":[]},"
           + "\"immutableUserData\":{\"appName\":\"Rollmere\",\"deviceId\":\"abc\",\"cohortDay\":\"2024-03-01\",\"cohortDayNumber\":61,\"cohortYearNumber\":2024,\"startVersion\":\"0.1.0\"},"
           + "\"mutableUserData\":{\"appVersion\":\"0.1.0\",\"deviceType\":\"" + deviceType + "\",\"session\":4,\"activeDaysAfterInstall\":2,\"timeSpentInGame\":" + timeSpent + "}}";

    [Theory]
    [MemberData(nameof(BrokenUserRecords))]
    public void A_broken_user_record_is_replaced_and_counts_as_a_first_launch(string storedText, string[] errors)
    {
        // Stored before Initialize, which reads the record once as it starts.
        SettingsStore.SetString(UserData.USER_DATA_KEY, storedText);
        AnalyticsModule.Initialize("");

        var errorLines = Lines(LogLevel.Error).ToList();
        // The count is checked as well, so an additional error line fails the test too.
        Assert.Equal(errors.Length, errorLines.Count);
        for (int i = 0; i < errors.Length; i++) Assert.StartsWith(errors[i], errorLines[i], StringComparison.Ordinal);
        Assert.Contains("[0][Analytics] Is new user? True", Lines(LogLevel.Info));
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, StoredQueueNames());
        // A new record starts at session 1 and takes nothing over from the broken one, which may
        // have said 4.
        Assert.Equal(1, Module.userData.mutableUserData!.session);
    }

    [Fact]
    public void A_good_stored_user_record_is_kept()
    {
        SettingsStore.SetString(UserData.USER_DATA_KEY, Record());
        AnalyticsModule.Initialize("");

        Assert.Empty(Lines(LogLevel.Error));
        // The stored record says session 4, and opening this run's session makes it 5. The active
        // days below go from 2 to 3 in the same way.
        Assert.Equal(5, Module.userData.mutableUserData!.session);
        Assert.Equal("abc", Module.userData.immutableUserData!.deviceId);
        // A different day than the stored last session.
        Assert.Equal(3, Module.userData.mutableUserData.activeDaysAfterInstall);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"m_data\":5}")]
    [InlineData("{\"m_data\":null}")]
    public void A_broken_pending_queue_is_replaced_by_an_empty_one(string storedText)
    {
        // The rows cover text that is not JSON, a list of the wrong type and a list that is null.
        // They all lead to the same warning and a queue that works again.
        SettingsStore.SetString("Analytics_Events_To_Track", storedText);
        AnalyticsModule.Initialize("");

        Assert.Contains("Saved data is corrupted, creating new Queue", Lines(LogLevel.Warning));
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, StoredQueueNames());
    }

    [Fact]
    public void A_blocked_session_start_still_opens_the_session()
    {
        // Registered before Initialize, since that is where the first session start is put to the
        // blockers.
        AnalyticsModule.EventBlockerEvaluators.Add(new Blocker { blocked = EAutomaticEvents.SESSION_START });
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);

        Assert.Equal(new[] { "LAUNCH_FIRST_TIME" }, OfflineEventNames());
        // Blocking stops the event but not the bookkeeping: the session is open and counted.
        Assert.True(Module.hasOpenSession);
        Assert.Equal(1, Module.userData.mutableUserData!.session);

        // A day passes, so the resume opens session 2 and adds an active day. Its start event is
        // blocked again, and only the end of the first session is added to the record.
        Clock.Advance(TimeSpan.FromDays(1));
        Application.SetPaused(true);
        Application.SetPaused(false);
        GameLoop.Frame(1f / 60f);
        Assert.Equal(new[] { "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_COMPLETED" }, OfflineEventNames());
        Assert.True(Module.hasOpenSession);
        Assert.Equal(2, Module.userData.mutableUserData.session);
        Assert.Equal(1, Module.userData.mutableUserData.activeDaysAfterInstall);
        Assert.Equal(Clock.UtcNow, UserData.FromBinaryUtc(Module.userData.lastSessionDateTime));
    }

    [Fact]
    public void Populators_enrich_automatic_events_but_not_game_events()
    {
        var progress = new Progress();
        AnalyticsModule.EventExtraEventDataPopulator.Add(new Extra());
        AnalyticsModule.EventCustomUserDataPopulator.Set(progress);
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        // Raised before the first frame, so it is handled together with the two automatic events
        // and comes after the session start.
        AnalyticsModule.TrackEvent("plain", null, null);
        progress.level = 9; // custom user data is captured when the event is raised
        GameLoop.Frame(1f / 60f);

        var events = OfflineEvents();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "PLAIN" }, OfflineEventNames());
        Assert.Equal(7, events[0].GetProperty("event_properties").GetProperty("extra_1").GetInt32());
        Assert.Equal(7, events[1].GetProperty("event_properties").GetProperty("extra_0").GetInt32());
        // The level is 3 although progress says 9 by the time the frame runs.
        Assert.Equal(3, events[1].GetProperty("user_properties").GetProperty("level").GetInt32());
        Assert.Empty(events[2].GetProperty("event_properties").EnumerateObject());
        Assert.False(events[2].GetProperty("user_properties").TryGetProperty("level", out _));
    }

    [Fact]
    public void Hooks_registered_after_start_up_miss_the_first_events()
    {
        // The hooks are asked when an event is raised, which for the first two is inside
        // Initialize. Adding them afterwards is too late, even though the events leave only in the
        // next frame.
        AnalyticsModule.Initialize("");
        // Would stop the first-launch event if it were heard in time; the event is expected below.
        AnalyticsModule.EventBlockerEvaluators.Add(new Blocker { blocked = EAutomaticEvents.FIRST_LAUNCH });
        AnalyticsModule.EventExtraEventDataPopulator.Add(new Extra());
        AnalyticsModule.EventCustomUserDataPopulator.Set(new Progress());
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);

        var events = OfflineEvents();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, OfflineEventNames());
        foreach (var e in events)
        {
            Assert.Empty(e.GetProperty("event_properties").EnumerateObject());
            Assert.False(e.GetProperty("user_properties").TryGetProperty("level", out _));
        }

        // The next session start hears them all.
        Application.SetPaused(true);
        // A frame between pause and resume handles the session end by itself, so the last event
        // after the next frame is the new session start.
        GameLoop.Frame(1f / 60f);
        Application.SetPaused(false);
        GameLoop.Frame(1f / 60f);
        var resumed = OfflineEvents()[^1];
        Assert.Equal("LAUNCH_SESSION_STARTED", resumed.GetProperty("event_type").GetString());
        Assert.Equal(7, resumed.GetProperty("event_properties").GetProperty("extra_1").GetInt32());
        Assert.Equal(3, resumed.GetProperty("user_properties").GetProperty("level").GetInt32());
    }

    [Fact]
    public void Pause_closes_the_session_and_resume_opens_a_new_one()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);
        // The odd 0.9 shows that times are cut down to whole seconds: 42.9 is reported as 42,
        // where rounding would give 43.
        Clock.Advance(TimeSpan.FromSeconds(42.9));

        Application.SetPaused(true);
        Assert.False(Module.hasOpenSession);
        // A pause with no session open, and a resume with one open, change nothing.
        Module.gameObject.SendMessage("OnApplicationPause", true);
        GameLoop.Frame(1f / 60f);
        Application.SetPaused(false);
        Module.gameObject.SendMessage("OnApplicationPause", false);
        GameLoop.Frame(1f / 60f);

        Assert.Empty(Lines(LogLevel.Warning));
        var events = OfflineEvents();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_COMPLETED", "LAUNCH_SESSION_STARTED" }, OfflineEventNames());
        Assert.Equal(42, events[2].GetProperty("event_properties").GetProperty("session_time").GetInt32());
        Assert.Equal(42, events[2].GetProperty("user_properties").GetProperty("time_spent_in_game").GetInt32());
        // The new session raises the count to 2, but it falls on the same day, so the active days
        // stay at 0.
        Assert.Equal(2, events[3].GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.Equal(0, events[3].GetProperty("user_properties").GetProperty("active_days_after_install").GetInt32());
    }

    [Fact]
    public void Quitting_closes_the_session_and_hands_over_what_was_raised_at_quit()
    {
        AnalyticsModule.Initialize("");
        GameLoop.Frame(1f / 60f);
        Clock.Advance(TimeSpan.FromSeconds(30));
        // The game reports its quit from its own quit notification, after the module's.
        var reporter = new GameObject("reporter").AddComponent<QuitReporter>();
        Application.NotifyQuit();

        Assert.False(Module.hasOpenSession);
        // The game's event was raised after the session end, yet it is stored before it, because
        // session ends go last among events handled together. Attribution is missing, so
        // everything lands in the stored queue.
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "GAME_QUIT", "LAUNCH_SESSION_COMPLETED" }, StoredQueueNames());
        Assert.True(reporter.heard);
    }

    [Fact]
    public void Events_raised_at_quit_reach_the_client_when_attribution_is_there()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);
        Clock.Advance(TimeSpan.FromSeconds(30));
        // No frame runs after this, so the quit itself has to hand the last events to the client.
        Application.NotifyQuit();

        var last = OfflineEvents()[^1];
        Assert.Equal("LAUNCH_SESSION_COMPLETED", last.GetProperty("event_type").GetString());
        Assert.Equal(30, last.GetProperty("event_properties").GetProperty("session_time").GetInt32());
    }

    [Fact]
    public void The_time_in_game_counted_at_quit_is_on_disk_for_the_next_run()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);
        Clock.Advance(TimeSpan.FromSeconds(30));
        Application.NotifyQuit();

        // Restart reopens the store from disk, so only values the quit has saved can be seen by
        // the new module.
        Restart();
        AnalyticsModule.Initialize("");
        Assert.Equal(30, Module.userData.mutableUserData!.timeSpentInGame);
        Assert.Equal(2, Module.userData.mutableUserData.session);
    }

    /// <summary>
    /// Stands for game code that raises an event while the app is quitting. The heard flag proves
    /// that the notification reached it.
    /// </summary>
    private sealed class QuitReporter : Behaviour
    {
        public bool heard;

        protected override void OnApplicationQuit()
        {
            heard = true;
            AnalyticsModule.TrackEvent("game_quit", null, null);
        }
    }

    [Fact]
    public void A_session_on_another_day_counts_an_active_day()
    {
        AnalyticsModule.Initialize("");
        // From noon to 23:54, still the same UTC day, so the new session adds no active day.
        Clock.Advance(TimeSpan.FromHours(11.9));
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(0, Module.userData.mutableUserData!.activeDaysAfterInstall);

        // 23:54 plus twelve minutes is 00:06 on the next day. What counts is the calendar date in
        // UTC, not twenty-four hours gone by.
        Clock.Advance(TimeSpan.FromHours(0.2)); // past midnight UTC
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(1, Module.userData.mutableUserData.activeDaysAfterInstall);
        Assert.Equal(Clock.UtcNow, UserData.FromBinaryUtc(Module.userData.lastSessionDateTime));
    }

    [Fact]
    public void Game_event_names_go_upper_case_and_their_properties_are_a_private_copy()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);
        var props = new Dictionary<string, object?> { ["value"] = 10 };
        AnalyticsModule.TrackEvent("currency_soft_gained", props, null);
        // Changed after the call but before the frame that sends the event, so without a copy the
        // event would carry 99.
        props["value"] = 99;
        GameLoop.Frame(1f / 60f);

        var last = OfflineEvents()[^1];
        Assert.Equal("CURRENCY_SOFT_GAINED", last.GetProperty("event_type").GetString());
        Assert.Equal(10, last.GetProperty("event_properties").GetProperty("value").GetInt32());
    }

    [Fact]
    public void The_module_and_its_callbacks_outlive_a_scene_load()
    {
        // The new scene replaces the old one's objects, so the module's two objects have to be
        // exempt from the unloading.
        SceneManager.Register("Other", static () => new GameObject("Scenery"));
        AnalyticsModule.Initialize("");
        SceneManager.LoadScene("Other");
        GameLoop.Frame(1f / 60f);

        Assert.NotNull(GameObject.Find(AnalyticsModule.ModuleObjectName));
        GameObject.Find(AnalyticsModule.CallbacksObjectName)!.SendMessage("didReceiveConversionData", Organic);
        // Two held events at one per frame need two frames.
        GameLoop.Frames(2);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, OfflineEventNames());
    }

    [Fact]
    public void A_second_initialize_is_refused()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.Initialize("");

        Assert.Equal(new[] { "Analytics Module was already initialized!" }, Lines(LogLevel.Error));
        // The refused call must not leave a second module object behind, which would hear pauses
        // and quits as well.
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsModule>());
    }

    [Fact]
    public void The_late_update_is_off_while_there_is_no_work()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frames(3);
        Assert.False(Module.isLateUpdateOn);

        AnalyticsModule.TrackEvent("x", null, null);
        // Raising an event switches the late update on at once, otherwise no frame would pick the
        // event up.
        Assert.True(Module.isLateUpdateOn);
        GameLoop.Frame(1f / 60f);
        Assert.False(Module.isLateUpdateOn);
    }

    [Fact]
    public void An_emptied_store_gets_the_user_record_back_at_the_next_event()
    {
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frame(1f / 60f);
        // Empties the store while the module runs. The module still has the user record in memory,
        // and saving it with the next event brings it back whole.
        SettingsStore.DeleteAll();

        AnalyticsModule.TrackEvent("x", null, null);
        GameLoop.Frame(1f / 60f);
        var stored = JsonUtility.FromJson<UserData>(StoredText(UserData.USER_DATA_KEY));
        Assert.True(stored.HasConversionData());
        Assert.Equal(1, stored.mutableUserData!.session);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_emptied_store_gets_the_pending_queue_back_at_its_next_save(bool byPause)
    {
        AnalyticsModule.Initialize("");
        GameLoop.Frame(1f / 60f);
        SettingsStore.DeleteAll();
        Assert.Empty(StoredQueueNames());

        if (byPause)
        {
            Application.SetPaused(true);
            // Checked before a frame has run: the pause itself saves the queue. The session end it
            // raised is not handled yet and so is not in the list.
            Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, StoredQueueNames());
        }
        else
        {
            AnalyticsModule.TrackEvent("x", null, null);
            GameLoop.Frame(1f / 60f);
            // The next save writes the whole queue from memory, so the two older events return
            // along with the new one.
            Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "X" }, StoredQueueNames());
            Assert.Equal(1, JsonUtility.FromJson<UserData>(StoredText(UserData.USER_DATA_KEY)).mutableUserData!.session);
        }
    }

    [Theory]
    [InlineData(new[] { -1, 2, 1, 0, -1, 1 })]
    [InlineData(new[] { 2, 1 })]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 2, 2, -1 })]
    [InlineData(new[] { 1, 2, 1, 2 })]
    public void Session_starts_go_first_and_session_ends_last_in_a_frame(int[] types)
    {
        var events = new List<AnalyticsModule.TrackEventData>();
        // The names e0, e1 and so on mark the entries, so they can be told apart after sorting
        // even when their types are equal.
        for (int i = 0; i < types.Length; i++) events.Add(new AnalyticsModule.TrackEventData { eventType = types[i], eventName = "e" + i });
        // A copy in the order of raising, needed because SortBySessionOrder changes the list in
        // place.
        var raised = events.ToList();
        AnalyticsModule.SortBySessionOrder(events);

        // Equal entries may come in any order; the kinds must be grouped as starts, the rest, ends.
        Assert.Equal(types.Select(Rank).OrderBy(r => r), events.Select(e => Rank(e.eventType)));
        // Sorted by name, both lists must match, which shows that no entry was lost or doubled on
        // the way.
        Assert.Equal(raised.OrderBy(e => e.eventName, StringComparer.Ordinal), events.OrderBy(e => e.eventName, StringComparer.Ordinal));
    }

    /// <summary>
    /// Gives 0 to a session start (1), 2 to a session end (2) and 1 to the rest. The types { 2, 1 }
    /// have ranks 2 and 0, so the sorted list must read 0, 2.
    /// </summary>
    private static int Rank(int type) => type == 1 ? 0 : type == 2 ? 2 : 1;

    [Fact]
    public void The_module_log_follows_a_first_run_frame_by_frame()
    {
        AnalyticsModule.Initialize("");
        GameLoop.Frame(1f / 60f);
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        GameLoop.Frames(2);
        AnalyticsModule.TrackEvent("x", null, null);
        GameLoop.Frame(1f / 60f);

        // The leading number is the frame. Initialize logs in frame 0, both events are held in
        // frame 1, and one is drained in each of frames 2 and 3. X is raised after frame 3 and
        // sent directly in frame 4.
        Assert.Equal(new[]
        {
            "[0][Analytics] has Conversion Data? False",
            "[0][Analytics] Is new user? True",
            "[0][Analytics] Pending events? 0",
            "[0][Analytics] TrackAllPendingEvents :: Count = 0 :: has Conversion Data = False",
            "[1][Analytics] InternalTrackEvent: LAUNCH_SESSION_STARTED",
            "[1][Analytics] RetryConversionData :: Has Conversion Data? False",
            "[1][Analytics] InternalTrackEvent: LAUNCH_FIRST_TIME",
            "[1][Analytics] RetryConversionData :: Has Conversion Data? False",
            "[1][Analytics] UpdateAppsFlyerConversionData: " + Organic + " :: Has Conversion Data? False",
            "[1][Analytics] TrackAllPendingEvents :: Count = 2 :: has Conversion Data = True",
            "[2][Analytics] Track Pending Event: LAUNCH_SESSION_STARTED :: Remaining: 1",
            "[2][Analytics] DoTrackEvent: LAUNCH_SESSION_STARTED",
            "[3][Analytics] Track Pending Event: LAUNCH_FIRST_TIME :: Remaining: 0",
            "[3][Analytics] DoTrackEvent: LAUNCH_FIRST_TIME",
            "[4][Analytics] InternalTrackEvent: X",
            "[4][Analytics] DoTrackEvent: X",
        }, Lines(LogLevel.Info).Where(l => l.Contains("][Analytics] ", StringComparison.Ordinal)));
        Assert.Empty(Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row gives the callback, its argument, the log level and the full line. Lines are
    /// compared whole, so odd spelling and double spaces are part of what is checked.
    /// onInAppBillingSuccess has null because it is sent without an argument.
    /// </summary>
    public static TheoryData<string, string?, LogLevel, string> CallbackLines => new()
    {
        { "didFinishValidateReceipt", "ok", LogLevel.Info, "[AppsflyerCallbacks] AppsFlyerTrackerCallbacks:: got didFinishValidateReceipt  = ok" },
        { "didFinishValidateReceiptWithError", "bad", LogLevel.Error, "AppsFlyerTrackerCallbacks:: got idFinishValidateReceiptWithError error = bad" },
        { "onAppOpenAttribution", "ok", LogLevel.Info, "[AppsflyerCallbacks] AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = ok" },
        { "onAppOpenAttributionFailure", "bad", LogLevel.Error, "AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = bad" },
        { "onInAppBillingSuccess", null, LogLevel.Info, "[AppsflyerCallbacks] AppsFlyerTrackerCallbacks:: got onInAppBillingSuccess succcess" },
        { "onInAppBillingFailure", "bad", LogLevel.Error, "AppsFlyerTrackerCallbacks:: got onInAppBillingFailure error = bad" },
        { "onInviteLinkGenerated", "https://x.test/i", LogLevel.Info, "[AppsflyerCallbacks] AppsFlyerTrackerCallbacks:: generated userInviteLink https://x.test/i" },
        { "onOpenStoreLinkGenerated", "https://x.test/s", LogLevel.Info, "[AppsflyerCallbacks] onOpenStoreLinkGenerated:: generated store link https://x.test/s" },
        { "didReceiveConversionDataWithError", "no network", LogLevel.Error, "AppsFlyerTrackerCallbacks:: got conversion data error = no network" },
    };

    [Theory]
    [MemberData(nameof(CallbackLines))]
    public void Attribution_callbacks_write_their_lines(string method, string? argument, LogLevel level, string line)
    {
        AnalyticsModule.Initialize("");
        log.Clear();
        GameObject.Find(AnalyticsModule.CallbacksObjectName)!.SendMessage(method, argument);

        Assert.Equal(new[] { line }, Lines(level));
        // The line must appear at its own level only; the other two levels stay empty.
        foreach (var other in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })
            if (other != level) Assert.Empty(Lines(other));
        // The store link is the one callback here that does more than log: it also opens the
        // address it was given.
        if (method == "onOpenStoreLinkGenerated") Assert.Equal(new[] { argument }, Application.openedUrls);
        // None of these callbacks may be mistaken for an attribution answer.
        Assert.False(Module.userData.HasConversionData());
    }

    [Fact]
    public void A_game_event_before_start_up_is_dropped_with_a_warning()
    {
        // Initialize has not been called, so there is no module to hold the event, and the warning
        // is the only trace of it.
        AnalyticsModule.TrackEvent("early", null, null);
        Assert.Equal(new[] { "Analytics is not initialized: event early is dropped." }, Lines(LogLevel.Warning));
        Assert.False(AnalyticsModule.IsInitialized());
    }

    [Theory]
    [InlineData(672, 896, 128f, "tab")]
    [InlineData(448, 0, 64f, "phone")]    // exactly 7.0
    [InlineData(449, 0, 64f, "tab")]
    [InlineData(640, 960, 96f, "tab")]
    [InlineData(320, 480, 160f, "phone")]
    public void Device_type_splits_at_seven_inches(int width, int height, float dpi, string expected)
    {
        // The expected values fit the diagonal in inches, with exactly 7.0 still a phone. 672 by
        // 896 at 128 dpi is 5.25 by 7 inches, a diagonal of 8.75 and so a tablet; 320 by 480 at
        // 160 is 2 by 3, about 3.6, a phone. The two rows with height 0 sit right at the limit:
        // 448 / 64 is 7.0 and 449 / 64 is just above.
        DeviceInfo.screenWidth = width;
        DeviceInfo.screenHeight = height;
        DeviceInfo.dpi = dpi;
        Assert.Equal(expected, AnalyticsModule.GetDeviceType());
    }

    [Fact]
    public void Module_texts_and_tooling_answers()
    {
        // 7 is not one of the automatic events, and the answer is an empty text, not an exception.
        Assert.Equal("", AnalyticsModule.GetAutomaticEventName((EAutomaticEvents)7));
        string? path = AnalyticsModule.GetFilePath(out var on, out var off);
        Assert.Equal(("LOG_ANALYTICS_ENABLED", "LOG_ANALYTICS_DISABLED"), (on, off));
        // The path may be null, and only a path that is given has its ending checked.
        if (path is not null) Assert.EndsWith("AnalyticsModule.cs", path, StringComparison.Ordinal);

        AnalyticsModule.Initialize("");
        log.Clear();
        AnalyticsModule.RetryConversionData();
        AnalyticsModule.PrintData();
        var info = Lines(LogLevel.Info).ToList();
        // No frame has run since Initialize, so the line still carries frame 0.
        Assert.Equal("[0][Analytics] RetryConversionData :: Has Conversion Data? False", info[0]);
        Assert.StartsWith("[UserData] lastLoginDateTime:", info[1], StringComparison.Ordinal);
    }
}
