/*
 * Starts a minimal HTTP and SQLite server as a child process, drives it with the same load
 * generator as the real service, and compares the medians. RunFloorAgainstService alternates
 * FloorLoad with SyncLoad; FloorLoad launches the child, waits for the line naming its URL,
 * measures, then closes the child's input to end it. Inside the child, request handlers never
 * write to the tables themselves: a PUT queues a Write and waits, while WriteLoop commits queued
 * writes in groups and completes each one's task with its new version. Reads go past the queue on
 * connections of their own.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// <c>bench -- backend-floor</c>: the floor of the service's own stack for the sync round trip, and the service,
/// side by side. The floor is a bare server on the same stack doing the same durable work: ASP.NET Core on
/// Kestrel, Microsoft.Data.Sqlite with the same two tables and pragmas, the same group commit of whatever writes
/// have queued, upsert + history insert + trim to 20 versions as prepared commands kept on their connection, the
/// same bound on the write-ahead log, a plain parse of the body; no authentication, limits or logging. Both run
/// as their own process and take the same load from this one (64 devices, read then write a 3.4 KiB save, 10 s
/// after 2 s of warm-up), alternately (floor, service, service, floor, …), and the figures print with their ratio.
/// </summary>
public static partial class BenchRegistry
{
    /// <summary>
    /// FloorLoad starts this same Bench.dll with the second name as its argument, so that name and
    /// the string there must stay equal.
    /// </summary>
    static void RegisterBackendFloor()
    {
        Program.Register("backend-floor", () => RunFloorAgainstService().GetAwaiter().GetResult());
        // the helper: the floor server itself, on a free loopback port, until its input ends
        Program.Register("backend-floor-server", () => FloorServer.RunAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// Each round runs both sides once, so three rounds give floor, service, service, floor, floor,
    /// service. At least one round is needed, because Median indexes into its list.
    /// </summary>
    static async Task RunFloorAgainstService()
    {
        int rounds = int.Parse(Program.Option("rounds") ?? "3");
        var floor = new List<LoadResult>();
        var service = new List<LoadResult>();
        for (int r = 0; r < rounds; r++)
        {
            // ABBA, so a load that rises or falls during the sitting hits both alike
            foreach (bool floorFirst in r % 2 == 0 ? new[] { true, false } : new[] { false, true })
            {
                // The log limit option reaches only the service; the floor keeps its fixed
                // WalLimit whatever is given.
                if (floorFirst) floor.Add(await FloorLoad());
                else service.Add(await SyncLoad("service (SQLite)", null, 1, extra: Program.Option("wal-limit-mib") is string wal ? ["--wal-limit-mib", wal] : null));
            }
        }
        // An odd count takes the middle value and an even one the mean of the two middle values:
        // 3, 1, 2 gives 2, and 4, 1, 2, 3 gives 2.5.
        static double Median(IEnumerable<double> xs) { var s = xs.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
        double ft = Median(floor.Select(f => f.Throughput)), st = Median(service.Select(s => s.Throughput));
        double fp50 = Median(floor.Select(f => f.P50)), sp50 = Median(service.Select(s => s.P50));
        double fp99 = Median(floor.Select(f => f.P99)), sp99 = Median(service.Select(s => s.P99));
        Console.WriteLine($"medians over {rounds} runs each: floor {ft:0} round trips/s, p50 {fp50:0.0} ms, p99 {fp99:0.0} ms; service {st:0} round trips/s, p50 {sp50:0.0} ms, p99 {sp99:0.0} ms");
        // The ratios are service over floor, so throughput is better when higher and the latencies
        // when lower: 9,000 against 10,000 round trips prints 0.90x.
        Console.WriteLine($"service against floor: throughput {st / ft:0.00}x, p50 {sp50 / fp50:0.00}x, p99 {sp99 / fp99:0.00}x (goal: at least 0.85x, p99 at most 1.3x)");
    }

    /// <summary>
    /// Follows the steps of SyncLoad (sign in, warm up, measure), so the two results can be
    /// compared. The child and its temporary folder belong to this call and are removed even when
    /// the load fails.
    /// </summary>
    static async Task<LoadResult> FloorLoad()
    {
        string dir = Directory.CreateTempSubdirectory("backend-floor-").FullName;
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Bench.dll"), "backend-floor-server", "--dir", dir])
        { RedirectStandardOutput = true, RedirectStandardInput = true };
        using var p = Process.Start(psi)!;
        try
        {
            string url = "";
            // Lines before the announcement are passed over. If the child exits first, the read
            // returns null, the loop ends and url is still empty.
            while (await p.StandardOutput.ReadLineAsync() is string line)
                if (line.StartsWith("floor listening on ", StringComparison.Ordinal)) { url = line["floor listening on ".Length..]; break; }
            if (url == "") throw new InvalidOperationException("the floor server did not start");
            // Keeps draining the child's output, since a full pipe would block the child at its
            // next write.
            _ = p.StandardOutput.ReadToEndAsync();
            var load = new SyncLoadGenerator([url], Devices);
            // Signing in also stores one save per device, so the measured reads find a row.
            await load.SignInAsync();
            await load.RunAsync(WarmUp);
            // Taken after the warm-up, so start-up and first compilation stay out of the CPU
            // figure.
            double cpu0 = BackendService.ProcessCpuMs(p.Id);
            var (count, latencies, elapsed) = await load.RunAsync(LoadTime);
            double cpu = BackendService.ProcessCpuMs(p.Id) - cpu0;
            latencies.Sort();
            // Indexes into the sorted list: with 1,000 latencies, p50 is element 500 and p99
            // element 990.
            var result = new LoadResult(count / elapsed.TotalSeconds, latencies[latencies.Count / 2], latencies[(int)(latencies.Count * 0.99)]);
            Console.WriteLine($"floor: {result.Throughput:0} round trips/s, p50 {result.P50:0.0} ms, p99 {result.P99:0.0} ms ({Devices} devices, {elapsed.TotalSeconds:0} s, save {load.SaveBytes / 1024.0:0.0} KiB); CPU {cpu * 1000 / count:0} µs per round trip");
            PrintWal(dir);
            return result;
        }
        finally
        {
            // The end of input is the child's signal to shut down in order. It gets ten seconds
            // before it is killed, and the folder goes last because the child has its database
            // open there.
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000)) p.Kill(true);
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>The bare server of <c>bench -- backend-floor</c>; its code shares nothing with the service's.</summary>
static class FloorServer
{
    /// <summary>
    /// MaxGroup caps the writes in one transaction. A device waits for each answer before it sends
    /// again, so 64 devices queue at most 64 writes.
    /// </summary>
    const int HistoryKept = 20, MaxGroup = 128;
    const long WalLimit = 32L * 1024 * 1024;

    /// <summary>
    /// One queued save. Now is read once in the handler, so the stored time and the answered
    /// updatedAt agree; Done receives the new version after the commit.
    /// </summary>
    sealed record Write(string Profile, string Data, long Now, TaskCompletionSource<long> Done);

    public static async Task RunAsync()
    {
        string dir = Program.Option("dir") ?? throw new ArgumentException("--dir");
        string file = Path.Combine(dir, "backend.db");
        string cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        SqliteConnection Open()
        {
            var c = new SqliteConnection(cs);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            cmd.ExecuteNonQuery();
            return c;
        }
        // The tables must exist before the writer and the readers compile statements against them.
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                CREATE TABLE IF NOT EXISTS singletons (profile_id TEXT NOT NULL, type TEXT NOT NULL, version INTEGER NOT NULL,
                    data TEXT NOT NULL, updated_at INTEGER NOT NULL, PRIMARY KEY (profile_id, type));
                CREATE TABLE IF NOT EXISTS singleton_history (profile_id TEXT NOT NULL, type TEXT NOT NULL, version INTEGER NOT NULL, data TEXT NOT NULL,
                    size INTEGER NOT NULL, written_at INTEGER NOT NULL, PRIMARY KEY (profile_id, type, version));
                """;
            cmd.ExecuteNonQuery();
        }

        // SingleReader is a promise to the channel that only one loop reads, which WriteLoop
        // keeps.
        var queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
        var writer = Task.Run(() => WriteLoop(Open(), file + "-wal", queue.Reader));
        // The writer's automatic checkpoints are off, so this timer moves the log into the
        // database each second. PASSIVE copies what it can without waiting for readers or the
        // writer; after a failure the next tick tries again.
        var checkpoints = new Timer(_ =>
        {
            try { using var c = Open(); using var cmd = c.CreateCommand(); cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)"; cmd.ExecuteNonQuery(); }
            catch (SqliteException) { }
        }, null, 1000, 1000);
        // Idle read connections, each with its compiled SELECT. A request takes one out for itself
        // and puts it back, and a new one is opened only when none is idle.
        var readers = new System.Collections.Concurrent.ConcurrentBag<(SqliteConnection, SqliteCommand)>();

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, which is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // the device names itself: its token is its profile
        app.MapPost("api/v1/auth/anonymous", async http =>
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body);
            string id = doc.RootElement.GetProperty("anonymousId").GetString()!;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync($$$"""{"status":200,"data":{"profileId":"{{{id}}}","sessionToken":"{{{id}}}"}}""");
        });
        app.MapGet("api/v1/singletons/save_game", async http =>
        {
            string profile = http.Request.Headers.Authorization.ToString()["Bearer ".Length..];
            if (!readers.TryTake(out var r))
            {
                var c = Open();
                var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT version, data, updated_at FROM singletons WHERE profile_id = @p AND type = 'save_game'";
                cmd.Parameters.Add("@p", SqliteType.Text);
                cmd.Prepare();
                r = (c, cmd);
            }
            string body;
            r.Item2.Parameters[0].Value = profile;
            // The stored save is already JSON text and goes into the answer unparsed. The reader
            // is closed before the command returns to the bag, so the next request can run it.
            using (var rd = r.Item2.ExecuteReader())
                body = rd.Read() ? $$$"""{"status":200,"data":{"entityType":"save_game","version":{{{rd.GetInt64(0)}}},"updatedAt":{{{rd.GetInt64(2)}}},"data":{{{rd.GetString(1)}}}}}""" : """{"status":200,"data":{}}""";
            readers.Add(r);
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(body);
        });
        app.MapPut("api/v1/singletons/save_game", async http =>
        {
            string profile = http.Request.Headers.Authorization.ToString()["Bearer ".Length..];
            using var doc = await JsonDocument.ParseAsync(http.Request.Body);
            // Takes the text of "data" as it was sent; the version beside it in the body is not
            // read.
            string data = doc.RootElement.GetProperty("data").GetRawText();
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Without this option, completing the task could run the rest of the request on the
            // writer's loop and hold up the next group.
            var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            queue.Writer.TryWrite(new Write(profile, data, now, done));
            long version = await done.Task;
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync($$$"""{"status":200,"data":{"entityType":"save_game","version":{{{version}}},"updatedAt":{{{now}}}}}""");
        });
        await app.StartAsync();
        // FloorLoad looks for exactly this prefix and takes the rest of the line as the base
        // address.
        Console.WriteLine("floor listening on " + app.Urls.First().TrimEnd('/') + "/");
        await Console.In.ReadToEndAsync();
        // The order matters: the server stops first so no handler queues more, then the channel is
        // completed, and the writer finishes what is left before the process ends.
        await app.StopAsync();
        queue.Writer.Complete();
        await writer;
        await checkpoints.DisposeAsync();
    }

    /// <summary>
    /// The only code that writes saves. It owns the connection it is given, and ends once the
    /// channel is completed and empty.
    /// </summary>
    static async Task WriteLoop(SqliteConnection c, string walFile, ChannelReader<Write> queue)
    {
        // Otherwise a commit that takes the log past SQLite's page threshold would run a
        // checkpoint itself, and the writes in that group would wait for it.
        using (var off = c.CreateCommand()) { off.CommandText = "PRAGMA wal_autocheckpoint=0"; off.ExecuteNonQuery(); }
        var upsert = c.CreateCommand();
        // A profile's first save gets version 1 and each later one adds 1; RETURNING hands back
        // the number without a second query.
        upsert.CommandText = """
            INSERT INTO singletons (profile_id, type, version, data, updated_at) VALUES (@p, 'save_game', 1, @d, @n)
            ON CONFLICT (profile_id, type) DO UPDATE SET version = singletons.version + 1, data = excluded.data, updated_at = excluded.updated_at
            RETURNING version
            """;
        var p1 = upsert.Parameters.Add("@p", SqliteType.Text);
        var d1 = upsert.Parameters.Add("@d", SqliteType.Text);
        var n1 = upsert.Parameters.Add("@n", SqliteType.Integer);
        var history = c.CreateCommand();
        history.CommandText = """
            INSERT INTO singleton_history (profile_id, type, version, data, size, written_at) VALUES (@p, 'save_game', @v, @d, @s, @n);
            DELETE FROM singleton_history WHERE profile_id = @p AND type = 'save_game' AND version < @oldest;
            """;
        var p2 = history.Parameters.Add("@p", SqliteType.Text);
        var v2 = history.Parameters.Add("@v", SqliteType.Integer);
        var d2 = history.Parameters.Add("@d", SqliteType.Text);
        var s2 = history.Parameters.Add("@s", SqliteType.Integer);
        var n2 = history.Parameters.Add("@n", SqliteType.Integer);
        var o2 = history.Parameters.Add("@oldest", SqliteType.Integer);
        var restart = c.CreateCommand();
        // Unlike PASSIVE, RESTART also waits until no reader uses the log, so the next write can
        // begin again at the start of the file.
        restart.CommandText = "PRAGMA wal_checkpoint(RESTART)";
        var group = new List<(Write W, long Version)>(MaxGroup);
        while (await queue.WaitToReadAsync())
        {
            group.Clear();
            using (var tx = c.BeginTransaction())
            {
                // Microsoft.Data.Sqlite refuses a command whose Transaction is not the one open on
                // its connection, so both kept commands are set anew for each group.
                upsert.Transaction = history.Transaction = tx;
                // Takes only what is already queued and never waits for more: a lone write commits
                // alone, while 40 waiting writes share one commit.
                while (group.Count < MaxGroup && queue.TryRead(out var w))
                {
                    p1.Value = w.Profile; d1.Value = w.Data; n1.Value = w.Now;
                    long version = (long)upsert.ExecuteScalar()!;
                    // The size is counted in UTF-8 bytes, not characters, so "é" adds 2.
                    p2.Value = w.Profile; v2.Value = version; d2.Value = w.Data; s2.Value = (long)System.Text.Encoding.UTF8.GetByteCount(w.Data); n2.Value = w.Now; o2.Value = version - HistoryKept;
                    history.ExecuteNonQuery();
                    group.Add((w, version));
                }
                tx.Commit();
            }
            // Answers go out only after the commit, so no device hears of a version that could
            // still roll back, and before the checkpoint below, so this group does not wait for
            // it.
            foreach (var (w, v) in group) w.Done.TrySetResult(v);
            if (new FileInfo(walFile).Length > WalLimit) restart.ExecuteNonQuery();
        }
        c.Dispose();
    }
}
