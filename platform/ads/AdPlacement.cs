using System.Text;
using Platform.Rendering;

namespace Platform.Ads;

/// <summary>An ad on the device: the server's answer and its pictures, decoded and ready to draw.</summary>
public sealed class LoadedAd
{
    public FillAnswer Answer { get; }
    public AdCreative Creative => Answer.creative!;
    public IReadOnlyDictionary<string, Texture> Pictures { get; }
    internal LoadedAd(FillAnswer answer, Dictionary<string, Texture> pictures) { Answer = answer; Pictures = pictures; }
}

/// <summary>
/// One placement's supply: fill → pictures → ready, or a wait before trying again. A failure of any kind
/// (server down or slow, an answer that does not parse, a picture that does not decode) means no ad and
/// one warning per run of failures.
/// </summary>
public sealed class AdPlacement
{
    enum Stage { Idle, Filling, Fetching, Ready, Waiting, Shown }

    public string Id { get; }
    public bool Rewarded { get; }
    Stage _stage = Stage.Idle;
    LoadedAd? _ad;
    double _retryAt;
    float _delay;
    bool _warned;
    int _attempt;
    readonly List<HttpRequest> _requests = new();

    internal AdPlacement(string id, bool rewarded) { Id = id; Rewarded = rewarded; }

    public bool IsReady => _stage == Stage.Ready;
    public bool IsLoading => _stage is Stage.Filling or Stage.Fetching;

    internal void Fill()
    {
        int attempt = ++_attempt;
        _stage = Stage.Filling;
        var url = AdNetwork.Resolve("ads/fill");
        if (url == null) { Fail($"the server address '{AdNetwork.Options.ServerUrl}' is not usable"); return; }
        var request = new FillRequest
        {
            gameId = AdNetwork.GameId,
            placement = Id,
            consent = AdNetwork.Consent,
            deviceId = AdNetwork.Consent ? AdNetwork.DeviceId() : null,
            appId = AppInfo.Identifier,
            appVersion = AppInfo.Version,
        };
        var body = Encoding.UTF8.GetBytes(request.ToJson());
        Send(() => Http.Post(url, body, "application/json", r => { if (attempt == _attempt) OnFill(r, attempt); }, timeout: AdNetwork.Options.FillTimeout));
    }

    void OnFill(HttpResult r, int attempt)
    {
        if (!r.Ok) { Fail($"the fill request failed: {r.Error}"); return; }
        FillAnswer answer;
        try { answer = FillAnswer.Parse(r.Text); }
        catch (FormatException ex) { Fail($"the fill answer was not usable: {ex.Message}"); return; }
        if (!answer.fill)
        {
            Log.Debug($"ad network: no fill for '{Id}'");
            Wait(warn: null);
            return;
        }
        _stage = Stage.Fetching;
        var creative = answer.creative!;
        var pictures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        int left = creative.images.Count;
        if (left == 0) { Ready(new LoadedAd(answer, pictures)); return; }
        foreach (var (imageId, address) in creative.images)
        {
            var url = AdNetwork.Resolve(address);
            if (url == null) { Fail($"picture '{address}' does not lead to the ad server"); return; }
            Send(() => Http.Get(url, pr =>
            {
                if (attempt != _attempt || _stage != Stage.Fetching) return;
                if (!pr.Ok) { Fail($"picture '{address}' could not be fetched: {pr.Error}"); return; }
                if (pr.Data.Length > AdNetwork.Options.MaxImageBytes) { Fail($"picture '{address}' is larger than {AdNetwork.Options.MaxImageBytes} bytes"); return; }
                var data = pr.Data;
                int maxSide = AdNetwork.Options.MaxImageSide;
                // decoding a picture takes milliseconds: never on the main thread
                Task.Run(() =>
                {
                    Texture? tex = null; string? error = null;
                    try
                    {
                        tex = TextureFiles.Decode(data, Path.GetExtension(new Uri(url).AbsolutePath) is { Length: > 0 } ext ? ext : ".png");
                        if (tex.Width > maxSide || tex.Height > maxSide) { error = $"{tex.Width}×{tex.Height} is larger than {maxSide} pixels a side"; tex = null; }
                    }
                    catch (Exception ex) when (ex is InvalidDataException or ArgumentException) { error = ex.Message; }
                    MainThread.Post(() =>
                    {
                        if (attempt != _attempt || _stage != Stage.Fetching) return;
                        if (tex == null) { Fail($"picture '{address}' does not decode: {error}"); return; }
                        tex.Repeat = false;
                        pictures[imageId] = tex;
                        if (--left == 0) Ready(new LoadedAd(answer, pictures));
                    });
                });
            }, timeout: AdNetwork.Options.FillTimeout));
        }
    }

    void Ready(LoadedAd ad)
    {
        lock (_requests) _requests.Clear();
        _ad = ad;
        _stage = Stage.Ready;
        _warned = false;
        _delay = 0;
        Log.Debug($"ad network: '{Id}' holds \"{ad.Creative.title}\"");
        AdNetwork.RaiseReadiness(Id);
    }

    void Fail(string why) => Wait(why);

    void Wait(string? warn)
    {
        lock (_requests) _requests.Clear();
        _ad = null;
        _stage = Stage.Waiting;
        var o = AdNetwork.Options;
        _delay = _delay <= 0 ? o.RetryDelay : MathF.Min(o.MaxRetryDelay, _delay * 2);
        _retryAt = AdNetwork.Now + _delay;
        if (warn == null) return;
        // one warning for a run of failures; the retries that follow say it again only at debug level
        if (!_warned) Log.Warning($"ad network: no ad for '{Id}': {warn}");
        else Log.Debug($"ad network: no ad for '{Id}': {warn}");
        _warned = true;
    }

    internal void Tick()
    {
        if (_stage == Stage.Waiting && AdNetwork.Now >= _retryAt) Fill();
    }

    /// <summary>Hands the ready ad to the screen.</summary>
    internal LoadedAd? Take()
    {
        if (_stage != Stage.Ready) return null;
        var ad = _ad;
        _ad = null;
        _stage = Stage.Shown;
        AdNetwork.RaiseReadiness(Id);
        return ad;
    }

    /// <summary>The shown ad has gone: fetch the next one.</summary>
    internal void AfterShow()
    {
        _delay = 0;
        Fill();
    }

    /// <summary>
    /// Starts a request on the thread pool: opening a connection and writing the request take a millisecond
    /// or more, which a frame should not pay. The answer still arrives on the main thread.
    /// </summary>
    void Send(Func<HttpRequest> start) => Task.Run(() =>
    {
        var r = start();
        lock (_requests) _requests.Add(r);
    });

    internal void Abandon()
    {
        _attempt++;
        lock (_requests)
        {
            foreach (var r in _requests) r.Abandon();
            _requests.Clear();
        }
        _stage = Stage.Idle;
        _ad = null;
    }
}
