/*
 * Checks the endpoints that answer without a player sign-in: static files, analytics batches and
 * the health check. Each test starts its own backend and talks to it over HTTP, through a plain
 * web client for files and health and an API client for analytics. The clock is the backend's own
 * test clock, so the rate limit window passes by advancing it and not by waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Xml.Linq;
using Backend.Admin;

namespace Tests.Backend;

public class PublicFilesTests
{
    [Fact]
    public async Task The_online_settings_file_is_served_with_validators_and_answers_304_when_unchanged()
    {
        await using var b = await TestBackend.StartAsync();
        using var web = b.Plain();
        var first = await web.GetAsync("files/settings/desktop.xml?r=12345");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var xml = XDocument.Parse(await first.Content.ReadAsStringAsync());
        Assert.Equal("settings", xml.Root!.Name.LocalName);
        Assert.NotEmpty(xml.Root.Element("properties")!.Elements("prop"));
        Assert.NotNull(first.Headers.ETag);
        Assert.NotNull(first.Content.Headers.LastModified);

        // The same file without the query string: the 304 shows that the ETag doesn't depend on
        // the r parameter.
        using var again = new HttpRequestMessage(HttpMethod.Get, "files/settings/desktop.xml");
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        Assert.Equal(HttpStatusCode.NotModified, (await web.SendAsync(again)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await web.GetAsync("files/promo/ads.xml")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("files/../backend.db")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("files/%2e%2e/%2e%2e/etc/passwd")).StatusCode);
    }

    [Fact]
    public async Task Bundles_put_in_the_content_folder_are_served_in_ranges()
    {
        string content = Directory.CreateTempSubdirectory("backend-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "bundles"));
            // The cast wraps at 256, so the bytes repeat 0 to 255; a slice from a wrong offset
            // would differ unless it were off by a multiple of 256.
            byte[] bundle = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
            await File.WriteAllBytesAsync(Path.Combine(content, "bundles", "park2.bundle"), bundle);
            // Declared inside the try, so the backend is disposed before the finally block deletes
            // the folder it serves from.
            await using var b = await TestBackend.StartAsync(configure: o => o.ContentDir = content);
            using var web = b.Plain();
            using var req = new HttpRequestMessage(HttpMethod.Get, "files/bundles/park2.bundle");
            // An HTTP range includes both ends, so 100-199 is 100 bytes, which is the C# slice
            // 100..200 with its end left out.
            req.Headers.Range = new RangeHeaderValue(100, 199);
            var part = await web.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(bundle[100..200], await part.Content.ReadAsByteArrayAsync());
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public async Task Analytics_batches_are_stored_and_malformed_ones_refused()
    {
        // A limit of five lets the test count by hand: one good batch, two malformed, one
        // oversized and "fifth" use it up, and "sixth" is refused.
        await using var b = await TestBackend.StartAsync(configure: o => o.AnalyticsBatchesPerMinute = 5);
        var c = b.Client();
        var ok = await c.Post("analytics/events", new { events = new object[] { new { name = "halvek.boot", scene = "boot" }, new { name = "race_end", place = 1 } } });
        Assert.Equal(2, ok.Data.GetProperty("stored").GetInt32());
        // An event without a name makes the batch invalid.
        Assert.Equal(40001, (await c.Post("analytics/events", new { events = new object[] { new { place = 1 } } })).Reason);
        Assert.Equal(40001, (await c.Post("analytics/events", "{\"events\":{}}")).Reason);
        Assert.Equal(413, (int)(await c.Post("analytics/events", new { events = Enumerable.Range(0, 501).Select(_ => new { name = "x" }) })).Status);

        Assert.True((await c.Post("analytics/events", new { events = new[] { new { name = "fifth" } } })).Ok);
        var flood = await c.Post("analytics/events", new { events = new[] { new { name = "sixth" } } });
        Assert.Equal((429, 40444), ((int)flood.Status, flood.Reason)); // five batches a minute from one address, refused ones included
        b.Time.Advance(TimeSpan.FromSeconds(61));
        Assert.True((await c.Post("analytics/events", new { events = new[] { new { name = "later" } } })).Ok);

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["stats"], output, output));
        // Two events from the first batch, one from "fifth" and one from "later" make 4; the
        // refused batches added nothing.
        Assert.Contains("events 4", output.ToString());

        using var web = b.Plain();
        Assert.Equal("""{"status":"ok"}""", await web.GetStringAsync("health"));
    }
}
