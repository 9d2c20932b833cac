namespace Platform.Ads;

/// <summary>How a shown ad ended for the viewer.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>A metadata entry for the ad network: a category with keys and values (consent lives in "gdpr").</summary>
public sealed class AdMetaData
{
    public string Category { get; }
    public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    public AdMetaData(string category) { Category = category; }
    public void Set(string key, string value) => Values[key] = value;
}

/// <summary>Settings of the client: where the server is and how patient it is with it.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>The backend's base address; fills go to "ads/fill", beacons and pictures under it.</summary>
    public string ServerUrl = "";
    public TimeSpan FillTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Real seconds before a failed or empty fill is tried again; doubles on each failure up to <see cref="MaxRetryDelay"/>.</summary>
    public float RetryDelay = 30;
    public float MaxRetryDelay = 300;
    /// <summary>The placement shown by <see cref="AdNetwork.Show()"/>.</summary>
    public string DefaultPlacement = "video";
    /// <summary>Placements the client keeps filled, and whether each is rewarded.</summary>
    public Dictionary<string, bool> Placements = new(StringComparer.Ordinal) { ["video"] = false, ["rewardedVideo"] = true };
    /// <summary>Pictures larger than this are refused (a hostile answer cannot fill the memory).</summary>
    public int MaxImageBytes = 8 * 1024 * 1024;
    public int MaxImageSide = 4096;
}

/// <summary>
/// Our own video ad network, client half: it keeps each placement filled from the ad server (fill request
/// with the consent flag, creative, pictures decoded off the main thread), so "ready" means an ad is on the
/// device; it shows one full-screen over the game and reports impressions, completions and clicks.
/// Everything the callers see happens on the main thread.
/// </summary>
public static class AdNetwork
{
    static readonly Dictionary<string, AdPlacement> _placements = new(StringComparer.Ordinal);
    static AdScreen? _screen;
    static double _clock;
    static string _gameId = "";

    public static AdNetworkOptions Options { get; private set; } = new();
    public static bool IsInitialized { get; private set; }
    public static string GameId => _gameId;

    /// <summary>The network-wide consent flag ("gdpr"/"consent"); without it no device id leaves the machine.</summary>
    public static bool Consent { get; private set; }

    /// <summary>Every metadata entry handed over, in order (the consent flag's history among them).</summary>
    public static readonly List<(string Category, string Key, string Value)> MetaDataLog = new();

    /// <summary>
    /// Decides for the viewer while an ad is on screen (headless runs, bots); null leaves it to the keys,
    /// the mouse and the pad.
    /// </summary>
    public static Func<AdView, AdViewerAction>? Viewer { get; set; }

    /// <summary>The device id sent with consent: the platform's advertising id, else an id of this installation.</summary>
    public static Func<string> DeviceId { get; set; } = DefaultDeviceId;

    const string INSTALL_ID_KEY = "ad-network.install-id";

    static string DefaultDeviceId()
    {
        if (DeviceInfo.AdvertisingId.Length > 0) return DeviceInfo.AdvertisingId;
        var id = Prefs.GetString(INSTALL_ID_KEY);
        if (id.Length == 0) { id = Guid.NewGuid().ToString("N"); Prefs.SetString(INSTALL_ID_KEY, id); Prefs.Save(); }
        return id;
    }

    /// <summary>Raised on the main thread whenever a placement becomes ready or stops being ready.</summary>
    public static event Action<string>? ReadinessChanged;

    /// <summary>Sent when a shown ad has left the screen (placement, result).</summary>
    public static event Action<string, ShowResult>? AdClosed;

    public static void Initialize(string gameId, AdNetworkOptions? options = null)
    {
        if (options != null) Options = options;
        _gameId = gameId ?? "";
        if (IsInitialized) return;
        IsInitialized = true;
        if (string.IsNullOrEmpty(Options.ServerUrl))
        {
            Log.Warning("ad network: no server address is set; no ads will be shown");
            return;
        }
        foreach (var (id, rewarded) in Options.Placements)
        {
            var p = new AdPlacement(id, rewarded);
            _placements[id] = p;
            p.Fill();
        }
    }

