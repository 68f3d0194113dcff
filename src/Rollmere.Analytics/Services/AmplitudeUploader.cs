using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Rollmere.Engine;

namespace Tessel.Analytics.Services;

/// <summary>
/// Sends events to the service's HTTP interface on a thread of its own; the main thread only hands events over.
/// Unsent events wait in an outbox file, so they survive a crash or a quit without network. Batches go out
/// when 30 events wait, when the oldest has waited 10 seconds, and at quit; while held (no answer yet to whether
/// usage data may be sent) they only wait. The API key lives only in memory
/// and in request bodies, which is also why redirects are never followed; replies are read only up to a small size.
/// </summary>
internal sealed class AmplitudeUploader
{
    public const int MaxBatch = 30;
    public const int OutboxCap = 1000;
    public const int MaxAttempts = 10;

    /// <summary>A full outbox is well under this; a bigger file is not ours.</summary>
    public const int MaxOutboxBytes = 64 << 20;

    /// <summary>The most of a reply that is read; the service's answers are a few hundred bytes.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    /// <summary>After a 429: Retry-After within these bounds, or the plain wait when it says nothing usable.</summary>
    public static readonly TimeSpan ThrottleWait = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan MinThrottleWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxThrottleWait = TimeSpan.FromMinutes(5);

    private sealed class Entry
    {
        public string json = "";
        public int attempts;

        /// <summary>When it entered the outbox, in worker time; events left from an earlier run count as long due.</summary>
        public TimeSpan queuedAt;
    }

    private readonly string _apiKey;
    private readonly Uri _endpoint;
    private string? _outboxPath;
    private readonly AmplitudeTime _time;
    private readonly Func<bool> _verbose;
    private readonly HttpClient _http;

    private readonly object _gate = new();
    private readonly List<string> _inbox = new();
    private readonly List<Entry> _outbox = new();
    private readonly AutoResetEvent _wake = new(false);
    private Thread? _thread;
    private bool _stopping;
    private TimeSpan _stopDeadline;
    private bool _discarded;
    private bool _held;

    // The outbox file: the latest copy to write, and what is on disk.
    private readonly object _fileGate = new();
    private (string json, int attempts)[]? _snapshot;
    private long _snapshotSeq;
    private long _writtenSeq;
    private bool _fileDeleted;
    private int _droppedByCap;

    // Worker-thread state.
    private int _batchLimit = MaxBatch;
    private TimeSpan _nextAttempt = TimeSpan.Zero;
    private int _failuresInARow;
    private bool _redirectLogged;

