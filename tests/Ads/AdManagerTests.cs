/*
 * Tests the ad manager inside a booted framework: provider order, cache requests, cooldowns,
 * rewards, consent and the showing of video ads. AdsHost clears the static ad state, boots a
 * headless framework, runs it until it is ready and swaps in a private copy of the build profile.
 * The manager tests then put ScriptedProvider components into the manager's lists and step frames,
 * while the video tests let the providers built at start-up fetch ads from a FakeAdServer. The ad
 * network, the interstitial flag, the URL opener and the time scale are reached through static
 * members, so a test that changes one must put it back.
 */
using Halvek;
using Halvek.AdsAPI;
using Halvek.Privacy.API;
using Platform;
using Platform.Ads;
using Tests.Framework;

namespace Tests.Ads;

/// <summary>A provider the test drives: it holds an ad, loads, or neither, as told, and counts what it was asked.</summary>
public sealed class ScriptedProvider : AdProviderBase
{
    public string name = "scripted";
    public bool available = true;
    public float loadFor = -1;   // game seconds a cache request keeps it loading, then it holds an ad (-1: never gets one)
    public int caches, shows;
    /// <summary>
    /// Game seconds left of the current load. CacheAd sets it, and Update counts it down only while
    /// loadingAd is set.
    /// </summary>
    float _loadLeft;

    public override string GetName() => name;
    public override bool IsAvailable() => available;
    /// <summary>
    /// Counts each request, even one that leads nowhere. With loadFor at -1 the provider neither
    /// loads nor gets an ad; with 0 it reports loading until its next Update, which brings the ad.
    /// </summary>
    public override void CacheAd()
    {
        caches++;
        if (loadFor >= 0) { loadingAd = true; _loadLeft = loadFor; }
    }
    /// <summary>
    /// Spends the ad, so a test that wants another show has to set hasAd again.
    /// </summary>
    public override void ShowAd() { shows++; hasAd = false; }

    protected override void Update()
    {
        base.Update();
        if (!loadingAd) return;
        _loadLeft -= Time.DeltaTime;
        // Both flags change in the same frame, so a load that succeeds is never seen as ended
        // without an ad, which is what makes a cache sequence move on to the next provider.
        if (_loadLeft <= 0) { loadingAd = false; hasAd = true; }
    }
}

/// <summary>The framework booted headless, the ad network and consent wiped, and a way to put scripted providers in.</summary>
public sealed class AdsHost : IDisposable
{
    public readonly FrameworkHost F;
    public Halvek.Ads Ads => F.Root!.ads!;

    /// <summary>
    /// Leaves the framework ready, with start-up finished. The hook runs after the reset, so the
    /// reset cannot undo what it sets, and before the boot, so providers created at start-up
    /// already find its settings.
    /// </summary>
    public AdsHost(Action? beforeBoot = null)
    {
        AdNetwork.Reset();
        Halvek.Ads.isAdInterstitialActive = false;
        F = new FrameworkHost();
        beforeBoot?.Invoke();
        F.Boot();
        F.RunUntilReady();
        // Drops the analytics events of the start-up, so a test that expects a single event, or
        // none, counts just what it caused itself.
        AnalyticsSink.ClearRecent();
        // Has to follow the boot, which loads the profile being copied, and to come before
        // Cooldowns or any other write to it.
        Ads._bp = PrivateProfile(Ads._bp!);
    }

    /// <summary>
    /// A copy of the loaded profile for one test to change: the loaded one is a cached asset that every later
    /// test would otherwise read with this test's cooldowns.
    /// </summary>
    public static BuildProfile PrivateProfile(BuildProfile loaded) =>
        (BuildProfile)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(loaded, null)!;

