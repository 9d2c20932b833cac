using System.Diagnostics;
using System.Text.Json;
using Platform;

namespace Tests.Framework;

/// <summary>Analytics that arrive exactly once, and only with the player's consent.</summary>
public class AnalyticsDeliveryTests
{
    static readonly AnalyticsUploadOptions Quick = new() { UploadInterval = TimeSpan.FromMilliseconds(50), RetryDelay = TimeSpan.FromMilliseconds(50) };

    static bool WaitFor(Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition()) { if (sw.Elapsed.TotalSeconds > seconds) return false; Thread.Sleep(20); }
        return true;
    }

    /// <summary>The event names of the batches a server answered with <paramref name="status"/>.</summary>
    static List<string> Names(LoopbackServer server, Func<LoopbackServer.Request, int> answerOf, int status)
    {
        lock (server.Requests)
            return server.Requests.Where(r => r.Method == "POST" && answerOf(r) == status)
                .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("event").GetString()!))
                .ToList();
    }

    [Fact]
    public void A_poisoned_event_between_good_ones_is_left_out_with_one_warning_and_the_good_ones_arrive_once()
    {
        using var t = new TestHost();
        // a server that refuses any batch holding an event it does not take, as the backend does
        Func<LoopbackServer.Request, int> answerOf = r => r.Body.Contains("\"event\":\"poison\"") ? 400 : 200;
        using var server = new LoopbackServer(r => new LoopbackServer.Answer(answerOf(r), "{\"status\":400,\"reasonCode\":40001,\"message\":\"event 3 has no place\"}", "application/json"));
        try
        {
            // held until all are queued, so they go up as one batch with the poison between the good ones
            AnalyticsSink.UploadConsent = UploadConsent.Pending;
            AnalyticsSink.ConfigureUpload(server.Base + "analytics/events", Quick);
            for (int i = 0; i < 10; i++) AnalyticsSink.Send("good." + i);
            // one the game knows the server refuses (too long a name), sent three times; one only the server refuses
            for (int i = 0; i < 3; i++) AnalyticsSink.Send(new string('n', 201));
            AnalyticsSink.Send("poison");
            for (int i = 10; i < 20; i++) AnalyticsSink.Send("good." + i);
            Assert.True(AnalyticsSink.Flush());
            AnalyticsSink.UploadConsent = UploadConsent.Given;
            Assert.True(WaitFor(() => AnalyticsStore.QueuedCount() == 0), "the queue never emptied: a refused batch is being retried");

            var arrived = Names(server, answerOf, 200);
            Assert.Equal(Enumerable.Range(0, 20).Select(i => "good." + i), arrived);
            Assert.DoesNotContain(Names(server, answerOf, 400).Concat(arrived), n => n.Length > 128);
            Assert.Single(t.Log.Warnings, w => w.Contains("is not uploaded") && w.Contains("201 characters"));
            Assert.Single(t.Log.Warnings, w => w.Contains("'poison' was refused") && w.Contains("event 3 has no place"));

            // later events are not held up behind it
            AnalyticsSink.Send("after");
            Assert.True(WaitFor(() => Names(server, answerOf, 200).Contains("after")));
        }
        finally { AnalyticsSink.StopUpload(); }
    }

    [Fact]
    public void A_split_batch_keeps_its_place_and_a_kill_in_the_middle_of_a_split_sends_the_halves_not_the_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slide-tests", "aq-" + Guid.NewGuid().ToString("N"));
        static string Line(int i) => "{\"event\":\"e" + i + "\",\"params\":{}}";
        try
        {
            string id;
            using (var q = new AnalyticsQueue(dir, 1000, 4))
            {
                q.Append(Enumerable.Range(0, 8).Select(Line).ToList());
                id = q.Oldest()!.Value.Id;
                Assert.True(q.Split(id));
                var first = q.Oldest()!.Value;
                Assert.Equal(id + ".1", first.Id);
                Assert.Equal([Line(0), Line(1)], first.Lines);
                Assert.Equal(8, q.Count);
            }
            // a kill after the halves were written, before the whole was deleted: the whole is back on disk
            var whole = Path.Combine(dir, id + ".jsonl");
            File.WriteAllText(whole, string.Concat(Enumerable.Range(0, 4).Select(i => Line(i) + "\n")));
            using var after = new AnalyticsQueue(dir, 1000, 4);
            Assert.False(File.Exists(whole));
            var order = new List<string>();
            while (after.Oldest() is { } b)
            {
                // halving goes down to one event, never further
                if (b.Lines.Count == 1) Assert.False(after.Split(b.Id));
                else { Assert.True(after.Split(b.Id)); continue; }
                order.AddRange(b.Lines);
                after.Remove(b.Id);
            }
            Assert.Equal(Enumerable.Range(0, 8).Select(Line), order);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Events_wait_for_consent_go_up_once_it_is_given_and_a_withdrawal_drops_what_waits_and_stops_the_upload()
    {
        using var t = new TestHost();
        bool hold = false;
        using var server = new LoopbackServer(r => hold ? null : new LoopbackServer.Answer(200, "{}", "application/json"));
        try
        {
            AnalyticsSink.UploadConsent = UploadConsent.Pending;
            AnalyticsSink.ConfigureUpload(server.Base + "analytics/events", Quick);
            for (int i = 0; i < 5; i++) AnalyticsSink.Send("before." + i);
            Assert.True(AnalyticsSink.Flush());
            Assert.Equal(5, AnalyticsStore.QueuedCount());
            Thread.Sleep(300); // several upload intervals
            Assert.Equal(0, server.RequestCount);

            AnalyticsSink.UploadConsent = UploadConsent.Given;
            Assert.True(WaitFor(() => AnalyticsStore.QueuedCount() == 0));
            Assert.Equal(Enumerable.Range(0, 5).Select(i => "before." + i), Names(server, _ => 200, 200));

            // withdrawn while a batch is on the wire: it is abandoned and nothing more goes
            hold = true;
            AnalyticsSink.Send("during");
            Assert.True(WaitFor(() => server.RequestCount == 2), "the second batch was not sent");
            AnalyticsSink.UploadConsent = UploadConsent.Refused;
            Assert.Equal(0, AnalyticsStore.QueuedCount());
            hold = false;
            for (int i = 0; i < 5; i++) AnalyticsSink.Send("after." + i);
            Assert.True(AnalyticsSink.Flush());
            Thread.Sleep(300);
            Assert.Equal(2, server.RequestCount);
            Assert.Equal(0, AnalyticsStore.QueuedCount());
            // the events still reach the device's own log
            Assert.Contains("after.4", File.ReadAllText(Path.Combine(t.DataDir, "analytics.log")));

            // a later consent uploads only what came after it
            AnalyticsSink.UploadConsent = UploadConsent.Given;
            AnalyticsSink.Send("again");
            Assert.True(WaitFor(() => Names(server, _ => 200, 200).Contains("again")));
            Assert.DoesNotContain(Names(server, _ => 200, 200), n => n.StartsWith("after."));
        }
        finally { AnalyticsSink.StopUpload(); }
    }

    [Fact]
    public async Task A_batch_sent_again_after_a_lost_answer_is_stored_once_by_the_backend()
    {
        await using var backend = await Tests.Backend.TestBackend.StartAsync();
        using var t = new TestHost();
        var dir = Path.Combine(t.DataDir, "analytics-queue");
        using (var q = new AnalyticsQueue(dir, 100, 10))
        {
            q.Append(Enumerable.Range(0, 3).Select(i => "{\"event\":\"kept." + i + "\",\"user\":\"1766000000x7x7\",\"params\":{}}").ToList());
            q.Seal();
        }
        // the server takes the batch but a kill prevents its delete: the next run finds it again
        var batchFile = Directory.GetFiles(dir, "batch-*.jsonl").Single();
        var copy = File.ReadAllText(batchFile);
        AnalyticsSink.UploadConsent = UploadConsent.Given;
        try
        {
            for (int run = 0; run < 2; run++)
            {
                if (run == 1) File.WriteAllText(batchFile, copy);
                AnalyticsSink.ConfigureUpload(backend.Service.BaseUrl + "analytics/events", Quick);
                Assert.True(WaitFor(() => AnalyticsStore.QueuedCount() == 0));
            }
        }
        finally { AnalyticsSink.StopUpload(); }
        var stored = await backend.Service.Context.Events.LatestAsync(100);
        Assert.Equal(["kept.0", "kept.1", "kept.2"], stored.Select(e => e.Name).OrderBy(n => n));
    }
}
