using Platform;
using Platform.XR;

namespace Halvek;

/// <summary>A designer's ad switch: caches or shows an ad when the scene starts, or on a button.</summary>
public class EasyAd : Behaviour
{
    public enum AdAction { None = 0, CacheAd = 1, CacheRewardedVideo = 2, ShowAd = 3, ShowRewardedVideoAd = 4, ShowMoreGames = 5 }

    public AdAction actionAtStart;

    protected override void Start()
    {
        switch (actionAtStart)
        {
            case AdAction.CacheAd: CacheAd(); break;
            case AdAction.CacheRewardedVideo: CacheRewardedVideo(); break;
            case AdAction.ShowAd: ShowAd(); break;
            case AdAction.ShowRewardedVideoAd: ShowRewardedVideo(); break;
            case AdAction.ShowMoreGames: ShowGetMoreGames(); break;
        }
    }

    /// <summary>The manager, only once the framework's start-up is done (before that nothing happens).</summary>
    static Ads? Ready => HalvekApi.IsInitDone() ? HalvekApi.Ads : null;

    public void CacheAd() => Ready?.CacheAd();
    public void CacheRewardedVideo() => Ready?.CacheRewardedVideo();
    public void ShowAd() => Ready?.ShowAd(true);
    public void ShowRewardedVideo() => Ready?.ShowRewardedVideo();
    public void ShowGetMoreGames() => Ready?.ShowGetMoreGames();
    public void CacheVRAd() => Ready?.CacheVRAd();

    public void ShowVRAd()
    {
        var ads = Ready;
        if (ads == null) return;
        if (IsVRDisplayOn()) ads.ShowVRAd(true);
        else if (ads.HasVRAdMonoscopicSupport()) ads.ShowVRAdMonoscopic(true);
    }

    /// <summary>The VR system says so when there is one; else the engine's stereo switch.</summary>
    internal static bool IsVRDisplayOn()
    {
        var vr = HalvekApi.Instance?.vrSystem;
        if (vr != null) return vr.IsVREnabled();
        return Engine.Current is { } e && XRSettings.For(e).StereoActive;
    }
}
