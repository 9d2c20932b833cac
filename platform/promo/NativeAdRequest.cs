using System.Text.Json;

namespace Platform.Promo;

/// <summary>One sponsored app as the native-ad network answers it.</summary>
public sealed class NativeAd
{
    public string Title = "";
    public string ClickUrl = "";
    public string BannerUrl = "";
    public string PackageName = "";
    public readonly List<string> ImpressionBeacons = new();
    public readonly List<string> ClickBeacons = new();
}

/// <summary>
/// The native-ad network's request, as a component: parameters are added, then one request goes to the
/// network's server ("request" under <see cref="Server"/>) and exactly one of the two callbacks is called on the
/// main thread. The component stays on its object after the answer, as the network's own component does.
/// </summary>
public sealed class NativeAdRequest : Behaviour
{
    /// <summary>Where requests go, relative to the backend unless absolute; the framework may replace it.</summary>
    public static string Server { get; set; } = DEFAULT_SERVER;
    public const string DEFAULT_SERVER = "native/";
    public const int MAX_ANSWER_BYTES = 64 * 1024;
    const int MAX_BEACONS = 16;

    readonly List<KeyValuePair<string, string>> _parameters = new();
    HttpRequest? _request;

    public IReadOnlyList<KeyValuePair<string, string>> Parameters => _parameters;
    public bool IsRequesting => _request is { IsDone: false, IsAbandoned: false };

    public void AddParameter(string key, string value) => _parameters.Add(new(key, value ?? ""));

    /// <summary>Starts the request; a second call while one runs fails at once.</summary>
    public void Start(Action<NativeAd> succeeded, Action<string> failed)
    {
        if (IsRequesting) { failed("a request is already running"); return; }
        var baseAddress = ServerAddress.Resolve(Server.EndsWith('/') ? Server : Server + "/");
        if (string.IsNullOrEmpty(baseAddress)) { MainThread.Post(() => failed("no native-ad server")); return; }
        var query = string.Join("&", _parameters.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));
        var url = baseAddress + "request" + (query.Length > 0 ? "?" + query : "");
        _request = Http.Get(url, r =>
        {
            _request = null;
            if (!r.Ok) { failed(r.Error ?? "request failed"); return; }
            var (ad, error) = Parse(r.Data, baseAddress);
            if (ad != null) succeeded(ad); else failed(error!);
        }, timeout: TimeSpan.FromSeconds(10), maxBytes: MAX_ANSWER_BYTES);
    }

    protected override void OnDestroy()
    {
        _request?.Abandon();
        _request = null;
    }

    /// <summary>
    /// Reads an answer: <c>{"status":"ok","ad":{"title","link","banner","package","impressionBeacons":[…],"clickBeacons":[…]}}</c>,
    /// or <c>{"status":"nofill"}</c>. Addresses must be http(s) (relative ones are taken under the server);
    /// a beacon that is not is dropped, an ad whose link or banner is not fails.
    /// </summary>
    public static (NativeAd? Ad, string? Error) Parse(byte[] answer, string serverBase)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "invalid answer: not an object");
            var status = Str(root, "status");
            if (status == "nofill") return (null, "no fill");
            if (status != "ok" || !root.TryGetProperty("ad", out var a) || a.ValueKind != JsonValueKind.Object)
                return (null, "invalid answer: no ad");
            var ad = new NativeAd { Title = Str(a, "title"), PackageName = Str(a, "package") };
            var link = Absolute(Str(a, "link"), serverBase);
            var banner = Absolute(Str(a, "banner"), serverBase);
            if (link == null) return (null, "invalid answer: the link is not a web address");
            if (banner == null) return (null, "invalid answer: the banner is not a web address");
            ad.ClickUrl = link;
            ad.BannerUrl = banner;
            Beacons(a, "impressionBeacons", ad.ImpressionBeacons, serverBase);
            Beacons(a, "clickBeacons", ad.ClickBeacons, serverBase);
            return (ad, null);
        }
        catch (JsonException ex) { return (null, "invalid answer: " + ex.Message); }
    }

    static void Beacons(JsonElement ad, string name, List<string> into, string serverBase)
    {
        if (!ad.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return;
        int dropped = 0;
        foreach (var b in list.EnumerateArray())
        {
            var url = b.ValueKind == JsonValueKind.String ? Absolute(b.GetString()!, serverBase) : null;
            if (url != null && into.Count < MAX_BEACONS) into.Add(url); else dropped++;
        }
        if (dropped > 0) Log.Warning($"native ad: {dropped} {name} dropped (not web addresses, or too many)");
    }

    static string Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    static string? Absolute(string address, string serverBase)
    {
        if (address.Length == 0) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.Scheme.Length <= 1)
        {
            if (!Uri.TryCreate(serverBase, UriKind.Absolute, out var b) || !Uri.TryCreate(b, address, out uri)) return null;
        }
        return uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }
}
