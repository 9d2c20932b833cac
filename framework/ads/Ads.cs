using Platform;

namespace Halvek;

/// <summary>
/// The "[ads]" subsystem. For now it has no ad providers: with nothing to initialise it reports itself
/// initialised at once, never loading, and with no ad cached.
/// </summary>
public class Ads : Behaviour
{
    [Platform.Content.RuntimeState] public BuildProfile? _bp;

    public void SystemInit(SceneObject sett) => _bp = sett?.GetComponent<Settings>()?.BuildProfile;

    /// <summary>Every provider has finished initialising (true while there are none).</summary>
    public bool AreAdsInitialized() => true;

    /// <summary>Some interstitial provider is loading an ad.</summary>
    public bool IsLoadingAd() => false;

    /// <summary>An interstitial is cached and may be shown.</summary>
    public bool IsAdReady() => false;

    public void CacheAdStartUp() { }
}
