/*
 * Answers HTTP requests on the loopback interface with whatever the caller's function returns, and
 * records each request it has parsed. The constructor starts listening and leaves an accept loop
 * in the background; each connection gets a task that reads one request, stores it, calls the
 * function and writes the reply. These tasks and the caller share the request list, so it is only
 * touched under its lock. Dispose cancels the token that the loop and the connections' reads and
 * writes watch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Journeys.Player;

/// <summary>
/// An HTTP server on 127.0.0.1 with a free port that answers as a journey says and keeps every request it
/// got, in order: the game's backend and promotion host, watched from outside the game.
/// </summary>
public sealed class LoggingServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body)
    {
        /// <summary>Path without the query.</summary>
        public string Route => Path.Split('?')[0];
        /// <summary>
        /// An empty value counts as not carried, since Contains would find it in every string.
        /// </summary>
        public bool Carries(string value) => value.Length > 0 && (Path.Contains(value, StringComparison.Ordinal) || Body.Contains(value, StringComparison.Ordinal));
    }

    public sealed record Answer(int Status, byte[] Body, string ContentType)
    {
        public static Answer Text(int status, string body, string type = "application/json") => new(status, Encoding.UTF8.GetBytes(body), type);
    }

    readonly TcpListener _listener;
    readonly Func<Request, Answer> _answer;
    readonly CancellationTokenSource _stop = new();
    readonly List<Request> _requests = new();

    public LoggingServer(Func<Request, Answer> answer)
    {
        _answer = answer;
        // Port 0 has the system pick a free port, which Base can read back once Start has bound
        // it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public Uri Base => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>The requests so far, from the <paramref name="from"/>-th on.</summary>
    public IReadOnlyList<Request> Requests(int from = 0)
    {
        // Copied under the lock, so the caller can walk the list while requests still arrive. With
        // Count at 3 beforehand, Requests(3) gives only the later ones.
        lock (_requests) return _requests.Skip(from).ToList();
    }

    public int Count { get { lock (_requests) return _requests.Count; } }

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte up to the blank line, so no byte of the body is taken with
                // the head.
                while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
                {
                    if (await s.ReadAsync(one, _stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
                var first = lines[0].Split(' ');
                // The name and its colon take 15 characters, so "Content-Length: 12" gives 12;
                // without the header the length is 0.
                int length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Select(l => int.Parse(l[15..].Trim())).FirstOrDefault();
                var body = new byte[length];
                for (int got = 0; got < length;) got += await s.ReadAsync(body.AsMemory(got), _stop.Token);
                var request = new Request(first[0], first[1], Encoding.UTF8.GetString(body));
                // Stored before the reply goes out, so a client that has its answer is already in
                // the list. The function then runs outside the lock, possibly for several
                // connections at once.
                lock (_requests) _requests.Add(request);
                var a = _answer(request);
                var header = $"HTTP/1.1 {a.Status} {(a.Status < 400 ? "OK" : "Error")}\r\nContent-Type: {a.ContentType}\r\nContent-Length: {a.Body.Length}\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await s.WriteAsync(a.Body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or FormatException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
