using System.IO.Compression;
using System.IO.Hashing;

namespace Platform.Bundles;

// The backend's publish command packs bundles with this same file (linked into its project); there these
// types are internal, so the game, which references both assemblies, sees one of each.

/// <summary>A bundle that must not be opened, with the reason.</summary>
#if BACKEND
internal
#else
public
#endif
sealed class BundleException(string message) : Exception(message);

/// <summary>
/// Our bundle format: a zip archive of content files, named by their path under the content folder
/// ("scenes/game.json", "textures/sand.png"). Only the kinds the content loader knows are allowed, and
/// every entry is checked against the archive's own CRC-32 on every open.
/// </summary>
#if BACKEND
internal
#else
public
#endif
static class BundleFormat
{
    public static long MaxEntries { get; set; } = 8192;
    /// <summary>The most a bundle may unpack to; a larger one is refused before it fills the disk.</summary>
    public static long MaxUnpackedBytes { get; set; } = 1L << 30;

    static readonly string[] Kinds = [".json", ".png", ".wav", ".ogg", ".ttf", ".txt"];

    public static bool IsAllowedKind(string path) => Kinds.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>CRC-32 of a whole file, the value the manifest's "CRC:" line carries.</summary>
    public static uint Crc(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static uint Crc(Stream s)
    {
        var crc = new Crc32();
        crc.Append(s);
        return crc.GetCurrentHashAsUInt32();
    }

    public static string Hash(Stream s)
    {
        var h = new XxHash128();
        h.Append(s);
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    /// <summary>
    /// An entry name that stays inside the bundle: relative, forward slashes, no "." or ".." parts, no drive.
    /// Null when it is not one.
    /// </summary>
    public static string? SafeEntryPath(string name)
    {
        if (name.Length == 0 || name.Length > 260 || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return null;
        if (name.StartsWith('/')) return null;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        return name;
    }

    /// <summary>Packs every content file under <paramref name="folder"/> into a bundle and writes its manifest beside it.</summary>
    public static BundleManifest Build(string folder, string bundleFile, IEnumerable<string>? dependencies = null)
    {
        var manifest = Pack(folder, bundleFile, dependencies);
        File.WriteAllText(bundleFile + ".manifest", manifest.ToText());
        return manifest;
    }

    /// <summary>Packs a folder into <paramref name="bundleFile"/> (written whole, then moved into place) and returns its manifest, unwritten.</summary>
    public static BundleManifest Pack(string folder, string bundleFile, IEnumerable<string>? dependencies = null)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new BundleException($"no folder '{folder}' to pack");
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => !Path.GetFileName(f.Rel).StartsWith('.'))
            .OrderBy(f => f.Rel, StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new BundleException($"'{folder}' holds no files to pack");
        foreach (var f in files)
            if (!IsAllowedKind(f.Rel)) throw new BundleException($"'{f.Rel}' is not a content file a bundle may hold ({string.Join(", ", Kinds)})");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(bundleFile))!);
        var tmp = bundleFile + ".tmp";
        using (var zip = new ZipArchive(File.Create(tmp), ZipArchiveMode.Create))
        {
            foreach (var f in files)
            {
                // a fixed time keeps the archive byte-identical for the same content, so its CRC is too
                var e = zip.CreateEntry(f.Rel, Path.GetExtension(f.Rel) is ".png" or ".ogg" ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var src = File.OpenRead(f.Full);
                using var dst = e.Open();
                src.CopyTo(dst);
            }
        }
        File.Move(tmp, bundleFile, true);
        var manifest = new BundleManifest { Assets = files.Select(f => f.Rel).ToList(), Dependencies = dependencies?.ToList() ?? new() };
        using (var s = File.OpenRead(bundleFile))
        {
            manifest.Size = s.Length;
            manifest.Crc = Crc(s);
            s.Position = 0;
            manifest.Hash = Hash(s);
        }
        return manifest;
    }

    /// <summary>
    /// Checks a bundle and unpacks it into <paramref name="targetFolder"/> (which must not exist yet). With a
    /// CRC other than 0 the whole file must match it. Every entry must have a safe path, an allowed kind, its
    /// announced size and its own CRC; on any fault nothing stays in the target folder.
    /// </summary>
    public static List<string> Unpack(string bundleFile, uint expectedCrc, string targetFolder)
    {
        if (expectedCrc != 0)
        {
            uint got;
            using (var s = File.OpenRead(bundleFile)) got = Crc(s);
            if (got != expectedCrc) throw new BundleException($"CRC mismatch: the bundle has {got}, {expectedCrc} was expected");
        }
        targetFolder = Path.GetFullPath(targetFolder);
        var work = targetFolder + ".unpacking";
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        try
        {
            List<string> paths;
            // the archive's directory is read lazily: a damaged one can surface on any entry
            try { paths = UnpackInto(bundleFile, work); }
            catch (InvalidDataException ex) { throw new BundleException($"not a bundle archive: {ex.Message}"); }
            Directory.Move(work, targetFolder);
            return paths;
        }
        catch
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
            throw;
        }
    }

