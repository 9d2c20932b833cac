using Halvek.AssetBundles.Behaviours;
using Platform;
using Platform.Bundles;
using Platform.UI;

/// <summary>
/// The way into the race scene: the seasonal update's bundles (scene bundle and its dependency) when the
/// server or the cache has them, else the race scene built into the game — offline, on any failure, and when
/// the bundled scene itself does not build. The bundles stay loaded for the rest of the session, so every
/// reload of "game" after a race opens the updated scene again (a loaded bundle's scene wins over the
/// built-in one of the same name); this component owns them, which is why its loader does not unload them.
/// </summary>
public class RaceUpdate : Behaviour
{
    public const string RACE_SCENE = "game";

    public BundleSceneLoader? loader;
    /// <summary>Shown while bundles load: the bar is bound to the loader's progress.</summary>
    public SceneObject? progressRoot;
    public Text? progressLabel;

    static readonly List<AssetBundle> _owned = new();
    bool _opening, _fellBack;

    /// <summary>The update's bundles in force this session (empty on the built-in race).</summary>
    public static IReadOnlyList<AssetBundle> Owned => _owned;

    public void Open()
    {
        if (_opening) return;
        _opening = true;
        if (loader == null || _owned.Any(b => b.IsLoaded)) { Engine.Require().Scenes.Load(RACE_SCENE); return; }
        loader.sceneName = RACE_SCENE;
        loader.unloadAssets = false;
        loader.onLoadingBundles += () => progressRoot?.SetActive(true);
        // a bundle that arrives after the update was given up is not used, or the next race would switch to it
        loader.onLoadedBundle += b => { if (_fellBack) b.Unload(true); else _owned.Add(b); };
        loader.onFailed += m => FallBack(m);
        loader.onLoadingScene += () => Log.Info($"the seasonal update's bundles are in: {string.Join(", ", _owned.Select(b => $"{b.Name} {b.Hash ?? "(version unknown)"}"))}");
        loader.LoadScene();
    }

    protected override void Update()
    {
        if (loader == null || !_opening || _fellBack) return;
        if (progressLabel != null) progressLabel.text = $"Loading the seasonal update… {MathF.Round(loader.progress * 100):0}%";
    }

    /// <summary>The update is still fetching bundles (not yet building the scene, not given up).</summary>
    public bool WaitsOnNetwork => loader != null && _opening && !_fellBack && !loader._loadingScene
        && Engine.Require().Scenes.CurrentName != RACE_SCENE;

    /// <summary>The fetch's overall progress, 0–1, for a watcher that tells a slow download from a stalled one.</summary>
    public float NetworkProgress => loader?.progress ?? 0;

    /// <summary>Stops waiting for the update's bundles and opens the built-in race.</summary>
    public void GiveUp(string why)
    {
        if (!WaitsOnNetwork) return;
        // its routines stop with it, so a late answer cannot go on to open the bundled scene
        loader!.Enabled = false;
        FallBack(why);
    }

    void FallBack(string why)
    {
        if (_fellBack) return;
        _fellBack = true;
        Log.Info($"the seasonal update is not used ({why}): the built-in race opens");
        foreach (var b in _owned) b.Unload(true);
        _owned.Clear();
        progressRoot?.SetActive(false);
        // loaded at the next frame, not on a worker: a seeded run opens its race at the same frame every time
        Engine.Require().Scenes.Load(RACE_SCENE);
    }

    /// <summary>Forgets the session's bundles (tests start afresh).</summary>
    public static void ResetProcessState()
    {
        foreach (var b in _owned) b.Unload(true);
        _owned.Clear();
    }
}
