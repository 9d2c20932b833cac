namespace Halvek;

/// <summary>Another network this build does not carry: unavailable, never put into a list.</summary>
public class VungleProvider : AdProviderBase
{
    public bool readyToServe;
    public bool isRewardedZone;

    public override string GetName() => "vungle";
    public override bool IsAvailable() => false;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback) => doneCallback(true);

    public override void CacheAd()
    {
        if (!hasAd && !loadingAd) loadingAd = true;
    }

    public override void ShowAd()
    {
        if (!hasAd) return;
        hasAd = false;
        loadingAd = false;
    }
}
