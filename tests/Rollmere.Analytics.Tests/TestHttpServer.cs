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
    private readonly Queue<(int status, string body)> _replies = new();
    private readonly List<Request> _requests = new();
    private readonly Thread _thread;

    public TestHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/2/httpapi";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "test http server" };
        _thread.Start();
    }

    public string Url { get; }

    public void Reply(int status, string body = "{\"code\":200}")
    {
        lock (_replies) _replies.Enqueue((status, body));
    }

    public List<Request> Requests
    {
        get
        {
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
            lock (_requests) _requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", headers.ToString(), body));
            (int status, string reply) = (200, "{\"code\":200}");
            lock (_replies)
            {
                if (_replies.Count > 0) (status, reply) = _replies.Dequeue();
            }
            try
            {
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(reply);
                ctx.Response.ContentType = "application/json";
                ctx.Response.OutputStream.Write(bytes, 0, bytes.Length);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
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
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
