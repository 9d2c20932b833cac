using System.Net;
using Halvek;
using Halvek.Privacy.API;
using Platform;
using Platform.UI;
using Tests.Framework;

namespace Tests.Ads;

/// <summary>
/// A new player's game against a server that logs every request and plays backend and promotion host: what
/// leaves the device before the player agrees, once they agree, and after they take it back.
/// </summary>
public class FreshInstallPrivacyTests
{
    const string Settings = """
        <?xml version="1.0" encoding="utf-8"?>
        <settings><properties>
          <prop name="halvek_promo_server" value="files/promo/ads.xml?did=@@did@@&amp;ua=@@ua@@&amp;os=@@os@@&amp;aid=@@aid@@" />
          <prop name="halvek_promo_mode" value="ordered" />
        </properties></settings>
        """;

    // picture addresses of the promotion host with placeholders the device fills
    static string Promo(Uri host) => $"""
        <ads>
          <ad title="Lava Lanes" image="{host}files/promo/img/lava.png?d=@@did@@&amp;a=@@aid@@" url="com.halvek.lavalanes" appid="com.halvek.lavalanes" />
          <ad title="Reef Runner" image="{host}files/promo/img/reef.png?u=@@ua@@" url="com.halvek.reefrunner" appid="com.halvek.reefrunner" />
        </ads>
        """;

    static readonly byte[] Picture = File.ReadAllBytes(Path.Combine(AdBackend.ContentDir, "promo", "img", "lava-lanes.png"));

    static LoopbackServer.Answer? Serve(LoopbackServer.Request r, Uri host)
    {
        string path = r.Path.Split('?')[0];
        return path switch
        {
            "/files/settings/desktop.xml" => new(200, Settings),
            "/files/promo/ads.xml" => new(200, Promo(host)),
            _ when path.StartsWith("/files/promo/img/") => new(200, "", "image/png") { Bytes = Picture },
            "/analytics/events" => new(200, """{"status":200,"data":{"stored":1}}""", "application/json"),
            "/ads/fill" => new(200, """{"fill":false}""", "application/json"),
            "/native/request" => new(200, """{"status":"nofill"}""", "application/json"),
            // the cloud is down: its sign-in carries the device's cloud id, which the player's save needs anyway
            _ when path.StartsWith("/api/") => new(503, "{}", "application/json"),
            _ => new(404, ""),
        };
    }

    /// <summary>Every form an identifier of this device and player could travel in.</summary>
    static string[] Identifiers() =>
    [
        DeviceInfo.UniqueId, DeviceInfo.AdvertisingId, DeviceInfo.Model, WebUtility.UrlEncode(DeviceInfo.Model),
        WebUtility.UrlEncode(DeviceInfo.OperatingSystemName), Prefs.GetString(HalvekApi.C_UID), Prefs.GetString("ad-network.install-id"),
    ];

    static List<LoopbackServer.Request> Carrying(IEnumerable<LoopbackServer.Request> requests, string[] ids) =>
        requests.Where(r => ids.Any(id => id.Length > 0 && (r.Path.Contains(id) || r.Body.Contains(id)))).ToList();

    static List<LoopbackServer.Request> Since(LoopbackServer server, int from)
    {
        lock (server.Requests) return server.Requests.Skip(from).ToList();
    }

