/*
 * Floods a test backend configured with tiny limits and checks where each flood stops. The main
 * test runs the rows of Floods one after another on one backend, comparing the number accepted,
 * the HTTP status and the reason code, then looks at the bystander and finally at the store's
 * total growth. Rows use addresses of their own, because the per-address counters live in that
 * shared backend and would otherwise mix. Further tests cover sessions of one device, pruning of
 * old analytics events and, on SQLite only, open connections. The cases run on both stores through
 * the two sealed classes at the end.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Admin;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tests.Backend.Hostile;

/// <summary>
/// Everything a client can make the service keep has an end: records and their bytes per profile, record
/// types, boards, statistics, profiles per address, sessions per device, analytics batches and bytes per
/// address (and their age), ad fills, requests per minute per profile and per address, connections per address.
/// Each row floods one of them and finds the refusal where the limit is, the store grown by no more than the
/// limit allows, the bystander untouched and the service still answering.
/// </summary>
public abstract class GrowthLimitCases : OnEachStore
{
    /// <summary>
    /// Limits low enough to reach in few requests, yet spaced so that a row meets its own limit
    /// first: 120 requests per profile lies below 400 per address, for example. Floods repeats
    /// these figures as literals, so a change here needs the matching Accepted count changed there.
    /// </summary>
    static void Small(global::Backend.BackendOptions o)
    {
        o.RecordsPerProfile = 20;
        // 262,144 bytes. Four blobs of 60,000 characters fit (240,000) and a fifth would make
        // 300,000, so the row by bytes stops at 4, well before the 20 records allowed by count.
        o.RecordBytesPerProfile = 256 * 1024;
        o.RecordTypesPerProfile = 3;
        o.BoardsPerProfile = 4;
        o.StatisticsPerProfile = 6;
        // Higher than the six statistics of a profile: the global row has a single profile create
        // eight names, so those must not count towards its own six.
        o.GlobalStatistics = 8;
        o.ProfilesPerAddressPerHour = 5;
        // The row for this limit signs in first and still expects 120 reads to pass, so the
        // sign-in must not use up one of them.
        o.RequestsPerMinutePerProfile = 120;
        o.RequestsPerMinutePerAddress = 400;
        o.AnalyticsBatchesPerMinute = 8;
        // 1,048,576 bytes. A batch of 20 events with 15,000 characters each is about 300,000
        // bytes: three fit, the fourth would reach 1,200,000. That is refused before the limit of
        // eight batches comes into play.
        o.AnalyticsBytesPerHour = 1024 * 1024;
        o.AdFillsPerMinute = 3;
        o.SessionsPerDevice = 4;
    }

    /// <summary>
    /// One row of the table. Accepted is the exact number of requests that must pass before the
    /// refusal, not an upper bound, so a limit that bites too early fails as well as one that bites
    /// too late.
    /// </summary>
    sealed record Flood(string What, Func<TestBackend, Task<(int Accepted, Answer Refusal)>> Run, int Accepted, HttpStatusCode Status, int Reason);

    /// <summary>
    /// Signs in a new anonymous profile that appears to come from the given address. This uses one
    /// of the five new profiles the address may make in an hour, so rows sharing an address would
    /// eat into each other's allowance.
    /// </summary>
    static async Task<ApiClient> PlayerAsync(TestBackend b, string address)
    {
        var c = b.ClientAt(address);
        Assert.True((await c.SignInAnonymously($"growth-{Guid.NewGuid():N}")).Ok);
        return c;
    }

    /// <summary>Sends requests until one is refused (or the bound is reached); how many went through and the refusal.</summary>
    static async Task<(int, Answer)> Until(int bound, Func<int, Task<Answer>> send)
    {
        // The index of the refused request equals the number accepted before it: with a limit of
        // 20, requests 0 to 19 pass, request 20 is refused and 20 is returned.
        for (int i = 0; i < bound; i++)
        {
            var a = await send(i);
            if (!a.Ok) return (i, a);
        }
        // Reaching the bound is a failure of the test, not a result, so a bound must lie above the
        // limit its row is after.
        throw new Xunit.Sdk.XunitException($"nothing was refused in {bound} requests");
    }

    /// <summary>
    /// An analytics body of the given number of events, each carrying a note of padding characters;
    /// the two numbers let one row flood by batches and another by bytes.
    /// </summary>
    static object Events(int count, int padding) => new { events = Enumerable.Range(0, count).Select(i => new { name = "flood", note = new string('e', padding) }) };

    /// <summary>
    /// The lambdas do nothing until the test calls Run with its backend. Those that flood by count
    /// put the index into the name where the limit is on distinct names (types, boards,
    /// statistics), since repeating one name would not add a new one.
    /// </summary>
    static readonly Flood[] Floods =
    [
        new("global records of one profile, by count", async b => { var c = await PlayerAsync(b, "203.0.113.1"); return await Until(100, i => c.Post("api/v1/entities", new { entityType = "flood", data = new { i } })); }, 20, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("global records of one profile, by bytes", async b => { var c = await PlayerAsync(b, "203.0.113.2"); return await Until(100, _ => c.Post("api/v1/entities", new { entityType = "flood", data = new { blob = new string('b', 60_000) } })); }, 4, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("growing one record past the bytes", async b =>
        {
            // Each put replaces the blob, so only the newest size may count. Sizes grow by 50,000:
            // the fifth write holds 250,000 and fits, the sixth holds 300,000 and is refused.
            // Adding up old versions would already reach 300,000 at the third write.
            var c = await PlayerAsync(b, "203.0.113.3");
            string id = (await c.Post("api/v1/entities", new { entityType = "flood", data = new { } })).Data.GetProperty("entityId").GetString()!;
            // The same version, -1, goes with each put and is accepted although the record has
            // changed in between, so no version conflict gets in the way of the size limit.
            return await Until(100, i => c.Put($"api/v1/entities/{id}", new { data = new { blob = new string('g', 50_000 * (i + 1)) }, version = -1 }));
        }, 5, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("singleton record types", async b => { var c = await PlayerAsync(b, "203.0.113.4"); return await Until(50, i => c.Put($"api/v1/singletons/type-{i}", new { data = new { i } })); }, 3, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("leaderboards of one profile", async b => { var c = await PlayerAsync(b, "203.0.113.5"); return await Until(50, i => c.Post($"api/v1/leaderboards/flood-{i}/scores", new { score = i })); }, 4, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("data of one score", async b => { var c = await PlayerAsync(b, "203.0.113.6"); return await Until(2, _ => c.Post("api/v1/leaderboards/flood-data/scores", new { score = 1, data = new { blob = new string('s', 5000) } })); }, 0, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("statistics of one profile", async b => { var c = await PlayerAsync(b, "203.0.113.7"); return await Until(50, i => c.Post("api/v1/statistics/user", new { statistics = new Dictionary<string, long> { [$"stat-{i}"] = 1 } })); }, 6, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("global statistics, by anyone", async b => { var c = await PlayerAsync(b, "203.0.113.8"); return await Until(50, i => c.Post("api/v1/statistics/global", new { statistics = new Dictionary<string, long> { [$"global-{i}"] = 1 } })); }, 8, HttpStatusCode.RequestEntityTooLarge, 40218),
        new("new profiles from one address", b => Until(50, _ => b.ClientAt("203.0.113.9").SignInAnonymously($"new-{Guid.NewGuid():N}")), 5, HttpStatusCode.TooManyRequests, 40444),
        new("requests of one profile", async b => { var c = await PlayerAsync(b, "203.0.113.10"); return await Until(500, _ => c.Get("api/v1/attributes")); }, 120, HttpStatusCode.TooManyRequests, 40639),
        new("requests from one address, any route", async b =>
        {
            using var web = b.Plain();
            return await Until(1000, async i =>
            {
                // Alternates between two unrelated routes, so the 400 is reached only if both
                // count towards one figure for the address.
                using var req = new HttpRequestMessage(HttpMethod.Get, i % 2 == 0 ? "health" : "files/settings/desktop.xml");
                req.Headers.Add("X-Forwarded-For", "203.0.113.11");
                var res = await web.SendAsync(req);
                var text = await res.Content.ReadAsStringAsync();
                // A served file is not JSON, so a success carries only its status; a refusal is
                // parsed for its reason code. Clone detaches the element from its document.
                return res.IsSuccessStatusCode ? new Answer(res.StatusCode, default) : new Answer(res.StatusCode, System.Text.Json.JsonDocument.Parse(text).RootElement.Clone());
            });
        }, 400, HttpStatusCode.TooManyRequests, 40444),
        new("analytics batches from one address", b => Until(50, _ => b.ClientAt("203.0.113.12").Post("analytics/events", Events(1, 10))), 8, HttpStatusCode.TooManyRequests, 40444),
        new("analytics bytes from one address", b => Until(20, _ => b.ClientAt("203.0.113.13").Post("analytics/events", Events(20, 15_000))), 3, HttpStatusCode.TooManyRequests, 40444),
        new("ad fills from one address", b => Until(50, _ => b.ClientAt("203.0.113.14").Post("ads/fill", new { gameId = "1234567", placement = "rewarded" })), 3, HttpStatusCode.TooManyRequests, 40444),
    ];

    [StoreFact]
    public async Task Every_flood_is_refused_at_its_limit_and_grows_the_store_no_further()
    {
        var b = await StartAsync(Small);
        var by = await Bystander.CreateAsync(b);
        // Measured after the bystander exists, so that its own rows are not taken for growth.
        long before = await StoreBytesAsync(b);
        foreach (var flood in Floods)
        {
            var (accepted, refusal) = await flood.Run(b);
            // Compared as one tuple, so a mismatch in any of the three shows the row's name
            // together with what really came back.
            Assert.True((flood.Accepted, flood.Status, flood.Reason) == (accepted, refusal.Status, refusal.Reason), $"{flood.What}: {accepted} accepted, then {refusal}");
            // The JSON body must repeat the status as a bare number: raw text of a string would
            // keep its quotes and make int.Parse throw.
            if (refusal.Status == HttpStatusCode.TooManyRequests) Assert.True(int.Parse(refusal.Json.GetProperty("status").GetRawText()) == 429);
            await by.AssertUnchangedAsync("after " + flood.What);
        }
        // what the limits let through: about 0.25 MiB of records, 1 MiB of analytics and small rows
        long grown = await StoreBytesAsync(b) - before;
        Assert.True(grown < 6 * 1024 * 1024, $"the store grew by {grown} bytes");
    }

    [StoreFact]
    public async Task Signing_in_over_and_over_keeps_a_few_sessions_of_the_device()
    {
        // Twelve sign-ins exceed the five new profiles an address may make, and still pass,
        // because the same device comes back to its one profile.
        var b = await StartAsync(Small);
        var c = b.ClientAt("198.51.100.40");
        string device = $"again-{Guid.NewGuid():N}";
        var tokens = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // Moves the test clock between sign-ins so that the sessions differ in time and there
            // is a clear oldest one.
            b.Time.Advance(TimeSpan.FromMilliseconds(5));
            Assert.True((await c.SignInAnonymously(device)).Ok);
            tokens.Add(c.Token!);
        }
        Assert.Equal(4, await CountAsync(b, "SELECT COUNT(*) FROM sessions WHERE anonymous_id = '" + device + "'"));
        // Of the twelve tokens, indexes 8 to 11 are the four newest and must still work; 0 to 7
        // must be refused. This shows that the oldest sessions go, which the count alone would
        // not.
        foreach (var (token, i) in tokens.Select((t, i) => (t, i)))
        {
            var old = b.Client();
            old.Token = token;
            b.Time.Advance(TimeSpan.FromSeconds(2)); // past the once-a-second look at the store
            Assert.Equal(i >= 8, (await old.Get("api/v1/attributes")).Ok);
        }
    }

    [StoreFact]
    public async Task Analytics_events_past_their_retention_are_pruned_and_beacon_counts_kept()
    {
        var b = await StartAsync(o => o.AnalyticsRetentionDays = 7);
        var web = b.Client();
        Assert.True((await web.Post("analytics/events", Events(3, 10))).Ok);
        using (var http = b.Plain()) Assert.Equal(HttpStatusCode.NoContent, (await http.GetAsync("beacon/promo/impression/old-tile")).StatusCode);
        // Eight days put the first three events past the seven-day retention, while the two sent
        // next are fresh: pruning must report 3 and leave 2.
        b.Time.Advance(TimeSpan.FromDays(8));
        Assert.True((await web.Post("analytics/events", Events(2, 10))).Ok);

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(b.Options, ["prune-events"], output, output));
        Assert.Contains("pruned 3 analytics events", output.ToString());
        // Rows of the beacon are left out, so the figure covers only the events posted above.
        Assert.Equal(2, await CountAsync(b, "SELECT COUNT(*) FROM events WHERE app_id <> 'beacon'"));
        using (var http = b.Plain())
            Assert.Contains("old-tile", await http.GetStringAsync("beacon/promo/counts"));
        // A word where the command cannot use one gives exit code 2, against 0 for a run that
        // worked.
        Assert.Equal(2, await AdminCommands.RunAsync(b.Options, ["prune-events", "soon"], output, output));
    }

    /// <summary>
    /// Reads the store directly, past the service. The cast unboxes and so needs a 64-bit result,
    /// which COUNT(*) gives on both stores; a query returning another type would throw.
    /// </summary>
    static async Task<long> CountAsync(TestBackend b, string sql)
    {
        if (b.Options.Db != null)
        {
            await using var pg = new NpgsqlConnection(b.Options.Db);
            await pg.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, pg);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }
        // Without pooling, disposing the connection really closes the database file instead of
        // keeping it open in a pool.
        await using var c = new SqliteConnection($"Data Source={Path.Combine(b.DataDir, "backend.db")};Pooling=false");
        await c.OpenAsync();
        await using var q = c.CreateCommand();
        q.CommandText = sql;
        return (long)(await q.ExecuteScalarAsync())!;
    }
}

public sealed class GrowthLimitsOnSqlite : GrowthLimitCases
{
    protected override bool OnPostgres => false;

    /// <summary>Connections are the service's own, whatever the store: one class is enough.</summary>
    [Fact]
    public async Task Idle_connections_from_one_address_are_capped_and_the_service_keeps_answering_others()
    {
        // no trusted proxy: the test's loopback is an ordinary client here
        await using var b = await TestBackend.StartAsync(configure: o => { o.TrustedProxies = []; o.MaxConnectionsPerAddress = 20; });
        var port = new Uri(b.Service.BaseUrl).Port;
        // Keeps the sockets referenced and open until the finally block; the cap is about
        // connections held at the same time.
        var idle = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 60; i++)
            {
                var t = new TcpClient();
                idle.Add(t);
                try { await t.ConnectAsync(IPAddress.Loopback, port); }
                catch (SocketException) { } // one the service closed already, while it was still being set up
            }
            // the service closes what is past the cap as soon as it sees it, and holds the rest
            var limits = b.Service.Context.Connections!;
            // Real time, not the test clock, since sockets are closed by the running service. The
            // loop waits until all 60 connections are accounted for, open or refused, and no more
            // than 20 are open.
            var until = DateTime.UtcNow.AddSeconds(20);
            while ((limits.OpenFrom("127.0.0.1") + limits.Refused < 60 || limits.OpenFrom("127.0.0.1") > 20) && DateTime.UtcNow < until) await Task.Delay(20);
            Assert.Equal((20, 40L), (limits.OpenFrom("127.0.0.1"), limits.Refused));
            using (var one = new HttpClient { BaseAddress = new Uri(b.Service.BaseUrl) })
            {
                // With the 20 places taken, one more connection must break off without an HTTP
                // answer; which exception appears depends on when the close is noticed.
                var refused = await Record.ExceptionAsync(() => one.GetStringAsync("health"));
                Assert.True(refused is HttpRequestException or SocketException or IOException, $"a connection past the cap was served: {refused}");
            }
        }
        finally { foreach (var t in idle) t.Dispose(); }
        // The service learns of the closed sockets only after a while, so the places must be seen
        // free before the last request, which would otherwise be refused too.
        var back = DateTime.UtcNow.AddSeconds(20);
        while (b.Service.Context.Connections!.OpenFrom("127.0.0.1") > 0 && DateTime.UtcNow < back) await Task.Delay(20);
        using var web = new HttpClient { BaseAddress = new Uri(b.Service.BaseUrl) };
        Assert.Equal("""{"status":"ok"}""", await web.GetStringAsync("health"));
    }
}

public sealed class GrowthLimitsOnPostgres : GrowthLimitCases, IOnPostgres
{
    protected override bool OnPostgres => true;
}
