/*
 * Serves scripted ad fills, pictures and beacons on a loopback port, so client tests can decide
 * each answer and inspect what was asked. The constructor finds a port, fills in the defaults and
 * starts Serve, which passes each request to its own Handle task. Handle logs the request first
 * and then answers by path: fills through OnFill, beacons with 204, pictures from Files and 404
 * for the rest. Tests change OnFill, FillDelay and Files while the server runs and read Requests
 * from their own thread, so the collections are concurrent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform;
using Platform.Rendering;

namespace Tests.Ads;

/// <summary>A loopback ad server for the client's tests: a fill route the test scripts, pictures and beacons.</summary>
public sealed class FakeAdServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    public string BaseUrl { get; }
    public readonly ConcurrentQueue<(string Method, string Path, string Body)> Requests = new();
    /// <summary>
    /// Keys are request paths without the leading slash, such as files/ads/img/sky.png, because
    /// Handle trims it before the lookup.
    /// </summary>
    public readonly ConcurrentDictionary<string, byte[]> Files = new();

    /// <summary>Answers a fill request body with (status, body); the default fills with <see cref="Creative"/>.</summary>
    public Func<string, (int Status, string Body)> OnFill;
    /// <summary>
    /// Holds back only ads/fill; pictures and beacons are answered at once.
    /// </summary>
    public TimeSpan FillDelay = TimeSpan.Zero;
    int _fills;

    public FakeAdServer()
    {
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets the
        // system pick a free one, which is read and released before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        Files["files/ads/img/sky.png"] = Png(64, 36, new Color(0.2f, 0.5f, 0.9f));
        OnFill = _ => (200, Fill(Creative()));
        // Starts last, so the default picture and OnFill exist before the first request is
        // handled.
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Goes through a temporary file because the texture writer takes a path; the file is deleted
    /// even when saving fails.
    /// </summary>
    public static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        var file = Path.Combine(Path.GetTempPath(), $"ad-{Guid.NewGuid():N}.png");
        try { TextureFiles.Save(t, file); return File.ReadAllBytes(file); }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Numbers are written in the invariant culture, since a decimal comma would break the JSON.
    /// The animation keys are fixed at 0, 1 and 6 seconds and do not follow the duration: with 20,
    /// the last key is still at 6.
    /// </summary>
    public static string Creative(float duration = 6, float skipAfter = 2, string image = "files/ads/img/sky.png", string click = "https://example.org/gecko") => $$"""
        { "title": "Rocket Gecko", "tagline": "Climb!", "duration": {{duration.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
          "skipAfter": {{skipAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "clickUrl": "{{click}}", "background": "#102040",
          "images": [ { "id": "sky", "url": "{{image}}" } ],
          "layers": [ { "image": "sky", "keys": [ { "t": 0, "alpha": 0, "scale": 1.2 }, { "t": 1, "alpha": 1 }, { "t": 6, "scale": 1 } ] },
                      { "text": "Rocket Gecko", "size": 64, "y": 300, "w": 900, "h": 90 } ] }
        """;

    /// <summary>
    /// Numbers fills from 1, and the beacon paths carry the same number: the first fill is ad1 and
    /// reports to beacon/impression/ad1. The increment is atomic because fills may be answered on
    /// several threads at once.
    /// </summary>
    public string Fill(string creative)
    {
        int n = Interlocked.Increment(ref _fills);
        return $$"""
            { "fill": true, "adId": "ad{{n}}", "campaign": "rocket-gecko", "creative": {{creative}},
              "beacons": { "impression": "beacon/impression/ad{{n}}", "complete": "beacon/complete/ad{{n}}", "click": "beacon/click/ad{{n}}" } }
            """;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so a result kept by a test also shows requests that
    /// arrive later. Prefixes have no leading slash.
    /// </summary>
    public IEnumerable<string> Paths(string prefix) => Requests.Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal)).Select(r => r.Path);
    public IEnumerable<string> FillBodies => Requests.Where(r => r.Path == "ads/fill").Select(r => r.Body);

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is how the loop normally
            // ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a delayed fill does not hold up the requests behind it.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            string body = await new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEndAsync();
            // Logged before the delay and the answer, so a test can see a fill request that is
            // still waiting.
            Requests.Enqueue((ctx.Request.HttpMethod, path, body));
            int status; byte[] data;
            if (path == "ads/fill")
            {
                if (FillDelay > TimeSpan.Zero) await Task.Delay(FillDelay);
                var (s, b) = OnFill(body);
                status = s; data = Encoding.UTF8.GetBytes(b);
            }
            else if (path.StartsWith("beacon/", StringComparison.Ordinal)) { status = 204; data = []; }
            else if (Files.TryGetValue(path, out var f)) { status = 200; data = f; }
            else { status = 404; data = []; }
            // The status has to be set before the first body byte, because the headers leave with
            // it.
            ctx.Response.StatusCode = status;
            if (data.Length > 0) await ctx.Response.OutputStream.WriteAsync(data);
            ctx.Response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Close stops it too; stopping first made Close remove the prefixes a second time, which re-opens the
        // port's endpoint inside the framework and now and then failed there with a null lock
        try { _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
