/*
 * Brings the framework up along two paths. OnCreate starts a routine that fetches the online
 * settings, calls Init, waits for the ads and announces the end; the static accessors call Init
 * directly when something needs a subsystem earlier. Init claims a root, loads settings and
 * session data, and has InitAfterSettings create the other subsystems. The static flags
 * initInProgress and initDone join the paths: whichever reaches Init first does the work, and the
 * other call returns at once.
 */
using System.Collections;
using Halvek.Internal;
using Halvek.UniversalInput;
using Platform;

namespace Halvek;

public partial class HalvekApi
{
    protected override void OnCreate()
    {
        // a second root (a re-entered first scene) stays inert; it is not destroyed
        if (IsAlive(instance) && instance != this) return;
        if (initInProgress) return;
        Claim();
        var ui = StartupUiLink.Find();
        if (ui != null)
        {
            StartupUiLink.Call(ui, "Init");
            StartupUiLink.Call(ui, "ActiveLoading", showLoadingUI);
        }
        // An accessor may have finished Init already; the routine starts all the same, as the ad
        // waits and the ready broadcast happen only there.
        StartRoutine(IncrementalInit());
    }

    void Claim()
    {
        instance = this;
        SceneObject.KeepAcrossScenes(SceneObject.Root);
    }

    IEnumerator IncrementalInit()
    {
        yield return GetOnlineSettings();
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        // May be done by now: after merging a file, ApplyOnlineSettings reads the Settings
        // accessor, which runs Init.
        Init();

        // the three waits share one budget of one-second waits
        int waited = 0;
        // The test is i <= maxTimeout, so the default 20 allows 21 waits in all. If the ads take 5
        // of them, the last loop starts at 5 and has 16 left.
        for (int i = waited; i <= maxTimeout && !initDone; i++)
        {
            waited++;
            prescribedWaitSeconds += 1;
            yield return Wait.RealSeconds(1);
        }
        prescribedWaitSeconds += 0.8;
        yield return Wait.RealSeconds(0.8f);

        if (initDone)
        {
            yield return Wait.EndOfFrame;
            for (int i = waited; i <= maxTimeout && ads != null && !ads.AreAdsInitialized(); i++)
            {
                prescribedWaitSeconds += 1;
                yield return Wait.RealSeconds(1);
                waited++;
            }
            if (cacheAd && ads != null)
            {
                Messages.Send(ads.SceneObject, "CacheAdStartUp");
                yield return Wait.EndOfFrame;
                for (int i = waited; i <= maxTimeout && ads.IsLoadingAd(); i++)
                {
                    prescribedWaitSeconds += 1;
                    yield return Wait.RealSeconds(1);
                    waited++;
                }
            }
        }
        FinishStartup();
    }

    void FinishStartup()
    {
        // Works on a copy because a handler may create or destroy roots. A root destroyed or
        // switched off by an earlier handler is passed over, and one created meanwhile gets no
        // message.
        foreach (var root in Engine.Require().Roots.ToArray())
            if (root.ActiveInHierarchy && !root.IsDestroyed) Messages.Broadcast(root, "OnHalvekReady");
        OnInitComplete?.Invoke(initDone);

        var ui = StartupUiLink.Find();
        if (ui != null)
        {
            StartupUiLink.Call(ui, "TryActivateMessage");
            return;
        }
        RunReadyAction();
    }

    /// <summary>What the scene set to happen once start-up is over: load the start scene or activate an object.</summary>
    public void RunReadyAction()
    {
        switch (actionReady)
        {
            case ActionReady.LoadScene when !string.IsNullOrEmpty(startScene):
                if (loadAsync) Engine.Require().Scenes.LoadAsync(startScene);
                else Engine.Require().Scenes.Load(startScene);
                break;
            case ActionReady.ActiveObject when activateObject != null:
                activateObject.SetActive(true);
                break;
        }
    }

