using System.Collections;
using Platform;

namespace Halvek;

public enum StartMode { Off = 0, On = 1, KeepCurrent = 2 }

/// <summary>
/// The head of a scene's camera rig (on the camera object): other parts look through it. It decides whether
/// the scene starts in VR and keeps the gaze reticle in step with the VR mode.
/// </summary>
public class UniversalVRViewer : Behaviour
{
    public StartMode startMode = StartMode.KeepCurrent;
    public bool enableReticleVR = true;
    public GazeCrosshair? defaultReticle;

    [Platform.Content.RuntimeState] public bool vrEnabled;

    public static UniversalVRViewer? instance;

    /// <summary>Whether VR is on; false before the framework has started.</summary>
    public static bool vrMode => HalvekApi.IsInitDone() && (HalvekApi.VR?.IsVREnabled() ?? false);

    public bool EscapePressed => HalvekApi.IsInitDone() && (HalvekApi.VR?.IsRequestingExit() ?? false);

    public void EnableVR(bool turnOn) => HalvekApi.VR?.EnableVR(turnOn);

    /// <summary>For a menu button: VR on when it is off, off when it is on.</summary>
    public void ToggleVR() => EnableVR(!IsVREnabled());

    public bool IsVREnabled() => vrMode;

    protected override void OnCreate()
    {
        instance = this;
        defaultReticle?.EnableCrosshair(false);
        // the head also carries the menus' stereo placement and the comfort vignette
        if (GetComponent<VRCanvasPlacer>() == null) SceneObject.AddComponent<VRCanvasPlacer>();
        if (GetComponent<VRComfortVignette>() == null) SceneObject.AddComponent<VRComfortVignette>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(StartSequence());

    IEnumerator StartSequence()
    {
        while (!HalvekApi.IsInitDone()) yield return Wait.EndOfFrame;
        var vr = HalvekApi.VR;
        if (vr == null) yield break;
        vrEnabled = vr.IsVREnabled();
        if (vrEnabled && startMode == StartMode.KeepCurrent) vr.EnableReticle(enableReticleVR);
        if (startMode == StartMode.On) vr.EnableVR(true, _ => vr.EnableReticle(enableReticleVR));
        if (startMode == StartMode.Off)
        {
            vr.EnableReticle(false);
            vr.EnableVR(false);
        }
    }

    protected override void Update()
    {
        if (!HalvekApi.IsInitDone()) return;
        var vr = HalvekApi.VR;
        if (vr == null) return;
        bool now = vr.IsVREnabled();
        if (now == vrEnabled) return;
        vrEnabled = now;
        vr.EnableReticle(now && enableReticleVR);
    }
}
