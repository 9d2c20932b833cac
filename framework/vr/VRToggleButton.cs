using Platform;

namespace Halvek;

/// <summary>
/// A menu control that switches VR on and off (wired to <see cref="Toggle"/>). It shows only where the
/// runtime supports VR, so a flat-only build never offers it.
/// </summary>
public class VRToggleButton : Behaviour
{
    protected override void OnEnable()
    {
        bool supported = HalvekApi.IsInitDone() && (HalvekApi.VR?.IsVRSupported() ?? false);
        if (!supported) SceneObject.SetActive(false);
    }

    public void Toggle()
    {
        var vr = HalvekApi.IsInitDone() ? HalvekApi.VR : null;
        if (vr == null || !vr.IsVRSupported()) return;
        bool turnOn = !vr.IsVREnabled();
        vr.EnableVR(turnOn, null, msg => Log.Warning($"[halvek] {msg}"));
    }
}
