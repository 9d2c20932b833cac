using System.Globalization;
using System.Text;

namespace Platform.Bundles;

/// <summary>
/// The text file written beside every bundle (bundle name + ".manifest"). Readers search it as plain text
/// for "CRC:", "serializedVersion:" and " Hash:", so those lines keep exactly this shape.
/// </summary>
#if BACKEND
internal
#else
public
#endif
sealed class BundleManifest
{
    public const int FORMAT_VERSION = 2;
    /// <summary>The folder beside a published bundle that keeps every version's archive under its hash.</summary>
    public const string VERSIONS_SUFFIX = ".versions";

    /// <summary>CRC-32 of the whole archive file.</summary>
    public uint Crc;
    /// <summary>Hex digest of the archive file (XxHash128), the bundle's identity.</summary>
    public string Hash = "";
    public long Size;
    /// <summary>
    /// Where this very version's archive stays unchanged while later ones are published: "NAME.versions/HASH",
    /// beside the bundle. Null when the server keeps only the archive at the bundle's own address.
    /// </summary>
    public string? Archive;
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
        if (Archive != null) sb.Append("Archive: ").Append(Archive).Append('\n');
        sb.Append("Assets:\n");
        foreach (var a in Assets) sb.Append("- ").Append(a).Append('\n');
        sb.Append("Dependencies:").Append(Dependencies.Count == 0 ? " []\n" : "\n");
        foreach (var d in Dependencies) sb.Append("- ").Append(d).Append('\n');
        return sb.ToString();
    }

    /// <summary>The address of a version's archive: "NAME.versions/HASH" beside the bundle NAME.</summary>
    public static string ArchiveName(string bundleName, string hash) => bundleName + VERSIONS_SUFFIX + "/" + hash;

    /// <summary>
    /// Reads a manifest as a server sends it; null without a CRC. The CRC is the blanks and digits after the
    /// first "CRC:"; the hash the rest of the first line with " Hash:"; size and archive their own lines, when
    /// there (a size of -1 is unknown). Nothing here is trusted beyond what the download is checked against.
    /// </summary>
    public static BundleManifest? Parse(string text)
    {
        int at = text.IndexOf("CRC:", StringComparison.Ordinal);
        if (at < 0) return null;
        int end = at += 4;
        while (end < text.Length && (text[end] == ' ' || char.IsAsciiDigit(text[end]))) end++;
        if (!uint.TryParse(text.AsSpan(at, end - at), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var crc))
            return null;
        var m = new BundleManifest { Crc = crc, Hash = RestOfLine(text, " Hash:")?.Trim() ?? "", Size = -1 };
        if (LineValue(text, "Size:") is { } size && long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) m.Size = n;
        m.Archive = LineValue(text, "Archive:");
        return m;
    }

    static string? RestOfLine(string text, string key)
    {
        int at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return null;
        int start = at + key.Length, end = text.IndexOfAny(['\n', '\r'], start);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>The trimmed value of the first line that starts with <paramref name="key"/>.</summary>
    static string? LineValue(string text, string key)
    {
        int from = 0;
        while (from < text.Length)
        {
            int end = text.IndexOf('\n', from);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(from, end - from);
            if (line.StartsWith(key, StringComparison.Ordinal)) return line[key.Length..].Trim().ToString();
            from = end + 1;
        }
        return null;
    }
}
