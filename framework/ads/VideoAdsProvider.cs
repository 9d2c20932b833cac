using System.Collections;
using Halvek.Privacy.API;
using Platform;
using Platform.Ads;

namespace Halvek;

/// <summary>
/// Interstitials from our video ad network. The network loads by itself once initialised, so this provider
/// never loads: it holds an ad exactly while the network's default placement is ready.
/// </summary>
public class VideoAdsProvider : AdProviderBase
{
    public const string NAME = "unity";
    /// <summary>The settings variable holding the title's seven-digit game id with the network.</summary>
    public const string SETTING_GAME_ID = "halvek_ads_videogameid";
    /// <summary>The network's name as the attribution service hears it.</summary>
    public const string NETWORK_NAME = "halvek-video";
    public const float AD_VIEW_PRICE = 0.01f;

    public override string GetName() => NAME;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback)
    {
        string gameId = sett?.GetVariable(SETTING_GAME_ID, "") ?? "";
        // the stored decision first: the network asks for its first fills as it is initialised, and a player
        // who agreed at an earlier launch must get those personalised too
        OnChangeConsent(halvekPrivacy.TOPIC_PERSONALADS);
        // a title not registered with the network has no ads from it; the provider stays without one
        if (gameId.Length == 0) Log.Info("[halvek] no video ad game id (" + SETTING_GAME_ID + "): no video ads");
        else AdNetwork.Initialize(gameId, new AdNetworkOptions { ServerUrl = ServerAddress.Base?.AbsoluteUri ?? "" });
        halvekPrivacy.OnConsentChanged += OnChangeConsent;
        doneCallback(true);
    }

    protected override void OnDestroy() => halvekPrivacy.OnConsentChanged -= OnChangeConsent;

    /// <summary>Hands the personal-ads decision to the network as its consent flag; other topics do not concern it.</summary>
    public void OnChangeConsent(string topic)
    {
        if (topic != halvekPrivacy.TOPIC_PERSONALADS) return;
        var meta = new AdMetaData("gdpr");
        meta.Set("consent", ConsentGate.AllowsPersonalAds ? "true" : "false");
        AdNetwork.SetMetaData(meta);
    }

    public override bool HasAd() => AdNetwork.IsReady();

    public override void ShowAd()
    {
        if (!HasAd()) return;
        ShowVideo(this, "Interstitial", () => AdNetwork.Show());
    }

    /// <summary>
    /// The show both video providers share: the attribution ad view, the flag for a full-screen ad, the game's
    /// sound paused, and a watcher that lowers the flag no sooner than a second later, once the ad has gone.
    /// </summary>
    internal static void ShowVideo(AdProviderBase provider, string attributionPlacement, Action show)
    {
        AnalyticsSink.SendAttribution("ad-view", attributionPlacement,
            [new("network", NETWORK_NAME), new("price", AD_VIEW_PRICE)]);
        Ads.isAdInterstitialActive = true;
        provider.PauseSound();
        show();
        provider.StartRoutine(Watch(provider));
    }

    static IEnumerator Watch(AdProviderBase provider)
    {
        yield return Wait.RealSeconds(1f);
        while (AdNetwork.IsShowing) yield return null;
        Ads.isAdInterstitialActive = false;
        provider.ResumeSound();
    }
}
