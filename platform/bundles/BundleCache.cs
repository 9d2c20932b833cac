using System.Text;

namespace Platform.Bundles;

/// <summary>
/// Downloaded bundles in the data directory (bundles/cache), one file per address and version. A download is
/// written to a ".part" file and renamed into place only after it has been checked, so a download cut off
/// by a kill leaves nothing a later start would take for a bundle; ".part" files are swept at the first use.
/// </summary>
public static class BundleCache
{
    static string? _sweptFor;
    static readonly object Gate = new();

    public static string Folder => Path.Combine(AppInfo.DataDirectory, "bundles", "cache");
    /// <summary>Where loaded bundles are unpacked; emptied when a process first uses it.</summary>
    public static string OpenFolder
    {
        get
        {
            var open = Path.Combine(AppInfo.DataDirectory, "bundles", "open");
            Sweep(open);
            return open;
        }
    }

    /// <summary>The cache file for an address at a version (the address is hashed: it never names a path).</summary>
    public static string FileFor(string address, uint version)
    {
        // a plain hash, not a cryptographic one: the first cryptographic call loads a native library, a long
        // frame on the main thread, and these names only have to be stable and distinct
        var key = Convert.ToHexStringLower(System.IO.Hashing.XxHash128.Hash(Encoding.UTF8.GetBytes(address)));
        return Path.Combine(Folder, $"{key}-v{version}.bundle");
    }

    public static bool IsCached(string address, uint version) => version != 0 && File.Exists(FileFor(address, version));

    /// <summary>Moves a checked download into place, replacing older versions of the same address.</summary>
    public static void Store(string address, uint version, byte[] data)
    {
        var target = FileFor(address, version);
        Directory.CreateDirectory(Folder);
        var part = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        using (var f = new FileStream(part, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(data);
            f.Flush(true);
        }
        File.Move(part, target, true);
        var prefix = Path.GetFileName(target)[..32];
        foreach (var old in Directory.EnumerateFiles(Folder, prefix + "-v*.bundle"))
            if (old != target) TryDelete(old);
    }

    /// <summary>Sweeps again at the next use, as a new process would (tests).</summary>
    internal static void ForgetSweep() { lock (Gate) _sweptFor = null; }

    public static void Remove(string address, uint version) => TryDelete(FileFor(address, version));

    public static void Clear()
    {
        if (Directory.Exists(Folder))
            foreach (var f in Directory.EnumerateFiles(Folder)) TryDelete(f);
    }

    static void Sweep(string open)
    {
        lock (Gate)
        {
            if (_sweptFor == open) return;
            _sweptFor = open;
            // what a previous process left: unpacked folders and unfinished downloads
            if (Directory.Exists(open))
                foreach (var d in Directory.EnumerateDirectories(open))
                    try { Directory.Delete(d, true); } catch (IOException) { }
            if (Directory.Exists(Folder))
                foreach (var p in Directory.EnumerateFiles(Folder, "*.part")) TryDelete(p);
            Directory.CreateDirectory(open);
        }
    }

    static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
