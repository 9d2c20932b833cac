/*
 * Checks how cross-promotion lines become entries, how their links are built, and how entries are
 * handed out, tracked and queued. CrossPromoData is static, so each test starts a PromoFixture,
 * which supplies the variables (halvek_promo_1 and so on) that are read at start; other lines go
 * in through AddData. What has to be in place before that reading, such as a replaced RandomRange,
 * is passed to the fixture, while device facts and consents are set afterwards because they are
 * looked up when a URL is asked for.
 */
using Halvek;
using Halvek.Internal;
using Halvek.Privacy.API;
using Platform;

namespace Tests.Promo;

public class CrossPromoDataTests
{
    const string Android = "https://play.google.com/store/apps/details?id=";
    /// <summary>
    /// The separators are percent-escaped because the whole attribution is the value of the one
    /// referrer parameter; a plain &amp; would end it early.
    /// </summary>
    const string Referrer = "%26utm_medium%3Dtile%26utm_term%3Dtitle%26utm_content%3Dtile%26utm_campaign%3D";

    /// <summary>
    /// A bare id is built into the link of the target store, with Other getting the Android form. A
    /// customer's entry changes the source and campaign: app and desktopbuild become apptiles and
    /// app on Android, and ct changes from app to apptiles on the Apple stores. A link that is
    /// already a full address comes back unchanged.
    /// </summary>
    [Theory]
    // target store, link field, customer entry, expected link
    [InlineData("Other", "com.maker.lava", false, Android + "com.maker.lava&referrer=utm_source%3Dapp" + Referrer + "desktopbuild")]
    [InlineData("GooglePlay", "com.maker.lava", true, Android + "com.maker.lava&referrer=utm_source%3Dapptiles" + Referrer + "app")]
    [InlineData("AppStore", "123456", false, "https://apps.apple.com/app/apple-store/id123456?pt=tok&mt=8&ct=app")]
    [InlineData("AppStoreTV", "987", true, "https://apps.apple.com/app/apple-store/id987?pt=tok&mt=8&ct=apptiles")]
    [InlineData("AppStore", "https://example.org/x?y=1", false, "https://example.org/x?y=1")]
    public void Store_links_carry_the_attribution_of_the_target_store(string target, string link, bool customer, string expected)
    {
        using var p = new PromoFixture(target, variables: ("halvek_promo_appletoken", "tok"));
        Assert.Equal(expected, CrossPromoData.ProcessLinkValue(link, customer));
    }

    [Fact]
    public void The_first_line_with_a_file_name_and_a_package_becomes_a_store_page_entry_unless_the_app_is_installed()
    {
        // This line is read while the fixture starts, so the entry exists before the test calls
        // anything.
        using (var p = new PromoFixture(variables: ("halvek_promo_1", "Lava Lanes,lava.png,com.maker.lava")))
        {
            var e = Assert.Single(PromoFixture.Entries);
            Assert.Equal("Lava Lanes", e.title);
            Assert.Equal(CrossPromoData.TILE_PREFIX + "lava.png", e.tileURL);
            Assert.Equal(Android + "com.maker.lava&referrer=utm_source%3Dapp" + Referrer + "desktopbuild", e.GetLink(false));
            // The line has no package field of its own, so the package in the link field serves as
            // the app id.
            Assert.Equal("com.maker.lava", e.appid);
            Assert.True(e.allowVR);
            Assert.False(e.isRealtime);
        }
        using (var p = new PromoFixture())
        {
            // The same line is refused once its package is installed; the answer is false and no
            // entry appears.
            p.Install("com.maker.lava");
            Assert.False(CrossPromoData.AddData("Lava Lanes,lava.png,com.maker.lava", null));
            Assert.Empty(PromoFixture.Entries);
        }
    }

