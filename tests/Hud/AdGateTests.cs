/*
 * Checks which AdProxy requests arrive in the recorded Ads.Calls list, and that a cloud
 * synchronisation opens the gate again after InitAds(true) has closed it.
 */
using Platform;
using Tests.State;

namespace Tests.Hud;

/// <summary>The race scene's ad gate: it passes requests to the ad manager only while ads are on.</summary>
public class AdGateTests
{
    [Fact]
    public void Requests_reach_the_ad_manager_only_while_ads_are_on()
    {
        using var h = new HudHost().LoadBareRace();
        AdProxy.LoadInterstitial();
        AdProxy.ShowInterstitial();
        AdProxy.InitAds(true);
        Assert.False(AdProxy.AreAdsEnabled());
        AdProxy.LoadInterstitial();
        AdProxy.ShowInterstitial();
        // Only the pair sent before InitAds(true) arrives, loading as "cache" and showing as
        // "show:True"; the later pair leaves no entry.
        Assert.Equal(["cache", "show:True"], Ads.Calls);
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
            s.T.Step(2);
            Assert.Equal([SyncStatus.SyncCommit], got);
            Assert.True(AdProxy.AreAdsEnabled());
        }
        finally { AdProxy.InitAds(false); }
    }
}
