/*
 * Runs the backend as a separate process, kills it while eight devices write saves, and checks
 * that what it had acknowledged survived. Writer tasks record the last acknowledged version and
 * payload of each profile in a shared dictionary, which the checks read once the writers have
 * ended. After the kill the log size is checked, then the database's integrity, and a second
 * process on the same folder and secret serves the saves for comparison.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Tests.Backend;

public class CrashTests
{
    /// <summary>
    /// The service as its own process, killed without warning while devices are writing: with the usual bound on
    /// the write-ahead log, and with a bound of 0, where every group of writes ends in a checkpoint that restarts
    /// the log, so the kill almost always lands in or around one.
    /// </summary>
    [Theory]
    [InlineData("32")]
    [InlineData("0")]
    public async Task Killing_the_service_during_writes_keeps_every_acknowledged_save_intact(string walLimitMiB)
    {
        string dir = Directory.CreateTempSubdirectory("backend-crash-").FullName;
        string secret = "crash-" + Guid.NewGuid().ToString("N");
        try
        {
            var (service, baseUrl) = StartProcess(dir, secret, walLimitMiB);
            // Keyed by profile id. Each device has a single writer, so an entry is replaced by
            // that device's next acknowledged save and holds the newest one.
            var acknowledged = new ConcurrentDictionary<string, (long Version, string Payload)>();
            var devices = new List<ApiClient>();
            for (int d = 0; d < 8; d++)
            {
                var c = new ApiClient(new HttpClient { BaseAddress = new Uri(baseUrl) }, "crash-app", secret);
                await c.SignInAnonymously("crash.device.of.test-" + d);
                devices.Add(c);
            }
            using var stop = new CancellationTokenSource();
            var writers = devices.Select(c => Task.Run(async () =>
            {
                for (int n = 1; !stop.IsCancellationRequested; n++)
                {
                    // The length varies between writes: 2000 filler characters at n = 500, 2499 at
                    // n = 999, plus the prefix. The device id and n in front make each payload
                    // traceable to one write.
                    string payload = $"{c.DeviceId}:{n}:" + new string('s', 2000 + n % 500);
                    Answer a;
                    try { a = await c.WriteSave(new { major_progress = n, minor_progress = 0, contentVersion = 0, jsonData = payload }); }
                    catch (HttpRequestException) { return; } // the service is gone
                    if (a.Ok) acknowledged[c.ProfileId!] = (a.Data.GetProperty("version").GetInt64(), payload);
                }
            })).ToList();

            while (acknowledged.Count < devices.Count || acknowledged.Values.Min(v => v.Version) < 30) await Task.Delay(5);
            // The loop above tests the count first because Min throws on an empty sequence. By now
            // each device has at least version 30 acknowledged, and the writers are still running,
            // so the kill lands amid traffic.
            service.Kill();
            await service.WaitForExitAsync();
            // the log was started over as it went: it never holds much more than its bound
            var wal = new FileInfo(Path.Combine(dir, "backend.db-wal"));
            // A limit of 32 allows 48 MiB and a limit of 0 allows 16 MiB. The size is read before
            // the database is opened below, because opening and closing it can fold the log into
            // the main file and remove it.
            Assert.True(!wal.Exists || wal.Length <= (long.Parse(walLimitMiB) + 16) * 1024 * 1024, $"write-ahead log of {wal.Length} bytes");
            stop.Cancel();
            // Once the writers have ended, the dictionary no longer changes and can serve as the
            // expected state.
            await Task.WhenAll(writers);

            await using (var check = new SqliteConnection($"Data Source={Path.Combine(dir, "backend.db")}"))
            {
                await check.OpenAsync();
                using var cmd = check.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", (string?)await cmd.ExecuteScalarAsync());
            }

            var (again, url2) = StartProcess(dir, secret, walLimitMiB);
            try
            {
                foreach (var c in devices)
                {
                    var reader = new ApiClient(new HttpClient { BaseAddress = new Uri(url2) }, "crash-app", secret);
                    await reader.SignInAnonymously(c.DeviceId);
                    Assert.Equal(c.ProfileId, reader.ProfileId);
                    var save = await reader.ReadSave();
                    var (version, payload) = acknowledged[c.ProfileId!];
                    long stored = save.Data.GetProperty("version").GetInt64();
                    string storedPayload = save.Data.GetProperty("data").GetProperty("jsonData").GetString()!;
                    // A write may have committed without its answer arriving, never the other way round.
                    Assert.True(stored == version || stored == version + 1, $"acknowledged v{version}, stored v{stored}");
                    // A writer awaits each answer before the next save, so at most one write per
                    // device is unanswered. With v41 acknowledged, v41 or v42 may be stored; the
                    // payload of v42 was never recorded, so only its device prefix can be checked.
                    if (stored == version) Assert.Equal(payload, storedPayload);
                    else Assert.StartsWith($"{c.DeviceId}:", storedPayload);
                }
            }
            finally
            {
                again.Kill();
                await again.WaitForExitAsync();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (Process, string) StartProcess(string dir, string secret, string walLimitMiB)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Backend.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir, "--app-id", "crash-app",
            "--request-log", "false", "--wal-limit-mib", walLimitMiB, "--requests-per-minute", "1000000", "--requests-per-minute-per-address", "1000000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["BACKEND_APP_SECRET"] = secret;
        var p = Process.Start(psi)!;
        while (p.StandardOutput.ReadLine() is string line)
            if (line.StartsWith("backend listening on ", StringComparison.Ordinal)) return (p, line.Split(' ')[3]);
        throw new InvalidOperationException("the service did not start: " + p.StandardError.ReadToEnd());
    }
}
