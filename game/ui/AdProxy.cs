using Halvek;
using Platform;

/// <summary>
/// The race scene's gate to the ad manager: it asks for interstitials only while ads are on. The manager is
/// the framework's; a race running without the framework (a test) uses one in the scene, or has none.
/// </summary>
public static class AdProxy
{
    static bool _adsOn = true;
    static int _racesEnded;

    public static void InitAds(bool forceDisable) => _adsOn = !forceDisable;

    public static bool AreAdsEnabled() => _adsOn;

    // the framework's accessor would start the framework on the spot; the gate only looks
    /// <summary>The ad manager in use (the rewarded video is the player's own choice and ignores the gate).</summary>
    public static Ads? Manager => HalvekApi.Instance?.ads ?? (Engine.Current != null ? SceneObject.FindObjectOfType<Ads>() : null);

    /// <summary>Has the ad manager cache an interstitial so that the next reload can show one.</summary>
    public static void LoadInterstitial()
    {
        if (_adsOn) Manager?.CacheAd();
    }

    /// <summary>
    /// Called as a race ends (its scene reloads): shows an interstitial if the ad manager holds one and its
    /// cooldown allows, except after the first race of the session. A start cooldown alone cannot promise
    /// that: a player who reads the consent dialog and looks round the shop first finishes that race after
    /// it has run out.
    /// </summary>
    public static void ShowInterstitial()
    {
        if (++_racesEnded == 1)
        {
            Log.Info("no interstitial after the first race of the session");
            return;
        }
        if (_adsOn) Manager?.ShowAd(true);
    }

    /// <summary>Races ended in this process, the first one included.</summary>
    public static int RacesEnded => _racesEnded;

    /// <summary>A new session (tests that play several in one process), or one whose first races have ended already.</summary>
    public static void ResetSession(int racesEnded = 0) => _racesEnded = racesEnded;
}
