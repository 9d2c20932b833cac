using Platform;
using Platform.Rendering;
using Platform.XR;

namespace Halvek;

/// <summary>
/// A desktop stand-in for a VR device: VR on means the split-screen stereo view with the head turned by
/// dragging or by the look keys (<see cref="VREmulatorInput"/>). Chosen only on request (the app's
/// "--vr emulator"); it reports the runtime name the build profile would have.
/// </summary>
public class VRSystemEmulator : VRSystemRuntimeBase
{
    public const string NO_CAMERA_MESSAGE = "No Camera found for VR rendering. Do you have a UniversalVRViewer or Camera tagged as MainCamera in your scene?";
    const string STEREO_DEVICE = "split";

    public bool systemEnabled;

    public override void Init(VRSystem vrSystem, SceneObject? sett)
    {
        base.Init(vrSystem, sett);
        systemEnabled = Profile?.enableVRAtStart ?? false;
    }

    public override void Start(Camera? camera) => OnSetupEmulator(camera);
    public override void OnSceneChange(Camera? camera) => OnSetupEmulator(camera);

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        systemEnabled = turnOn;
        var cam = vrSystem?.GetVRCamera();
        OnSetupEmulator(cam);
        succeeded?.Invoke(cam);
    }

    public override bool IsVREnabled() => systemEnabled;
    public override bool IsVRSupported() => true;
    public override string GetName() => GetNameEmulated();
    public override bool IsRequestingExit() => false;

    public string GetNameEmulated() => Profile?.vr switch
    {
        VRRuntime.Cardboard => VRSystem.VR_CARDBOARD,
        VRRuntime.Daydream => VRSystem.VR_DAYDREAM,
        VRRuntime.Oculus => VRSystem.VR_OCULUS,
        VRRuntime.SplitStereo or VRRuntime.SplitStereoAPI16 => VRSystem.VR_SPLITSSTEREO,
        VRRuntime.AlpsVR => VRSystem.VR_ALPS,
        _ => VRSystem.VR_NONE,
    };

    public void OnSetupEmulator(Camera? camera)
    {
        ApplyStereo();
        if (systemEnabled)
        {
            if (camera == null) { Log.Error(NO_CAMERA_MESSAGE); return; }
            var input = EnsureEnabled<VREmulatorInput>(camera.SceneObject);
            // the look keys, so the menus' arrow keys do not also turn the head
            input.horizontalAxis = VREmulatorInput.LOOK_HORIZONTAL;
            input.verticalAxis = VREmulatorInput.LOOK_VERTICAL;
        }
        else DisableIfPresent<VREmulatorInput>(camera?.SceneObject);
    }

    // the emulated headset is seen as the split-screen stereo view
    void ApplyStereo()
    {
        var xr = XRSettings.Current;
        if (systemEnabled && !string.Equals(xr.LoadedDeviceName, STEREO_DEVICE, StringComparison.OrdinalIgnoreCase)) xr.LoadDevice(STEREO_DEVICE);
        xr.Enabled = systemEnabled;
        if (!systemEnabled) Camera.Main?.ResetAspect();
    }
}
