using Platform;

namespace Halvek;

/// <summary>Deactivates its object when it starts (an object left visible in the editor for layout work).</summary>
public class DisableOnStart : Behaviour
{
    protected override void Start() => SceneObject.SetActive(false);
}
