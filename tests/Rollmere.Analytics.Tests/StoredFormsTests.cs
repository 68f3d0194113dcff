/*
 * Fixes the stored JSON forms of the user record and the pending event queue, along with the
 * values derived from them. Most tests read the hand-written UserText, change or convert the
 * record, and compare exact texts, key orders or log lines. Others build records with
 * UserData.CreateNew or ConversionData and check what is stored or logged. Data saved by earlier
 * runs must stay readable, so a renamed, reordered or added field is meant to fail here.
 */
using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics;

namespace Rollmere.Analytics.Tests;

public sealed class StoredFormsTests : AnalyticsFixture
{
    // Written by hand in the stored form; 5250134018427387904 needs all 64 bits to come back exactly.
    private const string UserText =
        "{\"lastSessionDateTime\":5250134018427387903,"
        + "\"conversionData\":{\"cachedConversionDataKeys\":[\"af_status\",\"cost\"],\"cachedConversionDataValues\":[\"Organic\",\"__ANALYTICS_MODULE_NULL_VALUE\"]},"
        + "\"immutableUserData\":{\"appName\":\"Rollmere\",\"deviceId\":\"0f3a\",\"cohortDay\":\"2024-03-01\",\"cohortDayNumber\":61,\"cohortYearNumber\":2024,\"startVersion\":\"0.1.0\"},"
        + "\"mutableUserData\":{\"appVersion\":\"0.2.0\",\"deviceType\":\"phone\",\"session\":4,\"activeDaysAfterInstall\":2,\"timeSpentInGame\":300}}";

    /// <summary>
    /// Contains UserText whole, so the round trip covers a nested record too. The marker text in
    /// the values stands for null, since the lists hold only strings.
    /// </summary>
    private const string QueueText =
        "{\"m_data\":[{\"eventName\":\"LEVEL_START\",\"eventDataKeys\":[\"level\",\"none\"],\"eventDataValues\":[\"5\",\"__ANALYTICS_MODULE_NULL_VALUE\"],"
        + "\"userData\":" + UserText + ","
        + "\"customUserDataKeys\":[\"sessions\"],\"customUserDataValues\":[\"2\"],\"insertId\":\"5c0e7d1b2a394f6e8d7c6b5a49382716\"}]}";

    /// <summary>
    /// Returns the names in document order, so comparing the list checks the order and also catches
    /// any extra field.
    /// </summary>
    private static List<string> Members(JsonElement obj)
    {
        var names = new List<string>();
        foreach (var p in obj.EnumerateObject()) names.Add(p.Name);
        return names;
    }

    [Fact]
    public void Hand_written_stored_texts_read_and_write_back_unchanged()
    {
        var user = JsonUtility.FromJson<UserData>(UserText);
        // A double could not carry this number: at this size doubles are 1024 apart, and the value
        // is odd. An exact match shows that it was read as a 64-bit integer.
        Assert.Equal(5250134018427387903L, user.lastSessionDateTime);
        Assert.Equal(UserText, JsonUtility.ToJson(user));

        var queue = JsonUtility.FromJson<TrackEventCacheDataQueue>(QueueText);
        Assert.Equal(1, queue.Count);
        Assert.Equal(QueueText, JsonUtility.ToJson(queue));
    }

