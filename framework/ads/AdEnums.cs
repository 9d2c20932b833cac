// the facade's namespace cannot be Halvek.Ads: a namespace and the Ads component may not share one name
namespace Halvek.AdsAPI
{
    public enum AdState { Unavailable = 0, NoAd = 10, Loading = 20, AdReady = 30 }

    public enum AdDisplayMode { Current = 0, Normal = 1, VR = 2 }

    public enum LayoutAdType { CornerAd = 100 }
}

namespace Halvek
{
    public enum PrepareExperienceAdMode { Current = 0, Normal = 1, VR = 2 }

    /// <summary>The ad kind codes passed with every impression report.</summary>
    public static class AdKind
    {
        public const int INTERSTITIAL = 0, REWARDED_VIDEO = 1, VR_AD = 2, EXPERIENCE_AD = 3, INSCENE_ADCUBE = 4, NATIVE_TILE = 5, CORNER_AD = 6, BILLBOARD = 7;
    }
}