    /// <summary>
    /// Creates the provider as a child of the ad manager's object but adds it to no list. The
    /// manager's cache and show calls reach it once the test assigns it to adProviders or
    /// adProvidersRwdVideo.
    /// </summary>
    public ScriptedProvider Provider(string name, bool hasAd = false)
    {
        var o = new SceneObject($"[{name}]");
        o.Transform.SetParent(Ads.Transform, false);
        var p = o.AddComponent<ScriptedProvider>();
        p.name = name;
        p.hasAd = hasAd;
        return p;
    }

    /// <summary>
    /// Writes to the private profile copy, in real-time seconds. The start value is the wait after
    /// launch, the second one the wait after an ad.
    /// </summary>
    public void Cooldowns(float start, float cooldown, bool rewardedGives = true)
    {
        Ads._bp!.adStartCooldownTime = start;
        Ads._bp.adCooldownTime = cooldown;
        Ads._bp.rewardedGivesCooldown = rewardedGives;
    }

    /// <summary>Runs until the real-time clock reads this many seconds since start.</summary>
    public void RunToRealTime(float seconds)
    {
        while (Time.RealTime < seconds - 1e-4f) F.T.Step();
    }

    public IEnumerable<AnalyticsEvent> Events(string name) => AnalyticsSink.RecentEvents.Where(e => e.Name == name);

    /// <summary>
    /// Shuts the framework down first and clears the static ad state afterwards, so the next test
    /// does not begin with this one's ads or its raised flag.
    /// </summary>
    public void Dispose()
    {
        F.Dispose();
        AdNetwork.Reset();
        Halvek.Ads.isAdInterstitialActive = false;
    }
}

