using Platform.Bundles;
using Platform.Content;

namespace Tests.Bundles;

/// <summary>Small content folders packed into bundles in a temporary folder.</summary>
public sealed class BundleFiles : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "slide-tests", "bundles-" + Guid.NewGuid().ToString("N"));

    public BundleFiles() => Directory.CreateDirectory(Root);

    /// <summary>A folder with the given files (path → text; "*.png" entries get the shipped sand picture).</summary>
    public string Folder(string name, params (string Path, string Text)[] files)
    {
        var dir = System.IO.Path.Combine(Root, "src", name);
        foreach (var (p, text) in files)
        {
            var f = System.IO.Path.Combine(dir, p);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(f)!);
            if (p.EndsWith(".png", StringComparison.Ordinal)) File.Copy(System.IO.Path.Combine(Resources.ContentRoot, "textures", "sand.png"), f);
            else File.WriteAllText(f, text);
        }
        return dir;
    }

    /// <summary>Packs a folder into <paramref name="outDir"/>/<paramref name="bundleName"/> with its manifest.</summary>
    public BundleManifest Pack(string folder, string outDir, string bundleName) =>
        BundleFormat.Build(folder, System.IO.Path.Combine(outDir, bundleName));

    public const string SceneJson = """{ "objects": [ { "name": "FromBundle" } ] }""";

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
