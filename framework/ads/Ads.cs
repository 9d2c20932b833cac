/*
 * Decides which provider loads or shows an ad, and when. SystemInit takes the build profile and
 * creates the providers; their Init callbacks raise counters that AreAdsInitialized compares with
 * the list lengths. A cache call passes the throttle in Cache and starts _CacheSequence, which
 * stops at the first provider that ends up holding an ad; a later show call takes the first
 * available provider with one, reports the impression and hands over. lastAdTime links the kinds:
 * a show may write it, GetRemainingCooldown reads it, and the profile's flags say how rewarded and
 * VR ads take part. InitIntegrations leaves the VR list empty, so the VR show methods return early
 * until it is filled.
 */
using System.Collections;
using Halvek.Internal;
using Platform;

namespace Halvek;

/// <summary>
/// The "[ads]" subsystem: three ordered provider lists (interstitial, rewarded video, VR), throttled cache
/// requests, the first provider holding an ad shown, one cooldown shared by all ads on the real-time clock,
/// rewards relayed to the game and every impression reported to analytics.
/// </summary>
public class Ads : Behaviour
{
    public const float CACHE_CALL_COOLDOWN = 5f;
    /// <summary>Game seconds between two questions to a loading provider.</summary>
    const float CACHE_POLL = 0.2f;

    /// <summary>Raised with the amount when a provider grants a reward.</summary>
    public event Action<int>? OnReward;

    /// <summary>A full-screen ad is on screen (written by the providers).</summary>
    public static bool isAdInterstitialActive;

    /// <summary>
    /// Time of the last accepted cache request, one field per list; 0 means none yet, which lets
    /// the first one through.
    /// </summary>
    [Platform.Content.RuntimeState] public float last_cache_call_interstitial;
    [Platform.Content.RuntimeState] public float last_cache_call_rwd;
    [Platform.Content.RuntimeState] public float last_cache_call_vr;
    [Platform.Content.RuntimeState] public BuildProfile? _bp;
    [Platform.Content.RuntimeState] public float lastAdTime;
    [Platform.Content.RuntimeState] public AdProviderBase[] adProviders = [];
    [Platform.Content.RuntimeState] public AdProviderBase[] adProvidersRwdVideo = [];
    [Platform.Content.RuntimeState] public AdProviderBase[] adProvidersVR = [];
    /// <summary>
    /// The callback's bool is ignored, so a provider counts as done whichever value it passes.
    /// </summary>
    [Platform.Content.RuntimeState] public int doneCountVR, doneCountInt, doneCountRwd;

    /// <summary>Seconds of real time since the application started: the clock of every time here.</summary>
    public static float Now => Time.RealTime;

    public void SystemInit(SceneObject sett)
    {
        var settings = sett?.GetComponent<Settings>();
        _bp = settings?.BuildProfile;
        if (settings != null) InitIntegrations(settings);
    }

    /// <summary>
    /// Meant to run once: a second call would add more children and keep the old counters, which
    /// then exceed the list lengths. It needs _bp set beforehand for the priority text, and orders
    /// the list before Init so that providers start in that order.
    /// </summary>
    public void InitIntegrations(Settings sett)
    {
        adProvidersVR = [];
        adProviders = [AddProvider<VideoAdsProvider>()];
        if (!string.IsNullOrEmpty(_bp?.adsPriority)) OrderProviders(_bp!.adsPriority, adProviders);
        adProvidersRwdVideo = [AddProvider<VideoAdsRewardedProvider>()];
        foreach (var p in adProvidersVR) p.Init(sett, false, _ => doneCountVR++);
        foreach (var p in adProviders) p.Init(sett, false, _ => doneCountInt++);
        foreach (var p in adProvidersRwdVideo) p.Init(sett, true, _ => doneCountRwd++);
    }

    T AddProvider<T>() where T : AdProviderBase, new()
    {
        var obj = new SceneObject("provider");
        obj.Transform.SetParent(Transform, false);
        var p = obj.AddComponent<T>();
        // Named only after the component exists, as the name comes from it. Being a child of this
        // object is what lets the provider's Manager() find this instance.
        obj.Name = "[" + p.GetName() + "]";
        return p;
    }

    public bool AreAdsInitialized()
    {
        Log.Info($"[halvek] ads initialized {doneCountVR};{doneCountInt};{doneCountRwd}");
        return doneCountVR == adProvidersVR.Length && doneCountInt == adProviders.Length && doneCountRwd == adProvidersRwdVideo.Length;
    }

    // ---- what the lists hold

    static bool AnyHasAd(AdProviderBase[] list) => list.Any(p => p.IsAvailable() && p.HasAd());
    static bool AnyLoading(AdProviderBase[] list) => list.Any(p => p.IsAvailable() && p.IsLoadingAd());
    static AdProviderBase? FirstWithAd(AdProviderBase[] list) => list.FirstOrDefault(p => p.IsAvailable() && p.HasAd());

