using Platform;

namespace Halvek.UniversalInput;

/// <summary>
/// The "[input]" subsystem: input by action name for the menus. For now it only keeps the build profile;
/// the action queries come with the input work.
/// </summary>
public class ControlInput : Behaviour
{
    [Platform.Content.RuntimeState] public BuildProfile? buildProfile;

    public void SystemInit(SceneObject sett) => buildProfile = sett?.GetComponent<Settings>()?.BuildProfile;
}
