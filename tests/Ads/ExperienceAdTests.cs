/*
 * Checks the detour a scene change takes through the experience ad scene: when that scene is
 * loaded, when it is skipped, and how it hands over to the scene that was asked for. Boot prepares
 * a framework host, with or without a fake ad server, and logs each scene load with its frame
 * number. The tests then request a scene, step the game until a condition holds and compare the
 * logged loads, events and times. The host that Boot returns belongs to the caller, who must
 * dispose it.
 */
using Halvek;
using Halvek.AdsAPI;
using Halvek.Internal;
using Platform;
using Platform.Ads;
using Platform.UI;

namespace Tests.Ads;

public class ExperienceAdTests
{
    /// <summary>
    /// The scene requested in these tests. It has to be a constant because it is also used in
    /// attribute arguments.
    /// </summary>
    const string After = "ui-sample";

    /// <summary>
    /// With a null server no address is set, and tests that need an ad put their own providers in
    /// place. Both cooldowns are zero, so a request with useCooldown true is not held back by time.
    /// </summary>
    static (AdsHost H, List<(string Scene, long Frame)> Loads) Boot(FakeAdServer? server, bool enabled)
    {
        var h = new AdsHost(() =>
        {
            if (server != null) ServerAddress.Base = new Uri(server.BaseUrl);
            AdNetwork.Viewer = AdViewers.SitThrough;
        });
        h.Ads._bp!.enableExperienceAds = enabled;
        h.Cooldowns(start: 0, cooldown: 0);
        var loads = new List<(string, long)>();
        // The frame number is kept with the name so that a test can measure the gap between an ad
        // ending and the next load.
        h.F.Engine.Scenes.SceneLoaded += s => loads.Add((s, Time.FrameCount));
        return (h, loads);
    }

    /// <summary>
    /// The limit is in real time while the game advances one step per turn; the short sleep leaves
    /// time for network work. The condition is evaluated once more after the loop, so it must
    /// tolerate repeated calls.
    /// </summary>
    static void RunUntil(AdsHost h, Func<bool> condition, double realSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition() && DateTime.UtcNow < deadline) { h.F.T.Step(); Thread.Sleep(1); }
        Assert.True(condition(), "timed out");
    }

    [Fact]
    public void A_long_ad_in_the_experience_scene_hands_over_to_the_requested_scene_right_after_it_leaves_the_screen()
    {
        using var server = new FakeAdServer();
        // Skipping is allowed only from second 20, the ad's full length, so no viewer can shorten
        // it.
        server.OnFill = _ => (200, server.Fill(FakeAdServer.Creative(duration: 20, skipAfter: 20)));
        var (h, loads) = Boot(server, enabled: true);
        using var _ = h;
        RunUntil(h, () => h.Ads.HasAd());
        long flagDown = -1;
        Time.Scale = 0.2f;   // the scene before ended in slow motion
        halvekAds.ShowSceneAd(After, useCooldown: true);
        RunUntil(h, () =>
        {
            // Notes the first frame on which the ad is over. The show-ad event is part of the test
            // because the screen is also null before the ad appears, and that frame must not be
            // taken.
            if (flagDown < 0 && loads.Any(l => l.Scene == ExperienceAdSceneManager.SCENE_NAME) && AdNetwork.Screen == null && !h.Ads.IsAdActive() && h.Events("halvek.show-ad").Any())
                flagDown = Time.FrameCount;
            return loads.Any(l => l.Scene == After);
        }, 60);
        Assert.Equal([ExperienceAdSceneManager.SCENE_NAME, After], loads.Select(l => l.Scene));
        Assert.Equal(1f, Time.Scale);
        // the ad stayed its twenty seconds, and the next scene came within two frames of the flag going down
        Assert.True(Time.RealTime >= 20);
        // With the flag down on frame 1000, a load on frames 1000 to 1002 passes and one on 1003
        // fails.
        Assert.InRange(loads[1].Frame - flagDown, 0, 2);
        Assert.Equal("interstitial", h.Events("halvek.show-experience").Single()["provider"]);
        Assert.Single(h.Events("halvek.show-ad"));
        Assert.Equal(["interstitial", "interstitial"], h.Events("halvek.ad-impression").Select(e => e["type"]));
    }

    [Theory]
    [InlineData(true, false, new[] { ExperienceAdSceneManager.SCENE_NAME, After })]   // switched on, nothing cached: straight through
    [InlineData(false, true, new[] { After })]                                        // switched off: the experience scene is never loaded
    public void Without_an_ad_or_with_experience_ads_off_the_requested_scene_follows_at_once(bool enabled, bool cached, string[] scenes)
    {
        var (h, loads) = Boot(null, enabled);
        using var _ = h;
        // In the switched-off case an ad is ready, so it is the setting and not a lack of ads that
        // skips the experience scene.
        if (cached) h.Ads.adProviders = [h.Provider("p", hasAd: true)];
        h.Ads.LoadExperienceAd(After, useCooldown: false);
        h.F.T.Step(4);
        Assert.Equal(scenes, loads.Select(l => l.Scene));
        Assert.Empty(h.Events("halvek.show-experience"));
    }

    [Fact]
    public void Preparing_caches_an_interstitial_only_for_a_flat_screen_experience()
    {
        var (h, _) = Boot(null, enabled: true);
        using var _ = h;
        var p = h.Provider("p");
        h.Ads.adProviders = [p];
        halvekAds.PreloadSceneAd(AdDisplayMode.VR);
        Assert.Equal(0, p.caches);
        Assert.False(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.VR, false));
        halvekAds.PreloadSceneAd(AdDisplayMode.Current);   // VR display is off here
        Assert.Equal(1, p.caches);
        Assert.True(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Normal, false));
        // The same mode is refused once the second argument is true, so both arguments have to
        // allow an interstitial.
        Assert.False(ExperienceAdSceneManager.CheckInterstitialSupport(PrepareExperienceAdMode.Normal, true));
    }

    [Fact]
    public void Fading_out_takes_about_five_thirds_of_a_second_of_game_time_then_goes_on()
    {
        var (h, loads) = Boot(null, enabled: true);
        using var _ = h;
        h.Ads.adProviders = [h.Provider("p", hasAd: true)];
        h.Ads.LoadExperienceAd(After, useCooldown: false);
        Halvek.Ads.isAdInterstitialActive = true;   // the ad stays up: only the fade can move the scene on
        RunUntil(h, () => loads.Any(l => l.Scene == ExperienceAdSceneManager.SCENE_NAME));
        h.F.T.Step(3);
        var manager = h.F.Engine.FindObjectOfType<ExperienceAdSceneManager>()!;
        Assert.Null(SceneObject.Find("background-sphere"));   // removed before the ad
        // Measured in game time, so a slow machine does not stretch the result.
        double start = Time.GameTime;
        manager.FadeOutAndExit();
        RunUntil(h, () => loads.Any(l => l.Scene == After), 10);
        // Five thirds is about 1.667, which leaves roughly 0.03 below and 0.05 above for whole
        // frames.
        Assert.InRange(Time.GameTime - start, 1.64, 1.72);
    }
}
