/*
 * Checks the rules for email identities and password resets over HTTP, against a backend started
 * anew for each test. Clients first sign in anonymously with a device id and then attach an email
 * to that account; refusals are compared by HTTP status and numeric reason. Reset mails are read
 * back from the outbox folder, and their link is opened with a plain web client, as a browser
 * would. Expiry is tested by moving the backend's own clock, not by waiting.
 */
using System.Net;
using System.Text.RegularExpressions;
using Backend.Admin;
using Backend.Mail;

namespace Tests.Backend;

public class AccountTests
{
    [Fact]
    public async Task Attaching_and_detaching_an_email_follows_the_identity_rules()
    {
        await using var b = await TestBackend.StartAsync();
        var a = b.Client();
        await a.SignInAnonymously("a.device.of.test");
        var c = b.Client();
        await c.SignInAnonymously("c.device.of.test");

        var attached = await a.Post("api/v1/identities/email/attach", new { email = "me@example.com", password = "pw-123456" });
        Assert.Equal("me@example.com", attached.Data.GetProperty("identities").GetProperty("Email").GetString());

        var cases = new (ApiClient Who, string Path, object Body, int Status, int Reason)[]
        {
            (c, "attach", new { email = "ME@example.com", password = "pw-123456" }, 409, 40440),
            (a, "attach", new { email = "second@example.com", password = "pw-123456" }, 409, 40211),
            (c, "attach", new { email = "short@example.com", password = "12345" }, 400, 40001),
            (c, "attach", new { email = "not an address", password = "pw-123456" }, 400, 40001),
            (c, "detach", new { email = "me@example.com", continueAnonymous = true }, 404, 40206),
            (a, "detach", new { email = "me@example.com", continueAnonymous = false }, 400, 40210),
        };
        foreach (var (who, path, body, status, reason) in cases)
        {
            var r = await who.Post("api/v1/identities/email/" + path, body);
            // The loop shares one assertion, so the message carries the path, body and answer to
            // tell which row failed.
            Assert.True((status, reason) == ((int)r.Status, r.Reason), $"{path} {System.Text.Json.JsonSerializer.Serialize(body)}: {r}");
        }

        var detached = await a.Post("api/v1/identities/email/detach", new { email = "me@example.com", continueAnonymous = true });
        Assert.False(detached.Data.GetProperty("identities").TryGetProperty("Email", out _));
        // The password is the right one, so the refusal comes from the address no longer belonging
        // to an account.
        Assert.Equal(40446, (await b.Client().SignInWithEmail("me@example.com", "pw-123456", "x.device.of.test")).Reason);
        Assert.True((await c.Post("api/v1/identities/email/attach", new { email = "me@example.com", password = "pw-abcdef" })).Ok); // free again
    }

    [Fact]
    public async Task A_reset_mail_links_to_a_page_that_sets_a_new_password_once()
    {
        await using var b = await TestBackend.StartAsync();
        var a = b.Client();
        await a.SignInAnonymously("forgetful.device.of.test");
        await a.Post("api/v1/identities/email/attach", new { email = "forgot@example.com", password = "old-password" });

        Assert.True((await a.Post("api/v1/identities/email/reset", new { email = "forgot@example.com" })).Ok);
        Assert.True((await a.Post("api/v1/identities/email/reset", new { email = "unknown@example.com" })).Ok); // same answer, no mail
        var mails = OutboxSender.Read(MailSenders.OutboxDir(b.Options)).ToList();
        // Two resets were asked for but one mail exists, so the unknown address got the same
        // answer without a mail.
        var mail = Assert.Single(mails);
        Assert.Equal("forgot@example.com", mail.To.ToString());
        // Without a match the value is an empty string, and the check on the base address then
        // fails.
        string link = Regex.Match(mail.TextBody ?? "", @"http://\S+/account/reset\?token=\S+").Value;
        Assert.StartsWith(b.Service.BaseUrl, link);

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["outbox"], output, output));
        Assert.Contains("forgot@example.com", output.ToString());

        using var web = b.Plain();
        var page = await web.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The token is escaped in the link, and the form content escapes it again on posting, so
        // it must be unescaped here; 6 is the length of "token=".
        string token = Uri.UnescapeDataString(link[(link.IndexOf("token=") + 6)..]);
        Assert.Contains("type=\"password\"", await page.Content.ReadAsStringAsync());
        // The page belongs to a link that can set a password, so no cache may keep a copy.
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());

        async Task<HttpResponseMessage> Submit(string password, string again) =>
            await web.PostAsync("account/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["again"] = again }));

        // A mismatch is refused without using up the token, as the next submit with the same token
        // succeeds. Opening the page before did not use it up either.
        Assert.Equal(HttpStatusCode.BadRequest, (await Submit("new-password", "typo-password")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Submit("new-password", "new-password")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Submit("third-password", "third-password")).StatusCode); // used up
        Assert.Equal(HttpStatusCode.BadRequest, (await web.GetAsync(link)).StatusCode);

        // Both sign-ins are needed: the old password must have stopped working and the new one
        // must have taken its place.
        Assert.Equal(550007, (await b.Client().SignInWithEmail("forgot@example.com", "old-password", "d.device.of.test")).Reason);
        Assert.True((await b.Client().SignInWithEmail("forgot@example.com", "new-password", "d.device.of.test")).Ok);
    }

    [Fact]
    public async Task A_reset_link_runs_out_and_reset_mails_are_limited()
    {
        // A limit of 2 makes the third request the first one refused.
        await using var b = await TestBackend.StartAsync(configure: o => o.ResetMailsPerAccount = 2);
        var a = b.Client();
        await a.SignInAnonymously("late.device.of.test");
        await a.Post("api/v1/identities/email/attach", new { email = "late@example.com", password = "old-password" });
        Assert.True((await a.Post("api/v1/identities/email/reset", new { email = "late@example.com" })).Ok);
        Assert.True((await a.Post("api/v1/identities/email/reset", new { email = "late@example.com" })).Ok);
        var third = await a.Post("api/v1/identities/email/reset", new { email = "late@example.com" });
        Assert.Equal((429, 40444), ((int)third.Status, third.Reason));

        // The outbox is a folder of mails, so the link can be taken after the limit was hit; the
        // refused third request does not matter to it.
        string link = Regex.Match(OutboxSender.Read(MailSenders.OutboxDir(b.Options)).First().TextBody ?? "", @"http://\S+").Value;
        // Moves the backend's clock past the link's lifetime. The token was never submitted, so
        // age is what makes the page refuse it.
        b.Time.Advance(TimeSpan.FromMinutes(61));
        using var web = b.Plain();
        Assert.Equal(HttpStatusCode.BadRequest, (await web.GetAsync(link)).StatusCode);
    }
}