    public static void SetMetaData(AdMetaData meta)
    {
        foreach (var (k, v) in meta.Values)
        {
            MetaDataLog.Add((meta.Category, k, v));
            if (meta.Category != "gdpr" || k != "consent") continue;
            Consent = string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
            // a withdrawn consent also drops the installation's id: a later consent starts a new one, unlinked
            if (!Consent && Prefs.HasKey(INSTALL_ID_KEY)) { Prefs.DeleteKey(INSTALL_ID_KEY); Prefs.Save(); }
        }
    }

    public static bool IsReady() => IsReady(Options.DefaultPlacement);

    public static bool IsReady(string placementId) =>
        _screen?.Placement.Id != placementId && _placements.TryGetValue(placementId, out var p) && p.IsReady;

    public static bool IsShowing => _screen != null;

    /// <summary>The ad on screen, if any (tests and drawing).</summary>
    public static AdScreen? Screen => _screen;

    public static void Show() => Show(Options.DefaultPlacement, null);

    /// <summary>Shows the placement's ad; the result arrives when it has left the screen (Failed at once when none is ready).</summary>
    public static void Show(string placementId, Action<ShowResult>? onResult)
    {
        if (_screen != null || !_placements.TryGetValue(placementId, out var p) || !p.IsReady || Engine.Current == null)
        {
            string why = _screen != null ? "another ad is on screen" : "no ad is ready";
            Log.Info($"ad network: cannot show '{placementId}': {why}");
            if (onResult != null) MainThread.Post(() => onResult(ShowResult.Failed));
            return;
        }
        var ad = p.Take()!;
        _screen = new AdScreen(p, ad, result =>
        {
            _screen = null;
            p.AfterShow();
            AdClosed?.Invoke(placementId, result);
            onResult?.Invoke(result);
        });
    }

    internal static double Now => _clock;
    internal static void RaiseReadiness(string placement) => ReadinessChanged?.Invoke(placement);

    /// <summary>An address from the server, made absolute; null when it leads anywhere but the ad server.</summary>
    internal static string? Resolve(string address)
    {
        if (!Uri.TryCreate(Options.ServerUrl, UriKind.Absolute, out var baseUri)) return null;
        if (!baseUri.AbsolutePath.EndsWith('/')) baseUri = new Uri(baseUri.AbsoluteUri + "/");
        if (!Uri.TryCreate(baseUri, address, out var full)) return null;
        bool sameServer = full.Scheme == baseUri.Scheme && string.Equals(full.Host, baseUri.Host, StringComparison.OrdinalIgnoreCase) && full.Port == baseUri.Port;
        return sameServer ? full.AbsoluteUri : null;
    }

    /// <summary>Fires a beacon and forgets it; a lost beacon costs a count, never the game.</summary>
    internal static void Beacon(string address, string what)
    {
        if (string.IsNullOrEmpty(address)) return;
        var url = Resolve(address);
        if (url == null) { Log.Warning($"ad network: {what} beacon '{address}' does not lead to the ad server; not sent"); return; }
        // Http does the sending on the pool already. Started from here the beacon is under way in the frame
        // that fired it: the server counts a completion only after its impression, and an impression left
        // waiting for a busy pool could reach it after the completion sent when the ad ended
        Http.Get(url, r => { if (!r.Ok) Log.Debug($"ad network: {what} beacon failed: {r.Error}"); }, timeout: Options.FillTimeout);
    }

    /// <summary>Runs at the start of every frame, right after input is read: retries, and the ad on screen.</summary>
    internal static void OnFrame(Engine engine)
    {
        float dt = engine.Time.UnscaledDeltaTime;
        _clock += dt;
        foreach (var p in _placements.Values) p.Tick();
        _screen?.Frame(engine, dt);
    }

    /// <summary>Forgets everything (tests, or a new server).</summary>
    public static void Reset()
    {
        _screen?.Abandon();
        _screen = null;
        foreach (var p in _placements.Values) p.Abandon();
        _placements.Clear();
        IsInitialized = false;
        Consent = false;
        MetaDataLog.Clear();
        Viewer = null;
        DeviceId = DefaultDeviceId;
        Options = new AdNetworkOptions();
        _gameId = "";
        ReadinessChanged = null;
        AdClosed = null;
    }

#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // after the host's own input reading, so the ad on screen sees the frame's input first and can keep it
        HostHooks.EngineCreated.Add((engine, _) =>
        {
            var inner = engine.InputPoller;
            engine.InputPoller = e => { inner?.Invoke(e); OnFrame(e); };
        });
    }
}
