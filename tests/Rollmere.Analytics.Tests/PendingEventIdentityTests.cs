/*
 * Follows held events through kills and damaged storage to prove that an event keeps one insert id
 * however often it is sent. Tests write a queue text into SettingsStore or track events, then call
 * AnalyticsModule.Initialize, which reads the queue back. Events stay held until
 * ForceUpdateAppsFlyerConversionData supplies attribution, after which frames drain them into the
 * offline events. Restart without a quit plays the kill, so what the next run knows is what was
 * saved to disk.
 */
using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics;

namespace Rollmere.Analytics.Tests;

/// <summary>Held events across kills and damaged stored queues: every send of an event carries the one id it was given.</summary>
public sealed class PendingEventIdentityTests : AnalyticsFixture
{
    private const string Organic = "{\"af_status\":\"Organic\",\"media_source\":\"none\"}";
    private const string QueueKey = "Analytics_Events_To_Track";

    private const string Snapshot =
        "{\"lastSessionDateTime\":5250134018427387903,"
        + "\"conversionData\":{\"cachedConversionDataKeys\":[],\"cachedConversionDataValues\":[]},"
        + "\"immutableUserData\":{\"appName\":\"Rollmere\",\"deviceId\":\"0f3a\",\"cohortDay\":\"2024-03-01\",\"cohortDayNumber\":61,\"cohortYearNumber\":2024,\"startVersion\":\"0.1.0\"},"
        + "\"mutableUserData\":{\"appVersion\":\"0.2.0\",\"deviceType\":\"phone\",\"session\":4,\"activeDaysAfterInstall\":2,\"timeSpentInGame\":300}}";

    /// <summary>A held record as runs before event ids stored it.</summary>
    private static string OldRecord(string name, string level)
        => "{\"eventName\":\"" + name + "\",\"eventDataKeys\":[\"level\"],\"eventDataValues\":[\"" + level + "\"],\"userData\":" + Snapshot
           + ",\"customUserDataKeys\":[],\"customUserDataValues\":[]}";

    /// <summary>
    /// Joins the records as raw text, so a test can also place something that is no record at all
    /// between good ones.
    /// </summary>
    private static string Queue(params string[] records) => "{\"m_data\":[" + string.Join(",", records) + "]}";

