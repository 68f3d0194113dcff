/*
 * Checks which analytics events the game sends, in what order and with what values, by playing
 * through the scene that the base class sets up. A test of a single action launches the game,
 * brings it into the wanted state, takes a mark, acts, and reads only the events recorded since
 * the mark; taken earlier, the mark would let launch events in. SettingsStore, Preferences and the
 * files below dataDir carry state between launches, so a value that the launch should find must be
 * written before it. The later tests cover the stored parameter record, the reporter's hooks and
 * the tracking opt-out.
 */
using System.Globalization;
using Tessel.Analytics.Services;

namespace Rollmere.Game.Tests.Analytics;

/// <summary>The rules of the game's analytics events, over the real scene, reporter and module.</summary>
public sealed class AnalyticsRuleTests : AnalyticsScene
{
    [Theory]
    [InlineData(0, "spikes")]
    [InlineData(1, "laser")]
    [InlineData(2, "bouncer")]
    [InlineData(3, "grenade")]
    [InlineData(4, "stun")]
    [InlineData(5, "blower")]
    [InlineData(-1, "spikes")]
    [InlineData(6, "spikes")]
    public void Part_names_by_weapon_index_fall_back_to_spikes(int index, string name)
    {
        // Indexes -1 and 6 lie just outside the known range of 0 to 5 and must give the name of
        // index 0 instead of throwing.
        Launch();
        Assert.Equal(name, Gc.PartToString(index));
    }

    /// <summary>
    /// The 21st is a Monday and the 27th a Sunday. .NET numbers Sunday 0, so the last case is the
    /// one a plain cast would get wrong. At 23:59 UTC, a conversion to a time zone further east
    /// would already land on the next day.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 21, 1)]
    [InlineData(2026, 12, 22, 2)]
    [InlineData(2026, 12, 26, 6)]
    [InlineData(2026, 12, 27, 7)]
    public void The_cohort_weekday_counts_monday_1_to_sunday_7(int y, int m, int d, int weekday)
        => Assert.Equal(weekday, AnalyticsGlobalParams.Weekday(new DateTime(y, m, d, 23, 59, 0, DateTimeKind.Utc)));

    [Fact]
    public void A_win_sends_the_result_the_coins_then_the_unlock_and_a_loss_the_result_and_the_coins()
    {
        Launch();
        StartRun();
        int mark = Mark();
        Win();
        // Compares the whole sequence, so an extra event or a changed order fails as well.
        Assert.Equal(new[] { "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED", "GAME_LEVEL_UNLOCKED" }, Names(EventsSince(mark)));
        var gained = Props(EventsSince(mark)[1]);
        Assert.Equal(Gc.coins, gained["value"].GetInt32());

        Frames(60 * 4);
        StartRun();
        mark = Mark();
        Gc.GameOver();
        Frames(1);
        var loss = EventsSince(mark);
        Assert.Equal(new[] { "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED" }, Names(loss));
        Assert.Equal("loss", Props(loss[0])["result"].GetString());
        // The win before moved the game on, so the loss is reported for level 2.
        Assert.Equal(2, Props(loss[0])["level"].GetInt32());
    }

    /// <summary>
    /// Each value drops its fraction on its own: 37.8 gives 37, and 100 - 37.8 = 62.2 gives 62, so
    /// the two need not add up to 100. The cut goes towards zero: 100 - 130.5 = -30.5 becomes -30,
    /// not -31. Health above 100 is not clamped.
    /// </summary>
    [Theory]
    [InlineData(37.8f, 37, 62)]
    [InlineData(100f, 100, 0)]
    [InlineData(0.9f, 0, 99)]
    [InlineData(130.5f, 130, -30)]
    public void Health_and_health_left_drop_the_fraction_and_count_from_100(float hp, int health, int left)
    {
        Launch();
        StartRun();
        int mark = Mark();
        Win(hp);
        var result = Props(EventsSince(mark)[0]);
        Assert.Equal(health, result["health"].GetInt32());
        Assert.Equal(left, result["health_left"].GetInt32());
    }

