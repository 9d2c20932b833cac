using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>One analytics event as it was sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters, string Channel)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// The engine's analytics service: named events with a small parameter map, written as JSON lines to
/// analytics.log in the data folder (an uploader can send that file on), and kept in memory for
/// listeners and tests. The attribution channel takes the attribution SDK's standard events.
/// </summary>
public static class AnalyticsSink
{
    static readonly object Gate = new();
    static readonly List<AnalyticsEvent> Recent = new();
    const int RecentLimit = 1000;

    public static event Action<AnalyticsEvent>? Sent;

    /// <summary>Sends a custom event; the parameter order is kept.</summary>
    public static void Send(string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null) =>
        Emit(new AnalyticsEvent(name, (parameters ?? []).ToList(), "analytics"));

    /// <summary>An attribution event of a standard type ("view", "level-complete", "ad-view") with a name.</summary>
    public static void SendAttribution(string type, string name) =>
        Emit(new AnalyticsEvent(name, [new("type", type)], "attribution"));

    /// <summary>An attribution event with fields of its type (an ad view's network and price, say).</summary>
    public static void SendAttribution(string type, string name, IEnumerable<KeyValuePair<string, object?>> fields) =>
        Emit(new AnalyticsEvent(name, [new("type", type), .. fields], "attribution"));

    public static IReadOnlyList<AnalyticsEvent> RecentEvents { get { lock (Gate) return Recent.ToArray(); } }
    public static void ClearRecent() { lock (Gate) Recent.Clear(); }

    static void Emit(AnalyticsEvent e)
    {
        lock (Gate)
        {
            Recent.Add(e);
            if (Recent.Count > RecentLimit) Recent.RemoveRange(0, Recent.Count - RecentLimit);
            try
            {
                var file = Path.Combine(AppInfo.DataDirectory, "analytics.log");
                File.AppendAllText(file, ToJsonLine(e) + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"analytics event '{e.Name}' not written: {ex.Message}");
            }
        }
        Log.Debug($"analytics {e.Channel}: {e.Name}");
        try { Sent?.Invoke(e); }
        catch (Exception ex) { Log.Error($"analytics listener failed: {ex.Message}"); }
    }

    static string ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("channel", e.Channel);
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var (k, v) in e.Parameters)
            {
                switch (v)
                {
                    case null: w.WriteNull(k); break;
                    case bool b: w.WriteBoolean(k, b); break;
                    case int i: w.WriteNumber(k, i); break;
                    case long l: w.WriteNumber(k, l); break;
                    case float f: w.WriteNumber(k, f); break;
                    case double d: w.WriteNumber(k, d); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
