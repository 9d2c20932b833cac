using System.Collections;
using Halvek.AppUpdates.API;
using Halvek.AssetBundles.API;
using Platform;
using Platform.Bundles;
using Platform.Content;
using Platform.UI;

namespace Halvek.AssetBundles.Behaviours;

/// <summary>
/// Opens a scene whose content lives in bundles: the dependency bundles one after another, then the scene
/// bundle, then the scene, with one overall progress value and events for a loading screen.
/// </summary>
public class BundleSceneLoader : Behaviour
{
    public bool loadOnStart = true;
    public string sceneName = "";
    public string bundleURL = "";
    public string[] bundleDependeciesURL = [];
    public bool firstTryLocalScene;
    /// <summary>
    /// Tries the local copy of each bundle first and falls back to the remote one if that fails.
    /// </summary>
    public bool firstTryLocalBundle;
    public bool checkAppUpdateOnFail;
    public bool unloadAssets = true;
    public SceneEvent OnLoading = new();
    public SceneEvent OnLoadingBundles = new();
    public SceneEvent OnLoadingScene = new();
    public SceneEvent OnFailed = new();
    public SceneEvent OnAppUpdateRequired = new();
    public Image? bindImageProgress;

    public event Action? onLoading;
    public event Action? onLoadingBundles;
    public event Action? onLoadingScene;
    public event Action? onAppUpdateRequired;
    public event Action<AssetBundle>? onLoadedBundle;
    public event Action<string>? onFailed;

    [RuntimeState] public float _progress;
    Progress? _handleThisProgress;
    [RuntimeState] public int _loadingBundle;
    [RuntimeState] public int _bundlesToLoad;
    [RuntimeState] public bool _loadingScene;
    readonly List<AssetBundle> _loadedAssetBundles = new();
    static readonly List<AssetBundle> _lastLoadedDependencies = new();
    static AssetBundle? _lastSceneBundle;
    bool _bundleDone;
    bool _subscribed;
    /// <summary>The bundles of the load under way (<see cref="_loadedAssetBundles"/> keeps those of earlier loads too).</summary>
    readonly List<AssetBundle> _thisLoad = new();
    readonly Dictionary<string, BundleManifestRequest> _manifests = new();

    /// <summary>Failures of the same set in a row after which it is no longer downloaded.</summary>
    public const int FAILURES_HELD_BACK = 2;

    public static IReadOnlyList<AssetBundle> lastLoadedDependencies => _lastLoadedDependencies;
    public static AssetBundle? lastLoadedSceneBundle => _lastSceneBundle;
    public IReadOnlyList<AssetBundle> loadedAssetBundles => _loadedAssetBundles;

    public float progress
    {
        get
        {
            float p = _handleThisProgress?.GetProgress() ?? _progress;
            int n = _bundlesToLoad;
            // Each bundle and the scene get an equal share. With two dependencies n is 3, so a
            // share is 1/4: halfway through the second bundle gives (2 − 1)/4 + 0.5/4 = 0.375.
            // Math.Min holds the counter at 3 after the scene bundle, giving 2/4 + 1/4 = 0.75,
            // which is where the scene's share starts.
            return ((_loadingScene ? 1 : 0) + Math.Min(_loadingBundle, n) - 1) / (float)(n + 1) + p / (n + 1);
        }
    }

    protected override void Start()
    {
        if (loadOnStart) LoadScene();
    }

    protected override void Update()
    {
        if (bindImageProgress != null) bindImageProgress.fillAmount = progress;
    }

    public void LoadScene()
    {
        // The static records are emptied before anything can fail, so they never mix two loads.
        _lastLoadedDependencies.Clear();
        _lastSceneBundle = null;
        _progress = 0;
        _loadingScene = false;
        _handleThisProgress = null;
        _loadingBundle = 0;
        _bundlesToLoad = 0;
        var scenes = Engine.Require().Scenes;
        if (firstTryLocalScene && scenes.IsInBuild(sceneName))
        {
            RaiseLoading();
            RaiseLoadingScene();
            StartRoutine(FollowSceneLoad(scenes.LoadAsync(sceneName)));
            return;
        }
        _bundlesToLoad = bundleDependeciesURL.Length + 1;
        RaiseLoading();
        StartRoutine(BundleSequence());
    }

