/*
 * Sends numbers at and just past the 32-bit and 64-bit edges to the service and compares each
 * answer's status and reason code with a table. The test first builds a small world (a save, an
 * entity, a leaderboard with three other players), then sends the table in order with one client,
 * so that some rows build on what earlier rows stored. Afterwards it reads the data back to see
 * that refused writes left no trace, tries byte ranges on the files route, and checks the
 * bystander and the store's size. The two sealed classes run it on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tests.Backend.Hostile;

/// <summary>Every number a client sends, at and past the edges of its type: answered plainly, never wrapped round, never a server error.</summary>
public abstract class NumberCases : OnEachStore
{
    /// <summary>
    /// Kept as text because PastMax does not fit a long, and because the digits must reach the
    /// service exactly as written, in a query string or in JSON.
    /// </summary>
    const string Max = "9223372036854775807", Min = "-9223372036854775808", PastMax = "9223372036854775808", IntMax = "2147483647", PastIntMax = "2147483648";

    [StoreFact]
    public async Task Extreme_numbers_on_every_route_are_answered_without_overflow()
    {
        var b = await StartAsync();
        var by = await Bystander.CreateAsync(b);
        var c = b.Client();
        await c.SignInAnonymously("numbers-" + Guid.NewGuid().ToString("N"));
        // The save and the entity below both stand at version 1. The version rows rely on that to
        // get a conflict, and the end of the test checks that it is still so.
        Assert.True((await c.WriteSave(new { coins = 1 })).Ok);
        string entity = (await c.Post("api/v1/entities", new { entityType = "track", data = new { n = 1 } })).Data.GetProperty("entityId").GetString()!;
        // Three other players with scores 0, 10 and 20 give the board some entries, so a page far
        // past the end has something before it.
        for (int i = 0; i < 3; i++)
        {
            var p = b.Client();
            await p.SignInAnonymously($"numbers-player-{i}-{Guid.NewGuid():N}");
            await p.Post("api/v1/leaderboards/edge/scores", new { score = 10 * i });
        }
        long before = await StoreBytesAsync(b);

        // Bodies are raw JSON, so numbers no C# type holds can be sent; reason 0 means success.
        // Order matters for statistics: "big" is first set to the 64-bit maximum, and only then
        // must adding 1 be refused, likewise "small" at the minimum with -1. Page sizes may reach
        // 100: indexes 0 to 99 pass and 0 to 100 do not. From 0 to 2147483647 the size is
        // 2147483648, which would turn negative in 32 bits and slip under a plain upper check.
        var cases = new (string Method, string Path, string? Body, int Status, int Reason)[]
        {
            // leaderboard pages: the page size is end - start + 1 and must not wrap round
            ("GET", $"api/v1/leaderboards/edge?startIndex=0&endIndex={IntMax}", null, 400, 40001),
            ("GET", $"api/v1/leaderboards/edge?startIndex=1&endIndex={IntMax}", null, 400, 40001),
            ("GET", $"api/v1/leaderboards/edge?startIndex={IntMax}&endIndex={IntMax}", null, 200, 0),
            ("GET", $"api/v1/leaderboards/edge?startIndex=2147483600&endIndex={IntMax}", null, 200, 0),
            ("GET", $"api/v1/leaderboards/edge?startIndex=0&endIndex={PastIntMax}", null, 400, 40001),
            ("GET", $"api/v1/leaderboards/edge?startIndex={Max}&endIndex={Max}", null, 400, 40001),
            ("GET", "api/v1/leaderboards/edge?startIndex=-1&endIndex=5", null, 400, 40001),
            ("GET", "api/v1/leaderboards/edge?startIndex=0&endIndex=100", null, 400, 40001),
            ("GET", "api/v1/leaderboards/edge?startIndex=0&endIndex=99", null, 200, 0),
            ("GET", $"api/v1/leaderboards/edge?startIndex={IntMax}", null, 200, 0),
            // scores are 64-bit
            ("POST", "api/v1/leaderboards/edge/scores", $$"""{"score":{{Max}}}""", 200, 0),
            ("POST", "api/v1/leaderboards/edge/scores", $$"""{"score":{{Min}}}""", 200, 0),
            ("POST", "api/v1/leaderboards/edge/scores", $$"""{"score":{{PastMax}}}""", 400, 40502),
            ("POST", "api/v1/leaderboards/edge/scores", """{"score":1e400}""", 400, 40502),
            ("POST", "api/v1/leaderboards/edge/scores", """{"score":-0}""", 200, 0),
            // record versions
            ("PUT", "api/v1/singletons/save_game", $$"""{"data":{},"version":{{Max}}}""", 409, 40344),
            ("PUT", "api/v1/singletons/save_game", $$"""{"data":{},"version":{{Min}}}""", 409, 40344),
            ("PUT", "api/v1/singletons/save_game", $$"""{"data":{},"version":{{PastMax}}}""", 400, 40001),
            ("PUT", "api/v1/singletons/save_game", """{"data":{},"version":-2}""", 409, 40344),
            ("PUT", $"api/v1/entities/{entity}", $$"""{"data":{},"version":{{Max}}}""", 409, 40344),
            ("PUT", $"api/v1/entities/{entity}", $$"""{"data":{},"version":{{PastMax}}}""", 400, 40001),
            ("DELETE", $"api/v1/entities/{entity}?version={Max}", null, 409, 40344),
            ("DELETE", $"api/v1/entities/{entity}?version={Min}", null, 409, 40344),
            ("DELETE", $"api/v1/entities/{entity}?version={PastMax}", null, 400, 40001),
            ("DELETE", $"api/v1/entities/{entity}?version=1e3", null, 400, 40001),
            // lifetimes and list sizes
            ("POST", "api/v1/entities", $$"""{"entityType":"t","data":{},"timeToLive":{{Max}}}""", 200, 0),
            ("POST", "api/v1/entities", $$"""{"entityType":"t","data":{},"timeToLive":{{PastMax}}}""", 400, 40001),
            ("POST", "api/v1/entities", """{"entityType":"t","data":{},"timeToLive":-1}""", 400, 40001),
            ("POST", "api/v1/entities/query", $$"""{"where":{},"maxReturn":{{Max}}}""", 200, 0),
            ("POST", "api/v1/entities/query", $$"""{"where":{},"maxReturn":{{Min}}}""", 400, 40001),
            ("POST", "api/v1/entities/query", $$"""{"where":{},"maxReturn":{{PastMax}}}""", 400, 40001),
            ("GET", $"api/v1/entities?indexedId=x&maxReturn={IntMax}", null, 200, 0),
            ("GET", $"api/v1/entities?indexedId=x&maxReturn={PastIntMax}", null, 400, 40001),
            ("GET", "api/v1/entities?indexedId=x&maxReturn=0", null, 400, 40001),
            // statistics: the profile's own may use 64 bits but never overflow; global ones take small steps only
            ("POST", "api/v1/statistics/user", $$$"""{"statistics":{"big":{{{Max}}}}}""", 200, 0),
            ("POST", "api/v1/statistics/user", """{"statistics":{"big":1}}""", 400, 40459),
            ("POST", "api/v1/statistics/user", $$$"""{"statistics":{"small":{{{Min}}}}}""", 200, 0),
            ("POST", "api/v1/statistics/user", """{"statistics":{"small":-1}}""", 400, 40459),
            ("POST", "api/v1/statistics/user", $$$"""{"statistics":{"x":{{{PastMax}}}}}""", 400, 40459),
            ("POST", "api/v1/statistics/global", $$$"""{"statistics":{"races":{{{Max}}}}}""", 400, 40459),
            ("POST", "api/v1/statistics/global", """{"statistics":{"races":-1}}""", 400, 40459),
            ("POST", "api/v1/statistics/global", """{"statistics":{"races":1}}""", 200, 0),
        };
        // Runs one after another on a single profile; sending the rows in parallel would break
        // those that need an earlier one's result.
        foreach (var (method, path, body, status, reason) in cases)
        {
            // The body goes out as the text in the table, null meaning none.
            var a = await c.Send(new HttpMethod(method), path, body);
            Assert.True((status, reason) == ((int)a.Status, a.Reason), $"{method} {path} {body}: {a}");
        }

        // Indexes 2147483600 to 2147483647 ask for 48 entries, an allowed size, so the answer is
        // an empty page rather than an error. It must still say that entries lie before it and
        // none after.
        var page = await c.Get($"api/v1/leaderboards/edge?startIndex=2147483600&endIndex={IntMax}");
        Assert.Empty(page.Data.GetProperty("leaderboard").EnumerateArray());
        Assert.True(page.Data.GetProperty("moreBefore").GetBoolean());
        Assert.False(page.Data.GetProperty("moreAfter").GetBoolean());
        var save = await c.ReadSave();
        Assert.Equal(1, save.Data.GetProperty("version").GetInt64()); // no refused write stored anything
        // The puts and deletes with extreme versions were all refused, so the entity must still
        // exist, at its first version.
        Assert.Equal(1, (await c.Get($"api/v1/entities/{entity}")).Data.GetProperty("version").GetInt64());

        // a byte range at the edge of 64 bits on the files route
        using var web = b.Plain();
        // Three different outcomes: an end past the file is cut to its length and gives a partial
        // answer; a start past the file cannot be satisfied; a suffix length too big for 64 bits
        // leads to the whole file with a plain 200.
        foreach (var (range, expected) in new[] { ($"bytes=0-{Max}", HttpStatusCode.PartialContent), ($"bytes={Max}-", HttpStatusCode.RequestedRangeNotSatisfiable), ($"bytes=-{PastMax}", HttpStatusCode.OK) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "files/settings/desktop.xml");
            // Added without validation because the typed Range header holds its numbers as long
            // and could not carry PastMax.
            req.Headers.TryAddWithoutValidation("Range", range);
            Assert.True((await web.SendAsync(req)).StatusCode == expected, range);
        }

        await by.AssertUnchangedAsync("after the extreme numbers");
        // Only growth is limited, to 4 MiB; the open lower end allows for a store that got smaller
        // in the meantime.
        Assert.InRange(await StoreBytesAsync(b) - before, long.MinValue, 4 * 1024 * 1024);
    }
}

public sealed class NumbersOnSqlite : NumberCases
{
    protected override bool OnPostgres => false;
}

/// <summary>
/// Runs the same table against PostgreSQL, so both stores have to give identical statuses and
/// reason codes at the 64-bit edges.
/// </summary>
public sealed class NumbersOnPostgres : NumberCases, IOnPostgres
{
    protected override bool OnPostgres => true;
}
