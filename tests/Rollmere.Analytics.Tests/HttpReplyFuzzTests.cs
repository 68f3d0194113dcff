/*
 * Feeds damaged input to the uploader from two sides: replies from a local server and the outbox
 * file read at start. The reply test keeps one client for all inputs and passes each reply to
 * Check, which logs three events, moves the ManualTime until the outbox is empty and compares the
 * requests with the log. The outbox test writes a mutated file and starts a new client on it for
 * each input. Both collect problems in a FuzzRun, which gets every input before Finish is called,
 * so one fault does not hide the next.
 */
using System.Diagnostics;
using System.Text;
using Rollmere.Engine;
using Rollmere.Fuzz;
using Tessel.Analytics.Services;
using Xunit.Abstractions;

namespace Rollmere.Analytics.Tests;

/// <summary>
/// The service's replies fuzzed: odd status codes, mutated bodies, Retry-After headers of every shape, bodies that
/// never end. Whatever comes back, the uploader keeps running, and every event either reaches the service in a
/// batch it took or is dropped with the warning that says why.
/// </summary>
public sealed class HttpReplyFuzzTests : AnalyticsFixture
{
    private readonly ITestOutputHelper _output;
    private readonly TestHttpServer _server = new();
    private readonly ManualTime _time = new();
    private readonly Amplitude _amp;

    /// <summary>
    /// The server address is set before init, so the client has its target before the first event
    /// is logged.
    /// </summary>
    public HttpReplyFuzzTests(ITestOutputHelper output)
    {
        _output = output;
        _amp = Amplitude.CreateDefaultForTests(_time);
        _amp.setServerUrl(_server.Url);
        _amp.init("KEY-fuzz");
    }

