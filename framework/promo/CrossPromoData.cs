using System.Xml.Linq;
using Platform;

namespace Halvek.Internal;

/// <summary>
/// The cross-promotion feed: entries read once per run from the promotion server or from numbered lines in
/// the settings, handed out in turn, with a real-time provider asked first. Main thread only.
/// </summary>
public static partial class CrossPromoData
{
    public static List<CrossPromoEntry> entries = new();
    public static int currentEntry;
    public static List<CrossPromoEntry> pendingNotifications = new();
    public const int MAX_NOTIFICATIONS = 1;
    public static IRealTimeOmbrixProvider? realtimeProvider = new PubnativeRT();

    /// <summary>The largest promotion answer read; a longer one fails without being read whole.</summary>
    public const int SERVER_MAX_BYTES = 1 << 20;

    /// <summary>Draws an integer in [min, max); its own generator, so promotion never moves the game's seeded draws.</summary>
    public static Func<int, int, int> RandomRange = (min, max) => Random.Shared.Next(min, max);

    static bool _initCalled;
    public static bool WasInitCalled => _initCalled;

    /// <summary>Builds the feed and reports how many lines it accepted.</summary>
    public static void InitCrossPromos(Action<int>? completed)
    {
        _initCalled = true;
        var server = Var("halvek_promo_server");
        if (!string.IsNullOrEmpty(server))
        {
            LoadOmbrixServerEntries(n => completed?.Invoke(n));
            return;
        }
        int count = 0;
        for (int i = 1; ; i++)
        {
            var line = Var("halvek_promo_" + i);
            if (string.IsNullOrEmpty(line)) break;
            if (AddData(line, null)) count++;
        }
        PickStart(entries.Count);
        completed?.Invoke(count);
    }

    static void PickStart(int n)
    {
        if (n > 1 && !(Var("halvek_promo_mode") ?? "").Contains("ordered"))
            currentEntry = RandomRange(0, entries.Count);
    }

    /// <summary>Reads the promotion server's entries (a routine on the framework root).</summary>
    public static void LoadOmbrixServerEntries(Action<int>? completed)
    {
        var url = ServerAddress.Resolve(GetUrlWithParameters(Var("halvek_promo_server") ?? ""));
        var root = HalvekApi.Instance;
        if (root == null || string.IsNullOrEmpty(url)) { completed?.Invoke(0); return; }
        root.StartRoutine(LoadServer(url, completed));
    }

    static IEnumerator<object?> LoadServer(string url, Action<int>? completed)
    {
        HttpResult? result = null;
        Http.Get(url, r => result = r, timeout: TimeSpan.FromSeconds(10), maxBytes: SERVER_MAX_BYTES);
        yield return Wait.Until(() => result != null);
        int n = 0;
        if (result!.Ok) n = AddOmbrixEntries(result.Text);
        // an unreachable server is no fault of the game: the tiles just stay hidden
        else Log.Info($"[halvek] promotion server: {result.Error}");
        if (n > 1) PickStart(n);
        completed?.Invoke(n);
    }

    /// <summary>Reads a promotion server answer; returns how many entries it added.</summary>
    public static int AddOmbrixEntries(string xmlData)
    {
        // the answer is capped at SERVER_MAX_BYTES on the wire; the shared reader refuses DTDs
        var root = HalvekApi.ParseSettingsXml(xmlData ?? "");
        if (root == null || root.Name.LocalName != "ads" || root.Name.NamespaceName.Length != 0)
        {
            Log.Warning("[halvek] ombrix data invalid!");
            return 0;
        }
        int added = 0;
        foreach (var ad in root.Elements("ad"))
        {
            string title = GetAtt(ad, "title").Replace(',', ' ');
            string[] rest = [GetAtt(ad, "image"), GetAtt(ad, "url"), GetAtt(ad, "hint"), GetAtt(ad, "customer"), GetAtt(ad, "appid")];
            // a comma in these would shift the fields after it and send the entry somewhere it never meant
            if (rest.Any(v => v.Contains(',')))
            {
                Log.Warning($"[halvek] promotion entry '{title}' skipped: a comma inside one of its values");
                continue;
            }
            if (AddData(title + "," + string.Join(",", rest), GetAtt(ad, "vr"))) added++;
        }
        return added;
    }

    /// <summary>The attribute's value, or "" when the element lacks it.</summary>
    public static string GetAtt(XElement element, string attribute) => element.Attribute(attribute)?.Value ?? "";

