using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// The sync round trip of the game (read the "save_game" record, then write it) from 64 simulated devices at once,
/// against the service running as its own process on loopback; SQLite, and PostgreSQL when <c>--db</c> (or
/// BACKEND_BENCH_PG, or BACKEND_TEST_PG) names a server. Also the embedded host's start to its first answer.
/// <c>--instances N</c> runs N services on one PostgreSQL database beside the single one, with 64 devices per
/// instance; the load generator hands each request to the next instance in turn, as a balancer in front would,
/// so a device moves between instances all the time and no proxy of ours stands in the figures.
/// </summary>
public static partial class BenchRegistry
{
    const int Devices = 64;
    const string BenchSecret = "bench-secret";
    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(10), WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>Limits a deployment would never set, so the load is measured with every limit checked but none reached.</summary>
    static readonly string[] WideLimits =
    [
        "--requests-per-minute", "1000000000", "--requests-per-minute-per-address", "2000000000", "--profiles-per-hour", "1000000",
        "--max-connections-per-address", "100000",
    ];

    static void RegisterBackend() => Program.Register("backend", () => RunBackend().GetAwaiter().GetResult());

    /// <summary>The PostgreSQL server the benchmarks make their databases in, or null.</summary>
    static string? PgServer => Program.Option("db") ?? Environment.GetEnvironmentVariable("BACKEND_BENCH_PG") ?? Environment.GetEnvironmentVariable("BACKEND_TEST_PG");

