namespace Platform.Bundles;

/// <summary>
/// A bundle load under way. The download, the checks and the unpacking run off the main thread; the
/// result is set on the main thread, a frame after the work ends.
/// </summary>
public abstract class BundleRequest
{
    public bool IsDone { get; private set; }
    /// <summary>The loaded bundle; null when the load failed.</summary>
    public AssetBundle? Bundle { get; private set; }
    /// <summary>A transport failure (no network, time-out): the text of the request's error. Null otherwise.</summary>
    public string? NetworkError { get; protected set; }
    /// <summary>Why no bundle came (a network error, an HTTP status, a failed check); null on success.</summary>
    public string? Error { get; private set; }
    public abstract float Progress { get; }

    protected void Finish(AssetBundle? bundle, string? error) => MainThread.Post(() =>
    {
        Bundle = bundle;
        Error = error;
        IsDone = true;
    });

    /// <summary>Opens a file off the main thread and finishes with the bundle or the reason.</summary>
    protected void OpenOffThread(string file, uint crc, string name) => Task.Run(() =>
    {
        try { Finish(AssetBundle.OpenFile(file, crc, name), null); }
        catch (Exception ex)
        {
            // whatever went wrong, the request ends: a waiting loader must never wait for ever
            Finish(null, ex is BundleException or IOException or UnauthorizedAccessException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}");
        }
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

/// <summary>
/// A bundle from a server. With a version other than 0 the cache is asked first (keyed by
/// <paramref name="cacheKey"/> and version) and a checked download is kept there; version 0 downloads
/// every time and keeps nothing. A CRC other than 0 must match the download.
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

    HttpRequest? _http;

    public override float Progress => IsDone ? 1 : _http?.Progress ?? 0;
    public bool FromCache { get; }

    public BundleDownloadRequest(string url, string cacheKey, uint version, uint crc, IDictionary<string, string>? headers = null)
    {
        var name = Path.GetFileName(new Uri(url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(url).AbsolutePath : url);
        if (BundleCache.IsCached(cacheKey, version))
        {
            FromCache = true;
            Task.Run(() =>
            {
                try { Finish(AssetBundle.OpenFile(BundleCache.FileFor(cacheKey, version), crc, name), null); }
                catch (BundleException ex)
                {
                    // a cached copy that no longer passes its checks (a disk fault, a hand edit) is dropped and
                    // the bundle downloaded again
                    Log.Warning($"the cached bundle '{name}' is damaged ({ex.Message}); downloading it again");
                    BundleCache.Remove(cacheKey, version);
                    MainThread.Post(() => Download(url, cacheKey, version, crc, name, headers));
                }
                catch (Exception ex) { Finish(null, $"{ex.GetType().Name}: {ex.Message}"); }
            });
            return;
        }
        Download(url, cacheKey, version, crc, name, headers);
    }

    void Download(string url, string cacheKey, uint version, uint crc, string name, IDictionary<string, string>? headers) =>
        _http = Http.Get(url, r => Downloaded(r, cacheKey, version, crc, name), headers, timeout: Timeout ?? Http.DefaultTimeout, maxBytes: MaxDownloadBytes);

    void Downloaded(HttpResult r, string cacheKey, uint version, uint crc, string name)
    {
        if (!r.Ok)
        {
            if (r.StatusCode == 0) NetworkError = r.Error;
            Finish(null, r.Error);
            return;
        }
        var data = r.Data;
        Task.Run(() =>
        {
            string? tmp = null;
            try
            {
                if (crc != 0 && BundleFormat.Crc(data) != crc)
                    throw new BundleException($"CRC mismatch: the download has {BundleFormat.Crc(data)}, {crc} was expected");
                string file;
                if (version != 0)
                {
                    // checked first in a scratch file, so a bad download never enters the cache
                    tmp = Path.Combine(BundleCache.OpenFolder, Guid.NewGuid().ToString("N") + ".check");
                    File.WriteAllBytes(tmp, data);
                    var bundle = AssetBundle.OpenFile(tmp, 0, name);
                    try { BundleCache.Store(cacheKey, version, data); }
                    catch (IOException ex) { Log.Warning($"the bundle '{name}' loaded but could not be cached: {ex.Message}"); }
                    Finish(bundle, null);
                    return;
                }
                file = tmp = Path.Combine(BundleCache.OpenFolder, Guid.NewGuid().ToString("N") + ".bundle");
                File.WriteAllBytes(file, data);
                Finish(AssetBundle.OpenFile(file, 0, name), null);
            }
            catch (Exception ex)
            {
                Finish(null, ex is BundleException or IOException or UnauthorizedAccessException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                if (tmp != null) try { File.Delete(tmp); } catch (IOException) { }
            }
        });
    }
}
