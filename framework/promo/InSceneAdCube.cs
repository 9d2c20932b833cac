/*
 * Keeps one 3D ad cube alive while its component is enabled. OnEnable calls CreateProvider, which
 * picks a registered provider and hands it HandleEvent as the callback; from then on the
 * provider's events drive the loading objects, the expanded state and the listeners. The cube
 * instance arrives with CubeReady, and until then Update, pause and release leave the provider
 * alone. Update passes on changes of pose and VR state, and ReleaseProvider ends the cycle when
 * the component is disabled, the cube is destroyed or an error comes.
 */
using Halvek.Internal;
using Platform;
using Platform.Audio;
using Platform.Content;

namespace Halvek;

/// <summary>
/// Marks the place, pose and options of a 3D ad in a scene. The cube itself comes from the first registered
/// provider that can serve it; with none registered (the default) the cube fails as soon as it is active and
/// the scene shows its fallback content.
/// </summary>
public class InSceneAdCube : Behaviour
{
    public bool allowExpandableCube = true;
    public CubeExpandMode expandActivation = CubeExpandMode.UserInteraction;
    public bool rewarded;
    public SceneObject[] showWhileLoading = [];
    public SceneObject[] hideWhileExpanded = [];
    public AudioSource[] audioMuteWhileExpanded = [];
    public SceneEvent OnLoaded = new();
    public SceneEvent OnFailed = new();
    public SceneEvent OnExpand = new();
    public SceneEvent OnClose = new();
    public SceneEvent OnReward = new();
    // the designers' name for the event; it hides no handler of ours, the cube has no destroy handler
    public new SceneEvent OnDestroy = new();

    public event Action<InSceneAdCube>? OnLoadedEvent;
    public event Action<InSceneAdCube>? OnFailedEvent;
    public event Action<InSceneAdCube>? OnExpandEvent;
    public event Action<InSceneAdCube>? OnCloseEvent;
    public event Action<InSceneAdCube>? OnRewardCompletedEvent;
    public event Action<InSceneAdCube>? OnDestroyEvent;

    static List<IInSceneCubeProvider>? _providers;
    /// <summary>
    /// Non-null while cubeInstance is still null means a cube was requested but has not reported
    /// CubeReady. In that state CreateProvider starts nothing new.
    /// </summary>
    [RuntimeState] public IInSceneCubeProvider? currentProvider;
    [RuntimeState] public object? cubeInstance;
    [RuntimeState] public Vector3 _position;
    [RuntimeState] public Vector3 _rotation;
    /// <summary>
    /// Taken just before Create, then overwritten by Update at each change, so it holds the last VR
    /// state seen.
    /// </summary>
    [RuntimeState] public bool _vrOnAtCreation;

    /// <summary>The provider registry, in priority order; empty until someone registers a provider.</summary>
    public static List<IInSceneCubeProvider> Providers => _providers ??= new List<IInSceneCubeProvider>();

    protected override void OnCreate()
    {
        var t = Transform;
        // Looks at the first child alone, and its name must be exactly "dummy"; a placeholder
        // placed further down stays in the scene.
        if (t.ChildCount > 0 && t.GetChild(0).SceneObject.Name == "dummy") SceneObject.Destroy(t.GetChild(0).SceneObject);
    }

    protected override void OnEnable()
    {
        RememberPose();
        _ = Providers;
        CreateProvider();
    }

    protected override void OnDisable() => ReleaseProvider();

    /// <summary>The application pauses or resumes (a by-name notification from the host).</summary>
    public void OnApplicationPause(bool paused)
    {
        // A resume without a provider searches the registry again, so one registered since the
        // last attempt gets its chance; if there is still none, the failure events are raised once
        // more.
        if (currentProvider != null && cubeInstance != null) currentProvider.Pause(this, cubeInstance, paused);
        else if (!paused && currentProvider == null) CreateProvider();
    }

    protected override void Update()
    {
        var t = Transform;
        // An exact comparison, so the smallest move or turn refreshes the cube. The pose is
        // remembered even without a cube, which keeps later frames from seeing the same change
        // again.
        if (t.Position != _position || t.EulerAngles != _rotation)
        {
            if (currentProvider != null && cubeInstance != null) currentProvider.Refresh(this, cubeInstance);
            RememberPose();
        }
        bool vr = CrossPromoData.VrOn();
        if (vr != _vrOnAtCreation)
        {
            if (currentProvider != null && cubeInstance != null) currentProvider.Refresh(this, cubeInstance);
            _vrOnAtCreation = vr;
            EnableNonVRInput(!vr);
        }
    }

