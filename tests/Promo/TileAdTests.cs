/*
 * Checks the promotion tiles of a menu scene: cropping, shared picture downloads, failures,
 * clicks, and their behaviour on a TV and in VR. A test boots a TileFixture with an ads document,
 * serves pictures by name, loads tiles with Menu and waits with Settle until enough of them report
 * "loaded" or "failed". It then compares the tile objects, the server's request list and the
 * recorded analytics events. Pictures must be served before the tiles ask for them, otherwise the
 * server answers 404. Options that affect start-up are set in the callback that runs before boot.
 */
using Halvek;
using Halvek.Internal;
using Platform;
using Platform.UI;

namespace Tests.Promo;

public class TileAdTests
{
    const string OneEntry = """<ads><ad title="Reef Runner" image="reef.png" url="com.x.reef" hint="Dive in"/></ads>""";
    const string TwoEntries = """<ads><ad title="Reef Runner" image="reef.png" url="com.x.reef"/><ad title="" image="other.png" url="com.x.other"/></ads>""";

    /// <summary>
    /// The larger side is cut to a 3:2 ratio and the rest is split evenly. For 300×100 the height
    /// limits, so the width is 100 × 1.5 = 150 and x is (300 − 150) / 2 = 75. For 300×300 the width
    /// limits, giving a height of 200 and y = 50. For 101×67 the width keeps its fraction, 100.5,
    /// but the offset of 0.25 comes out as 0.
    /// </summary>
    [Theory]
    [InlineData(300, 100, 75, 0, 150, 100)]
    [InlineData(300, 300, 0, 50, 300, 200)]
    [InlineData(360, 240, 0, 0, 360, 240)]
    [InlineData(480, 240, 60, 0, 360, 240)]
    [InlineData(101, 67, 0, 0, 100.5f, 67)]
    public void Pictures_are_cropped_to_their_centred_three_to_two_part(int w, int h, float x, float y, float cw, float ch)
    {
        Assert.Equal(new Vector4(x, y, cw, ch), UITileAd.Crop(w, h));
    }

    [Fact]
    public void Two_tiles_with_the_same_picture_download_it_once_and_both_report_an_impression()
    {
        using var f = new TileFixture(OneEntry);
        f.ServePicture("reef.png", TileFixture.Picture);
        // Cleared before the menu loads, so that the counts below cover just these two tiles.
        AnalyticsSink.ClearRecent();
        f.Menu(2);
        f.Settle(2);
        Assert.Equal(new Dictionary<int, string> { [0] = "loaded", [1] = "loaded" }, f.Outcomes);
        // The feed has a single entry, so both tiles show it. The second one shares the first
        // one's download and even the same sprite object.
        Assert.Equal(1, f.RequestsFor("reef.png"));
        var sprite = f.Picture_(0)!;
        Assert.Same(sprite, f.Picture_(1));
        // The served picture is 480×240, so the 3:2 part is 360 wide and starts at (480 − 360) / 2
        // = 60.
        Assert.Equal(new Vector4(60, 0, 360, 240), sprite.rect);
        Assert.Equal(2, TileFixture.Count("ombrix.impression"));
        Assert.Equal(2, TileFixture.Count("halvek.show-tile"));
        var impression = AnalyticsSink.RecentEvents.First(e => e.Name == "halvek.ad-impression").Parameters.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(("crosspromo", "nativeTile", false), (impression["provider"], impression["type"], impression["paid"]));
        // title on child 0, the hint ribbon (child 1) shown because the entry has a hint
        Assert.Equal("Reef Runner", f.Tile(0)!.Transform.GetChild(0).SceneObject.GetComponentInChildren<Text>()!.text);
        Assert.True(f.Tile(0)!.Transform.GetChild(1).SceneObject.ActiveSelf);

        // a tile set up later takes the picture from the cache
        f.Tile(1)!.SetActive(false);
        // Switching the object off and on makes the tile set itself up again.
        f.Tile(1)!.SetActive(true);
        // Tile 0 keeps its earlier outcome, so Settle(2) returns only when tile 1 has reported
        // anew. Removing the old result after the reactivation works because the new one arrives
        // in a later frame.
        f.Outcomes.Remove(1);
        f.Settle(2);
        Assert.Equal(1, f.RequestsFor("reef.png"));
        Assert.Same(sprite, f.Picture_(1));
    }