    /// <summary>
    /// The fields are title, picture, link, hint, customer and package; further ones are ignored. A
    /// line for our own app is refused silently, whether the package stands in the link field or in
    /// its own. A link that is neither a package nor a web address, a picture path leading upward,
    /// or an empty picture or link is refused with a warning.
    /// </summary>
    [Theory]
    // line, accepted (AddData's answer), added, warned
    [InlineData("A,a.png,com.x.a,hint,cust,com.x.pkg,ignored,ignored", true, true, false)]
    [InlineData("A,https://img.example/a.png,https://example.org/a", true, true, false)]
    [InlineData("Only,two", true, false, true)]                       // too few fields: nothing added, yet counted
    [InlineData("Self,a.png,com.test.app", false, false, false)]       // our own app is never promoted
    [InlineData("Self,a.png,https://x.example/,,,com.test.app", false, false, false)]
    [InlineData("Bad,a.png,javascript:alert(1)", false, false, true)]  // would open something that is no page
    [InlineData("Bad,a.png,httpx://x", false, false, true)]
    [InlineData("Bad,../../secret.png,com.x.a", false, false, true)]
    [InlineData("Bad,,com.x.a", false, false, true)]
    [InlineData("Bad,a.png,", false, false, true)]
    public void Promotion_lines_are_read_field_by_field_and_bad_ones_are_skipped_with_a_warning(string line, bool accepted, bool added, bool warned)
    {
        using var p = new PromoFixture();
        Assert.Equal(accepted, CrossPromoData.AddData(line, null));
        Assert.Equal(added ? 1 : 0, PromoFixture.Entries.Count);
        Assert.Equal(warned ? 1 : 0, p.Log.Warnings.Count(w => w.Contains("promotion line")));
        // The rest looks at the entry, and a refused line has none.
        if (!added) return;
        var e = PromoFixture.Entries[0];
        Assert.Equal("A", e.title);
        if (line.Contains("hint"))
            Assert.Equal(("hint", "cust", "com.x.pkg"), (e.hint, e.customer, e.appid));
        Assert.StartsWith("http", e.GetLink(false));
    }

    /// <summary>
    /// The second line is empty, so the third is never reached although it is set.
    /// </summary>
    [Fact]
    public void Lines_are_read_from_one_until_the_first_missing_or_empty_one_and_the_count_says_how_many()
    {
        using var p = new PromoFixture(variables: [("halvek_promo_1", "A,a.png,com.x.a"), ("halvek_promo_2", ""), ("halvek_promo_3", "C,c.png,com.x.c")]);
        Assert.Equal("A", Assert.Single(PromoFixture.Entries).title);
        // The start has already read the lines once, so the list is emptied before they are read
        // and counted again.
        CrossPromoData.entries.Clear();
        // Starts at -1 so that a callback that never comes cannot pass for a count.
        int counted = -1;
        CrossPromoData.InitCrossPromos(n => counted = n);
        Assert.Equal(1, counted);
    }

    [Fact]
    public void A_notification_link_of_an_own_title_gets_its_campaign_prefixed_and_a_customer_link_never_changes()
    {
        using var p = new PromoFixture();
        CrossPromoData.AddData("Own,o.png,com.x.own", null);
        // The fifth field, tincan, makes this a customer's entry; the empty fourth one keeps the
        // place of the hint.
        CrossPromoData.AddData("Paid,c.png,com.x.paid,,tincan", null);
        var (own, paid) = (PromoFixture.Entries[0], PromoFixture.Entries[1]);
        // The argument asks for the link used in a notification: the campaign desktopbuild becomes
        // n_desktopbuild. The customer's link below must be the same either way.
        Assert.EndsWith("utm_campaign%3Dn_desktopbuild", own.GetLink(true));
        Assert.EndsWith("utm_campaign%3Ddesktopbuild", own.GetLink(false));
        Assert.Contains("utm_source%3Dapptiles", paid.GetLink(true));
        Assert.Equal(paid.GetLink(false), paid.GetLink(true));
    }

