namespace Platform;

/// <summary>Local notifications: shown by the desktop after a delay.</summary>
public static class LocalNotifications
{
    static int _nextId = 1;
    static readonly Dictionary<int, (DateTime Due, string Title, string Text)> Pending = new();

    public static int Schedule(int delaySeconds, string title, string text)
    {
        int id = _nextId++;
        Pending[id] = (DateTime.UtcNow.AddSeconds(Math.Max(0, delaySeconds)), title ?? "", text ?? "");
        Log.Info($"notification {id} scheduled in {delaySeconds} s: {title}");
        return id;
    }

    public static void Cancel(int id) => Pending.Remove(id);
    public static void CancelAll() => Pending.Clear();
}
