namespace Platform.Bundles;

/// <summary>
/// Bundles that only work together (a scene bundle and the bundles it depends on) switch versions together. A
/// new version of any of them is cached beside the old one; once every bundle of the new set is in and checked,
/// the set's record (bundles/sets.txt: the set's key, then each cached file the set opens) is replaced in one
/// rename, and only then are the old copies deleted. A kill at any moment leaves a record that names one
/// whole set, which is what opens when the server cannot be asked.
/// </summary>
public static class BundleSets
{
    static readonly object Gate = new();

    static string FilePath => Path.Combine(AppInfo.DataDirectory, "bundles", "sets.txt");

    /// <summary>The hash the last whole set of <paramref name="setAddress"/> had for <paramref name="address"/>, or null.</summary>
    public static string? HashIn(string setAddress, string address, uint version)
    {
        lock (Gate)
        {
            if (!Read().TryGetValue(BundleCache.KeyOf(setAddress), out var files)) return null;
            var prefix = $"{BundleCache.KeyOf(address)}-v{version}-";
            var file = files.FirstOrDefault(f => f.StartsWith(prefix, StringComparison.Ordinal));
            return file?[prefix.Length..^".bundle".Length];
        }
    }

    /// <summary>
    /// Records the cached copies of a set that loaded whole as the set's current version, then deletes every
    /// other cached copy of its addresses. Copies that are not cached (version 0, a failed cache write) are left out.
    /// </summary>
    public static void Commit(string setAddress, IEnumerable<BundleCache.Entry?> entries)
    {
        var cached = entries.OfType<BundleCache.Entry>().Where(e => e.Hash != null && File.Exists(e.File)).ToList();
        var names = cached.Select(e => Path.GetFileName(e.File)).ToList();
        lock (Gate)
        {
            var all = Read();
            var key = BundleCache.KeyOf(setAddress);
            if (!(all.TryGetValue(key, out var was) && was.SequenceEqual(names)))
            {
                if (names.Count == 0) all.Remove(key); else all[key] = names;
                Write(all);
            }
        }
        foreach (var e in cached) BundleCache.DropOthers(e.Address, e.File);
    }

    /// <summary>Forgets a set (its copies were evicted): nothing is pinned for it any more.</summary>
    public static void Forget(string setAddress)
    {
        lock (Gate)
        {
            var all = Read();
            if (all.Remove(BundleCache.KeyOf(setAddress))) Write(all);
        }
    }

    /// <summary>Every cached file some set names.</summary>
    internal static HashSet<string> NamedFiles()
    {
        lock (Gate) return Read().Values.SelectMany(v => v).ToHashSet(StringComparer.Ordinal);
    }

    static Dictionary<string, List<string>> Read()
    {
        var all = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.ReadAllLines(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return all; }
        foreach (var line in lines)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // only names of this cache's own shape: the record never makes a path
            if (parts.Length >= 2 && parts[1..].All(IsCacheName)) all[parts[0]] = parts[1..].ToList();
        }
        return all;
    }

    static bool IsCacheName(string name) =>
        name.EndsWith(".bundle", StringComparison.Ordinal) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.');

    static void Write(Dictionary<string, List<string>> all)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(f))
            {
                foreach (var (k, v) in all) w.Write($"{k} {string.Join(' ', v)}\n");
                w.Flush();
                f.Flush(true);
            }
            File.Move(tmp, FilePath, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the record of the cached bundle sets could not be written: {ex.Message}");
        }
    }
}