    /// <summary>
    /// The client is abandoned before its server goes away, so no upload is left running against a
    /// closed server. The base cleanup comes last.
    /// </summary>
    public override void Dispose()
    {
        _amp.Abandon();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Codes are drawn evenly by position, so a repeated code is drawn more often: 400 fills four
    /// of the 36 places, 429 three and 413 two.
    /// </summary>
    private static readonly int[] Statuses =
    {
        200, 201, 202, 204, 206, 299, 300, 301, 302, 304, 307, 308, 400, 400, 400, 400, 401, 403, 404, 405, 408, 409,
        413, 413, 414, 415, 429, 429, 429, 431, 500, 501, 502, 503, 504, 599,
    };

    /// <summary>
    /// Holds plain seconds, zero, a negative, a number too large for 32 bits, past and far-future
    /// dates, and texts that are neither a number nor a date. The Date header draws from the same
    /// list, so it too may hold something that is no date.
    /// </summary>
    private static readonly string[] RetryAfter =
    {
        "1", "0", "-1", "30", "301", "99999999999", "Wed, 21 Oct 2015 07:28:00 GMT", "Fri, 31 Dec 9999 23:59:59 GMT",
        "soon", "1.5", "", " 5", "1e3",
    };

    /// <summary>
    /// Well-formed starting texts for the mutator. Damage to a nearly right reply gets further into
    /// the reading code than random bytes would.
    /// </summary>
    private static readonly string[] Bodies =
    {
        "{\"code\":200,\"events_ingested\":3,\"payload_size_bytes\":900,\"server_upload_time\":1396381378123}",
        "{\"code\":400,\"error\":\"Invalid field values on some events\",\"events_with_invalid_fields\":{\"time\":[0,2]},\"events_with_missing_fields\":{\"event_type\":[1]},\"silenced_events\":[1],\"missing_field\":\"api_key\"}",
        "{\"code\":429,\"error\":\"Too many requests for some devices and users\",\"eps_threshold\":30,\"throttled_devices\":{\"C8F9E604-F01A-4BD9-95C6-8E5357DF265D\":31}}",
        "{\"code\":413,\"error\":\"Payload too large\"}",
    };

    /// <summary>
    /// Throws where a plain assertion might be expected, because Check catches the TimeoutException
    /// and turns it into a problem text that is reported along with the input.
    /// </summary>
    private void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_amp.uploader is { InboxCount: 0 } && _time.IsIdle) return;
            Thread.Sleep(1);
        }
        throw new TimeoutException("the uploader did not settle");
    }

    [Fact]
    public void Whatever_the_service_answers_the_uploader_runs_on_and_no_event_is_lost_unsaid()
    {
        var run = new FuzzRun("HTTP replies", ciInputs: 60, longShare: 0.2);
        // All choices below come from this one seeded sequence, so a seed gives the same choices
        // again. Adding, removing or reordering a draw changes every later input of that seed.
        var rng = new System.Random(run.seed);
        for (int i = 0; i < run.inputs; i++)
        {
            int status = Statuses[rng.Next(Statuses.Length)];
            // One input in five has an empty body; the others start from one of the four texts
            // above.
            string body = rng.Next(5) == 0 ? "" : run.mutator.MutateText(Bodies[rng.Next(Bodies.Length)], out _);
            var headers = new List<(string, string)>();
            if (rng.Next(2) == 0) headers.Add(("Retry-After", RetryAfter[rng.Next(RetryAfter.Length)]));
            if (rng.Next(4) == 0) headers.Add(("Date", RetryAfter[rng.Next(RetryAfter.Length)]));
            bool endless = rng.Next(15) == 0;
            string what = $"status {status}{(endless ? ", a body that never ends" : "")}, headers [{string.Join(", ", headers)}]";
            // The same client takes every reply, so damage that one reply does to its state can
            // also show up in a later input.
            string? problem = Check(i, status, body, headers.ToArray(), endless, out string outcome);
            run.Count(outcome);
            if (problem is not null) run.Fault(i, what, Encoding.UTF8.GetBytes(body), problem);
        }
        run.Finish(_output);
    }

    [Fact]
    public void Every_mutated_outbox_file_is_read_or_set_aside_and_what_is_read_is_sent()
    {
        // An outbox as an earlier run left it.
        _server.Reply(500);
        foreach (var n in new[] { "A", "B", "C" }) _amp.logEvent(n, new Dictionary<string, object?> { ["n"] = n, ["none"] = null });
        Settle();
        // Ten seconds bring the first upload try, which gets the 500. The three events thus stay
        // in the outbox file when the client is abandoned.
        _time.Advance(TimeSpan.FromSeconds(10));
        Settle();
        _amp.Abandon();
        string path = Path.Combine(dataDir, "analytics", Amplitude.OutboxFileName);
        string good = File.ReadAllText(path);

        var run = new FuzzRun("outbox file", ciInputs: 40, longShare: 0.1);
        for (int i = 0; i < run.inputs; i++)
        {
            byte[] input = run.mutator.Mutate(good, out string what);
            // Clears the whole folder, not just the outbox, so that nothing an earlier input left
            // there can affect this one.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!)) File.Delete(f);
            File.WriteAllBytes(path, input);
            log.Clear();
            Amplitude? client = null;
            string? problem = null;
            try
            {
                client = Amplitude.CreateDefaultForTests(_time);
                client.setServerUrl(_server.Url);
                client.init("KEY-fuzz");
                // At most 12 steps of 30 s, six minutes of manual time, for the events that could
                // be read. If the file gave none, the loop ends at once.
                for (int step = 0; step < 12 && client.uploader!.OutboxCount > 0; step++)
                {
                    _time.Advance(TimeSpan.FromSeconds(30));
                    var watch = Stopwatch.StartNew();
                    while (watch.Elapsed < TimeSpan.FromSeconds(20) && !(client.uploader is { InboxCount: 0 } && _time.IsIdle)) Thread.Sleep(1);
                }
                var lines = log.Entries.Where(l => l.level != LogLevel.Info).ToList();
                // The checks run from the gravest problem to the mildest, and only the first is
                // reported. A damaged file may cost at most one line above Info, which must name
                // the file and hold no control characters, even when the damage itself contains
                // some.
                if (client.uploader is not { IsRunning: true }) problem = "the uploader stopped";
                else if (client.uploader.OutboxCount > 0) problem = "read events were never sent";
                else if (lines.Count > 1) problem = "more than one line: " + string.Join(" | ", lines);
                else if (lines.Count == 1 && !lines[0].text.Contains(path, StringComparison.Ordinal)) problem = "the line does not name the file: " + lines[0].text;
                else if (lines.Count == 1 && lines[0].text.Any(char.IsControl)) problem = "the line is not one printable line: " + lines[0].text;
                // No line means the file was read whole, an error that it was set aside, and a
                // warning that only some entries were dropped.
                run.Count(lines.Count == 0 ? "read" : lines[0].level == LogLevel.Error ? "set aside" : "entries dropped");
            }
            catch (Exception e)
            {
                problem = "threw " + e;
            }
            finally
            {
                // Runs after an exception too, so no earlier client is still using the outbox when
                // the next input is written.
                client?.Abandon();
            }
            if (problem is not null) run.Fault(i, what, input, problem);
        }
        run.Finish(_output);
    }

    /// <summary>Replies the fuzzing found trouble with, kept as cases.</summary>
    [Theory]
    // A name with half a UTF-16 pair in a 400 reply: reading it threw on the worker and stopped all uploads for the run.
    [InlineData(400, "{\"code\":400,\"\\ud800abcdefghijklmnopqrstu\":1}")]
    [InlineData(400, "{\"\\udc00ilenced_event\":[0]}")]
    public void Replies_found_by_fuzzing(int status, string body)
    {
        Assert.Null(Check(0, status, body, Array.Empty<(string, string)>(), false, out _));
    }

    /// <summary>
    /// Plays one reply and returns null if all went well, or else a text that names the problem.
    /// The outcome stays "fault" until the last check has passed, so an early return is counted as
    /// a fault.
    /// </summary>
    internal string? Check(int index, int status, string body, (string, string)[] headers, bool endless, out string outcome)
    {
        outcome = "fault";
        log.Clear();
        // The server keeps the requests of earlier inputs. This count is used below to skip them
        // and look only at this input's own.
        int before = _server.Requests.Count;
        // An endless reply announces 64L << 20 = 67,108,864 bytes and takes only the status; the
        // drawn body and headers play no part in it.
        if (endless) _server.ReplyLong(status, 64L << 20);
        else _server.Reply(status, body, headers);
        // The index keeps the names unique over the run, so a late event from another input cannot
        // pass for one of these three.
        var names = new[] { $"E{index}_0", $"E{index}_1", $"E{index}_2" };
        try
        {
            foreach (var n in names) _amp.logEvent(n, new Dictionary<string, object?> { ["i"] = index });
            Settle();
            // Long enough for the longest wait a reply may ask for, then every try is answered 200.
            for (int step = 0; step < 24 && _amp.uploader!.OutboxCount > 0; step++)
            {
                // Up to 24 steps of 30 s give twelve minutes of manual time, and the loop stops as
                // soon as the outbox is empty.
                _time.Advance(TimeSpan.FromSeconds(30));
                Settle();
            }
        }
        catch (TimeoutException e)
        {
            return e.Message;
        }
        var lines = log.Entries;
        if (lines.Any(l => l.level == LogLevel.Error)) return "error lines: " + string.Join(" | ", lines.Where(l => l.level == LogLevel.Error));
        if (_amp.uploader is not { IsRunning: true }) return "the uploader stopped";
        if (_amp.uploader.OutboxCount > 0) return $"{_amp.uploader.OutboxCount} events are still waiting after every try was answered 200";
        var requests = _server.Requests.Skip(before).ToList();
        if (requests.Count == 0) return "nothing was sent";
        bool dropped = lines.Any(l => l.level == LogLevel.Warning && l.text.Contains("dropped", StringComparison.Ordinal));
        // The first request got the fuzzed reply, every later one a 200.
        bool firstTaken = status is >= 200 and < 300;
        // A set, because a retry may carry an event again. With a 500 first, the names in request
        // 0 do not count and those in request 1 do; with a 200, request 0 counts already.
        var delivered = new HashSet<string>();
        for (int r = 0; r < requests.Count; r++)
            if (r > 0 || firstTaken)
                foreach (var t in requests[r].EventTypes) delivered.Add(t);
        var lost = names.Where(n => !delivered.Contains(n)).ToList();
        // An undelivered event is accepted only if a warning containing "dropped" was logged for
        // this input.
        if (lost.Count > 0 && !dropped) return $"{string.Join(", ", lost)} never reached the service and no line said so";
        outcome = dropped ? "some dropped, said" : requests.Count == 1 ? "taken in one request" : "taken in several requests";
        return null;
    }
}
