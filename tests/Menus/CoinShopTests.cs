/*
 * Tests the coin shop from two sides: coins paid for rewarded videos, and gifts stored for a
 * player on a live backend. The reward tests load the menus template with a scripted video
 * provider and call the ad manager's RewardUser themselves. The gift tests place a UICoinShop on a
 * LiveDevice, where activating the shop starts a gift check. That check runs over several frames,
 * so the helpers wait for _checkGift to drop before a test reads the balance. Balances come from
 * the static AquaAPI state, which the shop credits.
 */
using Backend.Admin;
using Halvek.Cloud.API;
using Platform;
using Tests.Ads;
using Tests.Cloud;

namespace Tests.Menus;

public class CoinShopRewardTests
{
    /// <summary>The menus with an ad manager whose rewarded provider holds a video.</summary>
    static (UICoinShop shop, Halvek.Ads ads, ScriptedProvider video) LoadShop(MenuHost h)
    {
        h.T.LoadJson("""
        { "objects": [
            { "name": "[ads]", "components": [ { "type": "Halvek.Ads" } ], "children": [ { "name": "video", "components": [ { "type": "Tests.Ads.ScriptedProvider" } ] } ] },
            { "name": "Menus", "template": "templates/ui/menus" }
        ] }
        """);
        var ads = SceneObject.FindObjectOfType<Halvek.Ads>()!;
        var video = SceneObject.FindObjectOfType<ScriptedProvider>()!;
        // The video and the provider list are in place before the first step, so no frame runs
        // with a manager that has nothing to show.
        video.hasAd = true;
        ads.adProvidersRwdVideo = [video];
        h.T.Step();
        // The search includes inactive objects, because the shop may be closed when the menus
        // load; it is then opened by activating it.
        var shop = SceneObject.FindObjectOfType<UICoinShop>(true)!;
        shop.SceneObject.SetActive(true);
        h.T.Step();
        return (shop, ads, video);
    }

    [Fact]
    public void Each_rewarded_video_pays_200_whatever_the_ad_reports_and_the_counter_counts_up()
    {
        using var h = new MenuHost(s => s.coins = 50);
        var (shop, ads, video) = LoadShop(h);
        Assert.True(shop.rootFreeCoinsButton!.ActiveSelf);
        // The click only shows the video. No coins come from it here, as the scripted provider
        // leaves the reward to the RewardUser calls below.
        shop.ClickAd();
        Assert.Equal(1, video.shows);
        h.T.Step();
        Assert.False(shop.rootFreeCoinsButton.ActiveSelf);   // no video left to show: the button goes

        // The reported amounts 5 and 0 are ignored and each call pays 200, so the balance goes 50
        // + 200 + 200 = 450.
        ads.RewardUser(5);
        ads.RewardUser(0);   // a second reward right after the first
        h.T.Step();
        Assert.Equal(450, h.State.coins);
        // While the counter runs up, autoUpdateAmount is off so that the label does not jump to
        // the balance. Four seconds are enough for the count to end and the flag to return.
        Assert.False(shop.coins!.autoUpdateAmount);
        h.T.RunSeconds(4);
        Assert.True(shop.coins.autoUpdateAmount);
        Assert.Equal("450", shop.coins.txtAmount!.text);
    }

    [Fact]
    public void Closing_the_shop_mid_count_keeps_the_coins_and_the_counter_follows_again_on_the_next_opening()
    {
        using var h = new MenuHost();
        var (shop, ads, _) = LoadShop(h);
        ads.RewardUser(200);
        h.T.Step();
        // The key comes one frame after the reward, while the count is still running; closing must
        // not leave autoUpdateAmount switched off.
        h.Tap(Key.Escape);   // the back key closes the shop
        Assert.False(shop.SceneObject.ActiveSelf);
        Assert.Equal(200, h.State.coins);
        ads.RewardUser(200); // closed: no longer listening
        Assert.Equal(200, h.State.coins);

        shop.SceneObject.SetActive(true);
        h.T.Step();
        Assert.True(shop.coins!.autoUpdateAmount);
        Assert.Equal("200", shop.coins.txtAmount!.text);
    }
}

