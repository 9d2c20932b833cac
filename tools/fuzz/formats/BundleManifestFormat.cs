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
            if (!halvekAssetBundles.TryReadCrc(text, out var crc)) return new(Outcome.Refused, halvekAssetBundles.ERROR_CRC);
            var digits = new string(halvekAssetBundles.ParseCRC(text).Where(halvekAssetBundles.IsNumeric).ToArray());
            return ulong.Parse(digits) == crc ? new(Outcome.Accepted) : new(Outcome.Crash, $"CRC {crc} from '{digits}'");
        }
        catch (Exception ex) { return new(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}"); }
    }

    public void Close() { }
}
