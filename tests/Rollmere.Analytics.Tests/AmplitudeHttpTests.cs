/*
 * Runs the Amplitude client against a TestHttpServer under a simulated clock, so batch waits and
 * retry delays of minutes pass in moments. A test queues the server's replies, logs events, moves
 * the clock with Advance, then checks the requests received, the outbox file and the logged lines.
 * The data folder and the log come from the fixture, and the folder outlives a Restart, which is
 * how one test plays several runs of the game. Order matters: replies are queued before the step
 * that causes a request, and Restart comes before the next StartClient.
 */
using System.Diagnostics;
using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so the server, clock and client are not shared
/// between cases.
/// </summary>
public sealed class AmplitudeHttpTests : AnalyticsFixture
{
    /// <summary>
    /// Distinctive enough that finding it in a URL, header, log line or file means the client put
    /// it there.
    /// </summary>
    private const string Key = "KEY-5f1c9e27a0b3";

    /// <summary>
    /// Queued replies are used up in order. After them requests succeed, and the tests that queue a
    /// single failure rely on that to see the outbox emptied.
    /// </summary>
    private readonly TestHttpServer server = new();
    private ManualTime time = new();
    private Amplitude amp = null!;

    /// <summary>
    /// Every test begins with an online client already started. A test that needs another kind
    /// calls Restart first and then starts its own.
    /// </summary>
    public AmplitudeHttpTests()
    {
        StartClient();
    }

    /// <summary>
    /// The server address and the hold are set before init because starting can send at once:
    /// events stored by an earlier run go out without the clock moving. Each start gets a new
    /// clock, so simulated time does not carry over from the run before.
    /// </summary>
    private void StartClient(string key = Key, bool held = false)
    {
        time = new ManualTime();
        amp = Amplitude.CreateDefaultForTests(time);
        amp.setServerUrl(server.Url);
        amp.holdUploads(held);
        amp.init(key);
    }

    private string OutboxPath => Path.Combine(dataDir, "analytics", Amplitude.OutboxFileName);

    /// <summary>
    /// Reads the file on disk, not the client's memory. A missing file throws, so an empty list
    /// means the outbox exists and holds no events; tests that expect it deleted use File.Exists.
    /// </summary>
    private List<string> OutboxEventTypes()
    {
        var list = new List<string>();
        // Each stored entry wraps the event beside its count of attempts, hence the inner "event".
        foreach (var e in JsonDocument.Parse(File.ReadAllText(OutboxPath)).RootElement.GetProperty("events").EnumerateArray())
            list.Add(e.GetProperty("event").GetProperty("event_type").GetString()!);
        return list;
    }

