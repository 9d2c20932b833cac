namespace Halvek;

/// <summary>A network this build does not carry: it answers the contract but is never available, so no list holds it.</summary>
public class AppLovinProvider : AdProviderBase
{
    public string key = "";
    public bool isRewardedZone;
    public static bool _fuse_busy;
    public static string _fuse_zone_loading = "";
    public float adVolume = 1f;

    public override string GetName() => "applovin";
    public override bool IsAvailable() => false;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback)
    {
        isRewardedZone = rewardedGroup;
        key = sett?.BuildProfile?.appLovinKey ?? "";
        doneCallback(true);
    }

    public override void CacheAd() { }

    public override void ShowAd()
    {
        hasAd = false;
        loadingAd = false;
    }

    // what the network would call, were it present
    public void OnRewardSucceeded(float amount) => Reward((int)amount);
    public void OnAdLoaded() { }
    public void OnRewardedAdLoaded() { hasAd = true; loadingAd = false; }
    public void OnAdFailed() => Failed();
    public void OnAdFailedToLoad() => Failed();
    public void OnQuotaExceeded() => Failed();
    public void OnAdDisplayed() => Ads.isAdInterstitialActive = true;
    public void OnAdHidden() { ResumeSound(); Ads.isAdInterstitialActive = false; }
    public void OnAdClicked() { }

    void Failed()
    {
        if (!isRewardedZone) return;
        hasAd = false;
        loadingAd = false;
    }
}
