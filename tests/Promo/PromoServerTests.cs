/*
 * Checks how server answers become promotion entries, with a LoopbackServer playing the promotion
 * server or the native-ad network. Apart from the Parse test, each test builds a PromoFixture,
 * whose constructor boots the framework with the given profile fields and settings variables. A
 * loopback server is therefore created first, as its address goes into those variables. Answers
 * arrive while the game runs, so tests wait through WallClock before comparing, whereas refusals
 * that need no network are checked at once.
 */
using Halvek.Internal;
using Platform;
using Platform.Promo;
using Tests.Framework;

namespace Tests.Promo;

public class PromoServerTests
{
    static LoopbackServer.Answer Xml(string body) => new(200, body);

    /// <summary>
    /// The columns are the XML, the accepted titles joined by a bar, and the number of new
    /// warnings. A broken document costs one warning and adds nothing, even if a complete entry
    /// precedes the break, while a faulty entry costs one warning and spares its neighbours. The
    /// root must be exactly "ads", in lower case and without a namespace. In "Big, Bold, Fun" each
    /// comma becomes a blank beside the one already there, hence the double blanks.
    /// </summary>
    [Theory]
    [InlineData("""<ads><ad title="A" image="a.png" url="com.x.a"/><ad title="B" image="b.png" url="com.x.b"/><other title="C" image="c.png" url="com.x.c"/></ads>""", "A|B", 0)]
    [InlineData("""<Ads><ad title="A" image="a.png" url="com.x.a"/></Ads>""", "", 1)]
    [InlineData("""<ads xmlns="urn:x"><ad title="A" image="a.png" url="com.x.a"/></ads>""", "", 1)]
    [InlineData("""not xml at all""", "", 1)]
    [InlineData("""<ads><ad title="A" image="a.png" url="com.x.a"/>""", "", 1)]
    [InlineData("""<!DOCTYPE ads [<!ENTITY e "x">]><ads><ad title="&e;" image="a.png" url="com.x.a"/></ads>""", "", 1)]
    // commas: the title's become blanks, one in another value skips just that entry
    [InlineData("""<ads><ad title="Big, Bold, Fun" image="a.png" url="com.x.a"/><ad title="Shifted" image="a,b.png" url="com.x.b"/><ad title="C" image="c.png" url="com.x.c"/></ads>""", "Big  Bold  Fun|C", 1)]
    // missing values: without a picture or a link the entry is skipped, an empty title is allowed
    [InlineData("""<ads><ad image="a.png" url="com.x.a"/><ad title="NoPic" url="com.x.b"/><ad title="NoLink" image="c.png"/></ads>""", "", 2)]
    // the VR target: only entries for the running VR system (none here) or for every system
    [InlineData("""<ads><ad title="Any" image="a.png" url="com.x.a" vr=""/><ad title="None" image="a.png" url="com.x.b" vr="NONE"/><ad title="Cardboard" image="a.png" url="com.x.c" vr="cardboard"/></ads>""", "Any|None", 0)]
    public void Server_answers_are_read_entry_by_entry_and_bad_documents_add_nothing(string xml, string titles, int warnings)
    {
        using var p = new PromoFixture();
        // Start-up may log warnings of its own, so only the increase is compared.
        int before = p.Log.Warnings.Count();
        int n = CrossPromoData.AddOmbrixEntries(xml);
        Assert.Equal(titles, string.Join("|", PromoFixture.Entries.Select(e => e.title)));
        // The fixture sets no promotion variables, so the feed starts empty and the returned count
        // must equal its whole length.
        Assert.Equal(PromoFixture.Entries.Count, n);
        Assert.Equal(warnings, p.Log.Warnings.Count() - before);
        // Empty titles do not prove a refused document: the entry without a title also joins to an
        // empty text, but there n is 1. The message is demanded only where nothing was added.
        if (titles.Length == 0 && n == 0 && !xml.Contains("<ad image")) Assert.True(p.Log.Contains("[halvek] ombrix data invalid!"));
    }

    [Fact]
    public void Start_up_reads_the_server_with_placeholders_filled_picks_a_random_start_and_ignores_the_lines()
    {
        using var server = new LoopbackServer(_ => Xml("""
            <ads><ad title="A" image="a.png" url="com.x.a" hint="new" customer="" appid="com.x.a"/>
                 <ad title="B" image="https://pics.example/b.png" url="com.x.b" customer="paid"/></ads>
            """));
        // RandomRange is replaced through beforeStart, ahead of Boot, because the start index is
        // drawn during start-up. It yields 1, so the feed begins at B, the second of two entries.
        using var p = new PromoFixture(beforeStart: () => CrossPromoData.RandomRange = (_, _) => 1,
            variables: [("halvek_promo_server", server.Base + "cp/ads.xml?app=@@appid@@"), ("halvek_promo_1", "Line,l.png,com.x.line")]);
        WallClock.Until(p.T, () => PromoFixture.Entries.Count == 2, "two entries from the server");
        Assert.Equal("/cp/ads.xml?app=com.test.app", Assert.Single(server.Requests).Path);
        Assert.Equal(["A", "B"], PromoFixture.Entries.Select(e => e.title));
        Assert.Equal("https://pics.example/b.png", PromoFixture.Entries[1].tileURL);
        Assert.Equal("B", CrossPromoData.GetNextFeedCrossPromo()!.title);
    }