public class AdManagerTests
{
    [Fact]
    public void Start_up_builds_the_three_lists_and_counts_each_providers_initialisation()
    {
        using var h = new AdsHost();
        var ads = h.Ads;
        Assert.Empty(ads.adProvidersVR);
        Assert.Equal(["unity"], ads.adProviders.Select(p => p.GetName()));
        Assert.Equal(["unity-rwd"], ads.adProvidersRwdVideo.Select(p => p.GetName()));
        Assert.IsType<VideoAdsProvider>(ads.adProviders[0]);
        Assert.IsType<VideoAdsRewardedProvider>(ads.adProvidersRwdVideo[0]);
        Assert.Equal(["[unity]", "[unity-rwd]"], ads.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.True(ads.AreAdsInitialized());
        // The three numbers match the sizes of the VR, interstitial and rewarded lists checked
        // above.
        Assert.Contains("[halvek] ads initialized 0;1;1", h.F.Log.Lines.Select(l => l.Message));
        Assert.Equal(AdState.NoAd, halvekAds.GetInterstitialState());
        Assert.Equal(AdState.NoAd, halvekAds.GetLayoutAdState(LayoutAdType.CornerAd));
    }

    [Theory]
    [InlineData("c;a", "a,b,c", "c,a,b")]
    [InlineData("b", "a,b,c", "b,a,c")]
    [InlineData("applovin;a", "a,b", "b,a")]          // an unknown name changes nothing at its step; the next step still swaps
    [InlineData("applovin;unity", "unity", "unity")]   // more names than providers
    [InlineData("b;b", "a,b", "a,b")]                  // a repeated name swaps back at its second step
    [InlineData("C;a", "a,b,c", "c,a,b")]              // names are lower-cased for the lookup
    [InlineData("", "a,b", "a,b")]
    public void The_priority_text_reorders_providers_by_swapping_and_ignores_what_it_cannot_place(string prio, string before, string after)
    {
        // Step i of the text swaps the named provider with the one at index i. For "c;a" on a,b,c,
        // step 0 swaps c with a, giving c,b,a; step 1 finds a at index 2 and swaps it with b,
        // giving c,a,b. An unknown name still uses up its step, so in "applovin;a" the a goes to
        // index 1.
        using var h = new AdsHost();
        // The cast gives an array of the base type. The order is changed inside that array, which
        // is why the same variable is read again after the call.
        var list = before.Split(',').Select(n => (AdProviderBase)h.Provider(n)).ToArray();
        Halvek.Ads.OrderProviders(prio, list);
        Assert.Equal(after, string.Join(",", list.Select(p => p.GetName())));
    }

    [Fact]
    public void Cache_requests_are_throttled_per_list_and_a_request_with_an_ad_in_hand_leaves_the_clock_alone()
    {
        using var h = new AdsHost();
        // This provider never loads and never gets an ad, so the time since the last request is
        // what decides whether it is asked again.
        var p = h.Provider("p");
        h.Ads.adProviders = [p];
        h.Ads.CacheAd();
        float first = h.Ads.last_cache_call_interstitial;
        Assert.Equal(1, p.caches);
        h.F.T.RunSeconds(3);
        h.Ads.CacheAd();
        Assert.Equal(1, p.caches);
        // 3 + 3.1 seconds after the first request the second one goes through, while at 3 seconds
        // it was still held back.
        h.F.T.RunSeconds(3.1f);
        h.Ads.CacheAd();
        Assert.Equal(2, p.caches);

        // the rewarded list has its own clock
        var r = h.Provider("r");
        h.Ads.adProvidersRwdVideo = [r];
        h.Ads.CacheRewardedVideo();
        Assert.Equal(1, r.caches);

        p.hasAd = true;
        float before = h.Ads.last_cache_call_interstitial;
        // The request that went through moved the clock, which gives the check below a value to
        // compare with: a call made with an ad in hand must leave it there.
        Assert.True(before > first);
        h.F.T.RunSeconds(6);
        h.Ads.CacheAd();
        Assert.Equal(2, p.caches);
        Assert.Equal(before, h.Ads.last_cache_call_interstitial);
    }

    [Fact]
    public void The_cache_sequence_waits_on_a_loading_provider_and_moves_on_only_when_it_ends_without_an_ad()
    {
        using var h = new AdsHost();
        var never = h.Provider("never");
        var off = h.Provider("off"); off.available = false;
        var slow = h.Provider("slow"); slow.loadFor = 1f;
        var spare = h.Provider("spare"); spare.loadFor = 0;
        // The order matters: "never" is asked and ends at once without an ad, "off" is passed over
        // without being asked, and "slow" starts loading and holds the sequence, so "spare" is not
        // reached.
        h.Ads.adProviders = [never, off, slow, spare];
        h.Ads.CacheAd();
        Assert.Equal((1, 0, 1, 0), (never.caches, off.caches, slow.caches, spare.caches));
        Assert.Equal(AdState.Loading, halvekAds.GetInterstitialState());
        // Longer than the one second "slow" takes to load, so its ad has arrived and the sequence
        // has had frames in which it could have gone on.
        h.F.T.RunSeconds(1.5f);
        Assert.True(slow.HasAd());
        Assert.Equal(0, spare.caches);   // the sequence ended with the provider that got an ad
        Assert.Equal(AdState.AdReady, halvekAds.GetInterstitialState());
        Assert.Equal("slow", h.Ads.GetCachedAdProvider());

        // loading wins over an ad held elsewhere
        spare.loadingAd = true;
        Assert.Equal(AdState.Loading, halvekAds.GetInterstitialState());
    }

    [Fact]
    public void Cooldowns_count_on_the_real_time_clock_so_slow_motion_does_not_stretch_them()
    {
        using var h = new AdsHost();
        h.Cooldowns(start: 60, cooldown: 30);
        var p = h.Provider("p", hasAd: true);
        h.Ads.adProviders = [p];
        // At a tenth of the speed, 20 real seconds are only 2 game seconds. A cooldown on the game
        // clock would hardly have moved, but the remaining time is 60 - 20 = 40.
        Time.Scale = 0.1f;
        h.RunToRealTime(20);
        Assert.Equal(40, h.Ads.GetRemainingCooldown(), 1);
        Assert.True(h.Ads.IsWaitingCooldown());

        // True asks for the cooldown to be respected. The refused call must neither reach the
        // provider nor leave a show event.
        h.Ads.ShowAd(true);
        Assert.Equal(0, p.shows);
        Assert.Contains("[halvek] wait ad cooldown", h.F.Log.Lines.Select(l => l.Message));
        Assert.Empty(h.Events("halvek.show-ad"));

        h.RunToRealTime(70);
        Assert.Equal(0, h.Ads.GetRemainingCooldown());
        Assert.True(h.Ads.CanShowAd());
        h.Ads.ShowAd(true);
        Assert.Equal(1, p.shows);
        var shown = Assert.Single(h.Events("halvek.show-ad"));
        Assert.Equal("p", shown["provider"]);
        var impression = Assert.Single(h.Events("halvek.ad-impression"));
        Assert.Equal("interstitial", impression["type"]);
        Assert.Equal(true, impression["paid"]);

        h.RunToRealTime(80);
        // The ad shown at 70 started the 30 second cooldown, so at 80 there are 30 - 10 = 20
        // seconds left.
        Assert.Equal(20, h.Ads.GetRemainingCooldown(), 1);
        // The first show spent the ad, so the provider needs another before the next call can show
        // anything.
        p.hasAd = true;
        h.Ads.ShowAd(false);   // without the cooldown it shows at once
        Assert.Equal(2, p.shows);
        Time.Scale = 1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_ignores_the_cooldown_and_restarts_it_only_when_the_profile_says_so(bool gives)
    {
        using var h = new AdsHost();
        h.Cooldowns(start: 0, cooldown: 30, rewardedGives: gives);
        var r = h.Provider("r", hasAd: true);
        h.Ads.adProvidersRwdVideo = [r];
        // Starts the 30 second cooldown by hand. Five seconds later about 25 are still left, so a
        // rewarded video that obeyed the cooldown would not be shown.
        h.Ads.IssueAdCooldown();
        float issued = h.Ads.lastAdTime;
        h.F.T.RunSeconds(5);
        h.Ads.ShowRewardedVideo();
        Assert.Equal(1, r.shows);
        Assert.Equal("rewardedVideo", Assert.Single(h.Events("halvek.ad-impression"))["type"]);
        Assert.Single(h.Events("halvek.show-rwd-video"));
        // lastAdTime is where the cooldown counts from: it moves forward if the profile lets
        // rewarded videos restart the wait, and otherwise keeps the value issued before.
        if (gives) Assert.True(h.Ads.lastAdTime > issued); else Assert.Equal(issued, h.Ads.lastAdTime);
    }

    [Fact]
    public void Rewards_reach_analytics_and_every_subscriber_and_the_more_games_link_opens_when_there_is_one()
    {
        using var h = new AdsHost();
        var got = new List<int>();
        Action<int> sub = got.Add;
        h.Ads.OnReward += sub;
        // The provider is in none of the manager's lists, so a reward reaches the manager without
        // the provider being listed.
        h.Provider("r").Reward(1);
        h.Ads.OnReward -= sub;
        // Sent after the subscriber has left, so analytics records both rewards while the list
        // holds just the first.
        h.Ads.RewardUser(2);
        Assert.Equal([1], got);
        Assert.Equal([1f, 2f], h.Events("halvek.ad-reward").Select(e => e["value"]));

        var opened = new List<string>();
        // Catches the links in a list instead of opening them. The opener is static, so the
        // finally block has to clear it even when an assertion fails.
        AppInfo.UrlOpener = opened.Add;
        try
        {
            h.Ads._bp!.getMoreLink = "";
            Assert.False(h.Ads.HasGetMoreGames());
            // With an empty link this call opens nothing and sends no event, which the single link
            // and the single event at the end confirm.
            h.Ads.ShowGetMoreGames();
            h.Ads._bp.getMoreLink = "https://example.org/more";
            Assert.True(h.Ads.HasGetMoreGames());
            h.Ads.ShowGetMoreGames();
            Assert.Equal(["https://example.org/more"], opened);
            Assert.Single(h.Events("halvek.show-gmg"));
        }
        finally { AppInfo.UrlOpener = null; }
    }

    [Fact]
    public void The_personal_ads_decision_reaches_the_ad_network_at_once_and_other_topics_do_not()
    {
        using var h = new AdsHost();
        Assert.Equal(("gdpr", "consent", "false"), AdNetwork.MetaDataLog.Last());   // applied at start-up: never asked
        int before = AdNetwork.MetaDataLog.Count;
        halvekPrivacy.SetConsent(halvekPrivacy.TOPIC_PERSONALADS, true);
        Assert.Equal(("gdpr", "consent", "true"), AdNetwork.MetaDataLog.Last());
        Assert.True(AdNetwork.Consent);
        halvekPrivacy.SetConsent(halvekPrivacy.TOPIC_BASIC, false);
        // The one added entry is from the personal ads decision. The change to the basic topic in
        // between wrote nothing to the network's log.
        Assert.Equal(before + 1, AdNetwork.MetaDataLog.Count);
        halvekPrivacy.SetConsent(halvekPrivacy.TOPIC_PERSONALADS, false);
        Assert.Equal(("gdpr", "consent", "false"), AdNetwork.MetaDataLog.Last());
        Assert.False(AdNetwork.Consent);
    }

    [Fact]
    public void The_race_gate_reaches_the_framework_manager_and_keeps_to_its_cooldown()
    {
        using var h = new AdsHost();
        h.Cooldowns(start: 0, cooldown: 60);
        var p = h.Provider("p");
        h.Ads.adProviders = [p];
        AdProxy.InitAds(false);
        // The static gate has to find the manager of the running framework: its load request shows
        // up as a cache request on the scripted provider.
        AdProxy.LoadInterstitial();
        Assert.Equal(1, p.caches);
        p.hasAd = true;
        AdProxy.ShowInterstitial();
        AdProxy.ShowInterstitial();   // the second falls in the cooldown the first began
        Assert.Equal(1, p.shows);
        AdProxy.InitAds(true);
        h.Ads.lastAdTime = 0;
        AdProxy.ShowInterstitial();
        Assert.Equal(1, p.shows);
        // Puts the gate back to the value the test began with, since it is static and outlives
        // this host.
        AdProxy.InitAds(false);
    }

    [Fact]
    public void A_designer_ad_that_starts_before_the_framework_is_ready_does_nothing()
    {
        // Works without AdsHost, whose constructor runs until the framework is ready and would
        // skip the moment under test.
        AdNetwork.Reset();
        using var f = new FrameworkHost();
        // Adds an object with an EasyAd in front of the probe. The searched text must match the
        // boot scene character for character, because Replace returns the text unchanged when it
        // finds nothing.
        f.Boot(FrameworkHost.BootScene.Replace("""{ "name": "Probe",""", """{ "name": "easy", "components": [ { "type": "EasyAd", "actionAtStart": "ShowAd" } ] }, { "name": "Probe","""));
        f.T.Step(2);
        // had it asked the framework for the manager, the start-up would have run on the spot
        Assert.False(HalvekApi.IsInitDone());
        f.RunUntilReady();
        Assert.DoesNotContain(AnalyticsSink.RecentEvents, e => e.Name == "halvek.show-ad");
    }
}

public class VideoProviderTests
{
    /// <summary>
    /// Sets the server address and a viewer who watches to the end before the boot, so the
    /// providers created at start-up fill from the fake server.
    /// </summary>
    static AdsHost Boot(FakeAdServer server) => new(() =>
    {
        ServerAddress.Base = new Uri(server.BaseUrl);
        AdNetwork.Viewer = AdViewers.SitThrough;
    });

    /// <summary>
    /// Steps frames until the condition holds, with a short sleep after each so the server's
    /// answers have real time to arrive. The condition is tested first, so one that already holds
    /// costs no frame; false means the real-time limit ran out.
    /// </summary>
    static bool Until(AdsHost h, Func<bool> condition, double realSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            h.F.T.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void An_interstitial_that_closes_at_once_keeps_the_ad_flag_up_for_a_second_and_the_sound_off_until_it_is_gone()
    {
        // Declared before the host and therefore disposed after it, so the server is still there
        // while the framework shuts down.
        using var server = new FakeAdServer();
        server.OnFill = _ => (200, server.Fill(FakeAdServer.Creative(duration: 0.2f, skipAfter: 0)));
        using var h = Boot(server);
        Assert.True(Until(h, () => h.Ads.HasAd()));
        Assert.Equal(AdState.AdReady, halvekAds.GetInterstitialState());
        var audio = Platform.Audio.AudioSystem.For(h.F.Engine);
        audio.Volume = 0.8f;

        // Changed only once the ad is ready and before it is shown: this viewer closes the ad as
        // soon as it may be closed, which a skipAfter of 0 allows at once.
        AdNetwork.Viewer = AdViewers.Impatient;
        double shownAt = Time.RealTime;
        halvekAds.ShowInterstitial(false);
        Assert.True(h.Ads.IsAdActive());
        Assert.Equal(0, audio.Volume);
        h.F.T.Step(2);
        Assert.False(AdNetwork.IsShowing);   // gone after its first frame
        Assert.True(Until(h, () => !h.Ads.IsAdActive()));
        // The ad itself lasts 0.2 seconds and is gone within two frames, so the full second comes
        // from the manager holding its flag up.
        Assert.True(Time.RealTime - shownAt >= 1f);
        Assert.Equal(0, audio.Volume);        // given back on the frame after
        h.F.T.Step();
        Assert.Equal(0.8f, audio.Volume);

        var view = AnalyticsSink.RecentEvents.Single(e => e.Channel == "attribution");
        Assert.Equal("Interstitial", view.Name);
        Assert.Equal(0.01f, view["price"]);
        Assert.Equal("unity", h.Events("halvek.show-ad").Single()["provider"]);
    }

    [Fact]
    public void A_rewarded_video_rewards_once_when_watched_to_the_end_and_never_when_closed_early()
    {
        using var server = new FakeAdServer();
        server.OnFill = _ => (200, server.Fill(FakeAdServer.Creative(duration: 1.5f, skipAfter: 0)));
        using var h = Boot(server);
        var rewards = new List<int>();
        h.Ads.OnReward += rewards.Add;

        Assert.True(Until(h, () => h.Ads.HasRewardedVideo()));
        AdNetwork.Viewer = AdViewers.Impatient;
        h.Ads.ShowRewardedVideo();
        Assert.True(Until(h, () => !h.Ads.IsAdActive()));
        Assert.Empty(rewards);
        Assert.Single(h.Events("halvek.show-rwd-video"));   // the impression counted all the same

        // The test asks for no new ad here: the rewarded provider gets its next one by itself
        // after the first was closed.
        Assert.True(Until(h, () => h.Ads.HasRewardedVideo()));
        int frame = 0;
        // Clicks on every seventh call and watches on otherwise, so the ad is clicked several
        // times in its 1.5 seconds and must still give a single reward.
        AdNetwork.Viewer = v => ++frame % 7 == 0 ? AdViewerAction.Click : AdViewers.SitThrough(v);
        AppInfo.UrlOpener = _ => { };
        try
        {
            h.Ads.ShowRewardedVideo();
            Assert.True(Until(h, () => !h.Ads.IsAdActive()));
        }
        finally { AppInfo.UrlOpener = null; }
        Assert.Equal([1], rewards);
        Assert.Equal([1f], h.Events("halvek.ad-reward").Select(e => e["value"]));
    }
}
