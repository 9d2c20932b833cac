using System.Diagnostics;
using Halvek;
using Halvek.SettingsAPI;
using Platform;

namespace Tests.Framework;

/// <summary>The whole start-up against a real HTTP server on the loopback interface.</summary>
public class OnlineStartupTests
{
    /// <summary>
    /// content_version 7 differs from the default "0", which shows whether the file was merged.
    /// tv_only is meant for another platform and has to be dropped here.
    /// </summary>
    const string File = """
        <settings>
          <properties>
            <prop name="content_version" value="7"/>
            <prop name="halvek_ads_cooldown" value="45"/>
            <prop name="tv_only" value="yes" platform="androidtv"/>
          </properties>
          <versions><version version="1.0" store_url="https://store.test/app"/></versions>
        </settings>
        """;

    /// <summary>
    /// Finds the probe that the boot scene creates, so it works only after Boot.
    /// </summary>
    static ReadyProbe Probe(FrameworkHost f) => f.Engine.FindObjectOfType<ReadyProbe>()!;

    /// <summary>
    /// Boots with the settings request's answer in before the first of the start-up's one-second polls looks,
    /// however long a busy machine takes over it: no frame runs, so the game's clock stands, until the request
    /// has ended. (Left to the machine, an answer that takes more than a second is found by the next poll, as it
    /// should be, and the start-up is ready a second later.)
    /// </summary>
    static void BootWithTheAnswerIn(FrameworkHost f)
    {
        f.Boot();   // the start-up asks for the settings as the framework's root comes to life, in the load
        Assert.True(SpinWait.SpinUntil(() => HttpInFlight.Count == 0, TimeSpan.FromSeconds(60)), "the settings request never ended");
        f.RunUntilReady();
    }

    [Fact]
    public void A_served_file_is_fetched_with_a_fresh_random_part_and_merged_before_ready()
    {
        // the ad network asks the same server for fills (it has none), the cross-promotion for its entries (none)
        using var server = new LoopbackServer(r => r.Path.StartsWith("/ads/", StringComparison.Ordinal)
            ? new LoopbackServer.Answer(200, """{"fill":false}""", "application/json")
            : r.Path.StartsWith("/files/promo/", StringComparison.Ordinal) ? new LoopbackServer.Answer(200, "<ads/>") : new LoopbackServer.Answer(200, File));
        using var f = new FrameworkHost();
        ServerAddress.Base = server.Base;
        BootWithTheAnswerIn(f);

        // only the settings file is this test's: a slow answer elsewhere on a loaded machine also sends the
        // play service's health probe to the same server
        var req = Assert.Single(server.Requests, r => r.Method == "GET" && r.Path.StartsWith("/files/settings/", StringComparison.Ordinal));
        Assert.Equal("GET", req.Method);
        Assert.Matches(@"^/files/settings/desktop\.xml\?r=\d+$", req.Path);
        Assert.Equal("7", halvekSettings.GetVariable("content_version"));
        Assert.Equal(7, ContentVersion.Current());
        Assert.Null(halvekSettings.GetVariable("tv_only"));
        Assert.Equal(45f, HalvekApi.Settings!.BuildProfile!.adCooldownTime);
        Assert.Empty(f.Log.Warnings);
        // one poll second, the 0.8 s wait and a few frame ends: the answer came in the first second
        Assert.InRange(Probe(f).readyAtRealTime, 1.8, 2.0);
    }

