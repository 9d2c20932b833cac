using Platform;
using Platform.Bundles;

namespace Fuzz;

/// <summary>
/// Downloaded bundle archives, opened the way a download is opened (<see cref="AssetBundle.OpenFile"/>). An
/// archive opens with every file inside its own folder, or is refused with a <see cref="BundleException"/>
/// and leaves nothing behind; any other exception, a file outside the bundle's folder or a leftover is a fault.
/// </summary>
public sealed class BundleArchiveFormat : IFuzzFormat
{
    readonly List<Seed> _seeds = new();
    string _work = "";

    public string Name => "bundle-archive";
    public string Description => "an asset bundle archive (zip of content files)";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        _work = Path.GetFullPath(workDir);
        Directory.CreateDirectory(_work);
        AppInfo.DataDirectory = Path.Combine(_work, "data");
        // the first use sweeps and makes the unpacking folder: not something an input left behind
        _ = BundleCache.OpenFolder;
        var served = Path.Combine(Path.GetDirectoryName(Platform.Content.Resources.ContentRoot)!, "backend", "content", "bundles");
        foreach (var name in new[] { "season-assets", "season-scene" })
        {
            var file = Path.Combine(served, name);
            if (File.Exists(file)) _seeds.Add(new Seed(name, File.ReadAllBytes(file)));
        }
        var src = Path.Combine(_work, "seed-src");
        Directory.CreateDirectory(Path.Combine(src, "scenes"));
        Directory.CreateDirectory(Path.Combine(src, "textures"));
        File.WriteAllText(Path.Combine(src, "scenes", "tiny.json"), """{ "objects": [ { "name": "a" } ] }""");
        File.Copy(Path.Combine(Platform.Content.Resources.ContentRoot, "textures", "sand.png"), Path.Combine(src, "textures", "tiny.png"), true);
        BundleFormat.Build(src, Path.Combine(_work, "tiny"));
        _seeds.Add(new Seed("tiny", File.ReadAllBytes(Path.Combine(_work, "tiny"))));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        var file = Path.Combine(_work, "try.bundle");
        File.WriteAllBytes(file, input);
        var before = Listing();
        try
        {
            var bundle = AssetBundle.OpenFile(file, 0, "try");
            try
            {
                var root = bundle.Folder + Path.DirectorySeparatorChar;
                foreach (var f in Directory.EnumerateFiles(bundle.Folder, "*", SearchOption.AllDirectories))
                    if (!Path.GetFullPath(f).StartsWith(root, StringComparison.Ordinal)) return new(Outcome.Crash, $"'{f}' outside the bundle's folder");
            }
            finally { bundle.Unload(true); }
            return Leftovers(before) is { } left ? new(Outcome.Crash, "left behind: " + left) : new(Outcome.Accepted);
        }
        catch (BundleException ex)
        {
            return Leftovers(before) is { } left ? new(Outcome.Crash, "a refusal left behind: " + left) : new(Outcome.Refused, ex.Message);
        }
        catch (Exception ex) { return new(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}"); }
    }

    HashSet<string> Listing() =>
        Directory.EnumerateFileSystemEntries(_work, "*", SearchOption.AllDirectories).ToHashSet();

    string? Leftovers(HashSet<string> before)
    {
        var extra = Listing().Where(p => !before.Contains(p)).ToList();
        return extra.Count == 0 ? null : string.Join(", ", extra.Take(3));
    }

    public void Close()
    {
        AssetBundle.UnloadAll();
    }
}
