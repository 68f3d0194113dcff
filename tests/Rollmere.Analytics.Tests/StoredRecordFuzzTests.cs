/*
 * Fuzzes three texts that the analytics module reads: the stored user record, the stored queue of
 * pending events and the attribution JSON. A loop mutates good samples, and the matching Check
 * method clears the old state with Fresh, runs the module on the text with StartAndRun, then
 * judges the log lines, the sent events and the module's state. It returns null or the problem
 * found, and its out parameter names the outcome to count. A check that finds nothing wrong ends
 * in Restarted, which starts the module again on what it stored. The module is reached through
 * static state, so Fresh comes first.
 */
using System.Text;
using System.Text.Json;
using Rollmere.Engine;
using Rollmere.Fuzz;
using Tessel.Analytics;
using Xunit.Abstractions;

namespace Rollmere.Analytics.Tests;

/// <summary>
/// The analytics records in the store and the attribution text, mutated thousands of ways and run through the real
/// module: it always starts and sends; an unreadable record gives its logged line and a new one; the good pending
/// events are all sent, in order; what the module stores afterwards reads back cleanly at the next start.
/// </summary>
public sealed class StoredRecordFuzzTests : AnalyticsFixture
{
    /// <summary>
    /// Used both to plant a mutated queue and to read back the one the module stored, so it has to
    /// match the module's own key.
    /// </summary>
    private const string QueueKey = "Analytics_Events_To_Track";
    /// <summary>
    /// The default attribution text of StartAndRun. It has four members, one of them null, so
    /// events can leave and the null case is covered in passing.
    /// </summary>
    private const string Organic = "{\"af_status\":\"Organic\",\"media_source\":\"none\",\"is_first_launch\":true,\"cost\":null}";

    private readonly ITestOutputHelper _output;

    public StoredRecordFuzzTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Looked up at each use, because a check starts the module more than once. It may be read only
    /// after AnalyticsModule.Initialize has run.
    /// </summary>
    private static AnalyticsModule Module => AnalyticsModule.instance!;

    /// <summary>
    /// Builds a good record to mutate. With conversion data, pending events can leave without a new
    /// attribution text; without it both arrays are empty and events stay in the queue. The fixed
    /// id "fuzz-device" differs from the one a new install gets, which is how the checks tell a
    /// kept record from a replaced one.
    /// </summary>
    private static string UserRecord(bool withConversion, int session = 4)
        => "{\"lastSessionDateTime\":5249388960000000000,\"conversionData\":{\"cachedConversionDataKeys\":"
           + (withConversion ? "[\"af_status\",\"cost\"],\"cachedConversionDataValues\":[\"Organic\",\"__ANALYTICS_MODULE_NULL_VALUE\"]}," : "[],\"cachedConversionDataValues\":[]},")
           + "\"immutableUserData\":{\"appName\":\"Rollmere\",\"deviceId\":\"fuzz-device\",\"cohortDay\":\"2024-03-01\",\"cohortDayNumber\":61,\"cohortYearNumber\":2024,\"startVersion\":\"0.1.0\"},"
           + "\"mutableUserData\":{\"appVersion\":\"0.1.0\",\"deviceType\":\"phone\",\"session\":" + session + ",\"activeDaysAfterInstall\":2,\"timeSpentInGame\":75}}";