    static List<string> UnpackInto(string bundleFile, string work)
    {
        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string root = work + Path.DirectorySeparatorChar;
        long total = 0;
        ZipArchive zip;
        try { zip = ZipFile.OpenRead(bundleFile); }
        catch (InvalidDataException ex) { throw new BundleException($"not a bundle archive: {ex.Message}"); }
        using (zip)
        {
            if (zip.Entries.Count > MaxEntries) throw new BundleException($"the bundle has {zip.Entries.Count} files, at most {MaxEntries} are allowed");
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/') && e.Length == 0) continue;   // a folder entry
                var rel = SafeEntryPath(e.FullName) ?? throw new BundleException($"the entry '{e.FullName}' would leave the bundle's folder");
                if (!IsAllowedKind(rel)) throw new BundleException($"the entry '{rel}' is not a content file a bundle may hold");
                if (!seen.Add(rel)) throw new BundleException($"the entry '{rel}' appears twice");
                total += e.Length;
                if (e.Length < 0 || total > MaxUnpackedBytes) throw new BundleException($"the bundle unpacks to more than {MaxUnpackedBytes} bytes");
                var dest = Path.GetFullPath(Path.Combine(work, rel));
                if (!dest.StartsWith(root, StringComparison.Ordinal)) throw new BundleException($"the entry '{rel}' would leave the bundle's folder");
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                CopyChecked(e, rel, dest);
                paths.Add(rel);
            }
        }
        return paths;
    }

    static void CopyChecked(ZipArchiveEntry e, string rel, string dest)
    {
        var crc = new Crc32();
        long written = 0;
        var buf = new byte[81920];
        try
        {
            using var src = e.Open();
            using var dst = File.Create(dest);
            int n;
            while ((n = src.Read(buf, 0, buf.Length)) > 0)
            {
                written += n;
                // an entry that inflates past what its header announced is refused mid-way
                if (written > e.Length) throw new BundleException($"the entry '{rel}' is larger than announced");
                if (written == n) CheckKind(rel, buf.AsSpan(0, n));
                crc.Append(buf.AsSpan(0, n));
                dst.Write(buf, 0, n);
            }
        }
        catch (InvalidDataException ex) { throw new BundleException($"the entry '{rel}' is damaged: {ex.Message}"); }
        if (written != e.Length) throw new BundleException($"the entry '{rel}' is shorter than announced");
        if (crc.GetCurrentHashAsUInt32() != e.Crc32) throw new BundleException($"the entry '{rel}' fails its checksum");
    }

    static void CheckKind(string rel, ReadOnlySpan<byte> head)
    {
        bool ok = Path.GetExtension(rel).ToLowerInvariant() switch
        {
            ".png" => head.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]),
            ".wav" => head.StartsWith("RIFF"u8),
            ".ogg" => head.StartsWith("OggS"u8),
            _ => true,
        };
        if (!ok) throw new BundleException($"the entry '{rel}' is not the kind of file its name says");
    }
}