    [Theory]
    [InlineData("error")]
    [InlineData("refused")]
    [InlineData("huge")]
    public void A_failed_request_warns_once_and_start_up_goes_on_with_the_defaults(string kind)
    {
        var huge = "<settings><properties>" + string.Concat(Enumerable.Repeat("<prop name=\"n\" value=\"" + new string('x', 1000) + "\"/>", 2000)) + "</properties></settings>";
        using var server = new LoopbackServer(_ => kind == "huge" ? new LoopbackServer.Answer(200, huge) : new LoopbackServer.Answer(500, File));
        using var f = new FrameworkHost();
        ServerAddress.Base = kind == "refused" ? new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/") : server.Base;
        BootWithTheAnswerIn(f);
        // the ad network asks the same dead server for fills and says so in its own lines
        Assert.Equal(["[halvek] online settings not available or time-out on request!"], f.Log.Warnings.Where(w => !w.StartsWith("ad network:", StringComparison.Ordinal)));
        Assert.Equal("0", halvekSettings.GetVariable("content_version"));
        Assert.Null(halvekSettings.GetVariable("n"));
        Assert.True(f.InitCompleteWith);
        Assert.InRange(Probe(f).readyAtRealTime, 1.8, 2.0);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_six_polls()
    {
        // A null answer keeps the connection open without a reply, so only the framework's own
        // limit can end the wait.
        using var server = new LoopbackServer(_ => null);
        using var f = new FrameworkHost();
        ServerAddress.Base = server.Base;
        var wall = Stopwatch.StartNew();
        f.Boot();
        f.RunUntilReady();
        // Giving up logs the time-out first and then the same general warning as a failed request.
        Assert.Equal(["[halvek] timeout on online settings!", "[halvek] online settings not available or time-out on request!"], f.Log.Warnings);
        Assert.Equal("0", halvekSettings.GetVariable("content_version"));
        // six one-second polls, then the 0.8 s wait; the headless clock kept pace with the wall clock
        Assert.InRange(Probe(f).readyAtRealTime, 6.8, 7.0);
        Assert.InRange(wall.Elapsed.TotalSeconds, 5.5, 9);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_merged_and_its_versions_read()
    {
        // what an editor that marks its UTF-8 files writes, served as those bytes
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(File)).ToArray();
        using var server = new LoopbackServer(r => r.Path.StartsWith("/files/settings/", StringComparison.Ordinal)
            ? new LoopbackServer.Answer(200, "") { Bytes = bytes }
            : new LoopbackServer.Answer(404, ""));
        using var f = new FrameworkHost();
        ServerAddress.Base = server.Base;
        f.Boot();
        f.RunUntilReady();
        Assert.Equal("7", halvekSettings.GetVariable("content_version"));
        Assert.Equal(45f, HalvekApi.Settings!.BuildProfile!.adCooldownTime);

        Halvek.AppUpdates.API.UpdateStatus? status = null;
        Halvek.AppUpdates.API.halvekAppUpdates.CheckForUpdates(s => status = s, e => Assert.Fail(e));
        double limit = f.Engine.Time.Time + 30;
        while (status == null && f.Engine.Time.Time < limit) f.T.Step();
        Assert.NotNull(status);
        Assert.NotEqual(Halvek.AppUpdates.API.UpdateStatus.Unknown, status);
        Assert.DoesNotContain(f.Log.Warnings, w => w.Contains("was invalid"));
    }

    [Fact]
    public void Without_online_settings_in_the_profile_no_request_is_made_and_nothing_is_logged()
    {
        // The profile still has an address, so the switched-off flag alone must prevent the
        // request. The content is created before the host because booting reads it.
        using var content = new SettingsContent(SettingsContent.Core("quiet"),
            ("quiet", """{ "type": "BuildProfile", "onlineSettings": false, "onlineSettingsURL": "files/settings/desktop.xml" }"""));
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, File));
        using var f = new FrameworkHost();
        ServerAddress.Base = server.Base;
        f.Boot();
        f.RunUntilReady();
        // The server counts requests of every kind, so this also rules out those for ads and
        // promotions.
        Assert.Equal(0, server.RequestCount);
        Assert.Empty(f.Log.Warnings);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("online settings"));
    }

    [Fact]
    public void The_settings_address_override_replaces_the_profile_address_alone()
    {
        using var server = new LoopbackServer(r => r.Path.StartsWith("/other.xml") ? new LoopbackServer.Answer(200, File) : new LoopbackServer.Answer(404, ""));
        using var f = new FrameworkHost();
        // The ordinary address leads to a closed port, so the value 7 can arrive only through the
        // override.
        ServerAddress.Base = new Uri($"http://127.0.0.1:{LoopbackServer.RefusedPort()}/");
        HalvekApi.SettingsUrlOverride = server.Base + "other.xml";
        f.Boot();
        f.RunUntilReady();
        Assert.Equal("7", halvekSettings.GetVariable("content_version"));
        // The override is requested exactly as given, without the random query that the profile's
        // address gets.
        Assert.Equal("/other.xml", Assert.Single(server.Requests, r => r.Method == "GET").Path);
    }
}
