namespace Platform.Bundles;

/// <summary>
/// A bundle load under way. The download, the checks and the unpacking run off the main thread; the
/// result is set on the main thread, a frame after the work ends.
/// </summary>
public abstract class BundleRequest
{
    public bool IsDone { get; private set; }
    /// <summary>
    /// The loaded bundle; null when the load failed. Its files are not laid over the content folder until its
    /// taker calls <see cref="AssetBundle.Mount"/>: a taker that no longer wants it unloads it unseen.
    /// </summary>
    public AssetBundle? Bundle { get; private set; }
    /// <summary>A transport failure (no network, time-out): the text of the request's error. Null otherwise.</summary>
    public string? NetworkError { get; protected set; }
    /// <summary>Why no bundle came (a network error, an HTTP status, a failed check); null on success.</summary>
    public string? Error { get; private set; }
    public abstract float Progress { get; }

    /// <summary>The most the headless host's clock waits for a bundle's checks and unpacking.</summary>
    static readonly TimeSpan WorkHoldLimit = TimeSpan.FromSeconds(60);

    protected void Finish(AssetBundle? bundle, string? error) => MainThread.Post(() =>
    {
        Bundle = bundle;
        Error = error;
        IsDone = true;
    });

    protected static string Describe(Exception ex) =>
        ex is BundleException or IOException or UnauthorizedAccessException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";

    /// <summary>
    /// Runs the checks and unpacking on the thread pool. The player waits for them as for a download, so the
    /// headless host holds its clock for them as for a request in flight: a launch's time limit then measures
    /// them as a player's clock would, not in frames that cost nothing.
    /// </summary>
    protected static void OffThread(Action work)
    {
        var hold = HttpInFlight.BeginWork(WorkHoldLimit);
        Task.Run(() =>
        {
            try { work(); }
            finally { HttpInFlight.EndWork(hold); }
        });
    }

    /// <summary>Opens a file off the main thread and finishes with the bundle or the reason.</summary>
    protected void OpenOffThread(string file, uint crc, string name) => OffThread(() =>
    {
        // whatever went wrong, the request ends: a waiting loader must never wait for ever
        try { Finish(AssetBundle.OpenFile(file, crc, name, mount: false), null); }
        catch (Exception ex) { Finish(null, Describe(ex)); }
    });
}

/// <summary>A bundle file on this machine (the streaming-assets folder).</summary>
public sealed class BundleFileRequest : BundleRequest
{
    public override float Progress => IsDone ? 1 : 0.5f;

    /// <summary>The bundle <paramref name="name"/> under <paramref name="folder"/>; a name that leaves the folder fails.</summary>
    public BundleFileRequest(string folder, string name)
    {
        if (BundleFormat.SafeEntryPath(name) == null) { Finish(null, $"'{name}' is not a bundle name"); return; }
        var file = folder + "/" + name;
        if (!File.Exists(file)) { Finish(null, $"no bundle file '{file}'"); return; }
        OpenOffThread(file, 0, Path.GetFileName(file));
    }
}

/// <summary>What a server's manifest says of the bundle version it serves now.</summary>
public sealed record ServedBundle(BundleManifest Manifest, string Text, string? ETag)
{
    public string? Hash => BundleCache.IsHash(Manifest.Hash.ToLowerInvariant()) ? Manifest.Hash.ToLowerInvariant() : null;

    /// <summary>
    /// Where to download this version: the copy the server keeps under its hash ("NAME.versions/HASH", which a
    /// later publish does not touch) when the manifest names exactly that, else the bundle's own address.
    /// </summary>
    public string DownloadUrl(string bundleUrl)
    {
        int slash = bundleUrl.LastIndexOf('/');
        var name = bundleUrl[(slash + 1)..];
        if (Hash is { } h && name.Length > 0 && Manifest.Archive == BundleManifest.ArchiveName(name, h))
            return bundleUrl[..(slash + 1)] + Manifest.Archive;
        return bundleUrl;
    }
}

/// <summary>
/// A bundle's manifest from its server, asked for with the entity tag of the cached copy's manifest, so a
/// bundle that did not change costs one small answer (304 Not Modified) and no download.
/// </summary>
public sealed class BundleManifestRequest
{
    /// <summary>Manifests are small text files; a longer answer is not one.</summary>
    public const int MAX_BYTES = 1 << 20;

    readonly HttpRequest _http;

    public bool IsDone { get; private set; }
    /// <summary>The version the server serves now; null when the request failed or the answer is no manifest.</summary>
    public ServedBundle? Served { get; private set; }
    /// <summary>The server said the cached copy's manifest is still the current one.</summary>
    public bool NotModified { get; private set; }
    /// <summary>The answer's text (the cached copy's manifest after a 304); null when none came.</summary>
    public string? Text { get; private set; }
    /// <summary>A transport failure (offline): the request's error text. Null otherwise.</summary>
    public string? NetworkError { get; private set; }
    /// <summary>An HTTP error status (a missing manifest): its text. Null otherwise.</summary>
    public string? HttpError { get; private set; }

