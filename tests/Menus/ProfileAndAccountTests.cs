/*
 * Tests the two parts of menu window 2: the player's profile and the account form. The profile
 * tests use a headless MenuHost and check how a typed nickname is normalised and survives the JSON
 * save. The account tests use LiveDevice against a real backend, filling in the form, running an
 * operation until busy drops and comparing the status text. Progress lives in the static AquaAPI
 * state, so a test with two devices finishes with the first before it creates the second.
 */
using System.Text.Json;
using Halvek.Cloud.API;
using Platform;
using Platform.UI;
using Tests.Cloud;

namespace Tests.Menus;

public class ProfileTests
{
    static UIUserProfile LoadProfile(MenuHost h)
    {
        MenuHost.LoadMenus(h.T, open: 2);
        return SceneObject.FindObjectOfType<UIUserProfile>()!;
    }

    /// <summary>
    /// The expected name is a pattern because digits may be added: a two-letter name gets two, and
    /// an empty one becomes Player with two to six. The longer names are stored as typed, control
    /// characters included.
    /// </summary>
    [Theory]
    [InlineData("ab", "^ab[0-9]{2}$")]
    [InlineData("", "^Player[0-9]{2,6}$")]
    [InlineData("Zoë the 🚀", "^Zoë the 🚀$")]
    [InlineData("名前", "^名前[0-9]{2}$")]                 // two letters of another script
    [InlineData("tab\there \"quoted\" \\ bell\u0007", "^tab\there \"quoted\" \\\\ bell\u0007$")]
    public void The_profile_stores_the_normalised_name_shows_it_at_once_and_the_save_stays_valid(string typed, string stored)
    {
        using var h = new MenuHost(s => { s.races = 12345; s.wins = 7; s.smash = 30; s.crash = 2; });
        var p = LoadProfile(h);
        // The thousands comma relies on the en-US culture that MenuHost sets.
        Assert.Equal("12,345", p.txtRaces!.text);
        Assert.Equal(("7", "30", "2"), (p.txtWins!.text, p.txtKills!.text, p.txtCrashes!.text));

        p.nickName!.text = typed;
        p.UpdateNickname();
        Assert.Matches(stored, h.State.nickName!);
        Assert.Equal(h.State.nickName, p.nickName.text);
        // Quotes, a backslash and a bell character must be escaped in the save; parsing it again
        // and comparing the name proves that they were.
        var json = h.State.ExportJson();
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(h.State.nickName, doc.RootElement.GetProperty("nickName").GetString());
    }

    [Fact]
    public void A_long_name_of_emoji_is_cut_to_fifty_whole_letters()
    {
        using var h = new MenuHost();
        var p = LoadProfile(h);
        // Forty pairs make 80 runes, so the cut at 50 keeps 25 pairs.
        p.nickName!.text = string.Concat(Enumerable.Repeat("🏄‍", 40));   // surfer with a joiner: two runes each
        p.UpdateNickname();
        var runes = h.State.nickName!.EnumerateRunes().ToArray();
        Assert.Equal(50, runes.Length);
        Assert.DoesNotContain(System.Text.Rune.ReplacementChar, runes);   // no half of a pair left behind
        Assert.True(h.State.ImportJson(h.State.ExportJson()));
    }
}

/// <summary>The account window against the real backend.</summary>
public class AccountWindowTests(LiveBackend backend) : IClassFixture<LiveBackend>
{
    const string PASSWORD = "splash-pw-1";

    static UIAccount Window(LiveDevice d)
    {
        MenuHost.LoadMenus(d.T, open: 2);
        var w = SceneObject.FindObjectOfType<UIAccount>()!;
        w.reloadScene = "";   // the test has no race scene to go back to
        return w;
    }

    static string Run(LiveDevice d, UIAccount w, Action action)
    {
        // The action sets busy at once if it sends a request, and the wait lasts until the answer
        // clears it. The extra steps come before the status text is read.
        action();
        Assert.True(d.T.StepUntil(() => !w.busy, 20), "no answer in time");
        d.T.Step(2);
        return w.txtStatus!.text;
    }

    static void Fill(UIAccount w, string email, string password)
    {
        w.email!.text = email;
        w.password!.text = password;
    }

