using Platform;

namespace Halvek.Internal;

public static partial class CrossPromoData
{
    public static void TrackImpression(CrossPromoEntry entry) => Track(entry, "ombrix.impression", entry.impressionBeacons);
    public static void TrackClick(CrossPromoEntry entry) => Track(entry, "ombrix.click", entry.clickBeacons);

    static void Track(CrossPromoEntry entry, string eventName, List<string> beacons)
    {
        AnalyticsSink.Send(eventName,
        [
            new("customer", entry.customer.Length > 0 ? entry.customer : "crosspromo"),
            new("title", GetTrackingName(entry)),
            new("vrEnabled", VrOn()),
            new("scene", Engine.Current?.Scenes.CurrentName ?? ""),
        ]);
        var root = HalvekApi.Instance;
        if (beacons.Count > 0 && root != null) root.StartRoutine(RequestBeacons(beacons.ToArray()));
    }

    // one after the other, each once: a beacon that fails is not asked again
    static IEnumerator<object?> RequestBeacons(string[] beacons)
    {
        foreach (var b in beacons)
        {
            bool done = false;
            Http.Get(b, _ => done = true, timeout: TimeSpan.FromSeconds(10), maxBytes: 64 * 1024);
            yield return Wait.Until(() => done);
        }
    }

    /// <summary>The name analytics knows the entry by: its title, else its picture's file name, package or customer.</summary>
    public static string GetTrackingName(CrossPromoEntry entry)
    {
        if (entry.title.Length > 0) return entry.title;
        var prefix = TILE_PREFIX;
        if (entry.tileURL.Contains(prefix, StringComparison.Ordinal)) return entry.tileURL.Replace(prefix, "", StringComparison.Ordinal);
        if (entry.appid.Length > 0) return entry.appid;
        return entry.customer;
    }

    /// <summary>Opens a promotion link, only ever through the safe opener (web and store pages).</summary>
    public static void OpenCrossPromo(string url, string customerTag) => AppInfo.OpenUrl(url);

    public static void AddForNotification(CrossPromoEntry entry)
    {
        if (HasNotificationSlots() && !pendingNotifications.Contains(entry)) pendingNotifications.Add(entry);
    }

    public static bool HasNotificationSlots() => pendingNotifications.Count < MAX_NOTIFICATIONS;
    public static void ClearPendingNotifications() => pendingNotifications.Clear();
    public static List<CrossPromoEntry> GetPendingNotifications() => pendingNotifications;
}