    public bool HasAd() => AnyHasAd(adProviders);
    public bool HasRewardedVideo() => AnyHasAd(adProvidersRwdVideo);
    public bool HasVRAd() => AnyHasAd(adProvidersVR);
    public bool IsLoadingAd() => AnyLoading(adProviders);
    public bool IsLoadingRewardedVideo() => AnyLoading(adProvidersRwdVideo);
    public bool IsLoadingVRAd() => AnyLoading(adProvidersVR);

    public bool HasVRAdMonoscopicSupport() =>
        adProvidersVR.Any(p => p.IsAvailable() && p.HasAd() && p.SupportsEx(AdProviderBase.ADSUPPORTEX.VRMonoscopic));

    public string GetCachedAdProvider() => FirstWithAd(adProviders)?.GetName() ?? "";

    // ---- caching

    // virtual so that a scene can carry a manager of its own in place of the framework's (tests of the game's gate)
    public virtual void CacheAd() => Cache(adProviders, ref last_cache_call_interstitial);
    public void CacheRewardedVideo() => Cache(adProvidersRwdVideo, ref last_cache_call_rwd);
    public void CacheVRAd() => Cache(adProvidersVR, ref last_cache_call_vr);

    /// <summary>
    /// Each list passes its own lastCall, so they throttle independently. The time is written only
    /// when a sequence starts: a call that finds an ad or a running load leaves it alone. With a
    /// request accepted at 10 s, a call at 12 s is dropped and one at 15 s passes.
    /// </summary>
    void Cache(AdProviderBase[] list, ref float lastCall)
    {
        float now = Now;
        if (lastCall > 0 && now < lastCall + CACHE_CALL_COOLDOWN) return;
        if (AnyHasAd(list) || AnyLoading(list)) return;
        lastCall = now;
        StartRoutine(_CacheSequence(list.Where(p => p.IsAvailable()).ToArray()));
    }

    /// <summary>
    /// Bypasses the throttle and leaves its time untouched; only providers that accept start ads
    /// are asked.
    /// </summary>
    public void CacheAdStartUp()
    {
        var startList = adProviders.Where(p => p.IsAvailable() && p.UseForStartAd()).ToArray();
        if (startList.Any(p => p.HasAd() || p.IsLoadingAd())) return;
        StartRoutine(_CacheSequence(startList));
    }

    /// <summary>Asks each provider in turn until one holds an ad; a loading provider is asked again every 0.2 s.</summary>
    IEnumerator _CacheSequence(AdProviderBase[] providers)
    {
        foreach (var p in providers)
        {
            // Checked per provider because waiting on an earlier one may take many frames, in
            // which this one can be destroyed.
            if (p.IsDestroyed || !p.IsAvailable()) continue;
            p.CacheAd();
            while (p.IsLoadingAd()) yield return Wait.Seconds(CACHE_POLL);
            if (p.HasAd()) yield break;
        }
    }

    // ---- showing

    public virtual void ShowAd(bool useCooldown)
    {
        if (!HasAd()) return;
        if (useCooldown && GetRemainingCooldown() > 0) { Log.Info("[halvek] wait ad cooldown"); return; }
        var p = FirstWithAd(adProviders)!;
        HalvekApi.Analytics?.TrackAdImpression(p.GetName(), AdKind.INTERSTITIAL, true, null);
        p.ShowAd();
        // Written even when useCooldown is false: that flag only skips the check, and the ad still
        // starts a cooldown for later calls.
        lastAdTime = Now;
    }

    public void ShowRewardedVideo()
    {
        if (!HasRewardedVideo()) return;
        var p = FirstWithAd(adProvidersRwdVideo)!;
        HalvekApi.Analytics?.TrackAdImpression(p.GetName(), AdKind.REWARDED_VIDEO, true, null);
        p.ShowAd();
        // Rewarded videos are not held back by the cooldown, but they start one unless the profile
        // says otherwise; without a profile they do.
        if (_bp?.rewardedGivesCooldown ?? true) lastAdTime = Now;
    }

    public void ShowVRAd(bool useCooldown)
    {
        if (!HasVRAd()) return;
        if (VRWaitsForCooldown(useCooldown)) return;
        var p = FirstWithAd(adProvidersVR)!;
        HalvekApi.Analytics?.TrackAdImpression(p.GetName(), AdKind.VR_AD, true, null);
        p.ShowAd();
        // Opposite default to rewarded videos: without a profile, a VR ad starts no cooldown.
        if (_bp != null && _bp.vrGivesCooldown) lastAdTime = Now;
    }

    public void ShowVRAdMonoscopic(bool useCooldown)
    {
        if (!HasVRAdMonoscopicSupport()) return;
        if (VRWaitsForCooldown(useCooldown)) return;
        var p = FirstWithAd(adProvidersVR)!;
        HalvekApi.Analytics?.TrackAdImpression(p.GetName(), AdKind.VR_AD, true, null);
        Messages.Send(p.SceneObject, "ShowAdMonoscopic");
        if (_bp != null && _bp.vrGivesCooldown) lastAdTime = Now;
    }