    public AmplitudeUploader(string apiKey, Uri endpoint, string? outboxPath, AmplitudeTime time, Func<bool> verbose)
    {
        _apiKey = apiKey;
        _endpoint = endpoint;
        _outboxPath = outboxPath;
        _time = time;
        _verbose = verbose;
        // Redirects are not followed: a 307 would post the events and the key to another address.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            MaxResponseHeadersLength = 64,
        };
        _http = new HttpClient(handler) { Timeout = RequestTimeout, MaxResponseContentBufferSize = MaxReplyBytes };
        LoadOutbox();
    }

    /// <summary>Events handed over but not yet taken by the worker (tests wait for this to be 0).</summary>
    internal int InboxCount
    {
        get
        {
            lock (_gate) return _inbox.Count;
        }
    }

    internal int OutboxCount
    {
        get
        {
            lock (_gate) return _outbox.Count;
        }
    }

    internal bool IsRunning => _thread is { IsAlive: true };

    public void Start()
    {
        if (_thread is not null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Amplitude uploader" };
        _thread.Start();
    }

    /// <summary>Held: events are taken into the outbox and kept there, and nothing is sent (not even at quit) until released.</summary>
    public void SetHeld(bool held)
    {
        lock (_gate) _held = held;
        _wake.Set();
    }

    /// <summary>Main thread: hands one event over; never waits for the network.</summary>
    public void Enqueue(string eventJson)
    {
        lock (_gate)
        {
            if (_discarded) return;
            _inbox.Add(eventJson);
        }
        _wake.Set();
    }

    /// <summary>
    /// At quit: sends what waits at once, retrying while the retry falls within <paramref name="wait"/>, then stops.
    /// Waits at most that long; whatever is not sent by then stays in the outbox file for the next start.
    /// </summary>
    public void Stop(TimeSpan wait)
    {
        lock (_gate)
        {
            _stopping = true;
            _stopDeadline = _time.Now + wait;
        }
        _wake.Set();
        if (_thread is not null && !_thread.Join(wait))
        {
            // The worker is stuck in a request; keep the late events on disk ourselves.
            lock (_gate)
            {
                TakeInbox();
                Persist();
            }
            WriteOutbox();
        }
        else if (_thread is null)
        {
            lock (_gate)
            {
                TakeInbox();
                Persist();
            }
            WriteOutbox();
        }
    }

    /// <summary>Opt-out: forgets every waiting event, deletes the outbox file and stops the worker.</summary>
    public void Discard()
    {
        lock (_gate)
        {
            _discarded = true;
            _stopping = true;
            _inbox.Clear();
            _outbox.Clear();
            _snapshot = null;
        }
        if (_outboxPath is not null)
        {
            lock (_fileGate)
            {
                _fileDeleted = true;
                try
                {
                    File.Delete(_outboxPath);
                    AtomicFile.DeleteStaleTemporaries(_outboxPath);
                }
                catch (IOException e)
                {
                    Log.Warning("Amplitude could not delete its outbox: " + e.Message);
                }
                catch (UnauthorizedAccessException e)
                {
                    Log.Warning("Amplitude could not delete its outbox: " + e.Message);
                }
            }
        }
        _wake.Set();
        _thread?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Ends the worker without a last upload, leaving the outbox file as it was (a fresh app process in tests).</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            _discarded = true;
            _stopping = true;
        }
        _wake.Set();
        _thread?.Join(TimeSpan.FromSeconds(2));
    }

    // ---- the worker ----

    private void Run()
    {
        try
        {
            Loop();
        }
        catch (Exception e)
        {
            // The game goes on without analytics rather than with a dead process.
            Log.Error("Amplitude uploader stopped: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            WriteOutbox();
            _http.Dispose();
        }
    }

    private void Loop()
    {
        while (true)
        {
            List<Entry>? batch = null;
            TimeSpan wakeAt = TimeSpan.MaxValue;
            lock (_gate)
            {
                if (_discarded) return;
                if (TakeInbox()) Persist();
                var now = _time.Now;
                if (_outbox.Count == 0 || _held)
                {
                    // Held: the events are on disk (written below) and wait for the release, or for the next run.
                    if (_stopping) return;
                }
                else if (_stopping)
                {
                    // At quit everything goes at once; a retry is waited for only while it fits in the quit's time.
                    if (now >= _nextAttempt) batch = Batch();
                    else if (_nextAttempt <= _stopDeadline) wakeAt = _nextAttempt;
                    else return;
                }
                else
                {
                    var due = _outbox.Count >= _batchLimit ? _nextAttempt : Max(_nextAttempt, _outbox[0].queuedAt + FlushInterval);
                    if (now >= due) batch = Batch();
                    else wakeAt = due;
                }
            }
            WriteOutbox();
            if (batch is not null)
            {
                Send(batch);
                WriteOutbox();
                continue;
            }
            _time.WaitUntil(wakeAt, _wake);
        }
    }

    private List<Entry> Batch() => _outbox.GetRange(0, Math.Min(_batchLimit, _outbox.Count));

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Moves handed-over events into the outbox, dropping the oldest beyond the cap. Under the gate.</summary>
    private bool TakeInbox()
    {
        if (_inbox.Count == 0) return false;
        var now = _time.Now;
        foreach (var json in _inbox) _outbox.Add(new Entry { json = json, queuedAt = now });
        _inbox.Clear();
        int excess = _outbox.Count - OutboxCap;
        if (excess > 0)
        {
            _outbox.RemoveRange(0, excess);
            _droppedByCap += excess;
        }
        return true;
    }

    /// <summary>Sends one batch and acts on the reply; true when the service took it (or named what to drop).</summary>
    private bool Send(List<Entry> batch)
    {
        int status;
        string body;
        TimeSpan throttle;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
            {
                Content = new StringContent(BuildBody(batch), Encoding.UTF8, "application/json"),
            };
            // One deadline for the whole exchange, the reply's body included.
            using var cancel = new CancellationTokenSource(RequestTimeout);
            using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            status = (int)response.StatusCode;
            body = ReadReply(response, cancel.Token);
            throttle = ThrottleDelay(response.Headers.RetryAfter, response.Headers.Date, Clock.UtcNow);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            Failed(batch, "network error (" + e.GetType().Name + ")");
            return false;
        }

        if (status >= 300 && status < 400)
        {
            // Following it would post the events and the key to wherever the answer points.
            if (!_redirectLogged)
            {
                _redirectLogged = true;
                Log.Warning($"Amplitude endpoint {_endpoint.GetLeftPart(UriPartial.Path)} answered {status.ToString(CultureInfo.InvariantCulture)} (a redirect); redirects are not followed, the events wait and are tried again.");
            }
            Failed(batch, "redirect " + status.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (status >= 200 && status < 300)
        {
            lock (_gate)
            {
                RemoveAll(batch);
                Persist();
            }
            _failuresInARow = 0;
            _nextAttempt = TimeSpan.Zero;
            if (_verbose()) Log.Info($"Amplitude sent {batch.Count} events.");
            return true;
        }
        if (status == 400)
        {
            var invalid = InvalidIndices(body, batch.Count);
            if (invalid.Count > 0)
            {
                lock (_gate)
                {
                    foreach (int i in invalid) _outbox.Remove(batch[i]);
                    Persist();
                }
                Log.Warning($"Amplitude rejected {invalid.Count} events as invalid and dropped them; the rest are sent again.");
                return true;
            }
            Failed(batch, "reply 400");
            return false;
        }
        if (status == (int)HttpStatusCode.RequestEntityTooLarge)
        {
            if (batch.Count == 1)
            {
                lock (_gate)
                {
                    _outbox.Remove(batch[0]);
                    Persist();
                }
                Log.Warning("Amplitude refused an event as too large and dropped it.");
                return true;
            }
            _batchLimit = Math.Max(1, batch.Count / 2);
            if (_verbose()) Log.Info($"Amplitude batch too large; sending {_batchLimit} at a time.");
            return true;
        }
        if (status == 429)
        {
            _nextAttempt = _time.Now + throttle;
            if (_verbose()) Log.Info($"Amplitude asked to slow down; next try in {throttle.TotalSeconds.ToString(CultureInfo.InvariantCulture)} seconds.");
            return false;
        }
        Failed(batch, "reply " + status.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>A failed try: each event counts it, the ones out of tries go, the next try waits longer (1 s doubling to 5 min).</summary>
    private void Failed(List<Entry> batch, string reason)
    {
        int dropped = 0;
        lock (_gate)
        {
            foreach (var e in batch)
            {
                e.attempts++;
                if (e.attempts >= MaxAttempts && _outbox.Remove(e)) dropped++;
            }
            Persist();
        }
        if (dropped > 0) Log.Warning($"Amplitude dropped {dropped} events after {MaxAttempts} failed tries.");
        var delay = FirstBackoff * Math.Pow(2, Math.Min(_failuresInARow, 20));
        if (delay > MaxBackoff) delay = MaxBackoff;
        _failuresInARow++;
        _nextAttempt = _time.Now + delay;
        if (_verbose()) Log.Info($"Amplitude upload failed ({reason}); next try in {delay.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
    }

    /// <summary>
    /// The reply's text, read only up to <see cref="MaxReplyBytes"/>: all we ever look at is a short JSON answer,
    /// and a reply that goes on and on must not grow the game.
    /// </summary>
    private static string ReadReply(HttpResponseMessage response, CancellationToken cancel)
    {
        using var stream = response.Content.ReadAsStream(cancel);
        var buffer = new byte[MaxReplyBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = stream.ReadAsync(buffer.AsMemory(length), cancel).AsTask().GetAwaiter().GetResult();
            if (n == 0) break;
            length += n;
        }
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>
    /// How long to wait after a 429: the reply's Retry-After (seconds, or a date measured against the reply's own
    /// Date when it has one), kept between 1 second and 5 minutes; 30 seconds when it says nothing usable.
    /// </summary>
    internal static TimeSpan ThrottleDelay(RetryConditionHeaderValue? retryAfter, DateTimeOffset? replyDate, DateTime now)
    {
        TimeSpan wait;
        if (retryAfter?.Delta is { } delta) wait = delta;
        else if (retryAfter?.Date is { } date) wait = date - (replyDate ?? new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)));
        else return ThrottleWait;
        if (wait < MinThrottleWait) return MinThrottleWait;
        return wait > MaxThrottleWait ? MaxThrottleWait : wait;
    }

    private void RemoveAll(List<Entry> batch)
    {
        foreach (var e in batch) _outbox.Remove(e);
    }

    private string BuildBody(List<Entry> batch)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, AmplitudeEventWriter.Options))
        {
            w.WriteStartObject();
            w.WriteString("api_key", _apiKey);
            w.WriteStartArray("events");
            foreach (var e in batch) w.WriteRawValue(e.json, skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The batch positions a 400 reply names in its invalid, missing-field and silenced lists.</summary>
    internal static SortedSet<int> InvalidIndices(string body, int batchCount)
    {
        var result = new SortedSet<int>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return result;
            foreach (var name in new[] { "events_with_invalid_fields", "events_with_missing_fields" })
            {
                if (!root.TryGetProperty(name, out var byField) || byField.ValueKind != JsonValueKind.Object) continue;
                foreach (var field in byField.EnumerateObject()) AddIndices(field.Value, batchCount, result);
            }
            if (root.TryGetProperty("silenced_events", out var silenced)) AddIndices(silenced, batchCount, result);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // An unreadable reply names nothing; the batch counts as failed. (InvalidOperationException: a name with
            // half a UTF-16 pair, met while looking a member up; it must not stop the worker for the run.)
        }
        return result;
    }

    private static void AddIndices(JsonElement list, int batchCount, SortedSet<int> into)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        foreach (var item in list.EnumerateArray())
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int i) && i >= 0 && i < batchCount) into.Add(i);
    }

    // ---- the outbox file ----

    /// <summary>
    /// Reads what an earlier run left unsent. A bad entry loses only itself; a file that cannot be read as an outbox
    /// (garbled, cut short, far too big) is kept aside for a person to look at, never written over.
    /// </summary>
    private void LoadOutbox()
    {
        if (_outboxPath is null) return;
        // Left by a run killed while it wrote; this run's worker has not started yet.
        AtomicFile.DeleteStaleTemporaries(_outboxPath);
        string text;
        try
        {
            text = AnalyticsFiles.ReadSmall(_outboxPath, MaxOutboxBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            SetAside($"is {Log.Reason(e)}");
            return;
        }
        int dropped = 0;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !TryMember(doc.RootElement, "events", out var events) || events.ValueKind != JsonValueKind.Array)
            {
                SetAside("holds no \"events\" list");
                return;
            }
            foreach (var item in events.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !TryMember(item, "event", out var ev) || ev.ValueKind != JsonValueKind.Object)
                {
                    dropped++;
                    continue;
                }
                // A count of the wrong type only loses the count: the event is worth more than its tries.
                int attempts = TryMember(item, "attempts", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out int n) ? Math.Clamp(n, 0, MaxAttempts - 1) : 0;
                _outbox.Add(new Entry { json = ev.GetRawText(), attempts = attempts, queuedAt = TimeSpan.MinValue });
            }
        }
        if (dropped > 0) Log.Warning($"Amplitude outbox {_outboxPath}: dropped {dropped} unreadable entries and kept the other {_outbox.Count}.");
        if (_outbox.Count > OutboxCap)
        {
            int over = _outbox.Count - OutboxCap;
            _outbox.RemoveRange(0, over);
            Log.Warning($"Amplitude outbox {_outboxPath} held {OutboxCap + over} events, more than the {OutboxCap} kept; dropped the {over} oldest.");
        }
    }

    /// <summary>A member by name; false when a name beside it holds half a UTF-16 pair and cannot be compared.</summary>
    private static bool TryMember(JsonElement obj, string name, out JsonElement value)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    private void SetAside(string why)
    {
        string path = _outboxPath!;
        string aside = path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: false);
            Log.Error($"Amplitude outbox {path} {why}; kept it as {aside} and started with an empty one.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leave it where it is and keep this run's events in memory only, rather than write over it.
            _outboxPath = null;
            Log.Error($"Amplitude outbox {path} {why} and could not be moved aside ({e.Message}); unsent events are kept in memory only this run.");
        }
    }

    /// <summary>Takes a copy of the outbox to write; cheap, under the gate. The file is written by <see cref="WriteOutbox"/> outside it.</summary>
    private void Persist()
    {
        if (_outboxPath is null || _discarded) return;
        var copy = new (string json, int attempts)[_outbox.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = (_outbox[i].json, _outbox[i].attempts);
        _snapshot = copy;
        _snapshotSeq++;
    }

    /// <summary>Writes the latest copy (without the key) through a temporary file; never under the gate, so the main thread never waits on the disk.</summary>
    private void WriteOutbox()
    {
        (string json, int attempts)[]? copy;
        long seq;
        int dropped;
        lock (_gate)
        {
            copy = _snapshot;
            seq = _snapshotSeq;
            _snapshot = null;
            dropped = _droppedByCap;
            _droppedByCap = 0;
        }
        // Logged here, not under the gate, so a slow log never holds up the main thread.
        if (dropped > 0) Log.Warning($"Amplitude outbox is full ({OutboxCap} events); dropped the {dropped} oldest.");
        if (copy is null || _outboxPath is null) return;
        lock (_fileGate)
        {
            // A newer copy may already be on disk (the quit writes from the main thread).
            if (_fileDeleted || seq <= _writtenSeq) return;
            try
            {
                using var buffer = new MemoryStream();
                using (var w = new Utf8JsonWriter(buffer, AmplitudeEventWriter.Options))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", 1);
                    w.WriteStartArray("events");
                    foreach (var (json, attempts) in copy)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("attempts", attempts);
                        w.WritePropertyName("event");
                        w.WriteRawValue(json, skipInputValidation: true);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                AnalyticsFiles.WriteAtomic(_outboxPath, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
                _writtenSeq = seq;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Amplitude outbox {_outboxPath} could not be written: {e.Message}");
            }
        }
    }
}
