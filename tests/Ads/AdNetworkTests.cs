/*
 * Tests the ad network client against a loopback server, from the fill request to the closed ad,
 * and the parsing and animation of ad creatives on their own. AdNetHost joins a headless engine, a
 * FakeAdServer and a freshly reset client; a test starts the client, runs frames until a placement
 * is ready, shows it and checks the ShowResult, the requests the server received and the warnings
 * logged. Requests run in real time while the game runs in frames, so the tests wait with Until
 * for answers and step frames for timing. AdCreativeTests needs neither engine nor server.
 */
using System.Text.Json.Nodes;
using Platform;
using Platform.Ads;
using Platform.UI;

namespace Tests.Ads;

/// <summary>A headless host, a loopback ad server and a fresh ad network client.</summary>
public sealed class AdNetHost : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the engine and the server already
    /// exist when the client is reset.
    /// </summary>
    public readonly TestHost T = new();
    public readonly FakeAdServer Server = new();

    public AdNetHost()
    {
        AdNetwork.Reset();
        // A fixed id lets a test recognise it in a fill request. Tests that need a device without
        // one overwrite it after creating the host.
        DeviceInfo.AdvertisingId = "device-123";
    }

    /// <summary>
    /// Passing false for consent leaves it as it is and does not withdraw it, so a test can set
    /// consent beforehand. The short retry and timeout keep failing fills from slowing the tests.
    /// </summary>
    public void Start(bool consent = true, float retry = 0.5f)
    {
        AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = Server.BaseUrl, RetryDelay = retry, FillTimeout = TimeSpan.FromSeconds(1.5) });
        if (consent) Consent(true);
    }

    /// <summary>
    /// Consent travels to the client as text in the "gdpr" metadata, the same route the framework's
    /// own consent setting takes.
    /// </summary>
    public static void Consent(bool yes)
    {
        var m = new AdMetaData("gdpr");
        m.Set("consent", yes ? "true" : "false");
        AdNetwork.SetMetaData(m);
    }

    /// <summary>Runs frames (with the network's real time going by) until the condition holds.</summary>
    public bool Until(Func<bool> condition, double realSeconds = 10)
    {
        // The limit is wall-clock time, since the server answers in real time however many frames
        // have run. On false the condition never held, so callers normally assert the result.
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            T.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Resets the client while its server and engine still exist, and takes those down afterwards.
    /// </summary>
    public void Dispose()
    {
        AdNetwork.Reset();
        DeviceInfo.ResetOverrides();
        Server.Dispose();
        T.Dispose();
    }
}

