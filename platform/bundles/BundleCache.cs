using System.Text;

namespace Platform.Bundles;

/// <summary>
/// Downloaded bundles in the data directory (bundles/cache). Per address and cache version there is one
/// archive, named by its content hash ("KEY-vVERSION-HASH.bundle"), with the manifest it was checked against
/// beside it ("….bundle.manifest", the server's entity tag for that manifest on its first line). A new
/// version is checked first and renamed into place before the old one is deleted, so a kill at any moment
/// leaves either copy whole. What a killed process leaves (unfinished downloads, scratch files, half-unpacked
/// folders, a replaced copy it had no time to delete) is swept at a process's first use.
/// </summary>
public static class BundleCache
{
    /// <summary>
    /// A cached archive of an address at a cache version: its file, its hash (null for a copy from before archives
    /// were named by it), and the manifest that came with it.
    /// </summary>
    public sealed record Entry(string Address, uint Version, string File, string? Hash, string? ETag, string? ManifestText);

    static string? _sweptFor;
    static readonly object Gate = new();
    const string MANIFEST_SUFFIX = ".manifest";

    public static string Folder => Path.Combine(AppInfo.DataDirectory, "bundles", "cache");

    /// <summary>Where loaded bundles are unpacked; swept first when a process first uses it.</summary>
    public static string OpenFolder
    {
        get
        {
            SweepOnce();
            return OpenFolderPath;
        }
    }

    static string OpenFolderPath => Path.Combine(AppInfo.DataDirectory, "bundles", "open");

    /// <summary>The address as a file-name part (a plain hash: it never names a path).</summary>
    public static string KeyOf(string address) =>
        // not a cryptographic hash: the first cryptographic call loads a native library, a long frame on the
        // main thread, and these names only have to be stable and distinct
        Convert.ToHexStringLower(System.IO.Hashing.XxHash128.Hash(Encoding.UTF8.GetBytes(address)));

    /// <summary>The cache file of one version of an address; without a hash the name older builds wrote.</summary>
    public static string FileFor(string address, uint version, string? hash = null) =>
        Path.Combine(Folder, hash == null ? $"{KeyOf(address)}-v{version}.bundle" : $"{KeyOf(address)}-v{version}-{hash}.bundle");

    /// <summary>A content hash as this cache names files by: lower-case hex digits only.</summary>
    public static bool IsHash(string? s) => s is { Length: >= 16 and <= 64 } && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    public static bool IsCached(string address, uint version) => Find(address, version) != null;

    /// <summary>
    /// The cached archive of an address at a version (never at version 0, which caches nothing): the one with
    /// <paramref name="hash"/> when it is there, else the newest (a kill can leave two; the newer was checked last).
    /// </summary>
    public static Entry? Find(string address, uint version, string? hash = null)
    {
        if (version == 0 || !Directory.Exists(Folder)) return null;
        if (hash != null && IsHash(hash) && File.Exists(FileFor(address, version, hash))) return EntryOf(address, version, FileFor(address, version, hash), hash);
        string prefix = $"{KeyOf(address)}-v{version}";
        FileInfo? best = null;
        string? bestHash = null;
        foreach (var f in new DirectoryInfo(Folder).EnumerateFiles(prefix + "*.bundle"))
        {
            if (!TryHashOf(f.Name, prefix, out var h)) continue;
            if (best == null || f.LastWriteTimeUtc > best.LastWriteTimeUtc) { best = f; bestHash = h; }
        }
        return best == null ? null : EntryOf(address, version, best.FullName, bestHash);
    }

    static Entry EntryOf(string address, uint version, string file, string? hash)
    {
        var (etag, text) = ReadManifest(file);
        return new Entry(address, version, file, hash, etag, text);
    }