    // consent: the topics agreed to ("-basic" refused); "unasked" runs with the online setting that asks nobody
    [Theory]
    [InlineData("@@aid@@", "basic,personalads", "ad+id%2F1")]
    [InlineData("@@aid@@", "basic", "")]
    [InlineData("@@aid@@", "personalads", "")]
    [InlineData("@@did@@", "basic", "dev-1")]
    [InlineData("@@did@@", "", "")]
    [InlineData("@@did@@", "-basic", "")]
    [InlineData("@@did@@", "unasked", "dev-1")]
    [InlineData("@@did@@", "unasked,-basic", "")]
    [InlineData("@@ua@@", "basic", "Test+Box+%26+Co")]
    [InlineData("u=@@ua@@&o=@@os@@", "", "u=&o=")]
    [InlineData("@@device@@", "", "android")]
    [InlineData("@@appid@@", "", "com.test.app")]
    [InlineData("@@version@@", "", "2.5")]
    [InlineData("@@devicetype@@", "", "handheld")]
    [InlineData("@@var@@", "", "a%3Db%26c")]
    [InlineData("x?a=@@appid@@&b=@@appid@@&c=@@nothing@@", "", "x?a=com.test.app&b=com.test.app&c=@@nothing@@")]
    public void Placeholders_are_filled_with_escaped_device_facts_and_those_that_identify_only_with_consent(string url, string consent, string expected)
    {
        var variables = new List<(string, string)> { ("halvek_promo_var", "a=b&c") };
        // This has to be among the variables before the fixture starts. With it the device id is
        // given out though nobody was asked, but an explicit refusal still empties it.
        if (consent.Contains("unasked")) variables.Add((ConsentGate.SETTING_QUALIFIES, "false"));
        using var p = new PromoFixture(variables: [.. variables]);
        // "-basic" becomes SetConsent("basic", false), while an empty list makes no call at all,
        // so "refused" and "not answered" are separate cases.
        foreach (var topic in consent.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "unasked"))
            halvekPrivacy.SetConsent(topic.TrimStart('-'), !topic.StartsWith('-'));
        // The space and the slash show the escaping: "ad id/1" has to come out as "ad+id%2F1".
        HalvekApi.adID = "ad id/1";
        DeviceInfo.UniqueId = "dev-1";
        DeviceInfo.Model = "Test Box & Co";
        DeviceInfo.Class = DeviceClass.Handheld;
        // The advertising id needs both topics, the device id and model only basic, and the device
        // kind, app id and version none. A withheld value leaves an empty string, but an unknown
        // placeholder stays in the text as written.
        Assert.Equal(expected, CrossPromoData.GetUrlWithParameters(url));
    }

    [Fact]
    public void A_withdrawal_takes_the_device_id_out_of_the_entries_built_while_it_was_allowed_and_a_consent_puts_it_back()
    {
        using var p = new PromoFixture();
        halvekPrivacy.SetConsent("basic", true);
        DeviceInfo.UniqueId = "dev-1";
        // Both the picture and the link carry the device id, so the withdrawal has to reach both.
        Assert.True(CrossPromoData.AddData("Own,https://img.example/own.png?d=@@did@@,https://own.example/?d=@@did@@", null));
        var entry = PromoFixture.Entries[0];
        Assert.Equal(("https://img.example/own.png?d=dev-1", "https://own.example/?d=dev-1"), (entry.tileURL, entry.GetLink(false)));

        halvekPrivacy.SetConsent("basic", false);
        // The same entry object is read again without adding the line anew, so its URLs must
        // follow the consent of the moment and not the text they had when it was built.
        Assert.Equal(("https://img.example/own.png?d=", "https://own.example/?d="), (entry.tileURL, entry.GetLink(false)));
        halvekPrivacy.SetConsent("basic", true);
        Assert.Equal("https://img.example/own.png?d=dev-1", entry.tileURL);
    }

    [Fact]
    public void Missing_promo_var_and_unknown_language_fill_nothing()
    {
        using var p = new PromoFixture();
        // The UI culture outlives the test on this thread, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        try
        {
            System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("v=&l=", CrossPromoData.GetUrlWithParameters("v=@@var@@&l=@@lang@@"));
            // The Austrian variant gives plain "german": the language decides and the region does
            // not matter.
            System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo("de-AT");
            Assert.Equal("german", CrossPromoData.GetLang());
        }
        finally { System.Globalization.CultureInfo.CurrentUICulture = culture; }
    }

    /// <summary>
    /// Ordered mode starts at the first entry, the others at the drawn one, and all wrap round:
    /// with three entries and a draw of 2 the order is 2, 0, 1, 2. A single entry needs no draw.
    /// </summary>
    [Theory]
    // mode, entries, the random draw, hand-outs expected
    [InlineData("ordered", 3, 2, new[] { 0, 1, 2, 0, 1 })]
    [InlineData("", 3, 2, new[] { 2, 0, 1, 2 })]
    [InlineData("random", 1, 5, new[] { 0, 0 })]
    public void The_feed_is_handed_out_in_turn_from_the_first_or_a_random_entry(string mode, int count, int draw, int[] expected)
    {
        var vars = new List<(string, string)> { ("halvek_promo_mode", mode) };
        // Line numbers start at 1 but titles at T0, so that a title's number equals its index in
        // the expected array.
        for (int i = 1; i <= count; i++) vars.Add(("halvek_promo_" + i, $"T{i - 1},t.png,com.x.t{i}"));
        int draws = 0;
        // Replaced before the start, because the draw happens while the lines are read. The clamp
        // treats max as exclusive and keeps the draw within the range asked for.
        using var p = new PromoFixture(beforeStart: () => CrossPromoData.RandomRange = (min, max) => { draws++; return Math.Clamp(draw, min, max - 1); },
            variables: vars.ToArray());
        // Checked before any entry is handed out, so the one draw belongs to the start and not to
        // a hand-out.
        Assert.Equal(mode != "ordered" && count > 1 ? 1 : 0, draws);
        // Each call moves the feed on by one, and ToArray makes the calls here, once each and in
        // order.
        var got = expected.Select(_ => CrossPromoData.GetNextFeedCrossPromo()!.title).ToArray();
        Assert.Equal(expected.Select(i => "T" + i), got);
    }

    /// <summary>
    /// An empty feed answers null when asked directly and calls the failure callback when loaded;
    /// neither way throws.
    /// </summary>
    [Fact]
    public void An_empty_feed_answers_no_promo()
    {
        using var p = new PromoFixture();
        Assert.Null(CrossPromoData.GetNextFeedCrossPromo());
        string? failed = null;
        CrossPromoData.LoadCrossPromo(_ => Assert.Fail("no entry expected"), m => failed = m);
        Assert.Equal("No promo", failed);
        CrossPromoData.realtimeProvider = null;
        CrossPromoData.LoadRealtimeCrossPromo(null, m => failed = m);
        Assert.Equal("No realtime provider", failed);
    }

    /// <summary>
    /// The provider needs a token, a weight above zero and a draw that does not exceed the weight:
    /// 31 against 30 is skipped. All of these give the same reason.
    /// </summary>
    [Theory]
    [InlineData("", 100, 1, "No apptoken or weight (skip)")]
    [InlineData("tok", 0, 1, "No apptoken or weight (skip)")]
    [InlineData("tok", -5, 1, "No apptoken or weight (skip)")]
    [InlineData("tok", 30, 31, "No apptoken or weight (skip)")]
    public void The_real_time_provider_is_skipped_without_a_token_or_by_its_weight_and_the_feed_answers(string token, int weight, int draw, string reason)
    {
        // The profile text begins with a comma because it is appended to fields that are already
        // there. The replaced RandomRange ignores its bounds and returns the draw as given.
        using var p = new PromoFixture(beforeStart: () => CrossPromoData.RandomRange = (_, _) => draw, profileFields: $$""", "pubnativeID": "{{token}}", "pubnativeWeight": {{weight}}""",
            variables: ("halvek_promo_1", "Feed,f.png,com.x.feed"));
        string? why = null;
        CrossPromoData.LoadRealtimeCrossPromo(_ => Assert.Fail("skipped expected"), m => why = m);
        Assert.Equal(reason, why);
        // A skipped provider must not cost the promotion: the general load falls back to the
        // feed's entry, and no request object may have been created on the way.
        CrossPromoEntry? got = null;
        CrossPromoData.LoadCrossPromo(e => got = e, m => Assert.Fail(m));
        Assert.Equal("Feed", got!.title);
        Assert.Null(p.T.Engine.FindObjectOfType<Platform.Promo.NativeAdRequest>());
    }

    [Fact]
    public void Reports_go_to_analytics_and_each_beacon_is_requested_once_in_order_even_when_one_fails()
    {
        // Answers 500 to the failing beacon and 204 to the others, so the third request shows that
        // a failure does not stop the rest.
        using var server = new Tests.Framework.LoopbackServer(r => r.Path.Contains("/fail")
            ? new Tests.Framework.LoopbackServer.Answer(500, "") : new Tests.Framework.LoopbackServer.Answer(204, ""));
        using var p = new PromoFixture();
        var e = new CrossPromoEntry("", CrossPromoData.TILE_PREFIX + "pic.png", "https://x.example/", "", "", "com.x.y", true);
        e.clickBeacons.AddRange([server.Base + "b/1", server.Base + "b/fail", server.Base + "b/3"]);
        AnalyticsSink.ClearRecent();
        CrossPromoData.TrackClick(e);
        WallClock.Until(p.T, () => server.RequestCount >= 3, "the three click beacons");
        // Runs on after the third request so that a repeat of the failed beacon would still arrive
        // and be seen in the list below.
        p.T.RunSeconds(0.5f);
        Assert.Equal(["/b/1", "/b/fail", "/b/3"], server.Requests.Select(r => r.Path));
        var ev = Assert.Single(AnalyticsSink.RecentEvents, x => x.Name == "ombrix.click");
        var prm = ev.Parameters.ToDictionary(k => k.Key, k => k.Value);
        // The entry has no customer, so the report uses crosspromo; with no title either, the
        // picture's name without the prefix is used.
        Assert.Equal("crosspromo", prm["customer"]);
        Assert.Equal("pic.png", prm["title"]);
        Assert.Equal(false, prm["vrEnabled"]);
        Assert.Equal("boot", prm["scene"]);
        CrossPromoData.TrackImpression(e);
        p.T.RunSeconds(0.5f);
        Assert.Equal(3, server.RequestCount);   // no impression beacons: nothing requested
    }

    /// <summary>
    /// Each row takes away the source that won in the row before. A picture counts only under the
    /// tile prefix, and then keeps its folder; one from elsewhere is passed over in favour of the
    /// package, then the customer, then an empty name.
    /// </summary>
    [Theory]
    [InlineData("Title", "https://elsewhere/p.png", "pkg", "cust", "Title")]
    [InlineData("", "PREFIX/folder/p.png", "pkg", "cust", "folder/p.png")]
    [InlineData("", "https://elsewhere/p.png", "pkg", "cust", "pkg")]
    [InlineData("", "https://elsewhere/p.png", "", "cust", "cust")]
    [InlineData("", "https://elsewhere/p.png", "", "", "")]
    public void The_tracking_name_falls_back_from_title_to_picture_package_and_customer(string title, string tile, string package, string customer, string expected)
    {
        using var p = new PromoFixture();
        var e = new CrossPromoEntry(title, tile.Replace("PREFIX/", CrossPromoData.TILE_PREFIX), "", "", customer, package, true);
        Assert.Equal(expected, CrossPromoData.GetTrackingName(e));
    }

    [Fact]
    public void The_notification_queue_holds_one_entry_and_never_the_same_twice()
    {
        using var p = new PromoFixture();
        var a = new CrossPromoEntry("a", "t", "l", "", "", "", true);
        var b = new CrossPromoEntry("b", "t", "l", "", "", "", true);
        Assert.True(CrossPromoData.HasNotificationSlots());
        CrossPromoData.AddForNotification(a);
        // Neither the repeated entry nor b may replace a: while the one slot is taken, later
        // entries are dropped without an error.
        CrossPromoData.AddForNotification(a);
        CrossPromoData.AddForNotification(b);
        Assert.Same(a, Assert.Single(CrossPromoData.GetPendingNotifications()));
        Assert.False(CrossPromoData.HasNotificationSlots());
        // Clearing is what frees the slot; reading the pending list above left it taken.
        CrossPromoData.ClearPendingNotifications();
        Assert.True(CrossPromoData.HasNotificationSlots());
    }
}