    [Fact]
    public void Nothing_identifying_leaves_before_consent_the_queued_events_go_after_it_and_nothing_after_a_withdrawal()
    {
        LoopbackServer? self = null;
        using var server = self = new LoopbackServer(r => Serve(r, self!.Base));
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        var f = new FrameworkHost();
        try
        {
            DeviceInfo.UniqueId = "dev7f3a91c2";
            DeviceInfo.Model = "Model ZX81 desktop";
            DeviceInfo.AdvertisingId = "adid-4242-77";
            Analytics.UploadOptions = new AnalyticsUploadOptions { UploadInterval = TimeSpan.FromMilliseconds(100), RetryDelay = TimeSpan.FromMilliseconds(100) };
            ServerAddress.Base = server.Base;
            f.Boot();
            f.RunUntilReady();
            Assert.True(f.Engine.Scenes.LoadNow("game"));
            var consent = Assert.Single(f.Engine.FindObjectsOfType<Halvek.Privacy.Behaviours.PrivacyConsentManager>());
            // the start screen's promotion tiles fetch their pictures while the dialog is open
            Assert.True(f.T.StepUntil(() => Since(server, 0).Count(r => r.Path.StartsWith("/files/promo/img/")) >= 2, 20), "the tiles fetched no picture: " + string.Join(", ", Since(server, 0).Select(r => r.Method + " " + r.Path)) + string.Join("\n", f.Log.Warnings));
            f.T.RunSeconds(2);
            Assert.True(consent.IsShowingUI());

            var before = Since(server, 0);
            Assert.Empty(Carrying(before, Identifiers()));
            Assert.DoesNotContain(before, r => r.Path.StartsWith("/analytics/"));
            Assert.Contains(before, r => r.Path.StartsWith("/files/promo/ads.xml?did=&ua=&os=&aid="));
            Assert.Contains(before, r => r.Path.StartsWith("/files/promo/img/lava.png?d=&a="));
            Assert.Contains(before, r => r.Path == "/ads/fill" && !r.Body.Contains("deviceId\":\""));

            // the player agrees: the toggle, then OK
            Click(f, "quick-agree");
            Click(f, "quick-ok");
            Assert.False(consent.IsShowingUI());
            string uid = HalvekApi.GetGeneratedUserId();
            Assert.True(f.T.StepUntil(() => Since(server, 0).Any(r => r.Path == "/analytics/events" && r.Body.Contains("\"halvek.boot\"") && r.Body.Contains(uid)), 20),
                "the events raised before the consent were not uploaded after it");

            // with consent the ad network's fills name the device (its next fill comes within its retry wait)
            Assert.True(f.T.StepUntil(() => Carrying(Since(server, 0), [DeviceInfo.AdvertisingId]).Any(r => r.Path == "/ads/fill"), 20));

            // and takes it back on the detailed screen, from the start screen's options
            Click(f, "open-options");
            Click(f, "win-options/open");
            Click(f, "options-privacy");
            Assert.True(consent._impl!.rootDetail!.ActiveSelf);
            foreach (var row in consent._impl.rootTopics) Click(f, row.Transform.FindDeep("@@buttonagree@@")!.SceneObject);
            Click(f, "detail-ok");
            Assert.False(halvekPrivacy.CheckConsent("basic") || halvekPrivacy.CheckConsent("personalads"));
            Assert.True(consent._impl.rootQuick!.ActiveSelf);   // the required topic is asked for again
            string[] ids = [.. Identifiers(), uid];
            int mark = server.RequestCount;
            f.Root!.analytics!.TrackEvent("after.withdrawal");
            // long enough for several uploads and the ad network's next fill attempt
            f.T.RunSeconds(40);
            Assert.True(AnalyticsSink.Flush());
            var after = Since(server, mark);
            Assert.DoesNotContain(after, r => r.Path.StartsWith("/analytics/"));
            Assert.Empty(Carrying(after, ids));
            Assert.Equal(0, AnalyticsStore.QueuedCount());
            Assert.Empty(f.Log.Errors);
        }
        finally
        {
            f.Dispose();
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }

    [Fact]
    public void A_player_who_agreed_at_an_earlier_launch_gets_the_first_fill_of_this_one_personalised_and_the_upload_at_once()
    {
        LoopbackServer? self = null;
        using var server = self = new LoopbackServer(r => Serve(r, self!.Base));
        var f = new FrameworkHost();
        try
        {
            halvekPrivacy.SetConsent("basic", true);
            halvekPrivacy.SetConsent("personalads", true);
            DeviceInfo.AdvertisingId = "adid-4242-77";
            Analytics.UploadOptions = new AnalyticsUploadOptions { UploadInterval = TimeSpan.FromMilliseconds(100) };
            ServerAddress.Base = server.Base;
            f.Boot();
            f.RunUntilReady();
            var fills = Since(server, 0).Where(r => r.Path == "/ads/fill").ToList();
            Assert.NotEmpty(fills);
            Assert.All(fills, r => Assert.Contains("\"deviceId\":\"adid-4242-77\"", r.Body));
            Assert.True(f.T.StepUntil(() => Since(server, 0).Any(r => r.Path == "/analytics/events" && r.Body.Contains("\"halvek.boot\"")), 20));
        }
        finally { f.Dispose(); }
    }

    /// <summary>Clicks a control where the player sees it: the mouse over its middle, pressed one frame and let go the next.</summary>
    static void Click(FrameworkHost f, string path)
    {
        var parts = path.Split('/');
        var found = f.Engine.FindObjectsOfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.SceneObject.Name == parts[^1]
            && (parts.Length == 1 || b.Transform.Parent?.SceneObject.Name == parts[0])).ToList();
        Assert.True(found.Count == 1, $"{found.Count} visible buttons '{path}'");
        Click(f, found[0].SceneObject);
    }

    static void Click(FrameworkHost f, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>()!;
        var at = rt.Rect.Center * rt.Canvas!.ScaleFactor;
        f.T.Host.Script = (_, input) => { input.MoveMouse(at); input.PressMouse(); };
        f.T.Step();
        f.T.Host.Script = (_, input) => input.ReleaseMouse();
        f.T.Step();
        f.T.Host.Script = null;
        // what the click opens may slide in
        f.T.RunSeconds(0.6f);
    }
}
