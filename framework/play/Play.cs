using Platform;

namespace Halvek;

/// <summary>
/// The "[play]" subsystem, the front to a platform game service. None is installed: nobody is signed in and
/// the service is not available.
/// </summary>
public class Play : Behaviour
{
    public bool isServiceAvailable;

    public void SystemInit(SceneObject sett) { }

    public bool IsSignedIn() => false;
}
