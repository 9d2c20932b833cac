using Platform.Content;

namespace Platform.Bundles;

/// <summary>
/// A loaded bundle: its checked files unpacked into a folder of its own and laid over the content folder,
/// so scenes, templates and textures in it load by their usual paths. It belongs to whoever asked for it;
/// <see cref="Unload"/> takes its files away again.
/// </summary>
public sealed class AssetBundle
{
    static readonly object Gate = new();
    static readonly List<AssetBundle> Open = new();

    public string Name { get; }
    public string Folder { get; }
    public IReadOnlyList<string> Files { get; }
    public bool IsLoaded { get; private set; } = true;
    /// <summary>The archive's content hash, when the load knew it (every download and cached copy it checked).</summary>
    public string? Hash { get; internal set; }
    /// <summary>The cached copy this bundle came from or was stored as; null for an uncached load.</summary>
    public BundleCache.Entry? CacheEntry { get; internal set; }

    AssetBundle(string name, string folder, IReadOnlyList<string> files) { Name = name; Folder = folder; Files = files; }

    public static IReadOnlyList<AssetBundle> AllLoaded { get { lock (Gate) return Open.ToArray(); } }

    /// <summary>The scene names this bundle holds ("scenes/NAME.json").</summary>
    public IEnumerable<string> SceneNames =>
        Files.Where(f => f.StartsWith("scenes/", StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal) && f.IndexOf('/', 7) < 0)
             .Select(f => f[7..^5]);

    /// <summary>
    /// Unpacks a bundle file (checked: see <see cref="BundleFormat.Unpack"/>) and loads it. Refused when a
    /// loaded bundle already provides one of its files. Safe to call off the main thread; with
    /// <paramref name="mount"/> false its files are laid over the content folder only by <see cref="Mount"/>,
    /// which a load off the main thread leaves to the main thread, so content changes only between frames.
    /// </summary>
    public static AssetBundle OpenFile(string bundleFile, uint crc, string name, bool mount = true)
    {
        var folder = Path.Combine(BundleCache.OpenFolder, Guid.NewGuid().ToString("N"));
        var files = BundleFormat.Unpack(bundleFile, crc, folder);
        var bundle = new AssetBundle(name, folder, files);
        lock (Gate)
        {
            foreach (var other in Open)
                if (other.Files.Intersect(files, StringComparer.OrdinalIgnoreCase).FirstOrDefault() is { } same)
                {
                    TryDelete(folder);
                    throw new BundleException($"'{same}' is already loaded from the bundle '{other.Name}'");
                }
            Open.Add(bundle);
        }
        if (mount) bundle.Mount();
        return bundle;
    }

    bool _mounted;

    /// <summary>Lays the bundle's files over the content folder (once; not after <see cref="Unload"/>).</summary>
    public void Mount()
    {
        if (!IsLoaded || _mounted) return;
        _mounted = true;
        ContentMounts.Mount(Folder, Name);
    }

    /// <summary>
    /// Takes the bundle's files away. Objects already built from them stay as they are
    /// (<paramref name="unloadAllLoadedObjects"/> only forgets the cached assets, so nothing new is made from them).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        lock (Gate) Open.Remove(this);
        ContentMounts.Unmount(Folder);
        if (unloadAllLoadedObjects) Resources.ClearCache();
        TryDelete(Folder);
    }

    /// <summary>
    /// Lets go of the cached copy this bundle came from (its content turned out unusable) and returns it, for the
    /// caller to delete (<see cref="BundleCache.Remove(BundleCache.Entry)"/>), so the next load asks the server
    /// again. The loaded files stay until <see cref="Unload"/>.
    /// </summary>
    public BundleCache.Entry? Evict()
    {
        var e = CacheEntry;
        CacheEntry = null;
        return e;
    }

    /// <summary>The end of a session: every bundle unloaded, and the cache's records written out.</summary>
    public static void UnloadAll()
    {
        foreach (var b in AllLoaded) b.Unload(true);
        BundleDisk.Flush();
    }

    static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override string ToString() => $"bundle '{Name}'";
}