    /// <summary>
    /// True only if the caller, the profile and the clock all ask for waiting; without a profile VR
    /// ads do not wait.
    /// </summary>
    bool VRWaitsForCooldown(bool useCooldown)
    {
        if (!useCooldown || _bp == null || !_bp.vrUseCooldown || GetRemainingCooldown() <= 0) return false;
        Log.Info("[halvek] wait ad cooldown");
        return true;
    }

    public bool CanShowAd() => HasAd() && GetRemainingCooldown() <= 0;
    public bool CanShowVRAd() => HasVRAd() && (_bp == null || !_bp.vrUseCooldown || GetRemainingCooldown() <= 0);
    public bool CanShowRewardedVideo() => HasRewardedVideo();
    public bool IsAdActive() => isAdInterstitialActive;

    // ---- cooldown

    public float GetCooldownConfig() => _bp?.adCooldownTime ?? 0;
    public float GetStartCooldownConfig() => _bp?.adStartCooldownTime ?? 0;

    /// <summary>
    /// The start cooldown counts from application start and goes first: 30 s configured leaves 18
    /// at 12 s. After that only lastAdTime matters: with 60 s configured and lastAdTime at 100, 30
    /// remain at 130 and 0 from 160 on. A lastAdTime of 0 means no ad yet, so there is nothing to
    /// wait for.
    /// </summary>
    public float GetRemainingCooldown()
    {
        float now = Now;
        float r = GetStartCooldownConfig() - now;
        if (r > 0) return r;
        if (lastAdTime <= 0) return 0;
        return MathF.Max(0, GetCooldownConfig() - (now - lastAdTime));
    }

    public bool IsWaitingCooldown() => GetRemainingCooldown() > 0;
    public void IssueAdCooldown() => lastAdTime = Now;

    // ---- rewards, more games, experience ads

    public void RewardUser(int amount)
    {
        // Reported before the event, so a subscriber that throws does not lose the analytics
        // entry.
        HalvekApi.Analytics?.TrackAdReward(amount);
        OnReward?.Invoke(amount);
    }

    public bool HasGetMoreGames() => !string.IsNullOrEmpty(_bp?.getMoreLink);

    public void ShowGetMoreGames()
    {
        var link = _bp?.getMoreLink;
        if (string.IsNullOrEmpty(link)) return;
        HalvekApi.Analytics?.TrackEvent("halvek.show-gmg");
        AppInfo.OpenUrl(link);
    }

    public bool SupportsExperienceAds() => _bp?.enableExperienceAds ?? false;

    public void LoadExperienceAd(string sceneAfterAd, bool useCooldown) => LoadExperience(sceneAfterAd, useCooldown, false);
    public void LoadExperienceAdAsync(string sceneAfterAd, bool useCooldown) => LoadExperience(sceneAfterAd, useCooldown, true);

    void LoadExperience(string sceneAfterAd, bool useCooldown, bool async)
    {
        var scenes = Engine.Require().Scenes;
        // Without support or during a cooldown the target scene is loaded directly, so the game
        // moves on without an ad. lastAdTime is not written here on either path.
        if (!SupportsExperienceAds() || (useCooldown && GetRemainingCooldown() > 0))
        {
            if (async) scenes.LoadAsync(sceneAfterAd); else scenes.Load(sceneAfterAd);
            return;
        }
        ExperienceAdSceneManager.LoadAd(sceneAfterAd, async);
    }

    public void PrepareExperienceAd(PrepareExperienceAdMode mode) => ExperienceAdSceneManager.PrepareAd(mode);

    // ---- provider order

    /// <summary>Reorders the list by the priority text ("a;b;…"); unknown names leave it as it is at that step.</summary>
    public static void OrderProviders(string prio, AdProviderBase[] list)
    {
        string[] names = prio.Contains(';') ? prio.Split(';') : [prio];
        // Works in place, swapping the wanted name into position i. For providers x, y, z and the
        // text "z;x", step 0 gives z, y, x and step 1 gives z, x, y. Names beyond the list length
        // are ignored.
        for (int i = 0; i < names.Length && i < list.Length; i++)
        {
            string origP = list[i].GetName(), newP = names[i];
            if (origP != newP) SwapProvider(list, origP, newP);
        }
    }

    static void SwapProvider(AdProviderBase[] list, string origP, string newP)
    {
        string o = origP.ToLowerInvariant(), n = newP.ToLowerInvariant();
        int a = -1, b = -1;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].GetName() == n) a = i;
            if (list[i].GetName() == o) b = i;
        }
        if (a >= 0 && b >= 0) (list[a], list[b]) = (list[b], list[a]);
    }
}
