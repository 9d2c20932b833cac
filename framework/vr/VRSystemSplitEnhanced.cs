using Platform;
using Platform.Rendering;

namespace Halvek;

/// <summary>
/// Split-screen stereo on a phone without a VR kit: the native switching with the framework's own head
/// tracking, put on the camera when VR is entered and switched off when it is left. Where the profile
/// leaves both sensor trackers off, or the phone has no sensor they could read (the desktop has none), the head
/// turns by dragging instead.
/// </summary>
public class VRSystemSplitEnhanced : VRSystemNativeRuntime
{
    public VRSystemSplitEnhanced() : base(VRSystem.VR_SPLITSSTEREO) { }

    public override void Start(Camera? camera)
    {
        if (XR.Enabled) Screen.SleepTimeout = Screen.NeverSleep;
    }

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed) =>
        base.EnableVR(turnOn, cam => { OnVREnhance(cam); succeeded?.Invoke(cam); }, failed);

    public override void OnSceneChange(Camera? camera) => OnVREnhance(camera);

    public void OnVREnhance(Camera? camera)
    {
        var bp = Profile;
        var obj = camera?.SceneObject;
        bool gyroTracking = bp?.useEnableHeadtracking ?? true, accelTracking = bp?.useAccelerometerNoGyro ?? true;
        if (XR.Enabled)
        {
            Screen.SleepTimeout = Screen.NeverSleep;
            if (obj == null) return;
            bool tracked = false;
            if (Sensors.HasGyroscope)
            {
                if (gyroTracking) { EnsureEnabled<GyroCamera>(obj); tracked = true; }
            }
            else if (accelTracking)
            {
                EnsureEnabled<NoGyroHeadTracking>(obj);
                // it turns the head only from what the phone's sensors report
                tracked = Sensors.HasAccelerometer || Sensors.HasCompass;
            }
            // nothing senses the head: look around by dragging, so the stereo view can still be explored
            if (!tracked) EnsureEnabled<TouchMouseCamera>(obj);
        }
        else
        {
            if (gyroTracking) DisableIfPresent<GyroCamera>(obj);
            if (accelTracking) DisableIfPresent<NoGyroHeadTracking>(obj);
            DisableIfPresent<TouchMouseCamera>(obj);
        }
    }
}
