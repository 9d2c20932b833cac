/*
 * Checks two boundaries of the service: which paths the files route will serve, and which host
 * appears in links the service generates. The first test builds a content folder full of links, a
 * pipe and a folder outside it, then requests a table of paths and compares status and body. The
 * second sends requests with a forged host and inspects the links in an ad answer and in a reset
 * mail. Both run against each store through the derived classes at the end.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Backend.Mail;

namespace Tests.Backend.Hostile;

/// <summary>The public files route serves regular files of the content folder only; links the service writes never come from the request.</summary>
public abstract class FileRouteCases : OnEachStore
{
    [StoreFact]
    public async Task Only_regular_files_inside_the_content_folder_are_served()
    {
        string content = Directory.CreateTempSubdirectory("backend-content-").FullName;
        // A sibling of the content folder, standing for anything on the disk that must not be
        // reachable through a link.
        string outside = Directory.CreateTempSubdirectory("backend-outside-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "promo"));
            File.WriteAllText(Path.Combine(content, "promo", "ads.xml"), "<ads/>");
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for you");
            // A relative target is resolved from the folder of the link, so this names
            // promo/ads.xml. It must be served, which shows that links as such are not refused,
            // only those that lead outside.
            File.CreateSymbolicLink(Path.Combine(content, "promo", "feed.xml"), "ads.xml");                 // inside to inside
            File.CreateSymbolicLink(Path.Combine(content, "passwd"), "/etc/passwd");
            File.CreateSymbolicLink(Path.Combine(content, "secret.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(content, "etc"), "/etc");
            Directory.CreateSymbolicLink(Path.Combine(content, "promo", "up"), "..");                     // a loop back inside
            // GetRelativePath gives "../" and the outside folder's name as seen from content. The
            // link sits one level deeper in promo, hence the extra "../".
            Directory.CreateSymbolicLink(Path.Combine(content, "promo", "away"), "../" + Path.GetRelativePath(content, outside));
            // A named pipe is inside the folder but is not a regular file. Opening one for reading
            // waits for a writer, and none ever comes here.
            Assert.Equal(0, Process.Start("mkfifo", [Path.Combine(content, "pipe")])!.WaitForExitAsync().ContinueWith(_ => 0).Result);

            var b = await StartAsync(o => o.ContentDir = content);
            var by = await Bystander.CreateAsync(b);
            // Made only after the start, because the data folder is known from the running
            // backend. The link points at the live database, which must not be downloadable.
            File.CreateSymbolicLink(Path.Combine(content, "store.db"), Path.Combine(b.DataDir, "backend.db"));
            using var web = b.Plain();
            // A null body means that only the status is compared. The loop still checks the text
            // of those answers for content of the password file.
            var cases = new (string Path, HttpStatusCode Status, string? Body)[]
            {
                ("files/promo/ads.xml", HttpStatusCode.OK, "<ads/>"),
                ("files/promo/feed.xml", HttpStatusCode.OK, "<ads/>"),
                ("files/promo/up/promo/ads.xml", HttpStatusCode.OK, "<ads/>"),
                ("files/passwd", HttpStatusCode.NotFound, null),
                ("files/secret.txt", HttpStatusCode.NotFound, null),
                ("files/etc/hostname", HttpStatusCode.NotFound, null),
                ("files/promo/away/secret.txt", HttpStatusCode.NotFound, null),
                ("files/store.db", HttpStatusCode.NotFound, null),
                ("files/pipe", HttpStatusCode.NotFound, null),
                ("files/promo", HttpStatusCode.NotFound, null),
                ("files/promo/", HttpStatusCode.NotFound, null),
                ("files/../backend.db", HttpStatusCode.NotFound, null),
                ("files/%2e%2e/%2e%2e/etc/passwd", HttpStatusCode.NotFound, null),
                ("files/promo/..%2f..%2fetc%2fpasswd", HttpStatusCode.NotFound, null),
            };
            foreach (var (path, status, body) in cases)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20)); // a pipe that is opened would never answer
                var res = await web.GetAsync(path, limit.Token);
                string text = await res.Content.ReadAsStringAsync(limit.Token);
                Assert.True(res.StatusCode == status, $"{path}: {(int)res.StatusCode} {text}");
                if (body != null) Assert.Equal(body, text);
                // The password file has an entry starting with "root:", so this catches its
                // content in an answer whatever the status.
                Assert.DoesNotContain("root:", text);
            }
            await by.AssertUnchangedAsync("after the file requests");
        }
        finally
        {
            // The recursive delete removes symbolic links without following them, so /etc and the
            // loop in promo/up do no harm. The outside folder needs its own delete.
            Directory.Delete(content, true);
            Directory.Delete(outside, true);
        }
    }

    [StoreFact]
    public async Task Links_the_service_writes_name_its_public_address_whatever_host_the_request_names()
    {
        // The configured address ends in a slash, and the mail check below expects exactly one
        // slash before "account".
        var b = await StartAsync(o => o.PublicUrl = "https://slide.example.com/");
        using var web = b.Plain();
        using var ask = new HttpRequestMessage(HttpMethod.Get, "native/request?apptoken=t&bundleid=x");
        // Changes only the header; the connection still goes to the test backend. The forwarded
        // header is forged too, since services behind a proxy often build links from it.
        ask.Headers.Host = "evil.example";
        ask.Headers.Add("X-Forwarded-Host", "evil.example");
        var ad = JsonDocument.Parse(await (await web.SendAsync(ask)).Content.ReadAsStringAsync()).RootElement.GetProperty("ad");
        foreach (var link in new[] { ad.GetProperty("banner").GetString()!, ad.GetProperty("impressionBeacons")[0].GetString()!, ad.GetProperty("clickBeacons")[0].GetString()! })
            Assert.StartsWith("https://slide.example.com/", link);

        var c = b.Client();
        await c.SignInAnonymously("mail-device-" + Guid.NewGuid().ToString("N"));
        // The reset mail goes to an attached address, so the account and its address must exist
        // before the reset is asked for.
        await c.Post("api/v1/identities/email/attach", new { email = "host@example.com", password = "pw-123456" });
        // Built by hand so that it can carry a forged host, and therefore it also has to bring the
        // app id, the secret and the bearer token itself.
        using var reset = new HttpRequestMessage(HttpMethod.Post, "api/v1/identities/email/reset")
        {
            Content = new StringContent("""{"email":"host@example.com"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        reset.Headers.Host = "evil.example";
        reset.Headers.Add("X-App-Id", TestBackend.AppId);
        reset.Headers.Add("X-App-Secret", b.AppSecret);
        reset.Headers.Authorization = new("Bearer", c.Token);
        Assert.Equal(HttpStatusCode.OK, (await web.SendAsync(reset)).StatusCode);
        // Single also requires that the outbox holds just this one mail. A missing text body
        // becomes an empty string and fails the match below.
        string mail = Assert.Single(OutboxSender.Read(MailSenders.OutboxDir(b.Options))).TextBody ?? "";
        Assert.Matches(new Regex(@"https://slide\.example\.com/account/reset\?token=\S+"), mail);
        Assert.DoesNotContain("evil.example", mail);
    }
}

public sealed class FileRouteOnSqlite : FileRouteCases
{
    protected override bool OnPostgres => false;
}

public sealed class FileRouteOnPostgres : FileRouteCases, IOnPostgres
{
    protected override bool OnPostgres => true;
}