    [Fact]
    public void A_tile_waiting_for_another_tiles_failed_download_stops_waiting_and_keeps_its_stock_picture()
    {
        // No picture is served, so the download ends with a 404.
        using var f = new TileFixture(OneEntry);
        AnalyticsSink.ClearRecent();
        f.Menu(2);
        f.Settle(2);
        Assert.Equal(new Dictionary<int, string> { [0] = "failed", [1] = "failed" }, f.Outcomes);
        Assert.Same(TileFixture.Stock, f.Picture_(0));
        Assert.Same(TileFixture.Stock, f.Picture_(1));
        Assert.Equal(0, TileFixture.Count("ombrix.impression"));
        Assert.Contains(f.F.Log.Warnings, w => w.Contains("halvek failed to load cross promo image"));
        Assert.Empty(f.F.Log.Errors);
        // The waiting tile fails together with the one that was downloading and does not try again
        // by itself.
        Assert.Equal(1, f.RequestsFor("reef.png"));

        // the picture is there now: the next tile that sets up downloads it
        f.ServePicture("reef.png", TileFixture.Picture);
        f.Tile(0)!.SetActive(false);
        f.Tile(0)!.SetActive(true);
        // The old "failed" results would satisfy Settle at once, so they are removed first.
        f.Outcomes.Clear();
        f.Settle(1);
        Assert.Equal("loaded", f.Outcomes[0]);
        // A failed download is not remembered: the new set-up sends a second request for the same
        // picture.
        Assert.Equal(2, f.RequestsFor("reef.png"));
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        // A PNG stores its width big-endian in bytes 16 to 19, so 00 01 86 A0 reads as 100000. The
        // height bytes that follow are left as they are.
        var huge = (byte[])TileFixture.Picture.Clone();
        // the header claims 100000 × 240 pixels
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        // The first 200 bytes still hold the whole PNG header, so the size reads normally and only
        // the picture data breaks off.
        var truncated = TileFixture.Picture[..200];
        return new() { { "text", "not a picture"u8.ToArray() }, { "huge", huge }, { "truncated", truncated }, { "empty", [] } };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_does_not_decode_or_is_huge_leaves_the_stock_picture_and_the_other_tiles_show(string what, byte[] bytes)
    {
        using var f = new TileFixture(TwoEntries.Replace("mode", ""), () => { });
        f.ServePicture("reef.png", bytes);
        f.ServePicture("other.png", TileFixture.Picture);
        f.Menu(2);
        f.Settle(2);
        // Which tile gets which entry is not fixed, because the feed may start at either one. The
        // tiles are therefore looked up by title, with the text on child 0 as the fallback when a
        // tile holds no entry.
        var byTitle = Enumerable.Range(0, 2).ToDictionary(i => f.Ad(i).cpEntry?.title ?? f.Tile(i)!.Transform.GetChild(0).SceneObject.GetComponentInChildren<Text>()!.text, i => i);
        int bad = byTitle["Reef Runner"], good = 1 - bad;
        Assert.Equal("failed", f.Outcomes[bad]);
        Assert.Equal("loaded", f.Outcomes[good]);
        Assert.Same(TileFixture.Stock, f.Picture_(bad));
        Assert.NotSame(TileFixture.Stock, f.Picture_(good));
        // One bad picture gives one warning, and the good tile adds none.
        Assert.Single(f.F.Log.Warnings, w => w.Contains("halvek failed to load cross promo image"));
        // an entry without a title hides its title strip
        Assert.False(f.Tile(good)!.Transform.GetChild(0).SceneObject.ActiveSelf, what);
    }

    [Fact]
    public void A_click_reports_and_opens_the_store_link_through_the_safe_opener()
    {
        using var f = new TileFixture(OneEntry);
        f.ServePicture("reef.png", TileFixture.Picture);
        f.Menu(1);
        f.Settle(1);
        // Drops the impression events of the set-up, so that only what the click reports is left.
        AnalyticsSink.ClearRecent();
        f.Tile(0)!.GetComponent<Button>()!.Click();
        var url = Assert.Single(f.Opened);
        // The entry's "url" is just an app id, which the click turns into a store address. The "="
        // inside the referrer is escaped as %3D, so that it stays part of that one parameter's
        // value.
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.x.reef&referrer=utm_source%3Dwaterslide", url);
        var click = AnalyticsSink.RecentEvents.Single(e => e.Name == "halvek.click-tile").Parameters.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(("crosspromo", "", "menu"), (click["provider"], click["customer"], click["scene"]));
        Assert.Equal(1, TileFixture.Count("ombrix.click"));
    }

    [Fact]
    public void Without_an_entry_the_tile_stays_hidden_and_on_a_tv_every_tile_removes_itself()
    {
        // Each case has its own block, so the first fixture is disposed before the second one
        // boots and sets the same static server address and link opener.
        using (var f = new TileFixture("<ads></ads>"))
        {
            f.Menu(1);
            // A hidden tile reports neither "loaded" nor "failed", so Settle would time out here.
            // A few frames are run instead.
            f.T.Step(5);
            Assert.False(f.Tile(0)!.GetComponent<Image>()!.Enabled);
            Assert.False(f.Tile(0)!.GetComponent<Button>()!.interactable);
            Assert.All(Enumerable.Range(0, f.Tile(0)!.Transform.ChildCount), i => Assert.False(f.Tile(0)!.Transform.GetChild(i).SceneObject.ActiveSelf));
        }
        using (var f = new TileFixture(OneEntry, () => DeviceInfo.TelevisionUiMode = true))
        {
            f.ServePicture("reef.png", TileFixture.Picture);
            f.Menu(2);
            f.T.Step(3);
            // Tile returns null only for a destroyed object, so this shows that the tile was
            // removed and not just hidden.
            Assert.Null(f.Tile(0));
            Assert.Null(f.Tile(1));
            // The tiles go before they ask for a picture, although one is being served.
            Assert.Equal(0, f.RequestsFor("reef.png"));
        }
    }
}

public class TileVrTests
{
    const string Feed = """<ads><ad title="Reef Runner" image="reef.png" url="com.x.reef"/></ads>""";