/// <summary>Gifts granted on the real backend and collected by the coin shop.</summary>
public class CoinShopGiftTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    static UICoinShop OpenShop(LiveDevice d)
    {
        // The object stays inactive until the component is on it, so the gift check starts at the
        // SetActive(true) below. The two steps after the check give the shop time to show its
        // result.
        var shop = new SceneObject("shop");
        shop.SetActive(false);
        var c = shop.AddComponent<UICoinShop>();
        shop.SetActive(true);
        Assert.True(d.T.StepUntil(() => !c._checkGift, 20), "the gift check never ended");
        d.T.Step(2);
        return c;
    }

    /// <summary>
    /// Null means that the attribute is missing or the request failed; a gift that was cleared
    /// reads as an empty string instead.
    /// </summary>
    static string? Gift(LiveDevice d, OrionCloud bridge) =>
        d.Await<Dictionary<string, string>?>(done => bridge.GetUserAttributes(done, _ => done(null)))?.GetValueOrDefault(UICoinShop.GIFT_ATTRIBUTE);

    static async Task Grant(LiveBackend backend, long coins)
    {
        // Runs the admin command in this process on the backend's own options. The gift goes to
        // the current CloudUserId, so the device must have signed in before this is called.
        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(backend.Service.Context.Options, ["grant-gift-coins", halvekCloud.CloudUserId(), coins.ToString()], output, output));
    }

    static void Reopen(LiveDevice d, UICoinShop shop)
    {
        // Closing and opening the same shop starts a new gift check, which is how a test asks the
        // server again.
        shop.SceneObject.SetActive(false);
        shop.SceneObject.SetActive(true);
        Assert.True(d.T.StepUntil(() => !shop._checkGift, 20));
        d.T.Step(2);
    }

    [Fact]
    public async Task Gifts_granted_by_the_admin_command_add_up_are_credited_once_and_the_shop_shows_them()
    {
        using var d = new LiveDevice(backend.ClientConfig());
        var bridge = d.AddBridge();
        d.Await<bool>(done => bridge.Authenticate(() => done(true), _ => done(false)));
        await Grant(backend, 500);
        await Grant(backend, 250);   // a second grant adds to the first

        // Built by hand instead of with OpenShop, because txtGift has to be set before the shop is
        // activated. Its first text is what the note must return to later.
        var shop = new SceneObject("shop");
        shop.SetActive(false);
        var note = shop.AddComponent<Platform.UI.Text>();
        note.text = "Gifts of coins arrive here too.";
        var c = shop.AddComponent<UICoinShop>();
        c.txtGift = note;
        shop.SetActive(true);
        Assert.True(d.T.StepUntil(() => !c._checkGift, 20));
        Assert.Equal(750, AquaAPI.GetGameState().coins);
        Assert.Equal("A gift for you: +750 coins!", note.text);
        // Once paid, no claim is left to repeat, and the new balance is already in the cached
        // save.
        Assert.Null(bridge.Ledger.giftClaim);
        Assert.Contains("\"coins\":750", bridge.LoadCache());

        Reopen(d, c);
        Assert.Equal(750, AquaAPI.GetGameState().coins);
        Assert.Equal("Gifts of coins arrive here too.", note.text);
    }

    [Fact]
    public async Task A_claim_whose_answer_was_lost_is_asked_again_even_after_a_restart_and_paid_once()
    {
        using var relay = new FlakyRelay(backend.BaseUrl);
        using var d = new LiveDevice(backend.ClientConfig(relay.BaseUrl));
        var bridge = d.AddBridge();
        d.Await<bool>(done => bridge.Authenticate(() => done(true), _ => done(false)));
        await Grant(backend, 300);

        // Answers are dropped only while the shop opens for the first time. The claim reaches the
        // server but its reply does not come back, so the balance stays at 0 and the claim stays
        // in the ledger.
        relay.DropAnswers = true;
        var shop = OpenShop(d);
        relay.DropAnswers = false;
        Assert.Equal(1, relay.Dropped);
        Assert.Equal(0, AquaAPI.GetGameState().coins);
        Assert.NotNull(bridge.Ledger.giftClaim);    // the server took the gift; the device still has to hear it

        await Grant(backend, 40);                    // granted while the lost claim waits to be asked again
        // the game is closed and started again
        Prefs.Reload();
        // Ledger and game state are dropped from memory, so the claim found below must have been
        // read back from storage.
        OrionCloud.ForgetLedger();
        AquaAPI.ResetState();
        AquaAPI.LoadState();
        Assert.NotNull(bridge.Ledger.giftClaim);
        // The first opening repeats the stored claim and pays its 300, the second collects the
        // later 40 for 340, and the third finds nothing.
        Reopen(d, shop);
        Assert.Equal(300, AquaAPI.GetGameState().coins);
        Reopen(d, shop);
        Assert.Equal(340, AquaAPI.GetGameState().coins);
        Reopen(d, shop);
        Assert.Equal(340, AquaAPI.GetGameState().coins);
    }

    [Theory]
    [InlineData("-20", 100, "")]            // cleared, nothing credited
    [InlineData("abc", 100, "abc")]         // not a number: left alone, nothing credited
    [InlineData(" 75 ", 175, "")]
    [InlineData("2147483600", int.MaxValue, "")]       // the balance fills up instead of wrapping
    [InlineData("99999999999999", int.MaxValue, "")]   // beyond any balance: still one gift, paid up to the top
    public void Gift_values_are_parsed_cleared_before_crediting_and_never_overflow(string value, int coins, string left)
    {
        using var d = new LiveDevice(backend.ClientConfig());
        // The balance starts at 100, so 75 gives 175, while 2147483600 would pass int.MaxValue
        // (2147483647) and stops there.
        AquaAPI.RewardCoins(100);
        var bridge = d.AddBridge();
        d.Await<bool>(done => bridge.UpdateUserAttribute(UICoinShop.GIFT_ATTRIBUTE, value, () => done(true), _ => done(false)));
        OpenShop(d);
        Assert.Equal(coins, AquaAPI.GetGameState().coins);
        Assert.Equal(left, Gift(d, bridge));
    }

    [Fact]
    public void Offline_the_check_ends_quietly_and_the_shop_works()
    {
        // The server address refuses connections. OpenShop itself fails if the check does not end,
        // and the log must hold no errors afterwards.
        using var d = new LiveDevice(backend.ClientConfig(RawServer.RefusedUrl()));
        d.AddBridge();
        var shop = OpenShop(d);
        Assert.False(shop._checkGift);
        Assert.Equal(0, AquaAPI.GetGameState().coins);
        Assert.Empty(d.T.Log.Errors);
        shop.Close();
        Assert.False(shop.SceneObject.ActiveSelf);
    }
}