    /// <summary>A fresh app process on an empty data folder, the store holding <paramref name="stored"/>.</summary>
    private void Fresh(params (string key, string text)[] stored)
    {
        // The old runtime is reset before its folder is deleted, and the texts are stored only
        // after the new process is up. Clearing the log last leaves just the lines that the module
        // itself writes.
        AppRuntime.Reset();
        try
        {
            // The folder may not exist yet, and that is as good as deleted.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        StartProcess();
        foreach (var (key, text) in stored) SettingsStore.SetString(key, text);
        log.Clear();
    }

    /// <summary>Log lines that show a failure escaped into the engine's guard (a stack trace), or a line that is not one printable line.</summary>
    private string? Spilled()
    {
        // Returns the first offending line, or null when there is none. An invalid-record message
        // skips the control character test, since its record text spans lines, but it is still
        // searched for a stack trace.
        foreach (var e in log.Entries)
        {
            // The module's own info lines quote what it was handed, as they always have.
            if (e.level == LogLevel.Info && e.text.StartsWith('[')) continue;
            if (e.text.Contains("\n   at ", StringComparison.Ordinal)) return "an exception reached the engine: " + e.text;
            // The invalid-record message carries the record's text form after its first line, as it always has.
            string first = e.text.StartsWith("Old user, but data is not valid!\n", StringComparison.Ordinal) ? "" : e.text;
            foreach (char c in first)
                if (char.IsControl(c)) return "a log line that is not one line: " + e.text;
        }
        return null;
    }

    /// <summary>
    /// Passing null for the conversion leaves the module with whatever attribution data its stored
    /// record holds, which CheckQueue relies on. Callers look at the log, the sent events and the
    /// module afterwards, not at the returned array.
    /// </summary>
    private static string[] StartAndRun(string? conversion = Organic, int frames = 40)
    {
        AnalyticsModule.Initialize("");
        if (conversion is not null) AnalyticsModule.ForceUpdateAppsFlyerConversionData(conversion);
        AnalyticsModule.TrackEvent("fuzz_game_event", new Dictionary<string, object?> { ["level"] = 2, ["won"] = true, ["note"] = null }, null);
        // These frames run whether or not events may leave. The loop below goes on only while the
        // queue has entries and conversion data is present, so held events end it at once, and its
        // limit of 5000 frames keeps a stuck queue from hanging the test.
        GameLoop.Frames(frames);
        // One pending event leaves per frame; a long queue takes as many frames.
        for (int i = 0; i < 5000 && Module.pendingQueue.Count > 0 && Module.userData.HasConversionData(); i++) GameLoop.Frame(1f / 60f);
        // The pause and resume belong to the numbers the checks expect: CheckUserRecord wants
        // session 2 on a new record after this sequence, so changing it here can change that
        // count.
        Application.SetPaused(true);
        Application.SetPaused(false);
        GameLoop.Frames(3);
        return Array.Empty<string>();
    }

    // ---- the user record ----

    [Fact]
    public void Every_mutated_user_record_is_kept_or_replaced_with_its_line_and_the_module_runs_on()
    {
        var run = new FuzzRun("user record", ciInputs: 120, longShare: 0.4);
        // The third sample starts at session 2147483644, three below the int limit, so that
        // counting further sessions works close to overflow.
        string[] corpus = { UserRecord(true), UserRecord(false), UserRecord(true, session: int.MaxValue - 3) };
        for (int i = 0; i < run.inputs; i++)
        {
            // A mutation may leave bytes that are not valid UTF-8. GetString turns those into
            // replacement characters, so the check still gets a string, while a fault is reported
            // with the raw bytes.
            byte[] input = run.mutator.Mutate(corpus[i % corpus.Length], out string what);
            string? problem = CheckUserRecord(Encoding.UTF8.GetString(input), out string outcome);
            run.Count(outcome);
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    internal string? CheckUserRecord(string text, out string outcome)
    {
        // Stays "fault" on the early returns below, until the log lines show which case this was.
        outcome = "fault";
        Fresh((UserData.USER_DATA_KEY, text));
        try
        {
            StartAndRun();
        }
        catch (Exception e)
        {
            return "the module threw " + e;
        }
        if (Spilled() is string spilled) return spilled;
        var errors = Lines(LogLevel.Error).ToList();
        // A new install carries DeviceInfo.uniqueIdentifier, so comparing against it shows whether
        // the planted record survived. A missing id becomes an empty string.
        string deviceId = Module.userData.immutableUserData?.deviceId ?? "";
        if (text.Length == 0)
        {
            // An empty text is no record at all: a new user, without a line.
            outcome = "empty";
            if (errors.Count > 0 || deviceId != DeviceInfo.uniqueIdentifier) return "an empty text did not give a new record quietly";
        }
        else if (errors.Count == 0)
        {
            outcome = "kept";
            // A record kept without a line must not carry the device's own id, unless the mutated
            // text held that id itself.
            if (deviceId == DeviceInfo.uniqueIdentifier && !text.Contains(DeviceInfo.uniqueIdentifier, StringComparison.Ordinal)) return "no line, yet the record was replaced";
        }
        else if (errors.Count == 1 && errors[0] == "Old user, but serialization failed!")
        {
            outcome = "unreadable";
        }
        else if (errors.Count == 2 && errors[1].StartsWith("Old user, but data is not valid!\n", StringComparison.Ordinal))
        {
            // This case logs two error lines, and the second is the one that identifies it.
            outcome = "invalid";
        }
        else
        {
            return "unexpected error lines: " + string.Join(" | ", errors);
        }
        // Covers the empty, unreadable and invalid cases together. In a new record the start and
        // the resume in StartAndRun bring the session to 2; the planted samples begin at 4 or far
        // higher.
        if (outcome != "kept" && (deviceId != DeviceInfo.uniqueIdentifier || Module.userData.mutableUserData!.session != 2))
            return "a replaced record is not a new one";
        // The name was tracked in lower case and arrives in upper case.
        if (!OfflineEventNames().Contains("FUZZ_GAME_EVENT")) return "the game's event was not sent";
        return Restarted(deviceId);
    }

    /// <summary>The next start reads what this one stored, without a line, and it is the same install.</summary>
    private string? Restarted(string deviceId)
    {
        // The order matters: save first, so the next process has the stored texts to read, then
        // restart, then clear the log so that lines from the earlier run are not blamed on this
        // one.
        SettingsStore.Save();
        Restart();
        log.Clear();
        try
        {
            AnalyticsModule.Initialize("");
            GameLoop.Frames(2);
        }
        catch (Exception e)
        {
            return "the module threw at the next start: " + e;
        }
        if (Spilled() is string spilled) return "at the next start, " + spilled;
        // Warnings count here as well as errors, because text the module wrote itself must load
        // without any complaint, even if the text it was first given was damaged.
        var bad = Lines(LogLevel.Error).Concat(Lines(LogLevel.Warning)).ToList();
        if (bad.Count > 0) return "the next start could not read what was stored: " + string.Join(" | ", bad);
        return Module.userData.immutableUserData?.deviceId == deviceId ? null : "the next start has another install's record";
    }

    /// <summary>Faults the fuzzing found in the user record's reading, kept as cases.</summary>
    [Theory]
    // Half a UTF-16 pair in a text: the reader threw instead of refusing the record.
    [InlineData("\"deviceId\":\"fuzz-device\"", "\"deviceId\":\"fuzz\\ud800\"")]
    [InlineData("\"appName\":\"Rollmere\"", "\"app\\udc00Name\":\"Rollmere\"")]
    // A null among the attribution keys: sending any event threw.
    [InlineData("[\"af_status\",\"cost\"]", "[null,\"cost\"]")]
    // The session count at its largest: one more session made the record invalid, and the install new.
    [InlineData("\"session\":4", "\"session\":2147483647")]
    public void User_record_faults_found_by_fuzzing(string good, string bad)
    {
        string text = UserRecord(true).Replace(good, bad, StringComparison.Ordinal);
        // Guards against a silent pass: if the sample no longer contained the fragment, Replace
        // would change nothing and the check would run on a good record.
        Assert.NotEqual(UserRecord(true), text);
        Assert.Null(CheckUserRecord(text, out _));
    }

    /// <summary>
    /// Both texts are well-formed JSON, but one has half a surrogate pair in a value and the other
    /// in a name. Members fails to decode them and returns -1, so CheckConversion expects the text
    /// to be refused.
    /// </summary>
    [Theory]
    [InlineData("{\"af_status\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    public void Attribution_faults_found_by_fuzzing(string text) => Assert.Null(CheckConversion(text, out _));

    /// <summary>
    /// Each case damages one record and leaves its neighbours alone. With FUZZ_B changed, its raw
    /// text matches no original, so CheckQueue demands only the others, such as FUZZ_A before
    /// FUZZ_C.
    /// </summary>
    [Theory]
    [InlineData("\"FUZZ_B\"", "\"FUZZ_\\ud800\"")]
    [InlineData("\"FUZZ_C\",\"eventDataKeys\":[\"level\"]", "\"FUZZ_C\",\"eventDataKeys\":[null]")]
    public void Pending_queue_faults_found_by_fuzzing(string good, string bad)
    {
        string queue = StoredQueue();
        var originals = new List<(string raw, string name)>();
        // Raw text and name are taken out as strings, because the elements cannot be read once the
        // document is disposed.
        using (var doc = JsonDocument.Parse(queue))
            foreach (var e in doc.RootElement.GetProperty("m_data").EnumerateArray()) originals.Add((e.GetRawText(), e.GetProperty("eventName").GetString()!));
        string text = queue.Replace(good, bad, StringComparison.Ordinal);
        Assert.NotEqual(queue, text);
        Assert.Null(CheckQueue(text, originals, out _));
    }

    // ---- the pending queue ----

    /// <summary>A queue as the module stores it, with events of every value kind.</summary>
    private string StoredQueue()
    {
        // The record has no conversion data, so the tracked events are held and stored instead of
        // being sent.
        Fresh((UserData.USER_DATA_KEY, UserRecord(false)));
        AnalyticsModule.Initialize("");
        AnalyticsModule.TrackEvent("FUZZ_A", null, null);
        AnalyticsModule.TrackEvent("FUZZ_B", new Dictionary<string, object?> { ["n"] = 5, ["b"] = true, ["none"] = null, ["t"] = "x \"q\" \u00e9" }, null);
        AnalyticsModule.TrackEvent("FUZZ_C", new Dictionary<string, object?> { ["level"] = int.MaxValue }, null);
        GameLoop.Frames(2);
        return StoredText(QueueKey);
    }

    [Fact]
    public void Every_mutated_pending_queue_keeps_its_good_events_and_sends_them_in_order()
    {
        string good = StoredQueue();
        var originals = new List<(string raw, string name)>();
        using (var doc = JsonDocument.Parse(good))
            foreach (var e in doc.RootElement.GetProperty("m_data").EnumerateArray()) originals.Add((e.GetRawText(), e.GetProperty("eventName").GetString()!));
        // Makes sure the sample really holds the test's own events; with an empty list, the demand
        // that good events survive would be met by anything.
        Assert.Contains(originals, o => o.name == "FUZZ_B");

        var run = new FuzzRun("pending queue", ciInputs: 120, longShare: 0.4);
        for (int i = 0; i < run.inputs; i++)
        {
            byte[] input = run.mutator.Mutate(good, out string what);
            string? problem = CheckQueue(Encoding.UTF8.GetString(input), originals, out string outcome);
            run.Count(outcome);
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    internal string? CheckQueue(string text, List<(string raw, string name)> originals, out string outcome)
    {
        outcome = "fault";
        // The planted record brings its own conversion data and StartAndRun is given none, so the
        // stored queue drains on the record alone.
        Fresh((UserData.USER_DATA_KEY, UserRecord(true)), (QueueKey, text));
        try
        {
            StartAndRun(conversion: null);
        }
        catch (Exception e)
        {
            return "the module threw " + e;
        }
        if (Spilled() is string spilled) return spilled;
        if (Lines(LogLevel.Error).Any()) return "error lines: " + string.Join(" | ", Lines(LogLevel.Error));
        var warnings = Lines(LogLevel.Warning).ToList();
        var sent = OfflineEventNames();
        // The untouched records of the mutated text, found without the module's reader.
        var intact = new List<string>();
        try
        {
            // A record counts as intact only if its raw text equals an original exactly, so even
            // an added blank inside it lifts the demand that it be sent. A record the mutation
            // duplicated is listed twice and must be sent twice. Text that does not parse leaves
            // the list empty.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("m_data", out var items) && items.ValueKind == JsonValueKind.Array)
                foreach (var e in items.EnumerateArray())
                {
                    string raw = e.GetRawText();
                    foreach (var o in originals)
                        if (o.raw == raw) intact.Add(o.name);
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        // A replaced queue takes precedence over dropped records when both kinds of warning
        // appear.
        if (warnings.Contains("Saved data is corrupted, creating new Queue")) outcome = "replaced";
        else outcome = warnings.Any(w => w.StartsWith("Saved data: pending event", StringComparison.Ordinal)) ? "records dropped" : "kept";
        // A drained event of an earlier run carries no attribution text, and says so.
        if (warnings.Any(w => w != "Saved data is corrupted, creating new Queue" && w != "Empty conversinoData" && !w.StartsWith("Saved data: pending event", StringComparison.Ordinal)))
            return "unexpected warnings: " + string.Join(" | ", warnings);
        // Good events are all sent, in their order, before this session's own.
        int at = 0;
        // Each search begins after the previous hit. For intact A, C and sent A, X, C, the hits
        // are 0 and 2. For sent C, A, the hit for A is 1, the search for C from 2 gives -1, and
        // the wrong order is reported as a loss.
        foreach (var name in intact)
        {
            at = sent.IndexOf(name, at);
            if (at < 0) return $"the good pending event {name} was lost (sent: {string.Join(", ", sent)})";
            at++;
        }
        if (!sent.Contains("FUZZ_GAME_EVENT")) return "the game's event was not sent";
        if (Module.pendingQueue.Count != 0) return "pending events are left after draining";
        return Restarted("fuzz-device");
    }

    // ---- the attribution text ----

    [Fact]
    public void Every_mutated_attribution_text_is_taken_or_refused_with_its_line_and_events_wait_for_a_good_one()
    {
        // The second sample adds what the first lacks: nested objects and arrays, a fraction, a
        // number held as text and a false.
        string[] corpus =
        {
            Organic,
            "{\"af_status\":\"Non-organic\",\"media_source\":\"tiktok\",\"campaign\":\"winter\",\"af_sub1\":{\"nested\":[1,2,{\"x\":null}]},\"cost_cents\":1250,\"ratio\":0.25,\"orig_cost\":\"1.5\",\"is_retargeting\":false}",
        };
        var run = new FuzzRun("attribution data", ciInputs: 150, longShare: 0.4);
        for (int i = 0; i < run.inputs; i++)
        {
            byte[] input = run.mutator.Mutate(corpus[i % corpus.Length], out string what);
            string? problem = CheckConversion(Encoding.UTF8.GetString(input), out string outcome);
            run.Count(outcome);
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    internal string? CheckConversion(string text, out string outcome)
    {
        outcome = "fault";
        // Nothing is stored, so this is a new install, and Restarted at the end expects the
        // device's own id.
        Fresh();
        try
        {
            StartAndRun(conversion: text);
        }
        catch (Exception e)
        {
            return "the module threw " + e;
        }
        if (Spilled() is string spilled) return spilled;
        var errors = Lines(LogLevel.Error).ToList();
        var warnings = Lines(LogLevel.Warning).ToList();
        int members = Members(text);
        bool sentAny = OfflineEventNames().Contains("FUZZ_GAME_EVENT");
        // Blank text has to be tested first, because Members gives -1 for it too and it would
        // otherwise be expected to log the refusal.
        if (string.IsNullOrWhiteSpace(text))
        {
            outcome = "blank";
            if (!warnings.SequenceEqual(new[] { "Empty conversinoData" })) return "expected the blank-text warning, got " + string.Join(" | ", warnings);
        }
        else if (members < 0)
        {
            outcome = "refused";
            if (!errors.SequenceEqual(new[] { "SetConversionData failed!" })) return "expected \"SetConversionData failed!\", got " + string.Join(" | ", errors.Concat(warnings));
        }
        else
        {
            outcome = members == 0 ? "empty object" : "taken";
            if (errors.Count + warnings.Count > 0) return "a JSON object gave lines: " + string.Join(" | ", errors.Concat(warnings));
        }
        // An object without members, {}, is accepted without a line but still releases no events,
        // so only a count above zero may go with a sent event.
        if (sentAny != (members > 0)) return members > 0 ? "valid attribution data, yet the events were held" : "events were sent without attribution data";
        if (members > 0)
        {
            // Last cannot fail here, since the test above has already returned if the event was
            // not sent.
            var props = OfflineEvents().Last(e => e.GetProperty("event_type").GetString() == "FUZZ_GAME_EVENT").GetProperty("user_properties");
            if (!props.TryGetProperty("session", out _)) return "the sent event lost the user record's properties";
        }
        return Restarted(DeviceInfo.uniqueIdentifier);
    }

    /// <summary>The members of a JSON object text, read without the module: -1 when it is not one.</summary>
    private static int Members(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return -1;
            int n = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Reading the name and the string value forces their escapes to be decoded, which
                // parsing alone does not do. Half a surrogate pair then throws
                // InvalidOperationException and the result is -1. Repeated names count separately,
                // so {"a":1,"a":2} gives 2.
                _ = p.Name;
                if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString();
                n++;
            }
            return n;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return -1;
        }
    }
}