    [Fact]
    public void A_click_in_vr_queues_one_notification_shows_the_badge_and_later_tiles_remove_themselves()
    {
        using var f = new TileFixture(Feed, () => VRSystem.useEmulator = true);
        try
        {
            f.ServePicture("reef.png", TileFixture.Picture);
            // The third tile starts inactive, so it does not set itself up until it is switched on
            // below.
            f.Menu(3, active: 2, extra: TileFixture.VrCamera);
            f.Vr(true);
            f.Settle(2);
            Assert.True(f.Tile(0)!.GetComponent<Image>()!.Enabled);   // the feed's entries may show in VR
            AnalyticsSink.ClearRecent();
            var badge = f.Ad(0).notificationRoot!;
            Assert.False(badge.ActiveSelf);

            f.Tile(0)!.GetComponent<Button>()!.Click();
            // In VR the click opens no link. It counts as "ombrix.click" but not as
            // "halvek.click-tile", and the entry waits in the notification queue instead.
            Assert.Empty(f.Opened);
            Assert.Equal(1, TileFixture.Count("ombrix.click"));
            Assert.Equal(0, TileFixture.Count("halvek.click-tile"));
            Assert.Same(f.Ad(0).cpEntry, Assert.Single(CrossPromoData.GetPendingNotifications()));
            Assert.True(badge.ActiveInHierarchy);
            Assert.Equal(UITileAd.NOTIFICATION_SENT, f.Ad(0).txtNotification!.text);
            Assert.False(f.Ad(0).imgAppStore!.SceneObject.ActiveSelf);
            Assert.True(f.Ad(0).imgGooglePlay!.SceneObject.ActiveSelf);
            Assert.False(f.Tile(0)!.GetComponent<Button>()!.interactable);

            // the other tile's click finds the queue full: still one notification
            f.Tile(1)!.GetComponent<Button>()!.Click();
            Assert.Single(CrossPromoData.GetPendingNotifications());
            Assert.True(CrossPromoData.GetPendingNotifications().Count <= CrossPromoData.MAX_NOTIFICATIONS);

            // Only now does this tile set itself up, and as a notification is already queued it
            // destroys itself.
            f.Tile(2)!.SetActive(true);
            f.T.Step(3);
            Assert.Null(f.Tile(2));
        }
        finally { VRSystem.useEmulator = false; }
    }

    [Fact]
    public void A_sponsored_tile_hides_itself_when_vr_display_comes_on()
    {
        // The banner starts with a slash, so it resolves from the server's root and not below
        // "native/". That is the folder where ServePicture puts its files.
        var native = """{"status":"ok","ad":{"title":"Kite","link":"https://store.example/kite","banner":"/files/promo/img/kite.png","package":"com.x.kite"}}""";
        using var f = new TileFixture(Feed, () =>
        {
            VRSystem.useEmulator = true;
            // The handler must be attached before boot, because the settings it changes are read
            // during start-up.
            HalvekApi.OnOverrideOnlineSettings += s => { s.buildProfile!.pubnativeID = "tok"; s.buildProfile.pubnativeWeight = 100; };
        });
        try
        {
            // The server's handler reads this dictionary under the same lock while it answers
            // requests. It cuts off the query first, so the key is the bare path.
            lock (f.Files) f.Files["/native/request"] = new Tests.Framework.LoopbackServer.Answer(200, native, "application/json");
            f.ServePicture("kite.png", TileFixture.Picture);
            f.ServePicture("reef.png", TileFixture.Picture);
            f.Menu(2, extra: TileFixture.VrCamera);
            f.Settle(2);
            // Either tile may have received the real-time entry, so its index is looked up.
            int sponsored = f.Ad(0).cpEntry!.isRealtime ? 0 : 1, feed = 1 - sponsored;
            Assert.True(f.Ad(sponsored).cpEntry!.isRealtime);
            Assert.Equal("Reef Runner", f.Ad(feed).cpEntry!.title);   // one real-time request per scene, then the feed
            Assert.True(f.Tile(sponsored)!.GetComponent<Image>()!.Enabled);
            Assert.Equal(1, f.RequestsFor("kite.png"));

            f.Vr(true);
            // Real-time entries do not allow VR, so this tile hides when the display switches,
            // while the feed's tile stays visible.
            Assert.False(f.Tile(sponsored)!.GetComponent<Image>()!.Enabled);
            Assert.False(f.Tile(sponsored)!.GetComponent<Button>()!.interactable);
            Assert.True(f.Tile(feed)!.GetComponent<Image>()!.Enabled);
        }
        finally { VRSystem.useEmulator = false; }
    }
}
