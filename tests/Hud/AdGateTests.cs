using Platform;
using Tests.State;

namespace Tests.Hud;

/// <summary>The race scene's ad gate: it passes requests to the ad manager only while ads are on.</summary>
public class AdGateTests
{
    [Fact]
    public void Requests_reach_the_ad_manager_only_while_ads_are_on_and_never_after_the_first_race_of_the_session()
    {
        using var h = new HudHost().LoadBareRace();
        AdProxy.LoadInterstitial();
        AdProxy.ShowInterstitial();   // the first race ended
        Assert.Equal(["cache"], Ads.Calls);
        Assert.True(h.T.Log.Contains("no interstitial after the first race of the session"));
        AdProxy.ShowInterstitial();
        AdProxy.InitAds(true);
        Assert.False(AdProxy.AreAdsEnabled());
        AdProxy.LoadInterstitial();
        AdProxy.ShowInterstitial();
        Assert.Equal(["cache", "show:True"], Ads.Calls);
        Assert.Equal(3, AdProxy.RacesEnded);
    }

    [Fact]
    public void A_finished_cloud_synchronisation_turns_ads_back_on()
    {
        using var s = new StateHost();
        try
        {
            AdProxy.InitAds(true);
            var got = new List<SyncStatus>();
            AquaAPI.SyncCloud(got.Add);
            // its write waits for the sync ledger to reach the disk on the pool: frames alone do not tell when it is done
            Assert.True(s.T.StepUntil(() => got.Count > 0), "the sync never ended");
            Assert.Equal([SyncStatus.SyncCommit], got);
            Assert.True(AdProxy.AreAdsEnabled());
        }
        finally { AdProxy.InitAds(false); }
    }
}