    [Fact]
    public void Stored_forms_have_the_documented_fields_in_order_and_nothing_else()
    {
        SettingsStore.SetString("Analytics_Events_To_Track", QueueText);
        // Load takes the hand-written record from the store first, so the fresh one enqueued below
        // lands at index 1.
        var queue = TrackEventCacheDataQueue.Load();
        var fresh = new TrackEventCacheData("E", null, UserData.CreateNew(), new Dictionary<string, object?>());
        queue.Enqueue(fresh);
        queue.Save();

        var root = JsonDocument.Parse(SettingsStore.GetString("Analytics_Events_To_Track")).RootElement;
        Assert.Equal(new[] { "m_data" }, Members(root));
        var item = root.GetProperty("m_data")[1];
        Assert.Equal(new[] { "eventName", "eventDataKeys", "eventDataValues", "userData", "customUserDataKeys", "customUserDataValues", "insertId" }, Members(item));
        Assert.Matches("^[0-9a-f]{32}$", item.GetProperty("insertId").GetString());
        var user = item.GetProperty("userData");
        Assert.Equal(new[] { "lastSessionDateTime", "conversionData", "immutableUserData", "mutableUserData" }, Members(user));
        Assert.Equal(new[] { "cachedConversionDataKeys", "cachedConversionDataValues" }, Members(user.GetProperty("conversionData")));
        Assert.Equal(new[] { "appName", "deviceId", "cohortDay", "cohortDayNumber", "cohortYearNumber", "startVersion" }, Members(user.GetProperty("immutableUserData")));
        Assert.Equal(new[] { "appVersion", "deviceType", "session", "activeDaysAfterInstall", "timeSpentInGame" }, Members(user.GetProperty("mutableUserData")));
        Assert.Equal(JsonValueKind.Number, user.GetProperty("lastSessionDateTime").ValueKind);
        // The record was built with null event data, which is stored as two empty arrays and not
        // as null.
        Assert.Empty(item.GetProperty("eventDataKeys").EnumerateArray());
        Assert.Empty(item.GetProperty("eventDataValues").EnumerateArray());
        // A fresh record has no attribution lists yet; they are still stored as (empty) arrays.
        Assert.Empty(user.GetProperty("conversionData").GetProperty("cachedConversionDataKeys").EnumerateArray());
        Assert.Empty(user.GetProperty("conversionData").GetProperty("cachedConversionDataValues").EnumerateArray());
        // Checking for a JSON string rules out null, while an empty text would still pass.
        foreach (var name in new[] { "appName", "deviceId", "cohortDay", "startVersion" })
            Assert.Equal(JsonValueKind.String, user.GetProperty("immutableUserData").GetProperty(name).ValueKind);
        foreach (var name in new[] { "appVersion", "deviceType" })
            Assert.Equal(JsonValueKind.String, user.GetProperty("mutableUserData").GetProperty(name).ValueKind);
    }