    /// <summary>Waits (in real time) until the uploader has done everything it can at the current simulated time.</summary>
    private void Settle()
    {
        // Measured in real time, because the simulated clock stands still here and could never end
        // the wait.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Both conditions are needed: an event still in the inbox has not been acted on, even
            // if the clock is idle. With no uploader the pattern never matches and the test fails
            // after 20 seconds, so tests that run without one move the clock directly or not at
            // all.
            if (amp.uploader is { InboxCount: 0 } && time.IsIdle) return;
            Thread.Sleep(2);
        }
        Assert.Fail("the uploader did not settle");
    }

    /// <summary>
    /// Settling first lets the uploader set its waits before the clock jumps; settling afterwards
    /// lets the requests those waits release finish before the test asserts.
    /// </summary>
    private void Advance(double seconds)
    {
        Settle();
        time.Advance(TimeSpan.FromSeconds(seconds));
        Settle();
    }

    private void LogEvents(params string[] names)
    {
        foreach (var n in names) amp.logEvent(n, new Dictionary<string, object?> { ["n"] = n });
    }

    /// <summary>
    /// Covers both triggers. The thirtieth event sends a batch with the clock still at its start,
    /// while a lone event goes only when ten seconds have passed.
    /// </summary>
    [Fact]
    public void Events_go_in_batches_of_thirty_or_after_ten_seconds_with_the_full_event_form()
    {
        amp.setUserId("player-1");
        // The null cost must arrive as a JSON null, not be left out.
        amp.setUserProperties(new Dictionary<string, object?> { ["session"] = 1, ["device_type"] = "phone", ["cost"] = null });
        for (int i = 0; i < 29; i++) amp.logEvent("E" + i, new Dictionary<string, object?> { ["level"] = i, ["won"] = true });
        Settle();
        Assert.Empty(server.Requests);

        // The thirtieth event fills the batch. Its null properties must arrive as an empty object.
        amp.logEvent("E29", null);
        Settle();
        var first = Assert.Single(server.Requests);
        Assert.Equal("POST", first.method);
        Assert.Equal(Key, first.Json.GetProperty("api_key").GetString());
        Assert.Equal(30, first.Events.Count);
        Assert.Equal(30, first.InsertIds.Distinct().Count());

        var e0 = first.Events[0];
        // Compares names and order, so adding, removing or moving a field in the client's event
        // form fails here.
        Assert.Equal(new[]
        {
            "device_id", "user_id", "event_type", "event_properties", "user_properties", "time", "insert_id",
            "app_version", "platform", "os_name", "device_model", "library",
        }, e0.EnumerateObject().Select(p => p.Name));
        Assert.Equal(DeviceInfo.uniqueIdentifier, e0.GetProperty("device_id").GetString());
        Assert.Equal("player-1", e0.GetProperty("user_id").GetString());
        Assert.Equal(0, e0.GetProperty("event_properties").GetProperty("level").GetInt32());
        Assert.True(e0.GetProperty("event_properties").GetProperty("won").GetBoolean());
        Assert.Equal(1, e0.GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.Equal(JsonValueKind.Null, e0.GetProperty("user_properties").GetProperty("cost").ValueKind);
        Assert.Equal(new DateTimeOffset(T0).ToUnixTimeMilliseconds(), e0.GetProperty("time").GetInt64());
        Assert.Equal(Application.version, e0.GetProperty("app_version").GetString());
        Assert.Empty(first.Events[29].GetProperty("event_properties").EnumerateObject());

        // The user properties are the set current when the event is logged.
        amp.clearUserProperties();
        amp.setUserProperties(new Dictionary<string, object?> { ["session"] = 2 });
        amp.logEvent("late", null);
        // Set after "late" was logged but before it is sent, so a client that read the properties
        // at sending time would send 3.
        amp.setUserProperties(new Dictionary<string, object?> { ["session"] = 3 });
        Advance(9.9);
        Assert.Single(server.Requests);
        Advance(0.1);
        var second = server.Requests[1];
        Assert.Equal(new[] { "late" }, second.EventTypes);
        // The exact text also shows that clearUserProperties removed device_type and cost, and did
        // not merely overwrite session.
        Assert.Equal("{\"session\":2}", second.Events[0].GetProperty("user_properties").GetRawText());
    }

    /// <summary>
    /// The one failed reply leaves the events on disk, and the next run sends them as soon as it
    /// starts, without a new ten-second wait.
    /// </summary>
    [Fact]
    public void The_outbox_keeps_unsent_events_across_a_restart()
    {
        server.Reply(500);
        LogEvents("A", "B", "C");
        Advance(10);
        var failed = Assert.Single(server.Requests);
        Assert.Equal(new[] { "A", "B", "C" }, OutboxEventTypes());

        Restart();
        StartClient();
        Settle();
        Assert.Equal(2, server.Requests.Count);
        // The insert ids must be the stored ones, since Amplitude uses them to recognise an event
        // it has already received.
        Assert.Equal(failed.InsertIds, server.Requests[1].InsertIds);
        Assert.Empty(OutboxEventTypes());
    }

    /// <summary>
    /// The first try is at 10 s. Nothing more has gone at 10.9 s, and the second try comes at 11 s.
    /// </summary>
    [Fact]
    public void A_server_error_is_retried_after_a_second_with_the_same_insert_ids()
    {
        server.Reply(500);
        LogEvents("A", "B");
        Advance(10);
        Assert.Single(server.Requests);
        Advance(0.9);
        Assert.Single(server.Requests);
        Advance(0.1);

        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].InsertIds, requests[1].InsertIds);
        Assert.Empty(OutboxEventTypes());
    }

    /// <summary>
    /// The first try and the nine delays listed make ten tries, after which the event is dropped.
    /// </summary>
    [Fact]
    public void Failures_back_off_doubling_up_to_five_minutes_and_an_event_goes_after_ten()
    {
        // More failures than the eleven requests made here, so none of them succeeds.
        for (int i = 0; i < 20; i++) server.Reply(503);
        LogEvents("A");
        Advance(10);
        int expected = 1;
        foreach (double delay in new double[] { 1, 2, 4, 8, 16, 32, 64, 128, 256 })
        {
            // Stops half a second short of each delay to show the retry is not early, then covers
            // the rest to show it is not late.
            Advance(delay - 0.5);
            Assert.Equal(expected, server.Requests.Count);
            Advance(0.5);
            Assert.Equal(++expected, server.Requests.Count);
        }
        Assert.Equal(10, server.Requests.Count);
        Assert.Contains("Amplitude dropped 1 events after 10 failed tries.", Lines(LogLevel.Warning));
        Assert.Empty(OutboxEventTypes());

        // The next try waits the longest delay, counted from the last failure.
        LogEvents("B");
        // B's own ten seconds pass without a request, because the backoff from A still holds. With
        // 289.5 more the clock is 299.5 s past the last failure, and the final half second reaches
        // the cap of 300 s; doubling 256 would have given 512.
        Advance(10);
        Advance(289.5);
        Assert.Equal(10, server.Requests.Count);
        Advance(0.5);
        Assert.Equal(new[] { "B" }, server.Requests[10].EventTypes);
    }

    [Fact]
    public void A_network_error_backs_off_like_a_server_error()
    {
        // With the server gone the connection itself fails, so there is no status to act on.
        server.Dispose();
        LogEvents("A");
        Advance(10);
        // A separate step, because the one-second retry is counted from the first failure, which
        // must have happened before the clock moves again.
        Advance(1);
        Assert.Equal(new[] { "A" }, OutboxEventTypes());
        string outbox = File.ReadAllText(OutboxPath);
        Assert.Contains("\"attempts\":2", outbox, StringComparison.Ordinal);
    }

    /// <summary>
    /// This reply has no Retry-After header, so the default of 30 s applies: still one request at
    /// 29.5 s, a second at 30 s.
    /// </summary>
    [Fact]
    public void Too_many_requests_waits_thirty_seconds()
    {
        server.Reply(429);
        LogEvents("A");
        Advance(10);
        Advance(29.5);
        Assert.Single(server.Requests);
        Advance(0.5);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(server.Requests[0].InsertIds, server.Requests[1].InsertIds);
    }

    /// <summary>
    /// The numbers in the reply are positions in the batch, counted from zero: 1 is B and 2 is C. A
    /// and D go again at once, without a backoff.
    /// </summary>
    [Fact]
    public void A_bad_request_drops_the_events_it_names_and_sends_the_rest_again()
    {
        server.Reply(400, "{\"code\":400,\"error\":\"Request missing required field\",\"events_with_invalid_fields\":{\"time\":[1]},\"events_with_missing_fields\":{\"event_type\":[2]}}");
        LogEvents("A", "B", "C", "D");
        Advance(10);

        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(new[] { "A", "B", "C", "D" }, requests[0].EventTypes);
        Assert.Equal(new[] { "A", "D" }, requests[1].EventTypes);
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("Amplitude rejected 2 events", StringComparison.Ordinal));
    }

    /// <summary>
    /// Four events refused as too large go again as two and two, in their old order and without the
    /// clock moving.
    /// </summary>
    [Fact]
    public void Payload_too_large_halves_the_batch()
    {
        server.Reply(413);
        LogEvents("A", "B", "C", "D");
        Advance(10);

        var requests = server.Requests;
        Assert.Equal(new[] { "A", "B", "C", "D" }, requests[0].EventTypes);
        Assert.Equal(new[] { "A", "B" }, requests[1].EventTypes);
        Assert.Equal(new[] { "C", "D" }, requests[2].EventTypes);
        Assert.Equal(3, requests.Count);
    }

    [Fact]
    public void Outbox_is_capped_at_a_thousand_events_dropping_the_oldest()
    {
        // Thirty events are enough to start a send, so the replies must fail or the accepted
        // events would leave the outbox before it fills.
        for (int i = 0; i < 5; i++) server.Reply(500);
        for (int i = 0; i < 1005; i++) amp.logEvent("E" + i, null);
        Settle();

        var kept = OutboxEventTypes();
        Assert.Equal(1000, kept.Count);
        // 1005 events against a cap of 1000 lose the first five, E0 to E4.
        Assert.Equal("E5", kept[0]);
        Assert.Equal("E1004", kept[^1]);
        Assert.Contains(Lines(LogLevel.Warning), l => l.StartsWith("Amplitude outbox is full (1000 events)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the choice through three stages: opting out in a running client, a restart that must
    /// remember it, and opting in again without a restart.
    /// </summary>
    [Fact]
    public void Opting_out_stops_sending_deletes_the_outbox_and_is_remembered()
    {
        server.Reply(500);
        LogEvents("A", "B");
        Advance(10);
        Assert.True(File.Exists(OutboxPath));

        amp.setOptOut(true);
        // Checked without settling, so the file must be gone by the time setOptOut returns.
        Assert.False(File.Exists(OutboxPath));
        LogEvents("C");
        Assert.False(amp.isOnline);

        Restart();
        StartClient();
        Assert.True(amp.isOptedOut);
        Assert.False(amp.isOnline);
        LogEvents("D");
        Assert.Single(server.Requests);

        amp.setOptOut(false);
        LogEvents("E");
        Advance(10);
        Assert.Equal(2, server.Requests.Count);
        // Only E goes: A and B were deleted with the outbox, and C and D were logged while opted
        // out and not kept for later.
        Assert.Equal(new[] { "E" }, server.Requests[1].EventTypes);
    }

    [Fact]
    public void An_opt_out_said_before_the_start_leaves_an_earlier_outbox_unsent()
    {
        server.Reply(500);
        LogEvents("A");
        Advance(10);
        Assert.True(File.Exists(OutboxPath));

        // The next run knows the choice before the client starts: the uploader never runs, so the old outbox stays unsent.
        Restart();
        // Repeats the steps of StartClient by hand, because setOptOut has to come between creating
        // the client and init.
        time = new ManualTime();
        amp = Amplitude.CreateDefaultForTests(time);
        amp.setServerUrl(server.Url);
        amp.setOptOut(true);
        amp.init(Key);
        Assert.True(amp.isOptedOut);
        Assert.False(amp.isOnline);
        LogEvents("B");
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Quitting_sends_what_waits_at_once_and_retries_while_the_quit_allows()
    {
        server.Reply(500);
        LogEvents("A");
        // A is now waiting for its batch to fill or age, and the clock has not moved, so the quit
        // itself causes the first request.
        Settle();
        // Plays the clock during the quit: the retry a second after the failure fits in the quit's two seconds.
        var clock = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            while ((server.Requests.Count < 1 || !time.IsIdle) && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
            // Waiting for the first request and an idle clock means the retry's wait is already
            // set, so one second is just enough to release it.
            time.Advance(TimeSpan.FromSeconds(1));
        });
        // Started before NotifyQuit because this thread is busy inside the quit and cannot move
        // the clock itself.
        clock.Start();
        Application.NotifyQuit();
        Assert.True(clock.Join(TimeSpan.FromSeconds(20)));

        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(requests[0].InsertIds, requests[1].InsertIds);
        Assert.Empty(OutboxEventTypes());
    }

    /// <summary>
    /// A 429 asks for a longer wait than the quit allows, so the quit gives up after one request
    /// and leaves A stored for the next run.
    /// </summary>
    [Fact]
    public void What_the_quit_cannot_send_waits_in_the_outbox_for_the_next_start()
    {
        server.Reply(429);
        LogEvents("A");
        Settle();
        Application.NotifyQuit();
        Assert.Single(server.Requests);
        Assert.Equal(new[] { "A" }, OutboxEventTypes());

        Restart();
        StartClient();
        Settle();
        Assert.Equal(new[] { "A" }, server.Requests[^1].EventTypes);
        LogEvents("B");
        // B is sent by the quit alone, with no settling and no clock movement before it.
        Application.NotifyQuit();
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(new[] { "B" }, server.Requests[^1].EventTypes);
        Assert.Empty(OutboxEventTypes());
    }

    /// <summary>
    /// Two held runs gather A and B, then C. The answer yes sends all three, and no deletes them
    /// unsent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Held_uploads_keep_every_event_in_the_outbox_through_a_quit_until_the_answer(bool yes)
    {
        // Replaces the client the constructor started, which was not held.
        Restart();
        StartClient(held: true);
        LogEvents("A", "B");
        Advance(30);
        Assert.Empty(server.Requests);
        Assert.Equal(new[] { "A", "B" }, OutboxEventTypes());
        // A quit before the answer sends nothing and loses nothing.
        Application.NotifyQuit();
        Assert.Empty(server.Requests);
        Assert.Equal(new[] { "A", "B" }, OutboxEventTypes());

        Restart();
        StartClient(held: true);
        LogEvents("C");
        Advance(30);
        Assert.Empty(server.Requests);
        if (yes)
        {
            amp.holdUploads(false);
            Advance(10);
        }
        else
        {
            amp.setOptOut(true);
        }
        Application.NotifyQuit();
        if (yes)
        {
            // Joins the events of all requests, so only their order counts and not how they were
            // split into batches.
            Assert.Equal(new[] { "A", "B", "C" }, server.Requests.SelectMany(r => r.EventTypes));
            Assert.Empty(OutboxEventTypes());
        }
        else
        {
            Assert.Empty(server.Requests);
            Assert.False(File.Exists(OutboxPath));
        }
    }

    /// <summary>
    /// Takes the client through a server error, a throttle, a rejection and a success, then
    /// searches each place the key could have leaked to.
    /// </summary>
    [Fact]
    public void The_key_appears_only_in_the_request_body_api_key()
    {
        amp.logging = true;
        server.Reply(500);
        server.Reply(429);
        // The server repeats the key in its error text, so a client that logged replies as they
        // came would leak it.
        server.Reply(400, "{\"code\":400,\"error\":\"Invalid API key: " + Key + "\"}");
        LogEvents("A", "B");
        Advance(10);
        Advance(1);
        Advance(30);
        Advance(2);
        Application.NotifyQuit();

        Assert.True(server.Requests.Count >= 4);
        foreach (var r in server.Requests)
        {
            Assert.DoesNotContain(Key, r.rawUrl, StringComparison.Ordinal);
            Assert.DoesNotContain(Key, r.headers, StringComparison.Ordinal);
            Assert.Equal(Key, r.Json.GetProperty("api_key").GetString());
            // Removes the one permitted use and searches the rest of the body. The match is on
            // exact text, so it depends on the JSON being written without spaces.
            Assert.DoesNotContain(Key, r.body.Replace("\"api_key\":\"" + Key + "\"", "", StringComparison.Ordinal), StringComparison.Ordinal);
        }
        // Without this, an empty log would let the search below pass having checked nothing.
        Assert.NotEmpty(Lines(LogLevel.Info));
        foreach (var entry in log.Entries) Assert.DoesNotContain(Key, entry.text, StringComparison.Ordinal);
        foreach (var file in Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Key, File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_key_nothing_touches_the_network_and_events_become_json_lines()
    {
        Restart();
        StartClient(key: "");
        amp.setUserProperties(new Dictionary<string, object?> { ["session"] = 1 });
        LogEvents("A", "B");
        // Moves the clock directly, because Advance would wait for an uploader to settle.
        time.Advance(TimeSpan.FromMinutes(5));
        Application.NotifyQuit();

        Assert.False(amp.isOnline);
        Assert.Empty(server.Requests);
        Assert.Equal(new[] { "A", "B" }, OfflineEventNames());
        Assert.Equal(1, OfflineEvents()[0].GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.False(File.Exists(OutboxPath));
    }

    /// <summary>
    /// The cases are an empty record, a whole line, a whole line followed by a cut one, and a cut
    /// line alone. Only the last two have a piece to keep aside.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], null)]
    [InlineData(StoredA + "\n", new[] { "A" }, null)]
    [InlineData(StoredA + "\n{\"event_type\":\"B\",\"ins", new[] { "A" }, "{\"event_type\":\"B\",\"ins")]
    [InlineData("{\"event_ty", new string[0], "{\"event_ty")]
    public void A_record_whose_last_line_was_cut_goes_on_from_a_fresh_line_and_the_piece_is_kept_aside(string left, string[] before, string? piece)
    {
        Restart();
        Directory.CreateDirectory(Path.GetDirectoryName(OfflinePath)!);
        File.WriteAllText(OfflinePath, left);
        // Fixes the time stamped into the name of the file kept aside, so the test can expect
        // 20261224-070809.
        Clock.Freeze(new DateTime(2026, 12, 24, 7, 8, 9, DateTimeKind.Utc));
        StartClient(key: "");
        LogEvents("C", "D");

        Assert.Equal(before.Append("C").Append("D"), OfflineEventNames());
        var asides = Directory.GetFiles(Path.GetDirectoryName(OfflinePath)!, Amplitude.OfflineFileName + ".cut-*");
        if (piece is null)
        {
            Assert.Empty(asides);
            Assert.Empty(Lines(LogLevel.Warning));
            return;
        }
        Assert.Equal(OfflinePath + ".cut-20261224-070809", Assert.Single(asides));
        Assert.Equal(piece, File.ReadAllText(asides[0]));
        Assert.Contains(asides[0], Assert.Single(Lines(LogLevel.Warning)));
    }

    // ---- what an earlier run left in the outbox ----

    private const string StoredA = "{\"event_type\":\"A\",\"insert_id\":\"a1\"}";
    private const string StoredB = "{\"event_type\":\"B\",\"insert_id\":\"b1\"}";

    /// <summary>Starts the next run with <paramref name="outbox"/> as the file the last one left.</summary>
    private void RestartWithOutbox(string outbox)
    {
        Restart();
        // The folder may not exist yet if no earlier run wrote to it.
        Directory.CreateDirectory(Path.GetDirectoryName(OutboxPath)!);
        File.WriteAllText(OutboxPath, outbox);
        StartClient();
    }

    /// <summary>
    /// An unusable count of attempts costs nothing and the event is still sent. An entry without an
    /// event object is dropped with a warning. B follows in each case to show that its neighbour
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("{\"attempts\":\"x\",\"event\":" + StoredA + "}", new[] { "A", "B" }, 0)]
    [InlineData("{\"attempts\":null,\"event\":" + StoredA + "}", new[] { "A", "B" }, 0)]
    [InlineData("{\"attempts\":1.5,\"event\":" + StoredA + "}", new[] { "A", "B" }, 0)]
    [InlineData("{\"event\":" + StoredA + "}", new[] { "A", "B" }, 0)]
    [InlineData("7", new[] { "B" }, 1)]
    [InlineData("null", new[] { "B" }, 1)]
    [InlineData("{\"attempts\":0,\"event\":\"A\"}", new[] { "B" }, 1)]
    public void A_bad_outbox_entry_loses_at_most_itself(string entry, string[] sent, int dropped)
    {
        RestartWithOutbox("{\"version\":1,\"events\":[" + entry + ",{\"attempts\":2,\"event\":" + StoredB + "}]}");
        Settle();

        var request = Assert.Single(server.Requests);
        Assert.Equal(sent, request.EventTypes);
        if (dropped > 0) Assert.Contains(Lines(LogLevel.Warning), l => l.Contains($"dropped {dropped} unreadable entries", StringComparison.Ordinal));
        else Assert.Empty(Lines(LogLevel.Warning));
        Assert.Empty(OutboxEventTypes());
    }

    [Fact]
    public void An_outbox_on_disk_beyond_the_cap_keeps_the_newest_and_says_what_it_dropped()
    {
        var entries = Enumerable.Range(0, 5000).Select(i => $"{{\"attempts\":0,\"event\":{{\"event_type\":\"E{i}\",\"insert_id\":\"i{i}\"}}}}");
        // Queued before the restart because the stored events go out as soon as the client starts;
        // the failure keeps them in the outbox to be counted.
        server.Reply(500);
        RestartWithOutbox("{\"version\":1,\"events\":[" + string.Join(",", entries) + "]}");
        Settle();

        var line = Assert.Single(Lines(LogLevel.Warning));
        Assert.Equal($"Amplitude outbox {OutboxPath} held 5000 events, more than the 1000 kept; dropped the 4000 oldest.", line);
        var kept = OutboxEventTypes();
        Assert.Equal(1000, kept.Count);
        Assert.Equal("E4000", kept[0]);
        Assert.Equal("E4999", kept[^1]);
    }

    /// <summary>
    /// The cases are JSON cut short, text that is not JSON, events that are not a list, and a root
    /// that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"events\":[{\"attempts\":0,\"event\":{\"event_type\":\"A\",\"insert_")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("{\"version\":1,\"events\":5}")]
    [InlineData("[]")]
    public void A_garbled_or_cut_outbox_is_kept_aside_not_written_over(string outbox)
    {
        RestartWithOutbox(outbox);
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith("Amplitude outbox " + OutboxPath, error, StringComparison.Ordinal);
        Assert.Contains("kept it as " + OutboxPath + ".corrupt-", error, StringComparison.Ordinal);

        // This run's events still go, through a fresh outbox.
        server.Reply(500);
        // The failed reply keeps C in the new outbox, where the test can see it apart from the old
        // content.
        LogEvents("C");
        Advance(10);
        Assert.Equal(new[] { "C" }, OutboxEventTypes());
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(OutboxPath)!, Amplitude.OutboxFileName + ".corrupt-*"));
        Assert.Equal(outbox, File.ReadAllText(aside));
    }

    // ---- the HTTP exchange ----

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_not_followed_and_the_events_wait_for_the_next_try(int status)
    {
        // Stands in as the redirect's target, and must receive nothing.
        using var elsewhere = new TestHttpServer();
        server.Reply(status, "", ("Location", elsewhere.Url));
        server.Reply(status, "", ("Location", elsewhere.Url));
        LogEvents("A");
        // Tries fall at 10 s, 11 s and 13 s, the usual doubling. The first two are redirected and
        // the third is accepted.
        Advance(10);
        Advance(1);
        Advance(2);

        Assert.Empty(elsewhere.Requests);
        var requests = server.Requests;
        Assert.Equal(3, requests.Count);
        Assert.Equal(requests[0].InsertIds, requests[2].InsertIds);
        Assert.Empty(OutboxEventTypes());
        // Said once, not at every try.
        Assert.Single(Lines(LogLevel.Warning), l => l.Contains("redirects are not followed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(400)]
    public void Only_the_start_of_a_long_reply_is_read(int status)
    {
        // One gibibyte, far above the 64 MB limit asserted below, so reading the whole reply would
        // show.
        const long length = 1L << 30;
        server.ReplyLong(status, length);
        LogEvents("A");
        Advance(10);

        Assert.Single(server.Requests);
        // What the kernel buffers on the way counts too; the client itself keeps at most 64 KB.
        Assert.InRange(server.LongReplyWritten, 1, 64L << 20);
        // A 200 counts as delivered whatever its body holds. A 400 whose body names no events
        // leaves A stored for another try.
        if (status == 200) Assert.Empty(OutboxEventTypes());
        else Assert.Equal(new[] { "A" }, OutboxEventTypes());
    }

    /// <summary>
    /// Waits are held between 1 and 300 seconds: "0" becomes 1 and "100000" becomes 300. Text that
    /// is neither a date nor a number, and a negative number, fall back to 30. A date already past
    /// gives the minimum of 1.
    /// </summary>
    public static TheoryData<string, double> RetryAfterValues => new()
    {
        { "5", 5 },
        { "120", 120 },
        { "0", 1 },
        { "100000", 300 },
        { "soon", 30 },
        { "-3", 30 },
        { "Sun, 10 Mar 2024 12:00:07 GMT", 7 },
        { "Sun, 10 Mar 2024 11:00:00 GMT", 1 },
    };

    [Theory]
    [MemberData(nameof(RetryAfterValues))]
    public void Too_many_requests_waits_as_long_as_retry_after_says_within_bounds(string retryAfter, double seconds)
    {
        // A date is measured against the reply's own Date.
        server.Reply(429, "{\"code\":429}", ("Retry-After", retryAfter), ("Date", "Sun, 10 Mar 2024 12:00:00 GMT"));
        LogEvents("A");
        Advance(10);
        Advance(seconds - 0.5);
        Assert.Single(server.Requests);
        Advance(0.5);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(server.Requests[0].InsertIds, server.Requests[1].InsertIds);
    }

    /// <summary>
    /// The network error test has already disposed the server, so its Dispose has to accept a
    /// second call.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }
}
