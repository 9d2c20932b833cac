using Platform;

namespace Halvek;

/// <summary>What a scene shows where an ad cube could not be served; the cube's events switch it.</summary>
public class AdCubeFallback : Behaviour
{
    public SceneObject? content;

    public void Show() => content?.SetActive(true);
    public void Hide() => content?.SetActive(false);
}
