/*
 * Loads asset bundles and reads bundle manifests without blocking the caller. A load method builds
 * a request, starts a routine that yields until the request is done, and returns a progress object
 * over that same request; the routine then calls either ready or error. Downloads and
 * IsBundleCached both use the address from PatchURL with the version from GetCacheVersion, so the
 * two must stay in step. FetchInfo gets a small text file instead, from which the parse helpers
 * cut the CRC.
 */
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
    /// <summary>
    /// Reported for a finished download with neither a bundle nor a network error, whatever the
    /// cause; the request's own error text goes only to the log.
    /// </summary>
    public const string ERROR_REMOTE = "Error loading bundle, probably another bundle with same files is already loaded.";
    public const string ERROR_LOCAL = "Failed to load local asset bundle";
    public const string ERROR_CRC = "Failed to parse CRC";
    /// <summary>Manifests are small text files; a longer answer is not one.</summary>
    public const int MANIFEST_MAX_BYTES = 1 << 20;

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

    public static Progress LoadRemoteBundle(string url, uint crc, Action<AssetBundle>? ready, Action<string>? error)
    {
        url = PatchURL(url);
        uint v = GetCacheVersion();
        // build-profile addresses may be relative to the backend; the cache is keyed by the configured
        // address, so a backend on a new port still finds what an earlier start downloaded
        var address = ServerAddress.Resolve(url) ?? url;
        var request = new BundleDownloadRequest(address, url, v, crc, NoCacheHeaders);
        StartRoutine(WaitRemote(request, url, ready, error));
        return new DownloadProgress(request);
    }

    static IEnumerator WaitRemote(BundleDownloadRequest request, string url, Action<AssetBundle>? ready, Action<string>? error)
    {
        while (!request.IsDone) yield return null;
        // Tested before the missing bundle, so that a network failure reaches the caller in its
        // own words and not as ERROR_REMOTE.
        if (request.NetworkError != null) { error?.Invoke(request.NetworkError); yield break; }
        if (request.Bundle == null)
        {
            Log.Warning($"[halvek] bundle '{url}' did not load: {request.Error}");
            error?.Invoke(ERROR_REMOTE);
            yield break;
        }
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
        ready?.Invoke(request.Bundle);
    }

    public static bool IsBundleCached(string url) => BundleCache.IsCached(PatchURL(url), GetCacheVersion());

    public static void ClearCache() => BundleCache.Clear();

    public static void LoadRemoteBundleInfo(string bundleURL, Action<RemoteBundleInfo>? ready, Action<string>? error) =>
        StartRoutine(FetchInfo(PatchURL(bundleURL) + ".manifest", ready, error));

    static IEnumerator FetchInfo(string manifestUrl, Action<RemoteBundleInfo>? ready, Action<string>? error)
    {
        HttpResult? result = null;
        var request = Http.Get(ServerAddress.Resolve(manifestUrl) ?? manifestUrl, r => result = r, NoCacheHeaders, maxBytes: MANIFEST_MAX_BYTES);
        try
        {
            while (result == null) yield return null;
            if (!string.IsNullOrEmpty(result.Error)) { error?.Invoke(result.Error); yield break; }
            if (!TryReadCrc(result.Text, out var crc))
            {
                error?.Invoke(ERROR_CRC);
                yield break;
            }
            // With the suffix cut off again, url is the patched bundle address, not the resolved
            // one that was fetched.
            ready?.Invoke(new RemoteBundleInfo { url = manifestUrl[..^".manifest".Length], crc = crc });
        }
        finally
        {
            // Reached also when the enumerator is disposed in mid-wait; a request still running is
            // then dropped.
            if (!request.IsDone) request.Abandon();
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
