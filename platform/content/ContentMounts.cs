namespace Platform.Content;

/// <summary>
/// Folders laid over the content folder while a bundle is loaded: assets and scenes are looked for in them
/// first, latest mount first, so a loaded bundle's files are reachable by the usual paths.
/// </summary>
public static class ContentMounts
{
    static readonly object Gate = new();
    static readonly List<string> Roots = new();
    static readonly Dictionary<string, string> Labels = new();

    public static IReadOnlyList<string> Current { get { lock (Gate) return Roots.ToArray(); } }

    /// <summary>Lays a folder over the content folder; <paramref name="label"/> (a bundle's name) names it in messages.</summary>
    public static void Mount(string folder, string? label = null)
    {
        var full = Path.GetFullPath(folder);
        lock (Gate)
        {
            Roots.Insert(0, full);
            if (label != null) Labels[full] = label;
        }
        Resources.ClearCache();
    }

    public static void Unmount(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (Gate)
        {
            Roots.Remove(full);
            Labels.Remove(full);
        }
        Resources.ClearCache();
    }

    /// <summary>
    /// "templates/x.json in bundle 'NAME'" for a file inside a mounted folder, null for any other file. A
    /// mounted folder is a scratch copy whose own path tells a content author nothing.
    /// </summary>
    public static string? DisplayName(string file)
    {
        var full = Path.GetFullPath(file);
        lock (Gate)
            foreach (var root in Roots)
                if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
                    return Labels.TryGetValue(root, out var label) ? $"{rel} in bundle '{label}'" : rel;
                }
        return null;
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

    internal static void Clear()
    {
        lock (Gate)
        {
            Roots.Clear();
            Labels.Clear();
        }
    }
}
