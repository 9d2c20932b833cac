/*
 * Starts the ad backend inside the test process and checks its fill and beacon endpoints, first
 * with raw HTTP calls and then through the real ad client. AdBackend owns the service, its data
 * folder and an HTTP client; requests go over the loopback address, while recorded counts and
 * device ids are read directly from the service's context. Each test creates its own AdBackend, so
 * the counts it asserts contain only its own traffic. The async calls are blocked on, which lets
 * tests read as plain sequences of request and check.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Platform;
using Platform.Ads;

namespace Tests.Ads;

/// <summary>The real backend on a free loopback port, with the house ads of the repository.</summary>
public sealed class AdBackend : IDisposable
{
    public readonly EmbeddedBackend Service;
    /// <summary>
    /// A new GUID per instance keeps one backend's stored fills and counts out of another's. The
    /// initializer runs before the constructor body, which passes this path to the service.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "ad-backend-tests", Guid.NewGuid().ToString("N"));
    public readonly HttpClient Http = new();
    public string Url => Service.BaseUrl;

    public static string ContentDir
    {
        get
        {
            // Climbs from the test program's folder through each parent until one holds the
            // solution file, so the result doesn't depend on the build output's depth or the
            // current directory. Above the drive root Parent is null, which ends the loop and
            // leads to the throw.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln"))) return Path.Combine(d.FullName, "backend", "content");
            throw new DirectoryNotFoundException("the repository root (WaterSlide.sln) is not above the test program");
        }
    }

    public AdBackend(string? contentDir = null)
    {
        Service = EmbeddedBackend.StartAsync(DataDir, new BackendOptions { AppId = "test-app", AppSecret = "test-secret", ContentDir = contentDir ?? ContentDir })
            .GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so tests can assert on it. Body is null
    /// for any non-success status and is parsed only otherwise, so callers use it after a success.
    /// </summary>
    public (HttpStatusCode Status, JsonObject? Body) Fill(string json)
    {
        var r = Http.PostAsync(Url + "ads/fill", new StringContent(json, Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        string text = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return (r.StatusCode, r.IsSuccessStatusCode ? JsonNode.Parse(text)!.AsObject() : null);
    }

    public HttpStatusCode Beacon(string path) => Http.GetAsync(Url + path).GetAwaiter().GetResult().StatusCode;

    public List<string?> DeviceIds => Service.Context.Ads.DeviceIdsAsync().GetAwaiter().GetResult();

    public List<global::Backend.Ads.AdCounts> Counts => Service.Context.Ads.CountsAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The service is disposed before its data folder is deleted, since files still open could
    /// block the deletion. An IOException there is swallowed so that leftover temp files don't fail
    /// a test.
    /// </summary>
    public void Dispose()
    {
        Http.Dispose();
        Service.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public class AdServerTests
{
    [Fact]
    public void Fills_rotate_the_house_ads_and_keep_a_device_id_only_when_consent_came_with_it()
    {
        using var b = new AdBackend();
        var campaigns = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var (status, body) = b.Fill("""{ "gameId": "7300145", "placement": "video", "consent": true, "deviceId": "dev-1" }""");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True((bool)body!["fill"]!);
            campaigns.Add((string)body["campaign"]!);
            // what the client reads of it, it can read
            var answer = FillAnswer.Parse(body.ToJsonString());
            Assert.Equal(2, answer.creative!.images.Count);
            Assert.StartsWith("beacon/impression/", answer.impressionBeacon);
        }
        Assert.Equal(3, campaigns.Distinct().Count());   // one device sees each title before any again

        b.Fill("""{ "gameId": "7300145", "placement": "rewardedVideo", "consent": false, "deviceId": "dev-2" }""");
        // Four fills leave four entries in request order. The last is null although that request
        // sent "dev-2", because its consent was false: the fill is still recorded, without the id.
        Assert.Equal(["dev-1", "dev-1", "dev-1", null], b.DeviceIds);

        // An unknown but well-formed placement is a successful answer with "fill" false, not a
        // refusal; the body would be null here otherwise.
        var (_, none) = b.Fill("""{ "gameId": "7300145", "placement": "billboard", "consent": true }""");
        Assert.False((bool)none!["fill"]!);
    }

    /// <summary>
    /// In turn: unparsable text, a missing game id, an unaccepted game id, and a placement
    /// containing path characters. The empty counts show that a refused request records no fill.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "placement": "video" }""")]
    [InlineData("""{ "gameId": "123", "placement": "video" }""")]
    [InlineData("""{ "gameId": "7300145", "placement": "../../etc" }""")]
    public void A_fill_request_that_is_not_one_is_refused(string body)
    {
        using var b = new AdBackend();
        Assert.Equal(HttpStatusCode.BadRequest, b.Fill(body).Status);
        Assert.Empty(b.Counts);
    }

    [Fact]
    public void Beacons_count_once_per_fill_in_order_and_made_up_ones_count_nothing()
    {
        using var b = new AdBackend();
        var (_, body) = b.Fill("""{ "gameId": "7300145", "placement": "video", "consent": false }""");
        string id = (string)body!["adId"]!, campaign = (string)body["campaign"]!;

        Assert.Equal(HttpStatusCode.NoContent, b.Beacon($"beacon/complete/{id}"));   // before any impression: not a view
        Assert.Equal(HttpStatusCode.NoContent, b.Beacon($"beacon/impression/{id}"));
        b.Beacon($"beacon/impression/{id}");
        b.Beacon($"beacon/complete/{id}");
        b.Beacon($"beacon/click/{id}");
        b.Beacon($"beacon/click/{id}");
        // A made-up id gets the same 204 as a real one, so the status alone doesn't tell whether a
        // beacon counted; only an unknown beacon kind gives 404.
        Assert.Equal(HttpStatusCode.NoContent, b.Beacon("beacon/impression/0123456789abcdef"));
        Assert.Equal(HttpStatusCode.NotFound, b.Beacon($"beacon/reward/{id}"));

        // Impression, completion and click were each sent twice for this ad, yet every number
        // stays at 1. Comparing the whole list also proves that the made-up id added no entry.
        Assert.Equal([new global::Backend.Ads.AdCounts(campaign, 1, 1, 1, 1)], b.Counts);
    }

    [Fact]
    public void The_client_preloads_a_real_house_ad_and_its_view_is_counted_by_the_server()
    {
        using var b = new AdBackend();
        // Declared after the backend, so it is disposed first and the client side ends while its
        // server still runs.
        using var h = new AdNetHost();
        AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = b.Url });
        Assert.True(h.Until(() => AdNetwork.IsReady() && AdNetwork.IsReady("rewardedVideo"), 20));
        AdNetwork.Viewer = AdViewers.SitThrough;
        var results = new List<ShowResult>();
        // the pool busy for a moment as the ad comes up, as on a loaded machine: the impression must still
        // reach the server before the completion, or the server counts no view
        ThreadPool.GetMinThreads(out int workers, out _);
        // With a minimum of 8 workers this queues 16 sleeps of 300 ms, so work handed to the pool
        // by the following Show would have to wait behind them.
        for (int i = 0; i < workers * 2; i++) ThreadPool.QueueUserWorkItem(_ => Thread.Sleep(300));
        AdNetwork.Show("rewardedVideo", results.Add);
        h.T.Step();
        // sent from the frame that showed the ad, not from a pool that may take its time over it
        Assert.True(HttpInFlight.Count > 0, "the impression was not under way in the frame that showed the ad");
        var screen = AdNetwork.Screen!;
        Assert.Equal(2, screen.Ad.Pictures.Count);
        Assert.Equal(640, screen.Ad.Pictures["backdrop"].Width);
        // Runs long enough for the ad to play to its end, giving exactly one Finished result.
        h.T.RunSeconds(11);
        Assert.Equal([ShowResult.Finished], results);
        // The beacon travels over real HTTP, so the server's count is polled. Once the completion
        // is counted the impression must be too, so the next check needs no wait.
        Assert.True(h.Until(() => b.Counts.Sum(c => c.Completions) == 1, 30), "the server never counted the completed view: " + string.Join(", ", b.Counts));
        Assert.Equal(1, b.Counts.Sum(c => c.Impressions));
        Assert.Empty(h.T.Log.Warnings);
    }
}