    [Fact]
    public void Link_then_restore_elsewhere_after_a_confirmation_and_each_failure_in_plain_words()
    {
        // The backend is shared by the tests of this class, so a fresh address keeps them from
        // meeting each other's accounts.
        string email = $"mia-{Guid.NewGuid():N}@example.org";
        using (var a = new LiveDevice(backend.ClientConfig()))
        {
            var bridge = a.AddBridge();
            a.Await<bool>(done => bridge.Authenticate(() => done(true), _ => done(false)));
            // These 420 coins are committed to the server before the account is linked; they are
            // what the second device must get back.
            AquaAPI.RaceCompleted(new RACE_STATE { coins = 420, position = 1 });
            Assert.Equal(SyncStatus.SyncCommit, a.Await<SyncStatus>(AquaAPI.SyncCloud));
            var w = Window(a);
            Assert.Equal(InputContentType.Password, w.password!.contentType);   // the password never shows

            // Five letters, one below the minimum of six. Link is called without Run so that busy
            // is checked before any frame passes.
            Fill(w, email, "short");
            w.Link();
            Assert.Contains("6 characters", w.txtStatus!.text);
            Assert.False(w.busy);   // refused before anything was sent

            Fill(w, email, PASSWORD);
            Assert.Contains("now protected by " + email, Run(a, w, w.Link));
            Assert.Contains(email, w.txtLinked!.text);
            Assert.Equal("This progress is already protected by an address.", Run(a, w, w.Link));
        }

        using var b = new LiveDevice(backend.ClientConfig());
        var bridgeB = b.AddBridge();
        b.Await<bool>(done => bridgeB.Authenticate(() => done(true), _ => done(false)));
        // Gives the second device progress of its own, so the tests can tell when a restore has
        // really replaced it.
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 5, position = 1 });
        var wb = Window(b);

        Fill(wb, email, PASSWORD);
        Assert.Equal("That address already belongs to an account. Use Restore to play it here.", Run(b, wb, wb.Link));

        Fill(wb, email, "wrong-password");
        // Restoring takes two calls: AskRestore only opens the confirmation, and ConfirmRestore
        // sends the request. A failed or cancelled attempt must leave the 5 coins alone.
        wb.AskRestore();
        Assert.True(wb.rootConfirmRestore!.ActiveSelf);
        Assert.Equal(5, AquaAPI.GetGameState().coins);   // asking changes nothing
        Assert.Equal("Wrong password.", Run(b, wb, wb.ConfirmRestore));
        Assert.Equal(5, AquaAPI.GetGameState().coins);

        Fill(wb, $"nobody-{Guid.NewGuid():N}@example.org", PASSWORD);
        wb.AskRestore();
        Assert.Equal("No account has that address.", Run(b, wb, wb.ConfirmRestore));

        Fill(wb, email, PASSWORD);
        wb.AskRestore();
        wb.CancelRestore();
        Assert.False(wb.rootConfirmRestore.ActiveSelf);
        Assert.Equal(5, AquaAPI.GetGameState().coins);
        wb.AskRestore();
        Assert.StartsWith("Your progress is back", Run(b, wb, wb.ConfirmRestore));
        // The restored save replaces the local one: 420, not 425.
        Assert.Equal(420, AquaAPI.GetGameState().coins);
    }

    [Fact]
    public void Restoring_an_account_that_has_no_save_yet_says_so_and_keeps_the_fresh_state()
    {
        string email = $"noa-{Guid.NewGuid():N}@example.org";
        using (var a = new LiveDevice(backend.ClientConfig()))
        {
            var bridge = a.AddBridge();
            // linked before the first sync: the account has no save on the server
            a.Await<bool>(done => bridge.LinkEmailAccount(email, PASSWORD, () => done(true), _ => done(false)));
        }
        using var b = new LiveDevice(backend.ClientConfig());
        var bridgeB = b.AddBridge();
        // The second device first signs in to a profile of its own, which the restore below makes
        // it leave.
        b.Await<bool>(done => bridgeB.Authenticate(() => done(true), _ => done(false)));
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 75, position = 1 });
        var w = Window(b);
        Fill(w, email, PASSWORD);
        w.AskRestore();
        Assert.Equal("Signed in. This account has no saved progress yet.", Run(b, w, w.ConfirmRestore));
        // The 75 coins, the race and the track progress are gone, and the local cache must match
        // the fresh state exactly.
        Assert.Equal((0, 0, 0), (AquaAPI.GetGameState().coins, AquaAPI.GetGameState().races, AquaAPI.GetGameState().track));
        Assert.Equal(AquaAPI.GetGameState().ExportJson(), bridgeB.LoadCache());
        // the device's 75 coins belong to the profile it left; the account it joined starts from nothing
        Assert.Contains("\\\"coins\\\":0,", b.Ok((ok, fail) => Halvek.Cloud.API.halvekCloud.GetUserSingeltonData("save_game", ok, fail)).result);
    }

    [Fact]
    public void Offline_every_operation_says_so()
    {
        // The address refuses connections, so each operation gets past the form checks and fails
        // at the request; all three must give the same message.
        using var d = new LiveDevice(backend.ClientConfig(RawServer.RefusedUrl()));
        d.AddBridge();
        var w = Window(d);
        Fill(w, "kai@example.org", PASSWORD);
        const string offline = "You are offline. Try again when the game can reach the server.";
        Assert.Equal(offline, Run(d, w, w.Link));
        Assert.Equal(offline, Run(d, w, w.ResetPassword));
        w.AskRestore();
        Assert.Equal(offline, Run(d, w, w.ConfirmRestore));
    }

    [Theory]
    [InlineData("", "Enter your e-mail address.")]
    [InlineData("no-at-sign", "Enter your e-mail address.")]
    [InlineData("two@@example.org", "Enter your e-mail address.")]
    [InlineData("with space@example.org", "Enter your e-mail address.")]
    public void An_address_that_cannot_be_one_is_refused_before_anything_is_sent(string email, string message)
    {
        using var d = new LiveDevice(backend.ClientConfig());
        d.AddBridge();
        var w = Window(d);
        Fill(w, email, PASSWORD);
        // Called without Run: busy is still false right after the call, which shows that no
        // request was started. The cases are an empty address, no at sign, two of them, and a
        // space.
        w.ResetPassword();
        Assert.False(w.busy);
        Assert.Equal(message, w.txtStatus!.text);
    }
}