    /// <summary>"PREFIX.bundle" (hash null) or "PREFIX-HASH.bundle"; false for any other name (another version's, a scratch file).</summary>
    static bool TryHashOf(string fileName, string prefix, out string? hash)
    {
        hash = null;
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(".bundle", StringComparison.Ordinal)) return false;
        var rest = fileName[prefix.Length..^".bundle".Length];
        if (rest.Length == 0) return true;
        if (rest[0] != '-' || !IsHash(rest[1..])) return false;
        hash = rest[1..];
        return true;
    }

    /// <summary>
    /// Moves a checked download into place under its hash, with the manifest it was checked against, and then
    /// drops every other copy of the address (other versions, older archives) — unless <paramref name="keepOthers"/>:
    /// a bundle of a set keeps its old copy until the whole new set is in (<see cref="BundleSets.Commit"/>).
    /// </summary>
    public static Entry Store(string address, uint version, byte[] data, string hash, string? manifestText, string? etag, bool keepOthers = false)
    {
        if (!IsHash(hash)) throw new ArgumentException($"'{hash}' is not a content hash", nameof(hash));
        var target = FileFor(address, version, hash);
        Directory.CreateDirectory(Folder);
        var part = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        using (var f = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(data);
            f.Flush(true);
        }
        File.Move(part, target, true);
        var entry = SetManifest(new Entry(address, version, target, hash, null, null), manifestText, etag);
        if (!keepOthers) DropOthers(address, target);
        return entry;
    }

    /// <summary>Records the manifest (and its entity tag) that a cached archive matches, for the next launch's conditional request.</summary>
    public static Entry SetManifest(Entry entry, string? manifestText, string? etag)
    {
        var file = entry.File + MANIFEST_SUFFIX;
        if (manifestText == null) { TryDelete(file); return entry with { ETag = null, ManifestText = null }; }
        if (etag != null && etag.AsSpan().IndexOfAny('\r', '\n') >= 0) etag = null;
        var tmp = file + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        File.WriteAllText(tmp, "ETag: " + etag + "\n" + manifestText);
        File.Move(tmp, file, true);
        return entry with { ETag = etag, ManifestText = manifestText };
    }

    /// <summary>Names a copy from before archives were named by hash after its hash, now that it is known.</summary>
    public static Entry Adopt(string address, uint version, Entry legacy, string hash)
    {
        var target = FileFor(address, version, hash);
        File.Move(legacy.File, target, true);
        TryDelete(legacy.File + MANIFEST_SUFFIX);
        return new Entry(address, version, target, hash, null, null);
    }

    /// <summary>Deletes one cached archive and its manifest.</summary>
    public static void Remove(Entry entry)
    {
        TryDelete(entry.File);
        TryDelete(entry.File + MANIFEST_SUFFIX);
    }

    public static void Clear()
    {
        if (Directory.Exists(Folder))
            foreach (var f in Directory.EnumerateFiles(Folder)) TryDelete(f);
    }

    /// <summary>Sweeps again at the next use, as a new process would (tests).</summary>
    internal static void ForgetSweep() { lock (Gate) _sweptFor = null; }

    /// <summary>Starts the sweep on the thread pool, so a launch that ends up opening nothing still leaves no scratch behind.</summary>
    public static void SweepSoon()
    {
        lock (Gate) if (_sweptFor == OpenFolderPath) return;
        Task.Run(() =>
        {
            try { SweepOnce(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"the bundle cache could not be tidied: {ex.Message}"); }
        });
    }

    /// <summary>Once per process and data folder, before anything is unpacked: what an earlier process left behind.</summary>
    static void SweepOnce()
    {
        var open = OpenFolderPath;
        lock (Gate)
        {
            if (_sweptFor == open) return;
            _sweptFor = open;
            if (Directory.Exists(open))
            {
                // unpacked and half-unpacked folders, and the scratch copies downloads are checked in
                foreach (var d in Directory.EnumerateDirectories(open))
                    try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                foreach (var f in Directory.EnumerateFiles(open)) TryDelete(f);
            }
            Directory.CreateDirectory(open);
            foreach (var p in Directory.EnumerateFiles(Path.GetDirectoryName(open)!, "*.part")) TryDelete(p);
            if (!Directory.Exists(Folder)) return;
            foreach (var p in Directory.EnumerateFiles(Folder, "*.part")) TryDelete(p);
            // a kill between moving a new archive in and deleting the old one leaves both: keep the newer, and
            // the one the last whole set names (it is what opens offline)
            var named = BundleSets.NamedFiles();
            var groups = new Dictionary<string, List<FileInfo>>();
            foreach (var f in new DirectoryInfo(Folder).EnumerateFiles("*.bundle"))
            {
                int v = f.Name.IndexOf("-v", StringComparison.Ordinal);
                if (v < 0) continue;
                int end = v + 2;
                while (end < f.Name.Length && char.IsAsciiDigit(f.Name[end])) end++;
                var group = f.Name[..end];
                if (!groups.TryGetValue(group, out var list)) groups[group] = list = new();
                list.Add(f);
            }
            foreach (var list in groups.Values)
                foreach (var older in list.OrderByDescending(f => f.LastWriteTimeUtc).Skip(1).Where(f => !named.Contains(f.Name)))
                {
                    TryDelete(older.FullName);
                    TryDelete(older.FullName + MANIFEST_SUFFIX);
                }
            foreach (var m in Directory.EnumerateFiles(Folder, "*.bundle" + MANIFEST_SUFFIX))
                if (!File.Exists(m[..^MANIFEST_SUFFIX.Length])) TryDelete(m);
        }
    }

    /// <summary>Deletes every cached copy of the address but <paramref name="keep"/> (a file path).</summary>
    internal static void DropOthers(string address, string keep)
    {
        var prefix = KeyOf(address) + "-v";
        foreach (var f in Directory.EnumerateFiles(Folder, prefix + "*"))
            if (f != keep && f != keep + MANIFEST_SUFFIX && !f.EndsWith(".part", StringComparison.Ordinal)) TryDelete(f);
    }

    static (string? ETag, string? Text) ReadManifest(string bundleFile)
    {
        string text;
        try { text = File.ReadAllText(bundleFile + MANIFEST_SUFFIX); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, null); }
        if (!text.StartsWith("ETag: ", StringComparison.Ordinal)) return (null, null);
        int nl = text.IndexOf('\n');
        if (nl < 0) return (null, null);
        var etag = text[6..nl].Trim();
        return (etag.Length > 0 ? etag : null, text[(nl + 1)..]);
    }

    static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
