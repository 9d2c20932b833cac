namespace Platform.Content;

/// <summary>
/// Folders laid over the content folder while a bundle is loaded: assets and scenes are looked for in them
/// first, latest mount first, so a loaded bundle's files are reachable by the usual paths.
/// </summary>
public static class ContentMounts
{
    static readonly object Gate = new();
    static readonly List<string> Roots = new();

    public static IReadOnlyList<string> Current { get { lock (Gate) return Roots.ToArray(); } }

    public static void Mount(string folder)
    {
        lock (Gate) Roots.Insert(0, Path.GetFullPath(folder));
        Resources.ClearCache();
    }

    public static void Unmount(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (Gate) Roots.Remove(full);
        Resources.ClearCache();
    }

    /// <summary>The scene file a mounted bundle holds under that name, or null.</summary>
    public static string? SceneFile(string name)
    {
        if (name.Contains("..") || Path.IsPathRooted(name)) return null;
        foreach (var r in Current)
        {
            var f = Path.Combine(r, "scenes", name + ".json");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    internal static void Clear() { lock (Gate) Roots.Clear(); }
}
