/*
 * Runs the promotion feature against a real TestBackend, started anew by each test and disposed at
 * its end. Two tests boot the whole framework, load a menu scene of promo tiles and step the game
 * until the feed, pictures or sponsored ad have arrived. The other two send plain HTTP requests to
 * the backend and check its answers. ServerAddress.Base is static and must be set before Boot,
 * because start-up already asks that address for the feed.
 */
using System.Net;
using System.Text.Json;
using Halvek;
using Halvek.Internal;
using Platform;
using Tests.Backend;
using Tests.Framework;

namespace Tests.Promo;

/// <summary>The game's promotion against our own backend: its promotion XML, pictures, native-ad network and beacon counts.</summary>
public class PromoBackendTests
{
    /// <summary>
    /// The result is keyed by beacon kind, then ad id, as in click, native-kite-harbour, 1. The
    /// JsonDocument stays undisposed on purpose here: the returned element is a view into it and
    /// could not be read afterwards.
    /// </summary>
    static async Task<JsonElement> Counts(TestBackend b)
    {
        using var http = b.Plain();
        var text = await http.GetStringAsync("beacon/promo/counts");
        return JsonDocument.Parse(text).RootElement.GetProperty("data");
    }

    [Fact]
    public async Task Start_up_fills_the_feed_from_the_backend_and_tiles_download_each_picture_once()
    {
        await using var backend = await TestBackend.StartAsync();
        using var f = new FrameworkHost();
        ServerAddress.Base = new Uri(backend.Service.BaseUrl);
        f.Boot();
        f.RunUntilReady();
        // The wait ends at the first entry seen while the next assert wants all four titles, so
        // the entries of one answer must be added in one go.
        WallClock.Until(f.T, () => CrossPromoData.entries.Count > 0, "the feed's entries");
        Assert.Equal(["Lava Lanes", "Penguin Post", "Reef Runner", "Orbit Bakery"], CrossPromoData.entries.Select(e => e.title));
        // the online settings ask for the feed in order
        Assert.Equal(0, CrossPromoData.currentEntry);
        var paid = CrossPromoData.entries[3];
        Assert.Equal("tincan", paid.customer);
        // The %3D is an escaped equals sign: the campaign text sits inside the value of another
        // link parameter.
        Assert.Contains("utm_source%3Dapptiles", paid.GetLink(false));
        Assert.StartsWith(backend.Service.BaseUrl + "files/promo/img/", CrossPromoData.entries[0].tileURL);

        var tiles = """
            { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
              { "name": "a", "template": "templates/ui/promo-tile" }, { "name": "b", "template": "templates/ui/promo-tile" } ] }
            """;
        f.T.LoadJson($$"""{ "objects": [ {{tiles}} ] }""", "menu");
        f.T.Step();
        var ads = f.T.Engine.FindObjectsOfType<UITileAd>();
        WallClock.Until(f.T, () => UITileAd.spriteCache.Count == 2, "two pictures cached");
        Assert.Equal(2, UITileAd.spriteCache.Count);
        // A copy is taken because the live cache grows below, and the later check needs the very
        // sprite objects of the first opening.
        var first = UITileAd.spriteCache.ToDictionary(k => k.Key, k => k.Value);
        Assert.All(first.Values, s => Assert.Equal((360, 240), (s.texture!.Width, s.texture.Height)));

        // the menu opened again walks on through the feed: two new pictures, the first two stay cached as they were
        f.T.LoadJson($$"""{ "objects": [ {{tiles}} ] }""", "menu");
        f.T.Step();
        WallClock.Until(f.T, () => UITileAd.spriteCache.Count == 4, "four pictures cached");
        // Two tiles per opening take entries 0 and 1, then 2 and 3, then wrap to 0 and 1. This
        // third opening must therefore be served from the cache, and the ten steps give an
        // unwanted download time to show.
        f.T.LoadJson($$"""{ "objects": [ {{tiles}} ] }""", "menu");
        f.T.Step(10);
        Assert.Equal(4, UITileAd.spriteCache.Count);
        Assert.All(first, kv => Assert.Same(kv.Value, UITileAd.spriteCache[kv.Key]));
        var shown = f.T.Engine.FindObjectsOfType<UITileAd>().Select(t => t.GetComponent<Platform.UI.Image>()!.sprite).ToArray();
        Assert.All(shown, s => Assert.Contains(s, first.Values));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public async Task A_sponsored_tile_from_the_native_ad_network_has_its_beacons_counted_by_the_backend()
    {
        await using var backend = await TestBackend.StartAsync();
        using var f = new FrameworkHost();
        ServerAddress.Base = new Uri(backend.Service.BaseUrl);
        // The handler must be attached before Boot so that the token and weight are in place when
        // the tile picks its source.
        HalvekApi.OnOverrideOnlineSettings += s => { s.buildProfile!.pubnativeID = "tok"; s.buildProfile.pubnativeWeight = 100; };
        var opened = new List<string>();
        // Links are collected in a list instead of being opened. The property is static, so the
        // finally block clears it even when an assert fails.
        AppInfo.UrlOpener = opened.Add;
        try
        {
            f.Boot();
            f.RunUntilReady();
            f.T.LoadJson("""
                { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
                  "children": [ { "name": "a", "template": "templates/ui/promo-tile" } ] } ] }
                """, "menu");
            f.T.Step();
            var tile = f.T.Engine.FindObjectOfType<UITileAd>()!;
            bool loaded = false;
            // The picture cache cannot signal completion here, since this tile leaves it empty, so
            // the tile's own event is used.
            tile.OnLoaded.AddListener(() => loaded = true);
            WallClock.Until(f.T, () => loaded, "the real-time tile loaded");
            Assert.True(tile.cpEntry!.isRealtime);
            Assert.Equal("Kite Harbour", tile.cpEntry.title);
            Assert.Empty(UITileAd.spriteCache);   // real-time pictures are never cached

            tile.GetComponent<Platform.UI.Button>()!.Click();
            Assert.Equal("https://play.google.com/store/apps/details?id=com.breezeworks.kiteharbour", Assert.Single(opened));
            JsonElement counts = default;
            // Beacons reach the backend some time after the click, so the loop steps the game and
            // polls, pausing 20 ms for at most 100 rounds. If the click never arrives, the lookups
            // below throw.
            for (int i = 0; i < 100; i++)
            {
                f.T.Step();
                counts = await Counts(backend);
                if (counts.GetProperty("click").TryGetProperty("native-kite-harbour", out _)) break;
                await Task.Delay(20);
            }
            Assert.Equal(1, counts.GetProperty("impression").GetProperty("native-kite-harbour").GetInt32());
            Assert.Equal(1, counts.GetProperty("click").GetProperty("native-kite-harbour").GetInt32());
        }
        finally { AppInfo.UrlOpener = null; }
    }

    /// <summary>
    /// A missing and an empty token are both refused, while a one-letter token is enough. An
    /// unknown beacon kind and an id holding a blank (%20) are answered as not found.
    /// </summary>
    [Theory]
    [InlineData("native/request", HttpStatusCode.BadRequest)]
    [InlineData("native/request?apptoken=", HttpStatusCode.BadRequest)]
    [InlineData("native/request?apptoken=t&bundleid=x", HttpStatusCode.OK)]
    [InlineData("beacon/promo/impression/ok-id", HttpStatusCode.NoContent)]
    [InlineData("beacon/promo/open/ok-id", HttpStatusCode.NotFound)]
    [InlineData("beacon/promo/click/bad%20id", HttpStatusCode.NotFound)]
    [InlineData("files/promo/img/moss-golf.png", HttpStatusCode.OK)]
    public async Task The_promotion_endpoints_answer_bad_requests_plainly(string path, HttpStatusCode expected)
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = backend.Plain();
        // GetAsync returns error statuses as answers, where GetStringAsync would throw on them.
        var answer = await http.GetAsync(path);
        Assert.Equal(expected, answer.StatusCode);
    }

    [Fact]
    public async Task The_native_network_takes_its_apps_in_turn_and_never_offers_the_asking_app_itself()
    {
        await using var backend = await TestBackend.StartAsync();
        using var http = backend.Plain();
        async Task<string> Ask(string bundle)
        {
            var doc = JsonDocument.Parse(await http.GetStringAsync("native/request?apptoken=t&bundleid=" + bundle)).RootElement;
            return doc.GetProperty("ad").GetProperty("package").GetString()!;
        }
        // The turn is kept by the backend, so the three calls must run one after another. With two
        // apps the third answer is the first again.
        Assert.Equal(["com.breezeworks.kiteharbour", "com.pebbleline.mossgolf", "com.breezeworks.kiteharbour"],
            [await Ask("a"), await Ask("a"), await Ask("a")]);
        // Four asks cover two full turns, so an app excluded only on alternate asks would be
        // noticed.
        for (int i = 0; i < 4; i++) Assert.Equal("com.breezeworks.kiteharbour", await Ask("com.pebbleline.mossgolf"));
    }
}