    IEnumerator BundleSequence()
    {
        Raise(OnLoadingBundles, onLoadingBundles);
        _loadingBundle = 1;
        _thisLoad.Clear();
        // what the server serves now, asked for every bundle at once: one round trip for the whole set, and
        // a set whose scene did not build twice in a row is held back before anything is downloaded
        _manifests.Clear();
        if (!firstTryLocalBundle)
        {
            foreach (var u in bundleDependeciesURL.Append(bundleURL)) _manifests[u] = halvekAssetBundles.RequestManifest(u);
            while (_manifests.Values.Any(m => !m.IsDone)) yield return null;
            var served = BundleFailures.Signature(bundleDependeciesURL.Append(bundleURL).Select(u => halvekAssetBundles.InfoOf(_manifests[u], u)?.hash));
            if (served != null && BundleFailures.Count(halvekAssetBundles.PatchURL(bundleURL), served) >= FAILURES_HELD_BACK)
            {
                Log.Warning($"[halvek] the bundles of scene '{sceneName}' did not build the last {FAILURES_HELD_BACK} times; they are not downloaded again until the server has another version");
                yield return FailureReport("Failed to load bundle (" + bundleURL + ")");
                yield break;
            }
        }
        foreach (var d in bundleDependeciesURL)
        {
            int c = _loadingBundle;
            yield return LoadBundle(d, true);
            if (_loadingBundle == c)
            {
                yield return FailureReport("Failed to load bundle (" + d + ")");
                yield break;
            }
        }
        int before = _loadingBundle;
        yield return LoadBundle(bundleURL, false);
        if (_loadingBundle == before)
        {
            yield return FailureReport("Failed to load bundle (" + bundleURL + ")");
            yield break;
        }
        // every bundle of the set is in and checked: it becomes the set's version, and the copies it replaces go
        if (!firstTryLocalBundle)
        {
            var setAddress = halvekAssetBundles.PatchURL(bundleURL);
            var entries = _thisLoad.Select(b => b.CacheEntry).ToList();
            BundleDisk.Run(() => BundleSets.Commit(setAddress, entries));
        }
        if (unloadAssets)
        {
            SceneObject.Transform.SetParent(null, true);
            SceneObject.KeepAcrossScenes(SceneObject);
        }
        RaiseLoadingScene();
        var scenes = Engine.Require().Scenes;
        var op = scenes.LoadAsync(sceneName);
        // when the scene builds, it replaces this loader's scene and the loader with it (unless kept): the
        // outcome is recorded as the load ends, not by the routine
        var thisLoad = _thisLoad.ToList();
        var sceneAddress = halvekAssetBundles.PatchURL(bundleURL);
        if (op.IsDone) SceneBuiltOrNot(op, thisLoad, sceneAddress);
        else op.Completed += o => SceneBuiltOrNot(o, thisLoad, sceneAddress);
        if (unloadAssets && !_subscribed)
        {
            _subscribed = true;
            scenes.SceneUnloaded += OnSceneUnloaded;
        }
        yield return FollowSceneLoad(op);
        if (op.Error != null) yield return FailureReport("Failed to load scene (" + sceneName + ")");
    }

    /// <summary>
    /// A set whose scene does not build loses its cached copies, so the next launch downloads it again, and is
    /// counted, so a set that keeps failing is not downloaded for ever; one that builds is forgiven.
    /// </summary>
    static void SceneBuiltOrNot(SceneLoadOperation op, List<AssetBundle> set, string sceneAddress)
    {
        if (op.Error == null) { BundleDisk.Run(() => BundleFailures.Clear(sceneAddress)); return; }
        var evicted = set.Select(b => b.Evict()).ToList();
        var signature = BundleFailures.Signature(set.Select(b => b.Hash));
        BundleDisk.Run(() =>
        {
            foreach (var e in evicted) if (e != null) BundleCache.Remove(e);
            BundleSets.Forget(sceneAddress);
            if (signature != null) BundleFailures.Note(sceneAddress, signature);
        });
    }

