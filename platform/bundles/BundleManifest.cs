using System.Globalization;
using System.Text;

namespace Platform.Bundles;

/// <summary>
/// The text file written beside every bundle (bundle name + ".manifest"). Readers search it as plain text
/// for "CRC:", "serializedVersion:" and " Hash:", so those lines keep exactly this shape.
/// </summary>
public sealed class BundleManifest
{
    public const int FORMAT_VERSION = 2;

    /// <summary>CRC-32 of the whole archive file.</summary>
    public uint Crc;
    /// <summary>Hex digest of the archive file (XxHash128), the bundle's identity.</summary>
    public string Hash = "";
    public long Size;
    public List<string> Assets = new();
    public List<string> Dependencies = new();

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 0\n");
        sb.Append("CRC: ").Append(Crc.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Hashes:\n  AssetFileHash:\n    serializedVersion: ").Append(FORMAT_VERSION).Append('\n');
        sb.Append("    Hash: ").Append(Hash).Append('\n');
        sb.Append("Size: ").Append(Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Assets:\n");
        foreach (var a in Assets) sb.Append("- ").Append(a).Append('\n');
        sb.Append("Dependencies:").Append(Dependencies.Count == 0 ? " []\n" : "\n");
        foreach (var d in Dependencies) sb.Append("- ").Append(d).Append('\n');
        return sb.ToString();
    }
}
