using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>One analytics event as it was sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters, string Channel)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// The engine's analytics service: named events with a small parameter map. Each event is kept in memory
/// for listeners and tests and handed to a background writer, which appends it as a JSON line to
/// analytics.log in the data folder and, when an upload is configured, to the upload queue on disk. Sending
/// costs the frame no file or network work. The attribution channel takes the attribution SDK's standard
/// events (our own sink, with the SDK's event types as its names).
/// </summary>
public static class AnalyticsSink
{
    static readonly object Gate = new();
    static readonly Queue<AnalyticsEvent> Recent = new();
    const int RecentLimit = 1000;

    public static event Action<AnalyticsEvent>? Sent;

    /// <summary>The user the events belong to (the framework's generated id); written into every event line.</summary>
    public static string UserId { get; set; } = "";

    /// <summary>
    /// The cloud profile the uploads are told they belong to (empty: none), so the backend can find a player's
    /// events when asked for them. Read by the uploader's thread.
    /// </summary>
    public static string ProfileId { get => Volatile.Read(ref _profileId); set => Volatile.Write(ref _profileId, value ?? ""); }
    static string _profileId = "";

    /// <summary>
    /// Whether the player let the events leave the device. Until then they wait in the upload queue; a refusal
    /// (or a withdrawal) drops what waits there and queues nothing more, and an upload on the wire is abandoned.
    /// </summary>
    public static UploadConsent UploadConsent
    {
        get => AnalyticsStore.Consent;
        set => AnalyticsStore.SetConsent(value);
    }

    /// <summary>Sends a custom event; the parameter order is kept.</summary>
    public static void Send(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null) =>
        Emit(new AnalyticsEvent(name, Copy(parameters), "analytics"));

    /// <summary>
    /// Sends a custom event with the parameters of an array. The array is copied unless the caller hands it
    /// over (<paramref name="handOver"/>: it made the array for this event and never touches it again), which
    /// saves a copy per event when events come by the thousand.
    /// </summary>
    public static void Send(string name, KeyValuePair<string, object?>[] parameters, bool handOver = false) =>
        Emit(new AnalyticsEvent(name, handOver ? parameters : Copy(parameters), "analytics"));

    // the event keeps its own copy: a caller may reuse its list
    static KeyValuePair<string, object?>[] Copy(IEnumerable<KeyValuePair<string, object?>>? parameters) => parameters switch
    {
        null => [],
        KeyValuePair<string, object?>[] { Length: 0 } => [],
        KeyValuePair<string, object?>[] array => (KeyValuePair<string, object?>[])array.Clone(),
        _ => parameters.ToArray(),
    };

    /// <summary>An attribution event of a standard type ("view", "level-complete", "ad-view") with a name.</summary>
    public static void SendAttribution(string type, string name) =>
        Emit(new AnalyticsEvent(name, [new("type", type)], "attribution"));

    /// <summary>An attribution event with fields of its type (an ad view's network and price, say).</summary>
    public static void SendAttribution(string type, string name, IEnumerable<KeyValuePair<string, object?>> fields) =>
        Emit(new AnalyticsEvent(name, [new("type", type), .. fields], "attribution"));

    public static IReadOnlyList<AnalyticsEvent> RecentEvents { get { lock (Gate) return Recent.ToArray(); } }
    public static void ClearRecent() { lock (Gate) Recent.Clear(); }

    /// <summary>
    /// Starts uploading to <paramref name="endpoint"/> (POST {"batch": id, "events": [...]}), queueing on disk
    /// in the data folder's "analytics-queue"; a null endpoint queues without uploading (offline).
    /// </summary>
    public static void ConfigureUpload(string? endpoint, AnalyticsUploadOptions? options = null) =>
        AnalyticsStore.Configure(Path.Combine(AppInfo.DataDirectory, "analytics-queue"), endpoint, options ?? new AnalyticsUploadOptions());

    /// <summary>Stops queueing and uploading (events still go to analytics.log).</summary>
    public static void StopUpload() => AnalyticsStore.Configure(null, null, null);

    /// <summary>Waits until every event sent so far is on disk; false when that took longer than the time-out.</summary>
    public static bool Flush(TimeSpan? timeout = null) => AnalyticsStore.Flush(timeout ?? TimeSpan.FromSeconds(5));

    static void Emit(AnalyticsEvent e)
    {
        lock (Gate)
        {
            Recent.Enqueue(e);
            if (Recent.Count > RecentLimit) Recent.Dequeue();
        }
        AnalyticsStore.Enqueue(e, DateTime.UtcNow, AppInfo.DataDirectory, UserId);
        try { Sent?.Invoke(e); }
        catch (Exception ex) { Log.Error($"analytics listener failed: {ex.Message}"); }
    }

    /// <summary>Writes one event as a JSON object (the line of the log and of the upload).</summary>
    internal static void WriteJson(Utf8JsonWriter w, AnalyticsEvent e, DateTime time, string user)
    {
        {
            w.WriteStartObject();
            w.WriteString("time", time);
            w.WriteString("channel", e.Channel);
            w.WriteString("event", e.Name);
            if (user.Length > 0) w.WriteString("user", user);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Parameters)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
    }
}

/// <summary>The player's decision about uploading analytics, as the upload obeys it.</summary>
public enum UploadConsent { Pending = 0, Given = 1, Refused = 2 }

/// <summary>How the analytics upload batches and how much it keeps while it cannot upload.</summary>
public sealed record AnalyticsUploadOptions
{
    /// <summary>The most events kept on disk; beyond it the oldest batches are dropped (with one warning).</summary>
    public int MaxQueuedEvents { get; init; } = 10_000;
    public int BatchSize { get; init; } = 500;
    /// <summary>How long new events gather before they are sealed into a batch and sent.</summary>
    public TimeSpan UploadInterval { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The first wait after a failed upload; it doubles per failure up to a minute.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
