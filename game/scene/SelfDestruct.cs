using Platform;

/// <summary>Removes its object a while after it appeared (one-shot effects).</summary>
public class SelfDestruct : Behaviour
{
    public float delay = 1f;
    protected override void Start() => SceneObject.Destroy(SceneObject, delay);
}
