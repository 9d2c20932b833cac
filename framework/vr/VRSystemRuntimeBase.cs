using Platform;
using Platform.Rendering;

namespace Halvek;

/// <summary>
/// A VR runtime as the VR system sees it; this base is also the runtime of builds and devices without VR:
/// nothing is supported and every switch request fails with <see cref="NO_VR_MESSAGE"/>.
/// </summary>
public class VRSystemRuntimeBase
{
    public const string NO_VR_MESSAGE = "No VR system available";

    public VRSystem? vrSystem;
    public bool flagSwitching;

    public virtual void Init(VRSystem vrSystem, SceneObject? sett) => this.vrSystem = vrSystem;

    public virtual void Start(Camera? camera) { }

    public virtual void EnableVR(bool turnOn, Action<Camera?>? succeeded, Action<string>? failed) => failed?.Invoke(NO_VR_MESSAGE);

    public virtual void EnableReticle(bool turnOn) => EnableDefaultReticle(turnOn);

    public virtual bool IsVREnabled() => false;
    public virtual bool IsVRSupported() => false;
    public virtual bool IsSystemControllerConnected() => false;
    public virtual string GetName() => VRSystem.VR_NONE;
    public virtual bool IsRequestingExit() => false;
    public virtual void OnSceneChange(Camera? camera) { }

    /// <summary>Shows or hides the first gaze reticle of the open scenes, if there is one.</summary>
    public void EnableDefaultReticle(bool turnOn) =>
        Engine.Current?.FindObjectOfType<GazeCrosshair>()?.EnableCrosshair(turnOn);

    public VRSystem? GetVRSystem() => vrSystem;

    /// <summary>The build profile the runtime was set up with, or null.</summary>
    protected BuildProfile? Profile => vrSystem?.buildProfile;

    /// <summary>Makes sure the object carries an enabled component of this kind.</summary>
    protected static T EnsureEnabled<T>(SceneObject obj) where T : Behaviour, new()
    {
        var c = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        c.Enabled = true;
        return c;
    }

    protected static void DisableIfPresent<T>(SceneObject? obj) where T : Behaviour
    {
        var c = obj?.GetComponent<T>();
        if (c != null) c.Enabled = false;
    }
}
