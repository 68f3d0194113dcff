/*
 * Gives tests a loopback HTTP endpoint whose answers they script and whose traffic they inspect. A
 * test queues replies with Reply or ReplyLong, points its client at Url and reads Requests
 * afterwards. One background thread takes requests one at a time, records each, then sends the
 * next queued reply. The queue and the request list are shared between that thread and the test,
 * so both are used under their locks. Dispose stops the listener, which ends the thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Rollmere.Analytics.Tests;

/// <summary>A real HTTP server on 127.0.0.1 that records every request and answers with scripted replies (200 when the script runs out).</summary>
public sealed class TestHttpServer : IDisposable
{
    public sealed record Request(string method, string rawUrl, string headers, string body)
    {
        /// <summary>
        /// Cloned so that the element does not depend on its JsonDocument. The body is parsed anew
        /// on each read, and one that is not JSON throws.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(body).RootElement.Clone();

        public List<JsonElement> Events
        {
            get
            {
                var list = new List<JsonElement>();
                foreach (var e in Json.GetProperty("events").EnumerateArray()) list.Add(e);
                return list;
            }
        }

        public List<string> EventTypes => Events.ConvertAll(e => e.GetProperty("event_type").GetString()!);

        public List<string> InsertIds => Events.ConvertAll(e => e.GetProperty("insert_id").GetString()!);
    }

    private readonly HttpListener _listener = new();
    /// <summary>
    /// A length of -1 means that body is sent; zero or more means that many blanks are sent and
    /// body is ignored.
    /// </summary>
    private sealed record Scripted(int status, string body, (string name, string value)[] headers, long length);

    private readonly Queue<Scripted> _replies = new();
    private long _longReplyWritten;
    private readonly List<Request> _requests = new();
    private readonly Thread _thread;

    public TestHttpServer()
    {
        // Port 0 lets the system pick a free port. HttpListener needs a definite number in its
        // prefix, so the probe finds one and releases it before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/2/httpapi";
        // The prefix covers the whole port, so a request to another path is recorded and answered
        // too.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        // Must come before the thread starts, because Serve leaves its loop at once if the
        // listener is not listening.
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test http server" };
        _thread.Start();
    }

    public string Url { get; }

    public void Reply(int status, string body = "{\"code\":200}", params (string name, string value)[] headers)
    {
        lock (_replies) _replies.Enqueue(new Scripted(status, body, headers, -1));
    }

    /// <summary>A reply whose body is <paramref name="length"/> bytes of blanks, written until the client stops reading.</summary>
    public void ReplyLong(int status, long length)
    {
        lock (_replies) _replies.Enqueue(new Scripted(status, "", Array.Empty<(string, string)>(), length));
    }

    /// <summary>How much of the long replies the clients took before they hung up (what the kernel buffers included).</summary>
    public long LongReplyWritten => Interlocked.Read(ref _longReplyWritten);

    public List<Request> Requests
    {
        get
        {
            // Hands out a copy, so a test can go through it while the server adds more.
            lock (_requests) return new List<Request>(_requests);
        }
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                // Blocks until a request arrives. Stopping the listener makes it throw, and that
                // is how the thread ends.
                ctx = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            var headers = new StringBuilder();
            foreach (string? key in ctx.Request.Headers.AllKeys) headers.Append(key).Append(": ").Append(ctx.Request.Headers[key]).Append('\n');
            // Recorded before the reply goes out, so a client that has its answer can already find
            // its request in Requests.
            lock (_requests) _requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", headers.ToString(), body));
            var scripted = new Scripted(200, "{\"code\":200}", Array.Empty<(string, string)>(), -1);
            lock (_replies)
            {
                if (_replies.Count > 0) scripted = _replies.Dequeue();
            }
            try
            {
                ctx.Response.StatusCode = scripted.status;
                ctx.Response.ContentType = "application/json";
                foreach (var (name, value) in scripted.headers) ctx.Response.Headers[name] = value;
                if (scripted.length >= 0) WriteLong(ctx.Response, scripted.length);
                else
                {
                    var bytes = Encoding.UTF8.GetBytes(scripted.body);
                    ctx.Response.OutputStream.Write(bytes, 0, bytes.Length);
                }
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // A client that hangs up in the middle of a reply makes the write throw. Dropping
                // that connection lets the loop go on to the next request.
                try
                {
                    ctx.Response.Abort();
                }
                catch (ObjectDisposedException)
                {
                }
            }
        }
    }

    private void WriteLong(HttpListenerResponse response, long length)
    {
        // Set before the first write, because the headers go out with it.
        response.ContentLength64 = length;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        for (long left = length; left > 0;)
        {
            // For a length of 150000 the writes are 65536, 65536 and 18928 bytes.
            int n = (int)Math.Min(chunk.Length, left);
            response.OutputStream.Write(chunk, 0, n);
            // Added only after the write returns, so a chunk whose write failed is not counted.
            Interlocked.Add(ref _longReplyWritten, n);
            left -= n;
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        // Waits for Serve to notice the stopped listener, but for two seconds at most, so a busy
        // reply cannot hold up the test run.
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
