using Halvek.SettingsAPI;
using Platform;
using Platform.Content;
using Platform.Rendering;

namespace Halvek;

/// <summary>
/// One build flavour's configuration, a data asset whose asset name is the profile's name. Start-up writes
/// some online settings variables into its fields (<see cref="Settings.ApplyToProfile"/>); those changes live
/// in memory only. Fields marked "build configuration" have no reader at run time.
/// </summary>
public sealed class BuildProfile : DataAsset
{
    /// <summary>A default settings variable shipped with the build.</summary>
    public struct DefaultLocalVariable
    {
        public string name;
        public string value;

        public DefaultLocalVariable(string name, string value) { this.name = name; this.value = value; }
    }

    public TargetStore target = TargetStore.Unknown;
    public TargetAppstore targetAppstore = TargetAppstore.Unknown;
    public VRRuntime vr = VRRuntime.None;
    public string? bundleIdentifier;
    public string? appleAppId;
    public bool devMode;
    public bool onlineSettings;
    /// <summary>May be relative to the backend's base address; "@@rnd@@" becomes a random number per request.</summary>
    public string onlineSettingsURL = "";
    public bool gameAnalytics;
    public float adCooldownTime;
    public float adStartCooldownTime;
    public bool rewardedGivesCooldown = true;
    public bool vrUseCooldown;
    public bool vrGivesCooldown = true;
    public string? storeTag;
    public string? admobAppID;
    public string? admobPlacementID;
    public string? omnivirtPlacement;
    public string? omnivirtBillboard;
    public string? oneAudience;
    public string? anzuAppKey;
    public bool editorTestAdMixNonVR;
    public string? vungleAppID;
    public int vungleRewardAmount = 100;
    public string? appLovinKey;
    public string? googleVRAdsID;
    public string? assetBundleServerURL;
    public long cacheWithVersion = 1;
    public bool editorClearCache;
    public string? pubnativeID;
    public int pubnativeWeight;
    public string? vireID;
    public bool enableExperienceAds;
    public Color fadeColor = new(0, 0, 0, 1);
    public string? custom360Background;
    public int backgroundTiling = 1;
    public string adsPriority = "";
    public string? getMoreLink;
    public bool enablePlayServices;
    public string? defaultVRDevice;
    public bool enableVRAtStart = true;
    public string? osigPath;
    public bool useEnableHeadtracking = true;
    public bool useAccelerometerNoGyro = true;
    public bool initNotificationsOnStart;
    public int minimumSdkLevel = -1;
    public int codeVersionIncrease;
    public bool androidTarget22 = true;
    public bool customizePluginSetup;
    public string? androidPluginSetup;
    /// <summary>Build configuration only: read by no code at run time, and never logged.</summary>
    public string? androidKeystorePW;
    public bool customizeManifest;
    public string? manifestAppSection;
    public string? manifestSection;
    public string daydreamEmulatorIP = "";
    public bool disableInputMapping;
    public bool enableFallbackController = true;
    public bool autoPatchEventSystem = true;
    public bool inputVRGaze = true;
    public bool gazeTimedSelect = true;
    public float gazeTime = 2;
    public bool gazeSelectDisabledOnController = true;
    /// <summary>Narrow the view while the ride turns fast in stereo VR (comfort); off shows the full view always.</summary>
    public bool vrComfortVignette = true;
    public List<string> flags = new();
    public List<DefaultLocalVariable> defaultVariables = new();
    public Dictionary<string, bool> scenesExcludedTmp = new();
    public List<string> scenesExcluded = new();
    public bool rebrandingEnabled;
    public string? appName;
    public Texture? icon;
    public string? styleFolder;

    /// <summary>The profile's name: the last part of its asset path.</summary>
    public string ProfileName
    {
        get
        {
            var p = AssetPath;
            int slash = p.LastIndexOf('/');
            return slash < 0 ? p : p[(slash + 1)..];
        }
    }
}