    IEnumerator LoadBundle(string u, bool dependency)
    {
        yield return null;
        _bundleDone = false;
        void Loaded(AssetBundle b)
        {
            _handleThisProgress = null;
            // the scene bundle's share stays full until the scene's own load takes over, so the bar never steps back
            _progress = dependency ? 0 : 1;
            _loadingBundle++;
            _loadedAssetBundles.Add(b);
            _thisLoad.Add(b);
            if (dependency) _lastLoadedDependencies.Add(b); else _lastSceneBundle = b;
            onLoadedBundle?.Invoke(b);
            _bundleDone = true;
        }
        if (firstTryLocalBundle)
            _handleThisProgress = halvekAssetBundles.LoadLocalBundle(u, Loaded,
                _ => _handleThisProgress = halvekAssetBundles.LoadRemoteBundle(u, 0, Loaded, _ => _bundleDone = true));
        else
            // the set switches versions as a whole: offline it opens the versions it last opened together
            _handleThisProgress = halvekAssetBundles.LoadRemoteBundleAfter(_manifests[u], u, 0, null, Loaded, _ => _bundleDone = true,
                BundleSets.HashIn(halvekAssetBundles.PatchURL(bundleURL), halvekAssetBundles.PatchURL(u), halvekAssetBundles.GetCacheVersion()), keepOthers: true);
        while (!_bundleDone) yield return null;
    }

    /// <summary>
    /// Progress here is estimated from time, not read from the operation: 0.5 after half a second,
    /// then 0.99 from one second until the load is done. Unscaled time keeps it moving while the
    /// game's time is stopped.
    /// </summary>
    IEnumerator FollowSceneLoad(SceneLoadOperation op)
    {
        _progress = 0;
        float time = 0;
        while (true)
        {
            if (op.IsDone) { _progress = 1; yield break; }
            time += Time.UnscaledDeltaTime;
            _progress = time < 1 ? time / 1f : 0.99f;
            yield return null;
        }
    }

    IEnumerator FailureReport(string m)
    {
        _handleThisProgress = null;
        // With the update check on, the failure is reported only once the check has ended,
        // whichever way it ends, and before any update-required event.
        if (!checkAppUpdateOnFail) { RaiseFailed(m); yield break; }
        yield return null;
        halvekAppUpdates.CheckForUpdates(status =>
        {
            RaiseFailed(m);
            if (status == UpdateStatus.UpdateRequired) Raise(OnAppUpdateRequired, onAppUpdateRequired);
        }, _ => RaiseFailed(m));
    }

    void OnSceneUnloaded(string name)
    {
        // Other scenes unload too, such as the one the loader started in; the bundles are needed
        // until the opened scene itself goes.
        if (name != sceneName) return;
        foreach (var b in _loadedAssetBundles) b.Unload(true);
        _loadedAssetBundles.Clear();
        Engine.Current?.Scenes.SceneUnloaded -= OnSceneUnloaded;
        _subscribed = false;
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Without this the engine's event would keep a reference to the destroyed loader and go on
    /// calling it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed) Engine.Current?.Scenes.SceneUnloaded -= OnSceneUnloaded;
        _subscribed = false;
    }

    void RaiseLoading() => Raise(OnLoading, onLoading);

    void RaiseLoadingScene()
    {
        _loadingScene = true;
        Raise(OnLoadingScene, onLoadingScene);
    }

    /// <summary>
    /// Scene events carry no argument, so only code subscribers get the message.
    /// </summary>
    void RaiseFailed(string m)
    {
        OnFailed.Invoke();
        onFailed?.Invoke(m);
    }

    static void Raise(SceneEvent wired, Action? code)
    {
        wired.Invoke();
        code?.Invoke();
    }

    internal static void ResetProcessState()
    {
        _lastLoadedDependencies.Clear();
        _lastSceneBundle = null;
    }
}
