using Halvek;
using Platform;
using Platform.Ads;
using Tests.Framework;

namespace Tests.Ads;

/// <summary>Whole races with the framework, the consent dialog and the ad network against the real backend.</summary>
public class AdRaceTests
{
    [Fact]
    public void A_bot_season_agrees_to_consent_then_sits_through_an_interstitial_between_races_served_by_the_backend()
    {
        using var backend = new AdBackend();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        Rng.InitState(8);
        using var f = new FrameworkHost();
        try
        {
            ServerAddress.Base = new Uri(backend.Url);
            f.Boot();
            f.RunUntilReady();
            var ads = f.Root!.ads!;
            ads._bp = AdsHost.PrivateProfile(ads._bp!);
            // no start cooldown and no cooldown, so the first reload already shows one
            ads._bp!.adStartCooldownTime = 0;
            ads._bp.adCooldownTime = 0;
            AnalyticsSink.ClearRecent();

            Assert.True(f.Engine.Scenes.LoadNow("game"));
            var bot = App.RaceBotSetup.Attach(2);
            var raceRunningWhenAdClosed = new List<bool>();
            AdNetwork.AdClosed += (_, _) => raceRunningWhenAdClosed.Add(SceneObject.FindObjectOfType<SlideGameManager>()?.IsRaceStarted() ?? false);

            var deadline = DateTime.UtcNow.AddSeconds(240);
            while (!AppInfo.QuitRequested && DateTime.UtcNow < deadline) f.T.Step();
            Assert.True(AppInfo.QuitRequested, "the bot did not finish its races");

            Assert.Equal(2, bot.results.Count);
            Assert.Equal(1, bot.consentsAnswered);
            Assert.True(Halvek.Privacy.API.halvekPrivacy.CheckConsent("personalads"));
            // the reload after the first race showed an interstitial and the second race began after it had gone
            Assert.NotEmpty(bot.adsSeen);
            Assert.All(bot.adsSeen, a => Assert.Equal("video", a.Placement));
            Assert.All(bot.adsSeen, a => Assert.NotEqual(ShowResult.Failed, a.Result));
            Assert.False(raceRunningWhenAdClosed[0]);
            // the last race's reload shows one more, still on screen when the bot quits
            int shown = bot.adsSeen.Count + (AdNetwork.IsShowing ? 1 : 0);
            Assert.Equal(shown, AnalyticsSink.RecentEvents.Count(e => e.Name == "halvek.show-ad"));

            // the server counted what the player saw, and fills after the consent came with the device id
            Assert.True(SpinUntil(() => backend.Counts.Sum(c => c.Impressions) == shown, f));
            Assert.Contains(backend.DeviceIds, id => id != null);
            Assert.Null(backend.DeviceIds[0]);   // the fills at start-up came before anyone agreed
            Assert.Empty(f.Log.Errors);
        }
        finally
        {
            AppInfo.ResetQuit();
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }

    [Fact]
    public void With_the_shipped_desktop_cooldowns_no_ad_follows_the_first_race_and_never_more_than_one_a_race()
    {
        using var backend = new AdBackend();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        Rng.InitState(8);
        using var f = new FrameworkHost();
        try
        {
            ServerAddress.Base = new Uri(backend.Url);
            f.Boot();
            f.RunUntilReady();
            var profile = f.Root!.ads!._bp!;
            Assert.True(profile.adCooldownTime >= 60);
            Assert.True(profile.adStartCooldownTime > profile.adCooldownTime);

            Assert.True(f.Engine.Scenes.LoadNow("game"));
            var bot = App.RaceBotSetup.Attach(4);
            var adAfterRace = new List<int>();
            AdNetwork.AdClosed += (_, _) => adAfterRace.Add(bot.results.Count);
            var deadline = DateTime.UtcNow.AddSeconds(300);
            while (!AppInfo.QuitRequested && DateTime.UtcNow < deadline) f.T.Step();
            Assert.True(AppInfo.QuitRequested, "the bot did not finish its races");
            Assert.Equal(4, bot.results.Count);
            // races of about a minute each: the start cooldown keeps the first two reloads free, the cooldown the fourth
            Assert.Equal([3], adAfterRace);
            Assert.Empty(f.Log.Errors);
        }
        finally
        {
            AppInfo.ResetQuit();
            AquaAPI.ResetState();
            TrackManager.lastPark = -1;
        }
    }

    static bool SpinUntil(Func<bool> condition, FrameworkHost f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline) { f.T.Step(); Thread.Sleep(2); }
        return condition();
    }
}
