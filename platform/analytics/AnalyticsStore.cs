using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Diagnostics;
using System.Text;

namespace Platform;

/// <summary>
/// The analytics sink's background worker: one thread writes the event lines (the log file, the upload
/// queue) and runs the upload schedule; the HTTP posts themselves run on the thread pool. Nothing here
/// runs on the main thread.
/// </summary>
internal static class AnalyticsStore
{
    readonly record struct Item(AnalyticsEvent Event, DateTime Time, string Dir, string User);

    sealed class Upload
    {
        public required string Dir;
        public required string? Endpoint;
        public required AnalyticsUploadOptions Options;
        public AnalyticsQueue? Queue;
        public bool InFlight;
        public int Failures;
        public long NextAttemptAt;
        public bool WarnedFull;
        public CancellationTokenSource? Abandon;
    }

    // two lists swapped by the writer: sending appends under an uncontended lock and allocates nothing once warm
    static readonly object ItemsGate = new();
    static List<Item> _incoming = new();
    static List<Item> _draining = new();
    static readonly ConcurrentQueue<Action> Work = new();
    static readonly AutoResetEvent Signal = new(false);
    static readonly object FlushGate = new();
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };
    static long _enqueued, _written;
    static int _woken;
    static int _consent;
    // one warning per event name the server would refuse, however often the event comes
    static readonly HashSet<string> WarnedBadEvents = new(StringComparer.Ordinal);
    static Upload? _upload;
    static Thread? _thread;

    public static void Enqueue(AnalyticsEvent e, DateTime time, string dir, string user)
    {
        // The count rises in the same lock as the add, so a target read by Flush covers exactly
        // the events already listed.
        lock (ItemsGate) { _incoming.Add(new Item(e, time, dir, user)); _enqueued++; }
        EnsureThread();
        // one wake-up per batch, not per event: waking the writer is a system call
        if (Interlocked.Exchange(ref _woken, 1) == 0) Signal.Set();
    }

    public static UploadConsent Consent => (UploadConsent)Volatile.Read(ref _consent);

    /// <summary>
    /// A refusal takes effect for what was sent before it: the worker drops the waiting events (those sent
    /// before this call included) and abandons an upload on the wire before this returns.
    /// </summary>
    public static void SetConsent(UploadConsent consent)
    {
        var before = (UploadConsent)Interlocked.Exchange(ref _consent, (int)consent);
        if (before == consent) return;
        EnsureThread();
        if (consent != UploadConsent.Refused) { Signal.Set(); return; }
        var done = new ManualResetEventSlim(false);
        Work.Enqueue(() =>
        {
            // what was sent before the refusal is on its way to the queue: write it first, then drop it all
            WriteItemsNow();
            DropWaiting(_upload);
            done.Set();
        });
        Signal.Set();
        done.Wait(TimeSpan.FromSeconds(10));
    }

    static void DropWaiting(Upload? u)
    {
        if (u == null) return;
        u.Abandon?.Cancel();
        if (u.Queue is { } q && q.Count > 0)
        {
            Log.Info($"analytics: {q.Count} events waiting for upload dropped (no consent)");
            q.Clear();
        }
    }

    /// <summary>Sets (or with a null folder stops) the upload; runs on the worker, after what was sent before.</summary>
    public static void Configure(string? dir, string? endpoint, AnalyticsUploadOptions? options)
    {
        EnsureThread();
        var done = new ManualResetEventSlim(false);
        Work.Enqueue(() =>
        {
            WarnedBadEvents.Clear();
            _upload?.Queue?.Dispose();
            _upload = dir == null ? null : new Upload { Dir = dir, Endpoint = endpoint, Options = options! };
            if (_upload != null)
            {
                try
                {
                    _upload.Queue = new AnalyticsQueue(dir!, options!.MaxQueuedEvents, Math.Min(options.BatchSize, AnalyticsLimits.MaxEventsPerBatch));
                    if (Consent == UploadConsent.Refused) DropWaiting(_upload);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"analytics queue in {dir} cannot be used ({ex.Message}): events are not uploaded");
                    _upload = null;
                }
            }
            done.Set();
        });
        Signal.Set();
        done.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Waits for the events counted at entry; later ones do not extend the wait. With 120 enqueued
    /// and 100 written it returns true once _written reaches 120. True means the worker has
    /// processed them, not that they were uploaded.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        long target;
        lock (ItemsGate) target = _enqueued;
        var limit = Clock.Elapsed + timeout;
        lock (FlushGate)
        {
            while (Interlocked.Read(ref _written) < target)
            {
                var left = limit - Clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Signal.Set();
                // Waiting releases FlushGate, which WriteItems needs for its pulse. The wait is
                // cut into steps of at most 50 ms, so a 120 ms timeout waits about 50, 50 and 20,
                // signalling the worker before each.
                Monitor.Wait(FlushGate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
        return true;
    }

    /// <summary>Events waiting in the upload queue (tests and read-outs); -1 without an upload.</summary>
    public static int QueuedCount()
    {
        // Stays -1 when the worker does not answer within five seconds, as well as when there is
        // no upload.
        int result = -1;
        var done = new ManualResetEventSlim(false);
        Work.Enqueue(() => { result = _upload?.Queue?.Count ?? -1; done.Set(); });
        EnsureThread();
        Signal.Set();
        done.Wait(TimeSpan.FromSeconds(5));
        return result;
    }

    static void EnsureThread()
    {
        if (_thread != null) return;
        lock (Work)
        {
            // Checked again inside the lock, so two callers that both saw null start one thread.
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "analytics" };
            _thread.Start();
        }
    }

    // the worker's own: lines are written as UTF-8 into reused buffers, so the writer makes next to no garbage
    // and does not make the main thread pay for collections
    static readonly Dictionary<string, FileStream> Logs = new(StringComparer.Ordinal);
    static readonly ArrayBufferWriter<byte> Line = new(4096);
    static readonly Utf8JsonWriter Json = new(Line);
    static readonly ArrayBufferWriter<byte> Queued = new(64 * 1024);

    static void Run()
    {
        while (true)
        {
            Signal.WaitOne(200);
            Volatile.Write(ref _woken, 0);
            try
            {
                while (Work.TryDequeue(out var w)) w();
                WriteItemsNow();
                Schedule();
            }
            catch (Exception ex) { Log.Warning($"analytics writer: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    static void WriteItemsNow() => WriteItems(Logs, Line, Json, Queued);

    static void WriteItems(Dictionary<string, FileStream> logs, ArrayBufferWriter<byte> line, Utf8JsonWriter json, ArrayBufferWriter<byte> queued)
    {
        lock (ItemsGate)
        {
            if (_incoming.Count == 0) return;
            (_incoming, _draining) = (_draining, _incoming);
        }
        long n = _draining.Count;
        var touched = new HashSet<FileStream>();
        queued.ResetWrittenCount();
        var queueDir = _upload?.Queue != null && Consent != UploadConsent.Refused ? Path.GetDirectoryName(_upload.Dir) : null;
        foreach (var item in _draining)
        {
            line.ResetWrittenCount();
            json.Reset(line);
            AnalyticsSink.WriteJson(json, item.Event, item.Time, item.User);
            json.Flush();
            line.Write("\n"u8);
            var log = LogFor(logs, item.Dir);
            if (log != null)
            {
                try { log.Write(line.WrittenSpan); touched.Add(log); }
                catch (IOException) { }
            }
            if (item.Dir != queueDir) continue;
            if (AnalyticsLimits.Problem(item.Event, line.WrittenCount) is { } problem)
            {
                if (WarnedBadEvents.Add(Shorten(item.Event.Name)))
                    Log.Warning($"analytics event '{Shorten(item.Event.Name)}' is not uploaded: {problem} (the server would refuse it)");
                continue;
            }
            queued.Write(line.WrittenSpan);
        }
        foreach (var w in touched)
        {
            try { w.Flush(); } catch (IOException) { }
        }
        if (queued.WrittenCount > 0 && _upload?.Queue is { } q)
        {
            long droppedBefore = q.Dropped;
            try { q.Append(queued.WrittenSpan); }
            catch (IOException ex) { Log.Warning($"analytics events could not be queued: {ex.Message}"); }
            if (q.Dropped > droppedBefore && !_upload.WarnedFull)
            {
                _upload.WarnedFull = true;
                Log.Warning($"analytics queue is full ({q.MaxEvents} events waiting for upload): the oldest events are dropped");
            }
        }
        _draining.Clear();
        // a burst leaves a large list behind; a long-lived huge one is not kept
        if (_draining.Capacity > 65_536) _draining.Capacity = 65_536;
        Interlocked.Add(ref _written, n);
        lock (FlushGate) Monitor.PulseAll(FlushGate);
    }

    static string Shorten(string name) => name.Length > 64 ? name[..64] + "…" : name;

    /// <summary>
    /// Returns the open log of a folder, opening it on first use. Null on failure: the event skips
    /// the log but can still be queued, and the next event tries to open it again.
    /// </summary>
    static FileStream? LogFor(Dictionary<string, FileStream> logs, string dir)
    {
        if (logs.TryGetValue(dir, out var w)) return w;
        try
        {
            Directory.CreateDirectory(dir);
            w = new FileStream(Path.Combine(dir, "analytics.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"analytics.log in {dir} not written: {ex.Message}");
            return null;
        }
        // a folder that is gone (a finished test's) is not kept open
        if (logs.Count > 8) { foreach (var old in logs.Values) old.Dispose(); logs.Clear(); }
        logs[dir] = w;
        return w;
    }

    static void Schedule()
    {
        var u = _upload;
        if (u?.Queue == null || u.Endpoint == null || u.InFlight || Consent != UploadConsent.Given) return;
        long now = Clock.ElapsedMilliseconds;
        if (now < u.NextAttemptAt) return;
        if (u.Queue.SealedBatches == 0)
        {
            if (u.Queue.Count == 0) return;
            u.Queue.Seal();
        }
        var batch = u.Queue.Oldest();
        if (batch == null) return;
        var (id, lines) = batch.Value;
        if (lines.Count == 0) { u.Queue.Remove(id); return; }
        u.InFlight = true;
        u.Abandon = new CancellationTokenSource();
        var body = new StringBuilder(64 + lines.Sum(l => l.Length + 1)).Append("{\"batch\":");
        AppendJsonString(body, id);
        if (AnalyticsSink.ProfileId is { Length: > 0 } profile) { body.Append(",\"profile\":"); AppendJsonString(body, profile); }
        body.Append(",\"events\":[").AppendJoin(',', lines).Append("]}");
        _ = Post(u, id, lines.Count == 1 ? EventNameOf(lines[0]) : null, Encoding.UTF8.GetBytes(body.ToString()), u.Abandon.Token);
    }

    static void AppendJsonString(StringBuilder sb, string value) => sb.Append(JsonSerializer.Serialize(value));

    /// <summary>A refusal of the batch itself: one of its events, or its size. Waiting or a server fault is not one.</summary>
    static bool IsRefusal(int status) => status is >= 400 and < 500 and not (408 or 429);

    static string EventNameOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String ? Shorten(e.GetString()!) : "";
        }
        catch (JsonException) { return ""; }
    }

    /// <param name="soleEvent">the name of the batch's only event, for the warning when it is dropped</param>
    static async Task Post(Upload u, string id, string? soleEvent, byte[] body, CancellationToken abandon)
    {
        bool ok = false, abandoned = false;
        int status = 0;
        string? why = null;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(abandon);
            cts.CancelAfter(u.Options.RequestTimeout);
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var resp = await Client.PostAsync(u.Endpoint, content, cts.Token).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            ok = resp.IsSuccessStatusCode;
            if (!ok) why = $"HTTP {status}{await ReasonOf(resp, cts.Token).ConfigureAwait(false)}";
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            abandoned = abandon.IsCancellationRequested;
            why = ex.Message;
        }
        Work.Enqueue(() =>
        {
            u.InFlight = false;
            u.Abandon?.Dispose();
            u.Abandon = null;
            if (_upload != u || abandoned) return;
            long now = Clock.ElapsedMilliseconds;
            if (ok)
            {
                u.Queue?.Remove(id);
                u.Failures = 0;
                // the next sealed batch goes at once; new events gather for one interval
                u.NextAttemptAt = u.Queue?.SealedBatches > 0 ? now : now + (long)u.Options.UploadInterval.TotalMilliseconds;
            }
            else if (IsRefusal(status) && u.Queue != null)
            {
                // sending it again would be refused again, and everything queued after it would wait for ever:
                // halve it until the refused event stands alone, and leave that one out
                if (!u.Queue.Split(id))
                {
                    Log.Warning($"analytics event '{soleEvent}' was refused by {u.Endpoint} ({why}): dropped");
                    u.Queue.Remove(id);
                }
                u.NextAttemptAt = now;
            }
            else
            {
                u.Failures++;
                double delay = Math.Min(60_000, u.Options.RetryDelay.TotalMilliseconds * Math.Pow(2, Math.Min(u.Failures - 1, 10)));
                u.NextAttemptAt = now + (long)delay;
                if (u.Failures == 1) Log.Info($"analytics upload to {u.Endpoint} failed ({why}); the events stay queued");
            }
        });
        Signal.Set();
    }

    /// <summary>The server's message of a refusal, for the log (a short read: the answer is the server's error JSON).</summary>
    static async Task<string> ReasonOf(HttpResponseMessage resp, CancellationToken ct)
    {
        if (resp.Content.Headers.ContentLength is not (>= 0 and <= 4096)) return "";
        try
        {
            var text = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                ? ": " + m.GetString() : "";
        }
        catch (Exception ex) when (ex is JsonException or HttpRequestException or IOException or OperationCanceledException) { return ""; }
    }
}
