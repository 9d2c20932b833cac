/*
 * Seeds a score board straight into a database, times page reads on the store itself, then starts
 * the backend as a child process over the same data and times HTTP requests to it. RunLeaderboard
 * calls BoardLoad once per database, and BoardLoad goes through filling, direct reads, service
 * start, sign-in and load in that order, since each step needs what the one before left behind.
 * Board ties them together: rows, direct reads and request paths use the same name. BoardRun keeps
 * the clients busy and hands back their latencies, which BoardLoad sorts and prints.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;
using Backend.Storage;
using Dapper;

namespace Bench;

/// <summary>
/// A day board of 100,000 players, as the leaderboard window reads it: the top ten, the caller's own standing,
/// and pages deep in the board, plus posts onto it; from 8 clients at once against the service running as its
/// own process on loopback. SQLite, and PostgreSQL when BACKEND_BENCH_PG (or BACKEND_TEST_PG) names a server.
/// </summary>
public static partial class BenchRegistry
{
    /// <summary>
    /// Also bounds the page positions: the deepest direct read starts at 99,990, and random HTTP
    /// pages start at 99,989 at most and so end by 99,998.
    /// </summary>
    const int BoardPlayers = 100_000;
    const int BoardClients = 8;
    // today's board: a day board takes posts only around its day
    static readonly string Board = "daily-" + DateTime.UtcNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Register takes a synchronous action, so the async run is waited for here; GetResult rethrows
    /// a failure as it is, not wrapped in an AggregateException.
    /// </summary>
    static void RegisterLeaderboard() => Program.Register("leaderboard", () => RunLeaderboard().GetAwaiter().GetResult());

    static async Task RunLeaderboard()
    {
        await BoardLoad("SQLite", null);
        string? pg = Environment.GetEnvironmentVariable("BACKEND_BENCH_PG") ?? Environment.GetEnvironmentVariable("BACKEND_TEST_PG");
        if (pg == null) Console.WriteLine("PostgreSQL: skipped (set BACKEND_BENCH_PG to a server's connection string)");
        else await BoardLoad("PostgreSQL", pg);
    }

    /// <summary>
    /// A null pgServer leaves Db null, and the store then lives in the temporary directory.
    /// Otherwise the string from NewPgDatabase goes to the fill, the direct reads and the service
    /// alike, so they all see the same rows.
    /// </summary>
    static async Task BoardLoad(string label, string? pgServer)
    {
        string dir = Directory.CreateTempSubdirectory("board-bench-").FullName;
        string? db = pgServer != null ? await NewPgDatabase(pgServer) : null;
        const string secret = "bench-secret";
        var fill = Stopwatch.StartNew();
        await FillBoard(new BackendOptions { AppId = "bench", AppSecret = secret, DataDir = dir, Db = db });
        Console.WriteLine($"{label}: {BoardPlayers:#,0} players put on {Board} in {fill.Elapsed.TotalSeconds:0.0} s");
        // The block closes this context before the service opens the same store.
        await using (var direct = await BackendContext.OpenAsync(new BackendOptions { AppId = "bench", AppSecret = secret, DataDir = dir, Db = db }))
        {
            // Start, middle and near the end (0, 50,000 and 99,990), to show whether the cost of a
            // page grows with its depth.
            foreach (int at in new[] { 0, BoardPlayers / 2, BoardPlayers - 10 })
                Measure.Median($"{label}: the store alone, a page at {at:#,0}", 5, 50, () => direct.Leaderboards.PageAsync(Board, at, at + 10).GetAwaiter().GetResult());
        }

        // Port 0 lets the system pick a free port, which is read back from the service's output
        // below. The post limits are raised because a few clients post here without pause.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--app-id", "bench", "--request-log", "false",
            "--leaderboard-posts-per-minute", "100000", "--leaderboard-posts-per-day", "10000000", .. WideLimits])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Must equal the X-App-Secret header sent below.
        psi.Environment["BACKEND_APP_SECRET"] = secret;
        if (db != null) psi.Environment["BACKEND_DB"] = db;
        using var service = Process.Start(psi)!;
        try
        {
            string baseUrl = "";
            // Blocks until the service reports its address, the fourth word of that line, hence
            // index 3. If the service exits first, ReadLine returns null, the loop ends with no
            // address and the next check throws with its error output.
            while (service.StandardOutput.ReadLine() is string line)
                if (line.StartsWith("backend listening on ", StringComparison.Ordinal)) { baseUrl = line.Split(' ')[3]; break; }
            if (baseUrl == "") throw new InvalidOperationException("the service did not start: " + service.StandardError.ReadToEnd());
            // 16 connections for at most 8 requests at a time, so none waits in the client for a
            // free one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = BoardClients * 2 }) { BaseAddress = new Uri(baseUrl) };
            http.DefaultRequestHeaders.Add("X-App-Id", "bench");
            http.DefaultRequestHeaders.Add("X-App-Secret", secret);
            // each client is a player somewhere on the board: it posts a time that ranks it at random
            var tokens = await Task.WhenAll(Enumerable.Range(0, BoardClients).Select(async i =>
            {
                var res = await http.PostAsync("api/v1/auth/anonymous", Json(new { anonymousId = "board-bench-device-" + i }));
                using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
                string token = doc.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
                // Scores run from 40,000 for client 0 to 61,000 for client 7, inside the filled
                // range of 35,000 to 94,999. This also gives each player the standing that the
                // "own standing" requests ask for.
                await BoardCall(http, HttpMethod.Post, token, $"api/v1/leaderboards/{Board}/scores", Json(new { score = 40_000 + i * 3_000, data = new { name = "Bench" + i } }));
                return token;
            }));

            var kinds = new (string Name, Func<Random, string> Path, bool Post)[]
            {
                ("top ten", _ => $"api/v1/leaderboards/{Board}?startIndex=0&endIndex=9", false),
                ("own standing", _ => $"api/v1/leaderboards/{Board}/scores/me", false),
                ("page at a random depth", r => { int s = r.Next(BoardPlayers - 10); return $"api/v1/leaderboards/{Board}?startIndex={s}&endIndex={s + 9}"; }, false),
                ("post (a slower run, kept best)", _ => $"api/v1/leaderboards/{Board}/scores", true),
            };
            Console.WriteLine($"{label}: load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
            // one player at a time (what a request costs), then eight at once (what a busy board sees)
            foreach (int clients in new[] { 1, BoardClients })
                foreach (var kind in kinds)
                {
                    var some = tokens.Take(clients).ToArray();
                    // The same tokens and paths as the measured run; the result is dropped.
                    await BoardRun(http, some, kind.Path, kind.Post, TimeSpan.FromSeconds(1));   // warm up
                    var (lat, elapsed) = await BoardRun(http, some, kind.Path, kind.Post, TimeSpan.FromSeconds(4));
                    lat.Sort();
                    // Percentiles are picked by index from the sorted list: with 1,000 samples,
                    // p50 is item 500 and p99 is item 990. The rate divides by the time really
                    // elapsed, which can pass four seconds.
                    Console.WriteLine($"{label}: {kind.Name}, {clients} client{(clients > 1 ? "s" : "")}: p50 {lat[lat.Count / 2]:0.00} ms, p99 {lat[(int)(lat.Count * 0.99)]:0.00} ms, max {lat[^1]:0.0} ms ({lat.Count / elapsed.TotalSeconds:0}/s)");
                }
        }
        finally
        {
            // The service must be gone before its data directory is deleted, so the kill is
            // followed by a wait.
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Writes the board straight into the store (profiles with names, one time each), as that many players' posts would leave it.</summary>
    static async Task FillBoard(BackendOptions o)
    {
        await using var ctx = await BackendContext.OpenAsync(o);
        // A fixed seed gives the same times on each run, so results can be compared.
        var rng = new Random(34);
        const int Batch = 1000;
        // Posts are 700 ms apart from a day ago; the last falls about 19.4 hours after the first,
        // so none lies in the future.
        long t0 = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds();
        // The id is the index as 32 hex digits, which keeps it unique. ToList matters: a lazy
        // sequence would draw new random times whenever a batch enumerated it again.
        var all = Enumerable.Range(0, BoardPlayers).Select(i => (Id: $"{i:x32}", Name: "Player" + i, Time: 35_000L + rng.Next(60_000), At: t0 + i * 700L)).ToList();
        if (!ctx.Db.IsPostgres)
        {
            // SQLite loads fastest row by row with its statements prepared once, in one transaction
            await ctx.Db.WriteAsync(async (c, tx) =>
            {
                // The names are listed in the order in which Run receives the values below.
                var profile = Prepared(c, tx, "INSERT INTO profiles (id, created_at) VALUES (@id, @at)", "id", "at");
                var name = Prepared(c, tx, "INSERT INTO attributes (profile_id, name, value) VALUES (@id, 'name', @name)", "id", "name");
                var score = Prepared(c, tx, "INSERT INTO leaderboard_scores (board_id, profile_id, score, data, posted_at) VALUES (@board, @id, @score, '{}', @at)", "board", "id", "score", "at");
                foreach (var r in all)
                {
                    await Run(profile, r.Id, r.At);
                    await Run(name, r.Id, r.Name);
                    // the stored form of a day board's time is its negation (lower is better)
                    await Run(score, Board, r.Id, -r.Time, r.At);
                }
            });
        }
        else for (int start = 0; start < BoardPlayers; start += Batch)
        {
            var rows = all.Skip(start).Take(Batch).ToList();
            await ctx.Db.WriteAsync(async (c, tx) =>
            {
                // One set serves all three statements: 4 values for each of 1,000 rows plus the
                // board make 4,001 parameters, under PostgreSQL's limit of 65,535. Raising Batch
                // raises this too.
                var p = new DynamicParameters();
                var profiles = new StringBuilder("INSERT INTO profiles (id, created_at) VALUES ");
                var names = new StringBuilder("INSERT INTO attributes (profile_id, name, value) VALUES ");
                var scores = new StringBuilder("INSERT INTO leaderboard_scores (board_id, profile_id, score, data, posted_at) VALUES ");
                for (int k = 0; k < rows.Count; k++)
                {
                    string sep = k == 0 ? "" : ",";
                    profiles.Append($"{sep}(@id{k}, @at{k})");
                    names.Append($"{sep}(@id{k}, 'name', @name{k})");
                    scores.Append($"{sep}(@board, @id{k}, @score{k}, '{{}}', @at{k})");
                    p.Add($"id{k}", rows[k].Id);
                    p.Add($"at{k}", rows[k].At);
                    p.Add($"name{k}", rows[k].Name);
                    // Negated as in the SQLite branch; the two must agree or the boards would rank
                    // in opposite orders.
                    p.Add($"score{k}", -rows[k].Time);
                }
                p.Add("board", Board);
                // Profiles go in first, as the other two tables refer to their ids.
                await c.ExecuteAsync(profiles.ToString(), p, tx);
                await c.ExecuteAsync(names.ToString(), p, tx);
                await c.ExecuteAsync(scores.ToString(), p, tx);
            });
        }
        if (o.Db != null)
        {
            // fresh statistics, as autovacuum would have them by the time a real board is this large
            await using var c = new Npgsql.NpgsqlConnection(o.Db);
            await c.OpenAsync();
            // PostgreSQL refuses VACUUM inside a transaction, so it runs on its own connection
            // after the batches.
            await using var cmd = new Npgsql.NpgsqlCommand("VACUUM ANALYZE leaderboard_scores", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    static System.Data.Common.DbCommand Prepared(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string sql, params string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var n in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + n;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    /// <summary>
    /// Fills parameters by position, so values must match the names given to Prepared in order and
    /// number; a missing one would keep the previous row's value. Await each call before reusing
    /// the command.
    /// </summary>
    static Task<int> Run(System.Data.Common.DbCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs one loop per token, each sending its next request only when the last is answered, so
    /// the number of tokens is the number of requests in flight.
    /// </summary>
    static async Task<(List<double> Latencies, TimeSpan Elapsed)> BoardRun(HttpClient http, string[] tokens, Func<Random, string> path, bool post, TimeSpan length)
    {
        var all = new List<double>();
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(async (token, i) =>
        {
            var rng = new Random(i);
            var mine = new List<double>(8192);
            // Checked only between requests: one begun just before the end still finishes and
            // counts.
            while (sw.Elapsed < length)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Scores of 90,000 to 90,999 are slower than the clients' first posts (61,000 at
                // most), so their best stays and their rank holds still.
                await BoardCall(http, post ? HttpMethod.Post : HttpMethod.Get, token, path(rng), post ? Json(new { score = 90_000 + rng.Next(1000), data = new { name = "Bench" + i } }) : null);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Loops may finish on different threads, so the merge is locked; it happens once per
            // client, outside the timed calls.
            lock (all) all.AddRange(mine);
        }));
        return (all, sw.Elapsed);
    }

    static async Task BoardCall(HttpClient http, HttpMethod method, string token, string path, HttpContent? body)
    {
        using var req = new HttpRequestMessage(method, path) { Content = body };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        await res.Content.ReadAsByteArrayAsync();
        // Throwing ends the run, so a quick error answer is not counted as a fast request.
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path} answered {(int)res.StatusCode}");
    }
}