    /// <summary>
    /// The border is at zero: 0 and anything below it count as lack of fuel, while 0.01 is already
    /// an explosion.
    /// </summary>
    [Theory]
    [InlineData(0f, "fuel_lack")]
    [InlineData(-0.5f, "fuel_lack")]
    [InlineData(0.01f, "explosion")]
    [InlineData(30f, "explosion")]
    public void The_loss_reason_is_the_fuel_lack_only_when_no_fuel_is_left(float fuel, string reason)
    {
        Launch();
        StartRun();
        // Set after the run has started, with no frame before GameOver that could change the
        // amount again.
        Gc.fuel.Variable!.Value = fuel;
        int mark = Mark();
        Gc.GameOver();
        Frames(1);
        var result = Props(EventsSince(mark)[0]);
        Assert.Equal(reason, result["loss_reason"].GetString());
        // Checks the names and their order, so adding, dropping or moving a property in the event
        // breaks this test.
        Assert.Equal(new[] { "result", "duration", "loss_reason", "level", "health", "health_left", "spike", "laser", "bouncer", "grenade", "blower", "stun", "changed_hex" },
            result.Keys);
    }

    [Fact]
    public void Winning_level_3_after_two_losses_unlocks_level_4_on_the_third_attempt_and_starts_the_count_over()
    {
        Launch(level: 3);
        StartRun();
        Gc.GameOver();
        StartRun();
        Gc.GameOver();
        StartRun();
        int mark = Mark();
        Win();
        // Single also fails when the unlock is sent twice.
        var unlocked = EventsSince(mark).Single(e => e.GetProperty("event_type").GetString() == "GAME_LEVEL_UNLOCKED");
        Assert.Equal(4, Props(unlocked)["level"].GetInt32());
        // Two losses and the win make three attempts.
        Assert.Equal(3, Props(unlocked)["attempts"].GetInt32());
        // The default of -1 tells a stored 0 from a missing key: the count must be written back as
        // zero, not just removed.
        Assert.Equal(0, SettingsStore.GetInt("LEVEL_ATTEMPTS", -1));
        // The global parameters were refreshed before the unlock: the win is counted, the level is still the one won.
        Assert.Equal(3, User(unlocked)["level"].GetInt32());
        Assert.Equal(1, User(unlocked)["wins_in_a_row"].GetInt32());
        Assert.Equal(3, User(unlocked)["total_times_played"].GetInt32());
    }

    [Fact]
    public void A_purchase_a_weapon_upgrade_and_a_machine_upgrade_send_the_spending_first()
    {
        Launch(level: 2);
        // Enough coins for all three purchases below, written straight to the store that holds the
        // player's balance.
        SettingsStore.SetInt(GameController.PLAYER_COINS_KEY, 5000);
        var shop = EngineObject.FindObjectsOfType<ItemWeapon>();
        // Index 1 is the laser, the same numbering that PartToString uses.
        var laser = shop.First(c => c.weapon.index == 1);
        int mark = Mark();
        laser.Buy();
        laser.Upgrade();
        Gc.UpgradeMachineAction();
        Frames(1);
        var events = EventsSince(mark);
        // Each of the three actions gives a pair, with the spending in front of what it paid for.
        Assert.Equal(new[] { "CURRENCY_SOFT_SPENT", "HEX_PART_UNLOCKED", "CURRENCY_SOFT_SPENT", "HEX_PART_UPGRADED", "CURRENCY_SOFT_SPENT", "HEX_BODY_UPGRADED" }, Names(events));
        Assert.Equal(new[] { "reason", "value" }, Props(events[0]).Keys);
        Assert.Equal("part_unlock", Props(events[0])["reason"].GetString());
        // The first entry of a weapon's upgrades holds the price of buying it, the second that of
        // the first upgrade.
        Assert.Equal(laser.weapon.upgrades[0].price, Props(events[0])["value"].GetInt32());
        Assert.Equal("laser", Props(events[1])["part"].GetString());
        Assert.Equal("part_upgrade", Props(events[2])["reason"].GetString());
        Assert.Equal(laser.weapon.upgrades[1].price, Props(events[2])["value"].GetInt32());
        Assert.Equal(new[] { "part", "level" }, Props(events[3]).Keys);
        Assert.Equal(2, Props(events[3])["level"].GetInt32());
        // The user properties sent with the event already show the new level.
        Assert.Equal(2, User(events[3])["laser_level"].GetInt32());
        Assert.Equal("hex_upgrade", Props(events[4])["reason"].GetString());
        // Unlike the weapon's, the machine's upgrade price stands in the entry being left, index
        // 0, while the new count comes from the entry reached, index 1.
        Assert.Equal(Gc.machineSettings.upgrades[0].price, Props(events[4])["value"].GetInt32());
        // The new number of mounts, not a step index.
        Assert.Equal(Gc.machineSettings.upgrades[1].count, Props(events[5])["level"].GetInt32());
        // Here the level is the step, 2 after one upgrade, in contrast to the mount count in the
        // event's own properties.
        Assert.Equal(2, User(events[5])["hex_level"].GetInt32());
    }

