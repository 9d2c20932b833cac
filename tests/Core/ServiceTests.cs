/*
 * Checks the random generator, the opening of links and HTTP requests. The HTTP tests talk to a
 * loopback socket, and their callbacks arrive while the test steps the host, so each waits in a
 * stepping loop with a deadline. The link test swaps in its own opener, which is static and is
 * removed again afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Platform;

namespace Tests.Core;

public class ServiceTests
{
    [Fact]
    public void Random_state_restores_and_ranges_hold()
    {
        Rng.InitState(42);
        var s = Rng.State;
        var first = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray();
        // Restoring the saved state must replay the same five numbers.
        Rng.State = s;
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 100)).ToArray());
        for (int i = 0; i < 2000; i++)
        {
            // The integer upper bound is exclusive, so Range(3, 5) gives 3 or 4; the float check
            // accepts both ends.
            Assert.InRange(Rng.Range(3, 5), 3, 4);
            Assert.InRange(Rng.Range(28f, 29f), 28f, 29f);
        }
        // An empty integer range returns its lower bound instead of failing.
        Assert.Equal(7, Rng.Range(7, 7));
    }

    [Theory]
    [InlineData("https://example.org/a b", true)]
    [InlineData("http://x.test/?q=1;rm -rf /", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Open_url_passes_only_web_links_as_one_argument(string url, bool opened)
    {
        string? got = null;
        // Captures the link instead of launching anything; got stays null when the link is
        // refused.
        AppInfo.UrlOpener = u => got = u;
        try
        {
            Assert.Equal(opened, AppInfo.OpenUrl(url));
            Assert.Equal(opened, got != null);
        }
        finally { AppInfo.UrlOpener = null; }
    }

    [Fact]
    public async Task Http_get_reports_progress_and_completes_on_the_main_thread()
    {
        using var t = new TestHost();
        // Port 0 lets the system pick a free port, which is read back below.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var body = new byte[300_000];
        new Random(1).NextBytes(body);
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var s = client.GetStream();
            var buf = new byte[4096];
            int n = await s.ReadAsync(buf);
            var req = System.Text.Encoding.ASCII.GetString(buf, 0, n);
            // Runs inside the server task, so a failure here surfaces when that task is awaited.
            Assert.Contains("X-Test: yes", req);
            var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(head);
            // Sends 300,000 bytes as six blocks of 50,000, with pauses that give the client a
            // chance to report progress in between. The body length must stay a multiple of the
            // block size, or the last slice would run past the end.
            for (int i = 0; i < body.Length; i += 50_000) { await s.WriteAsync(body.AsMemory(i, 50_000)); await s.FlushAsync(); await Task.Delay(5); }
        });
        // No await lies between here and the stepping loop, so the loop runs on this same thread.
        int mainThread = Environment.CurrentManagedThreadId;
        HttpResult? result = null; int? doneThread = null; var progress = new List<float>();
        Http.Get($"http://127.0.0.1:{port}/file", r => { result = r; doneThread = Environment.CurrentManagedThreadId; },
            new Dictionary<string, string> { ["X-Test"] = "yes" }, p => progress.Add(p));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Stepping is what delivers the callbacks. The deadline turns a lost callback into a
        // failed assertion instead of an endless loop.
        while (result == null && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(2); }
        await server.WaitAsync(TimeSpan.FromSeconds(5));
        listener.Stop();
        Assert.NotNull(result);
        Assert.True(result!.Ok, result.Error);
        Assert.Equal(body, result.Data);
        Assert.Equal(mainThread, doneThread);
        Assert.NotEmpty(progress);
        // Equal to its own sorted copy means progress never goes backwards; repeated values are
        // allowed.
        Assert.True(progress.SequenceEqual(progress.Order()));
    }

    [Fact]
    public void Http_failures_arrive_as_text()
    {
        using var t = new TestHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();   // nothing listens there now
        HttpResult? refused = null, bad = null;
        Http.Get($"http://127.0.0.1:{port}/", r => refused = r);
        // An unsupported scheme must also be reported through the callback, not by an exception
        // from Get.
        Http.Get("ftp://example.org/", r => bad = r);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((refused == null || bad == null) && DateTime.UtcNow < deadline) { t.Step(); Thread.Sleep(2); }
        Assert.False(refused!.Ok);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Contains("not an http", bad!.Error);
    }
}
