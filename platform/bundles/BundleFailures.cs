namespace Platform.Bundles;

/// <summary>
/// Sets of bundles whose scene did not build, by the scene bundle's address and the hashes of the set, so a
/// set that failed twice in a row is not downloaded again until the server serves something else
/// (bundles/failed-scenes.txt, one line per scene bundle: key, count, hashes).
/// </summary>
public static class BundleFailures
{
    static readonly object Gate = new();

    static string FilePath => Path.Combine(AppInfo.DataDirectory, "bundles", "failed-scenes.txt");

    /// <summary>"HASH+HASH…" for a set whose every hash is known, else null (such a set is never held back).</summary>
    public static string? Signature(IEnumerable<string?> hashes)
    {
        var list = hashes.ToList();
        return list.Count > 0 && list.All(BundleCache.IsHash) ? string.Join('+', list) : null;
    }

    /// <summary>How many times in a row this very set failed (0 when the last failure was another set's).</summary>
    public static int Count(string sceneAddress, string signature)
    {
        lock (Gate)
            return Read().TryGetValue(BundleCache.KeyOf(sceneAddress), out var r) && r.Signature == signature ? r.Count : 0;
    }

    /// <summary>Counts one more failure of the set; returns the count in a row.</summary>
    public static int Note(string sceneAddress, string signature)
    {
        lock (Gate)
        {
            var all = Read();
            var key = BundleCache.KeyOf(sceneAddress);
            int count = all.TryGetValue(key, out var r) && r.Signature == signature ? r.Count + 1 : 1;
            all[key] = (count, signature);
            Write(all);
            return count;
        }
    }

    /// <summary>The scene built: whatever failed before is forgotten.</summary>
    public static void Clear(string sceneAddress)
    {
        lock (Gate)
        {
            var all = Read();
            if (all.Remove(BundleCache.KeyOf(sceneAddress))) Write(all);
        }
    }

    static Dictionary<string, (int Count, string Signature)> Read()
    {
        var all = new Dictionary<string, (int, string)>();
        string[] lines;
        try { lines = File.ReadAllLines(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return all; }
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && int.TryParse(parts[1], out int n) && n > 0) all[parts[0]] = (n, parts[2]);
        }
        return all;
    }

    static void Write(Dictionary<string, (int Count, string Signature)> all)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            File.WriteAllLines(tmp, all.Select(kv => $"{kv.Key} {kv.Value.Count} {kv.Value.Signature}"));
            File.Move(tmp, FilePath, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the record of failed bundle scenes could not be written: {ex.Message}");
        }
    }
}