    [Fact]
    public void A_first_launch_past_the_tutorial_reports_the_launch_with_a_new_record_and_then_counts_the_session()
    {
        Launch();
        var events = RecordedEvents();
        // Both names come twice: the module reports the launch first, then the game sends its own
        // pair.
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, Names(events));
        // The game's two (held until the attribution came, so their values are text) carry the new record.
        Assert.Equal("1", Props(events[2])["number_day"].GetString());
        // With no earlier login the time since the last one is counted from the Unix epoch, so it
        // equals the start time in whole seconds.
        Assert.Equal(((int)(Start - DateTime.UnixEpoch).TotalSeconds).ToString(CultureInfo.InvariantCulture), Props(events[2])["time_since_last"].GetString());
        Assert.Empty(Props(events[3]));
        foreach (var e in events.Skip(2))
        {
            var user = User(e);
            Assert.Equal("0", user["sessions"].GetString());
            Assert.Equal("0", user["total_times_played"].GetString());
            // A new record has no login time yet, and it is sent as a JSON null, not as an empty
            // text.
            Assert.Equal(System.Text.Json.JsonValueKind.Null, user["last_time_login"].ValueKind);
        }

        // The first event once the controller is live sees the launch counted.
        StartRun();
        int mark = Mark();
        Gc.GameOver();
        Frames(1);
        var user2 = User(EventsSince(mark)[0]);
        // This event did not have to wait for the attribution, so its values are numbers here, not
        // text.
        Assert.Equal(2, user2["sessions"].GetInt32());
        Assert.Equal(2, user2["active_days_in_game"].GetInt32());
        Assert.Equal(1, user2["session_during_day"].GetInt32());
        Assert.Equal(0, user2["days_after_install"].GetInt32());
        Assert.Equal(1, user2["total_times_played"].GetInt32());
        int start = (int)(Start - DateTime.UnixEpoch).TotalSeconds;
        // The install time is written during the launch and may be later than Start, hence the
        // minute of slack.
        Assert.InRange(SettingsStore.GetInt("AGP_SECONDS_EPOCH_INSTALL", 0), start, start + 60);
    }

    [Fact]
    public void Before_any_run_the_times_played_read_1_and_days_after_install_count_whole_days()
    {
        // Written before the launch, so that the game finds an existing install date. The age is 3
        // × 86400 + 100 = 259300 seconds; the extra 100 put it past the third full day, and whole
        // days still give 3.
        SettingsStore.SetInt("AGP_SECONDS_EPOCH_INSTALL", (int)(Start - DateTime.UnixEpoch).TotalSeconds - 3 * 86400 - 100);
        Launch(level: 2);
        var laser = EngineObject.FindObjectsOfType<ItemWeapon>().First(c => c.weapon.index == 1);
        Gc.SecretDebugMode();
        int mark = Mark();
        laser.Buy();
        Frames(1);
        var user = User(EventsSince(mark)[0]);
        // No run was started, yet the value sent is 1, not 0.
        Assert.Equal(1, user["total_times_played"].GetInt32());
        Assert.Equal(3, user["days_after_install"].GetInt32());
        Assert.Equal(0, user["fps"].GetInt32());
    }

    [Fact]
    public void The_login_time_sent_is_the_one_of_the_previous_refresh_on_the_12_hour_clock()
    {
        // The format has 12 hours and no AM or PM mark, so 22:15 appears as 10:15 in the values
        // below.
        Clock.Freeze(new DateTime(2026, 12, 23, 22, 15, 9, DateTimeKind.Utc));
        Launch(level: 2);
        var laser = EngineObject.FindObjectsOfType<ItemWeapon>().First(c => c.weapon.index == 1);
        Gc.SecretDebugMode();
        int mark = Mark();
        laser.Buy();
        // Falls between the two pairs of events. The first event of the upgrade still carries the
        // time from the purchase, 10:15:10; only the second carries the time after the jump,
        // 23:05:10, written as 11:05:10.
        Clock.Advance(TimeSpan.FromMinutes(50));
        laser.Upgrade();
        Frames(1);
        var events = EventsSince(mark);
        // The first refresh has no previous one and sends its own time; each later one the time before it.
        Assert.Equal("2026-12-23 10:15:10", User(events[0])["last_time_login"].GetString());
        Assert.Equal("2026-12-23 10:15:10", User(events[1])["last_time_login"].GetString());
        Assert.Equal("2026-12-23 10:15:10", User(events[2])["last_time_login"].GetString());
        Assert.Equal("2026-12-23 11:05:10", User(events[3])["last_time_login"].GetString());
        Assert.Equal("2026-12-23 11:05:10", SettingsStore.GetString("AGP_LAST_TIME_LOGIN", ""));
    }

    [Fact]
    public void The_tutorial_erases_the_store_at_each_scene_start_but_the_reporter_and_its_record_live_on()
    {
        Launch(pastTutorial: false);
        var reporter = AnalyticsController.Instance;
        Assert.NotNull(reporter);
        Assert.True(Gc.IsTutorialActive());
        int mark = Mark();
        Gc.GameOver();
        Frames(1);
        Assert.Equal(1, User(EventsSince(mark)[0])["losses_in_a_row"].GetInt32());
        // The record is in the store after the loss, so the checks after the reload start from a
        // saved state.
        Assert.NotEqual("", SettingsStore.GetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, ""));

        // Still in the tutorial, a reload erases everything again, the first-time mark with it; the records live on
        // in memory and are on disk again before the first frame of the new scene.
        mark = Mark();
        Gc.Restart();
        // Reads the file itself, before any frame runs, because the store in memory could not show
        // that the records were written out.
        var onDisk = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, SettingsStore.FileName))).RootElement.GetProperty("strings");
        Assert.Contains("\"losses_in_a_row\":1", onDisk.GetProperty(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY).GetString()!, StringComparison.Ordinal);
        Assert.Contains("\"session\":1", onDisk.GetProperty(Tessel.Analytics.UserData.USER_DATA_KEY).GetString()!, StringComparison.Ordinal);
        // The separate counter is gone while the record still holds its value: the tutorial erased
        // the store, and the records were then saved again from memory.
        Assert.False(onDisk.TryGetProperty("AGP_LOSSES_IN_A_ROW", out _));
        Frames(2);
        // The reporter outlives the reload, and the new scene must not add a second one beside it.
        Assert.Same(reporter, AnalyticsController.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsController>());
        Assert.Equal(1, reporter!.customUserData.losses_in_a_row);
        var again = EventsSince(mark);
        // Erasing the first-time mark makes this event go out again, but no new session start
        // comes with it.
        Assert.Equal(new[] { "LAUNCH_FIRST_TIME" }, Names(again));
        // Sent before the new controller was live: the record's values as they were.
        Assert.Equal(1, User(again[0])["losses_in_a_row"].GetInt32());

        // The next refresh stores the record again, from counters that started over.
        Gc.GameOver();
        Frames(1);
        // The count is 1 again, not 2: the refresh reads the erased counters, not the record left
        // in memory.
        Assert.Contains("\"losses_in_a_row\":1", SettingsStore.GetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, ""), StringComparison.Ordinal);
        Assert.Equal(1, SettingsStore.GetInt("AGP_TOTAL_TIMES_PLAYED", 0));
    }

    /// <summary>
    /// The cases are no record at all, text that isn't JSON, and valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void A_missing_or_unreadable_global_parameters_record_is_replaced_by_a_new_one(string stored)
    {
        // The first case leaves the key out of the store instead of saving an empty text. This
        // must come before the launch, which reads the record.
        if (stored.Length > 0) SettingsStore.SetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, stored);
        Launch();
        Assert.Contains("New user", log.Lines(LogLevel.Warning));
        Assert.Equal(0, AnalyticsController.Instance!.customUserData.sessions);
        // A bad record counts as a new user and gives a warning; it must not be logged as an
        // error.
        Assert.DoesNotContain(log.Entries, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void A_stored_global_parameters_record_is_read_back_field_for_field()
    {
        var saved = new AnalyticsGlobalParams { platform = RuntimePlatform.Android, device_model = "Pixel", sessions = 7, stun_level = 3, last_time_login = "2026-01-02 03:04:05" };
        saved.Save();
        string text = SettingsStore.GetString(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY, "");
        // Fixes the stored form: fields in a set order, the platform as its number, and fields
        // that were not set, such as cohort_weekday, written with their defaults.
        Assert.StartsWith("{\"platform\":3,\"device_model\":\"Pixel\",\"cohort_weekday\":0,\"sessions\":7,", text, StringComparison.Ordinal);
        // The result is false even though a record was found and read, so it must not be taken for
        // a sign of failure. The data comes back through the out parameter.
        Assert.False(AnalyticsGlobalParams.Load(out var read));
        Assert.Equal(RuntimePlatform.Android, read.platform);
        Assert.Equal("Pixel", read.device_model);
        Assert.Equal(3, read.stun_level);
        Assert.Equal("2026-01-02 03:04:05", read.last_time_login);
    }

    [Fact]
    public void Without_a_game_controller_a_refresh_changes_nothing()
    {
        // No Launch comes first, so there is no controller to take values from; the 9 must stay
        // and nothing may be stored.
        var record = new AnalyticsGlobalParams { sessions = 9 };
        record.UpdateValues();
        Assert.Equal(9, record.sessions);
        Assert.False(SettingsStore.HasKey(AnalyticsGlobalParams.GLOBAL_PARAMS_KEY));
        Assert.False(SettingsStore.HasKey("AGP_LAST_TIME_LOGIN"));
    }

    [Fact]
    public void The_reporter_hooks_veto_nothing_add_nothing_and_hand_out_the_refreshed_record()
    {
        Launch();
        var reporter = AnalyticsController.Instance!;
        // False means that the event is not held back.
        Assert.False(reporter.EvaluateEventBlockage(Tessel.Analytics.EAutomaticEvents.SESSION_START));
        var extra = new Dictionary<string, object?>();
        reporter.PopulateExtraEventData(Tessel.Analytics.EAutomaticEvents.SESSION_START, extra);
        Assert.Empty(extra);
        // The hook hands out the reporter's own record, not a copy, so later refreshes show
        // through this reference. The level is compared after the call, when the record has been
        // refreshed.
        Assert.Same(reporter.customUserData, reporter.GetCustomUserData(Tessel.Analytics.EAutomaticEvents.FIRST_LAUNCH));
        Assert.Equal(Gc.levelNumber, reporter.customUserData.level);
        Assert.Same(reporter, GameAnalytics.reporter);
    }

    [Fact]
    public void Opting_out_records_and_sends_nothing_and_survives_the_tutorial_and_a_restart()
    {
        // Must be open before the choice is made, so that the choice reaches the file in dataDir.
        // That file is separate from the store which the tutorial erases.
        Preferences.Open(dataDir);
        AnalyticsController.SetTrackingEnabled(false);
        // A service key and an address that would take events: nothing may be queued for it either.
        Templates.RegisterAsset(Tessel.Analytics.AnalyticsAPISettings.SettingsResourcePath,
            () => new Tessel.Analytics.AnalyticsAPISettings { AmplitudeApiKey = "k", AmplitudeEndpoint = "http://127.0.0.1:9/", attributionDelaySeconds = 1e9f, enableAmplitudeLogs = true });
        // The settings are registered before the launch so that the module starts with them. With
        // an attribution delay of 1e9 seconds a queued event would keep waiting, and the pending
        // count further down would reveal it.
        Launch(pastTutorial: false);
        Assert.True(Amplitude.getInstance().isOptedOut);
        // Not even for a moment: a started uploader would send what an earlier run left in the outbox.
        Assert.DoesNotContain(log.Lines(LogLevel.Info), l => l.StartsWith("Amplitude sends events to", StringComparison.Ordinal));
        Assert.False(Amplitude.getInstance().isOnline);
        Gc.GameOver();
        Frames(2);
        // The tutorial's reload erases the store; the choice is not in it.
        Gc.Restart();
        Frames(2);
        Assert.False(AnalyticsController.IsTrackingEnabled());
        // Quitting comes before the last checks, so that events saved only on the way out would be
        // found in the store or in the files.
        Application.NotifyQuit();
        // Nothing waits either, to leave once analytics is back on.
        Assert.Equal(0, Tessel.Analytics.AnalyticsModule.PendingEventCount);
        Assert.DoesNotContain("eventName", SettingsStore.GetString("Analytics_Events_To_Track", ""), StringComparison.Ordinal);

        var folder = Path.Combine(dataDir, "analytics");
        Assert.False(File.Exists(Path.Combine(folder, Amplitude.OutboxFileName)));
        Assert.False(File.Exists(EventsPath));

        // The next launch still knows it.
        AppRuntime.Reset();
        // The reset drops the loaded preferences, so tracking reads as on, its default. Only
        // opening the file again brings the choice back, which shows that it was saved on disk.
        Assert.True(AnalyticsController.IsTrackingEnabled());
        Preferences.Open(dataDir);
        Assert.False(AnalyticsController.IsTrackingEnabled());
    }

    [Fact]
    public void The_garage_switch_beside_the_sound_button_turns_analytics_off_and_on()
    {
        Preferences.Open(dataDir);
        Launch();
        var sw = GameObject.Find("Analytics")!;
        var sound = GameObject.Find("ButtonSound")!.GetComponent<RectTransform>()!.screenRect;
        var rect = sw.GetComponent<RectTransform>()!.screenRect;
        // Both centres share a height and the switch lies to the left, so the two buttons stand in
        // one row.
        Assert.Equal(sound.center.Y, rect.center.Y, 3);
        Assert.True(rect.center.X < sound.center.X);
        Assert.Same(AnalyticsIcon.On, sw.GetComponent<Image>()!.sprite);

        // Plays a real tap through the input: press at the centre of the switch, hold for two
        // frames, release, and two more frames for the click to take effect.
        void Tap()
        {
            Input.SetPointerPosition(rect.center);
            Input.SetButton(0, true);
            Frames(2);
            Input.SetButton(0, false);
            Frames(2);
        }
        Tap();
        Assert.False(AnalyticsController.IsTrackingEnabled());
        Assert.True(Amplitude.getInstance().isOptedOut);
        Assert.Same(AnalyticsIcon.Off, sw.GetComponent<Image>()!.sprite);
        // The file already has the new choice while the game is still running, so it doesn't
        // depend on an orderly quit.
        Assert.Contains("\"analytics.enabled\": false", File.ReadAllText(Path.Combine(dataDir, Preferences.FileName)), StringComparison.Ordinal);
        Tap();
        Assert.True(AnalyticsController.IsTrackingEnabled());
        Assert.False(Amplitude.getInstance().isOptedOut);
        Assert.Same(AnalyticsIcon.On, sw.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Turning_analytics_back_on_records_the_events_from_then_on()
    {
        Preferences.Open(dataDir);
        // Opting out before the launch keeps the launch events from being recorded, which the
        // empty list below confirms.
        AnalyticsController.SetTrackingEnabled(false);
        Launch();
        Assert.Empty(RecordedEvents());
        AnalyticsController.SetTrackingEnabled(true);
        StartRun();
        Gc.GameOver();
        Frames(1);
        // Reads all recorded events, without a mark, so it also shows that the launch events
        // missed earlier are not sent afterwards.
        Assert.Equal(new[] { "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED" }, Names(RecordedEvents()));
        // The default given here is false, so a true can only come from the stored preference.
        Assert.True(Preferences.GetBool(AnalyticsController.TrackingEnabledKey, false));
    }
}
