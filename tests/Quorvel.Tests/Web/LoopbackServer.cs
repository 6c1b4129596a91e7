using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Tests.Web;

/// <summary>An HTTP server on 127.0.0.1 and a free port that records what it receives and answers through a handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string Query, Dictionary<string, string> Headers, string Body);

    HttpListener _listener = new();
    readonly Func<HttpListenerContext, Task> _handler;
    readonly List<Received> _received = new();
    readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // A port found free can be taken by anyone (another test, another process's outgoing connection) before the
        // listener binds it; then another free port is tried, with a new listener, since a listener whose start
        // failed is closed for good and refuses a second start as disposed.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            Url = $"http://127.0.0.1:{Port}/";
            _listener.Prefixes.Add(Url);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20)
            {
                try { _listener.Close(); } catch (Exception) { }
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; private set; }
    public string Url { get; private set; } = "";
    public CancellationToken Stopping => _stop.Token;

    public IReadOnlyList<Received> Requests { get { lock (_received) return _received.ToArray(); } }

    /// <summary>A server that answers every request with the status and body given.</summary>
    public static LoopbackServer Answering(int status, string body, string? header = null) => new(async ctx =>
    {
        ctx.Response.StatusCode = status;
        if (header is not null) ctx.Response.Headers["X-Reply"] = header;
        var bytes = Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    });


    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null)
                    .ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
                lock (_received) _received.Add(new(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Url.Query, headers, body));
                try { await _handler(ctx); }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

/// <summary>
/// An address on 127.0.0.1 where nobody listens, for connection failures: the port stays bound (never listening) until
/// disposed, so no other test can start a server on it meanwhile and answer what should be refused.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";

    public void Dispose() => _socket.Dispose();
}
