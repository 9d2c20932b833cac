using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Journeys.Player;

namespace Journeys;

/// <summary>
/// A new player's privacy, watched from a server that logs every request and plays the game's backend and
/// promotion host: nothing that identifies the player or the device before they agree, the events they made
/// meanwhile right after, and nothing once they take it back.
/// </summary>
public class ConsentJourney
{
    const string Settings = """
        <?xml version="1.0" encoding="utf-8"?>
        <settings><properties>
          <prop name="halvek_promo_server" value="files/promo/ads.xml?did=@@did@@&amp;ua=@@ua@@&amp;os=@@os@@&amp;aid=@@aid@@" />
          <prop name="halvek_promo_mode" value="ordered" />
        </properties></settings>
        """;

    static string Promo(Uri host) => $"""
        <ads>
          <ad title="Lava Lanes" image="{host}files/promo/img/lava.png?d=@@did@@&amp;a=@@aid@@" url="com.halvek.lavalanes" appid="com.halvek.lavalanes" />
          <ad title="Reef Runner" image="{host}files/promo/img/reef.png?u=@@ua@@&amp;o=@@os@@" url="com.halvek.reefrunner" appid="com.halvek.reefrunner" />
        </ads>
        """;

    static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("no WaterSlide.sln above " + AppContext.BaseDirectory);
    }

    static LoggingServer.Answer Serve(LoggingServer.Request r, Uri host, byte[] picture) => r.Route switch
    {
        "/files/settings/desktop.xml" => LoggingServer.Answer.Text(200, Settings, "text/xml"),
        "/files/promo/ads.xml" => LoggingServer.Answer.Text(200, Promo(host), "text/xml"),
        var p when p.StartsWith("/files/promo/img/", StringComparison.Ordinal) => new(200, picture, "image/png"),
        "/analytics/events" => LoggingServer.Answer.Text(200, """{"status":200,"data":{"stored":1}}"""),
        "/ads/fill" => LoggingServer.Answer.Text(200, """{"fill":false}"""),
        "/native/request" => LoggingServer.Answer.Text(200, """{"status":"nofill"}"""),
        _ => LoggingServer.Answer.Text(r.Route.StartsWith("/api/", StringComparison.Ordinal) ? 503 : 404, "{}"),
    };

    /// <summary>The device's facts as the game reads them on this machine, in the forms an address or a body would carry.</summary>
    static string[] DeviceFacts()
    {
        string machine = new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" }.Where(File.Exists).Select(f => File.ReadAllText(f).Trim()).FirstOrDefault(t => t.Length > 0) ?? "";
        string deviceId = machine.Length == 0 ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("com.halvek.waterslide:" + machine)), 0, 16);
        string model = $"{Environment.OSVersion.Platform} {RuntimeInformation.OSArchitecture} desktop";
        return [deviceId, WebUtility.UrlEncode(model), WebUtility.UrlEncode(RuntimeInformation.OSDescription)];
    }

    [Journey]
    public void A_new_player_sends_nothing_identifying_before_agreeing_their_events_after_it_and_nothing_once_they_take_it_back()
    {
        var picture = File.ReadAllBytes(RepoFile("backend", "content", "promo", "img", "lava-lanes.png"));
        LoggingServer? self = null;
        using var server = self = new LoggingServer(r => Serve(r, self!.Base, picture));
        using var game = Game.Start(args: ["--cloud", server.Base.ToString()]);

        // the dialog is up and the start screen's promotion tiles behind it have fetched their pictures
        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.Until("the tiles' pictures", () => server.Requests().Count(r => r.Route.StartsWith("/files/promo/img/", StringComparison.Ordinal)) >= 2);
        game.Window.WaitFrames(120);
        string uid = game.Pref("[halvek].uid") ?? "";
        Assert.Matches(@"^\d+x\d+x\d+$", uid);
        // the cloud save is the service the player came for: its sign-in names the device, nothing else may
        string[] identifying = [.. DeviceFacts(), uid, game.Pref("backend.anonymous-id") ?? ""];
        var before = server.Requests();
        Assert.DoesNotContain(before, r => !r.Route.StartsWith("/api/", StringComparison.Ordinal) && identifying.Any(r.Carries));
        Assert.DoesNotContain(before, r => r.Route == "/analytics/events");
        Assert.Contains(before, r => r.Path.StartsWith("/files/promo/ads.xml?did=&ua=&os=&aid=", StringComparison.Ordinal));
        Assert.Contains(before, r => r.Path.StartsWith("/files/promo/img/lava.png?d=&a=", StringComparison.Ordinal));

        // the detailed screen says what is kept whatever the choices; back on the quick screen the player agrees
        game.Window.Click(Screens.Choose);
        game.WaitForScreen("the detailed consent screen with its note on what is kept", Screens.ConsentDetailShown);
        game.Window.Click(Screens.TopicStatistics);
        game.Window.Click(Screens.TopicAds);
        game.Window.Click(Screens.DetailOk);
        game.WaitForScreen("the start screen", Screens.StartScreen);
        game.Until("the events of before the consent at the server",
            () => server.Requests().Any(r => r.Route == "/analytics/events" && r.Carries("\"halvek.boot\"") && r.Carries(uid)), 60);

        // and takes it back: OPTIONS, OPEN OPTIONS, PRIVACY, both toggles off, OK
        game.Window.Click(Screens.Options);
        game.WaitForScreen("the options card", Screens.OptionsCardShown);
        // the card slides in: a click lands where the button stops
        game.Window.WaitFrames(30);
        game.WaitForScreen("OPEN OPTIONS alone on the card, no second OPTIONS button over it, the daily card under it",
            s => Screens.OptionsCardShown(s) && Screens.OneOptionsButton(s) && Screens.WindowOverTheCards(s), 30);
        game.Window.Click(Screens.OpenOptions);
        game.WaitForScreen("the options panel", Screens.OptionsPanelShown);
        game.Window.WaitFrames(30);
        game.Window.Click(Screens.Privacy);
        game.WaitForScreen("the detailed consent screen", Screens.ConsentDetailShown);
        game.Window.Click(Screens.TopicStatistics);
        game.Window.Click(Screens.TopicAds);
        game.Window.Click(Screens.DetailOk);
        // statistics are required: the quick screen asks again
        game.WaitForScreen("the consent dialog asking again", Screens.ConsentShown);
        Assert.Equal("0", game.Pref("halvek.consent.basic"));
        Assert.Equal("0", game.Pref("halvek.consent.personalads"));
        int mark = server.Count;
        identifying = [.. identifying, game.Pref("ad-network.install-id") ?? ""];
        // several of the uploader's intervals of the game's own time (a busy machine draws fewer frames a second)
        game.Window.WaitFrames(600, timeoutSeconds: 240);
        var after = server.Requests(mark);
        Assert.DoesNotContain(after, r => r.Route == "/analytics/events");
        Assert.DoesNotContain(after, r => !r.Route.StartsWith("/api/", StringComparison.Ordinal) && identifying.Any(r.Carries));
        var queue = Path.Combine(game.DataDir, "analytics-queue");
        Assert.True(!Directory.Exists(queue) || Directory.GetFiles(queue, "*.jsonl").All(f => new FileInfo(f).Length == 0), "events still wait for upload");
        Assert.Null(game.Pref("ad-network.install-id"));
    }
}
