using System.Collections;
using Halvek.Internal;
using Platform;

namespace Halvek.AdsAPI;

/// <summary>The ad manager as the framework's titles call it.</summary>
public static class halvekAds
{
    static AdState _cornerAdState = AdState.NoAd;
    static bool _showing = false;

    static Halvek.Ads? Manager => HalvekApi.Ads;

    public static void PreloadInterstitial() => Manager?.CacheAd();

    public static void ShowInterstitial(bool useCooldown) => Manager?.ShowAd(useCooldown);

    public static AdState GetInterstitialState()
    {
        var m = Manager;
        if (m == null) return AdState.NoAd;
        if (m.IsLoadingAd()) return AdState.Loading;
        return m.HasAd() ? AdState.AdReady : AdState.NoAd;
    }

    public static float GetInterstitialCooldown() => Manager?.GetRemainingCooldown() ?? 0;

    public static void PreloadSceneAd(AdDisplayMode mode) => Manager?.PrepareExperienceAd((PrepareExperienceAdMode)(int)mode);

    public static void ShowSceneAd(string nextScene, bool useCooldown) => Manager?.LoadExperienceAdAsync(nextScene, useCooldown);

    // layout ads (a corner ad) have no network in this build
    public static void PreloadLayoutAd(LayoutAdType type) { }
    public static void ShowLayoutAd(LayoutAdType type) { }
    public static void CloseLayoutAd(LayoutAdType type) { }
    public static AdState GetLayoutAdState(LayoutAdType type) => _cornerAdState;

    /// <summary>Whether a layout ad is on screen (never, in this build).</summary>
    internal static bool IsShowingLayoutAd => _showing;

    public static Routine StartRoutine(IEnumerator routine) => InternalUtil.GetRuntimeBehaviour().StartRoutine(routine);
}
