using Halvek.UniversalInput;
using Platform;

namespace Halvek;

/// <summary>
/// The framework root: one object in the first scene carries it. It makes itself the single instance,
/// survives scene changes and runs the staged start-up (online settings, settings and session data, the
/// subsystem objects, the ad waits, the ready broadcast). Every subsystem is reached through its static
/// accessors; an accessor used before start-up got that far runs the synchronous part on the spot.
/// </summary>
public partial class HalvekApi : Behaviour
{
    public const string C_UID = "[halvek].uid";
    public const string C_BOOTS = "[halvek].boots";
    public const string C_UPDATES = "[halvek].updates";
    public const string C_FIRST_VERSION = "[halvek].first-version";
    public const string C_LAST_VERSION = "[halvek].last-version";

    // set in the scene
    public bool cacheAd = true;
    public int maxTimeout = 20;
    public bool showLoadingUI;
    public ActionReady actionReady = ActionReady.LoadScene;
    public string startScene = "";
    public bool loadAsync = true;
    public SceneObject? activateObject;

    // filled during start-up
    [Platform.Content.RuntimeState] public Settings? settings;
    [Platform.Content.RuntimeState] public Analytics? analytics;
    [Platform.Content.RuntimeState] public Ads? ads;
    [Platform.Content.RuntimeState] public Play? play;
    [Platform.Content.RuntimeState] public ControlInput? input;
    [Platform.Content.RuntimeState] public Notifications? notifications;
    [Platform.Content.RuntimeState] public VRSystem? vrSystem;

    static HalvekApi? instance;
    static bool initDone;
    static bool initInProgress;
    static bool didShowStartMessage;
    static string userID = "";
    static bool isUpdateSession;
    static bool sessionDataDone;
    static bool missingRootReported;
    static double prescribedWaitSeconds;

    /// <summary>
    /// Seconds this start-up spent in the waits it must make (online-settings polls, the 0.8 s pause, the ad
    /// waits), so a measurement can tell them from the framework's own work.
    /// </summary>
    public static double PrescribedWaitSeconds => prescribedWaitSeconds;

    /// <summary>The device advertising identifier once the platform answered (empty on the desktop).</summary>
    public static string adID = "";

    /// <summary>Raised once during <see cref="Init"/>, after the settings are loaded, so game code may change them.</summary>
    public static event Action<Settings>? OnOverrideOnlineSettings;

    /// <summary>Raised once when the staged start-up ends, with whether the synchronous start-up finished.</summary>
    public static event Action<bool>? OnInitComplete;

    /// <summary>
    /// Replaces the build profile's online settings address for this run (the app's "--settings-url");
    /// null keeps the profile's.
    /// </summary>
    public static string? SettingsUrlOverride { get; set; }

    public static HalvekApi? Instance => IsAlive(instance) ? instance : null;

    // ---- accessors: each runs the synchronous start-up first when it has not run yet

    public static Settings? Settings { get { Init(); return Instance?.settings; } }
    public static Analytics? Analytics { get { Init(); return Instance?.analytics; } }
    public static Ads? Ads { get { Init(); return Instance?.ads; } }
    public static Play? Play { get { Init(); return Instance?.play; } }
    public static ControlInput? Input { get { Init(); return Instance?.input; } }
    public static Notifications? Notifications { get { Init(); return Instance?.notifications; } }
    public static VRSystem? VR { get { Init(); return Instance?.vrSystem; } }

    public static bool IsInitDone() => initDone;
    public static bool IsInitializing() => initInProgress;
    public static bool DidShowStartMessage() => didShowStartMessage;
    public static string GetGeneratedUserId() => userID;
    public static bool IsFirstSession() => Prefs.GetInt(C_BOOTS, 0) < 2;
    public static int GetBootCount() => Prefs.GetInt(C_BOOTS, 1);
    public static bool IsUpdateSession() => isUpdateSession;
    public static int GetUpdateCount() => Prefs.GetInt(C_UPDATES, 0);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTimeMillis() =>
        (long)((DateTime.Now.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds + 0.5);

    /// <summary>
    /// The platform name the online settings and the update check filter by. Settings files and servers
    /// compare these exact texts, so the desktop reports itself as the phone platform.
    /// </summary>
    public static string GetPlatformString() => Halvek.Settings.GetDeviceTypeHelper() == DeviceType.TV ? "androidtv" : "android";

    /// <summary>
    /// Leaves the game without ending it: the window is minimised (a phone moves the app to the background).
    /// Nothing happens on an Oculus runtime once start-up is done.
    /// </summary>
    public static void QuitApp()
    {
        if (initDone && Instance?.vrSystem?.GetName() == VRSystem.VR_OCULUS) return;
        AppInfo.MoveToBackground();
    }

    // ---- instance operations

    public void QuitWithDelay(float delay)
    {
        Time.Scale = 1;
        StartRoutine(QuitAfter(delay));
    }

    System.Collections.IEnumerator QuitAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        AppInfo.Quit();
    }

    public SceneObject? GetChildHandler(string name)
    {
        var wanted = name.ToLowerInvariant();
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name.ToLowerInvariant() == wanted) return child.SceneObject;
        return null;
    }

    public void ActiveChildHandler(string name, bool toRoot)
    {
        var child = GetChildHandler(name);
        if (child == null) return;
        if (toRoot) child.Transform.SetParent(null);
        child.SetActive(true);
    }

    void _ShowStartMessage() => didShowStartMessage = true;

    static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Forgets everything process-wide, so a test can start the framework again in a new engine.</summary>
    internal static void ResetProcessState()
    {
        instance = null;
        initDone = initInProgress = didShowStartMessage = isUpdateSession = sessionDataDone = missingRootReported = false;
        userID = "";
        adID = "";
        prescribedWaitSeconds = 0;
        OnOverrideOnlineSettings = null;
        OnInitComplete = null;
        SettingsUrlOverride = null;
        Halvek.Settings.ResetProcessState();
        Internal.InternalUtil.runtime = null;
        Internal.CrossPromoData.ResetProcessState();
        UITileAd.ResetProcessState();
        InSceneAdCube.ResetProcessState();
        Notifications.ResetProcessState();
        VRSystem.ResetProcessState();
        AppUpdates.API.halvekAppUpdates.ResetProcessState();
        AppUpdates.Behaviours.AppUpdateChecker.ResetProcessState();
        AssetBundles.Behaviours.BundleSceneLoader.ResetProcessState();
        // the build profile is changed in memory by the online values: read it afresh
        Platform.Content.Resources.Evict("Settings/");
        AnalyticsSink.StopUpload();
        AnalyticsSink.UserId = "";
        AnalyticsSink.ProfileId = "";
        AnalyticsSink.UploadConsent = UploadConsent.Pending;
        Analytics.UploadOptions = new();
    }
}