    [Fact]
    public void A_stored_date_without_the_utc_mark_is_read_as_utc_whatever_the_local_zone()
    {
        // In Tokyo, nine hours ahead, this moment is 08:30 on the next day, so a mistaken
        // conversion to local time would change both the hour and the date.
        var at = new DateTime(2024, 3, 10, 23, 30, 0, DateTimeKind.Utc);
        string? zone = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", "Asia/Tokyo");
        // .NET keeps the local zone cached, so a changed TZ takes effect only once the cache is
        // cleared. The finally block has to do the same after restoring the old value.
        TimeZoneInfo.ClearCachedData();
        try
        {
            Assert.Equal(at, UserData.FromBinaryUtc(UserData.ToBinaryUtc(at)));
            // Plain ticks lack the kind bits that ToBinaryUtc sets, yet they must give the same
            // moment.
            Assert.Equal(at, UserData.FromBinaryUtc(at.Ticks));
            // DateTime equality compares ticks and ignores the kind, so the kind needs its own
            // assertion.
            Assert.Equal(DateTimeKind.Utc, UserData.FromBinaryUtc(at.Ticks).Kind);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void User_properties_come_in_record_order_with_numbers_as_integers()
    {
        var user = JsonUtility.FromJson<UserData>(UserText);
        var dict = user.ToDict();
        // The order is the fixed user fields, then the changing ones, then the attribution pairs
        // as they were stored.
        Assert.Equal(new[]
        {
            "app", "uuid", "cohort_day", "cohort_day_number", "cohort_year_number", "start_version",
            "app_version", "device_type", "session", "active_days_after_install", "time_spent_in_game", "af_status", "cost",
        }, dict.Keys);
        Assert.Equal(61, dict["cohort_day_number"]);
        Assert.Equal(300, dict["time_spent_in_game"]);
        // The stored marker text is turned back into a real null on the way out.
        Assert.Null(dict["cost"]);
        // Each call must build its own dictionary. If it were shared, a key added by one caller
        // would appear in every later event.
        dict["extra"] = 1;
        Assert.False(user.ToDict().ContainsKey("extra"));
    }

    [Fact]
    public void Pending_records_keep_values_as_text_and_a_snapshot_without_the_raw_conversion_text()
    {
        var user = JsonUtility.FromJson<UserData>(UserText);
        user.SetAppsFlyerConversionData("{\"af_status\":\"Non-organic\"}");
        // Covers each way a value becomes text: numbers and booleans by their .NET text, an enum
        // by its name, a string as it is, and null as the marker.
        var record = new TrackEventCacheData("E", new Dictionary<string, object?> { ["n"] = 5, ["b"] = true, ["f"] = false, ["e"] = DayOfWeek.Monday, ["s"] = "x", ["z"] = null },
            user, new Dictionary<string, object?> { ["sessions"] = 2 });
        // Changed after the record was built. The record must still report session 4 below, which
        // shows that it holds a snapshot and not the live user.
        user.mutableUserData!.session = 99;

        Assert.Equal(new[] { "5", "True", "False", "Monday", "x", AnalyticsModule.STRING_NULL_VALUE }, record.eventDataValues);
        // The raw conversion text is left out of the snapshot, so pending records do not each
        // carry a copy of it.
        Assert.Equal("", record.userData!.rawConversionData);
        var data = record.GetEventData();
        // Values do not get their types back: the number 5 was stored as text and stays "5". Only
        // null is restored.
        Assert.Equal("5", data["n"]);
        Assert.Null(data["z"]);

        // The attribution text passed in replaces what the snapshot held, so media_source appears
        // and the older af_status is gone. An event held before attribution arrived can thus be
        // sent with the later answer.
        var props = record.GetUserDataDict("{\"media_source\":\"ads\"}");
        Assert.Equal(4, props["session"]);
        Assert.Equal("ads", props["media_source"]);
        Assert.False(props.ContainsKey("af_status"));
        // Custom user data is kept as text, so the 2 given above returns as "2", while the session
        // from the snapshot is still a number.
        Assert.Equal("2", props["sessions"]);
    }

    [Fact]
    public void Conversion_text_becomes_key_value_texts_in_document_order()
    {
        var c = new ConversionData();
        c.SetConversionData("{\"af_status\":\"Organic\",\"is_first_launch\":true,\"cost\":null,\"clicks\":12,\"rate\":0.5}");
        Assert.Equal(new[] { "af_status", "is_first_launch", "cost", "clicks", "rate" }, c.cachedConversionDataKeys);
        // true becomes "True", as .NET writes it, not the JSON spelling; numbers keep their digits
        // and null becomes the marker.
        Assert.Equal(new[] { "Organic", "True", AnalyticsModule.STRING_NULL_VALUE, "12", "0.5" }, c.cachedConversionDataValues);
        Assert.True(c.IsValid());
        var d = new Dictionary<string, object?>();
        c.Populate(d);
        Assert.Null(d["cost"]);
        Assert.Equal("True", d["is_first_launch"]);
    }

    /// <summary>
    /// An empty object or blank text clears the earlier data, the blank one with a warning. An
    /// array or broken JSON logs an error and leaves the earlier data as it was.
    /// </summary>
    [Theory]
    [InlineData("{}", false, null, null)]
    [InlineData("   ", false, "Empty conversinoData", null)]
    [InlineData("[1,2]", true, null, "SetConversionData failed!")]
    [InlineData("{broken", true, null, "SetConversionData failed!")]
    public void Conversion_text_that_is_empty_or_not_an_object(string text, bool staysValid, string? warning, string? error)
    {
        var c = new ConversionData();
        c.SetConversionData("{\"af_status\":\"Organic\"}");
        // The valid text above is only the starting state; clearing here leaves just the lines of
        // the second call to compare.
        log.Clear();
        c.SetConversionData(text);

        Assert.Equal(staysValid, c.IsValid());
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, Lines(LogLevel.Warning));
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, Lines(LogLevel.Error));
    }

