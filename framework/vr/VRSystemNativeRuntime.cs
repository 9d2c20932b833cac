using System.Collections;
using Platform;
using Platform.Rendering;
using Platform.XR;

namespace Halvek;

/// <summary>
/// Drives the engine's XR device of one name: loads it on the first switch into VR, turns stereo on and
/// off, and unloads it when leaving VR. Each switch runs over a few frames as a routine on the VR system.
/// </summary>
public class VRSystemNativeRuntime : VRSystemRuntimeBase
{
    /// <summary>Real seconds a device may take to report itself loaded before the switch gives up.</summary>
    public const float DEVICE_LOAD_TIMEOUT = 5f;

    public string nameID;
    public bool isDeviceLoaded;

    public VRSystemNativeRuntime(string nameID) { this.nameID = nameID; }

    protected static XRSettings XR => XRSettings.Current;

    public override void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        if (vrSystem == null || vrSystem.IsDestroyed) { failed?.Invoke(NO_VR_MESSAGE); return; }
        vrSystem.StartRoutine(SwitchRoutine(turnOn, succeeded, failed));
    }

    public override bool IsVREnabled() => XR.Enabled;
    public override bool IsVRSupported() => true;
    public override string GetName() => nameID;
    public override bool IsRequestingExit() => false;

    IEnumerator SwitchRoutine(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed)
    {
        var xr = XR;
        bool on = xr.Enabled;
        if (turnOn && !on)
        {
            flagSwitching = true;
            yield return null;
            if (isDeviceLoaded)
            {
                xr.Enabled = true;
                yield return null;
                bool now = xr.Enabled;
                flagSwitching = false;
                if (now) Succeed(succeeded); else failed?.Invoke($"Couldn't enable VR device ({nameID})");
                yield break;
            }
            yield return null;
            xr.RequestDevice(nameID);
            // the wait has a bound: a device that never reports loaded must not hold every later switch
            double giveUp = Time.RealTime + DEVICE_LOAD_TIMEOUT;
            bool loaded;
            do
            {
                loaded = string.Equals(xr.LoadedDeviceName, nameID, StringComparison.OrdinalIgnoreCase);
                yield return Wait.EndOfFrame;
            } while (!loaded && Time.RealTime < giveUp);
            if (loaded) xr.Enabled = true;
            yield return null;
            if (loaded && xr.Enabled)
            {
                isDeviceLoaded = true;
                flagSwitching = false;
                Succeed(succeeded);
            }
            else
            {
                if (!loaded) Log.Warning($"[halvek] the VR device '{nameID}' did not report loaded within {DEVICE_LOAD_TIMEOUT:0} s");
                flagSwitching = false;
                failed?.Invoke($"Couldn't load VR device ({nameID})");
            }
        }
        else if (!turnOn && on)
        {
            flagSwitching = true;
            xr.Enabled = false;
            yield return null;
            xr.RequestDevice(XRSettings.NoDevice);
            isDeviceLoaded = false;
            yield return null;
            yield return null;
            bool now = xr.Enabled;
            flagSwitching = false;
            if (!now)
            {
                Camera.Main?.ResetAspect();
                Succeed(succeeded);
            }
            else failed?.Invoke($"Couldn't disable VR device ({nameID})");
        }
        else Succeed(succeeded);
    }

    protected static void Succeed(Action<Camera?>? succeeded) => succeeded?.Invoke(Camera.Main);
}
