using System.Text.Json;
using Platform.Content;

namespace Platform;

/// <summary>A scene load under way; completes on the main thread.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;

    internal SceneLoadOperation(string name) { SceneName = name; DisplayName = $"content/scenes/{name}.json"; }
    internal Task<JsonDocument>? Parse;
    internal string DisplayName;
    internal bool FromBundle;

    internal void Finish(string? error)
    {
        Error = error; Progress = 1; IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Error($"scene load callback failed: {ex.Message}"); }
    }
}

/// <summary>A scene that did not load: its name, the logged message, and whether a loaded bundle provided its file.</summary>
public sealed record SceneLoadFailure(string Name, string Message, bool FromBundle);

/// <summary>
/// The scenes of the build (content/scenes/build.json, in build-index order), loading by name and the
/// current scene. A load replaces every object that does not survive scene loads.
/// </summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly string _contentRoot;
    List<string>? _build;
    string? _pendingName;
    readonly List<SceneLoadOperation> _async = new();

    public string? CurrentName { get; private set; }
    public int CurrentBuildIndex => CurrentName == null ? -1 : Build.IndexOf(CurrentName);

    /// <summary>Raised with the name of the scene whose objects were just destroyed.</summary>
    public event Action<string>? SceneUnloaded;
    public event Action<string>? SceneLoaded;
    /// <summary>A load that did not happen (the current scene stays), after its error was logged.</summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed;

    internal SceneManager(Engine engine, string contentRoot) { _engine = engine; _contentRoot = contentRoot; }

    public IReadOnlyList<string> BuildScenes => Build;

    List<string> Build => _build ??= ReadBuild();

    List<string> ReadBuild()
    {
        var file = Path.Combine(_contentRoot, "scenes", "build.json");
        if (!File.Exists(file)) { Log.Error($"no scene manifest at {file}"); return new(); }
        const string manifest = "content/scenes/build.json";
        using var doc = ContentLoader.ParseFile(file, manifest);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException(manifest, null, "scenes", "expected { \"scenes\": [\"name\", …] }");
        var names = new List<string>();
        foreach (var s in scenes.EnumerateArray())
        {
            string field = $"scenes[{names.Count}]";
            if (s.ValueKind != JsonValueKind.String || s.GetString() is not { Length: > 0 } name)
                throw new ContentException(manifest, null, field, $"a scene is named by text in double quotes, got {s.GetRawText()}");
            // a name is a file under content/scenes, never a way out of it
            if (name.Contains("..") || Path.IsPathRooted(name))
                throw new ContentException(manifest, null, field, $"'{name}' is not a scene name");
            names.Add(name);
        }
        return names;
    }

    public bool IsInBuild(string name) => Build.Contains(name);

    /// <summary>The message for a scene name the build does not have, with the names it does have.</summary>
    public string NotInBuild(string name) =>
        $"scene '{name}' is not in the build (content/scenes/build.json); the build has: {(Build.Count == 0 ? "no scenes" : string.Join(", ", Build))}";
    public string? NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < Build.Count ? Build[buildIndex] : null;

    string FileOf(string name) => ContentMounts.SceneFile(name) ?? Path.Combine(_contentRoot, "scenes", name + ".json");

    /// <summary>How messages name a scene's file: its bundle for a bundled scene.</summary>
    static string DisplayNameOf(string name, string file) => ContentMounts.DisplayName(file) ?? $"content/scenes/{name}.json";

    void Fail(string name, string message, bool fromBundle)
    {
        Log.Error(message);
        SceneLoadFailed?.Invoke(new SceneLoadFailure(name, message, fromBundle));
    }

    /// <summary>The scene is in the build or in a loaded bundle.</summary>
    public bool CanLoad(string name) => IsInBuild(name) || ContentMounts.SceneFile(name) != null;

    /// <summary>Loads the scene at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!CanLoad(name)) { Fail(name, NotInBuild(name), false); return; }
        _pendingName = name;
    }

    public void Load(int buildIndex)
    {
        var name = NameAt(buildIndex);
        if (name == null) { Log.Error($"no scene has build index {buildIndex}"); return; }
        Load(name);
    }

    /// <summary>Reads the file on a worker thread, then builds the scene on the main thread.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!CanLoad(name))
        {
            Fail(name, $"scene '{name}' is not in the build", false);
            op.Finish($"scene '{name}' is not in the build");
            return op;
        }
        var file = FileOf(name);
        op.FromBundle = ContentMounts.SceneFile(name) != null;
        op.DisplayName = DisplayNameOf(name, file);
        op.Parse = Task.Run(() => ContentLoader.ParseFile(file, op.DisplayName));
        op.Progress = 0.1f;
        _async.Add(op);
        return op;
    }

    /// <summary>Loads at once; false (with an error logged) when the file is faulty, and the current scene stays.</summary>
    public bool LoadNow(string name)
    {
        if (!CanLoad(name)) { Fail(name, NotInBuild(name), false); return false; }
        var file = FileOf(name);
        var display = DisplayNameOf(name, file);
        try
        {
            using var doc = ContentLoader.ParseFile(file, display);
            Replace(name, ContentLoader.BuildScene(doc, display));
            return true;
        }
        catch (ContentException ex)
        {
            Fail(name, $"scene '{name}' failed to load: {ex.Message}", ContentMounts.SceneFile(name) != null);
            return false;
        }
    }

    internal void ProcessPending()
    {
        if (_pendingName != null)
        {
            var name = _pendingName;
            _pendingName = null;
            LoadNow(name);
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (!op.Parse!.IsCompleted) { op.Progress = 0.5f; continue; }
            _async.RemoveAt(i--);
            if (op.Parse.IsFaulted)
            {
                var msg = op.Parse.Exception!.InnerException?.Message ?? op.Parse.Exception.Message;
                Fail(op.SceneName, $"scene '{op.SceneName}' failed to load: {msg}", op.FromBundle);
                op.Finish(msg);
                continue;
            }
            op.Progress = 0.9f;
            using var doc = op.Parse.Result;
            try
            {
                Replace(op.SceneName, ContentLoader.BuildScene(doc, op.DisplayName));
                op.Finish(null);
            }
            catch (ContentException ex)
            {
                Fail(op.SceneName, $"scene '{op.SceneName}' failed to load: {ex.Message}", op.FromBundle);
                op.Finish(ex.Message);
            }
        }
    }

    void Replace(string name, List<SceneObject> roots)
    {
        var old = CurrentName;
        _engine.DestroySceneObjects();
        if (old != null) SceneUnloaded?.Invoke(old);
        // a scene's physics steps fall on the same frames however many frames came before it: a seeded run
        // replays the same race whether its launch waited 20 frames for the network or 200
        _engine.Time.RestartPhysicsPhase();
        CurrentName = name;
        _engine.AttachAll(roots);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Builds a scene file that is not part of the build (tests, samples, bundles).</summary>
    public bool LoadFile(string file, string? sceneName = null)
    {
        var name = sceneName ?? Path.GetFileNameWithoutExtension(file);
        try
        {
            using var doc = ContentLoader.ParseFile(file, file);
            Replace(name, ContentLoader.BuildScene(doc, file));
            return true;
        }
        catch (ContentException ex) { Log.Error($"scene '{name}' failed to load: {ex.Message}"); return false; }
    }

    /// <summary>Builds a scene from JSON text (tests and generated content).</summary>
    public void LoadJson(string json, string sceneName)
    {
        using var doc = ContentLoader.Parse(System.Text.Encoding.UTF8.GetBytes(json), sceneName);
        Replace(sceneName, ContentLoader.BuildScene(doc, sceneName));
    }
}
