namespace Halvek
{
    /// <summary>The store a build targets (coarse).</summary>
    public enum TargetStore
    {
        Other = 0,
        AppStore = 1,
        GooglePlay = 2,
        AndroidCustom = 3,
        WindowsStore = 5,
        Amazon = 6,
        AppStoreTV = 7,
        OculusMobile = 10,
        Unknown = 1000,
    }

    /// <summary>The VR runtime a build uses.</summary>
    public enum VRRuntime
    {
        None = 0,
        AlpsVR = 50,
        Cardboard = 100,
        Daydream = 110,
        Oculus = 120,
        SplitStereo = 200,
        SplitStereoAPI16 = 201,
    }

    /// <summary>The class of the running device.</summary>
    public enum DeviceType
    {
        Unknown = 0,
        Handheld = 1,
        Desktop = 2,
        Console = 3,
        TV = 4,
        VR = 5,
    }

    /// <summary>What the framework root does when start-up ends and no start-up UI takes over.</summary>
    public enum ActionReady
    {
        Nothing = 0,
        LoadScene = 1,
        ActiveObject = 2,
    }
}

// The facade's namespace cannot be Halvek.Settings: a namespace and the Settings component may not share one name.
namespace Halvek.SettingsAPI
{
    /// <summary>The store a build targets (fine grained).</summary>
    public enum TargetAppstore
    {
        Unknown = 0,
        Custom = 1,
        AppStore = 100,
        AppStoreTV = 110,
        AppStoreMac = 120,
        GooglePlay = 200,
        AmazonAppstore = 220,
        AndroidOther = 290,
        WindowsStore = 300,
        OculusMobile = 400,
        SteamPC = 500,
        SteamMac = 510,
        PCOther = 530,
        MacOther = 580,
        WebGeneric = 600,
        FacebookGameroom = 800,
        FacebookWeb = 810,
    }

    /// <summary>The facade's name for <see cref="Halvek.VRRuntime"/>; same names and values.</summary>
    public enum VRPlatform
    {
        None = Halvek.VRRuntime.None,
        AlpsVR = Halvek.VRRuntime.AlpsVR,
        Cardboard = Halvek.VRRuntime.Cardboard,
        Daydream = Halvek.VRRuntime.Daydream,
        Oculus = Halvek.VRRuntime.Oculus,
        SplitStereo = Halvek.VRRuntime.SplitStereo,
        SplitStereoAPI16 = Halvek.VRRuntime.SplitStereoAPI16,
    }

    /// <summary>The facade's name for <see cref="Halvek.DeviceType"/>; same names and values.</summary>
    public enum DeviceClass
    {
        Unknown = Halvek.DeviceType.Unknown,
        Handheld = Halvek.DeviceType.Handheld,
        Desktop = Halvek.DeviceType.Desktop,
        Console = Halvek.DeviceType.Console,
        TV = Halvek.DeviceType.TV,
        VR = Halvek.DeviceType.VR,
    }
}
