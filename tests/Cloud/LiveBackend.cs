using System.Net;
using System.Net.Sockets;
using Backend;
using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Tests.Cloud;

/// <summary>The real backend service, embedded on a free loopback port with its data in a temporary folder.</summary>
public sealed class LiveBackend : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "slide-tests", "backend-" + Guid.NewGuid().ToString("N"));
    public EmbeddedBackend Service { get; }
    public string BaseUrl => Service.BaseUrl;
    public string AppId { get; }
    public string Secret { get; }

    public LiveBackend()
    {
        // the build's own credentials, so the real first scene can talk to it too
        (AppId, Secret) = App.CloudStart.Credentials();
        Service = EmbeddedBackend.StartAsync(Dir, new BackendOptions { AppId = AppId, AppSecret = Secret }).GetAwaiter().GetResult();
    }

    /// <summary>The configuration a client needs to reach the service under <paramref name="baseUrl"/> (this one by default).</summary>
    public BackendConfig ClientConfig(string? baseUrl = null) =>
        new() { ServerUrl = (baseUrl ?? BaseUrl) + "api/v1/", AppId = AppId, AppSecret = Secret, Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        Service.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One device on a fresh data folder (so fresh device ids) whose cloud front uses the real HTTP client,
/// with helpers that run frames until an operation has answered.
/// </summary>
public sealed class LiveDevice : IDisposable
{
    public TestHost T { get; }
    readonly bool _ownsHost;
    readonly Func<string?> _settingBefore = ContentVersion.ReadSetting;

    /// <summary>A device of its own, or one on the engine and data folder of <paramref name="host"/> (left running after).</summary>
    public LiveDevice(BackendConfig config, TestHost? host = null)
    {
        _ownsHost = host == null;
        T = host ?? new TestHost();
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        BackendConfig.Current = config;
        ContentVersion.ReadSetting = () => null;
        AquaAPI.ResetState();
    }

    /// <summary>Runs <paramref name="op"/> until it has called back, then a few frames more, and returns its one answer.</summary>
    public (bool ok, TR? result, CloudResult? failure) Call<TR>(Action<Action<TR>, Action<CloudResult>> op, double wallSeconds = 20) where TR : class
    {
        var calls = new List<(bool, TR?, CloudResult?)>();
        op(r => calls.Add((true, r, null)), f => calls.Add((false, null, f)));
        Assert.True(T.StepUntil(() => calls.Count > 0, wallSeconds), "no answer in time");
        T.Step(3);
        return Assert.Single(calls);
    }

    public CloudResult Ok(Action<Action<CloudResult>, Action<CloudResult>> op)
    {
        var r = Call(op);
        Assert.True(r.ok, r.failure?.ToString());
        return r.result!;
    }

    /// <summary>Waits for a callback of one value (a sync status, say).</summary>
    public TV Await<TV>(Action<Action<TV>> op, double wallSeconds = 20)
    {
        var got = new List<TV>();
        op(got.Add);
        Assert.True(T.StepUntil(() => got.Count > 0, wallSeconds), "no answer in time");
        T.Step(3);
        return Assert.Single(got);
    }

    public OrionCloud AddBridge()
    {
        var bridge = new SceneObject("[cloud]").AddComponent<OrionCloud>();
        bridge.autoAuthenticate = false;
        T.Step();
        return bridge;
    }

    public void Dispose()
    {
        halvekCloud.ResetForTests();
        BackendConfig.Current = new BackendConfig();
        ContentVersion.ReadSetting = _settingBefore;
        if (_ownsHost) T.Dispose();
        AquaAPI.ResetState();
    }
}

/// <summary>Loopback servers that misbehave on purpose: closed, silent, or answering canned bytes.</summary>
public sealed class RawServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _held = new();

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>An address nothing listens on: connections are refused.</summary>
    public static string RefusedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Accepts and reads requests; answers each with <paramref name="response"/>, or never when it is null.</summary>
    public RawServer(Func<byte[]?> response)
    {
        _listener.Start();
        AcceptEach(_listener, _stop.Token, c =>
        {
            lock (_held) _held.Add(c);
            _ = Task.Run(async () =>
            {
                try
                {
                    var s = c.GetStream();
                    var buf = new byte[64 * 1024];
                    _ = await s.ReadAsync(buf, _stop.Token);   // the request itself does not matter
                    if (response() is { } bytes) { await s.WriteAsync(bytes, _stop.Token); c.Close(); }
                }
                catch (Exception) { }
            });
        });
    }

    /// <summary>Hands every connection the listener accepts to <paramref name="each"/> until stopped.</summary>
    internal static void AcceptEach(TcpListener listener, CancellationToken stop, Action<TcpClient> each) =>
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop); }
                catch (Exception) when (stop.IsCancellationRequested) { return; }
                catch (ObjectDisposedException) { return; }
                catch (Exception)
                {
                    // a client that gave up while waiting in the backlog fails its accept: the next one is still
                    // served (a loop that ended here would leave every later request hanging until its time-out)
                    await Task.Delay(5, CancellationToken.None);
                    continue;
                }
                try { each(c); }
                catch (Exception) { c.Dispose(); }
            }
        });

    public static byte[] Http200(string body, long? claimedLength = null) =>
        System.Text.Encoding.UTF8.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {claimedLength ?? System.Text.Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

/// <summary>
/// A loopback relay to a real server that can be switched down (connections cut at once) and up again, or told
/// to drop answers: the request reaches the server, which does its work, and the connection is cut as its
/// answer comes back (what a player on a train sees).
/// </summary>
public sealed class FlakyRelay : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly int _targetPort;
    public volatile bool Down;
    public volatile bool DropAnswers;
    /// <summary>Answers dropped so far.</summary>
    public int Dropped;

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public FlakyRelay(string targetBaseUrl)
    {
        _targetPort = new Uri(targetBaseUrl).Port;
        _listener.Start();
        RawServer.AcceptEach(_listener, _stop.Token, c =>
        {
            if (Down) { c.Client.LingerState = new LingerOption(true, 0); c.Close(); return; }
            _ = Relay(c);
        });
    }

    async Task Relay(TcpClient client)
    {
        using var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            using (client)
            {
                var a = client.GetStream().CopyToAsync(server.GetStream(), _stop.Token);
                var b = Answers(server, client);
                await Task.WhenAny(a, b);
            }
        }
        catch (Exception) { client.Dispose(); }
    }

    async Task Answers(TcpClient server, TcpClient client)
    {
        var buf = new byte[64 * 1024];
        var from = server.GetStream();
        var to = client.GetStream();
        while (true)
        {
            int n = await from.ReadAsync(buf, _stop.Token);
            if (n == 0) return;
            if (DropAnswers)
            {
                Interlocked.Increment(ref Dropped);
                client.Client.LingerState = new LingerOption(true, 0);
                client.Close();
                return;
            }
            await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
