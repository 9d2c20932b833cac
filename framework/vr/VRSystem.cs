using Platform;

namespace Halvek;

/// <summary>
/// The "[vr]" subsystem. For now no VR runtime is chosen: VR is off and unsupported, and the runtime's name
/// is "none".
/// </summary>
public class VRSystem : Behaviour
{
    public const string VR_NONE = "none";
    public const string VR_CARDBOARD = "cardboard";
    public const string VR_DAYDREAM = "daydream";
    public const string VR_OCULUS = "oculus";
    public const string VR_SPLITSSTEREO = "split";
    public const string VR_ALPS = "alpsvr";

    public void SystemInit(SceneObject sett) { }

    public bool IsVREnabled() => false;
    public bool IsVRSupported() => false;
    public string GetName() => VR_NONE;
}