    public BundleManifestRequest(string manifestUrl, string cacheKey, uint version, IDictionary<string, string>? headers = null)
    {
        BundleCache.SweepSoon();
        var cached = BundleCache.Find(cacheKey, version);
        var h = headers == null ? new Dictionary<string, string>() : new Dictionary<string, string>(headers);
        if (cached is { ETag: { } tag, ManifestText: not null }) h["If-None-Match"] = tag;
        _http = Http.Get(manifestUrl, r => Done(r, cached), h, timeout: BundleDownloadRequest.Timeout ?? Http.DefaultTimeout, maxBytes: MAX_BYTES);
    }

    void Done(HttpResult r, BundleCache.Entry? cached)
    {
        string? etag = null;
        if (r.StatusCode == 304 && cached?.ManifestText != null)
        {
            NotModified = true;
            Text = cached.ManifestText;
            etag = cached.ETag;
        }
        else if (!r.Ok)
        {
            if (r.StatusCode == 0) NetworkError = r.Error; else HttpError = r.Error;
            IsDone = true;
            return;
        }
        else
        {
            Text = r.Text;
            etag = r.Headers.TryGetValue("ETag", out var e) ? e : null;
        }
        if (BundleManifest.Parse(Text) is { } m) Served = new ServedBundle(m, Text, etag);
        IsDone = true;
    }

    public void Abandon()
    {
        if (!IsDone && !_http.IsDone) _http.Abandon();
    }
}

/// <summary>
/// A bundle from a server. With a version other than 0 the cache is asked first (keyed by
/// <paramref name="cacheKey"/> and version) and a checked download is kept there; version 0 downloads
/// every time and keeps nothing. A CRC other than 0 must match the download.
/// <para>
/// Given what the server's manifest says (<see cref="ServedBundle"/>), a cached copy opens only when it is
/// that version; otherwise that version is downloaded, must have the manifest's size, CRC and hash, and only
/// then replaces the cached copy. When it does not arrive whole, the cached copy opens instead.
/// </para>
/// </summary>
public sealed class BundleDownloadRequest : BundleRequest
{
    /// <summary>The largest download taken; a longer answer is cut off and fails.</summary>
    public static long MaxDownloadBytes { get; set; } = 512L << 20;

    /// <summary>
    /// How long a whole download may take; null is the platform's request time-out. A launch waits for it when
    /// a server accepts and never answers, so it stays well under what a player waits for the race.
    /// </summary>
    public static TimeSpan? Timeout { get; set; }

    readonly string _url, _cacheKey, _name;
    readonly uint _version, _crc;
    readonly IDictionary<string, string>? _headers;
    readonly ServedBundle? _served;
    readonly BundleCache.Entry? _cached;
    readonly bool _keepOthers;
    HttpRequest? _http;

    public override float Progress => IsDone ? 1 : _http?.Progress ?? 0;
    /// <summary>The bundle was opened from the cache without a download.</summary>
    public bool FromCache { get; private set; }
    /// <summary>Why the server's newer version was not taken, when the cached copy opened in its place.</summary>
    public string? KeptOldBecause { get; private set; }

