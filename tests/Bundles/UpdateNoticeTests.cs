/*
 * Checks the update notice and the update check behind it against settings served by a loopback
 * server. Race boots the framework with that server in place and loads the race scene without
 * starting the race, so each test decides when StartRace happens. The last test uses a build
 * profile with online settings switched off and calls the check directly.
 */
using Halvek.AppUpdates.API;
using Halvek.AppUpdates.Behaviours;
using Platform;
using Tests.Framework;

namespace Tests.Bundles;

public class UpdateNoticeTests
{
    /// <summary>
    /// The entry goes in as it stands, so it must be well-formed XML.
    /// </summary>
    static string Settings(string entry) => $"<settings><properties /><versions>{entry}</versions></settings>";

    /// <summary>
    /// The server address has to be set before Boot, so that the start-up check already reads these
    /// settings. Both returned objects belong to the caller, which disposes the host first and the
    /// server after it.
    /// </summary>
    static (FrameworkHost F, LoopbackServer Server) Race(string versions)
    {
        // The path is ignored: every request gets the same settings with status 200.
        var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, Settings(versions)));
        var f = new FrameworkHost();
        ServerAddress.Base = server.Base;
        f.Boot();
        f.RunUntilReady();
        AquaAPI.ResetState();
        TrackManager.lastPark = -1;
        Assert.True(f.Engine.Scenes.LoadNow("game"));
        return (f, server);
    }

    /// <summary>
    /// Counts only settings requests, as the server records others too. The lock keeps the list
    /// from changing while it is enumerated.
    /// </summary>
    static int SettingsRequests(LoopbackServer s)
    {
        lock (s.Requests) return s.Requests.Count(r => r.Path.StartsWith("/files/settings/", StringComparison.Ordinal));
    }

    [Fact]
    public void An_available_update_shows_a_banner_whose_button_opens_the_store_and_which_goes_when_the_race_starts()
    {
        var (f, server) = Race("""<version version="9.0" store_url="https://store.invalid/slide" profile="desktop" />""");
        var opened = new List<string>();
        var previous = AppInfo.UrlOpener;
        // Records the address instead of opening a browser. The opener is static, so the finally
        // block puts the previous one back.
        AppInfo.UrlOpener = opened.Add;
        try
        {
            var notice = SceneObject.FindObjectOfType<UpdateNotice>()!;
            Assert.True(BundleLoaderTests.RunUntil(f.T, () => notice.IsShowing));
            Assert.Equal(UpdateNotice.TEXT_AVAILABLE, notice.Label!.text);
            var store = f.Engine.FindByName("Store")!.GetComponent<Platform.UI.Button>()!;
            store.onClick.Invoke();
            Assert.Equal(["https://store.invalid/slide"], opened);

            SceneObject.FindObjectOfType<SlideGameManager>()!.StartRace();
            f.T.Step(2);
            Assert.False(notice.IsShowing);
        }
        finally
        {
            AppInfo.UrlOpener = previous;
            AquaAPI.ResetState();
            f.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// The min_version in the entry makes the update a required one. Such a notice has no Close
    /// object, and neither a direct Close call nor the start of the race takes it down.
    /// </summary>
    [Fact]
    public void A_required_update_stays_up_and_a_second_check_within_the_interval_asks_no_server()
    {
        var (f, server) = Race("""<version version="9.0" min_version="8.0" store_url="https://store.invalid/slide" />""");
        try
        {
            var notice = SceneObject.FindObjectOfType<UpdateNotice>()!;
            Assert.True(BundleLoaderTests.RunUntil(f.T, () => notice.IsShowing));
            Assert.Equal(UpdateNotice.TEXT_REQUIRED, notice.Label!.text);
            Assert.Null(f.Engine.FindByName("Close"));
            notice.Close();
            SceneObject.FindObjectOfType<SlideGameManager>()!.StartRace();
            f.T.Step(2);
            Assert.True(notice.IsShowing);

            int asked = SettingsRequests(server);
            var checker = SceneObject.FindObjectOfType<AppUpdateChecker>()!;
            var seen = new List<string>();
            checker.OnCheck.AddListener(() => seen.Add("check"));
            checker.OnCompleted.AddListener(() => seen.Add("completed"));
            checker.OnUpdateRequired.AddListener(() => seen.Add("required"));
            // An unforced check inside the interval is answered from the result already held: all
            // three events arrive, in this order, before the call returns. The 30 steps that
            // follow give a stray request time to show up.
            checker.CheckForUpdates(false);
            Assert.Equal(["check", "completed", "required"], seen);
            f.T.Step(30);
            Assert.Equal(asked, SettingsRequests(server));

            // A forced check ignores the interval, which also proves that the request counter
            // would have noticed a request above.
            checker.CheckForUpdates(true);
            Assert.True(BundleLoaderTests.RunUntil(f.T, () => SettingsRequests(server) > asked));
        }
        finally
        {
            AquaAPI.ResetState();
            f.Dispose();
            server.Dispose();
        }
    }

    [Fact]
    public void Without_online_settings_the_check_fails_with_its_message()
    {
        // The content must be in place before the host boots. Using declarations are disposed in
        // reverse order, so it also outlasts the host.
        using var content = new SettingsContent(SettingsContent.Core("quiet"), ("quiet", """{ "type": "BuildProfile", "onlineSettings": false }"""));
        using var f = new FrameworkHost();
        f.Boot();
        f.RunUntilReady();
        string? failed = null;
        halvekAppUpdates.CheckForUpdates(_ => Assert.Fail("completed"), m => failed = m);
        f.T.Step(2);
        Assert.Equal(halvekAppUpdates.ERROR_NOT_CONFIGURED, failed);
    }
}
