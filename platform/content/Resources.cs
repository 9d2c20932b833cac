using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// Assets by path from the content folder, typed and cached. "Characters/fox1" is looked for as
/// content/Characters/fox1.*, then under content/templates/ and content/data/. Layers above register
/// loaders for their asset types (textures, sounds …).
/// </summary>
public static class Resources
{
    static readonly object Gate = new();
    static readonly Dictionary<(Type, string), object> Cache = new();
    static readonly List<(Type BaseType, string[] Extensions, Func<string, string, object> Load)> Loaders = new();
    static readonly HashSet<string> Loading = new();
    static string? _root;

    static readonly string[] SearchFolders = ["", "templates/", "data/"];

    static Resources()
    {
        RegisterLoader(typeof(Template), [".json"], LoadTemplate);
        RegisterLoader(typeof(DataAsset), [".json"], LoadDataAsset);
    }

    /// <summary>The content folder; found by walking up from the program's folder unless set.</summary>
    public static string ContentRoot
    {
        get => _root ??= FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder (content/scenes/build.json) was found above " + AppContext.BaseDirectory);
        set { _root = Path.GetFullPath(value); ClearCache(); }
    }

    public static string? FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("SLIDE_CONTENT");
        if (!string.IsNullOrEmpty(env) && File.Exists(Path.Combine(env, "scenes", "build.json"))) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "scenes", "build.json"))) return candidate;
            }
        }
        return null;
    }

    public static void RegisterLoader(Type baseType, string[] extensions, Func<string, string, object> load)
    {
        lock (Gate) Loaders.Insert(0, (baseType, extensions, load));
    }

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    /// <summary>Forgets the cached assets under a folder ("Settings/"), so the next load reads their files again.</summary>
    public static void Evict(string folderPrefix)
    {
        lock (Gate)
            foreach (var key in Cache.Keys.Where(k => k.Item2.StartsWith(folderPrefix, StringComparison.Ordinal)).ToList())
                Cache.Remove(key);
    }

    /// <summary>The asset, or null when no file exists at that path. A faulty file is logged as an error.</summary>
    public static T? Load<T>(string path) where T : class
    {
        try { return (T?)LoadCore(typeof(T), path, false); }
        catch (ContentException ex) { Log.Error(ex.Message); return null; }
    }

    public static bool Exists<T>(string path) where T : class => FindFile(path, ExtensionsFor(typeof(T))) != null;

    internal static object LoadOrThrow(Type type, string path) =>
        LoadCore(type, path, true) ?? throw new ContentException(path, null, null, $"no {type.Name} asset '{path}' under {ContentRoot}");

    static object? LoadCore(Type type, string path, bool throwIfMissing)
    {
        var key = (type, path);
        lock (Gate) if (Cache.TryGetValue(key, out var cached)) return cached;
        var loader = Loaders.FirstOrDefault(l => l.BaseType.IsAssignableFrom(type));
        if (loader.Load == null) throw new ContentException(path, null, null, $"no loader for assets of type {type.Name}");
        var file = FindFile(path, loader.Extensions);
        if (file == null) return null;
        lock (Gate)
            if (!Loading.Add(file)) throw new ContentException(path, null, null, "the asset refers to itself (a template inside itself?)");
        try
        {
            object asset;
            try { asset = loader.Load(file, path); }
            catch (Exception ex) when (ex is not ContentException)
            {
                // a loader fault (a broken picture, a constructor throwing) is still a fault of this file
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
                throw new ContentException(DisplayName(file), null, null, $"{inner.GetType().Name}: {inner.Message}", inner);
            }
            if (!type.IsInstanceOfType(asset))
                throw new ContentException(path, null, null, $"is a {asset.GetType().Name}, not a {type.Name}");
            if (asset is Asset a) a.AssetPath = path;
            lock (Gate) Cache[key] = asset;
            return asset;
        }
        finally { lock (Gate) Loading.Remove(file); }
    }

    static string[] ExtensionsFor(Type type) => Loaders.FirstOrDefault(l => l.BaseType.IsAssignableFrom(type)).Extensions ?? [];

    /// <summary>The file behind an asset path, or null.</summary>
    public static string? FindFile(string path, string[] extensions)
    {
        if (path.Contains("..")) return null;   // asset paths never leave the content folder
        // a loaded bundle's files win over the shipped ones of the same path
        foreach (var mount in ContentMounts.Current)
            if (FindUnder(mount, path, extensions) is { } inBundle) return inBundle;
        return FindUnder(ContentRoot, path, extensions);
    }

    static string? FindUnder(string root, string path, string[] extensions)
    {
        foreach (var folder in SearchFolders)
        {
            var basePath = Path.Combine(root, folder + path);
            if (Path.HasExtension(path) && File.Exists(basePath)) return basePath;
            foreach (var ext in extensions)
                if (File.Exists(basePath + ext)) return basePath + ext;
        }
        return null;
    }

    static object LoadTemplate(string file, string path)
    {
        using var doc = ContentLoader.ParseFile(file, DisplayName(file));
        return new Template(ContentLoader.BuildTemplate(doc, DisplayName(file)));
    }

    static object LoadDataAsset(string file, string path)
    {
        var name = DisplayName(file);
        using var doc = ContentLoader.ParseFile(file, name);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new ContentException(name, null, null, "a data asset is { \"type\": \"ClassName\", …fields }");
        var type = TypeRegistry.Resolve(t.GetString()!, typeof(DataAsset), out var error) ?? throw new ContentException(name, null, "type", error!);
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        ContentLoader.SetFields(asset, root, name, "type", "comment");
        return asset;
    }

    /// <summary>A file's path relative to the content folder, for messages.</summary>
    public static string DisplayName(string file)
    {
        if (ContentMounts.DisplayName(file) is { } inBundle) return inBundle;
        try { return Path.GetRelativePath(Path.GetDirectoryName(ContentRoot)!, file).Replace('\\', '/'); }
        catch (Exception) { return file; }
    }
}