    /// <summary>
    /// The day number counts from 1, so 31 December is 365 in 2021 and 366 in the leap year 2020.
    /// </summary>
    [Theory]
    [InlineData(2021, 12, 31, "2021-12-31", 365)]
    [InlineData(2020, 12, 31, "2020-12-31", 366)]
    [InlineData(2024, 1, 1, "2024-01-01", 1)]
    public void A_new_record_takes_its_cohort_from_the_creation_day(int year, int month, int day, string cohortDay, int dayNumber)
    {
        // The last second of the day in UTC; rounding up or using a zone ahead of UTC would move
        // the cohort to the next day.
        var at = new DateTime(year, month, day, 23, 59, 59, DateTimeKind.Utc);
        Clock.Freeze(at);
        var user = UserData.CreateNew();

        Assert.Equal(cohortDay, user.immutableUserData!.cohortDay);
        Assert.Equal(dayNumber, user.immutableUserData.cohortDayNumber);
        Assert.Equal(year, user.immutableUserData.cohortYearNumber);
        // Bit 62 is how DateTime's binary form marks a UTC time, so the stored number is the ticks
        // plus 2^62.
        Assert.Equal(at.Ticks + (1L << 62), user.lastSessionDateTime);
        // The device type starts empty, which IsValid rejects, so a new record is not valid until
        // one is filled in.
        Assert.Equal("", user.mutableUserData!.deviceType);
        Assert.False(user.HasConversionData());
        // CreateNew also stores the record, so the text under the user key must already match
        // without a separate save.
        Assert.Equal(JsonUtility.ToJson(user), SettingsStore.GetString(UserData.USER_DATA_KEY));
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below, so a new entry needs a new case
    /// there.
    /// </summary>
    public static TheoryData<string, string> InvalidRecords => new()
    {
        { "appName", "appName is invalid" },
        { "deviceId", "deviceId is invalid" },
        { "cohortDay", "cohortDay is invalid" },
        { "startVersion", "startVersion is invalid" },
        { "cohortDayNumber", "cohortDayNumber is invalid" },
        { "cohortYearNumber", "cohortYearNumber is invalid" },
        { "appVersion", "appVersion is invalid" },
        { "deviceType", "deviceType is invalid" },
        { "session", "session is invalid" },
        { "timeSpentInGame", "timeSpentInGame is invalid" },
        { "immutableUserData", "immutableUserData is null" },
        { "mutableUserData", "mutableUserData is null" },
        { "conversionData", "conversionData is null" },
    };

    [Theory]
    [MemberData(nameof(InvalidRecords))]
    public void Validity_names_the_first_failing_field(string field, string error)
    {
        var user = JsonUtility.FromJson<UserData>(UserText);
        // Damages one field of a valid record, so the single error line can only come from that
        // field. The two cohort numbers are set to 0 and the counters to -1.
        switch (field)
        {
            case "appName": user.immutableUserData!.appName = " "; break;
            case "deviceId": user.immutableUserData!.deviceId = ""; break;
            case "cohortDay": user.immutableUserData!.cohortDay = ""; break;
            case "startVersion": user.immutableUserData!.startVersion = ""; break;
            case "cohortDayNumber": user.immutableUserData!.cohortDayNumber = 0; break;
            case "cohortYearNumber": user.immutableUserData!.cohortYearNumber = 0; break;
            case "appVersion": user.mutableUserData!.appVersion = ""; break;
            case "deviceType": user.mutableUserData!.deviceType = ""; break;
            case "session": user.mutableUserData!.session = -1; break;
            case "timeSpentInGame": user.mutableUserData!.timeSpentInGame = -1; break;
            case "immutableUserData": user.immutableUserData = null; break;
            case "mutableUserData": user.mutableUserData = null; break;
            case "conversionData": user.conversionData = null; break;
        }
        // Neither the day counter, the date nor the attribution's validity take part.
        if (user.mutableUserData is not null) user.mutableUserData.activeDaysAfterInstall = -5;
        // Together with the day counter and the attribution keys, this would add or replace an
        // error line if validity looked at it; the test expects exactly the one for the damaged
        // field.
        user.lastSessionDateTime = 0;
        if (user.conversionData is not null) user.conversionData.cachedConversionDataKeys = null;

        Assert.False(user.IsValid());
        Assert.Equal(new[] { error }, Lines(LogLevel.Error));
    }

    [Fact]
    public void Text_forms_of_the_records()
    {
        var user = JsonUtility.FromJson<UserData>(UserText);
        Assert.Equal("[ImmutableUserData] appName:Rollmere | deviceId:0f3a | cohortDay:2024-03-01 | cohortDayNumber:61 | cohortYearNumber:2024 | startVersion:0.1.0",
            user.immutableUserData!.ToString());
        Assert.Equal("[MutableUserData] appVersion:0.2.0 | deviceType:phone | session:4 | daysAfterInstall:2 | timeSpentInGame:300",
            user.mutableUserData!.ToString());
        string text = user.ToString();
        // Only the start and the end are compared, which leaves the printed form of the date open.
        // The text ends with the record's full JSON after a blank line.
        Assert.StartsWith("[UserData] lastLoginDateTime:", text, StringComparison.Ordinal);
        Assert.EndsWith("timeSpentInGame:300\n\n" + UserText, text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"mutableUserData\":{\"session\":\"4\"}}", "'$.mutableUserData.session' is a string, expected a 32-bit integer")]
    [InlineData("{\"lastSessionDateTime\":1.5}", "'$.lastSessionDateTime' is a number out of range, expected a 64-bit integer")]
    [InlineData("{\"conversionData\":{\"cachedConversionDataKeys\":[1]}}", "'$.conversionData.cachedConversionDataKeys[0]' is a number, expected a string")]
    [InlineData("{\"a\":", "not valid JSON at line 1")]
    public void Reading_a_wrong_stored_text_names_the_place(string text, string message)
    {
        Assert.False(JsonUtility.TryFromJson<UserData>(text, out _, out string error));
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }
}
