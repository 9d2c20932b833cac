using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Framework;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port, for what the framework fetches and posts. The
/// handler sees the method, path with query, and body; an answer of null leaves the request unanswered.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body);
    public sealed record Answer(int Status, string Body, string ContentType = "text/xml")
    {
        /// <summary>A binary body (a picture) instead of the text.</summary>
        public byte[]? Bytes { get; init; }
    }

    readonly TcpListener _listener;
    readonly Func<Request, Answer?> _handler;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Clients stay listed after Serve has disposed them; disposing one again in Dispose does no
    /// harm.
    /// </summary>
    readonly List<TcpClient> _open = new();
    public readonly List<Request> Requests = new();

    public LoopbackServer(Func<Request, Answer?> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port, so Port and Base are known only once the
        // listener has started.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public Uri Base => new($"http://127.0.0.1:{Port}/");

    // Bound and never listened on, for the life of the test process: a connection to it is refused at once,
    // and no listener can take the port meanwhile. A port that was only let go can be handed to the next
    // listener that asks for any port (another test's, a journey's, another engineer's run), and a request
    // meant to be refused then waits on whatever took it.
    static readonly Lazy<Socket> Refusing = new(() =>
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    });

    /// <summary>A port nobody listens on, and nobody can while the test process runs.</summary>
    public static int RefusedPort() => ((IPEndPoint)Refusing.Value.LocalEndPoint!).Port;

    public int RequestCount { get { lock (Requests) return Requests.Count; } }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var s = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1];
            // Reads one byte at a time to stop exactly at the blank line, so that no part of the
            // body is swallowed with the headers.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await s.ReadAsync(buf, _stop.Token) == 0) return;
                head.Append((char)buf[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var first = lines[0].Split(' ');
            // A request without a Content-Length header counts as having an empty body.
            int length = 0;
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            int got = 0;
            while (got < length) got += await s.ReadAsync(body.AsMemory(got), _stop.Token);
            var req = new Request(first[0], first[1], Encoding.UTF8.GetString(body));
            // Recorded before the handler runs, so a request that is never answered still counts.
            lock (Requests) Requests.Add(req);
            var answer = _handler(req);
            if (answer == null)
            {
                // never answer: hold the connection until the server is disposed
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // Bytes win over Body when set. The length sent is that of the encoded payload, so "é"
            // counts as two.
            var payload = answer.Bytes ?? Encoding.UTF8.GetBytes(answer.Body);
            var reason = answer.Status == 200 ? "OK" : "Error";
            var header = $"HTTP/1.1 {answer.Status} {reason}\r\nContent-Type: {answer.ContentType}\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await s.WriteAsync(payload, _stop.Token);
        }
        catch (Exception) { }
        finally { client.Dispose(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