    /// <summary>The ids of the stored queue's records, as they are on disk.</summary>
    private List<string> StoredIdsOnDisk()
    {
        // The file needs two parses: the settings are JSON, and the queue is stored in them as a
        // string that holds JSON of its own.
        var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, SettingsStore.FileName))).RootElement;
        var queue = JsonDocument.Parse(file.GetProperty("strings").GetProperty(QueueKey).GetString()!).RootElement;
        return queue.GetProperty("m_data").EnumerateArray().Select(e => e.GetProperty("insertId").GetString()!).ToList();
    }

    /// <summary>
    /// Runs frames until the queue is empty, at most 100 so that a stuck queue fails an assertion
    /// instead of hanging the test. One more frame follows the last removal.
    /// </summary>
    private void DrainAll()
    {
        for (int i = 0; i < 100 && Module.pendingQueue.Count > 0; i++) GameLoop.Frame(1f / 60f);
        GameLoop.Frame(1f / 60f);
    }

    /// <summary>
    /// Looked up at each use, because a restart followed by Initialize puts a new instance in
    /// place.
    /// </summary>
    private static AnalyticsModule Module => AnalyticsModule.instance!;

    [Fact]
    public void Records_stored_without_an_id_get_one_when_read_and_keep_it_after_a_kill()
    {
        SettingsStore.SetString(QueueKey, Queue(OldRecord("OLD_ONE", "1"), OldRecord("OLD_TWO", "2")));
        // Puts the old records on disk, as an earlier run would have left them.
        SettingsStore.Save();

        AnalyticsModule.Initialize("");
        // No frame has run yet, so the new ids must be saved during Initialize itself. If they
        // were saved later, a kill in between would give the same events different ids.
        var ids = StoredIdsOnDisk();
        Assert.Equal(2, ids.Count);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.NotEqual(ids[0], ids[1]);

        // Killed before anything else reached the disk: the next run reads the same ids.
        Restart();
        AnalyticsModule.Initialize("");
        Assert.Equal(ids, StoredIdsOnDisk());
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        DrainAll();

        // The module also sends launch events of its own, so only the two old records are picked
        // out by their prefix.
        var sent = OfflineEvents().Where(e => e.GetProperty("event_type").GetString()!.StartsWith("OLD_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "OLD_ONE", "OLD_TWO" }, sent.Select(e => e.GetProperty("event_type").GetString()));
        Assert.Equal(ids, sent.Select(e => e.GetProperty("insert_id").GetString()));
    }

    [Theory]
    [InlineData("7", "not an object")]
    [InlineData("null", "null")]
    [InlineData("{\"eventName\":5}", "'$.eventName' is a number, expected a string")]
    [InlineData("{\"eventName\":null}", "'$.eventName' is null, expected a string")]
    [InlineData("{\"eventName\":\"X\",\"eventDataKeys\":\"level\"}", "'$.eventDataKeys' is a string, expected an array")]
    [InlineData("{\"eventName\":\"X\",\"userData\":{\"mutableUserData\":{\"session\":\"4\"}}}", "'$.userData.mutableUserData.session' is a string, expected a 32-bit integer")]
    public void A_bad_pending_record_is_logged_and_dropped_and_the_good_ones_are_kept(string bad, string reason)
    {
        // The bad record sits in the middle, at zero-based index 1, which is the number the
        // warning names. Good records on both sides show that reading goes on after it.
        SettingsStore.SetString(QueueKey, Queue(OldRecord("GOOD_ONE", "1"), bad, OldRecord("GOOD_TWO", "2")));

        AnalyticsModule.Initialize("");
        Assert.Equal(new[] { $"Saved data: pending event 1 is corrupted ({reason}); dropped it and kept the others" }, Lines(LogLevel.Warning));
        Assert.Contains("[0][Analytics] Pending events? 2", Lines(LogLevel.Info));
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
        DrainAll();

        // Held records go out ahead of this launch's own events, hence the look at the first two
        // only.
        Assert.Equal(new[] { "GOOD_ONE", "GOOD_TWO" }, OfflineEventNames().Take(2));
        Assert.Equal("2", OfflineEvents()[1].GetProperty("event_properties").GetProperty("level").GetString());
    }

    [Fact]
    public void Killed_between_any_two_frames_no_event_is_lost_or_sent_twice_under_different_ids()
    {
        // Numbers the tracked events. All runs but the last track one, in their first frame, so it
        // ends at 29.
        int next = 0;
        const int runs = 30;
        for (int run = 0; run < runs; run++)
        {
            // Each restart without a quit is a kill: only what reached the disk survives.
            if (run > 0) Restart();
            AnalyticsModule.Initialize("");
            // The first runs never hear from the attribution service, so a backlog builds up.
            if (run >= 6) AnalyticsModule.ForceUpdateAppsFlyerConversionData(Organic);
            // The last run tracks nothing; it only loads what the kills left over, which is then
            // drained below.
            if (run == runs - 1) break;
            // Events only in some frames: a frame without one drains a record without saving the queue.
            for (int frame = 0; frame <= run % 4; frame++)
            {
                if (frame == 0) AnalyticsModule.TrackEvent("game_step", new Dictionary<string, object?> { ["n"] = next++ }, null);
                GameLoop.Frame(1f / 60f);
                Clock.Advance(TimeSpan.FromSeconds(1));
            }
        }
        DrainAll();
        Application.NotifyQuit();

        var idsByEvent = new Dictionary<string, HashSet<string>>();
        int sends = 0;
        foreach (var e in OfflineEvents())
        {
            // The name is tracked as "game_step" but arrives in upper case.
            if (e.GetProperty("event_type").GetString() != "GAME_STEP") continue;
            sends++;
            string n = e.GetProperty("event_properties").GetProperty("n").GetString()!;
            if (!idsByEvent.TryGetValue(n, out var ids)) idsByEvent[n] = ids = new HashSet<string>();
            ids.Add(e.GetProperty("insert_id").GetString()!);
        }
        // Every number from 0 to 28 must turn up at least once, so no event was lost.
        Assert.Equal(next, idsByEvent.Count);
        Assert.All(idsByEvent, pair => Assert.Single(pair.Value));
        // The kills did make the module send some events again; each copy carried the first id.
        Assert.True(sends > next, $"{sends} sends of {next} events: no kill caught a resend");
        // The check above left one id per event, so taking the first is enough to show that no two
        // events share an id.
        Assert.Equal(idsByEvent.Count, idsByEvent.Values.Select(s => s.First()).Distinct().Count());
    }
}
