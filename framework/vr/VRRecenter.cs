using Halvek.UniversalInput;
using Platform;

namespace Halvek;

/// <summary>
/// The recentre action of a scene, beside its <see cref="CenterViewDirectionVR"/> (on the object between the
/// rig and the head): in VR the R key, the "Recenter" action (a pad's right stick pressed, see the input map)
/// or a menu control (<see cref="VRRecenterButton"/>) turns the view so that the head faces the way the rig
/// faces, the way the ride goes. The head's trackers keep running: only what is straight ahead changes. The
/// key is read straight from the keyboard, like the emulator's look keys, so pressing it does not count as a
/// controller and the gaze keeps selecting by dwell.
/// </summary>
public class VRRecenter : Behaviour
{
    public const string ACTION = "Recenter";

    public string recenterButton = ACTION;
    public Key recenterKey = Key.R;

    protected override void Update()
    {
        if (!UniversalVRViewer.vrMode) return;
        if (Input.GetKeyDown(recenterKey) || (!string.IsNullOrEmpty(recenterButton) && ControlInput.GetButtonDown(recenterButton))) Recenter();
    }

    /// <summary>The head faces the direction of what carries this object (the rig), now.</summary>
    public void Recenter()
    {
        var center = GetComponent<CenterViewDirectionVR>();
        if (center == null) return;
        if (center.vrCam == null || center.vrCam.IsDestroyed) center.vrCam = Engine.Current?.FindObjectOfType<UniversalVRViewer>();
        // the rig may have turned since this object started (the rider settling at the start): its forward now
        center.viewAngle = Transform.Parent?.EulerAngles ?? center.viewAngle;
        center.RecenterOrigional();
        Log.Info("[halvek] view recentred");
    }
}

/// <summary>
/// A menu control that recentres the view, shown only while VR is on: it keeps its first child (the button)
/// active exactly then, and its click (wired to <see cref="Click"/>) finds the scene's <see cref="VRRecenter"/>.
/// </summary>
public class VRRecenterButton : Behaviour
{
    protected override void Update()
    {
        if (Transform.ChildCount == 0) return;
        var button = Transform.GetChild(0).SceneObject;
        bool show = UniversalVRViewer.vrMode;
        if (button.ActiveSelf != show) button.SetActive(show);
    }

    public void Click() => Engine.Current?.FindObjectOfType<VRRecenter>()?.Recenter();
}