public class AdNetworkTests
{
    [Fact]
    public void A_placement_is_ready_only_once_its_creative_is_on_the_device_and_each_fill_carries_the_consent()
    {
        using var h = new AdNetHost();
        // consent is refused before the first fill is sent
        AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = h.Server.BaseUrl, RetryDelay = 0.5f });
        // Nothing has been fetched yet. A placement becomes ready once the fill has been answered
        // and its picture downloaded, which takes further frames.
        Assert.False(AdNetwork.IsReady());
        Assert.True(h.Until(() => AdNetwork.IsReady() && AdNetwork.IsReady("rewardedVideo")));
        var ad = AdNetwork.Options.Placements.Keys.ToArray();
        Assert.Equal(["video", "rewardedVideo"], ad);
        // Both placements use the same picture, so the repeated paths are reduced to one before
        // counting: the picture was fetched, and under a single path.
        Assert.Single(h.Server.Paths("files/ads/img/sky.png").Distinct());

        var first = h.Server.FillBodies.Select(b => JsonNode.Parse(b)!.AsObject()).ToArray();
        // One fill for each of the two placements. Neither may carry the device id, because
        // consent was not given when they were sent.
        Assert.Equal(2, first.Length);
        Assert.All(first, b =>
        {
            Assert.Equal("7300145", (string)b["gameId"]!);
            Assert.False((bool)b["consent"]!);
            Assert.Null(b["deviceId"]);
        });

        // a consent given later travels with the next fill, and only then does the device id go along
        AdNetHost.Consent(true);
        AdNetwork.Viewer = AdViewers.Impatient;
        AdNetwork.Show();
        // Closing the ad makes the client ask for the next one by itself, so the third request
        // belongs to the placement just shown.
        Assert.True(h.Until(() => !AdNetwork.IsShowing && h.Server.FillBodies.Count() == 3));
        var third = JsonNode.Parse(h.Server.FillBodies.Last())!.AsObject();
        Assert.Equal("video", (string)third["placement"]!);
        Assert.True((bool)third["consent"]!);
        Assert.Equal("device-123", (string)third["deviceId"]!);
    }

    [Fact]
    public void Without_an_advertising_id_the_installation_id_goes_with_consent_and_a_withdrawal_forgets_it()
    {
        using var h = new AdNetHost();
        // Has to come after the host's constructor, which sets an id. With this one empty the
        // client falls back to an id of its own, 32 characters long.
        DeviceInfo.AdvertisingId = "";
        AdNetHost.Consent(true);
        h.Start(consent: false);
        Assert.True(h.Until(() => AdNetwork.IsReady()));
        // Reads the device id of the latest fill and turns a missing one into empty text, so that
        // "no id sent" can be compared like any other value.
        string Sent() => (string?)JsonNode.Parse(h.Server.FillBodies.Last())!["deviceId"] ?? "";
        string first = Sent();
        Assert.Equal(32, first.Length);

        AdNetHost.Consent(false);
        AdNetwork.Viewer = AdViewers.Impatient;
        AdNetwork.Show();
        // Two fills came from the start, one for each placement. The third follows the ad that was
        // just closed and is the first one sent after the withdrawal.
        Assert.True(h.Until(() => h.Server.FillBodies.Count() == 3));
        Assert.Equal("", Sent());

        AdNetHost.Consent(true);
        Assert.True(h.Until(() => AdNetwork.IsReady()));
        AdNetwork.Show();
        Assert.True(h.Until(() => h.Server.FillBodies.Count() == 4));
        // Giving consent again brings a new id and not the old one, so the withdrawal erased the
        // id and did not merely hold it back.
        Assert.NotEqual(first, Sent());
        Assert.Equal(32, Sent().Length);
    }

    /// <summary>
    /// Each row names a fault, which the test below turns into a server answer, and a piece of the
    /// warning it must cause. Two faults are not made in the answer itself: "down" uses an address
    /// where nothing listens, and "slow" delays a good answer.
    /// </summary>
    public static TheoryData<string, string> BadSupplies => new()
    {
        { "down", "fill request failed" },
        { "500", "fill request failed" },
        { "not json", "not usable" },
        { "no creative", "not usable" },
        { "unknown image", "not usable" },
        { "picture 404", "could not be fetched" },
        { "picture garbage", "does not decode" },
        { "picture elsewhere", "does not lead to the ad server" },
        { "slow", "timed out" },
    };

    [Theory]
    [MemberData(nameof(BadSupplies))]
    public void A_bad_supply_means_no_ad_one_warning_and_a_later_retry_that_can_succeed(string fault, string warning)
    {
        using var h = new AdNetHost();
        var s = h.Server;
        bool broken = true;
        // The file exists, so the download succeeds and the fault shows up only when the picture
        // is decoded.
        s.Files["files/ads/img/bad.png"] = "this is not a picture"u8.ToArray();
        string good = s.Fill(FakeAdServer.Creative());
        // The handler reads the flag on each request, so clearing it later heals the supply for a
        // client that is already retrying.
        s.OnFill = _ =>
        {
            if (!broken) return (200, s.Fill(FakeAdServer.Creative()));
            return fault switch
            {
                "500" => (500, "oops"),
                "not json" => (200, "<html>"),
                "no creative" => (200, """{ "fill": true, "adId": "x" }"""),
                "unknown image" => (200, s.Fill(FakeAdServer.Creative().Replace("\"image\": \"sky\"", "\"image\": \"moon\""))),
                "picture 404" => (200, s.Fill(FakeAdServer.Creative(image: "files/ads/img/none.png"))),
                "picture garbage" => (200, s.Fill(FakeAdServer.Creative(image: "files/ads/img/bad.png"))),
                "picture elsewhere" => (200, s.Fill(FakeAdServer.Creative(image: "http://198.51.100.7/x.png"))),
                _ => (200, good),
            };
        };
        // Three seconds is twice the fill timeout of 1.5, so each delayed answer arrives too late.
        if (fault == "slow") s.FillDelay = TimeSpan.FromSeconds(3);
        // Both branches ask for a single placement. With the two default ones, each could log a
        // warning of its own and the count of one would not hold.
        if (fault == "down")
            AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = "http://127.0.0.1:1/", RetryDelay = 0.5f, FillTimeout = TimeSpan.FromSeconds(1.5), Placements = new() { ["video"] = false } });
        else
            AdNetwork.Initialize("7300145", new AdNetworkOptions { ServerUrl = s.BaseUrl, RetryDelay = 0.5f, FillTimeout = TimeSpan.FromSeconds(1.5), Placements = new() { ["video"] = false } });

        // two failed rounds: still no ad, and one warning, not one per retry
        Assert.True(h.Until(() => h.T.Log.Warnings.Any()));
        h.T.RunSeconds(fault == "slow" ? 0.1f : 2f);
        // The condition never holds, so this just lets real time pass and its result is ignored.
        // For "slow", 2.5 seconds cover one more round after the first warning: 0.5 of delay and
        // 1.5 of timeout.
        h.Until(() => false, fault == "slow" ? 2.5 : 0.5);
        Assert.False(AdNetwork.IsReady());
        Assert.Single(h.T.Log.Warnings);
        Assert.Contains(warning, h.T.Log.Warnings.Single());
        Assert.Empty(h.T.Log.Errors);

        // the same placement fills once the supply is healthy again
        if (fault == "down") return;
        broken = false;
        s.FillDelay = TimeSpan.Zero;
        // Allows more time than usual, because a retry that is already waiting or under way has to
        // finish before a healthy fill can be made.
        Assert.True(h.Until(() => AdNetwork.IsReady(), 20));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_wait_and_keeps_the_frames_input_from_the_game()
    {
        using var h = new AdNetHost();
        h.Start();
        Assert.True(h.Until(() => AdNetwork.IsReady()));
        var results = new List<ShowResult>();
        AdNetwork.Show("video", results.Add);
        Assert.True(AdNetwork.IsShowing);
        Assert.False(AdNetwork.IsReady());

        bool gameSawEscape = false;
        // The script runs for each frame, so Escape is tapped in all of them, both during the wait
        // and after it.
        h.T.Host.Script = (_, input) => input.TapKey(Key.Escape);
        var probe = new SceneObject("probe").AddComponent<KeyProbe>();
        h.T.Step(30);   // half a second: too early to close
        Assert.True(AdNetwork.IsShowing);
        Assert.False(AdNetwork.Screen!.CloseShown);
        // About 1.5 of the two seconds are left after half a second, and the countdown shows 2, so
        // it rounds up.
        Assert.StartsWith("You can close this ad in 2", AdNetwork.Screen.CountdownText);
        gameSawEscape = probe.sawEscape;
        Assert.False(gameSawEscape);

        // Escape is still being tapped, so the first frame after the wait closes the ad. That is
        // before its end, hence the result is Skipped.
        h.T.RunSeconds(2f);   // past the two-second wait: the next Escape closes it, before the end
        Assert.True(h.Until(() => results.Count == 1));
        Assert.Equal([ShowResult.Skipped], results);
        Assert.False(AdNetwork.IsShowing);
        Assert.Null(SceneObject.Find("[ad-player]"));
        // Beacons are sent in the background, so the impression is waited for first. Once it has
        // arrived, the check that no completion was sent means something.
        Assert.True(h.Until(() => h.Server.Paths("beacon/impression/").Any()));
        Assert.Empty(h.Server.Paths("beacon/complete/"));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad East")]
    [InlineData("pad South")]
    [InlineData("pad Start")]
    public void The_keys_and_the_pad_close_an_ad_that_may_be_closed(string control)
    {
        using var h = new AdNetHost();
        h.Start();
        Assert.True(h.Until(() => AdNetwork.IsReady()));
        var results = new List<ShowResult>();
        AdNetwork.Show("video", results.Add);
        h.T.RunSeconds(2.1f);   // past the two-second wait
        // Set only after the wait, so the control is first pressed when the ad may be closed, and
        // the single step below must be enough to close it.
        h.T.Host.Script = (_, input) =>
        {
            // A plain name is a key. For a pad, the four characters of "pad " are cut off and the
            // rest names the button, so "pad East" becomes East.
            if (!control.StartsWith("pad ", StringComparison.Ordinal)) { input.TapKey(Enum.Parse<Key>(control)); return; }
            var pad = input.Pads[0];
            pad.Connected = true;
            pad.SetButton(Enum.Parse<PadButton>(control[4..]), true);
        };
        h.T.Step();
        Assert.Equal([ShowResult.Skipped], results);
    }

    /// <summary>
    /// Stands for the game: it reads input as a game component would and remembers if it ever saw
    /// Escape go down.
    /// </summary>
    sealed class KeyProbe : Behaviour
    {
        public bool sawEscape;
        protected override void Update() { if (Engine.Require().GetService<InputState>()!.GetKeyDown(Key.Escape)) sawEscape = true; }
    }

    [Fact]
    public void A_rewarded_video_finishes_only_when_watched_to_the_end_whatever_the_clicks()
    {
        using var h = new AdNetHost();
        var opened = new List<string>();
        AppInfo.UrlOpener = opened.Add;
        try
        {
            h.Start();
            Assert.True(h.Until(() => AdNetwork.IsReady("rewardedVideo")));

            // closed early: skipped
            var results = new List<ShowResult>();
            AdNetwork.Viewer = AdViewers.Impatient;
            AdNetwork.Show("rewardedVideo", results.Add);
            Assert.True(h.Until(() => results.Count == 1));
            Assert.Equal(ShowResult.Skipped, results[0]);

            // watched to the end with clicks on the way: finished once, and every click opened the page
            Assert.True(h.Until(() => AdNetwork.IsReady("rewardedVideo")));
            int frame = 0;
            // Clicks on the tenth and twentieth call and watches on otherwise. Both clicks are
            // over long before the 3.1 seconds below have passed.
            AdNetwork.Viewer = v => ++frame is 10 or 20 ? AdViewerAction.Click : AdViewers.SitThrough(v);
            AdNetwork.Show("rewardedVideo", results.Add);
            h.T.RunSeconds(3.1f);   // the first frame on screen is its start
            // A rewarded ad can be closed before its end, but its close control says that the
            // reward is lost.
            Assert.Equal("Close (no reward)", AdNetwork.Screen!.CloseText);
            Assert.StartsWith("Reward in 3", AdNetwork.Screen.CountdownText);
            Assert.True(h.Until(() => results.Count == 2));
            Assert.Equal([ShowResult.Skipped, ShowResult.Finished], results);
            Assert.Equal(["https://example.org/gecko", "https://example.org/gecko"], opened);
            Assert.True(h.Until(() => h.Server.Paths("beacon/complete/").Count() == 1 && h.Server.Paths("beacon/click/").Count() == 2));
        }
        finally { AppInfo.UrlOpener = null; }
    }

    [Fact]
    public void The_mouse_closes_the_ad_on_its_close_control_and_the_ad_draws_over_every_canvas_across_a_scene_load()
    {
        using var h = new AdNetHost();
        h.Start();
        h.T.LoadJson("""{ "objects": [ { "name": "hud", "components": [ { "type": "Canvas", "sortOrder": 100 }, { "type": "RectTransform" } ] } ] }""");
        Assert.True(h.Until(() => AdNetwork.IsReady()));
        var results = new List<ShowResult>();
        AdNetwork.Show("video", results.Add);
        h.T.Step();
        // This scene is loaded while the ad is up and brings a canvas with a higher order than the
        // first. The last render list is drawn on top, so the ad's canvas has to survive the load
        // and still come last.
        h.T.LoadJson("""{ "objects": [ { "name": "hud2", "components": [ { "type": "Canvas", "sortOrder": 200 }, { "type": "RectTransform" } ] } ] }""", "next");
        h.T.Step();
        var lists = UiSystem.For(h.T.Engine).BuildRenderLists();
        Assert.Equal("[ad-player]", lists[^1].Canvas!.Name);

        h.T.RunSeconds(7);   // past the end: the close control is up
        var screen = AdNetwork.Screen!;
        Assert.True(screen.CloseShown);
        var canvas = screen.Root.GetComponent<Canvas>()!;
        // The rectangle is in canvas units and the mouse moves in screen pixels, so positions are
        // multiplied by the canvas's scale factor before they go to the input.
        var close = screen.Root.Transform.Find("close")!.SceneObject.GetComponent<RectTransform>()!.Rect;
        // a click beside the control does nothing; one on it closes the finished ad
        h.T.Host.Script = (f, input) => { input.MoveMouse(new Vector2(640, 360) * canvas.ScaleFactor); input.PressMouse(); };
        h.T.Step(2);
        // The button went down beside the control and is released over it, which must not close
        // the ad. Releasing it also makes the next press count as a new one.
        h.T.Host.Script = (f, input) => { input.ReleaseMouse(); input.MoveMouse(close.Center * canvas.ScaleFactor); };
        h.T.Step();
        Assert.True(AdNetwork.IsShowing);
        h.T.Host.Script = (f, input) => input.PressMouse();
        h.T.Step();
        // The ad had already run to its end, so closing it by hand gives Finished and not Skipped.
        Assert.Equal([ShowResult.Finished], results);
    }

    [Fact]
    public void Showing_without_a_ready_ad_fails_and_beacons_never_leave_the_ad_server()
    {
        using var h = new AdNetHost();
        // The server answers properly but has no ad to offer, so the placement stays empty and the
        // show call reports Failed through its callback.
        h.Server.OnFill = _ => (200, """{ "fill": false }""");
        h.Start();
        var results = new List<ShowResult>();
        AdNetwork.Show("video", results.Add);
        h.T.Step();
        Assert.Equal([ShowResult.Failed], results);
        Assert.False(AdNetwork.IsShowing);
        Assert.Empty(h.T.Log.Warnings);   // an empty fill is no fault

        // Keeps the creative good but points its impression beacon at another host. The ad may
        // still be shown, while the beacon is refused with a warning.
        h.Server.OnFill = _ => (200, h.Server.Fill(FakeAdServer.Creative()).Replace("beacon/impression/", "http://198.51.100.7/beacon/"));
        Assert.True(h.Until(() => AdNetwork.IsReady(), 20));
        AdNetwork.Viewer = AdViewers.SitThrough;
        AdNetwork.Show();
        h.T.Step();
        Assert.Contains(h.T.Log.Warnings, w => w.Contains("impression beacon") && w.Contains("not sent"));
    }
}

