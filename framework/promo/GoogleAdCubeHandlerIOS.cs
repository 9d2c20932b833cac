using Platform;

namespace Halvek;

/// <summary>A placeholder for another platform's cube handler: it removes itself when it starts.</summary>
public class GoogleAdCubeHandlerIOS : Behaviour
{
    protected override void Start() => SceneObject.Destroy(this);
}
