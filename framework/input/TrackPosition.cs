using Platform;

namespace Halvek;

/// <summary>Keeps its object at a fixed offset from a target (UI near the head), after every frame's updates.</summary>
public class TrackPosition : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public bool keepSameParent = true;

    protected override void Start() => UpdatePosition();
    protected override void LateUpdate() => UpdatePosition();

    public void SetTarget(Transform? t)
    {
        target = t;
        UpdatePosition();
    }

    public void UpdatePosition()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        if (keepSameParent && Transform.Parent != target.Parent) Transform.SetParent(target.Parent);
        Transform.Position = target.Position + offset;
    }
}