public class AdCreativeTests
{
    [Theory]
    [InlineData(0f, 0f, 1.2f)]
    [InlineData(0.5f, 0.5f, 1.196065f)]
    [InlineData(1f, 1f, 1.185185f)]
    [InlineData(6f, 1f, 1f)]
    [InlineData(9f, 1f, 1f)]
    public void Layers_ease_between_the_keys_that_name_each_value_and_hold_outside_them(float t, float alpha, float scale)
    {
        // The middle key names no scale, so scale runs from 1.2 at 0 to 1 at 6 and passes over it.
        // At t = 1 that is u = 1/6, eased to u * u * (3 - 2u) = 0.0741, so the scale is 1.2 - 0.2
        // * 0.0741 = 1.1852.
        var layer = new AdLayer { keys = [new AdKey { t = 0, alpha = 0, scale = 1.2f }, new AdKey { t = 1, alpha = 1 }, new AdKey { t = 6, scale = 1 }] };
        var pose = AdTimeline.Evaluate(layer, t);
        Assert.Equal(alpha, pose.Alpha, 3);
        Assert.Equal(scale, pose.Scale, 3);
        // No key and no layer setting names x, so the pose keeps the layer's default.
        Assert.Equal(640, pose.X);
    }

    /// <summary>
    /// Each text has one fault and leaves out the rest, and the reason must name that fault. For
    /// duration, zero, a too large number and a text are all refused; a layer with just a position
    /// has nothing to draw.
    /// </summary>
    [Theory]
    [InlineData("""{ "duration": 0 }""", "duration")]
    [InlineData("""{ "duration": 600 }""", "duration")]
    [InlineData("""{ "duration": "long" }""", "duration")]
    [InlineData("""{ "background": "blue" }""", "background")]
    [InlineData("""{ "layers": [ { "x": 3 } ] }""", "image or a text")]
    [InlineData("""{ "images": [ { "id": "a" } ] }""", "url")]
    public void A_creative_that_does_not_hold_together_is_refused_with_the_reason(string json, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => AdCreative.FromJson(JsonNode.Parse(json)!.AsObject()));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void The_wait_before_closing_never_outlasts_the_ad()
    {
        var c = AdCreative.FromJson(JsonNode.Parse("""{ "duration": 4, "skipAfter": 30 }""")!.AsObject());
        // The 30 seconds asked for are cut to the ad's length of 4, so a viewer can close it at
        // its end at the latest.
        Assert.Equal(4, c.skipAfter);
    }
}