    static async Task RunBackend()
    {
        int instances = int.Parse(Program.Option("instances") ?? "1");
        if (instances < 1) throw new ArgumentException("--instances must be at least 1");
        if (Program.Option("minutes") is string minutes)
        {
            // the long run: does the write-ahead log stay bounded under constant load?
            await SyncLoad("SQLite", null, 1, TimeSpan.FromMinutes(double.Parse(minutes, System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        string? pg = PgServer;
        if (instances == 1) await EmbeddedStart();
        if (instances == 1) await LimitCost();
        if (instances == 1) await SyncLoad("SQLite", null, 1);
        if (pg == null)
        {
            Console.WriteLine(instances > 1 ? "several instances need PostgreSQL: give --db with a server's connection string" : "PostgreSQL: skipped (give --db or set BACKEND_BENCH_PG to a server's connection string)");
            return;
        }
        var one = await SyncLoad("PostgreSQL", pg, 1);
        if (instances == 1) return;
        var many = await SyncLoad("PostgreSQL", pg, instances);
        Console.WriteLine($"{instances} instances on one PostgreSQL: {many.Throughput / one.Throughput:0.00}x the round trips of one ({many.Throughput:0} against {one.Throughput:0} per second)");
    }

    /// <summary>
    /// What the request limits cost a request, in the service's own code: the address's and the profile's count
    /// (a look-up and an interlocked add each) and the address's key; the exchange with the store once a second is
    /// one small write beside the load.
    /// </summary>
    static async Task LimitCost()
    {
        string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
        try
        {
            await using var db = Backend.Storage.Database.OpenSqlite(Path.Combine(dir, "limits.db"));
            await Backend.Storage.Schema.UpgradeAsync(db);
            await using var rates = new Backend.Api.RequestRates(db, TimeProvider.System);
            var ip = System.Net.IPAddress.Parse("203.0.113.7");
            string[] profiles = Enumerable.Range(0, 64).Select(i => "profile:" + Guid.NewGuid().ToString("N")).ToArray();
            const int N = 2_000_000;
            bool all = true;
            for (int warm = 0; warm < 2; warm++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < N; i++)
                    all &= rates.Take("addr:" + Backend.Api.ClientAddress.KeyOf(ip), int.MaxValue) & rates.Take(profiles[i & 63], int.MaxValue);
                if (warm == 1) Console.WriteLine($"request limits: {sw.Elapsed.TotalMilliseconds * 1e6 / N:0} ns of CPU per request (the address's and the profile's count){(all ? "" : " (refused some)")}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static async Task EmbeddedStart()
    {
        var times = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
            var sw = Stopwatch.StartNew();
            await using (var b = await EmbeddedBackend.StartAsync(dir, new BackendOptions { AppId = "bench", AppSecret = BenchSecret }))
            {
                using var http = new HttpClient();
                (await http.GetAsync(b.BaseUrl + "health")).EnsureSuccessStatusCode();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            Directory.Delete(dir, true);
        }
        var warm = times.Skip(1).Order().ToList();
        Console.WriteLine($"embedded start to first answer: first in the process {times[0]:0} ms, then median {warm[warm.Count / 2]:0} ms (fresh data folder each)");
    }

    public sealed record LoadResult(double Throughput, double P50, double P99);

    static async Task<LoadResult> SyncLoad(string label, string? pgServer, int instances, TimeSpan? length = null, string[]? extra = null)
    {
        string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
        string? db = pgServer == null ? null : await NewPgDatabase(pgServer);
        var services = new List<BackendService>();
        try
        {
            // the pool of each instance stays small enough for several of them under the server's max_connections
            string[] args = [.. WideLimits, .. extra ?? []];
            for (int i = 0; i < instances; i++) services.Add(BackendService.Start(dir, BenchSecret, db == null ? null : db + (instances > 1 ? ";Maximum Pool Size=30" : ""), args));
            var load = new SyncLoadGenerator(services.Select(s => s.BaseUrl).ToList(), Devices * instances);
            await load.SignInAsync();
            await load.RunAsync(WarmUp);
            double cpu0 = services.Sum(s => s.CpuMs);
            long largestWal = 0;
            using var watching = new CancellationTokenSource();
            var watch = Task.Run(async () =>
            {
                var wal = new FileInfo(Path.Combine(dir, "backend.db-wal"));
                while (!watching.IsCancellationRequested)
                {
                    wal.Refresh();
                    if (wal.Exists) largestWal = Math.Max(largestWal, wal.Length);
                    try { await Task.Delay(200, watching.Token); } catch (OperationCanceledException) { }
                }
            });
            var (count, latencies, elapsed) = await load.RunAsync(length ?? LoadTime);
            watching.Cancel();
            await watch;
            double cpu = services.Sum(s => s.CpuMs) - cpu0;
            latencies.Sort();
            var result = new LoadResult(count / elapsed.TotalSeconds, latencies[latencies.Count / 2], latencies[(int)(latencies.Count * 0.99)]);
            string rss = string.Join(" + ", services.Select(s => $"{s.ResidentMiB:0}"));
            string who = instances == 1 ? label : $"{label}, {instances} instances";
            Console.WriteLine($"{who}: {result.Throughput:0} round trips/s, p50 {result.P50:0.0} ms, p99 {result.P99:0.0} ms ({load.DeviceCount} devices, {elapsed.TotalSeconds:0} s, save {load.SaveBytes / 1024.0:0.0} KiB); service memory {rss} MiB resident, CPU {cpu * 1000 / count:0} µs per round trip");
            if (db == null)
            {
                PrintWal(dir);
                Console.WriteLine($"  write-ahead log at its largest during the load: {largestWal / 1048576.0:0.0} MiB");
            }
            return result;
        }
        finally
        {
            foreach (var s in services) await s.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The size of the SQLite write-ahead log beside the store.</summary>
    static void PrintWal(string dir)
    {
        var wal = new FileInfo(Path.Combine(dir, "backend.db-wal"));
        Console.WriteLine($"  write-ahead log at the end: {(wal.Exists ? wal.Length / 1048576.0 : 0):0.0} MiB");
    }

    static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>
    /// The random name gives each run an empty database. It is written into the SQL text because a
    /// database name cannot be a parameter; it holds only letters, digits and an underscore, so it
    /// needs no quoting.
    /// </summary>
    static async Task<string> NewPgDatabase(string server)
    {
        string name = "bench_" + Guid.NewGuid().ToString("N");
        await using var c = new Npgsql.NpgsqlConnection(server);
        await c.OpenAsync();
        await using (var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c)) await cmd.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }
}

/// <summary>
/// Devices that each read their save and write it back, starting the next round trip when the last one answered;
/// every request goes to the next of the given services in turn.
/// </summary>
public sealed class SyncLoadGenerator(IReadOnlyList<string> baseUrls, int devices)
{
    readonly HttpClient[] _clients = baseUrls.Select(u =>
    {
        var h = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = devices * 2 }) { BaseAddress = new Uri(u) };
        h.DefaultRequestHeaders.Add("X-App-Id", "bench");
        h.DefaultRequestHeaders.Add("X-App-Secret", "bench-secret");
        return h;
    }).ToArray();
    readonly string _save = SampleSave();
    string[] _tokens = [];
    long _next;

    public int DeviceCount => devices;
    public int SaveBytes => _save.Length;

    HttpClient Next() => _clients[(int)((ulong)Interlocked.Increment(ref _next) % (ulong)_clients.Length)];

    public async Task SignInAsync()
    {
        _tokens = await Task.WhenAll(Enumerable.Range(0, devices).Select(async i =>
        {
            var res = await Next().PostAsync("api/v1/auth/anonymous", new StringContent(JsonSerializer.Serialize(new { anonymousId = "bench.device.of.load-" + i }), Encoding.UTF8, "application/json"));
            using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            string token = doc.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
            await Send(HttpMethod.Put, token, _save);
            return token;
        }));
    }

    public async Task<(long Count, List<double> Latencies, TimeSpan Elapsed)> RunAsync(TimeSpan length)
    {
        var all = new List<double>();
        long count = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(_tokens.Select(async token =>
        {
            var mine = new List<double>(4096);
            while (sw.Elapsed < length)
            {
                long t0 = Stopwatch.GetTimestamp();
                await Send(HttpMethod.Get, token, null);
                await Send(HttpMethod.Put, token, _save);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            lock (all) { all.AddRange(mine); count += mine.Count; }
        }));
        return (count, all, sw.Elapsed);
    }

    async Task Send(HttpMethod method, string token, string? body)
    {
        using var req = new HttpRequestMessage(method, "api/v1/singletons/save_game");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var res = await Next().SendAsync(req);
        await res.Content.ReadAsByteArrayAsync();
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} answered {(int)res.StatusCode}");
    }

    /// <summary>A save of the size the game writes: the bundle with the game state's JSON inside.</summary>
    static string SampleSave()
    {
        var state = new { coins = 12345, park = 2, track = 4, characters = Enumerable.Range(0, 24).Select(i => new { id = "char_" + i, owned = i % 3 == 0 }), rides = Enumerable.Range(0, 16).Select(i => new { id = "ride_" + i, owned = i % 2 == 0 }), races = Enumerable.Range(0, 20).Select(i => new { place = i % 5, coins = i * 10 }) };
        var bundle = new { major_progress = 2, minor_progress = 4, contentVersion = 0, jsonData = JsonSerializer.Serialize(state) };
        return JsonSerializer.Serialize(new { data = bundle, version = -1 });
    }
}
