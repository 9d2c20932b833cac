using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend;

namespace Bench;

/// <summary>
/// The sync round trip of the game (read the "save_game" record, then write it) from 64 simulated devices at once,
/// against the service running as its own process on loopback; SQLite, and PostgreSQL when BACKEND_BENCH_PG
/// (or BACKEND_TEST_PG) names a server. Also the embedded host's start to its first answer.
/// </summary>
public static partial class BenchRegistry
{
    const int Devices = 64;
    static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(10);

    static void RegisterBackend() => Program.Register("backend", () => RunBackend().GetAwaiter().GetResult());

    static async Task RunBackend()
    {
        await EmbeddedStart();
        await SyncLoad("SQLite", null);
        string? pg = Environment.GetEnvironmentVariable("BACKEND_BENCH_PG") ?? Environment.GetEnvironmentVariable("BACKEND_TEST_PG");
        if (pg == null) Console.WriteLine("PostgreSQL: skipped (set BACKEND_BENCH_PG to a server's connection string)");
        else await SyncLoad("PostgreSQL", pg);
    }

    static async Task EmbeddedStart()
    {
        var times = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
            var sw = Stopwatch.StartNew();
            await using (var b = await EmbeddedBackend.StartAsync(dir, new BackendOptions { AppId = "bench", AppSecret = "bench-secret" }))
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

    static async Task SyncLoad(string label, string? pgServer)
    {
        string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
        string? db = null;
        if (pgServer != null) db = await NewPgDatabase(pgServer);
        const string secret = "bench-secret";
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--app-id", "bench", "--request-log", "false"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["BACKEND_APP_SECRET"] = secret;
        if (db != null) psi.Environment["BACKEND_DB"] = db;
        using var service = Process.Start(psi)!;
        try
        {
            string baseUrl = "";
            while (service.StandardOutput.ReadLine() is string line)
                if (line.StartsWith("backend listening on ", StringComparison.Ordinal)) { baseUrl = line.Split(' ')[3]; break; }
            if (baseUrl == "") throw new InvalidOperationException("the service did not start: " + service.StandardError.ReadToEnd());

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Devices * 2 }) { BaseAddress = new Uri(baseUrl) };
            http.DefaultRequestHeaders.Add("X-App-Id", "bench");
            http.DefaultRequestHeaders.Add("X-App-Secret", secret);
            string save = SampleSave();
            var tokens = await Task.WhenAll(Enumerable.Range(0, Devices).Select(async i =>
            {
                var res = await http.PostAsync("api/v1/auth/anonymous", Json(new { anonymousId = "bench.device.of.load-" + i }));
                using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
                string token = doc.RootElement.GetProperty("data").GetProperty("sessionToken").GetString()!;
                await Send(http, HttpMethod.Put, token, save);
                return token;
            }));

            // warm up, then measure
            await Run(http, tokens, save, TimeSpan.FromSeconds(2));
            var (count, latencies, elapsed) = await Run(http, tokens, save, LoadTime);
            long rss = ResidentKb(service.Id);
            latencies.Sort();
            double p50 = latencies[latencies.Count / 2], p99 = latencies[(int)(latencies.Count * 0.99)];
            Console.WriteLine($"{label}: {count / elapsed.TotalSeconds:0} round trips/s, p50 {p50:0.0} ms, p99 {p99:0.0} ms ({Devices} devices, {elapsed.TotalSeconds:0} s, save {save.Length / 1024.0:0.0} KiB); service memory {rss / 1024.0:0} MiB resident");
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
            Directory.Delete(dir, true);
        }
    }

    static async Task<(long Count, List<double> Latencies, TimeSpan Elapsed)> Run(HttpClient http, string[] tokens, string save, TimeSpan length)
    {
        var all = new List<double>();
        long count = 0;
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select(async token =>
        {
            var mine = new List<double>(4096);
            while (sw.Elapsed < length)
            {
                long t0 = Stopwatch.GetTimestamp();
                await Send(http, HttpMethod.Get, token, null);
                await Send(http, HttpMethod.Put, token, save);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            lock (all) { all.AddRange(mine); count += mine.Count; }
        }));
        return (count, all, sw.Elapsed);
    }

    static async Task Send(HttpClient http, HttpMethod method, string token, string? body)
    {
        using var req = new HttpRequestMessage(method, "api/v1/singletons/save_game");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var res = await http.SendAsync(req);
        await res.Content.ReadAsByteArrayAsync();
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{method} answered {(int)res.StatusCode}");
    }

    static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>A save of the size the game writes: the bundle with the game state's JSON inside.</summary>
    static string SampleSave()
    {
        var state = new { coins = 12345, park = 2, track = 4, characters = Enumerable.Range(0, 24).Select(i => new { id = "char_" + i, owned = i % 3 == 0 }), rides = Enumerable.Range(0, 16).Select(i => new { id = "ride_" + i, owned = i % 2 == 0 }), races = Enumerable.Range(0, 20).Select(i => new { place = i % 5, coins = i * 10 }) };
        var bundle = new { major_progress = 2, minor_progress = 4, contentVersion = 0, jsonData = JsonSerializer.Serialize(state) };
        return JsonSerializer.Serialize(new { data = bundle, version = -1 });
    }

    static long ResidentKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }

    static async Task<string> NewPgDatabase(string server)
    {
        string name = "bench_" + Guid.NewGuid().ToString("N");
        await using var c = new Npgsql.NpgsqlConnection(server);
        await c.OpenAsync();
        await using (var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c)) await cmd.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }
}
