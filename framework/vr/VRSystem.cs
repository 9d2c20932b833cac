using System.Collections;
using Platform;
using Platform.Rendering;
using Platform.Content;

namespace Halvek;

/// <summary>
/// The "[vr]" subsystem: picks one VR runtime for the process from the device class and the build profile
/// and forwards every VR question and switch to it. Switches take a few frames and run one at a time; a
/// request made while one runs waits for it, then runs.
/// </summary>
public class VRSystem : Halvek.Internal.SceneLoadBehaviour
{
    public const string VR_NONE = "none";
    public const string VR_CARDBOARD = "cardboard";
    public const string VR_DAYDREAM = "daydream";
    public const string VR_OCULUS = "oculus";
    public const string VR_SPLITSSTEREO = "split";
    public const string VR_ALPS = "alpsvr";

    /// <summary>
    /// Development builds on the desktop may ask for the emulator runtime (the app's "--vr emulator"); the
    /// selection rules never pick it on their own.
    /// </summary>
    public static bool useEmulator;

    internal static void ResetProcessState() => useEmulator = false;

    [RuntimeState] public VRSystemRuntimeBase vrRuntime = new();
    [RuntimeState] public bool startCalled;
    [RuntimeState] public BuildProfile? buildProfile;

    public void SystemInit(SceneObject? sett)
    {
        var settings = sett?.GetComponent<Settings>();
        buildProfile = settings?.BuildProfile;
        vrRuntime = PickRuntime(settings?.GetDeviceType() ?? Settings.GetDeviceTypeHelper(), buildProfile);
        vrRuntime.Init(this, sett);
        if (vrRuntime.IsVRSupported() && GetComponent<VRToggleKey>() == null) SceneObject.AddComponent<VRToggleKey>();
    }

    /// <summary>The runtime for a device class and profile (the emulator only when asked for).</summary>
    public static VRSystemRuntimeBase PickRuntime(DeviceType device, BuildProfile? profile)
    {
        if (useEmulator) return new VRSystemEmulator();
        if (device is DeviceType.TV or DeviceType.Desktop or DeviceType.Console) return new VRSystemRuntimeBase();
        switch (profile?.vr ?? VRRuntime.None)
        {
            case VRRuntime.Cardboard: return new VRSystemNativeRuntime(VR_CARDBOARD);
            case VRRuntime.Oculus: return new VRSystemNativeRuntime(VR_OCULUS);
            case VRRuntime.SplitStereo or VRRuntime.SplitStereoAPI16: return new VRSystemSplitEnhanced();
            case VRRuntime.Daydream or VRRuntime.AlpsVR:
                // there is no runtime for these here: the build plays flat rather than half-working in stereo
                Log.Warning($"[halvek] the build profile asks for the VR runtime {profile!.vr}, which this system does not have; playing flat");
                return new VRSystemRuntimeBase();
            default: return new VRSystemRuntimeBase();
        }
    }

    public string vrSystem => vrRuntime.GetName();

    public string GetName() => vrRuntime.GetName();

    public bool IsVRSystem(string systemName) =>
        string.Equals(systemName?.ToLowerInvariant(), vrRuntime.GetName().ToLowerInvariant(), StringComparison.Ordinal);

    public void EnableVR(bool turnOn, Action<Camera?>? succeeded = null, Action<string>? failed = null)
    {
        if (vrRuntime.flagSwitching)
        {
            StartRoutine(WaitAndRequest(turnOn, succeeded, failed));
            return;
        }
        EnsureStarted();
        vrRuntime.EnableVR(turnOn, succeeded, failed);
    }

    IEnumerator WaitAndRequest(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        do yield return Wait.EndOfFrame; while (vrRuntime.flagSwitching);
        EnableVR(turnOn, succeeded, failed);
    }

    public void EnableReticle(bool turnOn) => vrRuntime.EnableReticle(turnOn);
    public bool IsVREnabled() => vrRuntime.IsVREnabled();
    public bool IsVRSupported() => vrRuntime.IsVRSupported();
    public bool IsSystemControllerConnected() => vrRuntime.IsSystemControllerConnected();
    public bool IsRequestingExit() => vrRuntime.IsRequestingExit();
    public bool IsSwitchingMode() => vrRuntime.flagSwitching;
    public bool DidStartInVR() => buildProfile?.enableVRAtStart ?? false;

    public Camera? GetVRCamera()
    {
        var viewer = UniversalVRViewer.instance;
        if (viewer != null && !viewer.IsDestroyed) return viewer.GetComponent<Camera>();
        return Camera.Main;
    }

    public Transform? GetHeadTransform()
    {
        var viewer = UniversalVRViewer.instance;
        return viewer != null && !viewer.IsDestroyed ? viewer.Transform : null;
    }

    protected override void Start() => EnsureStarted();

    void EnsureStarted()
    {
        if (startCalled) return;
        startCalled = true;
        vrRuntime.Start(GetVRCamera());
    }

    protected override void OnSceneLoaded(string scene) => vrRuntime.OnSceneChange(GetVRCamera());
}