    /// <summary>The synchronous part of start-up; returns at once once it has run or while it runs.</summary>
    public static void Init()
    {
        // A subsystem's creation code may use an accessor while this runs; the flag stops the
        // recursion, and the accessor returns null for whatever is not assigned yet.
        if (initDone || initInProgress) return;
        var root = Instance ?? ClaimFromScene();
        if (root == null)
        {
            if (!missingRootReported)
                Log.Error("[halvek] no framework root: the first scene needs an object with a HalvekApi component before any framework accessor is used");
            missingRootReported = true;
            return;
        }
        initInProgress = true;
        DeviceInfo.RequestAdvertisingId((id, _, _) => adID = id);

        var settings = root.settings = root.CreateSubsystem<Settings>("[settings]", systemInit: false);
        settings.LoadSettings();
        var bp = settings.buildProfile;
        if (bp != null && bp.enableVRAtStart && StartupUiLink.Find() is { } ui) StartupUiLink.Call(ui, "EnterVRMode");
        OnOverrideOnlineSettings?.Invoke(settings);
        // Must precede ConfigureUpload, which is given the user id set here, and the boot event,
        // whose count includes this start.
        UpdateSessionData(settings.GetAppVersion());
        Analytics.ConfigureUpload(settings, userID);

        AnalyticsSink.Send("halvek.boot",
        [
            new("bp-name", bp?.ProfileName ?? ""),
            new("tv", Halvek.Settings.GetDeviceTypeHelper() == DeviceType.TV),
            new("app-version", "v" + settings.GetAppVersion()),
            new("boot-count", Prefs.GetInt(C_BOOTS, 1)),
            new("update-count", Prefs.GetInt(C_UPDATES, 0)),
            new("system-memory", (int)Math.Min(int.MaxValue, DeviceInfo.MemoryMb)),
        ]);
        InitAfterSettings();
    }

    /// <summary>Creates the subsystem objects in their fixed order, each told <c>SystemInit</c> right after.</summary>
    public static void InitAfterSettings()
    {
        var root = Instance;
        // Clearing the flag lets a later accessor try again; sessionDataDone keeps this start from
        // being counted twice.
        if (root == null) { initInProgress = false; return; }
        var sett = root.settings?.SceneObject;
        // Each field is set once CreateSubsystem returns: the ads' creation handler can reach
        // Analytics, while Ads and VR still read null.
        root.analytics = root.CreateSubsystem<Analytics>("[analytics]", sett);
        root.ads = root.CreateSubsystem<Ads>("[ads]", sett);
        root.play = root.CreateSubsystem<Play>("[play]", sett);
        root.input = root.CreateSubsystem<ControlInput>("[input]", sett);
        root.notifications = root.CreateSubsystem<Notifications>("[notifications]", sett);
        root.vrSystem = root.CreateSubsystem<VRSystem>("[vr]", sett);
        CrossPromoData.InitCrossPromos(_ => { });
        initDone = true;
        initInProgress = false;
        Log.Info("[halvek] init done");
    }

    /// <summary>A child object with the subsystem's component (its creation handler runs), then <c>SystemInit</c> to it.</summary>
    T CreateSubsystem<T>(string name, SceneObject? systemInitArgument = null, bool systemInit = true) where T : Component, new()
    {
        var obj = new SceneObject(name);
        // Parented before the component is added, so its creation handler already sees the root
        // above it.
        obj.Transform.SetParent(Transform, false);
        var component = obj.AddComponent<T>();
        if (systemInit) Messages.Send(obj, "SystemInit", systemInitArgument);
        Log.Debug($"[halvek] {name} created{(systemInit ? " and initialised" : "")}");
        return component;
    }

    // an accessor used by a component created before the root's own creation handler ran
    static HalvekApi? ClaimFromScene()
    {
        var found = Engine.Current?.FindObjectOfType<HalvekApi>();
        // Makes Instance valid for the rest of Init; the root's own OnCreate still passes its
        // second-root test, as instance is then itself.
        found?.Claim();
        return found;
    }
}
