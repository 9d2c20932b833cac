using Platform;

namespace Halvek;

/// <summary>
/// Switches VR on and off from the keyboard while playing (F9 by default), for runtimes that support VR.
/// The key is no menu input: it never counts as the use of a controller.
/// </summary>
public class VRToggleKey : Behaviour
{
    public Key key = Key.F9;

    protected override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        var vr = GetComponent<VRSystem>();
        if (vr == null || !vr.IsVRSupported()) return;
        bool turnOn = !vr.IsVREnabled();
        vr.EnableVR(turnOn, _ => Log.Info($"[halvek] VR {(turnOn ? "on" : "off")}"), msg => Log.Warning($"[halvek] {msg}"));
    }
}
