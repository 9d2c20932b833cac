using Halvek.AssetBundles.API;

namespace Fuzz;

/// <summary>
/// Bundle manifests as the server sends them, read the way a remote bundle's info is read: the three text
/// readers and the CRC number. A manifest gives a CRC or is refused ("Failed to parse CRC"); a reader that
/// throws, or a CRC that does not come from the digits after "CRC:", is a fault.
/// </summary>
public sealed class BundleManifestFormat : IFuzzFormat
{
    readonly List<Seed> _seeds = new();

    public string Name => "bundle-manifest";
    public string Description => "an asset bundle's text manifest";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        var served = Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "backend", "content", "bundles");
        foreach (var f in Directory.Exists(served) ? Directory.GetFiles(served, "*.manifest") : [])
            _seeds.Add(new Seed(Path.GetFileName(f), File.ReadAllBytes(f)));
        _seeds.Add(new Seed("high-crc", "ManifestFileVersion: 0\nCRC: 4294967295\nHashes:\n  AssetFileHash:\n    serializedVersion: 2\n    Hash: 00ff\n"u8.ToArray()));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(input);
            halvekAssetBundles.ParseVersion(text);
            var hash = halvekAssetBundles.ParseHash(text);
            if (hash.Contains('\n')) return new(Outcome.Crash, "the hash runs past its line");
            // the platform's own reading, which decides downloads and names cache files, must agree with the facade's
            var parsed = Platform.Bundles.BundleManifest.Parse(text);
            if (!halvekAssetBundles.TryReadCrc(text, out var crc))
                return parsed == null ? new(Outcome.Refused, halvekAssetBundles.ERROR_CRC) : new(Outcome.Crash, "the platform reads a CRC the facade refuses");
            if (parsed == null || parsed.Crc != crc) return new(Outcome.Crash, $"the platform reads CRC {parsed?.Crc} where the facade reads {crc}");
            var served = new Platform.Bundles.ServedBundle(parsed, text, null);
            if (served.Hash is { } h && !Platform.Bundles.BundleCache.IsHash(h)) return new(Outcome.Crash, $"'{h}' would name a cache file");
            var url = served.DownloadUrl("http://127.0.0.1/files/bundles/b");
            if (url != "http://127.0.0.1/files/bundles/b" && !url.StartsWith("http://127.0.0.1/files/bundles/b.versions/", StringComparison.Ordinal))
                return new(Outcome.Crash, $"the archive address {url} leaves the bundle's own");
            var digits = new string(halvekAssetBundles.ParseCRC(text).Where(halvekAssetBundles.IsNumeric).ToArray());
            return ulong.Parse(digits) == crc ? new(Outcome.Accepted) : new(Outcome.Crash, $"CRC {crc} from '{digits}'");
        }
        catch (Exception ex) { return new(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}"); }
    }

    public void Close() { }
}
