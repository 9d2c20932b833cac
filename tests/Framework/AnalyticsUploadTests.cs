/*
 * Checks that analytics events survive on disk until a server accepts them, at widening scope: the
 * queue class alone in a temporary directory, the static sink against a loopback server, a
 * separate game process that is killed, and the test backend. Upload tests follow one order:
 * create a TestHost, give consent, configure the upload, then poll the queued count on the wall
 * clock until it reaches zero. The sink is process-wide, so they stop the upload in a finally
 * block, even when an assertion fails.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform;

namespace Tests.Framework;

public class AnalyticsUploadTests
{
    /// <summary>
    /// Gives the same text for the same number, so a test can rebuild the lines it expects: Line(3)
    /// is {"event":"e3","params":{}}.
    /// </summary>
    static string Line(int i) => "{\"event\":\"e" + i + "\",\"params\":{}}";

    /// <summary>
    /// Only builds a path, and a different one per call, so a test must keep the result to reopen
    /// the same directory.
    /// </summary>
    static string TempDir() => Path.Combine(Path.GetTempPath(), "slide-tests", "aq-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_queue_keeps_whole_lines_across_a_kill_and_skips_a_cut_one()
    {
        var dir = TempDir();
        try
        {
            var q = new AnalyticsQueue(dir, 1000, 4);
            // Six lines against a batch size of 4 force the read loop below to take at least two
            // batches.
            q.Append(Enumerable.Range(0, 6).Select(Line).ToList());
            // a kill: no seal, no dispose, and a last line cut off mid-write
            File.AppendAllText(Path.Combine(dir, "current.jsonl"), "{\"event\":\"cut");

            // Opened while q is still undisposed, so nothing q does on disposal can help the
            // recovery. A count of 6 shows that the cut line is not counted.
            using var after = new AnalyticsQueue(dir, 1000, 4);
            Assert.Equal(6, after.Count);
            var events = new List<string>();
            // Oldest only looks at a batch. Without the Remove by id it would hand out the same
            // one again and the loop would not end.
            while (after.Oldest() is { } batch)
            {
                Assert.True(batch.Lines.Count <= 4);
                events.AddRange(batch.Lines);
                after.Remove(batch.Id);
            }
            Assert.Equal(Enumerable.Range(0, 6).Select(Line), events);
            Assert.Equal(0, after.Count);
            q.Dispose();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_batches()
    {
        var dir = TempDir();
        try
        {
            using var q = new AnalyticsQueue(dir, maxEvents: 100, batchSize: 10);
            // With 150 events and room for 100, e0 to e49 go, which is five batches of 10, and e50
            // becomes the oldest.
            q.Append(Enumerable.Range(0, 150).Select(Line).ToList());
            Assert.Equal(100, q.Count);
            Assert.Equal(50, q.Dropped);
            Assert.Equal(Line(50), q.Oldest()!.Value.Lines[0]);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Collects events from the body of every POST, whatever status it was answered with, so a
    /// batch that was refused and sent again appears more than once. The lock is needed because the
    /// server adds requests from its own tasks.
    /// </summary>
    static List<JsonElement> Events(LoopbackServer server)
    {
        var list = new List<JsonElement>();
        lock (server.Requests)
            foreach (var r in server.Requests.Where(r => r.Method == "POST"))
            {
                var doc = JsonDocument.Parse(r.Body).RootElement;
                Assert.Equal(JsonValueKind.String, doc.GetProperty("batch").ValueKind);
                list.AddRange(doc.GetProperty("events").EnumerateArray().Select(e => e.Clone()));
            }
        return list;
    }

    // the writer seals and renames the current queue file while the test looks
    static string ReadIfThere(string path)
    {
        // An empty string simply fails the caller's Contains check, so the next poll looks again.
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Returns false on a timeout instead of throwing, so a caller can clean up before it asserts.
    /// It blocks the test thread and steps no frames, so the awaited work has to progress on other
    /// threads.
    /// </summary>
    static bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(20); }
        return true;
    }

    static readonly AnalyticsUploadOptions Quick = new() { UploadInterval = TimeSpan.FromMilliseconds(50), RetryDelay = TimeSpan.FromMilliseconds(50) };

    [Fact]
    public void Events_raised_offline_wait_on_disk_and_go_up_once_the_server_answers()
    {
        using var t = new TestHost();
        // The handler captures this variable, so assigning 200 later changes the answers of the
        // running server.
        int status = 503;
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(r.Path == "/analytics/events" ? status : 404, "", "application/json"));
        try
        {
            AnalyticsSink.UploadConsent = UploadConsent.Given;
            AnalyticsSink.ConfigureUpload(server.Base + "analytics/events", Quick);
            for (int i = 0; i < 30; i++) AnalyticsSink.Send("offline." + i, [new("n", i)]);
            Assert.True(AnalyticsSink.Flush());
            // At least two requests must arrive while the answer is 503, and the count of 30 after
            // them shows that a refused batch stays queued.
            Assert.True(WaitFor(() => server.RequestCount >= 2), "the upload was not retried");
            Assert.Equal(30, AnalyticsStore.QueuedCount());

            status = 200;
            Assert.True(WaitFor(() => AnalyticsStore.QueuedCount() == 0), "the queue did not empty once the server answered");
            // Distinct folds the repeats left by refused attempts and keeps first appearances, so
            // the comparison also checks the sending order.
            var names = Events(server).Select(e => e.GetProperty("event").GetString()).Where(n => n!.StartsWith("offline.")).Distinct().ToList();
            Assert.Equal(Enumerable.Range(0, 30).Select(i => "offline." + i), names);
        }
        finally { AnalyticsSink.StopUpload(); }
    }

    [Fact]
    public void A_killed_game_loses_no_queued_event()
    {
        var dir = TempDir();
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(r.Method == "POST" ? 200 : 404, "", "application/json"));
        try
        {
            // a first run without its backend: the boot event and the first race's events wait on disk
            var app = typeof(App.Program).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--headless", "--race-bot", "50", "--data-dir", dir, "--cloud", $"http://127.0.0.1:{LoopbackServer.RefusedPort()}/" })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                // Both redirected pipes are drained, since a child process blocks once a pipe
                // nobody reads is full.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                var queue = Path.Combine(dir, "analytics-queue");
                // The result is asserted only after the kill, so a timeout does not leave the game
                // running.
                bool queued = WaitFor(() => Directory.Exists(queue) && Directory.GetFiles(queue).Any(f => ReadIfThere(f).Contains("level_start")), 60);
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.True(queued, "the first run queued no race event");
            }

            // the next run's upload finds them
            using var t = new TestHost();
            // Has to be set before ConfigureUpload, so that the upload works on the directory the
            // killed process left behind.
            AppInfo.DataDirectory = dir;
            AnalyticsSink.UploadConsent = UploadConsent.Given;
            AnalyticsSink.ConfigureUpload(server.Base + "analytics/events", Quick);
            Assert.True(WaitFor(() => AnalyticsStore.QueuedCount() == 0, 30), "the queued events were not uploaded");
            var events = Events(server);
            // Single also fails on a duplicate: the boot event must arrive exactly once.
            var boot = Assert.Single(events, e => e.GetProperty("event").GetString() == "halvek.boot");
            Assert.Matches(@"^\d+x\d+x\d+$", boot.GetProperty("user").GetString());
            Assert.Contains(events, e => e.GetProperty("event").GetString() == "level_start");
        }
        finally
        {
            AnalyticsSink.StopUpload();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Covers what a loopback server cannot: that the backend accepts the uploader's batches and stores
/// their events under the names sent.
/// </summary>
public class AnalyticsToBackendTests
{
    [Fact]
    public async Task The_game_uploader_and_the_backend_speak_the_same_batch_format()
    {
        await using var backend = await Tests.Backend.TestBackend.StartAsync();
        using var t = new TestHost();
        try
        {
            AnalyticsSink.UploadConsent = UploadConsent.Given;
            // Trimming the slash gives one separator whether or not the base address ends with
            // one.
            AnalyticsSink.ConfigureUpload(backend.Service.BaseUrl.TrimEnd('/') + "/analytics/events",
                new AnalyticsUploadOptions { UploadInterval = TimeSpan.FromMilliseconds(50), RetryDelay = TimeSpan.FromMilliseconds(50) });
            for (int i = 0; i < 5; i++) AnalyticsSink.Send("e2e." + i, [new("n", i)]);
            Assert.True(AnalyticsSink.Flush());
            var sw = Stopwatch.StartNew();
            while (AnalyticsStore.QueuedCount() > 0 && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            Assert.Equal(0, AnalyticsStore.QueuedCount());
            var stored = await backend.Service.Context.Events.LatestAsync(100);
            // Sorting makes the check independent of the order the backend returns. Text order
            // matches number order only for single digits: with more than ten events, e2e.10 would
            // sort before e2e.2.
            Assert.Equal(Enumerable.Range(0, 5).Select(i => "e2e." + i), stored.Select(e => e.Name).Where(n => n.StartsWith("e2e.")).OrderBy(n => n));
        }
        finally { AnalyticsSink.StopUpload(); }
    }
}
