using Platform;

namespace Halvek;

/// <summary>Keeps its object when the scene changes.</summary>
public class DontDestroy : Behaviour
{
    protected override void Start() => SceneObject.KeepAcrossScenes(SceneObject);
}
