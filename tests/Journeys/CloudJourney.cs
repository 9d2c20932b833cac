using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Journeys.Player;

namespace Journeys;

/// <summary>The cloud as a player meets it: a gift that turns up in the coin shop once, and a server that does not answer.</summary>
public class CloudJourney
{
    /// <summary>Where the coin shop says gifts arrive, and says one did.</summary>
    static readonly Region ShopNote = new(330, 412, 620, 36);
    static readonly Rgb ShopYellow = new(0xFF, 0xDA, 0x62), CardWhite = new(0xFF, 0xFF, 0xFF);

    /// <summary>The coin shop's header over its white card.</summary>
    static bool ShopShown(Shot s) =>
        s.ShareNear(new Region(440, 75, 60, 20), ShopYellow, 40) > 0.6 && s.ShareNear(new Region(320, 160, 40, 40), CardWhite, 24) > 0.8;

    static string RepoFile(params string[] parts)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "WaterSlide.sln"))) return Path.Combine([d.FullName, .. parts]);
        throw new DirectoryNotFoundException("no WaterSlide.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>An operator's admin command on the store of the service the game runs inside itself, while it runs.</summary>
    static string Admin(string dataDir, params string[] args)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var backend = RepoFile("backend", "bin", here.Parent!.Name, here.Name, "Backend.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { backend, "admin" }.Concat(args).Concat(["--data-dir", Path.Combine(dataDir, "cloud")])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"admin {string.Join(' ', args)}: {output}");
        return output;
    }

    static void Agree(Game game)
    {
        game.WaitForScreen("the consent dialog", Screens.ConsentShown, 120);
        game.Window.Click(Screens.Agree);
        game.WaitForScreen("OK enabled by the ticked box", Screens.ConsentOkEnabled);
        game.Window.Click(Screens.ConsentOk);
        game.WaitForScreen("the start screen", Screens.StartScreen);
    }

    static Shot OpenShop(Game game, string what)
    {
        game.Window.Click(Screens.CoinShop);
        return game.WaitForScreen(what, ShopShown);
    }

    [Journey]
    public void A_gift_granted_by_the_operator_is_paid_once_in_the_coin_shop_and_shown_there()
    {
        using var game = Game.Start();
        Agree(game);
        game.Until("the game signed in", () => game.Pref("backend.profile-id") is { Length: > 0 });
        string profile = game.Pref("backend.profile-id")!;

        // nothing waits yet: the shop opens with its usual note
        int quiet = game.CountLog("no gift waiting");
        OpenShop(game, "the coin shop");
        game.WaitForMoreLog("no gift waiting", quiet);
        var before = game.Window.Screenshot();
        game.Window.Press("Escape");
        game.WaitForScreen("the start screen after the shop", Screens.StartScreen);

        Assert.Contains("250 waiting", Admin(game.DataDir, "grant-gift-coins", profile, "250"));
        OpenShop(game, "the coin shop with a gift waiting");
        game.WaitForLog("gift of 250 coins paid");
        game.WaitForSave("the gift is in the coins", s => (int)s["coins"]! == 250);
        var paid = game.WaitForScreen("the note saying a gift came", s => s.ChangedFrom(before, ShopNote) > 0.02);
        Assert.True(ShopShown(paid));
        game.Window.Press("Escape");
        game.WaitForScreen("the start screen after the gift", Screens.StartScreen);

        // the next opening pays nothing again and says nothing of a gift
        quiet = game.CountLog("no gift waiting");
        OpenShop(game, "the coin shop again");
        game.WaitForMoreLog("no gift waiting", quiet);
        game.WaitForScreen("the usual note again", s => s.ChangedFrom(before, ShopNote) < 0.01);
        Assert.Equal(250, (int)game.Save()!["coins"]!);
        Assert.Equal(1, game.CountLog("gift of 250 coins paid"));
        Assert.Equal(0, game.Quit());
    }

    [Journey]
    public void A_server_that_takes_the_sign_in_and_never_answers_leaves_the_player_offline_within_three_seconds_and_racing()
    {
        // accepts every connection and reads what comes, answers nothing
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try { var c = await silent.AcceptTcpClientAsync(stop.Token); lock (held) held.Add(c); }
                catch (Exception) { return; }
            }
        });
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            using var game = Game.Start(args: ["--cloud", $"http://127.0.0.1:{port}/"]);
            // "Within 3 s" as a player sees it: the game reads its clock once a frame, and a busy machine draws a
            // few frames a second, so the notice is awaited in frames, not against a stopwatch. Of the frames drawn
            // once 3 s have passed since the sign-in began (at the launch, beside the consent dialog), the first
            // may have begun before, the next may still read the clock where a frame from before ended (the clock
            // stands where the last frame ended); the one after that knows. That the notice never comes before
            // the sign-in had its 3 s on the game's own clock is the loader's scene test's to show (LoaderTests),
            // where that clock is exact.
            const string Offline = "the sign-in has not answered in 3 s";
            var due = Time(game.WaitForLog("signing in to the cloud")).AddSeconds(3);   // the log's clock is UTC
            game.Until("3 s after the sign-in began", () => DateTime.UtcNow >= due || game.CountLog(Offline) > 0, 10);
            game.Window.WaitFramesBegunFromNow(2);
            Assert.True(game.CountLog(Offline) > 0, "the third frame drawn 3 s after the sign-in began still waited for it");
            Agree(game);
            game.Window.Click(Screens.Start);
            game.WaitForScreen("the race under way while the sign-in still waits", Screens.Racing);
            Assert.Equal(0, game.Quit());
        }
        finally
        {
            stop.Cancel();
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    static DateTime Time(string logLine) =>
        DateTime.ParseExact(logLine[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