    /// <param name="pinned">The cached version to open when the server is not asked (a set's last whole version).</param>
    /// <param name="keepOthers">Keep the old cached copy beside a new one, for a set that switches as a whole (<see cref="BundleSets"/>).</param>
    public BundleDownloadRequest(string url, string cacheKey, uint version, uint crc, IDictionary<string, string>? headers = null,
        ServedBundle? served = null, string? pinned = null, bool keepOthers = false)
    {
        _url = url; _cacheKey = cacheKey; _version = version; _crc = crc; _headers = headers; _served = served; _keepOthers = keepOthers;
        _name = Path.GetFileName(new Uri(url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(url).AbsolutePath : url);
        BundleCache.SweepSoon();
        _cached = BundleCache.Find(cacheKey, version, served?.Hash ?? pinned);
        if (_cached == null) { Download(); return; }
        if (served == null || (served.Hash != null && served.Hash == _cached.Hash)) { OpenCached(_cached, served); return; }
        if (_cached.Hash == null && served.Hash != null) { AdoptOrDownload(_cached, served); return; }
        Download();
    }

    /// <summary>Opens the cached copy; one that fails its checks (a disk fault, a hand edit) is dropped and downloaded again.</summary>
    void OpenCached(BundleCache.Entry entry, ServedBundle? served)
    {
        FromCache = true;
        OffThread(() =>
        {
            try
            {
                var bundle = AssetBundle.OpenFile(entry.File, served?.Manifest.Crc ?? _crc, _name, mount: false);
                bundle.Hash = entry.Hash;
                bundle.CacheEntry = entry;
                // the same version under a new manifest file (a republish, a rollback): remember its tag
                if (served != null && served.ETag != entry.ETag) bundle.CacheEntry = TrySetManifest(entry, served);
                Finish(bundle, null);
            }
            catch (BundleException ex)
            {
                Log.Warning($"the cached bundle '{_name}' is damaged ({ex.Message}); downloading it again");
                BundleCache.Remove(entry);
                FromCache = false;
                MainThread.Post(() => Download(keepOld: false));
            }
            catch (Exception ex) { Finish(null, Describe(ex)); }
        });
    }

    /// <summary>A copy cached before archives were named by hash: kept when it is the version served.</summary>
    void AdoptOrDownload(BundleCache.Entry legacy, ServedBundle served) => OffThread(() =>
    {
        string? hash = null;
        try { using var s = File.OpenRead(legacy.File); hash = BundleFormat.Hash(s); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (hash != null && hash == served.Hash)
        {
            BundleCache.Entry adopted;
            try { adopted = BundleCache.Adopt(_cacheKey, _version, legacy, hash); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { adopted = legacy with { Hash = hash }; }
            MainThread.Post(() => OpenCached(adopted, served));
            return;
        }
        MainThread.Post(() => Download());
    });

    void Download(bool keepOld = true)
    {
        long limit = _served?.Manifest.Size is >= 0 and var size ? Math.Min(size, MaxDownloadBytes) : MaxDownloadBytes;
        if (_served?.Manifest.Size > MaxDownloadBytes)
        {
            Refused($"the bundle has {_served.Manifest.Size} bytes, more than the {MaxDownloadBytes} taken", keepOld);
            return;
        }
        var url = _served?.DownloadUrl(_url) ?? _url;
        _http = Http.Get(url, r => Downloaded(r, keepOld), _headers, timeout: Timeout ?? Http.DefaultTimeout, maxBytes: limit);
    }

    void Downloaded(HttpResult r, bool keepOld)
    {
        if (!r.Ok)
        {
            if (_served != null && keepOld && _cached != null) { Refused(r.Error!, keepOld); return; }
            if (r.StatusCode == 0) NetworkError = r.Error;
            Finish(null, r.Error);
            return;
        }
        var data = r.Data;
        OffThread(() =>
        {
            string? scratch = null;
            try
            {
                if (Mismatch(data) is { } why) { Refused(why, keepOld); return; }
                var hash = _served?.Hash ?? HashOf(data);
                // opened from a scratch copy first, so a download that does not open never enters the cache
                scratch = Path.Combine(BundleCache.OpenFolder, Guid.NewGuid().ToString("N") + ".check");
                File.WriteAllBytes(scratch, data);
                AssetBundle bundle;
                try { bundle = AssetBundle.OpenFile(scratch, 0, _name, mount: false); }
                catch (BundleException ex) { Refused(ex.Message, keepOld); return; }
                bundle.Hash = hash;
                if (_version != 0)
                {
                    try { bundle.CacheEntry = BundleCache.Store(_cacheKey, _version, data, hash, _served?.Text, _served?.ETag, _keepOthers); }
                    catch (IOException ex) { Log.Warning($"the bundle '{_name}' loaded but could not be cached: {ex.Message}"); }
                    Log.Info($"bundle '{_name}': version {hash} downloaded ({data.LongLength} bytes)"
                        + (_cached != null && _cached.Hash != hash ? $", in place of {_cached.Hash ?? "an unnamed version"}" : ""));
                }
                Finish(bundle, null);
            }
            catch (Exception ex) { Finish(null, Describe(ex)); }
            finally
            {
                if (scratch != null) try { File.Delete(scratch); } catch (IOException) { }
            }
        });
    }

    /// <summary>Why a download is not the version asked for, or null when it is.</summary>
    string? Mismatch(byte[] data)
    {
        if (_served is { } s)
        {
            var m = s.Manifest;
            if (m.Size >= 0 && data.LongLength != m.Size) return $"it has {data.LongLength} bytes, its manifest says {m.Size}";
            uint got = BundleFormat.Crc(data);
            if (got != m.Crc) return $"CRC mismatch: the download has {got}, its manifest says {m.Crc}";
            if (s.Hash != null && HashOf(data) != s.Hash) return "its hash is not the one its manifest gives";
        }
        if (_crc != 0 && BundleFormat.Crc(data) != _crc)
            return $"CRC mismatch: the download has {BundleFormat.Crc(data)}, {_crc} was expected";
        return null;
    }

    static string HashOf(byte[] data)
    {
        using var ms = new MemoryStream(data, false);
        return BundleFormat.Hash(ms);
    }

    /// <summary>The download is not usable: the cached copy opens when there is one (it stays until a good one comes), else the load fails.</summary>
    void Refused(string why, bool keepOld)
    {
        if (keepOld && _cached != null && File.Exists(_cached.File))
        {
            Log.Warning($"the new version of the bundle '{_name}' is not taken ({why}); the cached one opens");
            KeptOldBecause = why;
            var old = _cached;
            OffThread(() =>
            {
                try
                {
                    var bundle = AssetBundle.OpenFile(old.File, 0, _name, mount: false);
                    bundle.Hash = old.Hash;
                    bundle.CacheEntry = old;
                    FromCache = true;
                    Finish(bundle, null);
                }
                catch (Exception ex) { Finish(null, Describe(ex)); }
            });
            return;
        }
        Finish(null, why);
    }

    static BundleCache.Entry TrySetManifest(BundleCache.Entry entry, ServedBundle served)
    {
        try { return BundleCache.SetManifest(entry, served.Text, served.ETag); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return entry; }
    }
}
