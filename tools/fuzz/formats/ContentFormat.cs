/*
 * Puts mutated JSON files into a private copy of the game's content and loads them through a fresh
 * headless engine per trial. The folder part of a seed's name chooses the way in: scenes, data or,
 * for the rest, templates. The log captured around load and frames decides the verdict together
 * with the load result. Content root, cache and current engine are process-wide, so trials must
 * run one at a time, and each one puts its file back before the next begins.
 */
using System.Text;
using Platform;
using Platform.Content;

namespace Fuzz;

/// <summary>
/// Scene, template and data files of the game's own content. A mutated file takes the place of its original
/// in a copy of the content folder; a scene is loaded by name, a template through a one-object scene that
/// places it, a data asset by path and then the race scene that uses it; whatever loaded runs some frames,
/// so that its values reach the solver and the game's handlers.
/// </summary>
public sealed class ContentFormat : IFuzzFormat
{
    const int FramesAfterLoad = 30;
    string _root = "";
    readonly List<Seed> _seeds = new();

    public string Name => "content";
    public string Description => "scene, template and data files";
    public IReadOnlyList<Seed> Seeds => _seeds;

    public void Open(string workDir)
    {
        // Looked up before ContentRoot is pointed at the copy, so the files are taken from the
        // real content and only the copy is overwritten later.
        var source = Resources.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder found");
        _root = Path.Combine(workDir, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        Resources.ContentRoot = _root;
        AppInfo.DataDirectory = Path.Combine(workDir, "data");
        Prefs.FilePath = Path.Combine(workDir, "data", "prefs.json");
        App.Boot.RegisterAssemblies();
        // Sorted by ordinal so the seeds come in the same order on each run. build.json lies among
        // the scenes but is left out.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_root, "scenes"), "*.json").Order(StringComparer.Ordinal))
            if (Path.GetFileName(file) != "build.json") _seeds.Add(new Seed(Path.GetRelativePath(_root, file), File.ReadAllBytes(file)));
        foreach (var folder in new[] { "templates", "data" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(_root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                _seeds.Add(new Seed(Path.GetRelativePath(_root, file).Replace('\\', '/'), File.ReadAllBytes(file)));
    }

    public Verdict Try(Seed seed, byte[] input)
    {
        var path = Path.Combine(_root, seed.Name);
        File.WriteAllBytes(path, input);
        // Without this an asset cached by an earlier trial could be served in place of the bytes
        // just written.
        Resources.ClearCache();
        MainThread.Clear();
        using var log = Log.Capture();
        try
        {
            using var host = new HeadlessHost(_root);
            bool loaded;
            if (seed.Name.StartsWith("scenes/", StringComparison.Ordinal))
                loaded = host.Engine.Scenes.LoadNow(Path.GetFileNameWithoutExtension(seed.Name));
            else if (seed.Name.StartsWith("data/", StringComparison.Ordinal))
                loaded = Resources.Load<DataAsset>(Path.ChangeExtension(seed.Name["data/".Length..], null)) != null
                    && host.Engine.Scenes.LoadNow("game");
            else
            {
                // Turns the file path into the name a scene uses for a template:
                // templates/boats/tube.json becomes boats/tube, with forward slashes on every
                // platform.
                var template = Path.ChangeExtension(Path.GetRelativePath(Path.Combine(_root, "templates"), path), null).Replace('\\', '/');
                loaded = host.Engine.Scenes.LoadFile(WriteHolder(template), "holder");
            }
            // A refusal must log exactly one error. With none the failure is silent, with two or
            // more it is unclear, and both count as a crash.
            if (!loaded)
            {
                var errors = log.Errors.ToList();
                return errors.Count == 1
                    ? new Verdict(Outcome.Refused, errors[0])
                    : new Verdict(Outcome.Crash, "refused without one clear error: " + string.Join(" | ", errors));
            }
            host.Step(FramesAfterLoad);
            // The log has been capturing since before the load, so an error logged by a load that
            // still returned true is found here too.
            var after = log.Errors.FirstOrDefault();
            return after == null ? new Verdict(Outcome.Accepted) : new Verdict(Outcome.ErrorAfterLoad, after);
        }
        catch (ContentException ex) { return new Verdict(Outcome.Refused, ex.Message); }
        catch (Exception ex) { return new Verdict(Outcome.Crash, $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        finally
        {
            // Runs on every way out, so a broken file cannot spoil later seeds that use it. The
            // host is already disposed by then, as its scope is the try block.
            File.WriteAllBytes(path, seed.Bytes);
            Engine.Current = null;
        }
    }

    string WriteHolder(string template)
    {
        // Written beside the content copy, not inside it, and overwritten by each template trial.
        var file = Path.Combine(Path.GetDirectoryName(_root)!, "holder.json");
        // With two dollar signs only the doubled braces insert a value; the single ones are plain
        // JSON.
        File.WriteAllText(file, $$"""{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] }, { "name": "Placed", "template": "{{template}}" } ] }""", Encoding.UTF8);
        return file;
    }

    public void Close() { }
}