    void RememberPose()
    {
        _position = Transform.Position;
        _rotation = Transform.EulerAngles;
    }

    public void CreateProvider()
    {
        if (currentProvider != null) return;
        // List order decides: with two providers able to serve this cube, the one registered
        // earlier wins.
        var provider = Providers.FirstOrDefault(p => p.CanCreate(this));
        if (provider == null)
        {
            ShowLoading(false);
            Raise(OnFailedEvent, OnFailed);
            return;
        }
        // Assigned before Create, so an event raised from inside that call already finds its
        // provider and can report its name.
        currentProvider = provider;
        RememberPose();
        _vrOnAtCreation = CrossPromoData.VrOn();
        provider.Create(this, HandleEvent);
        ShowLoading(true);
        if (!_vrOnAtCreation) EnableNonVRInput(true);
    }

    void HandleEvent(object? instance, CubeEventType type)
    {
        // Destroy and Error raise their events before releasing, so listeners can still read
        // currentProvider and cubeInstance.
        switch (type)
        {
            case CubeEventType.CubeReady:
                ShowLoading(false);
                cubeInstance = instance;
                HalvekApi.Instance?.analytics?.TrackAdImpression(currentProvider?.GetProviderName() ?? "", 4, true, null);
                Raise(OnLoadedEvent, OnLoaded);
                break;
            case CubeEventType.Expand:
                SetExpanded(true);
                Raise(OnExpandEvent, OnExpand);
                break;
            case CubeEventType.Close:
                SetExpanded(false);
                Raise(OnCloseEvent, OnClose);
                break;
            case CubeEventType.RewardCompleted:
                Raise(OnRewardCompletedEvent, OnReward);
                break;
            case CubeEventType.Destroy:
                Raise(OnDestroyEvent, OnDestroy);
                ReleaseProvider();
                break;
            case CubeEventType.Error:
            case CubeEventType.ErrorNoFill:
                ShowLoading(false);
                Raise(OnFailedEvent, OnFailed);
                ReleaseProvider();
                break;
        }
    }

    void Raise(Action<InSceneAdCube>? code, SceneEvent scene)
    {
        // An exception from a code listener is logged and the scene event still runs. It does end
        // the code listeners' own chain: those subscribed after the failing one are not called for
        // this event.
        try { code?.Invoke(this); }
        catch (Exception ex) { Log.Error($"ad cube listener failed: {ex.GetType().Name}: {ex.Message}"); }
        scene.Invoke();
    }

    /// <summary>Removes the cube; without a cube instance nothing happens, so a provider that failed early is not asked again.</summary>
    public void ReleaseProvider()
    {
        if (currentProvider == null || cubeInstance == null) return;
        currentProvider.Release(this, cubeInstance);
        currentProvider = null;
        cubeInstance = null;
        ShowLoading(false);
        // A cube can be released while expanded, for instance when the component is disabled; this
        // brings back the hidden objects and unmutes the audio.
        SetExpanded(false);
    }

    void ShowLoading(bool show)
    {
        foreach (var o in showWhileLoading) if (o != null && !o.IsDestroyed) o.SetActive(show);
    }

    void SetExpanded(bool expanded)
    {
        foreach (var o in hideWhileExpanded) if (o != null && !o.IsDestroyed) o.SetActive(!expanded);
        foreach (var a in audioMuteWhileExpanded) if (a != null) a.Mute = expanded;
    }

    void EnableNonVRInput(bool enable)
    {
        var gaze = GetComponent<TouchMouseAsGaze>();
        if (gaze == null)
        {
            // With no gaze component on this object, one is added only when input is being enabled
            // and no active one exists elsewhere in the scene, so two cubes do not both create
            // one. A component already on this object is just switched.
            bool elsewhere = Engine.Current?.FindObjectsOfType<TouchMouseAsGaze>().Any(g => g.IsActiveAndEnabled) ?? false;
            if (!enable || elsewhere) return;
            gaze = SceneObject.AddComponent<TouchMouseAsGaze>();
        }
        gaze.Enabled = enable;
    }

    internal static void ResetProcessState() => _providers = null;
}
