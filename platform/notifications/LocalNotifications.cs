using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>One scheduled local notification.</summary>
public sealed record ScheduledNotification(int Id, DateTime DueUtc, string Title, string Text);

/// <summary>
/// Local notifications: scheduled some seconds ahead, kept in "notifications.json" in the data folder so they
/// survive a restart, and shown when due: through the desktop's notification service (D-Bus) where a
/// session bus runs, else as a toast in the game window. Every one shown is logged. Main thread only.
/// </summary>
public static class LocalNotifications
{
    const string FileName = "notifications.json";

    static List<ScheduledNotification>? _pending;
    static int _nextId = 1;
    static string? _loadedFrom;

    /// <summary>Every notification shown (tests and read-outs), with how it was shown: "desktop" or "toast".</summary>
    public static event Action<ScheduledNotification, string>? Shown;

    /// <summary>Where a due notification goes; null asks the desktop's service and falls back to the toast.</summary>
    public static Func<ScheduledNotification, Task<bool>>? DesktopService { get; set; }

    /// <summary>The notifications waiting, soonest first.</summary>
    public static IReadOnlyList<ScheduledNotification> Pending => Load().OrderBy(n => n.DueUtc).ToList();

    public static int Schedule(int delaySeconds, string title, string text)
    {
        var list = Load();
        int id = _nextId++;
        var due = DateTime.UtcNow.AddSeconds(Math.Max(0, delaySeconds));
        list.Add(new ScheduledNotification(id, due, title ?? "", text ?? ""));
        Save();
        Log.Info($"notification {id} scheduled for {due.ToString("u", CultureInfo.InvariantCulture)}: {title}");
        return id;
    }

    public static void Cancel(int id)
    {
        if (Load().RemoveAll(n => n.Id == id) > 0) Save();
    }

    public static void CancelAll()
    {
        var list = Load();
        if (list.Count == 0) return;
        list.Clear();
        Save();
    }

    /// <summary>Shows every notification that is due (ones that came due while the game was closed too).</summary>
    public static void DeliverDue()
    {
        var list = Load();
        if (list.Count == 0) return;
        var now = DateTime.UtcNow;
        // asked every frame: nothing is allocated until something is due
        bool anyDue = false;
        foreach (var n in list) if (n.DueUtc <= now) { anyDue = true; break; }
        if (!anyDue) return;
        var due = list.Where(n => n.DueUtc <= now).OrderBy(n => n.DueUtc).ToList();
        list.RemoveAll(n => n.DueUtc <= now);
        Save();
        foreach (var n in due) Show(n);
    }

    static void Show(ScheduledNotification n)
    {
        var service = DesktopService ?? DesktopNotifications.TrySend;
        // off the main thread: the bus connection must not tie its answers to the caller's context
        var sent = Task.Run(() => service(n));
        sent.ContinueWith(t =>
        {
            bool desktop = t.IsCompletedSuccessfully && t.Result;
            MainThread.Post(() =>
            {
                if (!desktop) NotificationToast.Show(n.Title, n.Text);
                Log.Info($"notification {n.Id} shown ({(desktop ? "desktop" : "toast")}): {n.Title} — {n.Text}");
                Shown?.Invoke(n, desktop ? "desktop" : "toast");
            });
        }, TaskScheduler.Default);
    }

    // ---- the file

    static List<ScheduledNotification> Load()
    {
        // asked every frame: only a changed data folder (tests) makes it look at the disk again
        var dir = AppInfo.DataDirectory;
        if (_pending != null && ReferenceEquals(dir, _loadedFrom)) return _pending;
        _loadedFrom = dir;
        var file = Path.Combine(dir, FileName);
        _pending = new List<ScheduledNotification>();
        _nextId = 1;
        if (!File.Exists(file)) return _pending;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            _nextId = Math.Max(1, root.GetProperty("nextId").GetInt32());
            foreach (var e in root.GetProperty("pending").EnumerateArray())
                _pending.Add(new ScheduledNotification(e.GetProperty("id").GetInt32(),
                    DateTimeOffset.FromUnixTimeMilliseconds(e.GetProperty("due").GetInt64()).UtcDateTime,
                    e.GetProperty("title").GetString() ?? "", e.GetProperty("text").GetString() ?? ""));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or ArgumentOutOfRangeException)
        {
            Log.Warning($"scheduled notifications in {file} could not be read ({ex.Message}); none are pending");
            _pending.Clear();
        }
        return _pending;
    }

    static void Save()
    {
        var file = Path.Combine(AppInfo.DataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(AppInfo.DataDirectory);
            using (var fs = new FileStream(file + ".tmp", FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("nextId", _nextId);
                w.WriteStartArray("pending");
                foreach (var n in _pending!)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", n.Id);
                    w.WriteNumber("due", new DateTimeOffset(n.DueUtc).ToUnixTimeMilliseconds());
                    w.WriteString("title", n.Title);
                    w.WriteString("text", n.Text);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            File.Move(file + ".tmp", file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"scheduled notifications could not be saved to {file}: {ex.Message}");
        }
    }

    /// <summary>Forgets the in-memory copy, as a new process would (tests).</summary>
    public static void Reload() { _pending = null; _loadedFrom = null; }
}
