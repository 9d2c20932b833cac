using System.Collections;
using System.Globalization;
using Halvek.Internal;
using Platform;
using Platform.Bundles;

namespace Halvek.AssetBundles.API;

/// <summary>
/// Asset bundles from the streaming-assets folder or the title's bundle server, through the version-keyed
/// bundle cache. Results come through callbacks; the waiting runs on the framework's runtime host.
/// </summary>
public static class halvekAssetBundles
{
    public const string ERROR_REMOTE = "Error loading bundle, probably another bundle with same files is already loaded.";
    public const string ERROR_LOCAL = "Failed to load local asset bundle";
    public const string ERROR_CRC = "Failed to parse CRC";
    /// <summary>Manifests are small text files; a longer answer is not one.</summary>
    public const int MANIFEST_MAX_BYTES = BundleManifestRequest.MAX_BYTES;

    static readonly Dictionary<string, string> NoCacheHeaders = new()
    {
        ["Cache-Control"] = "no-cache, no-store, must-revalidate",
        ["Pragma"] = "no-cache",
        ["Expires"] = "0",
    };

    /// <summary>The streaming-assets folder: "streaming" beside the content folder unless set (null sets it back).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string StreamingAssetsPath
    {
        // Worked out on the first read and kept, so a later change of ContentRoot has no effect
        // until null is assigned.
        get => _streaming ??= Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "streaming");
        set => _streaming = value;
    }
    static string? _streaming;

    /// <summary>
    /// Instance is tested first because the Settings accessor runs Init, which logs an error when
    /// the scene has no root. With no profile, callers fall back to an empty server address and
    /// version 1.
    /// </summary>
    static BuildProfile? Profile => HalvekApi.Instance != null ? HalvekApi.Settings?.BuildProfile : null;

    /// <summary>
    /// Joins without adding a slash: server "cdn/" and "ride" give "cdn/ride". Patch an address
    /// only once, since a relative result would get the server part again.
    /// </summary>
    public static string PatchURL(string url) =>
        url.StartsWith("http", StringComparison.Ordinal) ? url : (Profile?.assetBundleServerURL ?? "") + url;

    public static uint GetCacheVersion()
    {
        // The profile holds a long but the version is a uint: -1 becomes 0, and 4294967297 keeps
        // its low 32 bits and becomes 1.
        long v = Profile?.cacheWithVersion ?? 1;
        return v < 0 ? 0 : (uint)(v & 0xFFFFFFFF);
    }

    public static Progress LoadRemoteBundle(string url, Action<AssetBundle>? ready, Action<string>? error) =>
        LoadRemoteBundle(url, 0, ready, error);

    /// <summary>
    /// A bundle from the server. With a cache version the server's manifest is asked first (a conditional
    /// request): the cached copy opens when it is the version served, else that version is downloaded and
    /// checked against the manifest before it replaces the cached one. Offline, or without a manifest on the
    /// server, a cached copy opens as it is.
    /// </summary>
    public static Progress LoadRemoteBundle(string url, uint crc, Action<AssetBundle>? ready, Action<string>? error)
    {
        if (GetCacheVersion() == 0) return new DownloadProgress { _wr = StartRemote(url, crc, null, ready, error) };
        var progress = new DownloadProgress();
        StartRoutine(AfterManifest(RequestManifest(url), url, crc, progress, ready, error));
        return progress;
    }

    static IEnumerator AfterManifest(BundleManifestRequest manifest, string url, uint crc, DownloadProgress progress, Action<AssetBundle>? ready, Action<string>? error)
    {
        while (!manifest.IsDone) yield return null;
        LoadRemoteBundleAfter(manifest, url, crc, progress, ready, error);
    }

    /// <summary>
    /// The bundle in the version a manifest read with <see cref="LoadRemoteBundleInfo"/> gives: from the cache
    /// when it holds that version, else downloaded and checked against the manifest's size, CRC and hash; a
    /// download that does not match leaves the cached copy in place and opens it.
    /// </summary>
    public static Progress LoadRemoteBundle(RemoteBundleInfo info, Action<AssetBundle>? ready, Action<string>? error) =>
        new DownloadProgress { _wr = StartRemote(info.url, 0, info.served, ready, error) };

    /// <summary>Asks the server for the bundle's manifest (conditionally, when the cache holds the bundle).</summary>
    internal static BundleManifestRequest RequestManifest(string url)
    {
        var manifestUrl = PatchURL(url) + ".manifest";
        return new BundleManifestRequest(ServerAddress.Resolve(manifestUrl) ?? manifestUrl, PatchURL(url), GetCacheVersion(), NoCacheHeaders);
    }

    /// <summary>What a finished manifest request says, as the bundle info; null when it gave no manifest.</summary>
    internal static RemoteBundleInfo? InfoOf(BundleManifestRequest r, string url) =>
        r.Served is { } served && TryReadCrc(r.Text ?? "", out var crc)
            ? new RemoteBundleInfo { url = PatchURL(url), crc = crc, hash = served.Hash ?? "", size = served.Manifest.Size, served = served }
            : null;

    /// <summary>
    /// Loads the bundle once its manifest request has ended: against the manifest when there is one; as the
    /// cache holds it when there is none (none on the server, an unreadable one); and when the server is out of
    /// reach, from the cache or not at all, so an unanswering server is waited for once, not twice.
    /// </summary>
    /// <param name="pinned">The cached version to open when there is no manifest to go by.</param>
    /// <param name="keepOthers">Keep the old cached copy beside a new one until the caller commits a whole set.</param>
    internal static Progress LoadRemoteBundleAfter(BundleManifestRequest manifest, string url, uint crc, DownloadProgress? progress,
        Action<AssetBundle>? ready, Action<string>? error, string? pinned = null, bool keepOthers = false)
    {
        progress ??= new DownloadProgress();
        if (manifest.NetworkError != null && !IsBundleCached(url)) error?.Invoke(manifest.NetworkError);
        else progress._wr = StartRemote(url, crc, manifest.Served, ready, error, pinned, keepOthers);
        return progress;
    }

    static BundleDownloadRequest StartRemote(string url, uint crc, ServedBundle? served, Action<AssetBundle>? ready, Action<string>? error,
        string? pinned = null, bool keepOthers = false)
    {
        url = PatchURL(url);
        // build-profile addresses may be relative to the backend; the cache is keyed by the configured
        // address, so a backend on a new port still finds what an earlier start downloaded
        var address = ServerAddress.Resolve(url) ?? url;
        var request = new BundleDownloadRequest(address, url, GetCacheVersion(), crc, NoCacheHeaders, served, pinned, keepOthers);
        StartRoutine(WaitRemote(request, url, ready, error));
        return request;
    }

    static IEnumerator WaitRemote(BundleDownloadRequest request, string url, Action<AssetBundle>? ready, Action<string>? error)
    {
        while (!request.IsDone) yield return null;
        if (request.NetworkError != null) { error?.Invoke(request.NetworkError); yield break; }
        if (request.Bundle == null)
        {
            Log.Warning($"[halvek] bundle '{url}' did not load: {request.Error}");
            error?.Invoke(ERROR_REMOTE);
            yield break;
        }
        // its files become visible in the same call that hands it over, so a caller that gave up on it and
        // unloads it at once never has a scene load in between pick them up
        request.Bundle.Mount();
        ready?.Invoke(request.Bundle);
    }

    public static Progress LoadLocalBundle(string name, Action<AssetBundle>? ready, Action<string>? error)
    {
        var request = new BundleFileRequest(StreamingAssetsPath, name);
        StartRoutine(WaitLocal(request, name, ready, error));
        return new LoadFileProgress(request);
    }

    static IEnumerator WaitLocal(BundleFileRequest request, string name, Action<AssetBundle>? ready, Action<string>? error)
    {
        while (!request.IsDone) yield return null;
        if (request.Bundle == null)
        {
            Log.Info($"[halvek] local bundle '{name}' did not load: {request.Error}");
            error?.Invoke(ERROR_LOCAL);
            yield break;
        }
        request.Bundle.Mount();
        ready?.Invoke(request.Bundle);
    }

    public static bool IsBundleCached(string url) => BundleCache.IsCached(PatchURL(url), GetCacheVersion());

    public static void ClearCache() => BundleCache.Clear();

    /// <summary>
    /// Reads the bundle's manifest from the server. When the cache holds the bundle, the request carries the
    /// entity tag of the manifest that copy came with, and an unchanged manifest costs a 304 without a body.
    /// </summary>
    public static void LoadRemoteBundleInfo(string bundleURL, Action<RemoteBundleInfo>? ready, Action<string>? error) =>
        StartRoutine(FetchInfo(RequestManifest(bundleURL), bundleURL, ready, error));

    static IEnumerator FetchInfo(BundleManifestRequest request, string url, Action<RemoteBundleInfo>? ready, Action<string>? error)
    {
        try
        {
            while (!request.IsDone) yield return null;
            if ((request.NetworkError ?? request.HttpError) is { Length: > 0 } failed) { error?.Invoke(failed); yield break; }
            if (InfoOf(request, url) is not { } info) { error?.Invoke(ERROR_CRC); yield break; }
            ready?.Invoke(info);
        }
        finally
        {
            request.Abandon();
        }
    }

    /// <summary>The manifest's CRC as a number; false when "CRC:" is missing or no unsigned 32-bit number follows it.</summary>
    public static bool TryReadCrc(string manifest, out uint crc)
    {
        crc = 0;
        var text = ParseCRC(manifest);
        // Inner spaces and overflow both give false: "CRC: 12 34" and "CRC: 4294967296" are
        // refused.
        return text.Trim().Length > 0
            && uint.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out crc);
    }

    public static string ParseCRC(string manifest) => ReadNumber(manifest, "CRC:");
    public static string ParseVersion(string manifest) => ReadNumber(manifest, "serializedVersion:");

    public static string ParseHash(string manifest)
    {
        // The leading space keeps longer names such as "TypeTreeHash:" from matching. The result
        // runs to the line end and keeps the space after the colon.
        int at = manifest.IndexOf(" Hash:", StringComparison.Ordinal);
        if (at < 0) return "";
        int start = at + " Hash:".Length;
        int end = manifest.IndexOfAny(['\n', '\r'], start);
        return end < 0 ? manifest[start..] : manifest[start..end];
    }

    static string ReadNumber(string manifest, string key)
    {
        int at = manifest.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return "";
        // Takes digits and spaces up to the first other character: "CRC: 123" before a line break
        // yields " 123" with its space, and "CRC: -5" yields a lone space.
        int start = at + key.Length, end = start;
        while (end < manifest.Length && (manifest[end] == ' ' || IsNumeric(manifest[end]))) end++;
        return manifest[start..end];
    }

    /// <summary>
    /// ASCII digits only; char.IsDigit would also accept digits of other scripts, which
    /// uint.TryParse refuses.
    /// </summary>
    public static bool IsNumeric(char c) => c is >= '0' and <= '9';

    public static string CurrentPlatformString()
    {
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsWindows()) return "StandaloneWindows";
        if (OperatingSystem.IsIOS()) return "iOS";
        if (OperatingSystem.IsAndroid()) return "Android";
        return "unknown";
    }

    public static Routine StartRoutine(IEnumerator routine) => InternalUtil.GetRuntimeBehaviour().StartRoutine(routine);
}
