using Platform.Ads;

namespace Halvek;

/// <summary>Rewarded videos from the same network: a reward of 1 for a video watched to its end, nothing otherwise.</summary>
public class VideoAdsRewardedProvider : AdProviderBase
{
    public const string NAME = "unity-rwd";
    public const string PLACEMENT = "rewardedVideo";

    public override string GetName() => NAME;

    public override void Init(Settings sett, bool rewardedGroup, Action<bool> doneCallback)
    {
        base.Init(sett, rewardedGroup, doneCallback);
        doneCallback(true);
    }

    public override bool HasAd() => AdNetwork.IsReady(PLACEMENT);

    public override void ShowAd()
    {
        if (!HasAd()) return;
        VideoAdsProvider.ShowVideo(this, "Rewarded", () => AdNetwork.Show(PLACEMENT, HandleShowResult));
    }

    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished) Reward(1);
    }
}
