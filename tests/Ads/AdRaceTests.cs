using Halvek;
using Platform;
using Platform.Ads;
using Tests.Framework;

namespace Tests.Ads;

/// <summary>A fresh game booted through the framework against the real backend, ready to race in "game".</summary>
public sealed class AdSeason : IDisposable
{
    public readonly AdBackend Backend = new();
    public readonly FrameworkHost F;
    public Halvek.Ads Ads => F.Root!.ads!;

    public AdSeason()
    {
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        Rng.InitState(8);
        F = new FrameworkHost();
        ServerAddress.Base = new Uri(Backend.Url);
        F.Boot();
        F.RunUntilReady();
    }

    /// <summary>Opens the race scene with a bot that will play that many races.</summary>
    public RaceBot Bot(int races)
    {
        Assert.True(F.Engine.Scenes.LoadNow("game"));
        return App.RaceBotSetup.Attach(races);
    }

    /// <summary>Runs until the bot has played its races and asked to quit; false when that did not come in time.</summary>
    public bool Play()
    {
        var deadline = DateTime.UtcNow.AddSeconds(300);
        while (!AppInfo.QuitRequested && DateTime.UtcNow < deadline) F.T.Step();
        return AppInfo.QuitRequested;
    }

    public bool SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline) { F.T.Step(); Thread.Sleep(2); }
        return condition();
    }

    public void Dispose()
    {
        AppInfo.ResetQuit();
        F.Dispose();
        Backend.Dispose();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
    }
}

/// <summary>Whole races with the framework, the consent dialog and the ad network against the real backend.</summary>
public class AdRaceTests
{
    [Fact]
    public void A_bot_season_agrees_to_consent_then_sits_through_interstitials_served_by_the_backend_from_the_second_race_on()
    {
        using var s = new AdSeason();
        s.Ads._bp = AdsHost.PrivateProfile(s.Ads._bp!);
        // no start cooldown and no cooldown: only the first-race rule keeps an ad from following race 1
        s.Ads._bp.adStartCooldownTime = 0;
        s.Ads._bp.adCooldownTime = 0;
        AnalyticsSink.ClearRecent();
        var raceRunningWhenAdClosed = new List<bool>();
        AdNetwork.AdClosed += (_, _) => raceRunningWhenAdClosed.Add(SceneObject.FindObjectOfType<SlideGameManager>()?.IsRaceStarted() ?? false);
        var shownAfterRace = new List<int>();

        var bot = s.Bot(3);
        // a placement stops being ready only when its ad is taken to be shown
        AdNetwork.ReadinessChanged += p => { if (p == "video" && !AdNetwork.IsReady(p)) shownAfterRace.Add(bot.results.Count); };
        Assert.True(s.Play(), "the bot did not finish its races");
        Assert.Equal(3, bot.results.Count);
        Assert.Equal(1, bot.consentsAnswered);
        Assert.True(Halvek.Privacy.API.halvekPrivacy.CheckConsent("personalads"));
        Assert.Equal([2, 3], shownAfterRace);
        Assert.True(s.F.Log.Contains("no interstitial after the first race of the session"));
        // the reload after the second race showed an interstitial and the third race began after it had gone
        Assert.NotEmpty(bot.adsSeen);
        Assert.All(bot.adsSeen, a => Assert.Equal("video", a.Placement));
        Assert.All(bot.adsSeen, a => Assert.NotEqual(ShowResult.Failed, a.Result));
        Assert.False(raceRunningWhenAdClosed[0]);
        // the last race's reload shows one more, still on screen when the bot quits
        int shown = bot.adsSeen.Count + (AdNetwork.IsShowing ? 1 : 0);
        Assert.Equal(2, shown);
        Assert.Equal(shown, AnalyticsSink.RecentEvents.Count(e => e.Name == "halvek.show-ad"));

        // the server counted what the player saw, and fills after the consent came with the device id
        Assert.True(s.SpinUntil(() => s.Backend.Counts.Sum(c => c.Impressions) == shown));
        Assert.Contains(s.Backend.DeviceIds, id => id != null);
        Assert.Null(s.Backend.DeviceIds[0]);   // the fills at start-up came before anyone agreed
        Assert.Empty(s.F.Log.Errors);
    }

    [Fact]
    public void With_the_shipped_desktop_cooldowns_no_ad_follows_the_first_race_and_never_more_than_one_a_race()
    {
        using var s = new AdSeason();
        var profile = s.Ads._bp!;
        Assert.True(profile.adCooldownTime >= 60);
        Assert.True(profile.adStartCooldownTime > profile.adCooldownTime);
        var shows = new List<(int AfterRace, float At)>();
        var bot = s.Bot(6);
        // a placement stops being ready only when its ad is taken to be shown
        AdNetwork.ReadinessChanged += p => { if (p == "video" && !AdNetwork.IsReady(p)) shows.Add((bot.results.Count, Time.RealTime)); };
        Assert.True(s.Play(), "the bot did not finish its races");
        Assert.Equal(6, bot.results.Count);
        Assert.True(Time.RealTime > profile.adStartCooldownTime + 30, "the season was too short to say anything");
        Assert.NotEmpty(shows);
        Assert.DoesNotContain(shows, x => x.AfterRace <= 1 || x.At < profile.adStartCooldownTime);
        Assert.Equal(shows.Count, shows.Select(x => x.AfterRace).Distinct().Count());
        for (int i = 1; i < shows.Count; i++) Assert.True(shows[i].At - shows[i - 1].At >= profile.adCooldownTime);
        Assert.Empty(s.F.Log.Errors);
    }
}

/// <summary>The game as its own process, with its ad cooldowns from an online settings file.</summary>
public class AdSessionProcessTests
{
    const string ZeroCooldowns = """
        <?xml version="1.0" encoding="utf-8"?>
        <settings>
          <properties>
            <prop name="halvek_ads_cooldown" value="0" profile="desktop" />
            <prop name="halvek_ads_startcooldown" value="0" profile="desktop" />
          </properties>
        </settings>
        """;

    [Fact]
    public async Task Bot_races_with_both_cooldowns_at_0_from_a_settings_file_see_no_interstitial_after_race_1_and_one_after_race_2()
    {
        using var ads = new AdBackend();
        using var settings = new LoopbackServer(r => r.Path.StartsWith("/desktop.xml") ? new LoopbackServer.Answer(200, ZeroCooldowns) : new LoopbackServer.Answer(404, ""));
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", "ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output, errors) = await AppProcess.Run("--headless", "--race-bot", "3", "--seed", "5", "--data-dir", dir,
                "--cloud", ads.Url, "--settings-url", settings.Base + "desktop.xml");
            Assert.True(exit == 0, $"exit {exit}: {errors}\n{output}");
            Assert.True(settings.RequestCount > 0, "the settings file was never fetched");
            // the bot prints each race as it ends and each ad as it closes; the third race's ad is still on screen as it quits
            var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("race ") || l.StartsWith("ad ")).Select(l => l.Split(':')[0]).ToList();
            Assert.Equal(["race 1", "race 2", "ad 1", "race 3"], lines);
            Assert.Contains("no interstitial after the first race of the session", output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