    /// <summary>Reads one promotion line; false when it is skipped.</summary>
    public static bool AddData(string data, string? vrTarget)
    {
        var f = (data ?? "").Split(',');
        if (f.Length < 3)
        {
            Log.Warning($"[halvek] promotion line '{data}' has fewer than three fields");
            return true;
        }
        var appId = AppId;
        if (f[2] == appId) return false;
        string hint = Field(f, 3), customer = Field(f, 4), package = Field(f, 5);
        if (package == appId) return false;
        if (Rejected(f) is { } why)
        {
            Log.Warning($"[halvek] promotion line '{data}' skipped: {why}");
            return false;
        }
        string tileSource = ProcessTileValue(f[1]), linkSource = ProcessLinkValue(f[2], customer.Length > 0);
        var tile = GetUrlWithParameters(tileSource);
        var link = GetUrlWithParameters(linkSource);
        if (!IsWebAddress(tile) || !IsWebAddress(link))
        {
            Log.Warning($"[halvek] promotion line '{data}' skipped: its picture or link is not a web address");
            return false;
        }
        if (!f[2].StartsWith("http", StringComparison.Ordinal) && package.Length == 0) package = f[2];
        if (package.Length > 0 && NativeUtils.IsPackageInstalled(package)) return false;
        if (!string.IsNullOrEmpty(vrTarget) && !string.Equals(vrTarget, VrName(), StringComparison.OrdinalIgnoreCase)) return false;
        entries.Add(new CrossPromoEntry(f[0], tile, link, hint, customer, package, true) { tileSource = tileSource, linkSource = linkSource });
        return true;
    }

    /// <summary>
    /// The player's consent changed: every entry's addresses get their placeholders filled again, so a
    /// withdrawal takes the device's facts out of every picture fetched and link opened from then on.
    /// </summary>
    public static void OnConsentChanged()
    {
        foreach (var e in entries) e.RefillPlaceholders();
    }

    static string Field(string[] f, int i) => i < f.Length ? f[i] : "";

    // what makes a line unusable before anything is built from it
    static string? Rejected(string[] f)
    {
        if (f[1].Trim().Length == 0) return "no picture";
        if (f[2].Trim().Length == 0) return "no link";
        if (!f[2].StartsWith("http", StringComparison.Ordinal) && !IsStoreId(f[2])) return "the link is neither a web address nor a store id";
        if (!f[1].StartsWith("http", StringComparison.Ordinal) && !IsFileName(f[1])) return "the picture is neither a web address nor a file name";
        return null;
    }

    // a package name (letters, digits, '_' and '.') or a numeric store id
    static bool IsStoreId(string s) =>
        s.Length is > 0 and <= 200 && char.IsAsciiLetterOrDigit(s[0]) && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    // a picture on the image host: a plain name or sub-path, never climbing out of it
    static bool IsFileName(string s) =>
        s.Length <= 200 && !s.Contains("..") && !s.StartsWith('/') && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/');

    static bool IsWebAddress(string s) => Uri.TryCreate(s, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && !string.IsNullOrEmpty(u.Host);

    /// <summary>The next feed entry in turn, or null when the feed is empty.</summary>
    public static CrossPromoEntry? GetNextFeedCrossPromo()
    {
        if (entries.Count == 0) return null;
        if (currentEntry < 0 || currentEntry >= entries.Count) currentEntry = 0;
        var e = entries[currentEntry];
        currentEntry++;
        if (currentEntry >= entries.Count) currentEntry = 0;
        return e;
    }

    /// <summary>An entry for display: the real-time provider first, else the feed.</summary>
    public static void LoadCrossPromo(Action<CrossPromoEntry>? succeeded, Action<string>? failed)
    {
        LoadRealtimeCrossPromo(e => succeeded?.Invoke(e), _ =>
        {
            var e = GetNextFeedCrossPromo();
            if (e != null) succeeded?.Invoke(e); else failed?.Invoke("No promo");
        });
    }

    public static void LoadRealtimeCrossPromo(Action<CrossPromoEntry>? succeeded, Action<string>? failed)
    {
        if (realtimeProvider == null) { failed?.Invoke("No realtime provider"); return; }
        realtimeProvider.LoadAd(e => succeeded?.Invoke(e), m => failed?.Invoke(m));
    }

    // the settings of a running framework; never starts one (a race scene opened alone has none, and its tiles stay hidden)
    internal static Settings? Sett => HalvekApi.Instance?.settings;
    internal static string? Var(string name) => Sett?.GetVariable(name);
    internal static string AppId => Sett?.GetAppID() ?? "";

    internal static bool VrOn() => HalvekApi.Instance?.vrSystem?.IsVREnabled() ?? false;
    static string VrName() => HalvekApi.Instance?.vrSystem?.GetName() ?? VRSystem.VR_NONE;

    internal static void ResetProcessState()
    {
        _initCalled = false;
        entries.Clear();
        currentEntry = 0;
        pendingNotifications.Clear();
        realtimeProvider = new PubnativeRT();
        RandomRange = (min, max) => Random.Shared.Next(min, max);
        TilePrefixOverride = null;
        Platform.Promo.NativeAdRequest.Server = Platform.Promo.NativeAdRequest.DEFAULT_SERVER;
        Halvek.Settings.NativeAdServer = null;
    }
}
