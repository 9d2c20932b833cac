/*
 * Turns one native-ad network answer into a CrossPromoEntry. LoadAd runs its checks in order and
 * reports the first that fails through the failed callback; if they pass, it creates a scene
 * object that carries the request. The answer goes through Answered, which can still refuse it,
 * while a request failure goes straight to the caller's failed callback.
 */
using Platform;
using Platform.Promo;

namespace Halvek.Internal;

/// <summary>
/// Sponsored entries from the native-ad network, asked at most once per scene and only by the build's
/// weight (a percent chance), never while VR display is on.
/// </summary>
public class PubnativeRT : IRealTimeOmbrixProvider
{
    public void LoadAd(Action<CrossPromoEntry> succeeded, Action<string> failed)
    {
        if (CrossPromoData.VrOn()) { failed("No VR support"); return; }
        var bp = CrossPromoData.Sett?.BuildProfile;
        var token = bp?.pubnativeID ?? "";
        int weight = bp?.pubnativeWeight ?? 0;
        // The draw must not exceed the weight: with a weight of 30, a draw of 30 goes on and 31
        // skips.
        if (token.Length == 0 || weight <= 0 || CrossPromoData.RandomRange(1, 101) > weight)
        {
            failed("No apptoken or weight (skip)");
            return;
        }
        var engine = Engine.Current;
        // The request component itself marks the scene as used, so it is searched for even on
        // inactive objects.
        if (engine == null || engine.FindObjectOfType<NativeAdRequest>(includeInactive: true) != null)
        {
            failed("Scene limit");
            return;
        }
        if (!string.IsNullOrEmpty(Halvek.Settings.NativeAdServer)) NativeAdRequest.Server = Halvek.Settings.NativeAdServer!;
        var request = new SceneObject("[native-ad]").AddComponent<NativeAdRequest>();
        request.AddParameter("apptoken", token);
        request.AddParameter("bundleid", CrossPromoData.AppId);
        request.Start(ad => Answered(ad, succeeded, failed), failed);
    }

    static void Answered(NativeAd ad, Action<CrossPromoEntry> succeeded, Action<string> failed)
    {
        // The package name is known only from the answer, so this check cannot run before the
        // request.
        if (ad.PackageName.Length > 0 && NativeUtils.IsPackageInstalled(ad.PackageName)) { failed("App already installed"); return; }
        var e = new CrossPromoEntry(ad.Title, ad.BannerUrl, ad.ClickUrl, "sponsored", "pubnative", ad.PackageName, false) { isRealtime = true };
        e.impressionBeacons.AddRange(ad.ImpressionBeacons);
        e.clickBeacons.AddRange(ad.ClickBeacons);
        succeeded(e);
    }
}
