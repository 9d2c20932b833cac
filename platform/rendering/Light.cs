namespace Platform.Rendering;

/// <summary>The scene's sun: a directional light shining along its object's forward axis. The first enabled one counts.</summary>
public class Light : Behaviour
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => RenderWorld.For(SceneObject.Engine).Add(this);
    protected override void OnDisable() => RenderWorld.For(SceneObject.Engine).Remove(this);
}
