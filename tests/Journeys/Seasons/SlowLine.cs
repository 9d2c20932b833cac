/*
 * Relays each TCP connection on a loopback port to the target port, slowing only the bytes that
 * come back. Accept starts a Relay for each client, and Relay runs two Pumps: the one towards the
 * service watches for archive requests and sets DownloadStarted, the other paces the answers.
 * Their waits share the token of _stop, which Dispose cancels.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Journeys.Seasons;

/// <summary>
/// A slow line to the service: a TCP relay on loopback that passes answers on at a fixed rate, and says when
/// a season archive's download is asked for.
/// </summary>
public sealed class SlowLine : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl can report only once the listener has
    /// started.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly int _target;
    readonly int _rate;

    public ManualResetEventSlim DownloadStarted { get; } = new();
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public SlowLine(int targetPort, int bytesPerSecond)
    {
        _target = targetPort;
        _rate = bytesPerSecond;
        _listener.Start();
        _ = Task.Run(Accept);
    }

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Relay(client));
        }
    }

    async Task Relay(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                var up = Pump(client.GetStream(), server.GetStream(), watch: true, throttle: false);
                var down = Pump(server.GetStream(), client.GetStream(), watch: false, throttle: true);
                // Whichever direction ends first ends the relay, since leaving the using blocks
                // closes both sockets.
                await Task.WhenAny(up, down);
            }
            catch (Exception) { }
        }
    }

    async Task Pump(Stream from, Stream to, bool watch, bool throttle)
    {
        var buf = new byte[16 * 1024];
        var clock = Stopwatch.StartNew();
        // when the next chunk may go: an idle connection saves up no allowance for a burst later
        var next = TimeSpan.Zero;
        int n;
        while ((n = await from.ReadAsync(buf, _stop.Token)) > 0)
        {
            if (watch && Encoding.ASCII.GetString(buf, 0, n).Contains(".versions/")) DownloadStarted.Set();
            if (throttle)
            {
                // Starting from the later of the two times drops unused allowance after a pause.
                // At 4194304 bytes a second, a full chunk of 16384 adds about 3.9 ms. Both clock
                // and next belong to one Pump, so the rate holds per connection, not for the whole
                // line.
                next = TimeSpan.FromTicks(Math.Max(next.Ticks, clock.Elapsed.Ticks)) + TimeSpan.FromSeconds(n / (double)_rate);
                var due = next - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, _stop.Token);
            }
            await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DownloadStarted.Dispose();
    }
}
