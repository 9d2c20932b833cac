using Platform;

/// <summary>
/// The race scene's gate to the ad manager: it asks for interstitials only while ads are on. Until the
/// framework's ad manager ("Ads") is part of the application there is none to find, and nothing is shown.
/// </summary>
public static class AdProxy
{
    static bool _adsOn = true;

    public static void InitAds(bool forceDisable) => _adsOn = !forceDisable;

    public static bool AreAdsEnabled() => _adsOn;

    /// <summary>Has the ad manager cache an interstitial so that the next reload can show one.</summary>
    public static void LoadInterstitial()
    {
        if (_adsOn && Engine.Current != null) OptionalParts.Call("Ads", "CacheAd");
    }

    /// <summary>Shows an interstitial if the ad manager holds one (with its cooldown).</summary>
    public static void ShowInterstitial()
    {
        if (_adsOn && Engine.Current != null) OptionalParts.Call("Ads", "ShowAd", true);
    }
}