    [Fact]
    public void A_server_that_fails_leaves_the_feed_empty()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(503, "busy"));
        using var p = new PromoFixture(variables: ("halvek_promo_server", server.Base + "ads.xml"));
        // The count shows only that the request arrived. The further steps let the game handle the
        // 503 before the feed is judged empty.
        WallClock.Until(p.T, () => server.RequestCount == 1, "the feed asked for");
        p.T.Step(5);
        Assert.Empty(PromoFixture.Entries);
        string? why = null;
        Halvek.Internal.CrossPromoData.LoadCrossPromo(_ => { }, m => why = m);
        Assert.Equal("No promo", why);
    }

    /// <summary>
    /// The banner and first beacon are relative, to be resolved under the network's address. The
    /// script link and the number 5 are unusable beacons, which must be dropped without losing the
    /// ad.
    /// </summary>
    const string NativeAnswer = """
        {"status":"ok","ad":{"title":"Kite","link":"https://store.example/kite","banner":"files/promo/img/kite.png","package":"com.x.kite",
         "impressionBeacons":["beacon/impression/k", "javascript:x", 5],"clickBeacons":["http://b.example/c1","http://b.example/c2"]}}
        """;

    [Fact]
    public void The_real_time_entry_comes_first_once_per_scene_and_the_feed_answers_after_it()
    {
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(200, NativeAnswer, "application/json"));
        using var p = new PromoFixture(profileFields: """, "pubnativeID": "tok", "pubnativeWeight": 100""",
            variables: [("halvek_promo_1", "Feed,f.png,com.x.feed"), ("halvek_ads_nativeserver", server.Base + "native/")]);
        var got = new List<CrossPromoEntry>();
        CrossPromoData.LoadCrossPromo(got.Add, m => Assert.Fail(m));
        WallClock.Until(p.T, () => got.Count == 1, "the real-time entry");
        var rt = got[0];
        // The hint and customer are absent from the answer: the client fills them in itself.
        Assert.Equal(("Kite", "sponsored", "pubnative", "com.x.kite"), (rt.title, rt.hint, rt.customer, rt.appid));
        Assert.True(rt.isRealtime);
        Assert.False(rt.allowVR);
        Assert.Equal(server.Base + "native/files/promo/img/kite.png", rt.tileURL);   // relative: under the network's server
        Assert.Equal("https://store.example/kite", rt.GetLink(false));
        Assert.Equal([server.Base + "native/beacon/impression/k"], rt.impressionBeacons);
        Assert.Equal(["http://b.example/c1", "http://b.example/c2"], rt.clickBeacons);
        var req = Assert.Single(server.Requests);
        Assert.Equal("/native/request?apptoken=tok&bundleid=com.test.app", req.Path);

        string? why = null;
        // No new scene was loaded since the first ad, so the call is refused on the spot, before
        // any request goes out.
        CrossPromoData.LoadRealtimeCrossPromo(_ => Assert.Fail("one per scene"), m => why = m);
        Assert.Equal("Scene limit", why);
        // With the scene's sponsored entry used up, the same call falls back to the feed and
        // answers immediately, so no wait is needed. The server must still have seen just one
        // request.
        CrossPromoData.LoadCrossPromo(got.Add, m => Assert.Fail(m));
        Assert.Equal("Feed", got[1].title);
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// A "nofill" status is a regular outcome and gets its own reason, while malformed answers
    /// share the "invalid answer" prefix. An empty banner is refused rather than resolved as a
    /// relative path.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"nofill"}""", "no fill")]
    [InlineData("""{"status":"ok","ad":{"title":"x","link":"javascript:alert(1)","banner":"https://b/x.png"}}""", "invalid answer: the link is not a web address")]
    [InlineData("""{"status":"ok","ad":{"title":"x","link":"https://s/x","banner":""}}""", "invalid answer: the banner is not a web address")]
    [InlineData("""[1,2]""", "invalid answer: not an object")]
    [InlineData("""{"status":"ok","ad":"x"}""", "invalid answer: no ad")]
    public void Bad_native_answers_fail_the_real_time_path(string answer, string reason)
    {
        // Parse reports failure through its result, with a null ad and a reason, so it can be
        // tested without server or framework.
        var (ad, error) = NativeAdRequest.Parse(System.Text.Encoding.UTF8.GetBytes(answer), "http://server.test/native/");
        Assert.Null(ad);
        Assert.Equal(reason, error);
    }

    [Fact]
    public void An_installed_sponsored_app_is_not_shown()
    {
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(200, NativeAnswer, "application/json"));
        using var p = new PromoFixture(profileFields: """, "pubnativeID": "tok", "pubnativeWeight": 100""",
            variables: ("halvek_ads_nativeserver", server.Base + "native/"));
        // The id equals the "package" in the answer, which is what marks the ad as installed. The
        // entry goes into the fixture's own applications folder and must exist before the ad is
        // requested.
        p.Install("com.x.kite");
        string? why = null;
        CrossPromoData.LoadRealtimeCrossPromo(_ => Assert.Fail("installed"), m => why = m);
        // The package is known only once the network has answered, so this refusal arrives later,
        // unlike the scene limit.
        WallClock.Until(p.T, () => why != null, "the real-time entry refused");
        Assert.Equal("App already installed", why);
    }
}
